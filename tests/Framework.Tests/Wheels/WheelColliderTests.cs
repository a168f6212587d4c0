/*
 * Tests what a wheel does with torque, brake, ground, slip, temperature and steering values in
 * single physics steps. Most tests start from a car that has rested for a second. Values that
 * other vehicle parts would overwrite are written through a probe component, whose callback runs
 * after those parts and just before the wheels. The physics wheel is then read to see what was
 * applied. A second step often follows to show whether the effect lasts or is cleared.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

public class WheelColliderTests : PlayerCarTest
{
    /// <summary>A resting car whose wheel values are written just before the wheels' own step.</summary>
    private (DemoCar Car, DYVO_WheelCollider Wheel, PhysicsWheel Physics) Resting(int wheel = 2)
    {
        Ground();
        // The car ignores presets, so no preset replaces the values a test writes or compares.
        var car = Car(c => c.Controller.ineffectiveBehavior = true);
        Seconds(1f);
        return (car, car.Wheels[wheel], car.PhysicsWheels[wheel]);
    }

    private void StepWith(Action beforeWheels)
    {
        var probe = new SceneObject("Probe").AddComponent<WheelStepProbe>();
        probe.onStep = beforeWheels;
        Runtime.StepPhysics();
        // Destroyed at once, or the callback would run again in the next step and hide whether an
        // effect lasts for one step only.
        SceneObject.DestroyImmediate(probe.SceneObject);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(120f, 120f)]
    [InlineData(-120f, -120f)]
    public void Motor_torque_below_one_newton_metre_is_dropped(float given, float applied)
    {
        var (_, wheel, physics) = Resting(0);
        // The reset drops whatever other parts added earlier in the same step, leaving only the
        // given torque.
        StepWith(() => { wheel.motorTorque = 0f; wheel.AddMotorTorque(given); });
        Assert.Equal(applied, physics.motorTorque, 3);
        // The wheel's own sum must be back at zero after its step, or torque would pile up from
        // step to step.
        Assert.Equal(0f, wheel.motorTorque);
    }

    [Theory]
    [InlineData(4.9f, 0f, 0f)]
    [InlineData(5f, 0f, 5f)]
    [InlineData(800f, 1f, 0f)]
    [InlineData(800f, 0.25f, 600f)]
    public void Brake_torque_under_five_newton_metres_or_cut_by_anti_lock_is_not_applied(float brake, float absCut, float applied)
    {
        var (_, wheel, physics) = Resting(2);
        StepWith(() => { wheel.brakeTorque = 0f; wheel.AddBrakeTorque(brake); wheel.CutBrakeABS(absCut); });
        // A cut of 0.25 leaves three quarters of the brake torque: 800 * 0.75 = 600. The limit is
        // inclusive, so 5 passes and 4.9 becomes 0.
        Assert.Equal(applied, physics.brakeTorque, 2);
        Assert.Equal(0f, wheel.cutBrakeABS);

        // The cut lasts one step.
        StepWith(() => { wheel.brakeTorque = 0f; wheel.AddBrakeTorque(brake); });
        Assert.Equal(brake < 5f ? 0f : brake, physics.brakeTorque, 2);
    }

    [Fact]
    public void Forward_torque_is_refused_with_the_engine_off_or_past_the_top_speed_and_reverse_is_not()
    {
        var (car, wheel, physics) = Resting(0);
        car.Engine.engineRunning = false;
        // A whole step runs with the engine off before any torque is tried, so the rest of the car
        // has already worked with the new state.
        Runtime.StepPhysics();
        StepWith(() => wheel.AddMotorTorque(300f));
        Assert.Equal(0f, physics.motorTorque);
        StepWith(() => wheel.AddMotorTorque(-300f));
        Assert.True(physics.motorTorque < -100f, "reverse torque is not limited by the over-speed check");

        car.Engine.engineRunning = true;
        Runtime.StepPhysics();
        // With a top speed of -1 even a resting car counts as too fast, so the limit can be tested
        // without a long drive.
        StepWith(() => { car.Controller.maximumSpeed = -1f; wheel.AddMotorTorque(300f); });
        Assert.Equal(0f, physics.motorTorque);
    }

    [Fact]
    public void Engine_braking_opposes_the_rolling_wheel_only_when_it_rolls()
    {
        var (car, wheel, physics) = Resting(2);
        StepWith(() => { wheel.wheelRPM2Speed = 0f; wheel.AddEngineBrakeTorque(100f); });
        Assert.Equal(0f, physics.motorTorque);
        Assert.Equal(0f, wheel.engineBrakeTorqueNm);

        // Rolling forward at 10 km/h.
        car.Body.velocity = new Vector3(0f, 0f, 10f / 3.6f);
        // These 0.6 s let the wheels spin up to the speed of the body. The velocity is then set
        // again, because the car may have slowed meanwhile.
        Frames(30);
        car.Body.velocity = new Vector3(0f, 0f, 10f / 3.6f);
        StepWith(() => wheel.AddEngineBrakeTorque(100f));
        Assert.True(wheel.wheelRPM2Speed > 5f);
        // Engine braking arrives as motor torque against the rolling direction, hence the negative
        // sign.
        Assert.Equal(-100f, physics.motorTorque, 1);
    }

    [Fact]
    public void Ground_material_of_the_surface_picks_its_entry_and_sets_the_tyre_from_it()
    {
        var grass = new SurfaceMaterial("Grass");
        var ground = Ground();
        ground.GetComponent<BoxCollider>()!.sharedMaterial = grass;
        var materials = new DYVO_GroundMaterials
        {
            frictions = new[]
            {
                new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Asphalt" },
                new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Grass", groundMaterial = grass, forwardStiffness = 0.7f, sidewaysStiffness = 0.6f, damp = 2f },
                new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Grass twice", groundMaterial = grass, forwardStiffness = 0.1f },
            },
        };
        var car = Car(c => c.Controller.ineffectiveBehavior = true);
        // Set before the first frame, so the wheels choose their ground from this list from the
        // start.
        foreach (var w in car.Wheels) w.cachedGroundMaterials = materials;
        Seconds(1f);
        var wheel = car.Wheels[2];
        // Two entries name the same surface and the first one wins. Picking the later one would
        // give index 2 and a stiffness of 0.1.
        Assert.Equal(1, wheel.groundIndex);
        Assert.Equal(0.7f, car.PhysicsWheels[2].forwardFriction.stiffness, 4);
        Assert.Equal(0.6f, car.PhysicsWheels[2].sidewaysFriction.stiffness, 4);
        Assert.Equal(2f, car.PhysicsWheels[2].wheelDampingRate, 4);

        // An unlisted surface with no terrains read falls back to the first entry.
        ground.GetComponent<BoxCollider>()!.sharedMaterial = new SurfaceMaterial("Ice");
        Frames(2);
        Assert.Equal(0, wheel.groundIndex);
    }

    [Fact]
    public void Handbrake_softens_the_sideways_grip_by_a_fifth_for_one_step()
    {
        var (_, wheel, physics) = Resting(2);
        StepWith(() => wheel.AddHandbrakeTorque(1000f));
        // Only the sideways stiffness drops, from 1 to 0.8; the next step without handbrake torque
        // must restore it.
        Assert.Equal(0.8f, physics.sidewaysFriction.stiffness, 3);
        Assert.Equal(1f, physics.forwardFriction.stiffness, 3);
        Runtime.StepPhysics();
        Assert.Equal(1f, physics.sidewaysFriction.stiffness, 3);
    }

    [Fact]
    public void Damping_halves_with_a_hundred_newton_metres_of_drive()
    {
        var (_, wheel, physics) = Resting(0);
        // The ground material's own wheel damping, undriven.
        float damp = wheel.cachedGroundMaterials!.frictions![wheel.groundIndex].damp;
        Assert.True(damp > 0f);
        // The empty callback sends the undriven case through the same kind of step as the driven
        // one below.
        StepWith(() => { });
        Assert.Equal(damp, physics.wheelDampingRate, 3);
        StepWith(() => wheel.AddMotorTorque(250f));
        Assert.Equal(0.5f * damp, physics.wheelDampingRate, 3);
    }

    [Fact]
    public void Tyre_temperature_stays_between_20_and_125_and_cools_at_four_degrees_a_second()
    {
        var (_, wheel, _) = Resting(2);
        // Only 0.1 below the upper bound and slipping hard, so a single step of heating could
        // carry the tyre past it.
        wheel.totalWheelTemp = 124.9f;
        wheel.isSkidding = true;
        wheel._filteredForwardSlip = 5f;
        Runtime.StepPhysics();
        Assert.InRange(wheel.totalWheelTemp, 20f, 125f);

        // Grip again: the tyre only cools.
        wheel._filteredForwardSlip = 0f;
        wheel.totalWheelTemp = 60f;
        Seconds(1f);
        // One second at four degrees a second takes 60 down to 56. Twenty more seconds would take
        // off another 80, so the exact 20 below shows that cooling stops at the lower bound.
        Assert.Equal(56f, wheel.totalWheelTemp, 1);
        Seconds(20f);
        Assert.Equal(20f, wheel.totalWheelTemp);
    }

    [Fact]
    public void Slips_read_twice_in_a_frame_agree()
    {
        var (car, wheel, _) = Resting(0);
        car.Body.velocity = new Vector3(0f, 0f, 20f);
        car.Body.angularVelocity = new Vector3(0f, 1f, 0f);
        Runtime.StepPhysics();
        float first = wheel.SidewaysSlip;
        // The raw hit is changed between two reads in the same frame; the second read must still
        // return the value worked out for the first.
        wheel.wheelHit.sidewaysSlip += 1f;
        Assert.Equal(first, wheel.SidewaysSlip);
        Assert.Equal(wheel.ForwardSlip, wheel.ForwardSlip);
    }

    [Fact]
    public void A_toe_error_on_a_rear_wheel_holds_its_angle_and_clears_once()
    {
        var (_, wheel, physics) = Resting(2);
        wheel.damageSteerBias = 2f;
        Runtime.StepPhysics();
        Assert.Equal(2f, physics.steerAngle);
        Assert.True(wheel.toeErrorApplied);
        wheel.damageSteerBias = 0f;
        // With the error gone, one more step has to put the angle back to zero and drop the flag;
        // otherwise the rear wheel would stay turned.
        Runtime.StepPhysics();
        Assert.Equal(0f, physics.steerAngle);
        Assert.False(wheel.toeErrorApplied);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void Ackermann_steers_the_inner_front_wheel_more(float angle)
    {
        var (car, _, _) = Resting(0);
        // Steering is applied by direct calls and read back without a physics step, so nothing
        // else can change the angles in between.
        car.Wheels[0].ApplySteering(angle);
        car.Wheels[1].ApplySteering(angle);
        float left = car.PhysicsWheels[0].steerAngle, right = car.PhysicsWheels[1].steerAngle;
        Assert.Equal(MathF.Sign(angle), MathF.Sign(left));
        Assert.Equal(MathF.Sign(angle), MathF.Sign(right));
        // Turning right, the right wheel is the inner one.
        if (angle > 0f) Assert.True(right > left);
        else Assert.True(MathF.Abs(left) > MathF.Abs(right));
    }

    [Fact]
    public void A_wheel_without_a_model_disables_itself_with_an_error()
    {
        Ground();
        var car = Car(c =>
        {
            c.Controller.ineffectiveBehavior = true;
            c.Wheels[3].wheelModel = null;
        });
        Assert.False(car.Wheels[3].enabled);
        // The message has to name the wheel at fault, here the fourth one.
        Assert.True(Logs.Contains("Wheel model is not selected for WheelCollider_RR. Disabling this wheelcollider.", LogLevel.Error));
    }
}

/// <summary>Runs a callback in every physics step after every other vehicle part and before the wheels.</summary>
[HookOrder(-1)]
internal sealed class WheelStepProbe : Component
{
    public Action? onStep;

    /// <summary>
    /// Does nothing while no callback is set, as the component is added before its callback is
    /// assigned.
    /// </summary>
    protected override void OnPhysicsStep() => onStep?.Invoke();
}
