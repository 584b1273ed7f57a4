using Waystation.Engine.Scene;

namespace Waystation.Game.Core.Boot;

/// <summary>The root's holder of two templates that other behaviours spawn.</summary>
public sealed class PrefebNeed : Behaviour
{
    /// <summary>The flying coin of the heads-up display.</summary>
    public SceneObject? coinPF;

    /// <summary>The token the character throws into an unlock zone while paying.</summary>
    public SceneObject? heartPF;

    public void Init()
    {
    }
}
