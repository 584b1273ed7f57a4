using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Headless;
using Waystation.Game.Economy;
using Waystation.Game.Scanner;

namespace Waystation.Game.Tests.Core.Hud;

/// <summary>
/// The gamepad, and the arrow keys with Enter, press what the screen shows: the first press of the d-pad or A
/// only shows the focus, the next ones move it and press the focused button.
/// </summary>
[Collection(GameCollection.Name)]
public class GamepadTests
{
    private static UIEventSystem Ui(HeadlessGame game) => UIEventSystem.For(game.Host.Scene);

    private static string FocusedName(HeadlessGame game) => Ui(game).Focused?.Owner.Name ?? "";

    [Theory]
    [InlineData("pad a\nframes 1\npad a\nframes 1\n", true)]
    [InlineData("pad a\nframes 1\npad right\nframes 1\npad a\nframes 1\n", false)]
    [InlineData("key Right\nframes 1\nkey Right\nframes 1\nkey Enter\nframes 1\n", false)]
    public void The_book_is_answered_with_the_focus(string presses, bool letIn)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Play("frames 2\nstart\naim-lock\nseconds 1\n");
        var scan = ScanCommands.FindScan(game.Host.Scene)!;
        Assert.True(scan.BookOpen);
        Assert.False(Ui(game).FocusShown);
        game.Play(presses);
        Assert.False(scan.BookOpen);
        Assert.Equal(1, scan.Answers);
        // Every book of the first leg is all green: letting in is the right answer.
        Assert.Equal(letIn ? 1 : 0, scan.RightAnswers);
        game.Host.Quit();
    }

    [Fact]
    public void The_shop_rows_are_pressed_with_the_focus_and_b_closes_the_shop()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path).InFacility();
        game.Play("key C\nframes 2\nwalk-to ShopSpot\nseconds 1\n");
        var panel = game.Host.Scene.Find("HUD/Canvas/Shop/Panel")!;
        Assert.True(panel.ActiveSelf);
        int coins = MCoin.Coin;

        game.Play("pad down\nframes 1\n");
        Assert.Equal("Upgrade0", FocusedName(game));
        game.Play("pad a\nframes 1\n");
        Assert.Equal(1, LevelUpUI.Level(0));
        game.Play("pad down\nframes 1\npad a\nframes 1\n");
        Assert.Equal("Upgrade1", FocusedName(game));
        Assert.Equal(1, LevelUpUI.Level(1));
        Assert.True(MCoin.Coin < coins);
        // Up from the first row is the close button, above it.
        game.Play("pad up\nframes 1\npad up\nframes 1\n");
        Assert.Equal("Close", FocusedName(game));
        game.Play("pad b\nframes 1\n");
        Assert.False(panel.ActiveSelf);
        Assert.False(PauseControl.IsPaused(game.Host.Scene));
        game.Host.Quit();
    }

    [Fact]
    public void Start_pauses_and_the_pause_menu_and_the_start_control_are_pressed_with_the_focus()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Play("frames 2\npad start\nframes 1\n");
        Assert.True(PauseControl.IsPaused(game.Host.Scene));
        game.Play("pad down\nframes 1\n");
        Assert.Equal("Resume", FocusedName(game));
        game.Play("pad down\nframes 1\npad a\nframes 1\n");
        Assert.True(game.Host.Scene.Find("HUD/Canvas/SettingsPanel")!.ActiveSelf);
        // The settings lie over the pause and take the focus; B backs out one step at a time.
        Assert.Equal("SoundSwitch", FocusedName(game));
        game.Play("pad down\nframes 1\n");
        Assert.Equal("VolumeUp", FocusedName(game));
        game.Play("pad left\nframes 1\n");
        Assert.Equal("VolumeDown", FocusedName(game));
        game.Play("pad a\nframes 1\n");
        Assert.Equal(90, GameSettings.Volume(game.Host.Scene.Prefs));
        game.Play("pad b\nframes 2\n");
        Assert.False(game.Host.Scene.Find("HUD/Canvas/SettingsPanel")!.ActiveSelf);
        Assert.True(game.Host.Scene.Find("HUD/Canvas/Pause/Panel/Menu")!.ActiveSelf);
        Assert.Equal("Resume", FocusedName(game));
        game.Play("pad start\nframes 2\n");
        Assert.False(PauseControl.IsPaused(game.Host.Scene));

        var start = game.Host.Scene.FindByName("Level1")!.GetComponentInChildren<StartControl>()!;
        Assert.Equal("Start", FocusedName(game));
        Assert.False(start.Started);
        game.Play("pad a\nframes 1\n");
        Assert.True(start.Started);
        game.Host.Quit();
    }
}
