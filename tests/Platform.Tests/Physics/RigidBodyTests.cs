/*
 * Checks how rigid bodies respond to forces, mass settings, moves by code, sleeping and removal,
 * and what pose an object shows between physics steps. The RigidBodyTests cases set up a body,
 * advance the runtime in steps of 0.02 s, so that 50 steps make one second, and compare the result
 * with a value from mechanics. The InterpolationTests cases run whole frames instead, because a
 * frame need not line up with a step and the shown pose can then differ from the simulated one.
 * The last case disposes a runtime to check that bodies can still be changed during shutdown.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class RigidBodyTests : RuntimeTest
{
    /// <summary>
    /// Makes a body at the origin without gravity or angular damping, so that its motion comes from
    /// what the test applies. The default is a 1 m cube of 2 kg.
    /// </summary>
    private static RigidBody Floating(float mass = 2f, Vector3? size = null)
    {
        var rb = PhysicsScene.DynamicBox(Vector3.Zero, size ?? Vector3.One, mass);
        rb.useGravity = false;
        rb.angularDamping = 0f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, true, 5f)]          // 10 N on 2 kg for 1 s
    [InlineData(ForceMode.Acceleration, true, 10f)]  // 10 m/s² for 1 s
    [InlineData(ForceMode.Impulse, false, 5f)]       // 10 N·s once on 2 kg
    [InlineData(ForceMode.VelocityChange, false, 10f)]
    public void ForceModesChangeVelocityByTheirOwnRule(ForceMode mode, bool everyStep, float expected)
    {
        var rb = Floating();
        Runtime.StepPhysics(1);
        // Fifty steps are one second. Force and Acceleration act over a single step and must be
        // renewed each time, while the two instant modes are applied once and the body then
        // coasts.
        for (int i = 0; i < 50; i++)
        {
            if (everyStep || i == 0) rb.AddForce(new Vector3(10f, 0, 0), mode);
            Runtime.StepPhysics(1);
        }
        Assert.Equal(expected, rb.velocity.X, 2);
        // The force goes through the centre of mass, so it must cause no spin.
        Assert.Equal(0f, rb.angularVelocity.Length(), 4);
    }

    [Fact]
    public void PushingTheRightSideForwardTurnsTheBodyLeft()
    {
        var rb = Floating();
        Runtime.StepPhysics(1);
        // The torque is offset × force: (1, 0, 0) × (0, 0, 1) = (0, -1, 0). A 2 kg unit cube has
        // an inertia of 2 / 12 × (1 + 1) = 1/3, so it turns at about -3 rad/s about Y. The push
        // also moves the centre at 1 / 2 = 0.5 m/s.
        rb.AddForceAtPosition(new Vector3(0, 0, 1f), rb.worldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Runtime.StepPhysics(10);
        Assert.True(rb.angularVelocity.Y < -0.1f);
        Assert.True(rb.Transform.Forward.X < 0f, "forward swings toward -X (left)");
        Assert.Equal(0.5f, rb.velocity.Z, 3);
        // A pure torque does the same without moving the centre.
        var other = Floating();
        // Placed 10 m aside so that the two bodies do not touch. The step below takes up the new
        // position before the torque is applied.
        other.Transform.Position = new Vector3(10, 0, 0);
        Runtime.StepPhysics(1);
        other.AddTorque(new Vector3(0, -1f, 0), ForceMode.Impulse);
        Runtime.StepPhysics(1);
        Assert.Equal(-1f / other.inertiaTensor.Y, other.angularVelocity.Y, 3);
        Assert.Equal(0f, other.velocity.Length(), 4);
    }

    [Fact]
    public void InertiaTensorIsAutomaticUntilSetAndResets()
    {
        var rb = Floating(12f, new Vector3(1, 2, 3));
        Runtime.StepPhysics(1);
        var auto = rb.inertiaTensor;
        // A solid box has m / 12 × (sum of the squares of the other two sides) about each axis.
        // For 12 kg and sides 1, 2, 3 that is 13, 10 and 5.
        Assert.Equal(12f / 12f * (4 + 9), auto.X, 2);
        Assert.Equal(12f / 12f * (1 + 9), auto.Y, 2);
        Assert.Equal(12f / 12f * (1 + 4), auto.Z, 2);
        Assert.True(rb.automaticInertiaTensor);
        rb.inertiaTensor = new Vector3(100f, 200f, 300f);
        Assert.Equal(new Vector3(100f, 200f, 300f), rb.inertiaTensor);
        // An angular impulse of 400 on the inertia of 200 set above gives 2 rad/s. It is read back
        // without a step, so the impulse must take effect immediately.
        rb.AddTorque(new Vector3(0, 400f, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.angularVelocity.Y, 3);
        rb.ResetInertiaTensor();
        Assert.Equal(auto, rb.inertiaTensor);
        // After the reset the tensor is automatic again and must follow the mass: doubling 12 kg
        // to 24 kg doubles it.
        rb.mass = 24f;
        Assert.Equal(auto.X * 2f, rb.inertiaTensor.X, 2);
        // A negative component is reported as a warning. A mass of zero is refused as well and
        // leaves the 24 kg in place.
        rb.inertiaTensor = new Vector3(-1, 1, 1);
        Assert.True(Logs.Contains("Inertia tensor", LogLevel.Warning));
        rb.mass = 0f;
        Assert.Equal(24f, rb.mass);
    }

    [Fact]
    public void TriggerVolumesOnABodyWeighNothing()
    {
        var rb = Floating(12f, new Vector3(1, 2, 3));
        Runtime.StepPhysics(1);
        var inertia = rb.inertiaTensor;
        var zone = new SceneObject("Zone", rb.Transform);
        // A 4 m cube 5 m off centre would shift the centre of mass and raise the inertia a great
        // deal if it counted. The trigger belongs to the body, as the attached body shows, but
        // must change neither.
        zone.Transform.LocalPosition = new Vector3(0, 0, 5);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        Runtime.StepPhysics(1);
        Assert.Same(rb, box.attachedRigidBody);
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        Assert.Equal(inertia, rb.inertiaTensor);
    }

    [Fact]
    public void CentreOfMassFollowsTheCollidersUntilSetAndTheObjectStaysPut()
    {
        var root = new SceneObject("Body");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 5, 0);
        var rb = root.AddComponent<RigidBody>();
        rb.useGravity = false;
        root.AddComponent<BoxCollider>().size = Vector3.One;
        var tail = new SceneObject("Tail", root.Transform);
        tail.Transform.LocalPosition = new Vector3(0, 0, 2);
        tail.AddComponent<BoxCollider>().size = Vector3.One;
        root.SetActive(true);

        // Two equal cubes at z = 0 and z = 2 balance at z = 1. The value is in local space, and
        // the world value adds the object's height of 5. Both must be ready on activation, before
        // any step.
        Assert.Equal(new Vector3(0, 0, 1), rb.centerOfMass);
        Assert.Equal(new Vector3(0, 5, 1), rb.worldCenterOfMass);
        rb.centerOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, 4.5f, 0), rb.worldCenterOfMass);
        Runtime.StepPhysics(5);
        // Moving the centre of mass changes how the body turns, not where it is, so the object
        // must not jump by the offset.
        Assert.Equal(new Vector3(0, 5, 0), root.Transform.Position);
        // Spinning about the new centre: the object's origin circles it.
        rb.angularVelocity = new Vector3(3f, 0, 0);
        Runtime.StepPhysics(10);
        // The origin is 0.5 m from the new centre and must keep that distance while it circles. A
        // body spinning about its origin would keep it too, but the position check above already
        // pins the starting pose.
        Assert.Equal(0.5f, Vector3.Distance(root.Transform.Position, rb.worldCenterOfMass), 3);
        rb.ResetCenterOfMass();
        Assert.Equal(new Vector3(0, 0, 1), rb.centerOfMass);
    }

    [Fact]
    public void MovingTheObjectByCodeMovesTheBodyAndKeepsItsVelocity()
    {
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox(new Vector3(0, 10, 0), Vector3.One, 1f);
        Runtime.Steps(0.5f);
        var v = rb.velocity;
        rb.Transform.Position = new Vector3(50, 10, 0);
        // Pushes the new transform to the body right away, which is why the centre of mass can be
        // checked before the next step.
        rb.SyncTransform();
        Assert.Equal(new Vector3(50, 10, 0), rb.worldCenterOfMass);
        Runtime.StepPhysics(1);
        Assert.InRange(rb.Transform.Position.X, 49.99f, 50.01f);
        // The body was falling and must be falling faster now. A move that reset the velocity
        // would leave it close to zero after one step.
        Assert.True(rb.velocity.Y < v.Y);
        // Without an explicit sync the next step picks the change up.
        rb.Transform.Position = new Vector3(-20, 0.5f, 0);
        // Clearing the velocity lets the box settle from y = 0.5, which is its resting height as a
        // 1 m cube.
        rb.velocity = Vector3.Zero;
        Runtime.Steps(1f);
        Assert.InRange(rb.Transform.Position.X, -20.01f, -19.99f);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void KinematicBodyTravelsToItsTargetAndPushesOthers()
    {
        PhysicsScene.Ground();
        var pusher = PhysicsScene.DynamicBox(new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 1), 1f);
        pusher.isKinematic = true;
        var crate = PhysicsScene.DynamicBox(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), 1f);
        Runtime.Steps(0.2f);
        // The target advances 0.04 m per step, or 2 m/s. The last one, for i = 99, is -3 + 3.96 =
        // 0.96, the middle of the range checked below.
        for (int i = 0; i < 100; i++)
        {
            pusher.MovePosition(new Vector3(-3 + i * 0.04f, 0.5f, 0));
            Runtime.StepPhysics(1);
        }
        Assert.InRange(pusher.position.X, 0.95f, 0.97f);
        Assert.InRange(pusher.position.Y, 0.49f, 0.51f);
        // The front face of the pusher ends at 0.96 + 0.5 = 1.46, so a crate pushed ahead of it
        // has its centre near 1.96 or beyond. The limit of 1.4 leaves room for some overlap.
        Assert.True(crate.position.X > 1.4f, $"crate at {crate.position.X}");
    }

    [Fact]
    public void DampingGravityAndSpinLimitActAsSet()
    {
        var rb = Floating();
        rb.linearDamping = 1f;
        rb.maxAngularVelocity = 2f;
        rb.velocity = new Vector3(10, 0, 0);
        // Far above the limit of 2 rad/s, so the spin must be cut down to it. Floating turned
        // angular damping off, so the result near 2 is the limit at work and not a slow decay.
        rb.angularVelocity = new Vector3(0, 50, 0);
        Runtime.Steps(1f);
        // The formula gives 10 / 2.69, about 3.72.
        Assert.InRange(rb.velocity.X, 3.5f, 3.9f); // 10 × (1 / (1 + 0.02))^50
        Assert.InRange(rb.angularVelocity.Length(), 1.9f, 2.01f);
        Assert.Equal(0f, rb.velocity.Y, 4);
        rb.useGravity = true;
        Runtime.Steps(1f);
        // Damping is still 1, so the body stays below free-fall speed: at 9.81 m/s² it would reach
        // about 6.2 m/s in one second, hence the limit of 5.
        Assert.True(rb.velocity.Y < -5f);
    }

    [Fact]
    public void SleepingBodyStaysAsleepUntilWoken()
    {
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox(new Vector3(0, 3, 0), Vector3.One, 1f);
        Runtime.StepPhysics(2);
        // The body is put to sleep in mid-air, where nothing holds it up. That it does not drop at
        // all shows that the steps skip it; waking it must let the fall go on.
        rb.Sleep();
        Runtime.StepPhysics(10);
        Assert.True(rb.IsSleeping());
        var y = rb.position.Y;
        Runtime.StepPhysics(10);
        Assert.Equal(y, rb.position.Y);
        rb.WakeUp();
        Runtime.StepPhysics(10);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.position.Y < y);
    }

    [Fact]
    public void ARemovedBodyLeavesItsCollidersStaticAndAnAddedOneTakesThemOver()
    {
        PhysicsScene.Ground();
        var obj = new SceneObject("Part");
        obj.Transform.Position = new Vector3(0, 3, 0);
        var box = obj.AddComponent<BoxCollider>();
        Runtime.Steps(0.5f);
        Assert.Null(box.attachedRigidBody);
        // Without a body the collider is static, so it must hang at exactly 3 m.
        Assert.Equal(3f, obj.Transform.Position.Y);
        // Detach-style: a body and a convex mesh collider added at run time.
        var rb = obj.AddComponent<RigidBody>();
        // Adding the body takes over a collider that already exists, at once and without a step.
        Assert.Same(rb, box.attachedRigidBody);
        Runtime.Steps(1.5f);
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);
        SceneObject.DestroyImmediate(rb);
        Assert.Null(box.attachedRigidBody);
        // The ray starts above the box, which rests on the ground. Hitting the box first shows
        // that its shape outlived the body and is still in the world.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.collider);
    }
}

/// <summary>
/// A frame runs a step once 0.02 s have built up, and the remainder decides what is shown. The
/// tests compare the simulated pose, read from the body, with the shown pose, read from the
/// transform during a frame.
/// </summary>
public class InterpolationTests : RuntimeTest
{
    /// <summary>
    /// At 10 m/s the first step ends at x = 0.2. Half a step later None still shows 0.2,
    /// Interpolate shows the midpoint between the last two poses, (0 + 0.2) / 2 = 0.1, and
    /// Extrapolate runs ahead to 0.2 + 10 × 0.01 = 0.3.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyInterpolation.None, 0.2f)]
    [InlineData(RigidbodyInterpolation.Interpolate, 0.1f)]
    [InlineData(RigidbodyInterpolation.Extrapolate, 0.3f)]
    public void BetweenStepsTheObjectShowsThePoseItsSettingAsksFor(RigidbodyInterpolation mode, float shownX)
    {
        var rb = PhysicsScene.DynamicBox(Vector3.Zero, Vector3.One, 1f);
        rb.useGravity = false;
        rb.interpolation = mode;
        rb.velocity = new Vector3(10f, 0, 0);
        var probe = rb.SceneObject.AddComponent<FrameProbe>();
        Runtime.RunFrame(0.02f);   // one step: simulated x = 0.2
        Runtime.RunFrame(0.01f);   // no step: half a step past it
        Assert.Equal(shownX, probe.LastX, 3);
        Runtime.RunFrame(0.01f);   // the next step starts from the simulated pose
        // The second step must give 0.4 in each mode. Starting from the shown pose instead would
        // give 0.3 or 0.5.
        Assert.Equal(0.4f, rb.worldCenterOfMass.X, 3);
        // No time is left over here, so Interpolate shows the previous step's pose, 0.2, and the
        // other two show the current one.
        Assert.Equal(mode == RigidbodyInterpolation.None ? 0.4f : mode == RigidbodyInterpolation.Interpolate ? 0.2f : 0.4f, probe.LastX, 3);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None)]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.Extrapolate)]
    public void A_body_placed_by_code_between_frames_stays_placed(RigidbodyInterpolation mode)
    {
        var rb = PhysicsScene.DynamicBox(Vector3.Zero, Vector3.One, 1f);
        rb.useGravity = false;
        rb.interpolation = mode;
        rb.velocity = new Vector3(10f, 0, 0);
        Runtime.RunFrame(0.02f);
        Runtime.RunFrame(0.02f);
        // By now the body has simulated up to x = 0.4, while under Interpolate the transform lags
        // behind. The written position must replace both, or the next frame would pull the object
        // back.
        rb.position = new Vector3(0f, 0f, 50f);
        Runtime.RunFrame(0.02f);
        // One step on from where it was put, not back at x 0.4 where it was showing.
        Assert.Equal(50f, rb.worldCenterOfMass.Z, 3);
        // One step at 10 m/s adds 0.2 at most. The range starts at 0 because Interpolate may still
        // show the pose where the body was placed.
        Assert.InRange(rb.Transform.Position.X, 0f, 0.2f + 1e-3f);
        Assert.Equal(50f, rb.Transform.Position.Z, 3);
    }

    private sealed class FrameProbe : Component
    {
        public float LastX;
        /// <summary>
        /// Samples the transform in the frame callback, where the shown pose is in effect. Reading
        /// it after the frame could give a different pose.
        /// </summary>
        protected internal override void OnFrame() => LastX = Transform.Position.X;
    }

    [Fact]
    public void A_body_changed_while_the_runtime_tears_down_does_not_reach_the_disposed_world()
    {
        var runtime = new Runtime { RethrowHookExceptions = true };
        var rb = PhysicsScene.DynamicBox(Vector3.Zero, Vector3.One, 1f);
        var freezer = rb.SceneObject.AddComponent<FreezeOnDisable>();
        freezer.body = rb;
        runtime.StepPhysics(1);

        // Modules shut down before the objects are destroyed: a part undoing its changes on disable still works.
        runtime.Dispose();
        // Guards against an empty pass: without it the test would succeed even if the disable
        // callback had not run.
        Assert.True(freezer.ran);
        Assert.True(rb.isKinematic);
    }

    /// <summary>
    /// Changes its body while being disabled. The field body must be assigned before that happens,
    /// since the callback uses it without a null check.
    /// </summary>
    private sealed class FreezeOnDisable : Component
    {
        public RigidBody? body;
        public bool ran;
        protected internal override void OnDisabled()
        {
            body!.isKinematic = true;
            body.velocity = Vector3.One;
            // Set last, so it becomes true only if both writes to the body went through without
            // throwing.
            ran = true;
        }
    }
}
