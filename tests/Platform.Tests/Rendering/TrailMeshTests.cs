/*
 * Checks TrailMesh, a fixed ring of quads laid along a surface. AddSegment fills the next slot
 * with four vertices and returns its index, or -1 when it refuses the segment. Changes become part
 * of Mesh through Apply, so the tests call it before they read vertices, colours or indices.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

public class TrailMeshTests : RuntimeTest
{
    [Fact]
    public void A_segment_is_a_quad_of_the_given_width_across_travel_facing_the_surface_normal()
    {
        var trail = new TrailMesh(4);
        int slot = trail.AddSegment(Vector3.Zero, new Vector3(0, 0, 1), Vector3.UnitY, 0.4f, 0.2f, new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.9f));
        trail.Apply();
        var v = trail.Mesh.VertexSpan;
        var tris = trail.Mesh.GetIndexSpan(0);

        Assert.Equal(0, slot);
        // Vertices 0 and 1 are the edge at the segment's start, 2 and 3 the edge at its end, so
        // each pair carries its own width and alpha.
        Assert.Equal(0.4f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.2f, Vector3.Distance(v[2], v[3]), 4);
        Assert.True(v[0].X < v[1].X, "vertex 0 is the left edge when driving along +Z");
        // Goes through the quad's two triangles. The cross product of two edges gives the side
        // each one faces; a wrong winding makes the dot product negative, and a flat triangle
        // makes it 0.
        for (int t = 0; t < 6; t += 3)
        {
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            Assert.True(Vector3.Dot(face, Vector3.UnitY) > 0f, "front face points along the normal");
        }
        Assert.Equal(0.3f, trail.Mesh.ColorSpan[1].a);
        Assert.Equal(0.9f, trail.Mesh.ColorSpan[2].a);
    }

    [Fact]
    public void A_full_ring_overwrites_its_oldest_quad()
    {
        var trail = new TrailMesh(3);
        for (int i = 0; i < 4; i++)
            trail.AddSegment(new Vector3(0, 0, i), new Vector3(0, 0, i + 1), Vector3.UnitY, 1f, 1f, Color.Black, Color.Black);
        trail.Apply();
        Assert.Equal(3, trail.Count);
        // Count stops at the capacity, while Written goes on counting the overwritten segments
        // too.
        Assert.Equal(4, trail.Written);
        Assert.Equal(3f, trail.Mesh.VertexSpan[0].Z, 4); // slot 0 now holds the fourth segment
        // Vertex 4 is the first of slot 1, which still holds the second segment, starting at z =
        // 1.
        Assert.Equal(1f, trail.Mesh.VertexSpan[4].Z, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]   // the two points coincide
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]   // no normal
    [InlineData(0f, 0f, 1f, 0f, 0f, 5f)]   // travel along the normal: no side direction
    public void Segments_without_a_direction_across_are_refused(float tx, float ty, float tz, float nx, float ny, float nz)
    {
        var trail = new TrailMesh(2);
        Assert.Equal(-1, trail.AddSegment(Vector3.Zero, new Vector3(tx, ty, tz), new Vector3(nx, ny, nz), 1f, 1f, Color.Black, Color.Black));
        // A refused segment must not use up a slot, or it would push out a good one.
        Assert.Equal(0, trail.Written);
    }

    [Fact]
    public void Apply_touches_the_mesh_only_after_changes_and_clear_empties_every_slot()
    {
        var trail = new TrailMesh(2);
        trail.AddSegment(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1f, 1f, Color.Black, Color.Black);
        Assert.True(trail.Apply());
        // Version follows changes of content and TopologyVersion changes of layout, so the two are
        // noted separately.
        int version = trail.Mesh.Version, layout = trail.Mesh.TopologyVersion;
        Assert.False(trail.Apply());
        Assert.Equal(version, trail.Mesh.Version);

        trail.Clear();
        Assert.True(trail.Apply());
        Assert.Equal(layout, trail.Mesh.TopologyVersion); // same buffers, nothing re-laid out
        // With all corners at one point a quad has no area and draws nothing, so the index buffer
        // can stay as it is.
        foreach (var p in trail.Mesh.VertexSpan) Assert.Equal(Vector3.Zero, p);
        Assert.Equal(0, trail.Count);
    }
}
