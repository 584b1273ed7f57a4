using System.Text.Json.Nodes;
using Waystation.Engine.Platform;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Headless;
using Waystation.Game.Scanner;
using Waystation.Game.Tests.Economy;

namespace Waystation.Game.Tests.Core.Hud;

/// <summary>The pause of the real boot scene: Escape with no panel open, the gamepad's Start or a lost focus stop game time.</summary>
[Collection(GameCollection.Name)]
public class PauseTests
{
    private const string PausePanel = "HUD/Canvas/Pause/Panel";
    private const string Menu = PausePanel + "/Menu/";
    private const string SettingsPanel = "HUD/Canvas/SettingsPanel";

    // Each runs into the middle of something that moves on game time: a ride, a scan's book and verdict, an escort.
    public static TheoryData<string, string> Moments => new()
    {
        { "ride", "frames 2\nstart\nseconds 1.5\n" },
        { "scan", "frames 2\nstart\naim-lock\nseconds 0.2\n" },
        { "escort", TestGameLegs.ToFacility + "escort-next\ndown 270 700\nframes 1\nmove 330 600\nframes 20\n" },
    };

    /// <summary>The dump without the frame counter, which counts paused frames too.</summary>
    private static JsonNode State(HeadlessGame game)
    {
        var node = JsonNode.Parse(game.DumpJson())!;
        node.AsObject().Remove("frame");
        return node;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_pause_stops_game_time_and_resuming_goes_on_exactly_as_if_there_had_been_none(string moment, string prefix)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Play(prefix);
        // The frame of the press still runs; the next is the first that stands still.
        game.Play("key Escape\nframes 2\n");
        Assert.True(PauseControl.IsPaused(game.Host.Scene), moment);
        Assert.True(game.Host.Scene.Find(PausePanel)!.ActiveSelf);
        var before = State(game);
        game.Play("frames 240\n");
        var after = State(game);
        Assert.True(JsonNode.DeepEquals(before, after), $"{moment}: the game moved while paused");

        game.Play("key Escape\nframes 1\nseconds 3\n");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));
        Assert.False(game.Host.Scene.Find(PausePanel)!.ActiveSelf);
        var resumed = State(game);
        game.Host.Quit();

        // The same game without the pause: one frame of time where the pause had its press, then the same 3 s.
        using var dir2 = new TempDir();
        var plain = new HeadlessGame(0, dir2.Path);
        plain.Play(prefix + "frames 1\nseconds 3\n");
        Assert.True(JsonNode.DeepEquals(State(plain), resumed), $"{moment}: the game after the pause differs from one never paused");
        plain.Host.Quit();
    }

    [Fact]
    public void Resume_settings_and_quit_work_from_the_menu_and_each_escape_backs_out_one_step()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Play("frames 2\nkey Escape\nframes 1\n");
        Assert.True(PauseControl.IsPaused(game.Host.Scene));
        // The start control lies under the pause: its keys do not start the ride.
        game.Play("key Space\nframes 2\n");
        Assert.False(game.Host.Scene.FindByName("Level1")!.GetComponentInChildren<StartControl>()!.Started);

        ShopPanelTests.Tap(game, Menu + "Settings");
        Assert.True(game.Host.Scene.Find(SettingsPanel)!.ActiveSelf);
        // The settings stand in the menu's place.
        Assert.False(game.Host.Scene.Find(Menu.TrimEnd('/'))!.ActiveSelf);
        game.Play("key Escape\nframes 1\n");
        Assert.False(game.Host.Scene.Find(SettingsPanel)!.ActiveSelf);
        Assert.True(game.Host.Scene.Find(Menu.TrimEnd('/'))!.ActiveSelf);
        Assert.True(PauseControl.IsPaused(game.Host.Scene));
        game.Play("key Escape\nframes 1\n");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));

        game.Play("key Escape\nframes 1\n");
        ShopPanelTests.Tap(game, Menu + "Resume");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));
        Assert.Equal(1f, game.Host.Scene.Time.TimeScale);

        var display = (RecordingDisplay)game.Host.Scene.Platform.Display;
        game.Play("key Escape\nframes 1\n");
        ShopPanelTests.Tap(game, Menu + "Quit");
        Assert.True(display.QuitRequested);
        // The game has quit: the rest of a script plays no more frames, and the store is saved as at any end.
        long frames = game.Host.Scene.Time.FrameCount;
        game.Play("seconds 100\nframes 10\n");
        Assert.Equal(frames, game.Host.Scene.Time.FrameCount);
        Assert.True(game.Host.Quit());
    }

    [Fact]
    public void Losing_the_focus_pauses_once_and_getting_it_back_leaves_the_choice_to_the_player()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        var display = (RecordingDisplay)game.Host.Scene.Platform.Display;
        // A window that never had the focus (a virtual screen without a window manager) is not paused for that.
        display.Focused = false;
        game.Play("frames 2\n");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));
        display.Focused = true;
        game.Play("frames 1\n");
        display.Focused = false;
        game.Play("frames 1\n");
        Assert.True(PauseControl.IsPaused(game.Host.Scene));
        game.Play("key Escape\nframes 1\n");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));
        // Still without the focus, the resumed game goes on; only the next loss pauses it again.
        game.Play("frames 5\n");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));
        display.Focused = true;
        game.Play("frames 1\n");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));
        display.Focused = false;
        game.Play("frames 1\n");
        Assert.True(PauseControl.IsPaused(game.Host.Scene));
        game.Host.Quit();
    }
}
