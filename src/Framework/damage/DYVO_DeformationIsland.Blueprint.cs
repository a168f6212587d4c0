using System.Numerics;

namespace HalvekGames.DYVO;

// The steps of the blueprint build. Each is pure and linear in its input (hash maps keyed by cell or edge),
// apart from the few occupied-cell counts of the decimation's resolution search.
public sealed partial class DYVO_DeformationIsland
{
    /// <summary>
    /// Welds vertices within ε of a particle's recorded position (the first vertex that created it; positions are
    /// never averaged here, so welding does not drift). Returns each vertex's particle.
    /// </summary>
    internal static int[] WeldVertices(Vector3[] positions, float epsilon, out int particleCount)
    {
        float inverse = 1f / epsilon, epsilonSquared = epsilon * epsilon;
        var map = new int[positions.Length];
        var recorded = new List<Vector3>();
        var nextInCell = new List<int>();
        var cells = new Dictionary<CellKey, (int Head, int Tail)>(positions.Length);
        for (int v = 0; v < positions.Length; v++)
        {
            Vector3 x = positions[v];
            int cx = FloorToCell(x.X, inverse), cy = FloorToCell(x.Y, inverse), cz = FloorToCell(x.Z, inverse);
            int found = -1;
            for (int i = -1; i <= 1 && found < 0; i++)
                for (int j = -1; j <= 1 && found < 0; j++)
                    for (int k = -1; k <= 1 && found < 0; k++)
                    {
                        if (!cells.TryGetValue(new CellKey(cx + i, cy + j, cz + k), out var list)) continue;
                        for (int p = list.Head; p >= 0; p = nextInCell[p])
                            if (Vector3.DistanceSquared(recorded[p], x) <= epsilonSquared) { found = p; break; }
                    }
            if (found < 0)
            {
                found = recorded.Count;
                recorded.Add(x);
                nextInCell.Add(-1);
                var own = new CellKey(cx, cy, cz);
                if (cells.TryGetValue(own, out var list))
                {
                    nextInCell[list.Tail] = found;
                    cells[own] = (list.Head, found);
                }
                else cells[own] = (found, found);
            }
            map[v] = found;
        }
        particleCount = recorded.Count;
        return map;
    }

    /// <summary>
    /// Clusters particles on the finest uniform grid over their bounding box whose occupied cells still fit the
    /// cap (doubling, then bisecting); returns each particle's cluster, numbered in order of first occupation.
    /// </summary>
    internal static int[] BuildDecimationClusters(Vector3[] centroids, int maxParticles, out int clusterCount)
    {
        var cluster = new int[centroids.Length];
        if (centroids.Length == 0) { clusterCount = 0; return cluster; }
        Vector3 min = centroids[0], max = centroids[0];
        foreach (var c in centroids) { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
        Vector3 size = max - min;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (longest <= 1e-6f) { clusterCount = 1; return cluster; }

        const int finest = 2048;
        int resolution = finest, fitting = 1;
        for (int r = 2; r <= finest; r *= 2)
        {
            if (CountOccupiedCells(centroids, min, r / longest) <= maxParticles) { fitting = r; continue; }
            int lo = fitting, hi = r;
            while (lo + 1 < hi)
            {
                int mid = lo + (hi - lo) / 2;
                if (CountOccupiedCells(centroids, min, mid / longest) > maxParticles) hi = mid;
                else lo = mid;
            }
            resolution = lo;
            break;
        }

        float inverse = resolution / longest;
        var numbers = new Dictionary<CellKey, int>();
        for (int p = 0; p < centroids.Length; p++)
        {
            var key = CellOf(centroids[p], min, inverse);
            if (!numbers.TryGetValue(key, out int n)) numbers[key] = n = numbers.Count;
            cluster[p] = n;
        }
        clusterCount = numbers.Count;
        return cluster;
    }

    internal static int CountOccupiedCells(Vector3[] points, Vector3 min, float inverseCell)
    {
        var seen = new HashSet<CellKey>();
        foreach (var p in points) seen.Add(CellOf(p, min, inverseCell));
        return seen.Count;
    }

    private static CellKey CellOf(Vector3 p, Vector3 min, float inverseCell) =>
        new(FloorToCell(p.X - min.X, inverseCell), FloorToCell(p.Y - min.Y, inverseCell), FloorToCell(p.Z - min.Z, inverseCell));

    /// <summary>
    /// Candidate pairs in triangle order: each triangle's three edges as stretch pairs, and for an edge shared by
    /// two triangles a bend pair across it between their opposite corners. Every unordered pair appears once.
    /// </summary>
    internal static void BuildConstraints(int[][] submeshTriangles, int[] vertexToParticle, int vertexCount,
        out List<ConstraintPair> pairs, out List<bool> isBend)
    {
        var outPairs = new List<ConstraintPair>();
        var outBend = new List<bool>();
        var added = new HashSet<ulong>(EdgeKeyComparer.Instance);
        // First offer of an edge: its opposite particle; a second offer marks it used up.
        const int usedUp = -1;
        var edgeOpposite = new Dictionary<ulong, int>(EdgeKeyComparer.Instance);

        void Add(int a, int b, bool bend)
        {
            if (a == b || !added.Add(EdgeKey(a, b))) return;
            outPairs.Add(new ConstraintPair(a, b));
            outBend.Add(bend);
        }

        void OfferBend(int a, int b, int opposite)
        {
            if (a == b || b == opposite || a == opposite) return;
            ulong key = EdgeKey(a, b);
            if (!edgeOpposite.TryGetValue(key, out int recorded)) { edgeOpposite[key] = opposite; return; }
            if (recorded == usedUp) return;
            edgeOpposite[key] = usedUp;
            if (recorded != opposite) Add(recorded, opposite, bend: true);
        }

        // The lists are read as one: a list whose length is not a multiple of three runs on into the next.
        int total = 0;
        foreach (var list in submeshTriangles) total += list.Length;
        var indices = new int[total];
        total = 0;
        foreach (var list in submeshTriangles)
        {
            list.CopyTo(indices, total);
            total += list.Length;
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            if ((uint)ia >= (uint)vertexCount || (uint)ib >= (uint)vertexCount || (uint)ic >= (uint)vertexCount) continue;
            int a = vertexToParticle[ia], b = vertexToParticle[ib], c = vertexToParticle[ic];
            Add(a, b, false);
            Add(b, c, false);
            Add(c, a, false);
            OfferBend(a, b, c);
            OfferBend(b, c, a);
            OfferBend(c, a, b);
        }
        pairs = outPairs;
        isBend = outBend;
    }

    /// <summary>
    /// Greedy colouring in pair order: each pair takes the smallest colour neither particle has used, so pairs of
    /// one colour share no particle (until the palette of twice the largest particle degree runs out, when the
    /// last colour is taken regardless). Returns the colour of each pair.
    /// </summary>
    internal static int[] ColorConstraints(List<ConstraintPair> pairs, int particleCount, out int batchCount)
    {
        var colours = new int[pairs.Count];
        batchCount = 0;
        if (particleCount == 0 || pairs.Count == 0) return colours;
        var degree = new int[particleCount];
        foreach (var pair in pairs) { degree[pair.particleA]++; degree[pair.particleB]++; }
        int largest = 1;
        foreach (int d in degree) largest = Math.Max(largest, d);
        int palette = 2 * largest;
        int words = (palette + 63) / 64;
        var used = new ulong[particleCount * words];
        int highest = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            int a = pairs[i].particleA * words, b = pairs[i].particleB * words;
            int colour = palette - 1;
            for (int w = 0; w < words; w++)
            {
                ulong free = ~(used[a + w] | used[b + w]);
                if (free == 0) continue;
                int candidate = w * 64 + BitOperations.TrailingZeroCount(free);
                colour = Math.Min(candidate, palette - 1);
                break;
            }
            used[a + colour / 64] |= 1UL << (colour % 64);
            used[b + colour / 64] |= 1UL << (colour % 64);
            colours[i] = colour;
            highest = Math.Max(highest, colour);
        }
        batchCount = highest + 1;
        return colours;
    }

    /// <summary>Groups pairs by ascending colour, stretch pairs ahead of bend pairs inside each, keeping order.</summary>
    internal static void SortConstraintsByColor(List<ConstraintPair> pairs, List<bool> isBend, List<float> restLengths,
        int[] colours, int batchCount, IslandBlueprint into)
    {
        var starts = new int[batchCount];
        var counts = new int[batchCount];
        var stretch = new int[batchCount];
        for (int i = 0; i < pairs.Count; i++)
        {
            counts[colours[i]]++;
            if (!isBend[i]) stretch[colours[i]]++;
        }
        for (int c = 1; c < batchCount; c++) starts[c] = starts[c - 1] + counts[c - 1];
        var stretchCursor = (int[])starts.Clone();
        var bendCursor = new int[batchCount];
        for (int c = 0; c < batchCount; c++) bendCursor[c] = starts[c] + stretch[c];
        var sorted = new ConstraintPair[pairs.Count];
        var sortedRest = new float[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            int slot = isBend[i] ? bendCursor[colours[i]]++ : stretchCursor[colours[i]]++;
            sorted[slot] = pairs[i];
            sortedRest[slot] = restLengths[i];
        }
        into.sortedPairs = sorted;
        into.sortedRestLengths = sortedRest;
        into.batchStarts = starts;
        into.batchCounts = counts;
        into.batchStretchCounts = stretch;
    }

    /// <summary>
    /// Hashes edge keys by multiplying through the whole 64 bits: the default folds the two halves together, and
    /// the two particle indices of an edge then collide for every pair with the same bitwise difference.
    /// </summary>
    private sealed class EdgeKeyComparer : IEqualityComparer<ulong>
    {
        public static readonly EdgeKeyComparer Instance = new();
        public bool Equals(ulong a, ulong b) => a == b;
        public int GetHashCode(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 32);
    }
}
