using Waystation.Engine.Scene;

namespace Waystation.Engine.UI;

/// <summary>
/// A panel whose buttons the focus steps through while it is shown: a gamepad's d-pad or stick, or the arrow
/// keys, move the focus to the nearest shown button in that direction, and A or Enter presses it (see
/// <see cref="UIEventSystem.Focused"/>). Of the shown scopes with a button to focus, the one drawn last (on top)
/// holds the focus. The object's own button, if it has one, belongs to the scope.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Where the focus lands when the scope comes up; null for its first shown button in the hierarchy.</summary>
    public Button? first;

    protected internal override void OnSceneEnter(Scene.Scene scene) => UIEventSystem.For(scene).Register(this);

    // Where the scope's object lies among the root canvases' walks (it lies in one at most), as of a hierarchy version.
    internal long placeVersion = -1;
    internal Canvas? placeCanvas;
    internal int placeCanvasIndex = -1, placeNode = -1;
}
