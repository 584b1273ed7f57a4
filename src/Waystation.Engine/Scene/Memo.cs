namespace Waystation.Engine.Scene;

/// <summary>
/// The engine's memos: answers kept until their key changes. Each can be switched off on a scene
/// (<see cref="Scene.MemosOff"/>), so that a test can run the same change with and without it and compare.
/// </summary>
[Flags]
internal enum Memo : ushort
{
    None = 0,

    /// <summary>A rectangle's layout, keyed on its parent rectangle (or the canvas's it falls back on) and its own anchors, pivot and size.</summary>
    Layout = 1 << 0,

    /// <summary>Whether a canvas has none above it, keyed on the hierarchy version.</summary>
    RootCanvas = 1 << 1,

    /// <summary>A canvas's scale, keyed on the screen, the reference resolution and the match.</summary>
    CanvasScale = 1 << 2,

    /// <summary>An overlay canvas's placement, keyed on the screen, the scale and the placement of it and its parent.</summary>
    CanvasPlacement = 1 << 3,

    /// <summary>A canvas's flattened tree, keyed on the hierarchy version.</summary>
    CanvasTree = 1 << 4,

    /// <summary>The root canvases in drawing order, keyed on the hierarchy version.</summary>
    CanvasList = 1 << 5,

    /// <summary>The main camera, keyed on the cameras' signals and their main marks.</summary>
    MainCamera = 1 << 6,

    /// <summary>A collider's or solid's world shape, keyed on its object's world stamp and its own settings.</summary>
    Shapes = 1 << 7,

    /// <summary>The body above a collider, keyed on the bodies version.</summary>
    Bodies = 1 << 8,

    /// <summary>A camera's widened view and focal length, keyed on its lens settings and the screen.</summary>
    CameraLens = 1 << 9,

    /// <summary>The world labels gathered (keyed on the hierarchy version) and laid out (keyed on the frame, the screen and the camera).</summary>
    Labels = 1 << 10,

    /// <summary>An object's activity in the hierarchy, keyed on the scene's activity version.</summary>
    Activity = 1 << 11,

    All = (1 << 12) - 1,
}
