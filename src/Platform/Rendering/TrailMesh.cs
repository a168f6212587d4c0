using System.Numerics;

namespace Dyvo.Platform.Rendering;

/// <summary>
/// A strip of quads in one mesh with a fixed number of slots used as a ring: once full, the oldest quad is
/// overwritten. Quad q uses vertices 4q..4q+3 (from-left, from-right, to-left, to-right) and triangles
/// (4q, 4q+2, 4q+1), (4q+2, 4q+3, 4q+1), front face towards the given normal; unused slots are collapsed to
/// nothing. Colour alpha carries the fade. Writes are collected until <see cref="Apply"/>; the mesh arrays are
/// made once, so steady use allocates nothing.
/// </summary>
public sealed class TrailMesh
{
    private static readonly Vector2[] QuadUV = { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };

    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector4[] _tangents;
    private readonly Color[] _colors;
    private int _next;
    private bool _dirty = true;

    public TrailMesh(int capacity, string name = "Trail")
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "A trail needs at least one quad.");
        Capacity = capacity;
        _vertices = new Vector3[capacity * 4];
        _normals = new Vector3[capacity * 4];
        _tangents = new Vector4[capacity * 4];
        _colors = new Color[capacity * 4];
        var uv = new Vector2[capacity * 4];
        var tris = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            for (int k = 0; k < 4; k++) uv[q * 4 + k] = QuadUV[k];
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v + 2; tris[t + 4] = v + 3; tris[t + 5] = v + 1;
        }
        Mesh = new Mesh(name);
        Mesh.MarkDynamic();
        Mesh.SetVertices(_vertices);
        Mesh.SetUVs(uv);
        Mesh.SetTriangles(tris, 0);
        Apply();
    }

    public Mesh Mesh { get; }
    public int Capacity { get; }

    /// <summary>Quads written since the last clear (grows past the capacity; slot = count mod capacity).</summary>
    public int Written { get; private set; }

    /// <summary>Quads currently held.</summary>
    public int Count => Math.Min(Written, Capacity);

    /// <summary>
    /// A quad from one centre-line point to the next, <paramref name="fromWidth"/> and <paramref name="toWidth"/>
    /// wide across the direction of travel on the surface with <paramref name="normal"/>. Returns the slot, or
    /// -1 when the two points coincide or the normal is zero (no direction to build the quad across).
    /// </summary>
    public int AddSegment(Vector3 from, Vector3 to, Vector3 normal, float fromWidth, float toWidth, Color fromColor, Color toColor)
    {
        Vector3 side = Vector3.Cross(to - from, normal);
        if (side.LengthSquared() < 1e-12f) return -1;
        side = Vector3.Normalize(side);
        Vector3 n = Vector3.Normalize(normal);
        Vector3 h0 = side * (fromWidth * 0.5f), h1 = side * (toWidth * 0.5f);
        return AddQuad(from + h0, from - h0, to + h1, to - h1, n, n, fromColor, toColor);
    }

    /// <summary>A quad from its four corners; the slot it went into.</summary>
    public int AddQuad(Vector3 fromLeft, Vector3 fromRight, Vector3 toLeft, Vector3 toRight,
                       Vector3 fromNormal, Vector3 toNormal, Color fromColor, Color toColor)
    {
        int slot = _next;
        SetQuad(slot, fromLeft, fromRight, toLeft, toRight, fromNormal, toNormal, fromColor, toColor);
        _next = (_next + 1) % Capacity;
        Written++;
        return slot;
    }

    /// <summary>Overwrites one slot (a caller that keeps its own ring order uses this).</summary>
    public void SetQuad(int slot, Vector3 fromLeft, Vector3 fromRight, Vector3 toLeft, Vector3 toRight,
                        Vector3 fromNormal, Vector3 toNormal, Color fromColor, Color toColor)
    {
        if ((uint)slot >= (uint)Capacity) throw new ArgumentOutOfRangeException(nameof(slot));
        int v = slot * 4;
        _vertices[v] = fromLeft; _vertices[v + 1] = fromRight; _vertices[v + 2] = toLeft; _vertices[v + 3] = toRight;
        _normals[v] = _normals[v + 1] = fromNormal;
        _normals[v + 2] = _normals[v + 3] = toNormal;
        Vector3 across = Vec.Normalized(fromLeft - fromRight);
        _tangents[v] = _tangents[v + 1] = _tangents[v + 2] = _tangents[v + 3] = new Vector4(across, 1f);
        _colors[v] = _colors[v + 1] = fromColor;
        _colors[v + 2] = _colors[v + 3] = toColor;
        _dirty = true;
    }

    /// <summary>Collapses one slot so it draws nothing.</summary>
    public void ClearQuad(int slot)
    {
        if ((uint)slot >= (uint)Capacity) return;
        int v = slot * 4;
        for (int k = 0; k < 4; k++)
        {
            _vertices[v + k] = default; _normals[v + k] = default; _tangents[v + k] = default; _colors[v + k] = default;
        }
        _dirty = true;
    }

    /// <summary>Removes every quad.</summary>
    public void Clear()
    {
        Array.Clear(_vertices);
        Array.Clear(_normals);
        Array.Clear(_tangents);
        Array.Clear(_colors);
        _next = 0;
        Written = 0;
        _dirty = true;
    }

    /// <summary>Copies the collected writes into the mesh; false when nothing changed since the last call.</summary>
    public bool Apply()
    {
        if (!_dirty) return false;
        _dirty = false;
        Mesh.SetVertices(_vertices);
        Mesh.SetNormals(_normals);
        Mesh.SetTangents(_tangents);
        Mesh.SetColors(_colors);
        return true;
    }
}
