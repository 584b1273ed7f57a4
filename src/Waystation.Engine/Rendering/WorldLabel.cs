using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Rendering;

public enum LabelAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text drawn in the world on its object's local XY plane. It reads correctly when its forward axis
/// points away from the viewer. Accepts the same colour markup as interface text.
/// </summary>
public sealed class WorldLabel : Component
{
    public string text = "";
    public Color color = Color.White;

    /// <summary>Height of one line in world units.</summary>
    public float lineHeight = 0.5f;
    public LabelAlignment alignment = LabelAlignment.Center;
    public Vector3 offset;

    /// <summary>Turn towards the camera every frame instead of keeping the object's own rotation.</summary>
    public bool faceCamera;

    /// <summary>
    /// Where two labels would cover each other on the screen, the higher keeps its place and the lower moves
    /// aside or fades (see <see cref="LabelLayout"/>).
    /// </summary>
    public int priority;
}

/// <summary>A picture (or a plain coloured square) that always faces the camera, centred on its object.</summary>
public sealed class Billboard : Component
{
    public Picture? picture;
    public Color color = Color.White;

    /// <summary>Width and height in world units (times the object's scale).</summary>
    public Vector2 size = Vector2.One;
    public Vector3 offset;
}
