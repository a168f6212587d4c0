using System.Numerics;

namespace Dyvo.Platform.Rendering;

/// <summary>View-frustum planes and the box-against-planes test used for culling and budget decisions.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes of the volume a view-projection matrix (row vectors, clip depth -w..w) maps into the
    /// view, normals pointing inward, in the order left, right, bottom, top, near, far.
    /// </summary>
    public static void CalculateFrustumPlanes(Matrix4x4 viewProjection, Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed.", nameof(planes));
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c3 + c0);
        planes[1] = Make(c3 - c0);
        planes[2] = Make(c3 + c1);
        planes[3] = Make(c3 - c1);
        planes[4] = Make(c3 + c2);
        planes[5] = Make(c3 - c2);
    }

    public static Plane[] CalculateFrustumPlanes(Matrix4x4 viewProjection)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(viewProjection, planes);
        return planes;
    }

    public static Plane[] CalculateFrustumPlanes(Camera camera) => CalculateFrustumPlanes(camera.worldToCameraMatrix * camera.projectionMatrix);

    /// <summary>
    /// True when the box may be inside the volume: false only when it lies wholly behind one plane. Boxes near
    /// a frustum corner can pass while outside; that errs on the side of drawing.
    /// </summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        foreach (var p in planes)
        {
            // The box corner farthest along the plane normal.
            var n = p.Normal;
            float reach = MathF.Abs(n.X) * bounds.extents.X + MathF.Abs(n.Y) * bounds.extents.Y + MathF.Abs(n.Z) * bounds.extents.Z;
            if (Vector3.Dot(n, bounds.center) + p.D + reach < 0f) return false;
        }
        return true;
    }

    private static Plane Make(Vector4 v)
    {
        float length = new Vector3(v.X, v.Y, v.Z).Length();
        return length > 1e-12f ? new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length) : new Plane(0, 0, 0, 0);
    }
}
