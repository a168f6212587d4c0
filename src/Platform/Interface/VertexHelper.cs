using System.Numerics;

namespace Dyvo.Platform.Interface;

/// <summary>
/// The mesh a graphic fills in its local space (canvas units, y up): vertices with colour and texture coordinate,
/// and triangles by index. The buffers are kept between rebuilds, so a rebuild of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    private Vector3[] _positions = new Vector3[8];
    private Color[] _colors = new Color[8];
    private Vector2[] _uvs = new Vector2[8];
    private int[] _indices = new int[12];
    private int _vertexCount, _indexCount;

    public int currentVertCount => _vertexCount;
    public int currentIndexCount => _indexCount;

    public void Clear() => _vertexCount = _indexCount = 0;

    public void AddVert(Vector3 position, Color color, Vector2 uv)
    {
        if (_vertexCount == _positions.Length)
        {
            int n = _positions.Length * 2;
            Array.Resize(ref _positions, n);
            Array.Resize(ref _colors, n);
            Array.Resize(ref _uvs, n);
        }
        _positions[_vertexCount] = position;
        _colors[_vertexCount] = color;
        _uvs[_vertexCount] = uv;
        _vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>A quad (a, b, c, d counter-clockwise from the lower left) as triangles (a, b, c) and (a, c, d).</summary>
    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        int start = _vertexCount;
        AddVert(new Vector3(a, 0f), color, uvA);
        AddVert(new Vector3(b, 0f), color, uvB);
        AddVert(new Vector3(c, 0f), color, uvC);
        AddVert(new Vector3(d, 0f), color, uvD);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start, start + 2, start + 3);
    }

    /// <summary>An axis-aligned rectangle with texture coordinates <paramref name="uv"/> (0..1, v up).</summary>
    public void AddRect(Rect r, Color color, Rect uv) =>
        AddQuad(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(r.xMin, r.yMax), color,
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMin), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMin, uv.yMax));

    public Vector3 GetPosition(int i) => _positions[i];
    public Color GetColor(int i) => _colors[i];
    public Vector2 GetUV(int i) => _uvs[i];
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
}
