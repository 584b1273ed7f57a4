using Waystation.Engine.Scene;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The gate that takes the player from the facility to the runner leg. Autoplay walks into it when the
/// facility has nothing left to do. A gate behaviour implements it; one named ChangeRunner is found by its
/// name too, so the gate works before it says so.
/// </summary>
public interface IRunnerGate
{
    SceneObject Owner { get; }
}
