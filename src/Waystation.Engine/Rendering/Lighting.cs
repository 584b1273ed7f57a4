using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Rendering;

/// <summary>
/// The scene's sun: light travels along its object's forward axis. The first live one is used; a scene
/// without one is lit from above, front and right. Ground-contact shadows fall on <see cref="shadowPlaneHeight"/>.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 0.8f;

    /// <summary>Light from the sky half, blended by a surface's upward facing with <see cref="groundAmbient"/>.</summary>
    public Color skyAmbient = new(0.46f, 0.5f, 0.6f);
    public Color groundAmbient = new(0.26f, 0.25f, 0.24f);

    /// <summary>Darkness of the blob shadows under shadow-casting renderers, 0 to 1.</summary>
    public float shadowStrength = 0.45f;

    /// <summary>Height of the ground that the blob shadows lie on.</summary>
    public float shadowPlaneHeight;

    /// <summary>The direction the light travels in, world space.</summary>
    public Vector3 Direction => Owner.Forward;

    /// <summary>The scene's light: the first live one in hierarchy order, or null.</summary>
    public static DirectionalLight? Find(Scene.Scene scene)
    {
        foreach (var r in scene.Roots)
        {
            var l = r.GetComponentInChildren<DirectionalLight>();
            if (l is { IsActiveAndEnabled: true }) return l;
        }
        return null;
    }
}
