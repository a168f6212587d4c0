using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// Procedural meshes of the demo car: a lofted body with hood, cabin and boot, dense enough (a few thousand
/// vertices) for damage to dent it, and a tyre whose axle runs along x.
/// </summary>
public static class DemoCarMeshes
{
    /// <summary>
    /// The body: <paramref name="slices"/> cross-sections along z, each a rounded box of <paramref name="ringPoints"/>
    /// points, closed by a fan at each end. Its bottom sits at <paramref name="bottom"/> in the car's frame.
    /// </summary>
    public static Mesh Body(float length = 4.2f, float width = 1.8f, float bottom = 0.05f, int slices = 64, int ringPoints = 48)
    {
        slices = Math.Max(2, slices);
        ringPoints = Math.Max(8, ringPoints);
        int ring = ringPoints + 1;
        var vertices = new List<Vector3>(slices * ring + 2);
        var uv = new List<Vector2>(slices * ring + 2);
        var triangles = new List<int>(slices * ringPoints * 6 + ringPoints * 6);
        float half = length / 2f;

        for (int s = 0; s < slices; s++)
        {
            float t = s / (float)(slices - 1);
            float z = -half + t * length;
            float u = MathF.Abs(z) / half;
            // Ends pull in and down so that bumpers are rounded rather than flat walls.
            float w = width / 2f * (1f - 0.25f * MathF.Pow(u, 6f));
            float top = Top(z, half);
            float endDrop = 0.12f * MathF.Pow(u, 8f);
            float yc = (bottom + endDrop + top) / 2f, hh = (top - bottom - endDrop) / 2f;
            for (int k = 0; k < ring; k++)
            {
                float a = k / (float)ringPoints * MathF.Tau;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                // A superellipse section: boxy sides and roof with rounded corners.
                float x = w * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.4f);
                float y = yc + hh * MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), 0.4f);
                vertices.Add(new Vector3(x, y, z));
                uv.Add(new Vector2(k / (float)ringPoints, t));
            }
        }
        for (int s = 0; s < slices - 1; s++)
        {
            int a0 = s * ring, b0 = (s + 1) * ring;
            for (int k = 0; k < ringPoints; k++)
            {
                int a = a0 + k, b = b0 + k;
                triangles.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        }
        foreach (bool front in new[] { false, true })
        {
            int first = front ? (slices - 1) * ring : 0;
            var centre = Vector3.Zero;
            for (int k = 0; k < ringPoints; k++) centre += vertices[first + k];
            centre /= ringPoints;
            int c = vertices.Count;
            vertices.Add(centre);
            uv.Add(new Vector2(0.5f, front ? 1f : 0f));
            for (int k = 0; k < ringPoints; k++)
            {
                // Faces point out of the car: +z at the front cap, -z at the back one.
                if (front) triangles.AddRange(new[] { c, first + k, first + k + 1 });
                else triangles.AddRange(new[] { c, first + k + 1, first + k });
            }
        }

        var mesh = new Mesh("DemoCarBody");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetUVs(uv.ToArray());
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    // Roof line: hood at 0.75 m, a cabin up to 1.32 m between windscreen and rear window, the boot a little higher
    // than the hood, both ends sloping down.
    private static float Top(float z, float half)
    {
        float cabin = Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(0.75f, 0.05f, z)) * Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(-1.45f, -0.95f, z));
        float hood = 0.75f - 0.14f * Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(half - 0.8f, half, z));
        float boot = 0.8f - 0.12f * Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(-half + 0.6f, -half, z));
        float lower = z >= 0f ? hood : boot;
        return lower + (1.32f - lower) * cabin;
    }

    /// <summary>A tyre of the given radius and width with its axle along x, centred on its origin.</summary>
    public static Mesh Wheel(float radius, float width = 0.25f, int segments = 32)
    {
        var mesh = MeshBuilder.Cylinder(radius, width, segments, "DemoCarWheel");
        var turn = Rot.AngleAxis(90f, Vector3.UnitZ);
        var v = mesh.vertices;
        var n = mesh.normals;
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], turn);
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.Transform(n[i], turn);
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.RecalculateBounds();
        return mesh;
    }
}
