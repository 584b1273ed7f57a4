/*
 * Drives the settings panel of the headless game by tapping buttons at their scene paths, then
 * compares what the panel shows with what the display and the sound received. Each test owns a
 * temporary profile folder. Opening a second game on the same folder after the first has quit
 * shows what was stored, and writing a preferences file before opening shows how odd stored values
 * are read.
 */
using Waystation.Engine.Platform;
using Waystation.Engine.Storage;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;
using Waystation.Game.Headless;
using Waystation.Game.Tests.Economy;

namespace Waystation.Game.Tests.Core.Hud;

/// <summary>The settings panel of the real boot scene: volume, full screen and window size, stored and applied.</summary>
[Collection(GameCollection.Name)]
public class SettingsTests
{
    /// <summary>
    /// Ends in a slash so that a child's name can be appended; the panel itself is found by
    /// trimming it off.
    /// </summary>
    private const string Panel = "HUD/Canvas/SettingsPanel/";

    /// <summary>
    /// Starts a game on the given profile folder and taps the settings button, leaving the panel
    /// open. The folder decides what is remembered, so a second call with the same one continues
    /// from the stored settings.
    /// </summary>
    private static HeadlessGame Open(TempDir dir)
    {
        var game = new HeadlessGame(0, dir.Path);
        game.Play("frames 2\n");
        ShopPanelTests.Tap(game, "HUD/Canvas/Settings");
        Assert.True(game.Host.Scene.Find(Panel.TrimEnd('/'))!.ActiveSelf);
        return game;
    }

    private static string Shown(HeadlessGame game, string text) => game.Host.Scene.Find(Panel + text)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The switch has no text; its state is read from whether the marker on it is active.
    /// </summary>
    private static bool FullscreenShown(HeadlessGame game) => game.Host.Scene.Find(Panel + "FullscreenSwitch/On")!.ActiveSelf;

    [Fact]
    public void Each_setting_is_applied_at_once_and_the_next_start_finds_it_as_it_was_left()
    {
        using var dir = new TempDir();
        var game = Open(dir);
        var display = (RecordingDisplay)game.Host.Scene.Platform.Display;
        Assert.Equal(("100%", "540 x 960", false), (Shown(game, "VolumeText"), Shown(game, "SizeText"), FullscreenShown(game)));

        // Each tap takes off ten points, so two go from 100% over 90% to 80%. Two steps through
        // the sizes lead from 540 x 960 to 960 x 540.
        ShopPanelTests.Tap(game, Panel + "VolumeDown");
        ShopPanelTests.Tap(game, Panel + "VolumeDown");
        ShopPanelTests.Tap(game, Panel + "FullscreenSwitch");
        ShopPanelTests.Tap(game, Panel + "SizeNext");
        ShopPanelTests.Tap(game, Panel + "SizeNext");
        Assert.Equal(("80%", "960 x 540", true), (Shown(game, "VolumeText"), Shown(game, "SizeText"), FullscreenShown(game)));
        // The panel's 80% reaches the sound as 0.8, compared to three decimals because it is a
        // float.
        Assert.Equal(0.8f, game.Host.Scene.Platform.Sound.Volume, 3);
        Assert.True(display.Fullscreen);
        Assert.Equal((960, 540), display.WindowSize);
        // F11 is the same switch.
        game.Play("key F11\nframes 1\n");
        Assert.False(display.Fullscreen);
        Assert.False(FullscreenShown(game));
        // Full screen goes back on here, as the restarted game is expected to find it.
        game.Play("key F11\nframes 1\n");
        // The first game has to quit before the folder is opened again, so that the second reads
        // what this one left.
        Assert.True(game.Host.Quit());

        var again = Open(dir);
        var display2 = (RecordingDisplay)again.Host.Scene.Platform.Display;
        Assert.Equal(("80%", "960 x 540", true), (Shown(again, "VolumeText"), Shown(again, "SizeText"), FullscreenShown(again)));
        Assert.True(display2.Fullscreen);
        Assert.Equal((960, 540), display2.WindowSize);
        // An effect plays at the remembered volume.
        var sound = again.Host.Sound;
        // Counted before the key, so that coin sounds already played do not matter.
        int coinSounds = sound.PlaysOf(SoundEffect.Coin);
        again.Play("key C\nframes 2\n");
        Assert.Equal(coinSounds + 1, sound.PlaysOf(SoundEffect.Coin));
        Assert.Equal(0.8f, sound.Volume, 3);
        again.Host.Quit();
    }

    [Fact]
    public void The_volume_stops_at_silent_and_at_full_and_its_button_at_either_end_is_greyed()
    {
        using var dir = new TempDir();
        var game = Open(dir);
        var up = game.Host.Scene.Find(Panel + "VolumeUp")!.GetComponent<Button>()!;
        var down = game.Host.Scene.Find(Panel + "VolumeDown")!.GetComponent<Button>()!;
        Assert.False(up.interactable);
        // Ten taps reach 0%; the other two fall on the greyed button and must not push the value
        // below zero.
        for (int i = 0; i < 12; i++) ShopPanelTests.Tap(game, Panel + "VolumeDown");
        Assert.Equal("0%", Shown(game, "VolumeText"));
        Assert.False(down.interactable);
        Assert.True(up.interactable);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, game.Host.Scene.Prefs.GetInt(GameSettings.VolumeKey, -1));
        game.Host.Quit();
    }

    // Stores written before these settings existed, or edited by hand: each key that cannot be used gives its default.
    [Theory]
    [InlineData("""{"version": 1, "int": {"SoundOn": 0, "Coin": 7}}""", "100%", "540 x 960", false)]
    [InlineData("""{"version": 1, "int": {"SoundOn": 0, "Volume": 250, "Fullscreen": 1}, "string": {"WindowSize": "huge"}}""", "100%", "540 x 960", true)]
    [InlineData("""{"version": 1, "int": {"SoundOn": 0, "Volume": -5, "Fullscreen": 0}, "string": {"WindowSize": "1280 x 720"}}""", "0%", "1280 x 720", false)]
    [InlineData("""{"version": 1, "int": {"SoundOn": 0, "WindowSize": 3}, "string": {"Volume": "loud", "Fullscreen": "yes"}}""", "100%", "540 x 960", false)]
    [InlineData("""{"version": 1, "int": {"SoundOn": 0}, "string": {"WindowSize": "50x50"}}""", "100%", "540 x 960", false)]
    public void A_store_without_the_settings_or_with_unusable_ones_loads_with_the_defaults(string store, string volume, string size, bool fullscreen)
    {
        using var dir = new TempDir();
        // Written before the game starts, because the settings are read from it at the start. A
        // number out of range ends at the nearer limit: 250 gives 100% and -5 gives 0%. Text in
        // place of a number, or a size such as 50x50, gives the default, and one bad key leaves
        // the others alone: the second case keeps full screen on while its size falls back.
        File.WriteAllText(StoragePaths.ForProfile(dir.Path).PreferencesFile, store);
        var game = Open(dir);
        Assert.Equal((volume, size, fullscreen), (Shown(game, "VolumeText"), Shown(game, "SizeText"), FullscreenShown(game)));
        // What the store held before is kept.
        Assert.False(GameSound.IsOn(game.Host.Scene));
        game.Host.Quit();
    }
}
