/*
 * Plays the shop of the full game through scripts, simulated taps and direct button clicks, and
 * reads the outcome from the scene's objects, the wallet, the stored levels and the sound
 * counters. A test opens the shop through one of two helpers, one taking extra script lines and
 * the other a balance and a level for upgrade 0, both of which walk the player onto the spot and
 * check that the panel is up. Rectangles are measured in screen pixels, and the tap helper builds
 * on that measurement. Each game keeps its profile in a temporary folder, which the sound test
 * shares between two runs.
 */
using System.Globalization;
using System.Numerics;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;
using Waystation.Game.Economy;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Economy;

/// <summary>The shop of the real boot scene, opened by walking onto its spot, in windows of every shape.</summary>
[Collection(GameCollection.Name)]
public class ShopPanelTests
{
    /// <summary>
    /// Ends in a slash, so part names are appended directly; the shop object itself is looked up
    /// without it.
    /// </summary>
    private const string Shop = "HUD/Canvas/Shop/";

    /// <summary>
    /// Starts a game on the folder's profile and opens the shop by walking. The extra script is
    /// pasted in front of the fixed one, so a non-empty value must end with a newline or its last
    /// command would run into "frames 2".
    /// </summary>
    private static HeadlessGame OpenShop(TempDir dir, string before = "")
    {
        var game = new HeadlessGame(0, dir.Path).InFacility();
        game.Runner.Run(GameScript.Parse($"{before}frames 2\nwalk-to ShopSpot\nseconds 1\n"));
        Assert.True(game.Host.Scene.Find(Shop + "Panel")!.ActiveSelf);
        return game;
    }

    /// <summary>The rectangle of <paramref name="path"/> on the screen: min and max corners in pixels.</summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(HeadlessGame game, string path)
    {
        // The object needs a RectTransform and a Canvas above it; the null-forgiving marks turn a
        // wrong path into an exception here.
        var o = game.Host.Scene.Find(path)!;
        var canvas = o.GetComponentInParent<Canvas>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        o.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Starts from an inverted box, so the first corner replaces both ends, and the result does
        // not depend on the order in which the corners arrive.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            // The corners come in world space, and only the canvas can turn them into pixels for
            // the current window size.
            var s = canvas.WorldToScreen(c);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return (min, max);
    }

    /// <summary>
    /// Covers portrait and landscape windows, from a narrow 480 by 1040 to 3840 by 2160, because a
    /// layout that fits one shape may run over the edge in another.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(480, 1040)]
    public void The_open_panel_and_its_close_button_lie_inside_the_window_and_below_the_top_bar(int width, int height)
    {
        using var dir = new TempDir();
        // The script's walker steers in portrait; the window then changes shape, as F11 or a resize would.
        var game = OpenShop(dir);
        game.Host.Scene.ScreenWidth = width;
        game.Host.Scene.ScreenHeight = height;
        // A frame has to pass between the resize and the measuring, so that the rectangles belong
        // to the new window size.
        game.Host.RunFrame();
        var bar = OnScreen(game, "HUD/Canvas/TopBar");
        foreach (var part in new[] { "Panel", "Close" })
        {
            var (min, max) = OnScreen(game, Shop + part);
            Assert.InRange(min.X, 0, width);
            Assert.InRange(max.X, 0, width);
            // Only the lower edge is tested against the window here; the upper edge has the
            // stricter limit of the top bar, with half a pixel allowed for rounding.
            Assert.InRange(min.Y, 0, height);
            // Screen y runs up: the part's top is under the bar's bottom edge.
            Assert.True(max.Y <= bar.Min.Y + 0.5f, $"{part} reaches {max.Y}, the bar starts at {bar.Min.Y}");
        }
    }

    /// <summary>
    /// Escape has two jobs, and which one it does depends on whether the shop is open: it closes
    /// the shop first and toggles the pause only on later presses.
    /// </summary>
    [Fact]
    public void Escape_closes_the_open_shop_and_stepping_on_the_spot_again_reopens_it()
    {
        using var dir = new TempDir();
        var game = OpenShop(dir);
        var panel = game.Host.Scene.Find(Shop + "Panel")!;
        var close = game.Host.Scene.Find(Shop + "Close")!;

        game.Runner.Run(GameScript.Parse("key Escape\nframes 1\n"));
        Assert.False(panel.ActiveSelf);
        Assert.False(close.ActiveSelf);
        // With nothing open the key pauses the game and reopens nothing; pressed again it resumes.
        game.Runner.Run(GameScript.Parse("key Escape\nframes 1\n"));
        Assert.False(panel.ActiveSelf);
        Assert.True(PauseControl.IsPaused(game.Host.Scene));
        game.Runner.Run(GameScript.Parse("key Escape\nframes 1\n"));
        Assert.False(PauseControl.IsPaused(game.Host.Scene));

        // The player still stands on the spot after Escape, so the script walks away first; it is
        // the new arrival that opens the panel.
        game.Runner.Run(GameScript.Parse("walk 0 60\nwalk-to ShopSpot\nseconds 1\n"));
        Assert.True(panel.ActiveSelf);
        Assert.True(close.ActiveSelf);
    }

    [Fact]
    public void Rows_give_the_level_and_the_next_step_and_a_row_out_of_reach_is_dimmed_but_opaque()
    {
        using var dir = new TempDir();
        // The C key adds 100 coins to what the first leg earned, and it is pressed before the walk
        // so that the rows are filled in with the new balance.
        var game = OpenShop(dir, before: "key C\n");
        // Finds the label at each call, so every assertion reads the text as it is at that moment.
        Text Label(int k, string part) => game.Host.Scene.Find($"{Shop}Panel/Upgrade{k}/{part}")!.GetComponent<Text>()!;
        Assert.Equal("Level 0 of 3", Label(0, "Level").text);
        Assert.Equal("Next: carry 3 items", Label(0, "Next").text);
        Assert.Equal("Next: a brush every 1.9 s", Label(1, "Next").text);
        Assert.Equal("Next: a heart every 9 s", Label(2, "Next").text);

        // 100 coins: three steps of upgrade 2 cost 170, so after 20 and 50 the third (100) is out of reach.
        for (int i = 0; i < 2; i++) LevelUpUIClick(game, 2);
        // The balance was 100 plus the first leg's coins, and the two steps took 20 + 50 = 70,
        // which leaves 30 plus those coins.
        Assert.Equal(30 + TestGameLegs.FirstLegCoins, MCoin.Coin);
        Assert.Equal("Level 2 of 3", Label(2, "Level").text);
        Assert.Equal("Next: a heart every 5 s", Label(2, "Next").text);
        var row = game.Host.Scene.Find(Shop + "Panel/Upgrade2")!.GetComponent<Image>()!;
        // Upgrade 0 still costs 20, which the remaining 30 or more covers, so its row serves as
        // the lit one to compare with.
        var lit = game.Host.Scene.Find(Shop + "Panel/Upgrade0")!.GetComponent<Image>()!;
        Assert.False(row.Owner.GetComponent<Button>()!.interactable);
        // Dimming must come from darker colour and not from transparency, so alpha stays 1 while
        // red drops below that of the lit row.
        Assert.Equal(1f, row.DrawColor.A);
        Assert.True(row.DrawColor.R < lit.DrawColor.R);
        Assert.Equal("100", Label(2, "Buy/Price").text);
    }

    /// <summary>A tap at the middle of <paramref name="path"/> as it is on the screen, in the script's window pixels.</summary>
    internal static void Tap(HeadlessGame game, string path)
    {
        var (min, max) = OnScreen(game, path);
        var c = (min + max) * 0.5f;
        // Canvas pixels count up from the bottom and script pixels down from the top: in a window
        // 960 high, a centre at 700 becomes 260.
        float y = game.Host.Scene.ScreenHeight - c.Y;
        // Press and release fall in separate frames, so the interface sees both. The invariant
        // culture keeps a decimal comma out of the script text.
        game.Play(string.Create(CultureInfo.InvariantCulture, $"down {c.X:0.#} {y:0.#}\nframes 1\nup\nframes 1\n"));
    }

    // The shop is opened on a profile set to a balance and a level of upgrade 0, as a player would find it.
    private static (HeadlessGame Game, LevelUpUI Shop) ShopWith(TempDir dir, int coins, int level)
    {
        var game = new HeadlessGame(0, dir.Path).InFacility();
        // The wallet is changed by a difference, so the balance lands on the wanted number
        // whatever the first leg earned; the difference may be negative.
        MCoin.GetCoin(coins - MCoin.Coin);
        // Stored before the walk, because arriving on the spot is what brings the rows up to date.
        game.Host.Scene.Prefs.SetInt("NEEDMONEY0", level);
        game.Runner.Run(GameScript.Parse("walk-to ShopSpot\nseconds 1\n"));
        Assert.True(game.Host.Scene.Find(Shop + "Panel")!.ActiveSelf);
        return (game, game.Host.Scene.Find("HUD/Canvas/Shop")!.GetComponent<LevelUpUI>()!);
    }

    /// <summary>
    /// The missing amount is the next price less the balance: 20 - 2 = 18 and 20 - 19 = 1, with
    /// "coin" in the singular, and at level 2 the price is 100, so 60 coins lack 40. Level 3 is the
    /// top, where a different text appears however large the balance.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "Needs 18 more coins")]
    [InlineData(19, 0, "Needs 1 more coin")]
    [InlineData(60, 2, "Needs 40 more coins")]
    [InlineData(500, 3, LevelUpUI.CompleteRefusal)]
    public void A_press_on_a_greyed_row_shakes_it_buzzes_and_says_what_is_missing_for_a_moment(int coins, int level, string reason)
    {
        using var dir = new TempDir();
        var (game, _) = ShopWith(dir, coins, level);
        var row = game.Host.Scene.Find(Shop + "Panel/Upgrade0")!;
        var next = game.Host.Scene.Find(Shop + "Panel/Upgrade0/Next")!.GetComponent<Text>()!;
        // Colour and position are noted before the tap, as the values the row has to return to.
        var colour = next.color;
        var home = row.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.False(row.GetComponent<Button>()!.interactable);

        Tap(game, Shop + "Panel/Upgrade0");

        Assert.Equal(reason, next.text);
        Assert.Equal(LevelUpUI.RefusalColour, next.color);
        Assert.Equal(1, game.Host.Sound.PlaysOf(SoundEffect.Refused));
        Assert.Equal(0, game.Host.Sound.PlaysOf(SoundEffect.Purchase));
        var swing = new List<float>();
        // Samples the offset before each frame, so the state right after the tap counts too, and
        // asks for more than one unit to both sides: a real shake, not a shift.
        for (int i = 0; i < 20; i++)
        {
            swing.Add(row.GetComponent<RectTransform>()!.AnchoredPosition.X - home.X);
            game.Host.RunFrame();
        }
        Assert.Contains(swing, x => x > 1f);
        Assert.Contains(swing, x => x < -1f);
        // Nothing is bought or lost.
        Assert.Equal(coins, MCoin.Coin);
        Assert.Equal(level, game.Host.Scene.Prefs.GetInt("NEEDMONEY0"));

        // Waits the full notice time on top of the 20 frames already run, so the notice must be
        // over by now.
        game.Host.RunSeconds(LevelUpUI.RefusalSeconds);
        Assert.Equal(home, row.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(LevelUpUI.NextLabel(0, level), next.text);
        Assert.Equal(colour, next.color);
    }

    [Fact]
    public void A_row_greyed_before_the_balance_grew_lights_up_on_a_press_and_the_next_press_buys()
    {
        using var dir = new TempDir();
        var (game, _) = ShopWith(dir, 2, 0);
        var button = game.Host.Scene.Find(Shop + "Panel/Upgrade0")!.GetComponent<Button>()!;
        // The balance becomes 2 + 100 = 102, yet the row stays grey because a coin gain does not
        // refresh the open panel.
        game.Play("key C\nframes 2\n");
        Assert.False(button.interactable);

        // This press finds a stale row that is in fact affordable: it only lights the row, with no
        // refusal sound and no purchase, so nobody buys by pressing something that looked
        // unavailable.
        Tap(game, Shop + "Panel/Upgrade0");
        Assert.True(button.interactable);
        Assert.Equal(0, game.Host.Sound.PlaysOf(SoundEffect.Refused));
        Assert.Equal(0, game.Host.Scene.Prefs.GetInt("NEEDMONEY0"));

        Tap(game, Shop + "Panel/Upgrade0");
        Assert.Equal(1, game.Host.Scene.Prefs.GetInt("NEEDMONEY0"));
        Assert.Equal(102 - 20, MCoin.Coin);
    }

    /// <summary>
    /// Clicks through the button component, with no pointer or screen position involved, and runs a
    /// frame so that the effects can be read.
    /// </summary>
    private static void LevelUpUIClick(HeadlessGame game, int k)
    {
        game.Host.Scene.Find($"{Shop}Panel/Upgrade{k}")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
    }

    [Fact]
    public void Coins_purchases_and_brushes_make_their_sounds_and_the_switch_is_remembered()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path).InFacility();
        var sound = game.Host.Sound;
        // Coins earned on the way into the facility may have sounded already, so later counts are
        // compared with this one.
        int coinSounds = sound.PlaysOf(SoundEffect.Coin);
        game.Runner.Run(GameScript.Parse("key C\nframes 2\nwalk-to ShopSpot\nseconds 1\n"));
        // One gain of 100 coins makes one sound, not one for each coin.
        Assert.Equal(coinSounds + 1, sound.PlaysOf(SoundEffect.Coin));
        LevelUpUIClick(game, 0);
        Assert.Equal(1, sound.PlaysOf(SoundEffect.Purchase));

        // The open panel covers the middle of the screen, where the walker presses; Escape clears the way.
        game.Runner.Run(GameScript.Parse("key Escape\nframes 1\nwalk-to BrushSource\nseconds 6\n"));
        Assert.True(sound.PlaysOf(SoundEffect.Brush) >= 1);

        // The key is absent until the switch is first used, and the sounds heard so far show that
        // absent means on.
        Assert.False(game.Host.Scene.Prefs.HasKey(GameSound.Key));
        GameSound.SetOn(game.Host.Scene, false);
        Assert.Equal(0, game.Host.Scene.Prefs.GetInt(GameSound.Key));
        int before = sound.Plays;
        game.Runner.Run(GameScript.Parse("key C\nframes 2\n"));
        Assert.Equal(before, sound.Plays);
        // The first game ends before the second opens the same folder, so the setting has to
        // travel through the saved profile.
        game.Host.Quit();

        // The next run on the same profile starts silent, and switching back on is heard at once.
        var again = new HeadlessGame(0, dir.Path);
        again.Runner.Run(GameScript.Parse("frames 2\nkey C\nframes 2\n"));
        Assert.Equal(0, again.Host.Sound.Plays);
        GameSound.SetOn(again.Host.Scene, true);
        again.Runner.Run(GameScript.Parse("key C\nframes 2\n"));
        Assert.Equal(1, again.Host.Sound.PlaysOf(SoundEffect.Coin));
    }
}
