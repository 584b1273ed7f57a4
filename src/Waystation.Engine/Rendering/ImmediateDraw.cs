using System.Numerics;
using System.Runtime.CompilerServices;

namespace Waystation.Engine.Rendering;

/// <summary>
/// Drawing calls for the immediate-mode GUI pass and the debug-drawing pass. Desktop registers a real
/// sink for its scene; headless scenes get one that ignores every call.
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

/// <summary>Finds the immediate-mode drawing sink of a scene.</summary>
public static class ImmediateDraw
{
    private static readonly ConditionalWeakTable<Scene.Scene, IImmediateDraw> Sinks = new();

    private sealed class Nothing : IImmediateDraw
    {
        public void Line(Vector3 from, Vector3 to, Color color) { }
        public void WireBox(Matrix4x4 localToWorld, Color color) { }
        public void WireSphere(Vector3 center, float radius, Color color) { }
        public void ScreenText(Vector2 screenPoint, string text, float size, Color color) { }
        public void ScreenRect(Vector2 min, Vector2 size, Color color) { }
    }

    private static readonly IImmediateDraw None = new Nothing();

    /// <summary>The sink for <paramref name="scene"/>; one that ignores everything when none is registered.</summary>
    public static IImmediateDraw For(Scene.Scene scene) => Sinks.TryGetValue(scene, out var s) ? s : None;

    public static void Register(Scene.Scene scene, IImmediateDraw sink) => Sinks.AddOrUpdate(scene, sink);
}
