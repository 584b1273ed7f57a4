using System.Numerics;
using Raylib_cs;
using Camera = Waystation.Engine.Rendering.Camera;

namespace Waystation.Desktop.Drawing;

// What the camera sees, for leaving out what it does not.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// The camera's view volume for culling, built from the same numbers as the projection (<see cref="Begin3D"/>):
    /// the engine camera's frustum at unit depth, lens shift and jolt included, and raylib's near and far distances.
    /// </summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 eye;
        private readonly Quaternion toCamera;
        private readonly float near, far;
        // Each side plane through the eye as (a, b): a point (x or y, z) in camera space is inside when a * x + b * z >= 0, unit length.
        private readonly Vector2 left, right, bottom, top;

        public ViewVolume(Camera cam)
        {
            eye = cam.Owner.Position;
            toCamera = Quaternion.Inverse(cam.Owner.Rotation);
            near = (float)Rlgl.GetCullDistanceNear();
            far = (float)Rlgl.GetCullDistanceFar();
            var f = cam.FrustumAtUnitDepth;
            left = Vector2.Normalize(new Vector2(1, -f.Left));
            right = Vector2.Normalize(new Vector2(-1, f.Right));
            bottom = Vector2.Normalize(new Vector2(1, -f.Bottom));
            top = Vector2.Normalize(new Vector2(-1, f.Top));
        }

        public bool Sees(Vector3 centre, float radius)
        {
            // A little slack, so rounding never loses an edge that touches the picture.
            float r = radius * 1.02f + 0.02f;
            var q = Vector3.Transform(centre - eye, toCamera);
            if (q.Z + r < near || q.Z - r > far) return false;
            if (left.X * q.X + left.Y * q.Z < -r || right.X * q.X + right.Y * q.Z < -r) return false;
            return bottom.X * q.Y + bottom.Y * q.Z >= -r && top.X * q.Y + top.Y * q.Z >= -r;
        }
    }
}
