using System.Numerics;

namespace Dyvo.Platform.Rendering;

/// <summary>
/// Simple solids built in code, centred on the origin, wound clockwise seen from outside, with normals and
/// texture coordinates. Hard edges (box faces, cylinder caps) get their own vertices.
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        // Each face by its right and up directions as seen from outside, so pictures are not mirrored.
        b.Quad(new Vector3(h.X, 0, 0), Vector3.UnitZ * size.Z, Vector3.UnitY * size.Y);
        b.Quad(new Vector3(-h.X, 0, 0), -Vector3.UnitZ * size.Z, Vector3.UnitY * size.Y);
        b.Quad(new Vector3(0, h.Y, 0), Vector3.UnitX * size.X, Vector3.UnitZ * size.Z);
        b.Quad(new Vector3(0, -h.Y, 0), -Vector3.UnitX * size.X, Vector3.UnitZ * size.Z);
        b.Quad(new Vector3(0, 0, h.Z), -Vector3.UnitX * size.X, Vector3.UnitY * size.Y);
        b.Quad(new Vector3(0, 0, -h.Z), Vector3.UnitX * size.X, Vector3.UnitY * size.Y);
        return b.ToMesh(name);
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>
    /// A box whose faces are grids of cells no larger than <paramref name="cell"/> m a side, so that a mesh
    /// deformed vertex by vertex (a soft-body panel) has vertices all over its faces, not only at its corners.
    /// </summary>
    public static Mesh Box(Vector3 size, float cell, string name = "Box")
    {
        if (!(cell > 0f)) return Box(size, name);
        var b = new Builder();
        Vector3 h = size * 0.5f;
        b.Grid(new Vector3(h.X, 0, 0), Vector3.UnitZ * size.Z, Vector3.UnitY * size.Y, cell);
        b.Grid(new Vector3(-h.X, 0, 0), -Vector3.UnitZ * size.Z, Vector3.UnitY * size.Y, cell);
        b.Grid(new Vector3(0, h.Y, 0), Vector3.UnitX * size.X, Vector3.UnitZ * size.Z, cell);
        b.Grid(new Vector3(0, -h.Y, 0), -Vector3.UnitX * size.X, Vector3.UnitZ * size.Z, cell);
        b.Grid(new Vector3(0, 0, h.Z), -Vector3.UnitX * size.X, Vector3.UnitY * size.Y, cell);
        b.Grid(new Vector3(0, 0, -h.Z), Vector3.UnitX * size.X, Vector3.UnitY * size.Y, cell);
        return b.ToMesh(name);
    }

    /// <summary>A flat grid on the XZ plane facing +Y, split into <paramref name="segmentsX"/> by <paramref name="segmentsZ"/> cells.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, string name = "Plane")
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var b = new Builder();
        for (int j = 0; j <= segmentsZ; j++)
        for (int i = 0; i <= segmentsX; i++)
        {
            float u = i / (float)segmentsX, v = j / (float)segmentsZ;
            b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        }
        int row = segmentsX + 1;
        for (int j = 0; j < segmentsZ; j++)
        for (int i = 0; i < segmentsX; i++)
        {
            int p0 = j * row + i;
            b.Triangle(p0, p0 + row, p0 + row + 1, Vector3.UnitY);
            b.Triangle(p0, p0 + row + 1, p0 + 1, Vector3.UnitY);
        }
        return b.ToMesh(name);
    }

    /// <summary>An upright cylinder (axis Y) with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        for (int k = 0; k <= segments; k++)
        {
            float t = k / (float)segments, a = t * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Vertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(t, 0f));
            b.Vertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(t, 1f));
        }
        for (int k = 0; k < segments; k++)
        {
            int i = k * 2;
            var outward = b.NormalAt(i);
            b.Triangle(i, i + 1, i + 3, outward);
            b.Triangle(i, i + 3, i + 2, outward);
        }
        AddCaps(b, radius, hy, segments);
        return b.ToMesh(name);
    }

    /// <summary>
    /// The two end caps of a <see cref="Cylinder"/> along Y without its side, each facing outward, with the
    /// texture laid across them from the centre (0.5, 0.5) to the rim (radius 0.5 in texture units).
    /// </summary>
    public static Mesh Caps(float radius, float height, int segments = 24, string name = "Caps")
    {
        var b = new Builder();
        AddCaps(b, radius, height * 0.5f, Math.Max(3, segments));
        return b.ToMesh(name);
    }

    private static void AddCaps(Builder b, float radius, float hy, int segments)
    {
        foreach (float side in new[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = b.Vertex(n * hy, n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int k = 0; k <= segments; k++)
            {
                float a = k / (float)segments * MathF.Tau;
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                b.Vertex(d * radius + n * hy, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int k = 0; k < segments; k++) b.Triangle(centre, first + k, first + k + 1, n);
        }
    }

    /// <summary>A UV sphere with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float phi = i / (float)rings * MathF.PI;
            for (int j = 0; j <= segments; j++)
            {
                float theta = j / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2(j / (float)segments, 1f - i / (float)rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
        for (int j = 0; j < segments; j++)
        {
            int a = i * row + j, c = a + row;
            if (i > 0) b.Triangle(a, a + 1, c + 1, null);
            if (i < rings - 1) b.Triangle(a, c + 1, c, null);
        }
        return b.ToMesh(name);
    }

    /// <summary>Collects vertices and triangles; each triangle is wound so its front faces the wanted side.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public Vector3 NormalAt(int index) => _normals[index];

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>A triangle facing <paramref name="outward"/> (or away from the origin when null).</summary>
        public void Triangle(int a, int b, int c, Vector3? outward)
        {
            Vector3 pa = _positions[a], pb = _positions[b], pc = _positions[c];
            Vector3 face = Vector3.Cross(pb - pa, pc - pa);
            if (face.LengthSquared() < 1e-14f) return;
            Vector3 want = outward ?? (pa + pb + pc);
            if (Vector3.Dot(face, want) < 0f) (b, c) = (c, b);
            _indices.Add(a); _indices.Add(b); _indices.Add(c);
        }

        /// <summary>
        /// A rectangle centred on <paramref name="centre"/> with texture u along <paramref name="u"/> (right as
        /// seen from the front) and v along <paramref name="v"/> (up). In a left-handed world the front then faces v x u.
        /// </summary>
        public void Quad(Vector3 centre, Vector3 u, Vector3 v)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(v, u));
            Vector3 p0 = centre - u * 0.5f - v * 0.5f;
            int i0 = Vertex(p0, n, new Vector2(0, 0));
            int i1 = Vertex(p0 + u, n, new Vector2(1, 0));
            int i2 = Vertex(p0 + u + v, n, new Vector2(1, 1));
            int i3 = Vertex(p0 + v, n, new Vector2(0, 1));
            Triangle(i0, i1, i2, n);
            Triangle(i0, i2, i3, n);
        }

        /// <summary>A quad split into cells no larger than <paramref name="cell"/> along each of its sides.</summary>
        public void Grid(Vector3 centre, Vector3 u, Vector3 v, float cell)
        {
            int nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / cell)), nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / cell));
            Vector3 n = Vector3.Normalize(Vector3.Cross(v, u));
            Vector3 p0 = centre - u * 0.5f - v * 0.5f;
            int first = _positions.Count;
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++)
                {
                    float a = i / (float)nu, c = j / (float)nv;
                    Vertex(p0 + u * a + v * c, n, new Vector2(a, c));
                }
            int row = nu + 1;
            for (int j = 0; j < nv; j++)
                for (int i = 0; i < nu; i++)
                {
                    int i0 = first + j * row + i;
                    Triangle(i0, i0 + 1, i0 + row + 1, n);
                    Triangle(i0, i0 + row + 1, i0 + row, n);
                }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));
            mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals));
            mesh.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs));
            mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices), 0);
            return mesh;
        }
    }
}
