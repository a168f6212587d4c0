using System.Numerics;

namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// A baked navigation mesh. Its polygons are rectangles of the bake grid in plan view (convex, so a straight
/// line between two points of one polygon stays on it), each with the surface heights of its cells; links join
/// polygons along the stretches of their sides where the surfaces meet within a step. A grid of buckets finds
/// the polygons under a point. Made by <see cref="NavMeshBuilder"/> and never changed afterwards, so any number
/// of agents share one; queries use scratch held by the mesh, so they run on the main thread only.
/// </summary>
public sealed class NavMeshData
{
    internal const int BucketCells = 16;

    internal readonly Vector3 Origin;
    internal readonly float CellSize;
    internal readonly int GridWidth, GridDepth;

    // Polygons: rectangle in cells and the offset of its row-major cell heights (a single one when level).
    internal readonly int[] X0, Z0, W, H, HeightStart;
    internal readonly bool[] Level;
    internal readonly float[] Heights;

    // Links of polygon p: LinkStart[p] .. LinkStart[p + 1] - 1. A link's ends lie on the shared side, A at
    // the lower coordinate along the side; Side is the direction out of p (0 +X, 1 −X, 2 +Z, 3 −Z).
    internal readonly int[] LinkStart, LinkTo;
    internal readonly byte[] LinkSide;
    internal readonly Vector3[] LinkA, LinkB;

    // The connected part of the mesh each polygon belongs to: two polygons of different islands have no path.
    internal readonly int[] Island;
    internal readonly int IslandCount;

    private readonly int _bucketsX, _bucketsZ;
    private readonly int[] _bucketStart, _bucketPolygons;

    internal NavMeshData(NavMeshBuildSettings settings, Vector3 origin, float cellSize, int gridWidth, int gridDepth,
        int[] x0, int[] z0, int[] w, int[] h, int[] heightStart, bool[] level, float[] heights,
        int[] linkStart, int[] linkTo, byte[] linkSide, Vector3[] linkA, Vector3[] linkB)
    {
        this.settings = settings;
        Origin = origin;
        CellSize = cellSize;
        GridWidth = gridWidth;
        GridDepth = gridDepth;
        X0 = x0; Z0 = z0; W = w; H = h; HeightStart = heightStart; Level = level; Heights = heights;
        LinkStart = linkStart; LinkTo = linkTo; LinkSide = linkSide; LinkA = linkA; LinkB = linkB;

        _bucketsX = Math.Max(1, (gridWidth + BucketCells - 1) / BucketCells);
        _bucketsZ = Math.Max(1, (gridDepth + BucketCells - 1) / BucketCells);
        var counts = new int[_bucketsX * _bucketsZ + 1];
        ForEachBucket((_, b) => counts[b]++);
        _bucketStart = new int[counts.Length];
        for (int b = 0, sum = 0; b < counts.Length; b++) { _bucketStart[b] = sum; sum += counts[b]; }
        _bucketPolygons = new int[_bucketStart[^1]];
        var fill = (int[])_bucketStart.Clone();
        ForEachBucket((p, b) => _bucketPolygons[fill[b]++] = p);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int p = 0; p < polygonCount; p++)
        {
            GetRect(p, out float xa, out float za, out float xb, out float zb);
            min = Vector3.Min(min, new Vector3(xa, float.MaxValue, za));
            max = Vector3.Max(max, new Vector3(xb, float.MinValue, zb));
            for (int i = 0; i < (level[p] ? 1 : w[p] * h[p]); i++)
            {
                float y = heights[heightStart[p] + i];
                min.Y = MathF.Min(min.Y, y);
                max.Y = MathF.Max(max.Y, y);
            }
        }
        bounds = polygonCount > 0 ? Bounds.FromMinMax(min, max) : new Bounds(origin, Vector3.Zero);
        Island = LabelIslands(out IslandCount);
        Query = new NavMeshQuery(this);
    }

    /// <summary>The values the mesh was baked with.</summary>
    public NavMeshBuildSettings settings { get; }

    public int polygonCount => X0.Length;

    public int linkCount => LinkTo.Length;

    /// <summary>How many separate parts the mesh has (parts that no link joins, such as a field inside a walled track).</summary>
    public int islandCount => IslandCount;

    /// <summary>The box around every polygon.</summary>
    public Bounds bounds { get; }

    /// <summary>Bytes held by the mesh and its search scratch.</summary>
    public long byteSize =>
        polygonCount * (6L * 4 + 1) + Heights.Length * 4L + LinkTo.Length * (4L + 1 + 24) + LinkStart.Length * 4L
        + (_bucketStart.Length + _bucketPolygons.Length + Island.Length) * 4L + Query.ByteSize;

    /// <summary>The path search of this mesh; main thread only.</summary>
    internal NavMeshQuery Query { get; }

    /// <summary>
    /// The nearest point of the mesh to <paramref name="source"/> inside the box of half size
    /// <paramref name="halfExtents"/> around it.
    /// </summary>
    public bool SamplePosition(Vector3 source, Vector3 halfExtents, out NavMeshHit hit)
    {
        hit = new NavMeshHit { polygon = -1, distance = float.PositiveInfinity };
        ForPolygonsIn(source.X - halfExtents.X, source.Z - halfExtents.Z, source.X + halfExtents.X, source.Z + halfExtents.Z);
        for (int i = 0; i < _found; i++)
        {
            int p = _foundPolygons[i];
            var q = ClosestPoint(p, source);
            if (MathF.Abs(q.X - source.X) > halfExtents.X || MathF.Abs(q.Z - source.Z) > halfExtents.Z) continue;
            if (MathF.Abs(q.Y - source.Y) > halfExtents.Y) continue;
            float d = Vector3.Distance(q, source);
            if (d < hit.distance) hit = new NavMeshHit { position = q, distance = d, polygon = p, hit = true };
        }
        return hit.hit;
    }

    /// <summary>
    /// The polygon right under or over <paramref name="point"/>: its plan rectangle holds the point and the
    /// point lies at most <paramref name="above"/> over the surface or <paramref name="below"/> under it. The
    /// nearest surface in height wins where layers overlap.
    /// </summary>
    public bool FindPolygon(Vector3 point, float above, float below, out NavMeshHit hit)
    {
        hit = new NavMeshHit { polygon = -1, distance = float.PositiveInfinity };
        ForPolygonsIn(point.X, point.Z, point.X, point.Z);
        for (int i = 0; i < _found; i++)
        {
            int p = _foundPolygons[i];
            if (!Contains(p, point.X, point.Z)) continue;
            float y = HeightAt(p, point.X, point.Z);
            float dy = point.Y - y;
            if (dy > above || -dy > below) continue;
            if (MathF.Abs(dy) < hit.distance)
                hit = new NavMeshHit { position = new Vector3(point.X, y, point.Z), distance = MathF.Abs(dy), polygon = p, hit = true };
        }
        return hit.hit;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>, both first drawn onto the mesh within the
    /// box of half size <paramref name="halfExtents"/>, into <paramref name="path"/>. Partial when the two are on
    /// parts of the mesh that do not meet (the path then ends at the reachable point nearest the destination);
    /// invalid, with no corners, when either is off the mesh.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, Vector3 halfExtents, NavMeshPath path)
    {
        bool startOn = SamplePosition(from, halfExtents, out var start);
        if (!startOn || !SamplePosition(to, halfExtents, out var end))
        {
            path.ClearCorners();
            path.failure = startOn ? NavMeshPathFailure.EndOffMesh : NavMeshPathFailure.StartOffMesh;
            return NavMeshPathStatus.PathInvalid;
        }
        path.status = Query.FindCorridor(start.polygon, start.position, end.polygon, end.position, path, out var reached);
        Query.StringPull(path, start.position, path.status == NavMeshPathStatus.PathComplete ? end.position : reached);
        return path.status;
    }

    /// <summary>
    /// The island of the mesh point nearest <paramref name="point"/> within the box of half size
    /// <paramref name="halfExtents"/>, or −1 when none lies there. Two points have a complete path between them
    /// exactly when their islands are the same.
    /// </summary>
    public int IslandAt(Vector3 point, Vector3 halfExtents) =>
        SamplePosition(point, halfExtents, out var hit) ? Island[hit.polygon] : -1;

    /// <summary>Whether a point stands on the mesh: over it within <paramref name="above"/>, under it within <paramref name="below"/>.</summary>
    public bool IsOnMesh(Vector3 point, float above, float below) => FindPolygon(point, above, below, out _);

    /// <summary>The four plan corners of a polygon at their surface heights, counter-clockwise seen from above.</summary>
    public void GetPolygonCorners(int polygon, Span<Vector3> corners)
    {
        GetRect(polygon, out float xa, out float za, out float xb, out float zb);
        corners[0] = new Vector3(xa, HeightAt(polygon, xa, za), za);
        corners[1] = new Vector3(xb, HeightAt(polygon, xb, za), za);
        corners[2] = new Vector3(xb, HeightAt(polygon, xb, zb), zb);
        corners[3] = new Vector3(xa, HeightAt(polygon, xa, zb), zb);
    }

    // ---- geometry of one polygon ----

    internal void GetRect(int p, out float xMin, out float zMin, out float xMax, out float zMax)
    {
        xMin = Origin.X + X0[p] * CellSize;
        zMin = Origin.Z + Z0[p] * CellSize;
        xMax = xMin + W[p] * CellSize;
        zMax = zMin + H[p] * CellSize;
    }

    internal bool Contains(int p, float x, float z)
    {
        GetRect(p, out float xa, out float za, out float xb, out float zb);
        const float slack = 1e-4f;
        return x >= xa - slack && x <= xb + slack && z >= za - slack && z <= zb + slack;
    }

    /// <summary>Surface height at a plan point, between the cell centres of the polygon (held level past the outer ones).</summary>
    internal float HeightAt(int p, float x, float z)
    {
        if (Level[p]) return Heights[HeightStart[p]];
        int w = W[p], h = H[p];
        float fx = Math.Clamp((x - Origin.X) / CellSize - X0[p] - 0.5f, 0f, w - 1);
        float fz = Math.Clamp((z - Origin.Z) / CellSize - Z0[p] - 0.5f, 0f, h - 1);
        int ix = Math.Min((int)fx, Math.Max(w - 2, 0)), iz = Math.Min((int)fz, Math.Max(h - 2, 0));
        float tx = fx - ix, tz = fz - iz;
        int row = HeightStart[p] + iz * w;
        int ix1 = Math.Min(ix + 1, w - 1), row1 = iz + 1 < h ? row + w : row;
        float a = Heights[row + ix], b = Heights[row + ix1], c = Heights[row1 + ix], d = Heights[row1 + ix1];
        return (a + (b - a) * tx) * (1f - tz) + (c + (d - c) * tx) * tz;
    }

    /// <summary>A link from polygon <paramref name="from"/> to <paramref name="to"/>, or −1 when they do not meet.</summary>
    internal int LinkBetween(int from, int to)
    {
        for (int l = LinkStart[from]; l < LinkStart[from + 1]; l++)
            if (LinkTo[l] == to) return l;
        return -1;
    }

    /// <summary>The point of a polygon nearest to <paramref name="p"/> in plan view, on its surface.</summary>
    internal Vector3 ClosestPoint(int polygon, Vector3 p)
    {
        GetRect(polygon, out float xa, out float za, out float xb, out float zb);
        float x = Math.Clamp(p.X, xa, xb), z = Math.Clamp(p.Z, za, zb);
        return new Vector3(x, HeightAt(polygon, x, z), z);
    }

    /// <summary>
    /// The polygon of <paramref name="island"/> nearest <paramref name="point"/> (by the distance of its nearest
    /// point): where a path to a point on another island ends. One pass over the polygons, far cheaper than a
    /// search that has to exhaust the island to learn that the point is out of reach.
    /// </summary>
    internal int NearestPolygonOf(int island, Vector3 point)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int p = 0; p < Island.Length; p++)
        {
            if (Island[p] != island) continue;
            float d = Vector3.DistanceSquared(ClosestPoint(p, point), point);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    /// <summary>Numbers the connected parts of the mesh by a flood over the links, in polygon order.</summary>
    private int[] LabelIslands(out int count)
    {
        var island = new int[polygonCount];
        Array.Fill(island, -1);
        var stack = new int[Math.Max(1, polygonCount)];
        count = 0;
        for (int seed = 0; seed < polygonCount; seed++)
        {
            if (island[seed] >= 0) continue;
            int top = 0;
            stack[top++] = seed;
            island[seed] = count;
            while (top > 0)
            {
                int p = stack[--top];
                for (int l = LinkStart[p]; l < LinkStart[p + 1]; l++)
                {
                    int q = LinkTo[l];
                    if (island[q] >= 0) continue;
                    island[q] = count;
                    stack[top++] = q;
                }
            }
            count++;
        }
        return island;
    }

    // ---- buckets ----

    private int[] _foundPolygons = new int[64];
    private int _found;

    /// <summary>Fills the found list with every polygon whose bucket overlaps the plan box (a polygon may repeat).</summary>
    private void ForPolygonsIn(float xMin, float zMin, float xMax, float zMax)
    {
        _found = 0;
        float span = BucketCells * CellSize;
        int bx0 = Math.Max(0, (int)MathF.Floor((xMin - Origin.X) / span)), bx1 = Math.Min(_bucketsX - 1, (int)MathF.Floor((xMax - Origin.X) / span));
        int bz0 = Math.Max(0, (int)MathF.Floor((zMin - Origin.Z) / span)), bz1 = Math.Min(_bucketsZ - 1, (int)MathF.Floor((zMax - Origin.Z) / span));
        for (int bz = bz0; bz <= bz1; bz++)
            for (int bx = bx0; bx <= bx1; bx++)
            {
                int b = bz * _bucketsX + bx;
                for (int i = _bucketStart[b]; i < _bucketStart[b + 1]; i++)
                {
                    if (_found == _foundPolygons.Length) Array.Resize(ref _foundPolygons, _found * 2);
                    _foundPolygons[_found++] = _bucketPolygons[i];
                }
            }
    }

    private void ForEachBucket(Action<int, int> visit)
    {
        for (int p = 0; p < X0.Length; p++)
        {
            int bx0 = X0[p] / BucketCells, bx1 = (X0[p] + W[p] - 1) / BucketCells;
            int bz0 = Z0[p] / BucketCells, bz1 = (Z0[p] + H[p] - 1) / BucketCells;
            for (int bz = bz0; bz <= bz1; bz++)
                for (int bx = bx0; bx <= bx1; bx++) visit(p, bz * _bucketsX + bx);
        }
    }
}
