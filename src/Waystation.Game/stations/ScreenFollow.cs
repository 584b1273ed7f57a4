using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Game.Stations;

/// <summary>
/// Keeps an interface element over a point of the world: each frame, after everything has moved, the element is
/// put where <see cref="target"/> plus <see cref="offset"/> (world units) appears on the screen. Used for the
/// stations' progress bars and the player's pick-up ring, which belong to things in the world.
/// </summary>
public sealed class ScreenFollow : Behaviour
{
    public SceneObject? target;

    public Vector3 offset;

    protected override void OnEnable() => Follow();

    protected override void OnAfterFrame() => Follow();

    private void Follow()
    {
        if (!target.Exists() || Owner.GetComponent<RectTransform>() is not { } rect || World.MainCamera is not { } camera) return;
        var screen = CanvasMath.WorldToScreenPoint(camera, target.Position + offset);
        if (CanvasMath.ScreenPointToWorldPointInRectangle(rect, screen, null, out var onCanvas)) Owner.Position = onCanvas;
    }
}
