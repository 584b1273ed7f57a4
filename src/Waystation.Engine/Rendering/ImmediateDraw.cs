using System.Numerics;

namespace Waystation.Engine.Rendering;

/// <summary>
/// Drawing calls for the immediate-mode GUI pass and the debug-drawing pass, reached through the scene's
/// services (<see cref="Scene.SceneServices.Draw"/>). The window gives its scene a real sink; headless
/// scenes get one that ignores every call.
/// </summary>
public interface IImmediateDraw
{
    /// <summary>A world-space line.</summary>
    void Line(Vector3 from, Vector3 to, Color color);

    /// <summary>A wire box: a unit cube transformed by <paramref name="localToWorld"/>.</summary>
    void WireBox(Matrix4x4 localToWorld, Color color);

    /// <summary>A wire sphere of three great circles.</summary>
    void WireSphere(Vector3 center, float radius, Color color);

    /// <summary>Text with its top-left corner at a screen point (bottom-left origin), <paramref name="size"/> pixels high.</summary>
    void ScreenText(Vector2 screenPoint, string text, float size, Color color);

    /// <summary>A filled screen rectangle; <paramref name="min"/> is its bottom-left corner.</summary>
    void ScreenRect(Vector2 min, Vector2 size, Color color);
}

/// <summary>The sink of a scene without a window: it ignores every call.</summary>
public sealed class NoImmediateDraw : IImmediateDraw
{
    public static readonly NoImmediateDraw Instance = new();

    private NoImmediateDraw() { }

    public void Line(Vector3 from, Vector3 to, Color color) { }
    public void WireBox(Matrix4x4 localToWorld, Color color) { }
    public void WireSphere(Vector3 center, float radius, Color color) { }
    public void ScreenText(Vector2 screenPoint, string text, float size, Color color) { }
    public void ScreenRect(Vector2 min, Vector2 size, Color color) { }
}
