using System.Numerics;

namespace Dyvo.Platform.Rendering;

/// <summary>
/// Triangle geometry as plain arrays the game reads and writes at run time (deformation, skid marks, wheel
/// swaps). Triangles are wound clockwise seen from the front. The array properties copy in and out; the
/// span accessors and <c>Set*</c> methods read and write without allocating when the size stays the same.
/// Every write bumps <see cref="Version"/>, which tells a backend to upload again; <see cref="TopologyVersion"/>
/// grows only when the vertex count or the index lists change (the backend must then rebuild its buffers).
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>The most vertices one draw call takes (16-bit indices); larger meshes are drawn in chunks.</summary>
    public const int MaxVerticesPerDraw = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() => Name = "Mesh";
    public Mesh(string name) => Name = name;

    public int Version { get; private set; }
    public int TopologyVersion { get; private set; }

    /// <summary>A hint that the mesh changes often: backends keep its buffers writable.</summary>
    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>
    /// False for a mesh whose arrays the game may not read back (only drawn, its data kept on the device
    /// alone); code that edits meshes at run time leaves such a mesh out. Copies keep the flag.
    /// </summary>
    public bool isReadable { get; set; } = true;

    public int vertexCount => _vertices.Length;

    // ---- copying accessors ----

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    public Vector4[] tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => SetTangents(value);
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUVs(value);
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set => SetColors(value);
    }

    /// <summary>Every sub-mesh's triangles, one after the other; setting it leaves one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return (int[])_subMeshes[0].Clone();
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(Array.Empty<int>());
            SetTriangles(value, 0);
        }
    }

    // ---- non-allocating readers ----

    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector4> TangentSpan => _tangents;
    public ReadOnlySpan<Vector2> UVSpan => _uv;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> GetIndexSpan(int subMesh) => _subMeshes[subMesh];

    // ---- writers ----

    /// <summary>Sets the positions. A different count drops the other attributes that no longer match.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> data)
    {
        if (data.Length != _vertices.Length)
        {
            _vertices = data.ToArray();
            if (_normals.Length != data.Length) _normals = Array.Empty<Vector3>();
            if (_tangents.Length != data.Length) _tangents = Array.Empty<Vector4>();
            if (_uv.Length != data.Length) _uv = Array.Empty<Vector2>();
            if (_colors.Length != data.Length) _colors = Array.Empty<Color>();
            TopologyVersion++;
        }
        else
        {
            data.CopyTo(_vertices);
        }
        RecalculateBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> data) => Write(ref _normals, data, nameof(normals));
    public void SetTangents(ReadOnlySpan<Vector4> data) => Write(ref _tangents, data, nameof(tangents));
    public void SetUVs(ReadOnlySpan<Vector2> data) => Write(ref _uv, data, nameof(uv));
    public void SetColors(ReadOnlySpan<Color> data) => Write(ref _colors, data, nameof(colors));

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            int count = Math.Max(1, value);
            while (_subMeshes.Count > count) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < count) _subMeshes.Add(Array.Empty<int>());
            TopologyVersion++;
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    /// <summary>
    /// Sets one sub-mesh's triangles. A list whose length is not a multiple of three, or that points past the
    /// vertices, is refused with an error: it would crash or garble the draw.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh)
    {
        if (subMesh < 0)
        {
            Log.Error($"Mesh '{Name}': sub-mesh index {subMesh} is negative.", this);
            return;
        }
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh '{Name}': {indices.Length} triangle indices is not a multiple of 3; ignored.", this);
            return;
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error($"Mesh '{Name}': triangle index {i} is out of range for {_vertices.Length} vertices; ignored.", this);
                return;
            }
        }
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        var target = _subMeshes[subMesh];
        if (target.Length == indices.Length) indices.CopyTo(target);
        else _subMeshes[subMesh] = indices.ToArray();
        TopologyVersion++;
        Version++;
    }

    public void SetTriangles(int[] indices, int subMesh) => SetTriangles(indices.AsSpan(), subMesh);

    /// <summary>Empties the mesh (every array and sub-mesh).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        TopologyVersion++;
        Version++;
    }

    /// <summary>Tells the backend that data changed through a path it could not see.</summary>
    public void MarkModified() => Version++;

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex takes the area-weighted sum of its faces' normals.
    /// Vertices that share a position but not an index stay separate (hard edges are kept).
    /// </summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        else Array.Clear(_normals);
        foreach (var tris in _subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise front faces in a left-handed world: this cross product points out of the front.
                Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += n;
                _normals[b] += n;
                _normals[c] += n;
            }
        }
        for (int i = 0; i < _normals.Length; i++) _normals[i] = Vec.Normalized(_normals[i]);
        Version++;
    }

    /// <summary>A deep copy (the per-object copy a mesh filter hands out).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _bounds = _bounds,
            isDynamic = isDynamic,
            isReadable = isReadable,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }

    private void Write<T>(ref T[] array, ReadOnlySpan<T> data, string what)
    {
        if (data.Length != 0 && data.Length != _vertices.Length)
        {
            Log.Error($"Mesh '{Name}': {data.Length} {what} for {_vertices.Length} vertices; ignored.", this);
            return;
        }
        if (array.Length == data.Length) data.CopyTo(array);
        else array = data.ToArray();
        Version++;
    }
}
