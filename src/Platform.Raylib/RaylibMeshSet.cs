/*
 * Turns an engine mesh into Raylib meshes and keeps them in step with it. Create builds the parts,
 * choosing between whole sub-meshes and split chunks by vertex count, and passes each to Upload,
 * which allocates the CPU arrays, has Fill copy the values and sends them to the GPU. Update runs
 * Fill again and resends the vertex buffers, relying on the parts' vertex order from Create.
 * Release frees the parts.
 */
using System.Numerics;
using Dyvo.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// The GPU copy of one mesh: one Raylib mesh per draw chunk (per sub-mesh, and more when a sub-mesh has over
/// 65,535 vertices). Contents are refreshed in place when only the values changed.
/// </summary>
internal sealed class RaylibMeshSet
{
    /// <summary>
    /// A class rather than a struct, so the buffer ids that UploadMesh writes through a reference
    /// stay with the instance in the list.
    /// </summary>
    public sealed class Part
    {
        public Raylib_cs.Mesh Mesh;
        public int SubMesh;
        /// <summary>Mesh vertex of each part vertex; null when the part is the whole mesh in order.</summary>
        public int[]? Source;
    }

    public readonly List<Part> Parts = new();

    public static RaylibMeshSet Create(Mesh mesh)
    {
        var set = new RaylibMeshSet();
        bool dynamic = mesh.isDynamic;
        // Every vertex number fits 16 bits here, so the cast to ushort loses nothing. Each part
        // then carries all vertices of the mesh and only its indices differ.
        if (mesh.vertexCount <= Mesh.MaxVerticesPerDraw)
        {
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.GetIndexSpan(s);
                // An empty sub-mesh gets no part, so a part's place in the list is not its
                // sub-mesh number; use SubMesh for that.
                if (tris.Length == 0) continue;
                var indices = new ushort[tris.Length];
                for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
                set.Parts.Add(Upload(mesh, s, null, indices, dynamic));
            }
        }
        else
        {
            foreach (var chunk in MeshChunks.Split(mesh))
                set.Parts.Add(Upload(mesh, chunk.SubMesh, chunk.SourceVertices, chunk.Indices, dynamic));
        }
        return set;
    }

    private static Part Upload(Mesh mesh, int subMesh, int[]? source, ushort[] indices, bool dynamic)
    {
        int count = source?.Length ?? mesh.vertexCount;
        var rm = new Raylib_cs.Mesh(count, indices.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocColors();
        rm.AllocIndices();
        var part = new Part { Mesh = rm, SubMesh = subMesh, Source = source };
        // Vertices and indices must both be in the CPU arrays before the upload below reads them.
        Fill(mesh, part);
        indices.AsSpan().CopyTo(part.Mesh.IndicesAs<ushort>());
        RL.UploadMesh(ref part.Mesh, dynamic);
        return part;
    }

    /// <summary>Copies the mesh's current values into the part's CPU arrays.</summary>
    private static void Fill(Mesh mesh, Part part)
    {
        var positions = part.Mesh.VerticesAs<Vector3>();
        var normals = part.Mesh.NormalsAs<Vector3>();
        var uvs = part.Mesh.TexCoordsAs<Vector2>();
        var colors = part.Mesh.ColorsAs<Raylib_cs.Color>();
        var srcPos = mesh.VertexSpan;
        var srcNormals = mesh.NormalSpan;
        var srcUv = mesh.UVSpan;
        var srcColors = mesh.ColorSpan;
        // An attribute counts only when it has one value per vertex. Otherwise the whole part gets
        // an upward normal, a zero texture coordinate or white.
        bool hasNormals = srcNormals.Length == srcPos.Length, hasUv = srcUv.Length == srcPos.Length, hasColors = srcColors.Length == srcPos.Length;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < positions.Length; i++)
        {
            // With Source { 7, 2, 9 }, part vertex 1 takes its values from mesh vertex 2.
            int v = part.Source?[i] ?? i;
            positions[i] = srcPos[v];
            normals[i] = hasNormals ? srcNormals[v] : Vector3.UnitY;
            uvs[i] = hasUv ? srcUv[v] : Vector2.Zero;
            colors[i] = hasColors ? RaylibDraw2D.ToRl(srcColors[v]) : white;
        }
    }

    /// <summary>Sends changed values (same layout) to the GPU.</summary>
    public void Update(Mesh mesh)
    {
        // Indices are not sent again, so a change to the triangles or the vertex count needs a new
        // set. The second argument below is Raylib's buffer slot: 0 positions, 1 texture
        // coordinates, 2 normals, 3 colours.
        foreach (var part in Parts)
        {
            Fill(mesh, part);
            RL.UpdateMeshBuffer<Vector3>(part.Mesh, 0, part.Mesh.VerticesAs<Vector3>(), 0);
            RL.UpdateMeshBuffer<Vector2>(part.Mesh, 1, part.Mesh.TexCoordsAs<Vector2>(), 0);
            RL.UpdateMeshBuffer<Vector3>(part.Mesh, 2, part.Mesh.NormalsAs<Vector3>(), 0);
            RL.UpdateMeshBuffer<Raylib_cs.Color>(part.Mesh, 3, part.Mesh.ColorsAs<Raylib_cs.Color>(), 0);
        }
    }

    /// <summary>
    /// Frees both the CPU arrays and the GPU buffers; the emptied list keeps a second call from
    /// freeing them twice.
    /// </summary>
    public void Release()
    {
        foreach (var part in Parts) RL.UnloadMesh(part.Mesh);
        Parts.Clear();
    }
}
