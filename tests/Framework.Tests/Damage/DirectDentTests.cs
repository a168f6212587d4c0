/*
 * Impulses are applied to a resting demo car and the resulting vertices and normals are compared
 * with the authored ones. A hit changes the stored vertices at once, and the following frame
 * writes them to the drawn mesh and updates the normals, so tests run Frames(1) before reading the
 * mesh. The numbers share one scale: 7500 of impulse is one unit, and one unit moves a vertex at
 * the contact by 0.1 m, up to the damage component's maximum. Later tests cover the direction
 * modes, seam welding, which meshes are gathered, and the nearest-vertex searches.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class DirectDentTests : DamageTest
{
    // The body sits at the car's origin unturned, so the mesh frame is the car's frame.
    private static int NearestIndex(Vector3[] vertices, Vector3 point)
    {
        // The comparison is strict, so among vertices at one place the lowest index wins. The
        // array must not be empty, since index 0 is returned without a check.
        int best = 0;
        for (int i = 1; i < vertices.Length; i++)
            if ((vertices[i] - point).LengthSquared() < (vertices[best] - point).LengthSquared()) best = i;
        return best;
    }

    [Fact]
    public void A_dent_moves_only_vertices_inside_the_radius_and_keeps_the_rest_exact()
    {
        var car = Resting();
        var damage = DamageOf(car);
        var authored = Vertices(car);
        var authoredNormals = Normals(car);
        // The contact is snapped to an authored vertex, so its distance there is zero and that
        // vertex takes the full push.
        var contact = authored[NearestIndex(authored, new Vector3(0.9f, 0.5f, 1.2f))];

        Hit(car, contact, 37500f);   // 5 units: the vertex at the contact moves 0.5 m
        Frames(1);
        var dented = Vertices(car);
        var normals = Normals(car);
        int moved = 0;
        for (int i = 0; i < dented.Length; i++)
        {
            // Reach is measured on the authored shape, and vertices outside it must match bit for
            // bit, normals included.
            float reach = Vector3.Distance(authored[i], contact);
            if (reach > damage.deformationRadius)
            {
                Assert.Equal(authored[i], dented[i]);
                Assert.Equal(authoredNormals[i], normals[i]);
                continue;
            }
            if (dented[i] != authored[i]) moved++;
            Assert.True(Vector3.Distance(dented[i], authored[i]) <= damage.maximumDamage + 1e-5f);
        }
        // Without a lower bound the loop above would also pass if the hit had dented nothing.
        Assert.True(moved > 50, $"{moved} vertices dented");

        // At the contact the full push: 5 units × 1 / 10 along the legacy direction, toward the car's origin.
        int at = Array.IndexOf(authored, contact);
        var expected = contact - Vector3.Normalize(contact) * 0.5f;
        Assert.True(Vector3.Distance(expected, dented[at]) < 1e-4f);
        Assert.True(damage.deformed);
        // After the frame the dent counts as finished: deformed is set and no deformation is still
        // running.
        Assert.False(damage.deformingNow);
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(0f)]
    public void Repeated_hits_never_take_a_vertex_beyond_the_maximum_unless_it_is_zero(float maximum)
    {
        var car = Resting(c => c.Damage!.maximumDamage = maximum);
        var authored = Vertices(car);
        var contact = authored[NearestIndex(authored, new Vector3(0f, 0.5f, 2.1f))];
        // Each hit lands on the same authored point, so without a limit on the total displacement
        // the pushes could add up.
        for (int i = 0; i < 12; i++) Hit(car, contact, 100000f);
        Frames(1);
        var dented = Vertices(car);
        float farthest = 0f;
        for (int i = 0; i < dented.Length; i++) farthest = MathF.Max(farthest, Vector3.Distance(dented[i], authored[i]));
        // The lower bound matters too: the farthest vertex must reach the maximum, not merely stay
        // below it.
        if (maximum > 0f) Assert.InRange(farthest, maximum - 1e-3f, maximum + 1e-5f);
        // The first push takes the nose a full metre in; later contacts at the authored surface no longer reach it.
        else Assert.True(farthest > 0.99f, $"unlimited: {farthest} m after a push of 1 m");
    }

    [Fact]
    public void A_contact_beyond_the_radius_of_every_authored_vertex_dents_nothing_even_where_dents_reach()
    {
        var car = Resting();
        var damage = DamageOf(car);
        var authored = Vertices(car);
        var contact = authored[NearestIndex(authored, new Vector3(0f, 0.5f, 2.1f))];
        // Ten units would push 1 m; the maximum holds the nose at 0.75 m.
        Hit(car, contact, 75000f);   // the nose goes 0.75 m in
        Frames(1);
        var once = Vertices(car);
        // Just in front of the car: 0.8 m from every authored vertex, yet the pushed-in nose is nowhere near it
        // and it is the authored shape that decides.
        var outside = contact + new Vector3(0f, 0f, 0.8f);
        Hit(car, outside, 75000f);
        Frames(1);
        // Exact equality, because the second hit may not shift even one vertex slightly.
        Assert.Equal(once, Vertices(car));
        // Both hits are reflected in the stamp, although the second moved nothing.
        Assert.True(damage.DamageStamp >= 2);
    }

    [Fact]
    public void An_inactive_mesh_is_not_dented()
    {
        var car = Resting();
        var damage = DamageOf(car);
        // The array is the live one that hits write into, so it has to be cloned or it would be
        // compared with itself.
        var before = (Vector3[])damage.damagedMeshData![0].meshVerts.Clone();
        car.BodyMesh.SceneObject.SetActive(false);
        Hit(car, new Vector3(0f, 0.5f, 2.1f), 100000f);
        // No frame is needed here, since the stored vertices are read and not the drawn mesh.
        Assert.Equal(before, damage.damagedMeshData[0].meshVerts);
    }

    /// <summary>
    /// Being a child of the car's root, the panel can be gathered by automatic installation or
    /// named by hand in meshHolders.
    /// </summary>
    private static MeshFilter Panel(DemoCar car, Quaternion rotation)
    {
        // A flat panel standing across the car's nose, facing +z in the car's frame before it is turned.
        var panel = new SceneObject("Panel", car.Root.Transform);
        panel.Transform.LocalPosition = new Vector3(0f, 0.6f, 2f);
        panel.Transform.LocalRotation = rotation;
        var holder = panel.AddComponent<MeshFilter>();
        holder.sharedMesh = MeshBuilder.Plane(1f, 1f, 10, 10);
        panel.AddComponent<MeshRenderer>();
        return holder;
    }

    [Theory]
    [InlineData(DYVO_Damage.DeformationDirectionMode.Legacy)]
    [InlineData(DYVO_Damage.DeformationDirectionMode.Corrected)]
    public void Legacy_pushes_along_the_cars_frame_and_corrected_along_the_normal_in_the_meshs_frame(DYVO_Damage.DeformationDirectionMode mode)
    {
        MeshFilter panel = null!;
        // A quarter turn makes the panel's axes differ from the car's, so a direction used in the
        // wrong frame gives a visibly different result.
        var turn = Rot.Euler(90f, 0f, 0f);
        var car = Resting(c =>
        {
            panel = Panel(c, turn);
            // With automatic installation off, the list given here is used, and the panel becomes
            // the mesh under test.
            c.Damage!.automaticInstallation = false;
            c.Damage.meshHolders = new[] { panel };
            c.Damage.deformationDirectionMode = mode;
        });
        var authored = panel.sharedMesh!.vertices;
        int centre = NearestIndex(authored, Vector3.Zero);
        var contactWorld = panel.Transform.TransformPoint(authored[centre]);
        var inward = new Vector3(0f, 0f, -1f);
        var carLocal = car.Root.Transform.InverseTransformPoint(contactWorld);
        // 15000 is two units, so the centre vertex should move 0.2 m.
        DamageOf(car).OnCollision(HitAt(car, car.Root.Transform.InverseTransformPoint(contactWorld), 15000f, inward));
        Frames(1);
        var moved = panel.sharedMesh!.vertices[centre] - authored[centre];

        // The contact lies at about (0, 0.6, 2) in the car's frame, so Legacy gives about (0,
        // -0.06, -0.19), applied in the panel's frame as it stands. Corrected turns the inward
        // normal into the panel's frame first, where it runs along the panel's y axis with length
        // 0.2.
        var expected = mode == DYVO_Damage.DeformationDirectionMode.Legacy
            ? -Vector3.Normalize(carLocal) * 0.2f                                  // used unchanged in the panel's frame
            : panel.Transform.InverseTransformDirection(inward) * 0.2f;            // the normal in the panel's frame
        Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"moved {moved}, expected {expected}");
    }

    [Fact]
    public void Barely_moved_vertices_keep_their_authored_normal_and_far_moved_ones_take_the_recomputed()
    {
        var car = Resting();
        var damage = DamageOf(car);
        var mesh = car.BodyMesh.sharedMesh!;
        var authored = Vertices(car);
        var authoredNormals = Normals(car);
        int a = NearestIndex(authored, new Vector3(0.9f, 0.5f, 0f));
        int b = NearestIndex(authored, new Vector3(-0.9f, 0.5f, -1f));
        var dented = damage.damagedMeshData![0].meshVerts;
        // Vertices are moved directly in the stored data, because a hit could not place one
        // displacement of 5 micrometres and another of 0.3 m so exactly.
        dented[a] += new Vector3(-5e-6f, 0f, 0f);
        dented[b] += new Vector3(0.3f, 0f, 0f);
        // These flags are what make the next frame write the edited vertices and rebuild the
        // normals.
        damage.deformingNow = true;
        damage.deformed = false;
        Frames(1);
        var normals = mesh.normals;
        Assert.Equal(authoredNormals[a], normals[a]);
        // A clone with plainly recomputed normals serves as the reference. At a welded seam the
        // group shares a normal that may differ from it, so such a vertex is excused from the
        // match.
        var plain = mesh.Clone();
        plain.RecalculateNormals();
        Assert.True(Vector3.Distance(plain.normals[b], normals[b]) < 1e-4f || IsWelded(damage, b));
        Assert.NotEqual(authoredNormals[b], normals[b]);
    }

    /// <summary>
    /// Looks at the groups of the first mesh, the car body here; null or empty groups count as not
    /// welded.
    /// </summary>
    private static bool IsWelded(DYVO_Damage damage, int vertex) =>
        damage.seamNormalGroups is { Length: > 0 } groups && groups[0].Any(g => g.Contains(vertex));

    [Fact]
    public void Split_cube_faces_keep_hard_edges_while_a_seam_with_equal_normals_is_welded()
    {
        var cube = MeshBuilder.Box(1f, 1f, 1f);
        // Vertices at a cube corner share a place but not a normal, so no group forms and the
        // result is null, not an empty array.
        Assert.Null(DYVO_Damage.BuildSeamNormalGroups(cube.vertices, cube.normals));

        // Two vertices at one place with one normal (a texture seam), and a third there facing elsewhere.
        var vertices = new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.One };
        var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitY };
        var groups = DYVO_Damage.BuildSeamNormalGroups(vertices, normals)!;
        // Vertex 2 shares the place but faces elsewhere and vertex 3 stands alone, which leaves
        // the one group {0, 1}.
        Assert.Equal(new[] { new[] { 0, 1 } }, groups);
        // Three normals for four vertices do not match up, which gives null.
        Assert.Null(DYVO_Damage.BuildSeamNormalGroups(vertices, normals[..3]));
    }

    [Fact]
    public void Seams_of_the_demo_body_pushed_beyond_the_blend_range_share_one_normal()
    {
        var car = Resting();
        var damage = DamageOf(car);
        Assert.NotNull(damage.seamNormalGroups);
        Assert.NotEmpty(damage.seamNormalGroups![0]);
        var authored = Vertices(car);
        var seams = damage.seamNormalGroups[0];
        // Aiming at a member of a seam group makes sure the dent crosses a seam.
        var contact = authored[seams[seams.Length / 2][0]];
        Hit(car, contact, 60000f);
        Frames(1);
        var dented = Vertices(car);
        var normals = Normals(car);
        int checkedGroups = 0;
        foreach (var group in damage.seamNormalGroups[0])
        {
            // Groups moved less than the blend range may still carry part of their authored
            // normals, so equality is not asked of them.
            if (Vector3.Distance(dented[group[0]], authored[group[0]]) < damage.normalDeformBlendRange) continue;
            checkedGroups++;
            foreach (int k in group) Assert.Equal(normals[group[0]], normals[k]);
        }
        Assert.True(checkedGroups > 0, "the dent crossed a seam");
    }

    [Fact]
    public void The_wheels_and_other_vehicles_meshes_are_not_gathered()
    {
        var car = Resting();
        var damage = DamageOf(car);
        Assert.Equal(new[] { car.BodyMesh }, damage.meshHolders);
        Assert.Equal(car.Wheels, damage.wheels);
    }

    [Fact]
    public void A_non_readable_mesh_is_left_out_with_a_warning()
    {
        var car = Resting(c =>
        {
            // The flag is cleared inside the build callback; the panel's name then appears in the
            // warning.
            var extra = Panel(c, Quaternion.Identity);
            extra.sharedMesh!.isReadable = false;
        });
        Assert.Equal(new[] { car.BodyMesh }, DamageOf(car).meshHolders);
        Assert.Contains(Logs.Warnings, w => w == "Skipping non-readable mesh 'Panel' for damage deformation. Enable 'Read/Write' in the mesh Import Settings to include this mesh.");
    }

    [Fact]
    public async Task The_scanning_nearest_vertex_agrees_with_the_tree_and_runs_on_a_task_too()
    {
        // The car stands away from the world origin, so mixing up world and local points would
        // give a wrong vertex.
        var car = Resting(position: new Vector3(3f, 0.2f, -2f));
        var damage = DamageOf(car);
        var body = car.BodyMesh;
        Hit(car, new Vector3(0f, 0.5f, 2.1f), 15000f);   // builds the tree from the authored body
        // Fixed as a world point before the frame, then turned into the body's frame again for the
        // scan, as the body may have moved.
        var world = car.Root.Transform.TransformPoint(new Vector3(0.4f, 0.9f, 1.7f));
        var local = body.Transform.InverseTransformPoint(world);
        var authored = damage.originalMeshData![0].meshVerts;
        // The tree still answers with authored positions after the hit.
        Assert.Equal(authored[NearestIndex(authored, local)], damage.NearestVertexWithOctree(0, local));
        Frames(1);
        // The scan reads the drawn mesh, dents included, in the body's frame as it is now (the car settles).
        var drawn = body.sharedMesh!.vertices;
        var expected = drawn[NearestIndex(drawn, body.Transform.InverseTransformPoint(world))];
        Assert.Equal(expected, damage.NearestVertexRaw(body.Transform, body, world));
        // The awaited search must return the same vertex as the direct call, in the mesh's own
        // frame.
        Assert.Equal(expected, await damage.NearestVertex(body.Transform, body, world));
        // Index 5 has no mesh, so the search returns zero and logs one warning instead of
        // throwing.
        Assert.Equal(Vector3.Zero, damage.NearestVertexWithOctree(5, local));
        Assert.Single(Logs.Warnings, w => w == "Invalid Octree or mesh index.");
    }
}
