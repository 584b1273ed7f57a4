using System.Numerics;

namespace Waystation.Engine.Rendering;

/// <summary>
/// Whether any live camera of a scene sees a sphere: the test a body makes to skip work no picture shows.
/// The cameras' view volumes are worked out once a frame, as the cameras stand the first time a frame asks;
/// a camera that moves later in the same frame is seen where it stood, so callers pad the sphere by what a
/// camera moves in a frame. What skipped work unseen says so (<see cref="SkippedUnseen"/>) and is asked again
/// once the frame's cameras have moved, so that a camera that jumps (a cut) never shows it a frame behind.
/// </summary>
public sealed class CameraViews
{
    private readonly Scene.Scene scene;
    private View[] views = new View[4];
    private int viewCount;
    private long frame = -1;
    private int cameraCount = -1;
    private readonly List<IUnseenWork> skipped = [];

    /// <summary>Work left undone because no camera saw it, to be done after all if a camera sees it at the frame's end.</summary>
    public interface IUnseenWork
    {
        /// <summary>Asked once the cameras stand where the frame leaves them.</summary>
        void CatchUpIfSeen(CameraViews views);
    }

    /// <summary><paramref name="work"/> skipped this frame because no camera saw it.</summary>
    public void SkippedUnseen(IUnseenWork work) => skipped.Add(work);

    /// <summary>At the frame's end: the views again, as the cameras stand now, for what skipped its work.</summary>
    internal void ReviewSkipped()
    {
        if (skipped.Count == 0) return;
        Gather(scene.LiveCameras);
        for (int i = 0; i < skipped.Count; i++) skipped[i].CatchUpIfSeen(this);
        skipped.Clear();
    }

    internal CameraViews(Scene.Scene scene) => this.scene = scene;

    // A camera's position and inverse rotation, and its four side planes through the eye in camera space
    // (x right, y up, z ahead), each as the edge's slope at depth 1 and one over its normal's length.
    private struct View
    {
        public Vector3 Position;
        public Quaternion Inverse;
        public float Left, Right, Bottom, Top;
        public float LeftNorm, RightNorm, BottomNorm, TopNorm;
        public float Near, Far;
    }

    /// <summary>
    /// Whether the sphere at <paramref name="center"/> (world) of <paramref name="radius"/> lies at least partly inside
    /// some live camera's view; true in a scene without one, where nothing tells what is seen.
    /// </summary>
    public bool AnySees(Vector3 center, float radius)
    {
        var cameras = scene.LiveCameras;
        if (frame != scene.Time.FrameCount || cameraCount != cameras.Count) Gather(cameras);
        if (viewCount == 0) return true;
        for (int i = 0; i < viewCount; i++)
            if (Sees(in views[i], center, radius)) return true;
        return false;
    }

    private static bool Sees(in View v, Vector3 center, float radius)
    {
        var p = Vector3.Transform(center - v.Position, v.Inverse);
        if (p.Z < v.Near - radius || p.Z > v.Far + radius) return false;
        return (p.X - v.Left * p.Z) * v.LeftNorm >= -radius
            && (v.Right * p.Z - p.X) * v.RightNorm >= -radius
            && (p.Y - v.Bottom * p.Z) * v.BottomNorm >= -radius
            && (v.Top * p.Z - p.Y) * v.TopNorm >= -radius;
    }

    private void Gather(IReadOnlyList<Camera> cameras)
    {
        frame = scene.Time.FrameCount;
        cameraCount = cameras.Count;
        viewCount = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.Enabled || cam.IsDestroyed || !cam.Owner.ActiveInHierarchy) continue;
            var (l, r, b, t) = cam.FrustumAtUnitDepth;
            if (viewCount == views.Length) Array.Resize(ref views, views.Length * 2);
            views[viewCount++] = new View
            {
                Position = cam.Owner.Position,
                Inverse = Quaternion.Inverse(cam.Owner.Rotation),
                Left = l, Right = r, Bottom = b, Top = t,
                LeftNorm = 1f / MathF.Sqrt(1f + l * l), RightNorm = 1f / MathF.Sqrt(1f + r * r),
                BottomNorm = 1f / MathF.Sqrt(1f + b * b), TopNorm = 1f / MathF.Sqrt(1f + t * t),
                Near = cam.nearClip, Far = cam.farClip,
            };
        }
    }
}
