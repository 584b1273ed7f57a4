using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Rendering;

public enum PrimitiveMesh
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Plane,
}

/// <summary>Draws one unit primitive (size 1 on every axis, centred) at the object's transform, offset and sized locally.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    public Material? material;
    public Vector3 offset;
    public Vector3 size = Vector3.One;
    public bool castShadow = true;
}

/// <summary>A polyline with a width that runs from <see cref="startWidth"/> to <see cref="endWidth"/>.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> positions = [];
    public bool useWorldSpace = true;
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public Color color = Color.White;

    public int PositionCount => positions.Count;

    public void SetPosition(int index, Vector3 position)
    {
        while (positions.Count <= index) positions.Add(Vector3.Zero);
        positions[index] = position;
    }
}

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    public Color background = new(0.55f, 0.75f, 0.95f);

    /// <summary>Marks the scene's main camera (the first live one wins).</summary>
    public bool isMain;
}
