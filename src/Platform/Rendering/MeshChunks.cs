namespace Dyvo.Platform.Rendering;

/// <summary>
/// One draw-sized piece of a sub-mesh: the original vertex indices it uses and its triangles re-indexed
/// into that list, so each piece fits 16-bit indices.
/// </summary>
public sealed class MeshChunk
{
    public MeshChunk(int subMesh, int[] sourceVertices, ushort[] indices)
    {
        SubMesh = subMesh;
        SourceVertices = sourceVertices;
        Indices = indices;
    }

    public int SubMesh { get; }
    /// <summary>For each chunk vertex, the mesh vertex it copies.</summary>
    public int[] SourceVertices { get; }
    public ushort[] Indices { get; }
}

/// <summary>Splits meshes into pieces that each draw with 16-bit indices.</summary>
public static class MeshChunks
{
    /// <summary>
    /// Walks each sub-mesh's triangles in order and starts a new chunk whenever the next triangle would take a
    /// chunk past <paramref name="maxVertices"/> distinct vertices. Triangles are never cut; vertices on a
    /// chunk border are copied into both chunks.
    /// </summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = Mesh.MaxVerticesPerDraw)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        var map = new Dictionary<int, ushort>();
        var sources = new List<int>();
        var indices = new List<ushort>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetIndexSpan(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                    if (!map.ContainsKey(tris[t + k]) && (k == 0 || tris[t + k] != tris[t] && (k == 1 || tris[t + k] != tris[t + 1]))) fresh++;
                if (sources.Count + fresh > maxVertices) Flush(s);
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (!map.TryGetValue(v, out ushort local))
                    {
                        local = (ushort)sources.Count;
                        map[v] = local;
                        sources.Add(v);
                    }
                    indices.Add(local);
                }
            }
            Flush(s);
        }
        return chunks;

        void Flush(int subMesh)
        {
            if (indices.Count > 0) chunks.Add(new MeshChunk(subMesh, sources.ToArray(), indices.ToArray()));
            map.Clear();
            sources.Clear();
            indices.Clear();
        }
    }
}
