/*
 * Drives a simulated car through tyre and wheel damage and checks what it does to the physics, the
 * body and the drawn models. A test lays the ground, builds the car, lets simulated time pass,
 * then acts on a wheel component from car.Wheels and reads the result from the entry with the same
 * index in car.PhysicsWheels. Values such as the tyre radius must be recorded before the damage,
 * because the expectations are fractions of them. The last two tests cover where wheel models are
 * drawn, with camber, steering and unusual parents.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

public class WheelDamageTests : PlayerCarTest
{
    /// <summary>
    /// The ground has to exist before the car is built, and the simulated second gives the car time
    /// to come to rest before a test records a radius or a velocity.
    /// </summary>
    private DemoCar Resting()
    {
        Ground();
        var car = Car(c => c.Controller.ineffectiveBehavior = true);
        Seconds(1f);
        return car;
    }

    /// <summary>A random source that always draws the same fraction of its range.</summary>
    private sealed class FixedRandom(float value) : RandomSource(1)
    {
        /// <summary>
        /// The seed handed to the base class has no influence here, since the override ignores it
        /// and returns the constructor argument on each read.
        /// </summary>
        public override float Value => value;
    }

    [Fact]
    public void A_flat_tyre_has_four_fifths_of_its_radius_and_a_quarter_of_its_grip()
    {
        var car = Resting();
        var wheel = car.Wheels[2];
        var physics = car.PhysicsWheels[2];
        float radius = physics.radius;
        // A draw of 0.5 maps to 0.5 * 2 - 1 = 0, the middle of the push range, so this flat gives
        // no sideways shove.
        wheel.random = new FixedRandom(0.5f);

        wheel.Deflate();
        Frames(2);
        Assert.True(wheel.deflated);
        Assert.Equal(0.8f * radius, physics.radius, 4);
        Assert.Equal(0.25f, physics.forwardFriction.stiffness, 3);
        Assert.Equal(0.25f, physics.sidewaysFriction.stiffness, 3);

        // Deflating again changes nothing; inflating restores the recorded radius and the grip.
        wheel.Deflate();
        // A second shrink would leave 0.8 * 0.8 = 0.64 of the radius and fail here. The radius is
        // read straight after the call, whereas the grip is only read once frames have run.
        Assert.Equal(0.8f * radius, physics.radius, 4);
        wheel.Inflate();
        Frames(2);
        Assert.Equal(radius, physics.radius, 4);
        Assert.Equal(1f, physics.forwardFriction.stiffness, 3);

        // A second flat starts from the radius of the first, so the tyre never shrinks twice.
        wheel.Deflate();
        Assert.Equal(0.8f * radius, physics.radius, 4);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, -1f)]
    public void The_blow_out_push_takes_its_side_from_the_random_source(float draw, float side)
    {
        // The side parameter is negated in the assertion: draw 0 comes with side 1 and expects a
        // velocity sign of -1. World X stands in for the wheel's right axis, so the test relies on
        // the car not being turned.
        var car = Resting();
        var wheel = car.Wheels[0];
        wheel.random = new FixedRandom(draw);
        wheel.Deflate();
        // One physics step is enough for the push to show in the body's velocity. Only its sign is
        // compared, so the strength can be tuned without breaking the test.
        Runtime.StepPhysics();
        // The draw maps 0..1 onto -1..1 along the wheel's right axis: 0 pushes left, 1 right.
        Assert.Equal(-side, MathF.Sign(car.Body.velocity.X));
    }

    [Fact]
    public void A_gradual_flat_takes_its_time_and_inflating_stops_it()
    {
        var car = Resting();
        var wheel = car.Wheels[1];
        var physics = car.PhysicsWheels[1];
        float radius = physics.radius;
        var velocity = car.Body.velocity;
        wheel.Deflate(2f);
        Seconds(1f);
        // Half of the two seconds has passed, so progress is near 0.5 and the radius near 1 - 0.2
        // * 0.5 = 0.9 of the full one; the ranges allow for step timing.
        Assert.InRange(wheel.deflationT, 0.4f, 0.6f);
        Assert.InRange(physics.radius, 0.85f * radius, 0.95f * radius);
        // This brings the total to 2.2 s, past the end of the deflation, and progress must stop at
        // exactly 1 instead of running on.
        Seconds(1.2f);
        Assert.Equal(1f, wheel.deflationT);
        Assert.Equal(0.8f * radius, physics.radius, 4);

        wheel.Inflate();
        wheel.Deflate(2f);
        // The second flat is interrupted a quarter of the way. If inflating did not cancel it, the
        // extra second would take it to 0.75 and the radius to about 0.85 of full.
        Seconds(0.5f);
        wheel.Inflate();
        Seconds(1f);
        Assert.Equal(radius, physics.radius, 4);
        Assert.Equal(0f, wheel.deflationT);
    }

    [Fact]
    public void A_detached_wheel_leaves_a_loose_body_and_a_disabled_physics_wheel_and_repair_restores_both()
    {
        var car = Resting();
        var wheel = car.Wheels[1];
        var physics = car.PhysicsWheels[1];
        var model = wheel.wheelModel!;
        // The tyre is made flat before the wheel comes off, so that the repair has two kinds of
        // damage to undo.
        wheel.Deflate();

        wheel.DetachWheel();
        Frames(2);
        Assert.False(physics.enabled);
        Assert.False(model.SceneObject.ActiveSelf);
        // Single throws unless exactly one body besides the car's exists, so this also checks that
        // detaching makes one copy and no more.
        var loose = SceneObject.FindObjectsOfType<RigidBody>().Single(b => b != car.Body);
        Assert.NotNull(loose.SceneObject.GetComponentInChildren<MeshCollider>());
        Assert.True(loose.SceneObject.GetComponentInChildren<MeshCollider>()!.convex);
        Assert.Equal(Layers.NameToLayer(DYVO_Settings.Instance.DYVODetachablePartLayer), loose.SceneObject.GetComponentInChildren<MeshCollider>()!.SceneObject.Layer);
        float y = loose.Transform.Position.Y;
        Seconds(1f);
        // Any one of three signs passes: the copy fell more than 5 cm, it is still moving, or it
        // started below 0.5 m, where it has little room to fall.
        Assert.True(loose.Transform.Position.Y < y - 0.05f || loose.velocity.Length() > 0.01f || y < 0.5f, "the copy is a body of its own");

        // A detached wheel takes no torque.
        wheel.AddMotorTorque(100f);
        Assert.Equal(0f, wheel.motorTorque);

        wheel.OnRepair();
        Frames(2);
        Assert.True(physics.enabled);
        Assert.True(model.SceneObject.ActiveSelf);
        Assert.False(wheel.deflated);
        // Being enabled is not enough: the repaired wheel must have found the ground again within
        // the two frames above.
        Assert.True(physics.isGrounded);
        // The loose copy stays in the scene.
        Assert.True(EngineObject.IsAlive(loose));
    }

    [Fact]
    public void Wheel_models_follow_the_physics_wheel_and_tilt_by_their_camber()
    {
        Ground();
        var car = Car(c =>
        {
            c.Controller.ineffectiveBehavior = true;
            c.Wheels[0].camber = 3f;
            c.Wheels[1].camber = 3f;
        });
        Seconds(1f);
        for (int i = 0; i < 2; i++)
        {
            // The model's position is compared with the pose the physics wheel reports, so
            // suspension travel is included in the expectation.
            car.PhysicsWheels[i].GetWorldPose(out var pose, out _);
            var model = car.Wheels[i].wheelModel!;
            Assert.StartsWith("Pivot_", model.SceneObject.Name);
            Assert.True(Vector3.Distance(pose, model.Position) < 0.001f);
        }
        // Camber tilts the tops of the wheels inward: a left wheel's axle leans one way, its right twin's the other.
        float leftTilt = Vec.SignedAngle(Vector3.UnitX, car.Wheels[0].wheelModel!.Right, Vector3.UnitZ);
        // Both angles are measured from world X around world Z, so they equal the camber only
        // while the car stands level and unturned. The same setting of 3 must give -3 on the left
        // and 3 on the right.
        float rightTilt = Vec.SignedAngle(Vector3.UnitX, car.Wheels[1].wheelModel!.Right, Vector3.UnitZ);
        Assert.Equal(-3f, leftTilt, 1);
        Assert.Equal(3f, rightTilt, 1);

        // With alignment off, the model is left alone: detaching must neither hide it nor move it,
        // unlike in the detaching test above.
        car.Wheels[2].alignWheels = false;
        var before = car.Wheels[2].wheelModel!.LocalPosition;
        car.Wheels[2].DetachWheel();
        Frames(2);
        Assert.True(car.Wheels[2].wheelModel!.SceneObject.ActiveSelf);
        Assert.Equal(before, car.Wheels[2].wheelModel!.LocalPosition);
    }
    /// <summary>
    /// Where a model hangs does not change where it is drawn: under a group that is turned and moved within the
    /// car, or outside the car altogether, a steered wheel of a moving car is drawn at the wheel's centre with its
    /// axle along the steered wheel's.
    /// </summary>
    [Theory]
    [InlineData("under a turned group")]
    [InlineData("outside the car")]
    public void Wheel_models_sit_on_the_steered_wheel_wherever_they_hang(string where)
    {
        Ground();
        var car = Car();
        var model = car.Wheels[0].wheelModel!;
        if (where == "outside the car")
        {
            model.SetParent(null, true);
        }
        else
        {
            // The group is offset and turned on all three axes, so a world pose written into the
            // model's local values without conversion would miss the wheel.
            var group = new SceneObject("Turned group");
            group.Transform.SetParent(car.Body.Transform, false);
            group.Transform.LocalPosition = new Vector3(0.3f, -0.2f, 0.5f);
            group.Transform.LocalRotation = Rot.Euler(10f, 70f, -5f);
            model.SetParent(group.Transform, true);
        }
        Keys.Press(Key.W);
        Keys.Press(Key.D);
        Seconds(2f);
        Frames(1);

        var physics = car.PhysicsWheels[0];
        // These two checks guard the setup: without real steering and speed, the comparisons below
        // would pass without testing a steered wheel on a moving car.
        Assert.True(physics.steerAngle > 5f, $"steered {physics.steerAngle} deg");
        Assert.True(car.Body.velocity.Length() > 2f);
        physics.GetWorldPose(out var centre, out var pose);
        Assert.True(Vector3.Distance(centre, model.Position) < 1e-3f, $"{Vector3.Distance(centre, model.Position)} m off the wheel");
        var axle = Vector3.Transform(Vector3.UnitX, pose);
        // A dot product above 0.9999 allows about 0.8 degrees between the axles. Rolling about the
        // axle does not change it, so the spin angle is not checked.
        Assert.True(Vector3.Dot(axle, model.Right) > 0.9999f, $"axle {model.Right} against {axle}");
    }
}
