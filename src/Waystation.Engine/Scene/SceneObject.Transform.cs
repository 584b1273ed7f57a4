using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Waystation.Engine.Mathematics;
using static Waystation.Engine.Mathematics.BitEquality;

namespace Waystation.Engine.Scene;

// The transform half of a scene object. World values are cached and recomputed on demand after a
// change anywhere above, because rendering and physics read them far more often than they change.
public sealed partial class SceneObject
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;

    // Grows each time the world values are marked stale, so a reader can tell that they have not moved
    // since it last looked without reading them again.
    internal int WorldStamp;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    private void RemakeTransform()
    {
        (localPosition, localRotation, localScale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);
        worldDirty = true;
        WorldStamp = 0;
        (worldPosition, worldRotation, worldScale) = (Vector3.Zero, Quaternion.Identity, Vector3.One);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // Putting back the value already there changes nothing, so the world values below stay valid.
            if (SameBits(localPosition, value)) return;
            localPosition = value;
            InvalidateTransform();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (SameBits(localRotation, q)) return;
            localRotation = q;
            InvalidateTransform();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (SameBits(localScale, value)) return;
            localScale = value;
            InvalidateTransform();
        }
    }

    /// <summary>
    /// Puts back a local placement read from this object earlier, as it was: the rotation is not normalised
    /// again, so the world values come out the same bit for bit.
    /// </summary>
    internal void RestoreLocal(Vector3 position, Quaternion rotation)
    {
        if (SameBits(localPosition, position) && SameBits(localRotation, rotation)) return;
        localPosition = position;
        localRotation = rotation;
        InvalidateTransform();
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch x, yaw y, roll z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set => LocalRotation = parent is null ? value : parent.WorldInverse * value;
    }

    // The inverse of the world rotation, worked out when first asked after the world values were: placing the
    // children of one object (a ragdoll's bodies, a body's parts) asks it of the same parent again and again.
    private Quaternion worldInverse;
    private bool inverseKnown;

    private Quaternion WorldInverse
    {
        get
        {
            UpdateWorld();
            if (!inverseKnown)
            {
                worldInverse = Quaternion.Inverse(worldRotation);
                inverseKnown = true;
            }
            return worldInverse;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The product of the local scales down to this object (exact without rotated non-uniform scaling above).</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Rotations.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inverse = WorldInverse;
        var v = Vector3.Transform(world - worldPosition, inverse);
        return new Vector3(SafeDiv(v.X, worldScale.X), SafeDiv(v.Y, worldScale.Y), SafeDiv(v.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, WorldInverse);

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up) => Rotation = Rotations.LookRotation(target - Position, up);

    public void LookAt(Vector3 target) => LookAt(target, Rotations.Up);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>The local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? 0f : a / b;

    internal void InvalidateTransform()
    {
        if (worldDirty) return;
        MarkDirtyTree(this);
    }

    private static void MarkDirtyTree(SceneObject o)
    {
        o.worldDirty = true;
        o.WorldStamp++;
        foreach (var c in CollectionsMarshal.AsSpan(o.children))
            if (!c.worldDirty) MarkDirtyTree(c);
    }

    internal void InvalidateTransformForced() => MarkDirtyTree(this);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdateWorld()
    {
        if (worldDirty) RecomputeWorld();
    }

    private void RecomputeWorld()
    {
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.UpdateWorld();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
        }
        worldDirty = false;
        inverseKnown = false;
    }
}
