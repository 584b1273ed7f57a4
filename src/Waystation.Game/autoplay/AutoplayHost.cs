using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;

namespace Waystation.Game.Autoplay;

/// <summary>
/// A script host whose every frame autoplay plays first: the script decides how long the game runs (and may
/// press keys); autoplay does the playing. Headless or in the window, whatever host it wraps; it has set frame
/// times only when the host it wraps has them (<see cref="Wrap"/>), since a window's frames last as long as they take.
/// </summary>
public class AutoplayHost(IScriptHost inner, AutoPlayer player) : IScriptHost
{
    public static AutoplayHost Wrap(IScriptHost inner, AutoPlayer player) =>
        inner is IFrameTimeHost ? new FixedFrames(inner, player) : new AutoplayHost(inner, player);

    public Scene Scene => inner.Scene;

    public ScriptedInput Input => inner.Input;

    public AutoPlayer Player => player;

    public void RunFrame()
    {
        player.Tick();
        inner.RunFrame();
    }

    public void RunSeconds(double seconds)
    {
        if (Scene.Time.TimeScale <= 0) throw new InvalidOperationException("Game time is frozen (time scale 0); it would never advance.");
        double end = Scene.Time.Now + seconds - 1e-9;
        while (Scene.Time.Now < end) RunFrame();
    }

    private sealed class FixedFrames(IScriptHost inner, AutoPlayer player) : AutoplayHost(inner, player), IFrameTimeHost
    {
        private readonly IFrameTimeHost frames = (IFrameTimeHost)inner;

        public float FrameSeconds
        {
            get => frames.FrameSeconds;
            set => frames.FrameSeconds = value;
        }
    }
}
