using System.Text.Json;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Economy;
using Waystation.Game.Headless;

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

    // Between the coins on the floor and the shop's pad, to the side of the second bed's pad.
    private const string ToBed2Side = "walk 3.55 57\nwalk 3.55 65.5\n";

    // Where the player stands to pay for the second bed: its pad, in front of where the bed will stand.
    private const string OnBed2Pad = ToBed2Side + "walk 0.5 67.3\n";

    [Fact]
    public void The_first_zone_unlocked_from_a_fresh_profile_stays_unlocked_after_a_restart_and_offers_its_dependants()
    {
        using var dir = new TempDir();
        var fresh = Play(dir.Path, "frames 5\n");
        var offered = fresh.GetProperty("zones").EnumerateArray().Where(z => z.GetProperty("offered").GetBoolean()).Select(z => z.GetProperty("key").GetString());
        Assert.Equal(["bed2"], offered);

        var played = Play(dir.Path, TestGameLegs.ToFacility + "key C\nframes 5\n" + OnBed2Pad + "wait-unlock bed2\nseconds 1\n");
        Assert.True(Zone(played, "bed2").GetProperty("unlocked").GetBoolean());
        Assert.Equal(94 + TestGameLegs.FirstLegCoins, played.GetProperty("prefs").GetProperty("Coin").GetInt32());

        var game = new HeadlessGame(0, dir.Path);
        game.Play("frames 5\n");
        // The zone graph as the level file has it, so that a zone added to the level needs no change here.
        var zones = MainControl.main!.level!.LevelInstance!.GetComponentsInChildren<NewTrigger>(includeInactive: true);
        var next = zones.Single(z => z.Key == "bed2").nextUnlock.Select(z => (z.Key, z.needMaxNum)).ToList();
        game.Host.Quit();
        var restarted = JsonDocument.Parse(game.DumpJson()).RootElement;
        var first = Zone(restarted, "bed2");
        Assert.True(first.GetProperty("unlocked").GetBoolean());
        Assert.False(first.GetProperty("offered").GetBoolean());
        Assert.Equal(0, first.GetProperty("remaining").GetInt32());
        Assert.NotEmpty(next);
        foreach (var (key, price) in next)
        {
            Assert.True(Zone(restarted, key).GetProperty("offered").GetBoolean(), key);
            Assert.Equal(price, Zone(restarted, key).GetProperty("remaining").GetInt32());
        }
        // Further along the graph: still switched off.
        var further = zones.Select(z => z.Key).Except(next.Select(n => n.Key).Append("bed2")).ToList();
        Assert.NotEmpty(further);
        foreach (var key in further) Assert.False(Zone(restarted, key).GetProperty("offered").GetBoolean(), key);
        Assert.Equal($"{94 + TestGameLegs.FirstLegCoins}", restarted.GetProperty("hud").GetProperty("coin").GetString());
    }

    [Fact]
    public void The_first_offered_zone_is_a_bed_that_once_paid_serves_guests()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path).InFacility();
        var zone = Waystation.Game.Economy.ZoneCommands.Find(game.Host.Scene, "bed2")!;
        Assert.True(zone.Offered);
        var bed = Waystation.Game.Stations.StationCommands.Find(game.Host.Scene, "Bed2")!;
        Assert.False(bed.Owner.ActiveInHierarchy);
        // The price is within a first play's earnings: the four coins on the floor and two right answers.
        Assert.InRange(zone.Remaining, 1, 6);

        // Hidden, the bed blocks nothing: the player walks across the place where it will stand.
        game.Play(ToBed2Side + "walk 0.5 70\nwalk 0.5 67.3\nkey C\nwait-unlock bed2\nseconds 1\n");
        Assert.True(bed.Owner.ActiveInHierarchy);
        var e = Assert.Throws<Waystation.Engine.Hosting.ScriptException>(() => game.Play("walk 0.5 70\n"));
        Assert.Contains("did not reach", e.Message);
        const string ToBed2 = "escort-next\nenter-station Bed2\n";
        game.Play(ToBed2 + "seconds 2\n" + ToBed2 + "wait-station Bed2 serving 20\n");
        Assert.Equal(2, bed.Seated);
        game.Play("wait-station Bed2 soiled 70\n");
        Assert.True(bed.Hearts > 0);
        game.Host.Quit();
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
        Assert.InRange(porter.Position.X, 9.1, 9.6);
        game.Host.RunSeconds(6);
        Assert.InRange(porter.Position.X, 3.4, 3.9);
    }
}
