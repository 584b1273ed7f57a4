/*
 * Opens panels by tapping HUD buttons, or by walking to the shop, and checks that Escape and the
 * close button shut them. Every step goes through the headless game's script or
 * ShopPanelTests.Tap, and the result is read from the ActiveSelf flag of the panel objects.
 */
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;
using Waystation.Game.Headless;
using Waystation.Game.Tests.Economy;

namespace Waystation.Game.Tests.Core.Hud;

/// <summary>Escape and the close buttons shut the panels of the real boot scene, one a press, the one on top first.</summary>
[Collection(GameCollection.Name)]
public class PanelEscapeTests
{
    /// <summary>
    /// These are scene paths from the HUD root. Settings is the button that opens the panel and
    /// SettingsPanel is the panel itself, whose children are reached by appending their names.
    /// </summary>
    private const string Settings = "HUD/Canvas/Settings";
    private const string SettingsPanel = "HUD/Canvas/SettingsPanel";
    private const string ShopPanel = "HUD/Canvas/Shop/Panel";

    [Fact]
    public void Escape_or_the_cross_closes_the_settings_panel_on_the_road()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Play("frames 2\n");
        var panel = game.Host.Scene.Find(SettingsPanel)!;

        ShopPanelTests.Tap(game, Settings);
        Assert.True(panel.ActiveSelf);
        game.Play("key Escape\nframes 1\n");
        Assert.False(panel.ActiveSelf);

        ShopPanelTests.Tap(game, Settings);
        Assert.True(panel.ActiveSelf);
        ShopPanelTests.Tap(game, SettingsPanel + "/Close");
        Assert.False(panel.ActiveSelf);
        // The sound switch beside the cross still works.
        ShopPanelTests.Tap(game, Settings);
        ShopPanelTests.Tap(game, SettingsPanel + "/SoundSwitch");
        Assert.False(GameSound.IsOn(game.Host.Scene));
        // The switch lies inside the panel, so tapping it must change the sound without closing
        // the panel around it.
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void With_the_shop_and_the_settings_open_each_escape_closes_one_panel_until_none_is_left()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path).InFacility();
        // Reaching the spot opens the shop without a tap. The settings are then opened over it, so
        // both panels are active before the first Escape.
        game.Play("walk-to ShopSpot\nseconds 1\n");
        ShopPanelTests.Tap(game, Settings);
        var shop = game.Host.Scene.Find(ShopPanel)!;
        var settings = game.Host.Scene.Find(SettingsPanel)!;
        Assert.True(shop.ActiveSelf && settings.ActiveSelf);

        // Counts the open panels, so the expected run is 2, 1, 0. The third Escape finds nothing
        // to close and must not open either panel again.
        int Open() => (shop.ActiveSelf ? 1 : 0) + (settings.ActiveSelf ? 1 : 0);
        game.Play("key Escape\nframes 1\n");
        Assert.Equal(1, Open());
        game.Play("key Escape\nframes 1\n");
        Assert.Equal(0, Open());
        game.Play("key Escape\nframes 1\n");
        Assert.Equal(0, Open());
    }
}
