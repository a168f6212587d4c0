using System.Numerics;

namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// Path search over one mesh: A* from polygon to polygon (a polygon is entered where the straight way from the
/// last entry point to the destination crosses the link it is reached through, and costs the straight distance
/// between entry points), then the simple stupid funnel string-pulling the polygon corridor into corners, and a
/// pass that drops corners the mesh does not need. The mesh edges already lie the agent radius inside walls,
/// kerbs and drops, so the corners keep that clearance. All scratch is held here and stamped per search instead
/// of cleared, so a search allocates nothing. Main thread only.
/// </summary>
internal sealed class NavMeshQuery
{
    private readonly NavMeshData _mesh;
    private readonly float[] _g, _f;
    private readonly int[] _parent, _parentLink, _stamp, _heapIndex, _heap;
    private readonly Vector3[] _entry;
    private int _generation, _heapCount;

    private const int Closed = -1;

    public NavMeshQuery(NavMeshData mesh)
    {
        _mesh = mesh;
        int n = mesh.polygonCount;
        _g = new float[n]; _f = new float[n];
        _parent = new int[n]; _parentLink = new int[n]; _stamp = new int[n]; _heapIndex = new int[n]; _heap = new int[Math.Max(1, n)];
        _entry = new Vector3[n];
    }

    public long ByteSize => _g.Length * (4L * 7 + 12);

    /// <summary>Polygons expanded by the last search (for benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills the corridor of <paramref name="path"/> from <paramref name="startPoly"/> to <paramref name="endPoly"/>.
    /// When the end lies on another island the corridor leads to the polygon of the start's island nearest the
    /// end, whose point nearest the end becomes <paramref name="reachedEnd"/>, the result is
    /// <see cref="NavMeshPathStatus.PathPartial"/> and the path's failure says why.
    /// </summary>
    public NavMeshPathStatus FindCorridor(int startPoly, Vector3 start, int endPoly, Vector3 end, NavMeshPath path, out Vector3 reachedEnd)
    {
        // Another island is out of reach however far the search goes: aim at the nearest polygon of the start's
        // own island instead, so the search is as directed as a complete one and never exhausts the island.
        if (_mesh.Island[startPoly] != _mesh.Island[endPoly])
        {
            int nearest = _mesh.NearestPolygonOf(_mesh.Island[startPoly], end);
            var reached = _mesh.ClosestPoint(nearest, end);
            Search(startPoly, start, nearest, reached, path);
            path.failure = NavMeshPathFailure.Disconnected;
            reachedEnd = reached;
            return NavMeshPathStatus.PathPartial;
        }
        path.failure = NavMeshPathFailure.None;
        bool found = Search(startPoly, start, endPoly, end, path);
        reachedEnd = found ? end : _mesh.ClosestPoint(path.Corridor[path.CorridorCount - 1], end);
        return found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>
    /// A* from <paramref name="startPoly"/> to <paramref name="endPoly"/> into the corridor of <paramref name="path"/>;
    /// false when the end was not reached, the corridor then leading to the reached polygon nearest the end.
    /// </summary>
    private bool Search(int startPoly, Vector3 start, int endPoly, Vector3 end, NavMeshPath path)
    {
        _generation++;
        _heapCount = 0;
        LastExpanded = 0;
        Open(startPoly, -1, -1, start, 0f, Vector3.Distance(start, end));
        int best = startPoly;
        float bestH = Vector3.Distance(start, end);
        bool found = false;
        while (_heapCount > 0)
        {
            int p = Pop();
            LastExpanded++;
            if (p == endPoly) { found = true; best = p; break; }
            var from = _entry[p];
            for (int l = _mesh.LinkStart[p]; l < _mesh.LinkStart[p + 1]; l++)
            {
                int q = _mesh.LinkTo[l];
                if (_stamp[q] == _generation && _heapIndex[q] == Closed) continue;
                var mid = CrossingPoint(l, from, end);
                float g = _g[p] + Vector3.Distance(from, mid) + (q == endPoly ? Vector3.Distance(mid, end) : 0f);
                float h = q == endPoly ? 0f : Vector3.Distance(mid, end);
                if (_stamp[q] == _generation && g >= _g[q]) continue;
                Open(q, p, l, mid, g, h);
                if (h < bestH) { bestH = h; best = q; }
            }
        }

        int count = 0;
        for (int p = best; p >= 0; p = _parent[p]) count++;
        path.EnsureCorridor(count);
        path.CorridorCount = count;
        int i = count - 1;
        for (int p = best; p >= 0; p = _parent[p], i--)
        {
            path.Corridor[i] = p;
            path.CorridorLinks[i] = i == count - 1 ? -1 : _parentLink[path.Corridor[i + 1]];
        }
        return found;
    }

    /// <summary>
    /// Where on link <paramref name="link"/> the shortest way from <paramref name="from"/> to <paramref name="end"/>
    /// through it crosses: where the straight line meets the link (mirroring the end when both lie on one side),
    /// clamped to the link's ends. Entering at link middles instead lets slivers of polygons along a curved edge
    /// pull the search into zigzags.
    /// </summary>
    private Vector3 CrossingPoint(int link, Vector3 from, Vector3 end)
    {
        var a = _mesh.LinkA[link];
        var b = _mesh.LinkB[link];
        bool alongZ = _mesh.LinkSide[link] < 2;
        // Work in (u across the link line, v along it).
        float line = alongZ ? a.X : a.Z;
        float fu = (alongZ ? from.X : from.Z) - line, fv = alongZ ? from.Z : from.X;
        float eu = (alongZ ? end.X : end.Z) - line, ev = alongZ ? end.Z : end.X;
        if (fu * eu > 0f) eu = -eu;
        float lo = alongZ ? a.Z : a.X, hi = alongZ ? b.Z : b.X;
        float v = MathF.Abs(fu - eu) > 1e-6f ? fv + (ev - fv) * fu / (fu - eu) : (fv + ev) * 0.5f;
        float t = hi > lo ? Math.Clamp((v - lo) / (hi - lo), 0f, 1f) : 0.5f;
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>Writes the corners of the corridor from <paramref name="start"/> to <paramref name="end"/> into the path.</summary>
    public void StringPull(NavMeshPath path, Vector3 start, Vector3 end)
    {
        path.CornerCount = 0;
        path.AddCorner(start);
        int portals = path.CorridorCount; // portal 0 is the start, 1..n-1 the links, n the end
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i <= portals; i++)
        {
            Vector3 l, r;
            if (i == portals) { l = end; r = end; }
            else Portal(path.CorridorLinks[i - 1], out l, out r);

            // Right side.
            if (Cross(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || Cross(left - apex, r - apex) < 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    path.AddCorner(left);
                    apex = left; apexIndex = leftIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Left side.
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Cross(right - apex, l - apex) > 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    path.AddCorner(right);
                    apex = right; apexIndex = rightIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.AddCorner(end);
        DropHiddenCorners(path);
        path.Touch();
    }

    /// <summary>
    /// Removes corners that the corridor forced but the mesh does not: where one polygon's side is longer than
    /// its neighbour's, the neighbour's corner lies inside the walkable area, and a corridor through that
    /// neighbour bends round it. A corner goes when the straight line from the last kept corner to the next one
    /// stays on the mesh.
    /// </summary>
    private void DropHiddenCorners(NavMeshPath path)
    {
        var c = path.Corners;
        int kept = 1;
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            if (Clear(c[kept - 1], c[i + 1])) continue;
            c[kept++] = c[i];
        }
        c[kept++] = c[path.CornerCount - 1];
        path.CornerCount = kept;
    }

    /// <summary>
    /// Whether the straight plan-view line from <paramref name="from"/> to <paramref name="to"/> stays on the mesh:
    /// walk from polygon to polygon through the links the line leaves by. The ends are pulled in a hair, since
    /// corners sit exactly on polygon corners where the polygon holding them is ambiguous.
    /// </summary>
    internal bool Clear(Vector3 from, Vector3 to)
    {
        const float inset = 1e-3f;
        var d = to - from;
        float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (len < 2f * inset) return true;
        var a = from + d * (inset / len);
        var b = to - d * (inset / len);
        float reach = _mesh.settings.agentHeight;
        if (!_mesh.FindPolygon(a, reach, reach, out var start)) return false;
        int p = start.polygon;
        for (int guard = 0; guard < _mesh.polygonCount; guard++)
        {
            if (_mesh.Contains(p, b.X, b.Z)) return true;
            _mesh.GetRect(p, out float xa, out float za, out float xb, out float zb);
            float dx = b.X - a.X, dz = b.Z - a.Z;
            float tx = dx > 0f ? (xb - a.X) / dx : dx < 0f ? (xa - a.X) / dx : float.MaxValue;
            float tz = dz > 0f ? (zb - a.Z) / dz : dz < 0f ? (za - a.Z) / dz : float.MaxValue;
            float t = MathF.Min(tx, tz);
            float ex = a.X + dx * t, ez = a.Z + dz * t;
            int next = -1;
            // Leave by the side reached first; through a corner, either side may hold the link.
            if (tx <= tz + 1e-6f) next = LinkAt(p, dx > 0f ? 0 : 1, ez);
            if (next < 0 && tz <= tx + 1e-6f) next = LinkAt(p, dz > 0f ? 2 : 3, ex);
            if (next < 0) return false;
            p = next;
        }
        return false;
    }

    /// <summary>The polygon beyond side <paramref name="side"/> of <paramref name="p"/> at coordinate <paramref name="along"/> on it, or −1.</summary>
    private int LinkAt(int p, int side, float along)
    {
        const float slack = 1e-4f;
        for (int l = _mesh.LinkStart[p]; l < _mesh.LinkStart[p + 1]; l++)
        {
            if (_mesh.LinkSide[l] != side) continue;
            float lo = side < 2 ? _mesh.LinkA[l].Z : _mesh.LinkA[l].X;
            float hi = side < 2 ? _mesh.LinkB[l].Z : _mesh.LinkB[l].X;
            if (along >= lo - slack && along <= hi + slack) return _mesh.LinkTo[l];
        }
        return -1;
    }

    /// <summary>A link's ends as left and right seen travelling out of its polygon.</summary>
    private void Portal(int link, out Vector3 left, out Vector3 right)
    {
        var a = _mesh.LinkA[link];
        var b = _mesh.LinkB[link];
        // A is the end at the lower coordinate along the side; which end is on the left depends on the side.
        bool aIsLeft = _mesh.LinkSide[link] is 1 or 2;
        left = aIsLeft ? a : b;
        right = aIsLeft ? b : a;
    }

    /// <summary>Plan-view cross product: positive when <paramref name="v"/> lies to the left of <paramref name="u"/>.</summary>
    private static float Cross(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-8f;
    }

    // ---- open list: a binary heap on f with positions kept per polygon for decrease-key ----

    private void Open(int p, int parent, int viaLink, Vector3 entry, float g, float h)
    {
        bool fresh = _stamp[p] != _generation;
        _stamp[p] = _generation;
        _g[p] = g;
        _f[p] = g + h;
        _parent[p] = parent;
        _parentLink[p] = viaLink;
        _entry[p] = entry;
        if (fresh || _heapIndex[p] == Closed)
        {
            _heapIndex[p] = _heapCount;
            _heap[_heapCount++] = p;
        }
        Up(_heapIndex[p]);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = Closed;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int p = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_f[_heap[parent]] <= _f[p]) break;
            _heap[i] = _heap[parent];
            _heapIndex[_heap[i]] = i;
            i = parent;
        }
        _heap[i] = p;
        _heapIndex[p] = i;
    }

    private void Down(int i)
    {
        int p = _heap[i];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            if (_f[_heap[c]] >= _f[p]) break;
            _heap[i] = _heap[c];
            _heapIndex[_heap[i]] = i;
            i = c;
        }
        _heap[i] = p;
        _heapIndex[p] = i;
    }
}
