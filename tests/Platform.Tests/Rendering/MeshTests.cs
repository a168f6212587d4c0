/*
 * Checks the mesh builders, the rules Mesh applies when its data is written, and the splitting of
 * large meshes for drawing. The geometry tests walk the index list three at a time and compare
 * face directions with normals and texture coordinates. The write tests rely on refused data being
 * logged as an error while the mesh keeps what it had. TopologyVersion and Version tell a change
 * of layout from a change of content.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

public class MeshTests : RuntimeTest
{
    public static TheoryData<string> Solids => new() { "box", "cylinder", "sphere", "plane" };

    private static Mesh Build(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 1f, 3f)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 12),
        "sphere" => MeshBuilder.Sphere(1.5f, 16, 10),
        _ => MeshBuilder.Plane(4f, 6f, 3, 5),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Built_solids_face_outwards_and_their_normals_agree_with_the_winding(string kind)
    {
        var mesh = Build(kind);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var tris = mesh.GetIndexSpan(0);
        // Guards the loop below, which would pass without checking anything on an empty index
        // list.
        Assert.True(tris.Length >= 6);
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // Clockwise seen from the front in our left-handed world.
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The solids are convex and centred on the origin, so the direction to a triangle's
            // centre points outwards. On the box's top face that centre is (±1/3, 0.5, ±0.5),
            // whose direction has a Y of about 0.64. A plane has no inside, so up is used.
            Vector3 outward = kind == "plane" ? Vector3.UnitY : Vector3.Normalize((a + b + c) / 3f);
            Assert.True(Vector3.Dot(face, outward) > 0.1f, $"triangle {t / 3} faces inwards");
            // Only the same side is required: smooth normals on the sphere and cylinder lean away
            // from the flat triangle.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, n[tris[t + k]]) > 0f, $"normal of vertex {tris[t + k]} disagrees with its face");
        }
        Assert.Equal(mesh.vertexCount, mesh.UVSpan.Length);
    }

    [Fact]
    public void Box_faces_show_pictures_unmirrored_from_outside()
    {
        // Looking at a face from outside, u grows to the viewer's right and v upwards: for a left-handed
        // viewer that is cross(up, right) pointing back at them, i.e. along the face normal.
        var box = MeshBuilder.Box(Vector3.One);
        var v = box.VertexSpan;
        var uv = box.UVSpan;
        var n = box.NormalSpan;
        // Each box face has four vertices of its own, stored together, so a step of four visits
        // one face at a time.
        for (int q = 0; q < box.vertexCount; q += 4)
        {
            // An index left at -1 because a corner has no matching texture coordinate makes the
            // lookup below throw, which also fails the test.
            int origin = -1, alongU = -1, alongV = -1;
            for (int k = q; k < q + 4; k++)
            {
                if (uv[k] == new Vector2(0, 0)) origin = k;
                if (uv[k] == new Vector2(1, 0)) alongU = k;
                if (uv[k] == new Vector2(0, 1)) alongV = k;
            }
            Vector3 right = v[alongU] - v[origin], up = v[alongV] - v[origin];
            Assert.True(Vector3.Dot(Vector3.Cross(up, right), n[q]) > 0f, $"face with normal {n[q]} is mirrored");
        }
    }

    [Fact]
    public void Recalculated_normals_of_a_box_match_its_flat_faces_and_bounds_its_size()
    {
        var box = MeshBuilder.Box(new Vector3(2f, 1f, 3f));
        var built = box.normals;
        // Clearing the normals first makes sure the comparison reads recalculated values and not
        // those from the builder.
        box.SetNormals(ReadOnlySpan<Vector3>.Empty);
        box.RecalculateNormals();
        for (int i = 0; i < built.Length; i++) Assert.True(Vector3.Distance(built[i], box.NormalSpan[i]) < 1e-5f);
        Assert.Equal(new Vector3(2f, 1f, 3f), box.bounds.size);
        Assert.Equal(Vector3.Zero, box.bounds.center);
    }

    [Fact]
    public void Same_size_writes_keep_the_layout_and_a_new_vertex_count_drops_attributes_that_no_longer_fit()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        int layout = mesh.TopologyVersion, version = mesh.Version;
        var moved = mesh.vertices;
        moved[0] = new Vector3(0f, 5f, 0f);
        mesh.vertices = moved;
        // The vertex count is the same, so only the content version moves on. The bounds follow
        // the write without a separate call.
        Assert.Equal(layout, mesh.TopologyVersion);
        Assert.True(mesh.Version > version);
        Assert.Equal(5f, mesh.bounds.max.Y, 4);

        mesh.vertices = new Vector3[3];
        Assert.True(mesh.TopologyVersion > layout);
        // Normals and texture coordinates are kept per vertex; with 3 vertices the old ones match
        // nothing and are dropped.
        Assert.Equal(0, mesh.NormalSpan.Length);
        Assert.Equal(0, mesh.UVSpan.Length);
    }

    /// <summary>
    /// The mesh under test has three vertices, so valid indices are 0 to 2: 3 is just past the end
    /// and -1 just before the start.
    /// </summary>
    public static TheoryData<int[], string> BadTriangles => new()
    {
        { new[] { 0, 1 }, "not a multiple of 3" },
        { new[] { 0, 1, 3 }, "out of range" },
        { new[] { 0, -1, 2 }, "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadTriangles))]
    public void Bad_triangle_lists_are_refused_with_an_error_and_leave_the_mesh_as_it_was(int[] indices, string message)
    {
        var mesh = new Mesh { vertices = new Vector3[3] };
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.SetTriangles(indices, 0);
        // The list is checked before anything is replaced, so a bad one leaves the earlier
        // triangle in place.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        Assert.True(Logs.Contains(message, LogLevel.Error));
    }

    [Fact]
    public void Attributes_of_the_wrong_length_are_refused()
    {
        var mesh = new Mesh { vertices = new Vector3[4] };
        mesh.normals = new Vector3[3];
        Assert.Equal(0, mesh.NormalSpan.Length);
        Assert.True(Logs.Contains("3 normals for 4 vertices", LogLevel.Error));
    }

    [Fact]
    public void A_mesh_over_the_draw_limit_splits_into_chunks_that_keep_every_triangle()
    {
        // 301 x 241 = 72,541 vertices: more than one 16-bit draw holds.
        var mesh = MeshBuilder.Plane(10f, 10f, 300, 240);
        // The second submesh has to exist before triangles can be assigned to it. Its one triangle
        // must get a chunk of its own and not be merged with the first.
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 302 }, 1);
        var chunks = MeshChunks.Split(mesh);

        Assert.True(chunks.Count(c => c.SubMesh == 0) >= 2);
        Assert.Single(chunks, c => c.SubMesh == 1);
        var rebuilt = new List<Vector3>();
        foreach (var chunk in chunks.Where(c => c.SubMesh == 0))
        {
            Assert.True(chunk.SourceVertices.Length <= Mesh.MaxVerticesPerDraw);
            // Chunk indices count within the chunk; SourceVertices leads from there back to the
            // vertex in the whole mesh.
            foreach (var i in chunk.Indices) rebuilt.Add(mesh.VertexSpan[chunk.SourceVertices[i]]);
        }
        var original = mesh.GetTriangles(0).Select(i => mesh.VertexSpan[i]).ToList();
        // The lists are compared in order, so a lost, reordered or flipped triangle fails, not
        // just a wrong total.
        Assert.Equal(original, rebuilt);
    }
}
