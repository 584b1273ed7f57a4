namespace Waystation.Engine.Tweening;

// Moving a tween to a point of its timeline and writing the value it has there.
public sealed partial class TweenManager
{
    // Frame durations are floats summed in doubles; this keeps a tween from ending a frame late
    // because its duration, as a float, came out a hair above the sum.
    private const double Epsilon = 1e-5;

    /// <summary>Moves <paramref name="r"/> to <paramref name="elapsed"/> seconds (delay included). Returns whether it reached its end.</summary>
    private bool Goto(TweenRecord r, double elapsed, bool finishing)
    {
        r.Elapsed = elapsed;
        double local = elapsed - r.Delay;
        if (local < 0 && !finishing) return false;
        if (!r.Started)
        {
            // Start values are read when the tween begins (after its delay, or when its sequence reaches it),
            // so a step of a sequence starts where the step before it left the object.
            r.Started = true;
            r.Kind.Capture(r);
        }
        bool done;
        if (r.Kind == TweenKind.Sequence)
        {
            // At its end every step is run out, so no step is cut short by rounding of the timeline.
            done = finishing || local >= r.Sequence!.Length - Epsilon;
            RunSteps(r, done ? double.MaxValue : local, done);
        }
        else
        {
            done = finishing || local >= r.Duration - Epsilon;
            float p = done || r.Duration <= 0 ? 1f : (float)(local / r.Duration);
            r.Kind.Apply(r, p, Easing.Evaluate(r.Ease, p, r.Overshoot));
        }
        if (r.Alive) Call(r.Updated);
        return done;
    }
}
