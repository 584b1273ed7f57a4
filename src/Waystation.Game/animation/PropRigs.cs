/*
 * Moves single objects without body parts by placing them about their rest pose. An animator calls
 * Choose for the state name, MotionOf turns that name into a number through Motions.Of, and Pose
 * compares the number to decide between moving and Rest. The rigs keep no state of their own, so
 * one instance can drive many animators: the motion is computed from the animator's Clock, and dt
 * goes unused.
 */
using System.Numerics;
using Waystation.Engine.Animation;

namespace Waystation.Game.Animation;

/// <summary>A rig that moves its own object about its rest placement in one state and rests in the others.</summary>
public abstract class PropRig : IAnimatorRig
{
    public abstract IReadOnlyList<string> States { get; }

    public IReadOnlyList<string> Parts => [];

    public IReadOnlyList<string> Bools => Motions.BoolNames;

    public IReadOnlyList<string> Floats => Motions.FloatNames;

    public string? FrameBool => null;

    public string? FrameFloat => null;

    public int MotionOf(string state) => Motions.Of(state);

    /// <summary>
    /// Keeps the current state, so a rig that doesn't override this changes state only when
    /// something else sets it.
    /// </summary>
    public virtual string Choose(Animator animator) => animator.CurrentState;

    public abstract void Pose(Animator animator, float dt);
}

/// <summary>A bed frame that shakes while "Shake" is on.</summary>
public sealed class BedRig : PropRig
{
    public override IReadOnlyList<string> States { get; } = ["Idle", "Shake"];

    public override string Choose(Animator animator) => animator.GetBool("Shake") ? "Shake" : "Idle";

    public override void Pose(Animator animator, float dt)
    {
        if (animator.Motion != (int)Motion.Shake)
        {
            animator.Rest();
            return;
        }
        float t = animator.Clock * 25f;
        // The differing factors keep the axes out of step, so the shake doesn't look like one
        // swing. Abs holds the lift between 0 and 0.05, never below rest.
        animator.Place(
            new Vector3(MathF.Sin(t) * 0.04f, MathF.Abs(MathF.Sin(t * 0.7f)) * 0.05f, MathF.Cos(t * 1.3f) * 0.03f),
            new Vector3(MathF.Sin(t * 0.9f) * 1.5f, 0, MathF.Sin(t * 1.1f) * 2.5f));
    }
}

/// <summary>A cleaning visual whose "rush" state spins and scrubs.</summary>
public sealed class CleanerRig : PropRig
{
    public override IReadOnlyList<string> States { get; } = ["Idle", "rush"];

    public override void Pose(Animator animator, float dt)
    {
        if (animator.Motion != (int)Motion.Rush)
        {
            animator.Rest();
            return;
        }
        float t = animator.Clock;
        // The turn wraps at 360: at Clock 1, 540 becomes 180.
        animator.Place(
            new Vector3(MathF.Sin(t * 12f) * 0.25f, MathF.Abs(MathF.Sin(t * 24f)) * 0.05f, MathF.Cos(t * 9f) * 0.15f),
            new Vector3(MathF.Sin(t * 24f) * 10f, t * 540f % 360f, 0));
    }
}

/// <summary>A pickup that turns and bobs (hearts, coins).</summary>
public sealed class SpinRig : PropRig
{
    public override IReadOnlyList<string> States { get; } = ["Idle"];

    public override void Pose(Animator animator, float dt)
    {
        float t = animator.Clock;
        // Height swings between 0 and 0.2 above rest; a full turn takes 3 units of Clock.
        animator.Place(new Vector3(0, 0.1f + MathF.Sin(t * 3f) * 0.1f, 0), new Vector3(0, t * 120f % 360f, 0));
    }
}
