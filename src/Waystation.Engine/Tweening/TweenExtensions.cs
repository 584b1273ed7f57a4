using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tweening;

/// <summary>
/// Transform tweens on scene objects, run by the object's scene (<see cref="Scene.Scene.Tweens"/>).
/// Each is linked to its object: once the object no longer exists the tween stops silently. Start
/// values are read when the tween begins. Tweens run whether the object is active or not. A tween on an
/// object that no longer exists is the empty handle.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween MoveTo(this SceneObject obj, Vector3 to, float duration) => Move(obj, to, Axes.All, false, duration);

    /// <summary>Moves the position in the parent's space to <paramref name="to"/>.</summary>
    public static Tween LocalMoveTo(this SceneObject obj, Vector3 to, float duration) => Move(obj, to, Axes.All, true, duration);

    public static Tween MoveX(this SceneObject obj, float to, float duration) => Move(obj, new Vector3(to, 0, 0), Axes.X, false, duration);

    public static Tween MoveY(this SceneObject obj, float to, float duration) => Move(obj, new Vector3(0, to, 0), Axes.Y, false, duration);

    public static Tween MoveZ(this SceneObject obj, float to, float duration) => Move(obj, new Vector3(0, 0, to), Axes.Z, false, duration);

    public static Tween LocalMoveX(this SceneObject obj, float to, float duration) => Move(obj, new Vector3(to, 0, 0), Axes.X, true, duration);

    public static Tween LocalMoveY(this SceneObject obj, float to, float duration) => Move(obj, new Vector3(0, to, 0), Axes.Y, true, duration);

    public static Tween LocalMoveZ(this SceneObject obj, float to, float duration) => Move(obj, new Vector3(0, 0, to), Axes.Z, true, duration);

    /// <summary>
    /// Jumps to the world position <paramref name="to"/>: the tween's easing carries it from start to end while
    /// <paramref name="jumps"/> arcs of <paramref name="height"/> rise and fall on top; it lands exactly on
    /// <paramref name="to"/>. With <paramref name="snapping"/> every position written is rounded to whole units.
    /// </summary>
    public static Tween JumpTo(this SceneObject obj, Vector3 to, float height, int jumps, float duration, bool snapping = false) =>
        Jump(obj, to, height, jumps, duration, snapping, false);

    /// <summary>As <see cref="JumpTo"/>, in the parent's space (the arcs rise along the parent's up).</summary>
    public static Tween LocalJumpTo(this SceneObject obj, Vector3 to, float height, int jumps, float duration, bool snapping = false) =>
        Jump(obj, to, height, jumps, duration, snapping, true);

    /// <summary>Scales the local scale uniformly to <paramref name="to"/> on all three axes.</summary>
    public static Tween ScaleTo(this SceneObject obj, float to, float duration) => Scale(obj, new Vector3(to), Axes.All, duration);

    public static Tween ScaleTo(this SceneObject obj, Vector3 to, float duration) => Scale(obj, to, Axes.All, duration);

    public static Tween ScaleX(this SceneObject obj, float to, float duration) => Scale(obj, new Vector3(to, 0, 0), Axes.X, duration);

    public static Tween ScaleY(this SceneObject obj, float to, float duration) => Scale(obj, new Vector3(0, to, 0), Axes.Y, duration);

    public static Tween ScaleZ(this SceneObject obj, float to, float duration) => Scale(obj, new Vector3(0, 0, to), Axes.Z, duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="euler"/> (degrees), the shortest way.</summary>
    public static Tween RotateTo(this SceneObject obj, Vector3 euler, float duration) => Rotate(obj, euler, false, duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="euler"/> (degrees), the shortest way.</summary>
    public static Tween LocalRotateTo(this SceneObject obj, Vector3 euler, float duration) => Rotate(obj, euler, true, duration);

    /// <summary>
    /// Moves in world space along a Catmull-Rom curve from the current position through <paramref name="points"/>,
    /// at an even speed; each segment is measured with <paramref name="resolution"/> samples. Ends on the last point.
    /// </summary>
    public static Tween PathTo(this SceneObject obj, ReadOnlySpan<Vector3> points, float duration, int resolution = 10) =>
        Path(obj, points, duration, resolution, false);

    /// <summary>As <see cref="PathTo"/>, with the points in the parent's space.</summary>
    public static Tween LocalPathTo(this SceneObject obj, ReadOnlySpan<Vector3> points, float duration, int resolution = 10) =>
        Path(obj, points, duration, resolution, true);

    /// <summary>Kills every tween on <paramref name="obj"/> or linked to it. Returns how many.</summary>
    public static int KillTweens(this SceneObject obj, bool complete = false) =>
        obj.Scene is { } scene ? scene.Tweens.KillAll(obj, complete) : 0;

    private static TweenRecord? Begin(SceneObject obj, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed) return null;
        var scene = obj.Scene ?? throw new InvalidOperationException($"'{obj.Name}' is part of a template; only objects in a scene can be tweened.");
        return scene.Tweens.Start(kind, obj, duration);
    }

    private static Tween Move(SceneObject obj, Vector3 to, Axes axes, bool local, float duration)
    {
        if (Begin(obj, TweenKind.Move, duration) is not { } r) return default;
        r.To = to;
        r.Axes = axes;
        r.Local = local;
        return new Tween(r);
    }

    private static Tween Jump(SceneObject obj, Vector3 to, float height, int jumps, float duration, bool snapping, bool local)
    {
        if (Begin(obj, TweenKind.Jump, duration) is not { } r) return default;
        r.To = to;
        r.JumpHeight = height;
        r.Jumps = Math.Max(1, jumps);
        r.Snapping = snapping;
        r.Local = local;
        if (snapping) r.To = new Vector3(MathF.Round(to.X), MathF.Round(to.Y), MathF.Round(to.Z));
        return new Tween(r);
    }

    private static Tween Scale(SceneObject obj, Vector3 to, Axes axes, float duration)
    {
        if (Begin(obj, TweenKind.Scale, duration) is not { } r) return default;
        r.To = to;
        r.Axes = axes;
        r.Local = true;
        return new Tween(r);
    }

    private static Tween Rotate(SceneObject obj, Vector3 euler, bool local, float duration)
    {
        if (Begin(obj, TweenKind.Rotate, duration) is not { } r) return default;
        r.ToRotation = Rotations.Euler(euler);
        r.Local = local;
        return new Tween(r);
    }

    private static Tween Path(SceneObject obj, ReadOnlySpan<Vector3> points, float duration, int resolution, bool local)
    {
        if (Begin(obj, TweenKind.Path, duration) is not { } r) return default;
        int count = points.Length + 1;
        r.Path = r.Manager.TakePath(count);
        points.CopyTo(r.Path.Points.AsSpan(1));
        r.PathCount = count;
        r.PathResolution = Math.Clamp(resolution, 1, 100);
        r.Local = local;
        return new Tween(r);
    }
}
