namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// The open surfaces of a <see cref="Heightfield"/>: the top of every walkable span with at least the agent's
/// height free above it, joined to the surface in each of the four neighbouring columns that lies within a
/// step and shares that free height. Surfaces closer to an edge (a missing or unjoined neighbour) than the
/// agent radius are then closed.
/// </summary>
internal sealed class CompactHeightfield
{
    public const int NoNeighbour = -1;

    /// <summary>Neighbour directions: +X, −X, +Z, −Z.</summary>
    public static readonly int[] DirX = { 1, -1, 0, 0 };
    public static readonly int[] DirZ = { 0, 0, 1, -1 };

    public readonly int Width, Depth;
    public readonly int[] ColumnStart;   // spans of column c are ColumnStart[c] .. ColumnStart[c + 1] - 1
    public readonly ushort[] Floor;
    public readonly ushort[] Ceiling;
    public readonly int[] Neighbours;    // 4 per span, NoNeighbour when not joined
    public readonly bool[] Open;         // still walkable after the radius was taken off the edges
    public readonly int SpanCount;

    public CompactHeightfield(Heightfield hf, int heightSteps, int climbSteps)
    {
        Width = hf.Width;
        Depth = hf.Depth;
        int columns = Width * Depth;
        ColumnStart = new int[columns + 1];
        int count = 0;
        for (int c = 0; c < columns; c++)
        {
            ColumnStart[c] = count;
            for (int s = hf.Heads[c]; s != -1; s = hf.Next[s])
                if (IsOpen(hf, s, heightSteps)) count++;
        }
        ColumnStart[columns] = count;
        SpanCount = count;
        Floor = new ushort[count];
        Ceiling = new ushort[count];
        Open = new bool[count];
        Neighbours = new int[count * 4];
        int k = 0;
        for (int c = 0; c < columns; c++)
            for (int s = hf.Heads[c]; s != -1; s = hf.Next[s])
            {
                if (!IsOpen(hf, s, heightSteps)) continue;
                Floor[k] = hf.Max[s];
                Ceiling[k] = hf.Next[s] != -1 ? hf.Min[hf.Next[s]] : Heightfield.MaxHeight;
                Open[k] = true;
                k++;
            }
        Connect(heightSteps, climbSteps);
    }

    private static bool IsOpen(Heightfield hf, int s, int heightSteps)
    {
        if (!hf.Walkable[s]) return false;
        int ceiling = hf.Next[s] != -1 ? hf.Min[hf.Next[s]] : Heightfield.MaxHeight;
        return ceiling - hf.Max[s] >= heightSteps;
    }

    private void Connect(int heightSteps, int climbSteps)
    {
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = z * Width + x;
                for (int s = ColumnStart[c]; s < ColumnStart[c + 1]; s++)
                    for (int d = 0; d < 4; d++)
                    {
                        int best = NoNeighbour, bestStep = int.MaxValue;
                        int nx = x + DirX[d], nz = z + DirZ[d];
                        if (nx >= 0 && nz >= 0 && nx < Width && nz < Depth)
                        {
                            int nc = nz * Width + nx;
                            for (int n = ColumnStart[nc]; n < ColumnStart[nc + 1]; n++)
                            {
                                int step = Math.Abs(Floor[n] - Floor[s]);
                                int gap = Math.Min(Ceiling[n], Ceiling[s]) - Math.Max(Floor[n], Floor[s]);
                                if (step <= climbSteps && gap >= heightSteps && step < bestStep) { best = n; bestStep = step; }
                            }
                        }
                        Neighbours[s * 4 + d] = best;
                    }
            }
    }

    /// <summary>The joined, still open neighbour of span <paramref name="s"/> in direction <paramref name="d"/>, or <see cref="NoNeighbour"/>.</summary>
    public int OpenNeighbour(int s, int d)
    {
        int n = Neighbours[s * 4 + d];
        return n != NoNeighbour && Open[n] ? n : NoNeighbour;
    }

    /// <summary>
    /// Closes every span whose cells reach within <paramref name="radiusCells"/> cells of an edge of the surface.
    /// An edge lies on the open side of a span with a missing or unjoined neighbour (halfway to the next
    /// centre). Each span learns its nearest edge point from its neighbours in two sweeps (a vector distance
    /// transform, close to exact Euclidean), and is kept when that point is at least the radius plus half a
    /// cell from its centre, so a kept cell's own sides keep the radius clear.
    /// </summary>
    public void Erode(float radiusCells)
    {
        if (radiusCells <= 0f) return;
        var cx = new float[SpanCount];
        var cz = new float[SpanCount];
        var px = new float[SpanCount];
        var pz = new float[SpanCount];
        var d2 = new float[SpanCount];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = z * Width + x;
                for (int s = ColumnStart[c]; s < ColumnStart[c + 1]; s++)
                {
                    cx[s] = x + 0.5f;
                    cz[s] = z + 0.5f;
                    d2[s] = float.MaxValue;
                    for (int d = 0; d < 4; d++)
                        if (Neighbours[s * 4 + d] == NoNeighbour)
                        {
                            px[s] = cx[s] + DirX[d] * 0.5f;
                            pz[s] = cz[s] + DirZ[d] * 0.5f;
                            d2[s] = 0.25f;
                            break;
                        }
                }
            }
        // Forward from −X and −Z, backward from +X and +Z; diagonals are reached through a straight neighbour.
        for (int round = 0; round < 2; round++)
        {
            Sweep(cx, cz, px, pz, d2, forward: true);
            Sweep(cx, cz, px, pz, d2, forward: false);
        }
        float keep = (radiusCells + 0.5f) * (radiusCells + 0.5f) - 1e-4f;
        for (int s = 0; s < SpanCount; s++)
            if (d2[s] < keep) Open[s] = false;
    }

    private void Sweep(float[] cx, float[] cz, float[] px, float[] pz, float[] d2, bool forward)
    {
        int zStart = forward ? 0 : Depth - 1, zEnd = forward ? Depth : -1, step = forward ? 1 : -1;
        int xStart = forward ? 0 : Width - 1, xEnd = forward ? Width : -1;
        int a = forward ? 1 : 0, b = forward ? 3 : 2;           // the straight neighbours already swept
        int aDiag = forward ? 3 : 2, bDiag = forward ? 0 : 1;   // their neighbours that make the diagonals
        for (int z = zStart; z != zEnd; z += step)
            for (int x = xStart; x != xEnd; x += step)
            {
                int c = z * Width + x;
                for (int s = ColumnStart[c]; s < ColumnStart[c + 1]; s++)
                {
                    int na = Neighbours[s * 4 + a], nb = Neighbours[s * 4 + b];
                    if (na != NoNeighbour)
                    {
                        Take(s, na, cx, cz, px, pz, d2);
                        int nad = Neighbours[na * 4 + aDiag];
                        if (nad != NoNeighbour) Take(s, nad, cx, cz, px, pz, d2);
                    }
                    if (nb != NoNeighbour)
                    {
                        Take(s, nb, cx, cz, px, pz, d2);
                        int nbd = Neighbours[nb * 4 + bDiag];
                        if (nbd != NoNeighbour) Take(s, nbd, cx, cz, px, pz, d2);
                    }
                }
            }
    }

    private static void Take(int s, int from, float[] cx, float[] cz, float[] px, float[] pz, float[] d2)
    {
        if (d2[from] == float.MaxValue) return;
        float dx = px[from] - cx[s], dz = pz[from] - cz[s];
        float d = dx * dx + dz * dz;
        if (d < d2[s]) { d2[s] = d; px[s] = px[from]; pz[s] = pz[from]; }
    }

    /// <summary>Bytes held.</summary>
    public long ByteSize => ColumnStart.Length * 4L + SpanCount * (2L + 2 + 1 + 16);
}
