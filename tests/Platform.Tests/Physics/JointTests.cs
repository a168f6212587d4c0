using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class JointTests : RuntimeTest
{
    [Fact]
    public void Moving_a_joint_to_another_body_lets_the_old_pair_collide_again()
    {
        var a = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, 1f);
        var b = PhysicsScene.DynamicBox(new Vector3(3, 5, 0), Vector3.One, 1f);
        var c = PhysicsScene.DynamicBox(new Vector3(-3, 5, 0), Vector3.One, 1f);
        a.useGravity = b.useGravity = c.useGravity = false;
        var joint = a.SceneObject.AddComponent<FixedJoint>();
        joint.connectedBody = b;
        Runtime.StepPhysics(2);
        Assert.True(PhysicsWorld.Current.PairIgnored(a, b));

        joint.connectedBody = c;
        Runtime.StepPhysics(2);

        Assert.False(PhysicsWorld.Current.PairIgnored(a, b));
        Assert.True(PhysicsWorld.Current.PairIgnored(a, c));
    }

    private static T Attach<T>(RigidBody rb, Action<T>? setup = null) where T : Joint, new()
    {
        var j = rb.SceneObject.AddComponent<T>();
        setup?.Invoke(j);
        return j;
    }

    [Fact]
    public void FixedJointHoldsABodyToTheWorldAndToAnotherBody()
    {
        var hanging = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, 10f);
        Attach<FixedJoint>(hanging);
        var a = PhysicsScene.DynamicBox(new Vector3(10, 5, 0), Vector3.One, 10f);
        var b = PhysicsScene.DynamicBox(new Vector3(11.5f, 5, 0), Vector3.One, 10f);
        b.useGravity = false;
        Attach<FixedJoint>(b, j => j.connectedBody = a);
        a.useGravity = false;
        Runtime.Steps(1f);
        Assert.True(Vector3.Distance(hanging.position, new Vector3(0, 5, 0)) < 0.02f, $"sagged to {hanging.position}");

        a.AddForceAtPosition(new Vector3(0, 0, 200f), a.position + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        Runtime.Steps(1f);
        Assert.True(a.position.Z > 1f);
        Assert.Equal(1.5f, Vector3.Distance(a.position, b.position), 1);
        Assert.True(Quaternion.Dot(a.rotation, b.rotation) > 0.999f);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(400f, false)]
    public void JointBreaksWhenItsForceExceedsTheLimit(float breakForce, bool breaks)
    {
        var rb = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, 10f); // weighs 98 N
        float? heard = null;
        var joint = Attach<FixedJoint>(rb, j => j.breakForce = breakForce);
        joint.Broken += f => heard = f;
        Runtime.Steps(1f);
        Runtime.RunFrames(1);
        Assert.Equal(breaks, heard.HasValue);
        Assert.Equal(breaks, joint.IsDestroyed);
        if (breaks)
        {
            Assert.True(heard > breakForce);
            Assert.True(rb.position.Y < 3f, "falls once free");
        }
        else Assert.InRange(joint.currentForce.Length(), 80f, 120f);
    }

    [Fact]
    public void ConfigurableJointLimitsAndFreesAxesAsConfigured()
    {
        // Slider: only Y moves, within 0.5 m of the anchor; the body drops to the limit and hangs there.
        var slider = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, 5f);
        Attach<ConfigurableJoint>(slider, j =>
        {
            j.xMotion = JointMotion.Locked;
            j.zMotion = JointMotion.Locked;
            j.yMotion = JointMotion.Limited;
            j.linearLimit = new SoftJointLimit(0.5f);
            j.angularXMotion = j.angularYMotion = j.angularZMotion = JointMotion.Locked;
        });
        // Hinge about world X through an anchor 1 m above the body: a pendulum that swings in the Y-Z plane.
        var bob = PhysicsScene.DynamicBox(new Vector3(10, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), 1f);
        bob.angularDamping = 0f;
        Attach<ConfigurableJoint>(bob, j =>
        {
            j.anchor = new Vector3(0, 1, 0);
            j.xMotion = j.yMotion = j.zMotion = JointMotion.Locked;
            j.angularYMotion = j.angularZMotion = JointMotion.Locked;
        });
        Runtime.StepPhysics(1);
        bob.velocity = new Vector3(0, 0, 2f);
        Runtime.Steps(1.5f);

        Assert.InRange(slider.position.Y, 4.45f, 4.55f);
        Assert.InRange(MathF.Abs(slider.position.X) + MathF.Abs(slider.position.Z), 0f, 0.01f);
        Assert.Equal(1f, Vector3.Distance(bob.position, new Vector3(10, 6, 0)), 1);
        Assert.InRange(bob.position.X, 9.98f, 10.02f);
        Assert.True(MathF.Abs(bob.rotation.Y) < 0.01f && MathF.Abs(bob.rotation.Z) < 0.01f, "turns about X only");
    }

    [Theory]
    // spring of the limit (0 = hard), torque about +X, where the turn should end, degrees
    [InlineData(0f, 20f, 30f)]
    [InlineData(0f, -20f, 0f)]
    [InlineData(400f, 20f, 30f)]
    [InlineData(400f, -20f, 0f)]
    public void An_angular_X_limit_is_a_right_handed_turn_of_the_own_body_hard_or_soft(float spring, float torque, float expected)
    {
        // A bar hinged to the world at its centre, without gravity, twisted about X against a 0..30 degree limit.
        var bar = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 2f), 5f);
        bar.useGravity = false;
        bar.angularDamping = 2f;
        Attach<ConfigurableJoint>(bar, j =>
        {
            j.xMotion = j.yMotion = j.zMotion = JointMotion.Locked;
            j.angularXMotion = JointMotion.Limited;
            j.angularYMotion = j.angularZMotion = JointMotion.Locked;
            j.lowAngularXLimit = new SoftJointLimit(0f);
            j.highAngularXLimit = new SoftJointLimit(30f);
            j.angularXLimitSpring = new SoftJointLimitSpring(spring, spring / 10f);
        });
        for (int i = 0; i < 150; i++)
        {
            bar.AddTorque(new Vector3(torque, 0f, 0f));
            Runtime.StepPhysics(1);
        }
        // A right-handed turn about +X takes the bar's front end (+Z) down.
        var front = bar.Transform.TransformDirection(Vector3.UnitZ);
        float turn = MathF.Atan2(-front.Y, front.Z) * (180f / MathF.PI);
        // A soft limit gives a little under the torque: 20 N m on 400 N m/rad is about 3 degrees past it.
        float give = spring > 0f ? 5f : 2f;
        Assert.InRange(turn, expected - give, expected + give);
    }

    [Fact]
    public void Moving_a_jointed_bodys_centre_of_mass_keeps_the_joint_where_it_was()
    {
        // A box hung from the world by a ball joint at its top; its centre of mass is then lowered by 0.3 m.
        var box = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, 10f);
        Attach<ConfigurableJoint>(box, j =>
        {
            j.anchor = new Vector3(0f, 0.5f, 0f);
            j.xMotion = j.yMotion = j.zMotion = JointMotion.Locked;
        });
        Runtime.StepPhysics(5);
        var top = box.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        box.centerOfMass = new Vector3(0f, -0.3f, 0f);
        Runtime.StepPhysics(100);
        var after = box.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        Assert.True(Vector3.Distance(top, after) < 0.01f, $"anchor moved from {top} to {after}");
    }

    [Fact]
    public void A_collider_moved_under_a_body_becomes_part_of_it()
    {
        // A plate standing on its own (a fixed shape), then put below a body that moves toward a wall in the
        // plate's path only: as part of the body the plate stops it at the wall; left a fixed shape that merely
        // follows, it would pass through and the body with it.
        var body = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, 10f);
        body.useGravity = false;
        var plate = new SceneObject("Plate");
        plate.Transform.Position = new Vector3(3f, 5f, 0f);
        plate.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(3f, 5f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1.5f, 0.5f);
        Runtime.StepPhysics(2);
        plate.Transform.SetParent(body.Transform, worldPositionStays: true);
        // Too stiff to be spun aside by the off-centre hit.
        body.inertiaTensor = new Vector3(1e6f, 1e6f, 1e6f);
        body.velocity = new Vector3(0f, 0f, 5f);
        Runtime.StepPhysics(50);

        Assert.Same(body, plate.GetComponent<BoxCollider>()!.attachedRigidBody);
        Assert.InRange(body.position.Z, 1.5f, 2.4f);
    }

    [Fact]
    public void SoftLinearLimitLetsTheBodyPastAndPullsItBack()
    {
        var rb = PhysicsScene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, 10f);
        Attach<ConfigurableJoint>(rb, j =>
        {
            j.xMotion = j.zMotion = JointMotion.Locked;
            j.yMotion = JointMotion.Limited;
            j.linearLimit = new SoftJointLimit(0.2f);
            j.linearLimitSpring = new SoftJointLimitSpring(2000f, 300f);
            j.angularXMotion = j.angularYMotion = j.angularZMotion = JointMotion.Locked;
        });
        Runtime.Steps(3f);
        // Spring stretch past the limit: m g / k = 98.1 / 2000 ≈ 0.05 m.
        Assert.InRange(rb.position.Y, 5f - 0.2f - 0.07f, 5f - 0.2f - 0.03f);
    }

    [Fact]
    public void ParentConstraintFollowsItsSourceWithTheOffset()
    {
        var source = new SceneObject("Source");
        var follower = new SceneObject("Follower");
        follower.Transform.Position = new Vector3(0, 1, 2);
        var pc = follower.AddComponent<ParentConstraint>();
        pc.ActivateWithCurrentOffset(source.Transform);
        source.Transform.SetPositionAndRotation(new Vector3(10, 0, 0), Rot.Euler(0, 90, 0));
        Runtime.RunFrames(1);
        Assert.True(Vector3.Distance(new Vector3(12, 1, 0), follower.Transform.Position) < 1e-4f, $"{follower.Transform.Position}");
        Assert.True(Quaternion.Dot(Rot.Euler(0, 90, 0), follower.Transform.Rotation) > 0.9999f);
        pc.constraintActive = false;
        source.Transform.Position = Vector3.Zero;
        Runtime.RunFrames(1);
        Assert.Equal(12f, follower.Transform.Position.X, 3);
    }
}
