/*
 * Runs the game without a window on the real assets, drives it with short text scripts, and checks
 * the JSON state dump, the live scene or the exception thrown at start-up. Most of the play tests
 * go through Play, which builds a game, runs a script, quits and returns the dump; the others keep
 * the game object in order to press the pointer or catch an error. Each test has its own temporary
 * profile folder, so stored coins and upgrades do not leak between tests. The start-up tests
 * damage a private copy of the assets and compare the whole message.
 */
using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Util;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Headless;

/// <summary>The real boot scene and Level1 from the assets, played by scripts as a reviewer would.</summary>
[Collection(GameCollection.Name)]
public class HeadlessGameTests
{
    /// <summary>
    /// Each call is a complete run of the program: two calls with the same profile folder act as a
    /// restart. The JsonDocument is deliberately left undisposed here, because the returned element
    /// reads from it.
    /// </summary>
    private static JsonElement Play(string script, string profile, int seed = 0)
    {
        var game = new HeadlessGame(seed, profile);
        game.Runner.Run(GameScript.Parse(script));
        game.Host.Quit();
        return JsonDocument.Parse(game.DumpJson()).RootElement;
    }

    [Fact]
    public void Pressing_C_twice_stores_200_coins_and_shows_them_and_the_same_run_gives_the_same_dump()
    {
        // Each press of C is worth 100 coins. The frames between the presses keep them apart as
        // two key strokes, and the last 30 give the HUD time to reach 200.
        const string script = "frames 5\nkey C\nframes 3\nkey C\nframes 30\n";
        string first, second;
        using (var dir = new TempDir())
        {
            var game = new HeadlessGame(7, dir.Path);
            game.Runner.Run(GameScript.Parse(script));
            first = game.DumpJson();
        }
        // The second run needs a fresh folder; on the first one it would start with 200 stored
        // coins and the dumps would differ.
        using (var dir = new TempDir())
        {
            var game = new HeadlessGame(7, dir.Path);
            game.Runner.Run(GameScript.Parse(script));
            second = game.DumpJson();
        }
        // Compares the complete text, so anything in the dump that depends on the clock, the
        // folder or an unseeded random number fails here.
        Assert.Equal(first, second);
        var dump = JsonDocument.Parse(first).RootElement;
        Assert.Equal(200, dump.GetProperty("prefs").GetProperty("Coin").GetInt32());
        Assert.Equal("200", dump.GetProperty("hud").GetProperty("coin").GetString());
        Assert.Equal("Level1", dump.GetProperty("hud").GetProperty("level").GetString());
    }

    [Fact]
    public void The_coins_survive_a_restart_of_the_program_on_the_same_profile()
    {
        using var dir = new TempDir();
        Play("frames 2\nkey C\nframes 2\n", dir.Path);
        // This run presses nothing, so the 100 coins can only come from the profile that the first
        // run left behind.
        var again = Play("frames 2\n", dir.Path);
        Assert.Equal("100", again.GetProperty("hud").GetProperty("coin").GetString());
    }

    [Fact]
    public void Walking_to_the_brush_source_and_waiting_fills_the_hand_to_its_capacity_of_2()
    {
        using var dir = new TempDir();
        var dump = Play(TestGameLegs.ToFacility + "walk-to BrushSource\nseconds 8\n", dir.Path);
        Assert.Equal(2, dump.GetProperty("player").GetProperty("carried").GetInt32());
        // Upgrade level 0 shows that 2 is the starting capacity and not a bought one.
        Assert.Equal(0, dump.GetProperty("upgrades")[0].GetInt32());
        Assert.False(dump.GetProperty("player").GetProperty("walking").GetBoolean());
    }

    [Theory]
    [InlineData(0, 53)]   // towards the porch (screen down), short of the runner gate
    [InlineData(-6, 58)]  // left and down
    [InlineData(5, 75)]   // right and up
    public void The_player_walks_anywhere_on_the_inn_floor(float x, float z)
    {
        using var dir = new TempDir();
        var dump = Play(TestGameLegs.ToFacility + $"walk {x} {z}\n", dir.Path);
        var p = dump.GetProperty("player").GetProperty("position");
        Assert.InRange(p[0].GetDouble(), x - 0.3, x + 0.3);
        // The position is [x, height, z], so index 2 is compared with z. The player may stop up to
        // 0.3 units from the target on each axis.
        Assert.InRange(p[2].GetDouble(), z - 0.3, z + 0.3);
    }

    [Fact]
    public void Walking_off_the_floor_stops_at_its_edge()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.InFacility();
        // The target lies beyond the left edge, so the walk cannot finish and the script throws.
        // The message shows x held at -11.5 while z still reached 54.2.
        var e = Assert.Throws<ScriptException>(() => game.Runner.Run(GameScript.Parse("walk -20 54.2\n")));
        Assert.Contains("stopped at (-11.5, 54.2)", e.Message);
    }

    [Fact]
    public void Walking_over_a_coin_credits_it_when_the_flying_coin_lands()
    {
        using var dir = new TempDir();
        var dump = Play(TestGameLegs.ToFacility + "walk-to Coin1\nseconds 2\n", dir.Path);
        // The coins earned on the way to the facility are already stored, so the expected total is
        // that sum plus one. The two seconds in the script cover the coin's flight, as it is
        // credited only on landing.
        Assert.Equal(TestGameLegs.FirstLegCoins + 1, dump.GetProperty("prefs").GetProperty("Coin").GetInt32());
        Assert.DoesNotContain(dump.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Level1/Coins/Coin1");
    }

    [Fact]
    public void Standing_on_the_shop_spot_with_coins_buys_capacity_through_the_panel()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.InFacility();
        game.Runner.Run(GameScript.Parse("key C\nframes 2\nwalk-to ShopSpot\nseconds 1\n"));
        var row = game.Host.Scene.Find("HUD/Canvas/Shop/Panel/Upgrade0")!;
        Assert.True(row.ActiveInHierarchy);
        // Press takes a screen point, while the row has a position in the world, so it is
        // projected through the camera that draws the HUD.
        var screen = Engine.UI.CanvasMath.WorldToScreenPoint(game.Host.Scene.Find("HUD/Canvas/UICamera")!.GetComponent<Engine.Rendering.Camera>(), row.Position);
        game.Host.Input.Press(screen);
        // A frame must run while the pointer is down, or the game would not see a press followed
        // by a release.
        game.Host.RunFrame();
        game.Host.Input.Release();
        game.Host.RunFrames(2);
        Assert.Equal(1, game.Host.Scene.Prefs.GetInt("NEEDMONEY0"));
        // The 100 coins from the C key less the price of 20 leave 80, on top of what the first leg
        // earned.
        Assert.Equal(80 + TestGameLegs.FirstLegCoins, game.Host.Scene.Prefs.GetInt("Coin"));
        Assert.Equal(3, Waystation.Game.Player.PlayerHand.MaxItmeNum);
    }

    [Fact]
    public void A_broken_level_file_stops_start_up_with_one_message_naming_the_file()
    {
        using var dir = new TempDir();
        var assets = Path.Combine(dir.Path, "Assets");
        CopyDirectory(TestAssets.Folder, assets);
        var level = Path.Combine(assets, "Templates", "Levels", "Level1.json");
        // The name differs by one missing letter, close enough for the loader to suggest the right
        // one in its message.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"WaitDestroyGroup\"", "\"WaitDestroyGrup\""));
        var e = Assert.Throws<Engine.Content.ContentException>(() => new HeadlessGame(assets, 0, Path.Combine(dir.Path, "profile")));
        Assert.Equal("Assets/Templates/Levels/Level1.json: at $.children[3].components[0].type: unknown behaviour 'WaitDestroyGrup' on object 'Level1/WaitDestroy'; did you mean 'WaitDestroyGroup'?", e.Message);
    }

    [Theory]
    [InlineData(1000, true, "Assets/Scenes/Boot.json: the boot scene has 1000 application roots ('Main', 'Main', ...); it must have one")]
    [InlineData(0, true, "Assets/Scenes/Boot.json: the boot scene has no application root (an object with MainControl)")]
    [InlineData(1, false, "Assets/Scenes/Boot.json: the application root on 'Main' is inactive or disabled, so the game would never start")]
    public void A_boot_scene_without_exactly_one_live_application_root_is_refused_before_anything_is_built(int roots, bool active, string message)
    {
        using var dir = new TempDir();
        var assets = Path.Combine(dir.Path, "Assets");
        CopyDirectory(GameContent.FindAssets(), assets);
        var bootFile = Path.Combine(assets, "Scenes", "Boot.json");
        var boot = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(bootFile))!;
        var objects = boot["objects"]!.AsArray();
        var main = objects[0]!;
        // Guards the setup: the test removes and copies the first object, which only makes sense
        // while that is the application root.
        Assert.Equal("Main", (string?)main["name"]);
        if (!active) main["active"] = false;
        objects.RemoveAt(0);
        // Each insertion needs its own clone, as a node can have one parent only. The active flag
        // was set before this, so the copies carry it; with 0 roots the loop leaves the scene
        // without any.
        for (int i = 0; i < roots; i++) objects.Insert(0, main.DeepClone());
        File.WriteAllText(bootFile, boot.ToJsonString());

        var e = Assert.Throws<GameDataException>(() => new HeadlessGame(assets, 0, null));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void An_application_root_lacking_its_parts_is_refused_naming_the_boot_file()
    {
        using var dir = new TempDir();
        var assets = Path.Combine(dir.Path, "Assets");
        CopyDirectory(GameContent.FindAssets(), assets);
        var bootFile = Path.Combine(assets, "Scenes", "Boot.json");
        // This depends on the exact spelling and spacing in the boot file. If those change,
        // nothing is replaced, the game starts and the test fails for want of an exception.
        File.WriteAllText(bootFile, File.ReadAllText(bootFile).Replace("\"level\": \"/Main\", ", "", StringComparison.Ordinal));

        var e = Assert.Throws<GameDataException>(() => new HeadlessGame(assets, 0, null));
        Assert.Equal("Assets/Scenes/Boot.json: the application root on 'Main' lacks level: set them in the boot scene", e.Message);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
