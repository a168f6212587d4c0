using System.Numerics;
using Dyvo.Platform;
using Dyvo.Tests;
using Dyvo.Framework.Tests.Vehicle;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Stability;

/// <summary>The handling helpers: their formulas at the table values, then their effect on a car rolling under imposed motion.</summary>
public class HandlingHelperTests : RuntimeTest
{
    private const float Deg = MathF.PI / 180f;

    private DYVO_Stability Part(Action<DYVO_Stability>? configure = null) =>
        StabilityRig.Build(Runtime, r => configure?.Invoke(r.Stability)).Stability;

    [Theory]
    [InlineData(0f, true, 80f, 0.2f)]
    [InlineData(40f, true, 80f, 0.6f)]
    [InlineData(120f, true, 80f, 1f)]
    [InlineData(60f, false, 80f, 0.8f)]        // at the high-speed threshold itself: no reduction yet
    [InlineData(120f, false, 80f, 0.55f)]      // 60 km/h past it, of a range of 80: × (1 − 0.6 × 0.75)
    [InlineData(200f, false, 80f, 0.4f)]       // the reduction stops at 0.6
    [InlineData(150f, true, 0f, 0.2f)]         // no full-helper speed: always the minimum
    public void Steering_helper_strength_by_speed(float speed, bool allGrounded, float fullSpeed, float expected)
    {
        var s = Part(p => p.fullHelperSpeed = fullSpeed);
        Assert.Equal(expected, s.HelperStrength(speed, allGrounded), 1e-4f);
    }

    [Fact]
    public void Grounded_scaling_fades_in_after_a_landing_by_at_most_0_15_a_step()
    {
        var s = Part();
        s.previousGroundedScaling = 0f;
        s.previousGroundedWheelCount = 0;
        var values = new List<float>();
        for (int i = 0; i < 12; i++) values.Add(s.GroundedScaling(0.02f, 4, 4, 1f));
        // The first step after the count changed blends slowly (rate 4), then at rate 12 capped by 0.15 a step.
        Assert.Equal(0.08f, values[0], 1e-5f);
        Assert.Equal(0.23f, values[1], 1e-5f);
        float previous = 0f;
        foreach (var v in values)
        {
            Assert.InRange(v - previous, 0f, 0.15f + 1e-5f);
            previous = v;
        }
        Assert.InRange(values[^1], 0.9f, 1f);
        // Half the wheels grounded aims at 0.5^1.5 of the strength.
        for (int i = 0; i < 100; i++) s.GroundedScaling(0.02f, 2, 4, 1f);
        Assert.Equal(MathF.Pow(0.5f, 1.5f), s.previousGroundedScaling, 1e-4f);
        Assert.Equal(2, s.previousGroundedWheelCount);
    }

    [Theory]
    [InlineData(0f, 1f, 0.3f)]
    [InlineData(1f, 1f, 0.15f)]
    [InlineData(0.5f, 0.5f, 0.6125f)]
    [InlineData(1f, 0f, 1f)]
    public void Traction_helper_floor_is_0_3_at_standstill_and_0_15_at_full_helper_speed(float speedShare, float intensity, float expected) =>
        Assert.Equal(expected, DYVO_Stability.TractionStiffnessTarget(speedShare, intensity), 1e-5f);

    [Theory]
    [InlineData(100f, true, 0f, 0f, 0.075f)]
    [InlineData(100f, false, 0f, 0f, 0.3f)]
    [InlineData(20000f, false, 0f, 0f, 10f)]          // capped at 10
    [InlineData(100f, true, 0.5f, 0.49f, 0.03f)]      // the wheels lag the driver by 0.01: × 0.4
    [InlineData(100f, true, 0.5f, 0.4996f, 0.075f)]   // a lag within 0.0005 is ignored
    [InlineData(100f, true, 0.2f, 0.5f, 0.075f)]      // the wheels ahead of the driver: no change
    public void Angular_drag_target_by_speed_ground_and_steering_lag(float speed, bool grounded, float steerVehicle, float steerPlayer, float expected)
    {
        var s = Part();
        Assert.Equal(expected, s.AngularDragTarget(speed, grounded, steerVehicle, steerPlayer), 1e-4f);
    }

    [Fact]
    public void Angular_drag_helper_moves_the_body_damping_toward_its_target()
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            r.Stability.angularDragHelper = true;
            r.Stability.angularDragHelperStrength = 1f;
        });
        rig.Settle(0.5f);
        MotionScript.For(rig.Body, 100f / 3.6f);
        rig.Run(3f);
        // 100 km/h × 1 / 1000 × 10.
        Assert.Equal(1f, rig.Body.angularDamping, 0.01f);
    }

    /// <summary>Rolling with the velocity at an angle to the nose; the limit damps the whole angular velocity beyond 30 degrees.</summary>
    [Theory]
    [InlineData(31f, 0.96f)]
    [InlineData(-31f, 0.96f)]
    [InlineData(29f, 1f)]
    public void Drift_angle_limit_removes_4_percent_of_the_angular_velocity_a_step_beyond_the_limit(float angleDeg, float ratio)
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            var s = r.Stability;
            s.ESP = s.TCS = s.ABS = s.steeringHelper = s.tractionHelper = false;
            s.driftAngleLimiter = true;
        });
        rig.Settle(2.5f);
        Assert.Equal(1f, rig.Stability.groundedFactor);
        var motion = MotionScript.For(rig.Body, 10f * MathF.Cos(angleDeg * Deg));
        motion.sideways = 10f * MathF.Sin(angleDeg * Deg);
        motion.yawRate = 0.5f;
        float before = 0f, after = 0f, angle = 0f;
        BeforeAidsProbe.Create(() => before = rig.Body.angularVelocity.Y);
        BeforeWheelsProbe.Create(() =>
        {
            after = rig.Body.angularVelocity.Y;
            angle = rig.Stability.DriftAngle(rig.Body.velocity);
        });
        Runtime.RunFrames(3, StabilityRig.Step);
        Assert.Equal(angleDeg, angle, 0.01f);
        Assert.Equal(ratio, after / before, 1e-4f);
    }

    [Fact]
    public void Traction_helper_lowers_front_grip_while_steering_into_a_slide_and_relaxes_after()
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            var s = r.Stability;
            s.ESP = s.TCS = s.ABS = s.steeringHelper = false;
            s.tractionHelperStrength = 1f;
        });
        rig.Settle(0.5f);
        var front = rig.Car.FrontAxle;
        // Sliding with the velocity right of the nose (the tail out to the left), front wheels steered right.
        var motion = MotionScript.For(rig.Body, 40f / 3.6f * MathF.Cos(20f * Deg));
        motion.sideways = 40f / 3.6f * MathF.Sin(20f * Deg);
        motion.yawRate = -1f;
        rig.Driver.steer = 0.5f;
        rig.Run(2f);
        // Speed share t of the full helper speed, half of the steering travel, yaw rate 1 rad/s:
        // intensity (0.7 + 0.5 t) × (0.4 + 0.6 × 0.5) × 1.
        float t = 40f * MathF.Cos(20f * Deg) / 80f;
        float expected = DYVO_Stability.TractionStiffnessTarget(t, (0.7f + 0.5f * t) * 0.7f);
        Assert.Equal(expected, front.tractionHelpedSidewaysStiffness, 0.002f);

        // Steering out of the slide relaxes it back to full grip.
        rig.Driver.steer = -0.5f;
        rig.Run(1.5f);
        Assert.Equal(1f, front.tractionHelpedSidewaysStiffness, 0.01f);
    }

    [Fact]
    public void Steering_helper_pushes_into_the_turn_and_against_sideways_motion()
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            var s = r.Stability;
            s.ESP = s.TCS = s.ABS = s.tractionHelper = false;
        });
        rig.Settle(0.5f);
        var motion = MotionScript.For(rig.Body, 60f / 3.6f);
        motion.sideways = 1f;
        rig.Driver.steer = 0.25f;
        rig.Run(1f);
        var s = rig.Stability;
        var right = s.Transform.Right;
        Assert.Equal(4, s.smoothedSteerForces.Count);
        Assert.Equal(4, s.smoothedLateralForces.Count);
        foreach (var w in rig.Car.Wheels)
        {
            Assert.True(Vector3.Dot(s.smoothedSteerForces[w], right) > 1f, "steering assist points into the right turn");
            Assert.True(Vector3.Dot(s.smoothedLateralForces[w], right) < 0f, "lateral grip opposes the drift to the right");
        }
        float assist = s.smoothedSteerForces[rig.Car.Wheels[0]].Length();

        // Straight again: the assist fades at twice the smoothing rate and is no longer applied.
        rig.Driver.steer = 0f;
        rig.Run(0.5f);
        Assert.True(s.smoothedSteerForces[rig.Car.Wheels[0]].Length() < assist * 0.01f);
    }

    [Fact]
    public void In_the_air_the_steering_helper_and_drift_assistance_stop()
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            var s = r.Stability;
            s.ESP = s.TCS = s.ABS = false;
            r.Controller.useCustomBehavior = true;
            r.Controller.customBehaviorIndex = DriftTests.DriftPresetIndex(r.Controller);
        }, usePresets: true);
        rig.Settle(2.5f);
        var s = rig.Stability;
        MotionScript.For(rig.Body, 15f).yawRate = 0.3f;
        rig.Driver.steer = 0.3f;
        rig.Run(0.5f);
        Assert.True(s.wheelForceFactor > 0.9f);
        Assert.True(s.groundedFactor > 0.9f);

        rig.Body.Transform.Position += new Vector3(0f, 30f, 0f);
        var factors = new List<float>();
        var torques = new List<Vector3>();
        var steer = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            Runtime.RunFrame(StabilityRig.Step);
            factors.Add(s.wheelForceFactor);
            torques.Add(s.smoothedDriftTorque);
            steer.Add(s.smoothedSteerForces[rig.Car.Wheels[0]]);
        }
        // One step may still see the ground; from then on the weight share falls by at least 12 per second.
        int air = factors.FindIndex(f => f < 0.9f);
        Assert.InRange(air, 0, 2);
        for (int i = air + 1; i < factors.Count; i++)
            Assert.True(factors[i] == 0f || factors[i - 1] - factors[i] >= 0.24f - 1e-4f, $"step {i}: {factors[i - 1]} -> {factors[i]}");
        Assert.Equal(0f, factors[^1]);
        Assert.Equal(0f, s.groundedFactor);
        // Nothing is smoothed any further once both have stopped.
        Assert.Equal(torques[^2], torques[^1]);
        Assert.Equal(steer[^2], steer[^1]);
    }
}

/// <summary>Runs a callback in every physics step after the controller has gathered its inputs and before the drivetrain.</summary>
[HookOrder(-9)]
internal sealed class BeforeAidsProbe : Component
{
    public Action? onStep;

    protected override void OnPhysicsStep() => onStep?.Invoke();

    public static BeforeAidsProbe Create(Action onStep)
    {
        var probe = new SceneObject("BeforeAidsProbe").AddComponent<BeforeAidsProbe>();
        probe.onStep = onStep;
        return probe;
    }
}
