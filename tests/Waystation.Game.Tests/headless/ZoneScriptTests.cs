using System.Text.Json;
using Waystation.Game.Core;
using Waystation.Game.Tests.Core;

namespace Waystation.Game.Tests.Headless;

/// <summary>The zones of the real Level1, played by scripts across a restart of the program.</summary>
[Collection(GameCollection.Name)]
public class ZoneScriptTests
{
    private static JsonElement Zone(JsonElement dump, string key) =>
        dump.GetProperty("zones").EnumerateArray().Single(z => z.GetProperty("key").GetString() == key);

    private static JsonElement Play(string profile, string script)
    {
        var game = new HeadlessGame(0, profile);
        game.Play(script);
        game.Host.Quit();
        return JsonDocument.Parse(game.DumpJson()).RootElement;
    }

    [Fact]
    public void The_first_zone_unlocked_from_a_fresh_profile_stays_unlocked_after_a_restart_and_offers_its_dependant()
    {
        using var dir = new TempDir();
        var fresh = Play(dir.Path, "frames 5\n");
        Assert.True(Zone(fresh, "th0").GetProperty("offered").GetBoolean());
        Assert.False(Zone(fresh, "th1").GetProperty("offered").GetBoolean());

        var played = Play(dir.Path, TestGameLegs.ToFacility + "key C\nframes 5\nwalk 5 56\nwalk-to Lounge\nwait-unlock th0\nseconds 1\n");
        Assert.True(Zone(played, "th0").GetProperty("unlocked").GetBoolean());
        Assert.Equal(70 + TestGameLegs.FirstLegCoins, played.GetProperty("prefs").GetProperty("Coin").GetInt32());

        var restarted = Play(dir.Path, "frames 5\n");
        var first = Zone(restarted, "th0");
        Assert.True(first.GetProperty("unlocked").GetBoolean());
        Assert.False(first.GetProperty("offered").GetBoolean());
        Assert.Equal(0, first.GetProperty("remaining").GetInt32());
        var second = Zone(restarted, "th1");
        Assert.True(second.GetProperty("offered").GetBoolean());
        Assert.Equal(60, second.GetProperty("remaining").GetInt32());
        // The garden needs the reading corner too: switched on, still hidden.
        Assert.False(Zone(restarted, "th2").GetProperty("offered").GetBoolean());
        Assert.Equal($"{70 + TestGameLegs.FirstLegCoins}", restarted.GetProperty("hud").GetProperty("coin").GetString());
    }

    [Fact]
    public void Waiting_for_a_zone_that_is_not_in_the_level_fails_before_anything_plays()
    {
        using var dir = new TempDir();
        var error = new StringWriter();
        var script = Path.Combine(dir.Path, "s.txt");
        File.WriteAllText(script, "frames 5\nwait-unlock bed9\n");
        int code = HeadlessGame.RunCommandLine(TestAssets.Folder, 0, Path.Combine(dir.Path, "p"), script, null, error);
        Assert.Equal(2, code);
        Assert.Contains("bed9", error.ToString());
    }

    [Fact]
    public void The_porter_walks_to_one_end_of_the_front_desk_rests_and_walks_back()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        var porter = game.Host.Scene.FindByName("Porter")!;
        game.Host.RunSeconds(6);
        Assert.InRange(porter.Position.X, -4.2, -3.4);
        game.Host.RunSeconds(6);
        Assert.InRange(porter.Position.X, -10, -9.1);
    }
}
