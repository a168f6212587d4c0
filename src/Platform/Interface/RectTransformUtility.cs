using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>
/// Conversions between screen pixels (origin bottom left, as cameras use) and interface rectangles. Screen-mode
/// canvases live in pixel space, so the camera matters only for world-space canvases.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in its local space;
    /// false when the plane is seen edge-on or lies behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        Vector3 local = Vector3.Transform(world, rect.Transform.WorldToLocalMatrix);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        Vector3 normal = Vector3.TransformNormal(Vector3.UnitZ, rect.Transform.LocalToWorldMatrix);
        if (normal.LengthSquared() < 1e-12f) return false;
        normal = Vector3.Normalize(normal);
        Vector3 planePoint = rect.Transform.Position;
        Vector3 origin, direction;
        if (camera is not null && IsWorldSpace(rect))
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            origin = ray.origin;
            direction = ray.direction;
        }
        else
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (camera is not null && IsWorldSpace(rect) && t < 0f) return false;
        worldPoint = origin + direction * t;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.rect, local);

    /// <summary>Screen pixels (origin bottom left) of a world point: itself for screen-mode canvases.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Inclusive of the far edges, so a point on a rectangle's border hits it.</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    private static bool IsWorldSpace(RectTransform rect) =>
        rect.GetComponentInParent<Canvas>()?.rootCanvas.renderMode == RenderMode.WorldSpace;
}
