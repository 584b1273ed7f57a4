/*
 * Drives the on-screen joystick with simulated pointer input in a whole game and checks what it
 * shows, where its two circles go, and the direction and speed it reports. The tests set a press,
 * move or release on the host's input and then run frames, since the joystick reacts only when a
 * frame runs. Positions are canvas points that ScreenAt turns into screen points. The joystick,
 * the interface flag and the player's movement are partly reached through static members, so the
 * class sits in the shared game collection, whose tests run one after another.
 */
using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Hud;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Player;

[Collection(GameCollection.Name)]
public class JoystickTests
{
    private static Vector2 Local(SceneObject o) => new(o.LocalPosition.X, o.LocalPosition.Y);

    // A button on the HUD canvas, 200 x 100 around the canvas point (0, -300).
    private static Button AddButton(TestGame game)
    {
        var o = game.Scene.CreateObject("TestButton", game.Hud.GetChild(0));
        o.AddComponent(new RectTransform { anchoredPosition = new Vector2(0, -300), sizeDelta = new Vector2(200, 100) });
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Runs one frame before the player exists and another after, so callers begin with both the
    /// HUD and the player past their first frame.
    /// </summary>
    private static (TestGame Game, SceneObject Player) Start()
    {
        var game = new TestGame();
        game.Host.RunFrame();
        var player = game.SpawnPlayer(Vector3.Zero);
        game.Host.RunFrame();
        return (game, player);
    }

    /// <summary>
    /// No frame is run here: building the game is enough to fill the static slot with the same
    /// joystick that game.Rocker returns, still hidden.
    /// </summary>
    [Fact]
    public void The_root_publishes_the_joystick_at_start_up()
    {
        var game = new TestGame();
        Assert.Same(game.Rocker, UI_Rocker.ui_Control);
        Assert.False(game.Rocker.IsShown);
    }

    [Fact]
    public void A_press_on_a_button_belongs_to_the_interface_the_joystick_stays_hidden_and_nothing_walks()
    {
        var (game, player) = Start();
        var button = AddButton(game);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var anm = player.GetChild(0).GetComponent<Engine.Animation.Animator>()!;

        // The button spans x -100 to 100 and y -350 to -250, so the drag from x 10 to 39 at y -290
        // stays on it and still ends as one click.
        game.Host.Input.Press(game.ScreenAt(new Vector2(10, -290)));
        for (int i = 0; i < 30; i++)
        {
            game.Host.Input.MoveTo(game.ScreenAt(new Vector2(10 + i, -290)));
            game.Host.RunFrame();
            Assert.True(UI_Manager.InUI);
            Assert.False(game.Rocker.IsShown);
        }
        game.Host.Input.Release();
        game.Host.RunFrame();

        Assert.True(UI_Manager.InUI, "the flag is left as it was until the next press");
        Assert.Equal(1, clicks);
        Assert.Equal(Vector3.Zero, player.Position);
        Assert.False(anm.GetBool("Walk"));
        Assert.Equal(0f, anm.GetFloat("Speed"));
        Assert.False(PlayerMove.playerMove!.move);

        game.Host.Input.Press(game.ScreenAt(new Vector2(0, 200)));
        game.Host.RunFrame();
        Assert.False(UI_Manager.InUI);
        Assert.True(game.Rocker.IsShown);
    }

    [Fact]
    public void A_finger_beyond_the_rim_keeps_the_knob_on_it_and_drags_the_base_5_units_a_frame()
    {
        var (game, _) = Start();
        var rocker = game.Rocker;
        game.Host.Input.Press(game.ScreenAt(new Vector2(-100, 0)));
        game.Host.RunFrame();
        Assert.Equal(new Vector2(-100, 0), Local(rocker.Base));
        Assert.Equal(Local(rocker.Base), Local(rocker.Knob));

        // The finger is about 323 units from the base. Twenty frames of 5 units bring the base
        // only 100 closer, so the finger stays beyond the 50-unit rim and the loop's exact
        // distances hold throughout.
        var finger = new Vector2(200, 120);
        game.Host.Input.MoveTo(game.ScreenAt(finger));
        var before = Local(rocker.Base);
        game.Host.RunFrame();
        // Last frame's direction was zero, so the base has not moved yet and the pull is exactly full.
        Assert.Equal(before, Local(rocker.Base));
        Assert.Equal(1f, rocker.GetDir().Length(), 4);

        for (int frame = 0; frame < 20; frame++)
        {
            before = Local(rocker.Base);
            game.Host.RunFrame();
            var after = Local(rocker.Base);
            Assert.Equal(5f, Vector2.Distance(before, after), 3);
            // The knob is placed 50 from where the base stood before this frame's step, so the
            // distance is taken from before, not after.
            Assert.Equal(50f, Vector2.Distance(before, Local(rocker.Knob)), 3);
            var towards = Vector2.Normalize(finger - before);
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(Local(rocker.Knob) - before), towards), 4);
            // The direction is measured from the base after its step: 5 units in some direction
            // turn the distance of 50 into 45 to 55, which over the radius is 0.9 to 1.1.
            Assert.InRange(rocker.GetDir().Length(), 0.9f - 1e-4f, 1.1f + 1e-4f);
        }
        Assert.Equal(1f, rocker.speed);
    }

    /// <summary>
    /// A knob brought back from the rim to a few units off the base: within the dead zone (a tenth of the rim,
    /// 5 units) the speed decays towards 0; beyond it, it settles at the pull plus a half.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(6f, 0.62f)]
    [InlineData(9f, 0.68f)]
    public void A_knob_near_the_base_still_points_and_its_speed_settles_by_the_dead_zone(float offset, float settles)
    {
        var (game, _) = Start();
        var rocker = game.Rocker;
        game.Host.Input.Press(game.ScreenAt(Vector2.Zero));
        game.Host.RunFrame();
        // 40 units is a pull of 0.8, and a half more would be 1.3, but the speed stops at 1, so
        // the fall below starts from full.
        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(0, 40)));
        game.Host.RunFrames(30);
        Assert.Equal(1f, rocker.speed);

        // 6 units over the radius of 50 is 0.12, which settles at 0.62; 4 units is 0.08, under the
        // tenth, and settles at 0.
        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(offset, 0)));
        game.Host.RunFrame();
        float previous = rocker.speed;
        for (int i = 0; i < 60; i++)
        {
            game.Host.RunFrame();
            Assert.True(rocker.speed < previous || previous >= 1f, "the speed falls every frame once it is below full");
            previous = rocker.speed;
        }
        // The dead zone acts on the speed only: the direction keeps its true length, 0.08 for an
        // offset of 4.
        Assert.Equal(offset / UI_Rocker.KnobRadius, rocker.GetDir().Length(), 4);
        Assert.InRange(rocker.speed, settles, settles + 0.01f);
    }

    [Fact]
    public void Release_zeroes_speed_at_once_hides_both_circles_at_the_origin_and_keeps_the_last_direction()
    {
        var (game, _) = Start();
        var rocker = game.Rocker;
        game.Host.Input.Press(game.ScreenAt(new Vector2(30, 30)));
        game.Host.RunFrame();
        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(30, 60)));
        game.Host.RunFrames(10);
        var last = rocker.GetDir();
        Assert.True(rocker.speed > 0.5f);

        game.Host.Input.Release();
        game.Host.RunFrame();
        Assert.Equal(0f, rocker.speed);
        Assert.False(rocker.IsShown);
        Assert.Equal(Vector3.Zero, rocker.Base.LocalPosition);
        Assert.Equal(Vector3.Zero, rocker.Knob.LocalPosition);
        // Code that reads GetDir after a release still gets the old direction, so only the speed
        // or IsShown tells it that the joystick is idle.
        Assert.Equal(last, rocker.GetDir());
    }

    [Fact]
    public void A_touch_that_slides_onto_a_button_closes_the_joystick_and_sliding_back_reopens_it_from_the_origin()
    {
        var (game, _) = Start();
        AddButton(game);
        // With touches reported, the interface check follows the held finger: sliding on and off
        // the button flips the flag without a new press.
        game.Host.Input.ReportTouches = true;
        var rocker = game.Rocker;

        game.Host.Input.Press(game.ScreenAt(new Vector2(0, -150)));
        game.Host.RunFrame();
        Assert.False(UI_Manager.InUI);
        Assert.True(rocker.IsShown);

        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(0, -300)));
        game.Host.RunFrame();
        Assert.True(UI_Manager.InUI);
        Assert.False(rocker.IsShown);
        Assert.True(rocker.IsOverUi_Android());

        var back = new Vector2(0, -200);
        game.Host.Input.MoveTo(game.ScreenAt(back));
        game.Host.RunFrame();
        Assert.False(UI_Manager.InUI);
        Assert.True(rocker.IsShown);
        // Closing put the base at the origin; the finger is 200 away, so the knob sits on the rim towards it.
        Assert.Equal(Vector2.Zero, Local(rocker.Base));
        Assert.Equal(new Vector2(0, -50), Local(rocker.Knob));
    }

    [Fact]
    public void Change_sprite_dresses_the_circles_without_making_them_hit_targets_and_undressed_it_still_works()
    {
        var (game, player) = Start();
        var rocker = game.Rocker;
        // Dressing puts an Image on both circles. They lie under the finger, so raycastTarget has
        // to be off, or the interface check would take them for a hit and close the joystick.
        rocker.ChangeSprite(true);
        var baseImage = rocker.Base.GetComponent<Image>()!;
        var knobImage = rocker.Knob.GetComponent<Image>()!;
        Assert.Same(rocker.bigC, baseImage.sprite);
        Assert.Same(rocker.normalC, knobImage.sprite);
        Assert.False(baseImage.raycastTarget);
        Assert.False(knobImage.raycastTarget);

        game.Host.Input.Press(game.ScreenAt(Vector2.Zero));
        game.Host.RunFrame();
        Assert.True(rocker.IsVisible);
        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(20, 0)));
        game.Host.RunFrames(5);
        Assert.False(UI_Manager.InUI, "the circles under the finger do not count as interface");
        game.Host.Input.Release();
        game.Host.RunFrame();

        rocker.ChangeSprite(false);
        Assert.Null(rocker.Base.GetComponent<Image>());
        Assert.Null(rocker.Knob.GetComponent<Image>());
        var start = player.Position;
        game.Host.Input.Press(game.ScreenAt(Vector2.Zero));
        game.Host.RunFrame();
        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(0, 100)));
        game.Host.RunFrames(10);
        Assert.True(rocker.IsShown);
        Assert.False(rocker.IsVisible);
        Assert.True(player.Position.Z > start.Z + 0.5f);
    }
}
