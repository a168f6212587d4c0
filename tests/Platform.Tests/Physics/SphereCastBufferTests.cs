/*
 * Checks the sphere cast that writes its hits into a caller's buffer. Boxes are placed along +Z, a
 * cast from the origin sweeps that line, and the returned count tells how many leading entries of
 * the buffer hold results. One test covers order, capacity, range and trigger filtering; the other
 * covers inputs that must give a count of zero.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class SphereCastBufferTests : RuntimeTest
{
    private static BoxCollider Box(string name, float z, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, z);
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        return box;
    }

    [Theory]
    [InlineData(16, 100f, QueryTriggerInteraction.Collide, "Start,Near,Gate,Far")]
    [InlineData(16, 100f, QueryTriggerInteraction.Ignore, "Start,Near,Far")]
    [InlineData(2, 100f, QueryTriggerInteraction.Ignore, "Start,Near")]
    [InlineData(16, 7f, QueryTriggerInteraction.Ignore, "Start,Near")]
    public void A_buffered_sphere_cast_lists_every_collider_on_the_way_nearest_first(int capacity, float distance, QueryTriggerInteraction triggers, string expected)
    {
        // The sweep starts inside "Start": a view from inside a car still sees what lies beyond its body.
        Box("Start", 0f);
        Box("Near", 5f);
        Box("Gate", 8f, trigger: true);
        Box("Far", 12f);
        var hits = new RaycastHit[capacity];

        // With capacity 2 the buffer has to keep the nearest two, Start and Near, and drop Far.
        // With distance 7 there is room for Far, but at z = 12 it is out of reach.
        int count = PhysicsWorld.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.UnitZ, hits, distance, Layers.AllLayers, triggers);

        Assert.Equal(expected, string.Join(",", hits.Take(count).Select(h => h.collider!.SceneObject.Name)));
        for (int i = 1; i < count; i++) Assert.True(hits[i].distance >= hits[i - 1].distance);
        // The next query is not left excluding anything.
        Assert.True(PhysicsWorld.SphereCast(new Vector3(0f, 0f, 2f), 0.2f, Vector3.UnitZ, out var next, 100f));
        Assert.Equal("Near", next.collider!.SceneObject.Name);
    }

    [Fact]
    public void A_buffered_sphere_cast_with_nothing_to_hit_or_bad_arguments_finds_nothing()
    {
        var hits = new RaycastHit[4];
        Assert.Equal(0, PhysicsWorld.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.UnitZ, hits, 100f));
        Box("Near", 5f);
        Assert.Equal(0, PhysicsWorld.SphereCastNonAlloc(Vector3.Zero, 0f, Vector3.UnitZ, hits, 100f));
        Assert.Equal(0, PhysicsWorld.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.Zero, hits, 100f));
        Assert.Equal(0, PhysicsWorld.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.UnitZ, Array.Empty<RaycastHit>(), 100f));
        // The same call that found nothing in the empty world now finds the box, so the three
        // zeros before it came from the zero radius, the zero direction and the empty buffer.
        Assert.Equal(1, PhysicsWorld.SphereCastNonAlloc(Vector3.Zero, 0.2f, Vector3.UnitZ, hits, 100f));
    }
}
