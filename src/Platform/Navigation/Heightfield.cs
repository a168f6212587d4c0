using System.Numerics;

namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// The solid part of the scene as vertical spans over a grid of columns: every source triangle fills, in each
/// column it crosses, the height range it covers there (the triangle clipped to the column's square).
/// Overlapping spans merge; the merged top keeps the walkable flag of whichever top is higher, or of either
/// when the two tops lie within a step of each other. A walkable triangle only marks a column walkable when
/// the column's centre lies on it, so a surface never reaches more than half a cell past its real edge.
/// Heights are whole multiples of the cell height above the grid's floor.
/// </summary>
internal sealed class Heightfield
{
    public const ushort MaxHeight = ushort.MaxValue;

    public readonly int Width, Depth;
    public readonly Vector3 Origin;
    public readonly float CellSize, CellHeight;
    public readonly int[] Heads;

    // Span pool: parallel arrays, chained bottom to top per column; sized for one span a column (one ground
    // layer), which most of a town is, and doubled when more come.
    public ushort[] Min, Max;
    public bool[] Walkable;
    public int[] Next;
    private int _count, _free = -1;

    private readonly int _mergeSteps;
    private readonly float _walkableNormalY;

    public Heightfield(int width, int depth, Vector3 origin, float cellSize, float cellHeight, int mergeSteps, float maxSlopeDegrees)
    {
        Width = width;
        Depth = depth;
        Origin = origin;
        CellSize = cellSize;
        CellHeight = cellHeight;
        Heads = new int[width * depth];
        Array.Fill(Heads, -1);
        int capacity = Math.Max(1024, width * depth);
        Min = new ushort[capacity]; Max = new ushort[capacity];
        Walkable = new bool[capacity]; Next = new int[capacity];
        _mergeSteps = mergeSteps;
        _walkableNormalY = MathF.Cos(maxSlopeDegrees * MathF.PI / 180f);
    }

    public int SpanCount => _count;

    /// <summary>Bytes held by the grid and the span pool.</summary>
    public long ByteSize => Heads.Length * 4L + Min.Length * (2L + 2 + 1 + 4);

    public void Rasterize(NavMeshBuildSource source)
    {
        var v = source.vertices;
        var t = source.triangles;
        bool walkableSource = source.kind == NavMeshSourceKind.Walkable;
        float floor = float.MaxValue;
        if (source.solid)
            foreach (var p in v) floor = MathF.Min(floor, p.Y);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            bool walkable = false;
            if (walkableSource)
            {
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                walkable = len > 1e-12f && n.Y / len >= _walkableNormalY;
            }
            RasterizeTriangle(a, b, c, walkable, floor);
        }
    }

    /// <summary>One triangle; <paramref name="floor"/> is where a solid source's spans reach down to (MaxValue for open ones).</summary>
    private void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, bool walkable, float floor)
    {
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        float inv = 1f / CellSize;
        int x0 = (int)MathF.Floor((minX - Origin.X) * inv), x1 = (int)MathF.Floor((maxX - Origin.X) * inv);
        int z0 = (int)MathF.Floor((minZ - Origin.Z) * inv), z1 = (int)MathF.Floor((maxZ - Origin.Z) * inv);
        if (x1 < 0 || z1 < 0 || x0 >= Width || z0 >= Depth) return;
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1); z1 = Math.Min(z1, Depth - 1);

        Span<Vector3> tri = stackalloc Vector3[3] { a, b, c };
        Span<Vector3> row = stackalloc Vector3[8], rowTmp = stackalloc Vector3[8];
        Span<Vector3> cell = stackalloc Vector3[8], cellTmp = stackalloc Vector3[8];
        float top = Origin.Y + MaxHeight * CellHeight;

        for (int z = z0; z <= z1; z++)
        {
            float zLo = Origin.Z + z * CellSize, zHi = zLo + CellSize;
            int n = Clip(tri, 3, rowTmp, 2, zLo, keepAbove: true);
            n = Clip(rowTmp, n, row, 2, zHi, keepAbove: false);
            if (n < 3) continue;
            float rMinX = row[0].X, rMaxX = row[0].X;
            for (int k = 1; k < n; k++) { rMinX = MathF.Min(rMinX, row[k].X); rMaxX = MathF.Max(rMaxX, row[k].X); }
            int cx0 = Math.Max(x0, (int)MathF.Floor((rMinX - Origin.X) * inv));
            int cx1 = Math.Min(x1, (int)MathF.Floor((rMaxX - Origin.X) * inv));
            for (int x = cx0; x <= cx1; x++)
            {
                float xLo = Origin.X + x * CellSize, xHi = xLo + CellSize;
                int m = Clip(row, n, cellTmp, 0, xLo, keepAbove: true);
                m = Clip(cellTmp, m, cell, 0, xHi, keepAbove: false);
                if (m < 3) continue;
                float lo = cell[0].Y, hi = cell[0].Y;
                for (int k = 1; k < m; k++) { lo = MathF.Min(lo, cell[k].Y); hi = MathF.Max(hi, cell[k].Y); }
                lo = MathF.Min(lo, floor);
                if (hi < Origin.Y || lo > top) continue;
                bool flag = walkable && CentreOnTriangle(a, b, c, xLo + CellSize * 0.5f, zLo + CellSize * 0.5f);
                int sMin = Math.Clamp((int)MathF.Floor((lo - Origin.Y) / CellHeight), 0, MaxHeight - 1);
                int sMax = Math.Clamp((int)MathF.Ceiling((hi - Origin.Y) / CellHeight), sMin + 1, MaxHeight);
                AddSpan(x, z, (ushort)sMin, (ushort)sMax, flag);
            }
        }
    }

    private static bool CentreOnTriangle(Vector3 a, Vector3 b, Vector3 c, float px, float pz)
    {
        float d1 = Edge(a, b, px, pz), d2 = Edge(b, c, px, pz), d3 = Edge(c, a, px, pz);
        bool hasNeg = d1 < 0 || d2 < 0 || d3 < 0, hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }

    private static float Edge(Vector3 a, Vector3 b, float px, float pz) => (b.X - a.X) * (pz - a.Z) - (b.Z - a.Z) * (px - a.X);

    /// <summary>Keeps the part of a convex polygon on one side of the plane axis = value (axis 0 is X, 2 is Z).</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, int axis, float value, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float dp = (axis == 0 ? p.X : p.Z) - value, dq = (axis == 0 ? q.X : q.Z) - value;
            if (!keepAbove) { dp = -dp; dq = -dq; }
            bool pIn = dp >= 0f, qIn = dq >= 0f;
            if (pIn && m < output.Length) output[m++] = p;
            if (pIn != qIn && m < output.Length)
            {
                float s = dp / (dp - dq);
                output[m++] = p + (q - p) * s;
            }
        }
        return m;
    }

    public void AddSpan(int x, int z, ushort sMin, ushort sMax, bool walkable)
    {
        int column = z * Width + x;
        int prev = -1, cur = Heads[column];
        while (cur != -1)
        {
            if (Min[cur] > sMax) break;
            if (Max[cur] < sMin) { prev = cur; cur = Next[cur]; continue; }
            // Overlap: the higher top decides the flag, tops within a step share it.
            if (Max[cur] > sMax + _mergeSteps) walkable = Walkable[cur];
            else if (sMax <= Max[cur] + _mergeSteps) walkable |= Walkable[cur];
            if (Min[cur] < sMin) sMin = Min[cur];
            if (Max[cur] > sMax) sMax = Max[cur];
            int next = Next[cur];
            Release(cur);
            if (prev == -1) Heads[column] = next; else Next[prev] = next;
            cur = next;
        }
        int s = Allocate();
        Min[s] = sMin; Max[s] = sMax; Walkable[s] = walkable;
        Next[s] = cur;
        if (prev == -1) Heads[column] = s; else Next[prev] = s;
    }

    private int Allocate()
    {
        if (_free != -1)
        {
            int f = _free;
            _free = Next[f];
            return f;
        }
        if (_count == Min.Length)
        {
            int size = _count * 2;
            Array.Resize(ref Min, size); Array.Resize(ref Max, size);
            Array.Resize(ref Walkable, size); Array.Resize(ref Next, size);
        }
        return _count++;
    }

    private void Release(int s)
    {
        Next[s] = _free;
        _free = s;
    }
}
