using Waystation.Engine.Scene;

namespace Waystation.Game.People;

/// <summary>The people broadcasts' callback type: no arguments, no result.</summary>
public delegate void Stop();

public static class StopLists
{
    /// <summary>A new, empty multicast list of people broadcasts.</summary>
    public static CallbackList<Stop> NewList() => new(static cb => cb());
}
