using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;

namespace Waystation.Game.Autoplay;

/// <summary>
/// A script host whose every frame autoplay plays first: the script decides how long the game runs (and may
/// press keys); autoplay does the playing. Headless or in the window, whatever host it wraps.
/// </summary>
public sealed class AutoplayHost(IScriptHost inner, AutoPlayer player) : IScriptHost, IFrameTimeHost
{
    public Scene Scene => inner.Scene;

    public ScriptedInput Input => inner.Input;

    public AutoPlayer Player => player;

    public float FrameSeconds
    {
        get => inner is IFrameTimeHost h ? h.FrameSeconds : 0;
        set
        {
            if (inner is IFrameTimeHost h) h.FrameSeconds = value;
        }
    }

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
}
