using Waystation.Engine.Hosting;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The script host whose every frame autoplay plays first: the script decides how long the game runs (and may
/// press keys); autoplay does the playing. Headless or in the window, whatever host it wraps.
/// </summary>
public static class AutoplayHost
{
    public static WrappedHost Wrap(IScriptHost inner, AutoPlayer player) => WrappedHost.Around(inner, before: player.Tick);
}
