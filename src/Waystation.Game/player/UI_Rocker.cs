using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Hud;

namespace Waystation.Game.Player;

/// <summary>
/// The on-screen joystick. A press on free screen shows the base where it began and a knob that follows
/// the finger within the knob radius; a finger beyond the rim drags the base after it. It publishes the
/// knob's offset (<see cref="GetDir"/>) and a smoothed pull strength (<see cref="speed"/>), and keeps
/// <see cref="UI_Manager.InUI"/>: while a press belongs to the interface, the joystick stays closed.
/// Its object sits at the canvas origin with unit scale; child 0 is the base, child 1 the knob.
/// It runs before every other game behaviour except the root and the shop, so the walking character
/// reads this frame's values.
/// </summary>
[ExecutionOrder(-1)]
public sealed class UI_Rocker : Behaviour
{
    public const float KnobRadius = 50f;

    /// <summary>
    /// The pointer offset of a full pull, in canvas units: inside the rim, so the base never creeps after the
    /// finger and a steady drag points where it aims.
    /// </summary>
    public const float FullPull = 46f;
    public const float BaseDragStep = 5f;
    public const float DeadZone = 0.1f;
    public const float PullOffset = 0.5f;
    public const float SmoothingRate = 10f;
    public const float DirectionScale = 1f / KnobRadius;

    public static UI_Rocker? ui_Control;

    private RectTransform? cvsRect;
    private Camera? UICamera;
    private SceneObject? circle;
    private SceneObject? bigCircle;
    private Vector3 dir;

    /// <summary>Picture of the base while the joystick is drawn.</summary>
    public Picture? bigC;

    /// <summary>Picture of the knob while the joystick is drawn.</summary>
    public Picture? normalC;

    /// <summary>Smoothed pull strength, 0 to 1; the walk animation's speed.</summary>
    public float speed;

    private Vector2 _pos = new(1, 1);
    private float currentAnmSpeed;
    private bool drawn;

    internal static void ResetStatics() => ui_Control = null;

    /// <summary>The base circle (child 0).</summary>
    public SceneObject Base => bigCircle ?? Owner.GetChild(0);

    /// <summary>The knob (child 1).</summary>
    public SceneObject Knob => circle ?? Owner.GetChild(1);

    /// <summary>Base and knob are up: a press on free screen is being held.</summary>
    public bool IsShown => Base.ActiveSelf && Knob.ActiveSelf;

    /// <summary>The circles carry their pictures (<see cref="ChangeSprite"/> with true is in force).</summary>
    public bool IsDrawn => drawn;

    /// <summary>What the player sees: shown and drawn.</summary>
    public bool IsVisible => IsShown && IsDrawn;

    public void Init() => ui_Control = this;

    /// <summary>The knob's offset from the base over the knob radius: x screen right, y screen up, z 0.</summary>
    public Vector3 GetDir() => dir * DirectionScale;

    /// <summary>Puts the pictures on the circles (true) or takes them off (false); the joystick works either way.</summary>
    public void ChangeSprite(bool show)
    {
        var knob = Knob;
        var baseCircle = Base;
        if (show)
        {
            Dress(knob, normalC);
            Dress(baseCircle, bigC);
        }
        else
        {
            Strip(knob);
            Strip(baseCircle);
        }
        drawn = show;
    }

    private static void Dress(SceneObject o, Picture? sprite)
    {
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        image.sprite = sprite;
        // The circles sit under the finger; were they hit targets, the press would count as over the interface.
        image.raycastTarget = false;
    }

    private static void Strip(SceneObject o)
    {
        while (o.GetComponent<Image>() is { } image) o.RemoveComponent(image);
    }

    /// <summary>The first touch began or moved this frame over an interface element.</summary>
    public bool IsOverUi_Android()
    {
        var touches = World.Input.Touches;
        return touches.Count > 0 && IsBeganOrMoved(touches[0]) && UIEventSystem.For(World).IsPointerOverInterface(touches[0].FingerId);
    }

    private static bool IsBeganOrMoved(Touch t) => t.Phase is TouchPhase.Began or TouchPhase.Moved;

    // With a touch the first finger is asked about; a mouse press has no finger, so the pointer is.
    private bool PressIsOverInterface()
    {
        var touches = World.Input.Touches;
        var events = UIEventSystem.For(World);
        return touches.Count > 0 ? events.IsPointerOverInterface(touches[0].FingerId) : events.IsPointerOverInterface();
    }

    protected override void OnFirstActive()
    {
        var canvas = MainControl.main?.ui is { } hud && hud.Exists() && hud.Owner.ChildCount > 0
            ? hud.Owner.GetChild(0)
            : Owner.GetComponentInParent<Canvas>()?.Owner;
        cvsRect = canvas?.GetComponent<RectTransform>();
        UICamera = canvas is { ChildCount: > 0 } ? canvas.GetChild(0).GetComponent<Camera>() : null;
        bigCircle = Owner.GetChild(0);
        circle = Owner.GetChild(1);
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        var touches = input.Touches;
        if (input.PrimaryDown || (touches.Count > 0 && IsBeganOrMoved(touches[0])))
            UI_Manager.InUI = PressIsOverInterface();

        // A point that misses the canvas plane keeps the last position rather than jumping to the origin.
        if (cvsRect.Exists() && CanvasMath.ScreenPointToLocalPointInRectangle(cvsRect, input.PointerPosition, UICamera, out var local))
            _pos = local;

        if (input.PrimaryDown) Base.LocalPosition = new Vector3(_pos, 0);

        if (UI_Manager.InUI)
        {
            Close();
            return;
        }

        if (input.PrimaryHeld) FixPos();
        if (input.PrimaryUp)
        {
            speed = 0;
            Close();
        }
    }

    /// <summary>The placement step of a held press: knob within the rim, base trailing a far finger, pull smoothing.</summary>
    public void FixPos()
    {
        var baseCircle = Base;
        var knob = Knob;
        if (World.Input.PrimaryHeld)
        {
            baseCircle.SetActive(true);
            knob.SetActive(true);
        }

        var target = new Vector3(_pos, 0);
        var basePos = baseCircle.LocalPosition;
        float d = Vector3.Distance(target, basePos);
        float raw;
        if (d < KnobRadius)
        {
            knob.LocalPosition = target;
            raw = d / KnobRadius;
        }
        else
        {
            raw = 1f;
            knob.LocalPosition = basePos + (target - basePos) / d * KnobRadius;
            // The base follows along last frame's direction, so the knob ends a little off the rim this frame.
            baseCircle.LocalPosition = basePos + MathUtil.SafeNormalize(dir) * BaseDragStep;
        }

        float goal = raw > DeadZone ? raw + PullOffset : 0f;
        currentAnmSpeed = MathUtil.Lerp(currentAnmSpeed, goal, Time.DeltaTime * SmoothingRate);
        speed = Math.Min(currentAnmSpeed, 1f);
        dir = knob.LocalPosition - baseCircle.LocalPosition;
    }

    private void Close()
    {
        var baseCircle = Base;
        var knob = Knob;
        baseCircle.SetActive(false);
        knob.SetActive(false);
        baseCircle.LocalPosition = Vector3.Zero;
        knob.LocalPosition = Vector3.Zero;
    }
}
