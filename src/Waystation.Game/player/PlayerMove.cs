using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Hud;

namespace Waystation.Game.Player;

/// <summary>
/// Walks the player character with the joystick. It lives on the character's root while the character
/// is under joystick control (the gates add and remove it). Each physics step of a held press the body
/// model (child 0, with the animator) turns towards the joystick direction and the root slides in world
/// axes, screen right to +X and screen up to +Z, kept on the floor by <see cref="WalkBounds"/>.
/// </summary>
public sealed class PlayerMove : Behaviour
{
    public const float MoveStep = 0.1f;
    public const float TurnRate = 10f;
    public const float SlowDownSeconds = 0.5f;
    public const float TokenJumpHeight = 1f;
    public const float TokenJumpSeconds = 0.5f;

    /// <summary>The most recently created movement behaviour, and through it the character's root.</summary>
    public static PlayerMove? playerMove;

    private Animator? anm;
    private Tween slowDown;
    private Action<float>? setSpeed;

    /// <summary>The character walks under joystick control.</summary>
    public bool move;

    internal static void ResetStatics() => playerMove = null;

    /// <summary>The body model's animator, if it has one.</summary>
    public Animator? Animator => anm;

    protected override void OnCreate()
    {
        anm = Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<Animator>() : null;
        anm?.SetBool("Player", true);
        // One delegate for every slow-down, so a release allocates nothing.
        setSpeed = SetSpeed;
        playerMove = this;
    }

    private void SetSpeed(float value) => anm?.SetFloat("Speed", value);

    protected override void OnFrame()
    {
        if (UI_Manager.InUI) return;
        var input = World.Input;
        if (input.PrimaryHeld && !input.PrimaryDown)
        {
            slowDown.Pause();
            move = true;
        }
        if (input.PrimaryUp)
        {
            move = false;
            anm?.SetBool("Walk", false);
            // A held press paused the last slow-down and nothing resumes it; end it rather than let paused ones gather.
            slowDown.Kill();
            float from = UI_Rocker.ui_Control?.speed ?? 0f;
            slowDown = World.Tweens.Value(from, 0f, SlowDownSeconds, setSpeed!);
            anm?.SetFloat("Speed", 0f);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!UI_Manager.InUI && move) Walk();
    }

    private void Walk()
    {
        var rocker = UI_Rocker.ui_Control;
        if (!rocker.Exists()) return;
        anm?.SetBool("Walk", true);
        anm?.SetFloat("Speed", rocker.speed);

        var d = rocker.GetDir();
        if ((d.X != 0 || d.Y != 0) && Owner.ChildCount > 0)
        {
            var body = Owner.GetChild(0);
            var facing = Rotations.LookRotation(new Vector3(d.X, 0, d.Y), Rotations.Up);
            body.Rotation = Rotations.Lerp(body.Rotation, facing, Time.DeltaTime * TurnRate);
        }

        var from = Owner.Position;
        var to = from + new Vector3(d.X * MoveStep, 0, d.Y * MoveStep);
        if (WalkBounds.In(World) is { } bounds && bounds.IsActiveAndEnabled) to = bounds.Limit(from, to);
        Owner.Position = to;
    }

    /// <summary>Throws one money token from the character into <paramref name="tarTrans"/>; it is destroyed on landing.</summary>
    public void OnLoseMoney(SceneObject tarTrans)
    {
        // Removed at the runner gate, the movement may still be named by a stale reference: it throws nothing then.
        if (!this.Exists() || Scene is null || !tarTrans.Exists()) return;
        var template = MainControl.main?.prefeb?.heartPF ?? throw new GameDataException("The template holder has no money token template (heartPF).");
        var scene = World;
        var token = scene.Instantiate(template, Owner.Position, template.LocalRotation);
        token.JumpTo(tarTrans.Position, TokenJumpHeight, 1, TokenJumpSeconds).OnComplete(() => scene.Destroy(token));
    }
}
