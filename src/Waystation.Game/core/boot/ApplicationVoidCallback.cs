using Waystation.Engine.Scene;

namespace Waystation.Game.Core.Boot;

/// <summary>The hub's callback type: no arguments, no result.</summary>
public delegate void ApplicationVoidCallback();

public static class ApplicationVoidCallbacks
{
    /// <summary>A new, empty multicast list of hub callbacks.</summary>
    public static CallbackList<ApplicationVoidCallback> NewList() => new(static cb => cb());
}
