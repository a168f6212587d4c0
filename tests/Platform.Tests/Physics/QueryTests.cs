/*
 * Exercises the ray, sphere-cast, line and overlap queries of PhysicsWorld against small scenes
 * whose right answers can be worked out by hand. Most tests build a pair of boxes on the +Z axis
 * with TwoBoxes, query along that axis, and compare the name and distance of what was found.
 * FirstHit lets one theory run the same check through three kinds of query. Several tests query
 * straight after adding or changing a collider, so they also demand that such changes count before
 * any physics step. Where a transform or a layer changes on a live collider, one step is run
 * first.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class QueryTests : RuntimeTest
{
    /// <summary>
    /// These are layer indexes, not masks. A mask has to be built by shifting, so Far as a mask is
    /// 1 &lt;&lt; 9 = 512.
    /// </summary>
    private const int Near = 8, Far = 9, Other = 10;

    /// <summary>Two unit boxes on the +Z axis: layer 8 centred at z = 5, layer 9 at z = 10.</summary>
    private (BoxCollider Near, BoxCollider Far) TwoBoxes()
    {
        var a = new SceneObject("Near") { Layer = Near };
        a.Transform.Position = new Vector3(0, 0, 5);
        var b = new SceneObject("Far") { Layer = Far };
        b.Transform.Position = new Vector3(0, 0, 10);
        // No size is set, so the expected distances rest on the default box being 1 m on a side:
        // the near faces lie at 5 - 0.5 = 4.5 and 10 - 0.5 = 9.5.
        return (a.AddComponent<BoxCollider>(), b.AddComponent<BoxCollider>());
    }

    /// <summary>
    /// Public because public theory methods take it as a parameter, and C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum Query { Ray, Sphere, Overlap }

    [Fact]
    public void A_child_collider_moved_or_a_body_scaled_at_run_time_moves_its_shape()
    {
        var root = new SceneObject("Body");
        // The object stays inactive until both the body and its child collider are in place, so
        // they go live together as one compound.
        root.SetActive(false);
        var rb = root.AddComponent<RigidBody>();
        rb.useGravity = false;
        var child = new SceneObject("Part", root.Transform);
        child.AddComponent<BoxCollider>().size = Vector3.One;
        root.SetActive(true);
        Runtime.StepPhysics(1);
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));

        // Only the child moves and the root stays at the origin. The old spot must therefore be
        // empty, the new one filled, and the centre of mass, which has just this collider to
        // follow, must go to x = 5 as well.
        child.Transform.LocalPosition = new Vector3(5, 0, 0);
        Runtime.StepPhysics(1);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(PhysicsWorld.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f));
        Assert.InRange(rb.worldCenterOfMass.X, 4.9f, 5.1f);

        // Scaling the root by 4 along X has two effects on the child: its offset grows from 5 to
        // 20 and its width from 1 m to 4 m, giving a span of 18 to 22. The ray at 21.5 tells them
        // apart, since a box that moved without stretching would end at 20.5.
        root.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        Runtime.StepPhysics(1);
        // The part now sits at x = 20 and spans 4 m.
        Assert.True(PhysicsWorld.Raycast(new Vector3(21.5f, 5, 0), -Vector3.UnitY, 10f));
    }

    [Theory]
    [InlineData(Query.Ray)]
    [InlineData(Query.Sphere)]
    [InlineData(Query.Overlap)]
    public void A_collider_on_the_ignore_raycast_layer_is_left_out_unless_the_mask_names_it(Query query)
    {
        var (near, far) = TwoBoxes();
        // The layer changes after the collider exists, so the step that follows has to carry it
        // over to a live shape.
        near.SceneObject.Layer = Layers.IgnoreRaycast;
        Runtime.StepPhysics(1);
        // By default the query passes through the hidden box to the far one (or, overlapping, finds nothing).
        Assert.Equal(query == Query.Overlap ? null : "Far", FirstHit(query));
        // AllLayers includes the ignore-raycast layer, so passing it explicitly brings the hidden
        // box back as the nearest hit.
        Assert.Equal("Near", FirstHit(query, Layers.AllLayers));
    }

    /// <summary>
    /// A null mask leaves the argument out of the call, which tests the default of the query itself
    /// rather than a mask chosen here. The result is the name of the object hit, or null for no
    /// hit.
    /// </summary>
    private static string? FirstHit(Query query, int? mask = null)
    {
        var origin = Vector3.Zero;
        switch (query)
        {
            case Query.Ray:
            {
                // The variable h is declared in the first branch and reused in the second. Both
                // branches assign it, so it can be read after either call.
                bool hit = mask is { } m ? PhysicsWorld.Raycast(origin, Vector3.UnitZ, out var h, 100f, m) : PhysicsWorld.Raycast(origin, Vector3.UnitZ, out h, 100f);
                return hit ? h.collider!.SceneObject.Name : null;
            }
            case Query.Sphere:
            {
                bool hit = mask is { } m ? PhysicsWorld.SphereCast(origin, 0.2f, Vector3.UnitZ, out var h, 100f, m) : PhysicsWorld.SphereCast(origin, 0.2f, Vector3.UnitZ, out h, 100f);
                return hit ? h.collider!.SceneObject.Name : null;
            }
            default:
            {
                // The sphere sits at the middle of the near box and reaches only to z = 5.3, well
                // short of the far box at 9.5. With the near box hidden the result is therefore
                // null, not "Far".
                var centre = new Vector3(0, 0, 5);
                var found = mask is { } m ? PhysicsWorld.OverlapSphere(centre, 0.3f, m) : PhysicsWorld.OverlapSphere(centre, 0.3f);
                return found.Length > 0 ? found[0].SceneObject.Name : null;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resting_box_falls_through_the_ground_once_it_may_no_longer_collide_with_it(bool byMatrix)
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.Layer = Near;
        var box = PhysicsScene.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        box.SceneObject.Layer = Far;
        // This pair is switched off from the start but does not affect the box while it is on
        // layer Far, so the box must first come to rest with its centre half its height above the
        // ground.
        PhysicsWorld.Current.IgnoreLayerCollision(Near, Other);
        Runtime.Steps(1.5f);
        Assert.InRange(box.position.Y, 0.45f, 0.55f);

        // There are two ways to lose the contact: switch off the pair the objects are in now, or
        // move the box to a layer whose pair with the ground is already off. Either must act on a
        // box that is already resting.
        if (byMatrix) PhysicsWorld.Current.IgnoreLayerCollision(Near, Far);
        else box.SceneObject.Layer = Other;
        Runtime.Steps(1f);

        Assert.True(box.position.Y < -1f, $"the box stayed at {box.position.Y:0.00}");
    }

    [Theory]
    [InlineData(10f, 10f)]      // a grid vertex
    [InlineData(10f, 10.3f)]    // a grid line
    [InlineData(10.5f, 10.5f)]  // a cell diagonal
    [InlineData(32f, 32f)]
    [InlineData(10.3f, 10.6f)]  // inside a triangle
    public void Rays_hit_terrain_on_its_grid_lines_and_diagonals(float x, float z)
    {
        // With 65 samples over 64 m each cell is 64 / 64 = 1 m, so whole coordinates fall on grid
        // lines and (10.5, 10.5) is the centre of a cell, which lies on either diagonal. No
        // heights are set, so the surface is expected at y = 0.
        var terrain = new SceneObject("Terrain");
        terrain.AddComponent<TerrainCollider>().terrainData = new TerrainData(65, new Vector3(64f, 10f, 64f));

        Assert.True(PhysicsWorld.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 20f));
        Assert.InRange(hit.point.Y, -0.01f, 0.01f);
        // A ray through a shared edge or vertex touches several triangles, yet the terrain must be
        // listed once, neither missed nor repeated.
        Assert.Single(PhysicsWorld.RaycastAll(new Vector3(x, 5f, z), -Vector3.UnitY, 20f));
    }

    [Theory]
    [InlineData(0f, 0f, 20f)]
    [InlineData(5f, 0f, 2000f)]
    [InlineData(5f, 13.3f, 2000f)]
    [InlineData(20f, 1.3f, 200f)]
    [InlineData(-35f, -2f, 50f)]
    public void Sphere_cast_hit_point_lies_on_a_tilted_face_one_radius_from_the_centre(float tilt, float offsetX, float size)
    {
        var slope = new SceneObject("Slope");
        slope.Transform.Rotation = Rot.Euler(tilt, 0f, 0f);
        slope.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        // The start is off the middle of the face in Z and, in most cases, in X, so the contact
        // does not coincide with the centre of the box.
        var origin = new Vector3(offsetX, 5f, 0.7f);
        const float radius = 0.34f;

        Assert.True(PhysicsWorld.SphereCast(origin, radius, -Vector3.UnitY, out var hit, 20f));

        Vector3 up = slope.Transform.Up;
        // Projecting onto the up axis of the slope gives the height above the centre of the box.
        // Taking off half its 1 m thickness leaves the height above the upper face, which should
        // be zero within 1 cm even on a 2000 m box.
        float heightAboveFace = Vector3.Dot(hit.point - slope.Transform.Position, up) - 0.5f;
        Assert.InRange(heightAboveFace, -0.01f, 0.01f);
        Assert.InRange(Vector3.Dot(hit.normal, up), 0.999f, 1.001f);
        // The reported distance is how far the centre of the sphere travelled. Moving the origin
        // down by it gives the centre at contact, which must be one radius, 0.34 m, from the hit
        // point.
        Vector3 centre = origin - Vector3.UnitY * hit.distance;
        Assert.InRange(Vector3.Distance(centre, hit.point), radius - 0.005f, radius + 0.005f);
    }

    /// <summary>
    /// A ray reports the distance to the face, 4.5 or 9.5. A sphere of radius 0.25 touches that
    /// much sooner, at 4.25 or 9.25. An overlap has no distance, so its rows give 0.
    /// </summary>
    [Theory]
    [InlineData(Query.Ray, Layers.AllLayers, "Near", 4.5f)]
    [InlineData(Query.Ray, 1 << Far, "Far", 9.5f)]
    [InlineData(Query.Ray, 1 << Other, null, 0f)]
    [InlineData(Query.Sphere, Layers.AllLayers, "Near", 4.25f)]
    [InlineData(Query.Sphere, 1 << Far, "Far", 9.25f)]
    [InlineData(Query.Sphere, 1 << Other, null, 0f)]
    [InlineData(Query.Overlap, 1 << Near, "Near", 0f)]
    [InlineData(Query.Overlap, 1 << Far, null, 0f)]
    public void QueriesHonourLayerMasks(Query query, int mask, string? expected, float distance)
    {
        TwoBoxes();
        string? got = null;
        float d = 0f;
        switch (query)
        {
            case Query.Ray:
                if (PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask)) { got = hit.collider!.SceneObject.Name; d = hit.distance; }
                break;
            case Query.Sphere:
                if (PhysicsWorld.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var sh, 100f, mask)) { got = sh.collider!.SceneObject.Name; d = sh.distance; }
                break;
            case Query.Overlap:
                // The centre at 4.2 is outside the near box, but the sphere reaches 4.6 and so
                // cuts 0.1 m past the face at 4.5. Touching is enough; the centre need not be
                // inside.
                var found = PhysicsWorld.OverlapSphere(new Vector3(0, 0, 4.2f), 0.4f, mask);
                got = found.Length == 0 ? null : Assert.Single(found).SceneObject.Name;
                break;
        }
        Assert.Equal(expected, got);
        // A miss has no meaningful distance, so it is compared only when a hit was expected.
        if (expected is not null) Assert.Equal(distance, d, 2);
    }

    [Fact]
    public void HitsCarryPointNormalAndTheBodyOfACompoundCollider()
    {
        var body = new SceneObject("Body");
        body.SetActive(false);
        body.Transform.Position = new Vector3(0, 0, 5);
        var rb = body.AddComponent<RigidBody>();
        rb.useGravity = false;
        var part = new SceneObject("Part", body.Transform);
        // The local offset adds to the position of the body: 5 + 2 puts the part at z = 7 and its
        // near face at 6.5.
        part.Transform.LocalPosition = new Vector3(0, 0, 2);
        var box = part.AddComponent<BoxCollider>();
        body.SetActive(true);

        // The direction has length 3 on purpose for the distance check below: 6.5 is in metres, so
        // the length of the direction must not scale the result (6.5 / 3 would be about 2.17).
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 0, 0), new Vector3(0, 0, 3), out var hit));
        // The hit names the child's own collider but the parent's body, which is how a caller
        // tells the part struck from the object that moves.
        Assert.Same(box, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(rb, box.attachedRigidBody);
        Assert.Equal(6.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 6.5f), hit.point);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.999f);

        Assert.True(PhysicsWorld.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, out var sh));
        Assert.True(Vector3.Dot(sh.normal, -Vector3.UnitZ) > 0.999f, $"sphere normal {sh.normal}");
        Assert.Equal(6.5f, sh.point.Z, 2);
        // The centre stops one radius before the face, 6.5 - 0.5 = 6, while the contact point is
        // on the face itself.
        Assert.Equal(6f, sh.distance, 2);
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirstAndLinecastStopsAtItsEnd()
    {
        TwoBoxes();
        var all = PhysicsWorld.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "Near", "Far" }, all.Select(h => h.collider!.SceneObject.Name));
        Assert.Equal(new[] { 4.5f, 9.5f }, all.Select(h => MathF.Round(h.distance, 3)));
        // The 7 m limit falls between the two faces at 4.5 and 9.5, so it must cut off the far box
        // alone.
        Assert.Single(PhysicsWorld.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f));

        // The segment ends 0.1 m short of the near face at 4.5. The next one starts at z = 7,
        // behind the near box, so only the far box is in its path.
        Assert.False(PhysicsWorld.Linecast(Vector3.Zero, new Vector3(0, 0, 4.4f), out _));
        Assert.True(PhysicsWorld.Linecast(new Vector3(0, 0, 7), new Vector3(0, 0, 12), out var hit));
        Assert.Equal("Far", hit.collider!.SceneObject.Name);
    }

    /// <summary>
    /// With room for one hit the buffer must hold the near box, not just whichever was found first.
    /// An empty buffer is allowed and yields no hits.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "Near", "Far" })]
    [InlineData(1, new[] { "Near" })]
    [InlineData(0, new string[0])]
    public void Buffered_ray_casts_keep_the_nearest_hits_that_fit(int room, string[] expected)
    {
        TwoBoxes();
        var buffer = new RaycastHit[room];
        int count = PhysicsWorld.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer);
        Assert.Equal(expected, buffer.Take(count).Select(h => h.collider!.SceneObject.Name));
        if (count > 0) Assert.Equal(4.5f, buffer[0].distance, 3);
        Assert.Equal(0, PhysicsWorld.RaycastNonAlloc(Vector3.Zero, -Vector3.UnitZ, new RaycastHit[4]));
    }

    [Fact]
    public void A_buffered_overlap_finds_what_the_plain_one_finds_up_to_its_room()
    {
        var (near, far) = TwoBoxes();
        // The sphere spans z = 5 to 10 and so reaches the centres of both boxes.
        var all = PhysicsWorld.OverlapSphere(new Vector3(0, 0, 7.5f), 2.5f);
        // Sorting by id makes this a comparison of sets. The buffered result further down is
        // compared unsorted, so it must match the order of the plain query too.
        Assert.Equal(new Collider[] { near, far }.OrderBy(c => c.InstanceId), all.OrderBy(c => c.InstanceId));
        var buffer = new Collider[4];
        int count = PhysicsWorld.OverlapSphereNonAlloc(new Vector3(0, 0, 7.5f), 2.5f, buffer);
        Assert.Equal(all, buffer.Take(count));
        // The return value counts what was written, not what was found: two boxes overlap, but one
        // slot gives 1.
        Assert.Equal(1, PhysicsWorld.OverlapSphereNonAlloc(new Vector3(0, 0, 7.5f), 2.5f, new Collider[1]));
        Assert.Equal(0, PhysicsWorld.OverlapSphereNonAlloc(new Vector3(0, 0, -7.5f), 2.5f, buffer));
    }

    /// <summary>
    /// The first two rows set the world flag against the explicit argument, which must win. The
    /// flag decides only under UseGlobal.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Solid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "Zone")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Zone")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Solid")]
    public void TriggersAreHitOnlyWhenAsked(QueryTriggerInteraction q, bool globalHitsTriggers, string expected)
    {
        PhysicsWorld.Current.queriesHitTriggers = globalHitsTriggers;
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, 3);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var solid = new SceneObject("Solid");
        // The solid stands behind the zone, so a ray that reports "Solid" has passed through the
        // trigger.
        solid.Transform.Position = new Vector3(0, 0, 6);
        solid.AddComponent<SphereCollider>();

        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Layers.AllLayers, q));
        Assert.Equal(expected, hit.collider!.SceneObject.Name);
        var overlap = PhysicsWorld.OverlapSphere(new Vector3(0, 0, 3), 0.1f, Layers.AllLayers, q);
        // This small sphere sits inside the zone, away from the solid at z = 6, so it finds one
        // collider exactly when triggers count.
        Assert.Equal(expected == "Zone", overlap.Length == 1);
    }

    [Fact]
    public void BadQueryArgumentsFindNothing()
    {
        // The boxes are there so that an empty result comes from the bad argument and not from an
        // empty scene. A zero direction, a NaN, a negative length and a zero radius must each give
        // no hit without throwing.
        TwoBoxes();
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(PhysicsWorld.Raycast(new Vector3(float.NaN), Vector3.UnitZ, out _));
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.False(PhysicsWorld.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, out _));
        Assert.Empty(PhysicsWorld.OverlapSphere(new Vector3(0, 0, 5), float.NaN));
        Assert.Empty(PhysicsWorld.RaycastAll(Vector3.Zero, Vector3.Zero));
    }

    [Fact]
    public void DisabledAndMovedCollidersAreSeenWhereTheyAreNow()
    {
        var (near, _) = TwoBoxes();
        near.enabled = false;
        // No step is run after disabling the collider, so the query must leave it out at once.
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Far", hit.collider!.SceneObject.Name);
        near.enabled = true;
        near.Transform.Position = new Vector3(0, 0, 2);
        Runtime.StepPhysics(1);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(1.5f, hit.distance, 3);
        // Stretching the box to 3 m along Z brings its face to 2 - 1.5 = 0.5. Again there is no
        // step between the change and the query.
        near.size = new Vector3(1, 1, 3);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(0.5f, hit.distance, 3);
    }
}
