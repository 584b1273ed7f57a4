using Waystation.Engine.Input;

namespace Waystation.Engine.Hosting;

/// <summary>
/// A script host that does something of its own before and after every frame of the host it wraps (a player
/// that plays the frame, a recorder that samples it). It has set frame times only when the wrapped host has
/// them (<see cref="Around"/>), since a window's frames last as long as they take.
/// </summary>
public class WrappedHost : IScriptHost
{
    private readonly IScriptHost inner;
    private readonly Action? before;
    private readonly Action? after;

    private WrappedHost(IScriptHost inner, Action? before, Action? after) => (this.inner, this.before, this.after) = (inner, before, after);

    /// <summary>Wraps <paramref name="inner"/>, calling <paramref name="before"/> and <paramref name="after"/> around each of its frames.</summary>
    public static WrappedHost Around(IScriptHost inner, Action? before = null, Action? after = null) =>
        inner is IFrameTimeHost ? new FixedFrames(inner, before, after) : new WrappedHost(inner, before, after);

    public Scene.Scene Scene => inner.Scene;

    public ScriptedInput Input => inner.Input;

    public void RunFrame()
    {
        before?.Invoke();
        inner.RunFrame();
        after?.Invoke();
    }

    public void RunSeconds(double seconds)
    {
        if (Scene.Time.TimeScale <= 0) throw new InvalidOperationException("Game time is frozen (time scale 0); it would never advance.");
        double end = Scene.Time.Now + seconds - 1e-9;
        while (Scene.Time.Now < end) RunFrame();
    }

    private sealed class FixedFrames(IScriptHost inner, Action? before, Action? after) : WrappedHost(inner, before, after), IFrameTimeHost
    {
        private readonly IFrameTimeHost frames = (IFrameTimeHost)inner;

        public float FrameSeconds
        {
            get => frames.FrameSeconds;
            set => frames.FrameSeconds = value;
        }
    }
}
