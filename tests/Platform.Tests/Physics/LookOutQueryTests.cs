using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

/// <summary>The queries a vehicle uses to look round itself: an overlap into a buffer, and a ray out from inside its own body.</summary>
public class LookOutQueryTests : RuntimeTest
{
    private static BoxCollider Box(string name, Vector3 position, bool body = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        if (body) obj.AddComponent<RigidBody>().useGravity = false;
        return obj.AddComponent<BoxCollider>();
    }

    [Fact]
    public void The_buffered_overlap_finds_what_the_plain_one_does_and_stops_at_the_buffer()
    {
        for (int i = 0; i < 5; i++) Box("B" + i, new Vector3(i * 2f, 0f, 0f));
        Box("Far", new Vector3(50f, 0f, 0f));
        Runtime.StepPhysics(1);
        var plain = PhysicsWorld.OverlapSphere(new Vector3(4f, 0f, 0f), 5f);
        var buffer = new Collider[8];
        int n = PhysicsWorld.OverlapSphereNonAlloc(new Vector3(4f, 0f, 0f), 5f, buffer);
        Assert.Equal(5, n);
        Assert.Equal(plain.OrderBy(c => c.SceneObject.Name), buffer.Take(n).OrderBy(c => c.SceneObject.Name));
        // A full buffer says there may be more.
        var small = new Collider[3];
        Assert.Equal(3, PhysicsWorld.OverlapSphereNonAlloc(new Vector3(4f, 0f, 0f), 5f, small));
        Assert.Equal(0, PhysicsWorld.OverlapSphereNonAlloc(new Vector3(float.NaN, 0f, 0f), 5f, small));
    }

    [Fact]
    public void A_ray_that_ignores_a_body_passes_out_of_it_to_what_lies_beyond()
    {
        var own = Box("Own", Vector3.Zero, body: true);
        Box("Wall", new Vector3(0f, 0f, 6f));
        Runtime.StepPhysics(1);
        var ownBody = own.attachedRigidBody!;
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, Layers.DefaultQueryLayers, QueryTriggerInteraction.Ignore, ownBody));
        Assert.Equal("Wall", hit.collider!.SceneObject.Name);
        Assert.Equal(5.5f, hit.distance, 0.01f);
        // Nothing beyond within reach: no hit, even though the ray starts inside the ignored body.
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 20f, Layers.DefaultQueryLayers, QueryTriggerInteraction.Ignore, ownBody));
    }
}
