using System.Numerics;

namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// Bakes a navigation mesh from scene geometry: rasterise every source into a solid height field, keep the
/// walkable tops with the agent's height free above them, join neighbouring tops within a step, take the agent
/// radius off every edge, cover what is left with grid rectangles grown greedily (along X, then Z, only over
/// joined cells), and link rectangles along the stretches of their sides where the cells meet.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>What the last bake on this thread measured (for benchmarks and logs).</summary>
    [ThreadStatic] private static NavMeshBakeReport? _lastReport;

    public static NavMeshBakeReport? lastReport => _lastReport;

    /// <summary>
    /// The mesh of <paramref name="sources"/>, or null (with a warning) when the settings are unusable or there
    /// is nothing walkable. Sources with broken triangle lists are skipped with a warning.
    /// </summary>
    public static NavMeshData? Build(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings)
    {
        var problem = settings.Problem();
        if (problem is not null)
        {
            Log.Warning($"Navigation mesh not baked: {problem}.");
            return null;
        }
        settings = settings.Clone();
        var usable = new List<NavMeshBuildSource>(sources.Count);
        foreach (var s in sources)
        {
            var why = s.Problem();
            if (why is null) usable.Add(s);
            else Log.Warning($"Navigation source '{s.name}' skipped: {why}.");
        }

        Bounds area;
        if (settings.bounds is { } b) area = b;
        else
        {
            bool any = false;
            area = default;
            foreach (var s in usable)
            {
                if (s.kind != NavMeshSourceKind.Walkable || s.vertices.Length == 0) continue;
                if (!any) { area = s.bounds; any = true; } else area.Encapsulate(s.bounds);
            }
            if (!any)
            {
                Log.Warning("Navigation mesh not baked: no walkable source.");
                return null;
            }
            // Room above the highest surface for the clearance test, and a cell round the sides.
            area.Encapsulate(area.max + new Vector3(settings.cellSize, settings.agentHeight + settings.cellHeight, settings.cellSize));
            area.Encapsulate(area.min - new Vector3(settings.cellSize, settings.cellHeight, settings.cellSize));
        }

        float cs = settings.cellSize, ch = settings.cellHeight;
        int width = Math.Max(1, (int)MathF.Ceiling(area.size.X / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling(area.size.Z / cs));
        if ((long)width * depth > 64_000_000L)
        {
            Log.Warning($"Navigation mesh not baked: {width} x {depth} cells is too many; use a larger cell size or a smaller region.");
            return null;
        }
        if (area.size.Y / ch > Heightfield.MaxHeight)
        {
            Log.Warning($"Navigation mesh not baked: the region is {area.size.Y} m high, more than {Heightfield.MaxHeight} cell heights.");
            return null;
        }

        var report = new NavMeshBakeReport { gridWidth = width, gridDepth = depth };
        var hf = new Heightfield(width, depth, area.min, cs, ch, mergeSteps: (int)(settings.agentClimb / ch), settings.agentSlope);
        foreach (var s in usable)
        {
            hf.Rasterize(s);
            report.triangles += s.triangleCount;
        }
        int heightSteps = (int)MathF.Ceiling(settings.agentHeight / ch);
        int climbSteps = (int)MathF.Floor(settings.agentClimb / ch + 1e-3f);
        var chf = new CompactHeightfield(hf, heightSteps, climbSteps);
        report.spans = hf.SpanCount;
        report.openCells = chf.SpanCount;
        report.workingBytes = hf.ByteSize + chf.ByteSize;
        chf.Erode(settings.agentRadius / cs);

        var mesh = Polygonize(chf, hf, settings);
        report.polygons = mesh.polygonCount;
        report.links = mesh.linkCount;
        report.meshBytes = mesh.byteSize;
        _lastReport = report;
        return mesh;
    }

    private static NavMeshData Polygonize(CompactHeightfield chf, Heightfield hf, NavMeshBuildSettings settings)
    {
        int spans = chf.SpanCount;
        var polygonOf = new int[spans];
        Array.Fill(polygonOf, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var ws = new List<int>(); var hs = new List<int>();
        var heightStart = new List<int>();
        var heights = new List<float>();
        var flat = new List<bool>();
        int max = settings.maxPolygonCells;
        var row = new int[max];
        var next = new int[max];
        float originY = hf.Origin.Y, ch = hf.CellHeight;

        for (int z = 0; z < chf.Depth; z++)
            for (int x = 0; x < chf.Width; x++)
            {
                int c = z * chf.Width + x;
                for (int s = chf.ColumnStart[c]; s < chf.ColumnStart[c + 1]; s++)
                {
                    if (!chf.Open[s] || polygonOf[s] >= 0) continue;
                    // Seeds in scan order: along a curved edge this cuts thin strips across the road, which
                    // suits the funnel, since their links reach from edge to edge and corners land on the edges.
                    // Larger rectangles taken first leave link ends inside the road, and a corridor through
                    // them bends round points where nothing stands.
                    // The larger of the two rectangles grown X first and Z first: curved edges cut fewer slivers.
                    var (ax, ac) = Measure(chf, polygonOf, s, along: 0, across: 2, max, row, next);
                    var (bz, bc) = Measure(chf, polygonOf, s, along: 2, across: 0, max, row, next);
                    int w = ax * ac >= bz * bc ? ax : bc;
                    int h = ax * ac >= bz * bc ? ac : bz;
                    heightStart.Add(heights.Count);
                    int id = x0.Count;
                    int first = s;
                    for (int j = 0; j < h; j++)
                    {
                        int cell = first;
                        for (int i = 0; i < w; i++)
                        {
                            polygonOf[cell] = id;
                            heights.Add(originY + chf.Floor[cell] * ch);
                            if (i + 1 < w) cell = chf.OpenNeighbour(cell, 0);
                        }
                        if (j + 1 < h) first = chf.OpenNeighbour(first, 2);
                    }
                    // A level polygon keeps one height instead of one per cell.
                    int start = heightStart[id];
                    bool level = true;
                    for (int k = start + 1; k < heights.Count && level; k++) level = heights[k] == heights[start];
                    if (level) heights.RemoveRange(start + 1, heights.Count - start - 1);
                    flat.Add(level);
                    x0.Add(x); z0.Add(z); ws.Add(w); hs.Add(h);
                }
            }

        // Links: walk each side of each polygon, one link per run of cells whose neighbours belong to one polygon.
        int count = x0.Count;
        var linkStart = new int[count + 1];
        var linkTo = new List<int>(); var linkSide = new List<byte>(); var linkA = new List<Vector3>(); var linkB = new List<Vector3>();
        float cs = hf.CellSize;
        var origin = hf.Origin;
        for (int p = 0; p < count; p++)
        {
            linkStart[p] = linkTo.Count;
            for (int side = 0; side < 4; side++)
            {
                bool alongZ = side < 2;             // sides ±X run along Z
                int length = alongZ ? hs[p] : ws[p];
                int runTo = -1, runStart = 0;
                float runStartY = 0f, lastY = 0f;
                for (int i = 0; i <= length; i++)
                {
                    int to = -1;
                    float y = 0f;
                    if (i < length)
                    {
                        int cx = alongZ ? (side == 0 ? x0[p] + ws[p] - 1 : x0[p]) : x0[p] + i;
                        int cz = alongZ ? z0[p] + i : (side == 2 ? z0[p] + hs[p] - 1 : z0[p]);
                        int cell = FindSpan(chf, polygonOf, cx, cz, p);
                        int n = cell >= 0 ? chf.OpenNeighbour(cell, side) : -1;
                        if (n >= 0) { to = polygonOf[n]; y = originY + (chf.Floor[cell] + chf.Floor[n]) * 0.5f * ch; }
                    }
                    if (to != runTo)
                    {
                        if (runTo >= 0)
                        {
                            // Close the run [runStart, i) on this side.
                            float fixedCoord = side switch
                            {
                                0 => origin.X + (x0[p] + ws[p]) * cs,
                                1 => origin.X + x0[p] * cs,
                                2 => origin.Z + (z0[p] + hs[p]) * cs,
                                _ => origin.Z + z0[p] * cs,
                            };
                            float lo = (alongZ ? origin.Z + z0[p] * cs : origin.X + x0[p] * cs) + runStart * cs;
                            float hi = (alongZ ? origin.Z + z0[p] * cs : origin.X + x0[p] * cs) + i * cs;
                            linkTo.Add(runTo);
                            linkSide.Add((byte)side);
                            linkA.Add(alongZ ? new Vector3(fixedCoord, runStartY, lo) : new Vector3(lo, runStartY, fixedCoord));
                            linkB.Add(alongZ ? new Vector3(fixedCoord, lastY, hi) : new Vector3(hi, lastY, fixedCoord));
                        }
                        runTo = to;
                        runStart = i;
                        runStartY = y;
                    }
                    lastY = y;
                }
            }
        }
        linkStart[count] = linkTo.Count;
        return new NavMeshData(settings, origin, cs, chf.Width, chf.Depth,
            x0.ToArray(), z0.ToArray(), ws.ToArray(), hs.ToArray(), heightStart.ToArray(), flat.ToArray(), heights.ToArray(),
            linkStart, linkTo.ToArray(), linkSide.ToArray(), linkA.ToArray(), linkB.ToArray());
    }

    /// <summary>
    /// The rectangle grown from span <paramref name="s"/>: first along <paramref name="along"/> over joined, free
    /// cells, then row by row along <paramref name="across"/> while a whole row is joined to the last one and
    /// along itself. Returns the two side lengths in cells.
    /// </summary>
    private static (int Along, int Across) Measure(CompactHeightfield chf, int[] polygonOf, int s, int along, int across, int max, int[] row, int[] next)
    {
        int w = 1;
        row[0] = s;
        while (w < max)
        {
            int n = chf.OpenNeighbour(row[w - 1], along);
            if (n < 0 || polygonOf[n] >= 0) break;
            row[w++] = n;
        }
        int h = 1;
        while (h < max)
        {
            bool ok = true;
            for (int i = 0; i < w && ok; i++)
            {
                int n = chf.OpenNeighbour(row[i], across);
                ok = n >= 0 && polygonOf[n] < 0 && (i == 0 || chf.OpenNeighbour(next[i - 1], along) == n);
                next[i] = n;
            }
            if (!ok) break;
            Array.Copy(next, row, w);
            h++;
        }
        return (w, h);
    }

    /// <summary>The span of column (x, z) that belongs to polygon <paramref name="p"/>.</summary>
    private static int FindSpan(CompactHeightfield chf, int[] polygonOf, int x, int z, int p)
    {
        int c = z * chf.Width + x;
        for (int s = chf.ColumnStart[c]; s < chf.ColumnStart[c + 1]; s++)
            if (polygonOf[s] == p) return s;
        return -1;
    }
}

/// <summary>Figures of one bake.</summary>
public sealed class NavMeshBakeReport
{
    public int gridWidth, gridDepth, triangles, spans, openCells, polygons, links;
    /// <summary>Bytes of the intermediate height fields (released after the bake).</summary>
    public long workingBytes;
    /// <summary>Bytes of the finished mesh.</summary>
    public long meshBytes;

    public override string ToString() =>
        $"{gridWidth}x{gridDepth} cells, {triangles} triangles, {spans} spans, {openCells} open cells, {polygons} polygons, {links} links, working {workingBytes / 1048576.0:F1} MB, mesh {meshBytes / 1048576.0:F2} MB";
}
