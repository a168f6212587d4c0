/*
 * Checks the generated body and wheel meshes of the demo car by geometry instead of by image. Rays
 * are shot at known places through FirstHit, which reports the sub-mesh and the facing of the
 * nearest triangle, and the sub-mesh index is compared with the part enums. Further tests measure
 * the volume, vertex count and edge lengths of the body and feed the builder extreme dimensions.
 * The last one builds a whole car and checks that the materials line up with the sub-meshes, since
 * a part gets its look by index.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using Part = Dyvo.Apps.Content.DemoCarMeshes.BodyPart;
using WheelPart = Dyvo.Apps.Content.DemoCarMeshes.WheelPart;

namespace Dyvo.Framework.Tests.Vehicle;

public class DemoCarMeshTests : RuntimeTest
{
    /// <summary>The first face a ray meets: its sub-mesh and its front normal, or sub-mesh -1 on a miss.</summary>
    private static (int part, Vector3 normal) FirstHit(Mesh mesh, Vector3 origin, Vector3 direction)
    {
        // Uses the Möller-Trumbore ray and triangle test on each sub-mesh. Back faces are not
        // skipped, so a panel wound the wrong way is still hit and shows up through its normal.
        var v = mesh.VertexSpan;
        float best = float.MaxValue;
        (int, Vector3) hit = (-1, Vector3.Zero);
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetIndexSpan(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
                Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(direction, e2);
                float det = Vector3.Dot(e1, p);
                // A determinant near zero means that the ray runs parallel to the triangle or the
                // triangle has no area; dividing by it would give meaningless results.
                if (MathF.Abs(det) < 1e-12f) continue;
                Vector3 o = origin - a;
                float u = Vector3.Dot(o, p) / det;
                if (u < 0f || u > 1f) continue;
                Vector3 q = Vector3.Cross(o, e1);
                float w = Vector3.Dot(direction, q) / det;
                // u and w are the weights of b and c. Their sum may not pass 1, or the point lies
                // beyond the edge between b and c: 0.7 and 0.5 are each in range but miss.
                if (w < 0f || u + w > 1f) continue;
                float d = Vector3.Dot(e2, q) / det;
                // Hits behind the origin have a negative distance and are dropped; of the rest the
                // nearest wins, whatever the order of the sub-meshes.
                if (d > 0f && d < best)
                {
                    best = d;
                    // The winding order sets the normal: corners (0,0,0), (1,0,0) and (0,1,0) give
                    // (0,0,1).
                    hit = (s, Vector3.Normalize(Vector3.Cross(e1, e2)));
                }
            }
        }
        return hit;
    }

    [Theory]
    // From above: roof, windscreen, rear window, bonnet, boot lid.
    [InlineData(0f, 3f, -0.6f, 0f, -1f, 0f, Part.Paint)]
    [InlineData(0f, 3f, 0.3f, 0f, -1f, 0f, Part.Glass)]
    [InlineData(0f, 3f, -1.4f, 0f, -1f, 0f, Part.Glass)]
    [InlineData(0f, 3f, 1.4f, 0f, -1f, 0f, Part.Paint)]
    [InlineData(0f, 3f, -1.85f, 0f, -1f, 0f, Part.Paint)]
    // From the right and the left: side windows, doors, the wells over the wheels, the pillar between the windows.
    [InlineData(3f, 1.1f, -0.2f, -1f, 0f, 0f, Part.Glass)]
    [InlineData(-3f, 1.1f, -0.9f, 1f, 0f, 0f, Part.Glass)]
    [InlineData(3f, 1.1f, -0.5f, -1f, 0f, 0f, Part.Paint)]
    [InlineData(3f, 0.55f, -0.2f, -1f, 0f, 0f, Part.Paint)]
    [InlineData(3f, 0.3f, 1.3f, -1f, 0f, 0f, Part.Trim)]
    [InlineData(-3f, 0.3f, -1.3f, 1f, 0f, 0f, Part.Trim)]
    // The ends: headlights, tail lights, bumpers; and the underside.
    [InlineData(0.48f, 0.46f, 5f, 0f, 0f, -1f, Part.HeadLight)]
    [InlineData(-0.53f, 0.63f, -5f, 0f, 0f, 1f, Part.TailLight)]
    [InlineData(0.6f, 0.3f, 5f, 0f, 0f, -1f, Part.Trim)]
    [InlineData(-0.6f, 0.3f, -5f, 0f, 0f, 1f, Part.Trim)]
    [InlineData(0f, -2f, 0f, 0f, 1f, 0f, Part.Trim)]
    public void The_body_shows_each_part_where_a_car_has_it_and_faces_the_viewer(float x, float y, float z, float dx, float dy, float dz, Part expected)
    {
        var mesh = DemoCarMeshes.Body();
        var direction = new Vector3(dx, dy, dz);
        var (part, normal) = FirstHit(mesh, new Vector3(x, y, z), direction);
        Assert.Equal((int)expected, part);
        // Both vectors have length 1, so the limit accepts faces turned up to about 72 degrees
        // from the ray. That lets sloped glass pass but rejects a face pointing away.
        Assert.True(Vector3.Dot(normal, direction) < -0.3f, $"face seen from the outside points {normal}");
    }

    [Fact]
    public void The_body_is_a_dense_closed_shell_with_every_part_filled()
    {
        var mesh = DemoCarMeshes.Body();
        Assert.True(mesh.vertexCount >= 3000, $"{mesh.vertexCount} vertices");
        Assert.True(mesh.vertexCount < Mesh.MaxVerticesPerDraw);
        Assert.Equal(DemoCarMeshes.BodyPartCount, mesh.subMeshCount);
        for (int s = 0; s < mesh.subMeshCount; s++) Assert.NotEmpty(mesh.GetTriangles(s));
        // Each vertex needs its own normal, so the two spans must be equally long.
        Assert.Equal(mesh.vertexCount, mesh.NormalSpan.Length);

        // Faces wound to face out enclose a positive volume; a closed shell encloses about what a small car does.
        var v = mesh.VertexSpan;
        float volume = 0f;
        var tris = mesh.triangles;
        // Adds the signed volume of the tetrahedron between each triangle and the origin. Parts
        // outside the shell cancel out, and a shell wound inwards would give a negative sum. The
        // corners (1,0,0), (0,1,0) and (0,0,1) contribute 1/6.
        for (int t = 0; t < tris.Length; t += 3) volume += Vector3.Dot(v[tris[t]], Vector3.Cross(v[tris[t + 1]], v[tris[t + 2]])) / 6f;
        Assert.InRange(volume, 4f, 7.5f);

        // The painted panels carry most of the vertices, spread evenly: short edges nearly everywhere, and none
        // long even where the panels bend round the wheel arches.
        var paint = mesh.GetTriangles((int)Part.Paint);
        // The index list repeats a vertex for each triangle that uses it, so the set is needed to
        // count distinct ones.
        Assert.True(new HashSet<int>(paint).Count >= 3000, "painted vertices");
        var edges = new List<float>();
        for (int t = 0; t < paint.Length; t += 3)
            for (int e = 0; e < 3; e++)
                edges.Add(Vector3.Distance(v[paint[t + e]], v[paint[t + (e + 1) % 3]]));
        edges.Sort();
        Assert.True(edges[^1] < 0.16f, $"longest painted edge {edges[^1]} m");
        Assert.True(edges[edges.Count / 2] < 0.065f, $"median painted edge {edges[edges.Count / 2]} m");
        Assert.True(edges[(int)(edges.Count * 0.95f)] < 0.1f, $"95th percentile painted edge {edges[(int)(edges.Count * 0.95f)]} m");
    }

    /// <summary>
    /// The rows cover zero length and width with no slices, a negative length with just two slices,
    /// and near-normal sizes with a zero arch radius. Such input must still yield vertices, because
    /// a single NaN or infinity would spoil bounds and drawing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 0f, 0f, 0)]
    [InlineData(-1f, 100f, 10f, 50f, 20f, 9f, 50f, 2)]
    [InlineData(4.2f, 1.8f, 0.05f, 2.6f, 0f, 0.2f, 0.6f, 104)]
    public void Odd_dimensions_still_give_a_finite_body(float length, float width, float bottom, float wheelbase, float archRadius, float archHeight, float archInner, int slices)
    {
        var mesh = DemoCarMeshes.Body(length, width, bottom, wheelbase, archRadius, archHeight, archInner, slices);
        Assert.True(mesh.vertexCount > 0);
        foreach (var p in mesh.VertexSpan) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        foreach (var n in mesh.NormalSpan) Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z));
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_wheel_shows_spokes_and_gaps_on_both_faces_so_its_turning_is_visible(float side)
    {
        var mesh = DemoCarMeshes.Wheel(0.34f, 0.25f);
        Assert.Equal(DemoCarMeshes.WheelPartCount, mesh.subMeshCount);
        // About 0.127 m from the axle, a radius at which the spokes are separate and a ray can
        // pass between them.
        float r = 0.34f * 0.62f * 0.6f;
        var look = new Vector3(-side, 0f, 0f);
        // Starts 2 units out on the chosen side, with 0 degrees at the top of the wheel and the
        // angle growing towards positive Z.
        Vector3 At(float degrees) => new(side * 2f, r * MathF.Cos(degrees * Mathx.Deg2Rad), r * MathF.Sin(degrees * Mathx.Deg2Rad));

        // At 9 degrees the ray must meet a spoke, while at 45 degrees it must slip through a gap
        // and land on tyre material. If both hit the same part, a turning wheel would look still.
        var spoke = FirstHit(mesh, At(9f), look);
        var gap = FirstHit(mesh, At(45f), look);
        var hub = FirstHit(mesh, new Vector3(side * 2f, 0.01f, 0.01f), look);
        Assert.Equal((int)WheelPart.Rim, spoke.part);
        Assert.Equal((int)WheelPart.Tyre, gap.part);
        Assert.Equal((int)WheelPart.Rim, hub.part);
        Assert.True(Vector3.Dot(spoke.normal, look) < -0.9f);

        var tread = FirstHit(mesh, new Vector3(0.05f * side, 2f, 0f), -Vector3.UnitY);
        Assert.Equal((int)WheelPart.Tyre, tread.part);
        Assert.True(tread.normal.Y > 0.9f);
        // The extents are half sizes: the radius of 0.34 vertically and half the 0.25 width,
        // 0.125, along the axle, each within a millimetre.
        Assert.InRange(mesh.bounds.extents.Y, 0.339f, 0.341f);
        Assert.InRange(mesh.bounds.extents.X, 0.124f, 0.126f);
    }

    [Fact]
    public void The_demo_car_draws_its_body_and_wheels_with_one_material_per_part()
    {
        var car = DemoCar.Build();
        var body = car.BodyMesh.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(car.BodyMesh.sharedMesh!.isDynamic);
        // Sub-mesh and material are paired by index, so a count that differs would leave a part
        // without its own material.
        Assert.Equal(car.BodyMesh.sharedMesh.subMeshCount, body.sharedMaterials.Length);
        Assert.Equal("DemoCarPaint", body.sharedMaterial!.Name);
        Assert.Equal(new Color(0.75f, 0.12f, 0.1f), body.sharedMaterial.color);
        foreach (var light in new[] { Part.HeadLight, Part.TailLight })
            Assert.True(body.MaterialFor((int)light)!.IsKeywordEnabled(Shader.EmissionKeyword));
        Assert.True(body.MaterialFor((int)Part.Glass)!.color.r < 0.2f);

        foreach (var wheel in car.Wheels)
        {
            var renderer = wheel.wheelModel!.SceneObject.GetComponent<MeshRenderer>()!;
            var mesh = renderer.DrawnMesh!;
            Assert.Equal(mesh.subMeshCount, renderer.sharedMaterials.Length);
            Assert.Equal("DemoCarTyre", renderer.MaterialFor((int)WheelPart.Tyre)!.Name);
            // The contrast in red between rim and tyre is what makes the spokes stand out when the
            // wheel turns.
            Assert.True(renderer.MaterialFor((int)WheelPart.Rim)!.color.r > renderer.MaterialFor((int)WheelPart.Tyre)!.color.r + 0.4f);
        }
    }
}
