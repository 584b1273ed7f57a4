using System.Numerics;
using Waystation.Engine.Rendering;

namespace Waystation.Engine.UI;

/// <summary>
/// Conversions between screen points and interface rectangles. The camera argument is the camera that
/// shows the canvas; an overlay canvas is not seen through any camera, so for it the argument is ignored,
/// and for a camera-mode canvas a null argument means the canvas's own camera.
/// </summary>
public static class CanvasMath
{
    /// <summary>The point on the rectangle's plane under a screen point, in world space; false when the plane is edge-on or behind the camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        var canvas = rect.Owner.GetComponentInParent<Canvas>();
        Ray ray;
        if (canvas is null)
        {
            if (camera is null) return false;
            ray = camera.ScreenPointToRay(screenPoint);
        }
        else if (canvas.renderMode == CanvasRenderMode.ScreenSpaceCamera && (camera ?? canvas.ViewCamera) is { } cam)
        {
            ray = cam.ScreenPointToRay(screenPoint);
        }
        else
        {
            ray = canvas.ScreenRay(screenPoint);
        }
        var normal = rect.Owner.Forward;
        if (!ray.IntersectPlane(rect.Owner.Position, normal, out float d)) return false;
        worldPoint = ray.GetPoint(d);
        return true;
    }

    /// <summary>A screen point in the rectangle's local units (relative to its pivot, y up); false when it does not meet the rectangle's plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.Owner.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>A world point as a screen point through <paramref name="camera"/>; an overlay canvas's world units are already screen pixels (null camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a screen point lies inside the rectangle as drawn.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        var canvas = rect.Owner.GetComponentInParent<Canvas>();
        return canvas is not null && UIEventSystem.Contains(canvas, rect, screenPoint);
    }
}
