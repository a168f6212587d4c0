using System.Numerics;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Stability;

/// <summary>Drift assistance: its yaw, intensity, speed share and grip targets at table values, then one driven drift.</summary>
public class DriftTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;

    public DriftTests(ITestOutputHelper output) => _out = output;

    /// <summary>Index of the first preset with drift mode on in the vehicle's settings copy.</summary>
    internal static int DriftPresetIndex(DYVO_CarController car)
    {
        var presets = car.DYVOSettings.behaviorTypes ?? throw new InvalidOperationException("no presets");
        int index = Array.FindIndex(presets, p => p.driftMode);
        Assert.True(index >= 0, "the shipped settings have a drift preset");
        return index;
    }

    private DYVO_Stability Part() => StabilityRig.Build(Runtime).Stability;

    /// <summary>
    /// Counter-steering (steering toward the side the tail slides to, the slip's own sign, slip above 0.1) doubles
    /// the steering term and leaves 0.4 of the sideways push; throttle swings the tail further out, which is yaw
    /// away from the slip side. Sideways slip is positive when the tyre slides to its right.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, 0f, 1f, 1.0f, 0.4f)]       // tail slides right, steering right: counter-steer, boost 2
    [InlineData(0.5f, -0.3f, 0f, 1f, 0.5f, 1f)]        // steering into the turn
    [InlineData(0.5f, 0.05f, 0f, 1f, 0.5f, 1f)]        // slip too small to count as counter-steer
    [InlineData(0f, -0.3f, 1f, 1f, 0.275f, 1f)]        // throttle only: 0.55 x intensity 0.5, away from the slip side
    [InlineData(0.5f, 0.3f, 1f, -1f, -0.725f, 0.4f)]   // in reverse everything turns the other way
    [InlineData(3f, 0.3f, 0f, 1f, 2f, 0.4f)]           // steering is clamped to +-1
    public void Drift_yaw_term(float steer, float sidewaysSlip, float throttle, float direction, float expectedYaw, float expectedSide)
    {
        var s = Part();
        s.driftIntensity = 0.5f;
        float yaw = s.DriftYaw(steer, sidewaysSlip, throttle, direction, out float side);
        Assert.Equal(expectedYaw, yaw, 1e-5f);
        Assert.Equal(expectedSide, side);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.16f, 0.6f)]
    [InlineData(-0.16f, 0.6f)]
    [InlineData(0.5f, 1f)]
    public void Drift_intensity_from_rear_sideways_slip(float slip, float expected) =>
        Assert.Equal(expected, DYVO_Stability.DriftIntensityTarget(slip), 1e-5f);

    [Theory]
    [InlineData(20f, 80f, 20f, 0f)]
    [InlineData(20f, 80f, 50f, 0.5f)]
    [InlineData(20f, 80f, 120f, 1f)]
    [InlineData(30f, 30f, 30.5f, 0.5f)]   // equal speeds: the span counts as 1 km/h
    public void Drift_speed_share(float min, float full, float speed, float expected)
    {
        var s = Part();
        s.driftMinSpeed = min;
        s.driftFullForceSpeed = full;
        Assert.Equal(expected, s.DriftSpeedFactor(speed), 1e-5f);
    }

    [Fact]
    public void Drift_friction_lowers_rear_grip_most_and_the_reset_restores_it()
    {
        var rig = StabilityRig.Build(Runtime);
        var s = rig.Stability;
        Runtime.RunFrame(StabilityRig.Step);
        s.driftIntensity = 1f;
        for (int i = 0; i < 200; i++) s.ApplyDriftFriction(0.02f);
        var rear = rig.Car.Wheels[2];
        var front = rig.Car.Wheels[1];
        Assert.Equal(s.driftRearForwardStiffnessMin, rear.driftForwardStiffnessMultiplier, 1e-4f);
        Assert.Equal(s.driftRearSidewaysStiffnessMin, rear.driftSidewaysStiffnessMultiplier, 1e-4f);
        Assert.Equal(1f, front.driftForwardStiffnessMultiplier, 1e-4f);
        // The front takes half the intensity: 1 + (0.7 − 1) × 0.5.
        Assert.Equal(0.85f, front.driftSidewaysStiffnessMultiplier, 1e-4f);

        // Recovery uses its own rate: one step at intensity 0 moves the rear by 10 × 0.02 of the way back.
        s.driftIntensity = 0f;
        s.ApplyDriftFriction(0.02f);
        Assert.Equal(0.5f + 0.5f * 0.2f, rear.driftSidewaysStiffnessMultiplier, 1e-4f);

        s.ResetDriftFriction();
        Assert.All(rig.Car.Wheels, w =>
        {
            Assert.Equal(1f, w.driftForwardStiffnessMultiplier);
            Assert.Equal(1f, w.driftSidewaysStiffnessMultiplier);
        });
    }

    [Fact]
    public void A_driven_drift_lowers_rear_grip_and_pushes_the_car_and_the_grip_returns_after_it()
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            r.Controller.useCustomBehavior = true;
            r.Controller.customBehaviorIndex = DriftPresetIndex(r.Controller);
        }, usePresets: true);
        var s = rig.Stability;
        rig.Settle();
        Assert.All(rig.Car.Wheels, w => Assert.True(w.driftMode));
        rig.Launch(60f);

        // Turn in, flick the handbrake to break the rear loose, then hold the slide on the throttle.
        float peakIntensity = 0f, minRearGrip = 1f, peakYawDeg = 0f;
        bool pushed = false;
        for (int i = 0; i < 150; i++)
        {
            // Counter-steer against the yaw once the tail is out, as a driver holding a slide does.
            float yawDeg = rig.Body.angularVelocity.Y / (MathF.PI / 180f);
            rig.Driver.steer = i < 25 ? 0.4f : Mathx.Clamp(0.4f - yawDeg * 0.02f, -1f, 1f);
            rig.Driver.handbrake = i is >= 10 and < 20 ? 1f : 0f;
            rig.Driver.throttle = i >= 20 ? 0.6f : 0.3f;
            Runtime.RunFrame(StabilityRig.Step);
            peakIntensity = MathF.Max(peakIntensity, s.driftIntensity);
            minRearGrip = MathF.Min(minRearGrip, rig.Car.Wheels[2].driftSidewaysStiffnessMultiplier);
            peakYawDeg = MathF.Max(peakYawDeg, MathF.Abs(rig.Body.angularVelocity.Y) / (MathF.PI / 180f));
            pushed |= Vector3.Dot(s.smoothedDriftForwardForce, s.Transform.Forward) > 100f;
        }
        _out.WriteLine($"peak intensity {peakIntensity:F2}, lowest rear sideways grip {minRearGrip:F2}, peak yaw {peakYawDeg:F0} deg/s, speed {rig.SpeedKmh:F0} km/h");
        Assert.True(peakIntensity > 0.4f, $"peak intensity {peakIntensity}");
        // The rear grip falls at least half way to the preset's floor.
        Assert.True(minRearGrip < 1f - 0.5f * (1f - s.driftRearSidewaysStiffnessMin), $"rear grip {minRearGrip}, floor {s.driftRearSidewaysStiffnessMin}");
        Assert.True(pushed, "no forward push while drifting");
        Assert.True(peakYawDeg < s.driftMaxAngularVelocity * 1.5f, $"peak yaw {peakYawDeg} deg/s");

        // Braked to a stop with the wheels straight, the slide dies out and the rear grip comes back.
        rig.Driver.throttle = 0f;
        rig.Driver.steer = 0f;
        rig.Driver.brake = 1f;
        Assert.True(float.IsFinite(rig.RunUntil(() => rig.Body.velocity.Length() < 0.1f && MathF.Abs(rig.Body.angularVelocity.Y) < 0.02f, 15f)));
        rig.Run(1f);
        Assert.True(s.driftIntensity < 0.1f, $"intensity {s.driftIntensity}");
        Assert.True(rig.Car.Wheels[2].driftSidewaysStiffnessMultiplier > 0.9f);

        // A preset without drift mode resets the multipliers at once.
        s.driftIntensity = 1f;
        rig.Car.Wheels[2].driftSidewaysStiffnessMultiplier = 0.5f;
        rig.Controller.customBehaviorIndex = Array.FindIndex(rig.Controller.DYVOSettings.behaviorTypes!, p => !p.driftMode);
        Runtime.RunFrame(StabilityRig.Step);
        Assert.Equal(0f, s.driftIntensity);
        Assert.All(rig.Car.Wheels, w => Assert.Equal(1f, w.driftSidewaysStiffnessMultiplier));
    }

    /// <summary>Writes the rear wheels' filtered slips before the aids read them.</summary>
    [HookOrder(-9)]
    private sealed class RearSlipScript : Component
    {
        public DYVO_WheelCollider[] wheels = Array.Empty<DYVO_WheelCollider>();
        public float forward, sideways;

        protected override void OnPhysicsStep()
        {
            foreach (var w in wheels)
            {
                w._filteredForwardSlip = forward;
                w._filteredSidewaysSlip = sideways;
                w._forwardSlipLastFrame = w._sidewaysSlipLastFrame = Time.FrameCount;
            }
        }
    }

    /// <summary>The drift pushes after a second at imposed rear slips, with both rear wheels or only the left one on the ground.</summary>
    private (float Forward, float Sideways, float Intensity) PushesAt(bool bothRear)
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            r.Controller.useCustomBehavior = true;
            r.Controller.customBehaviorIndex = DriftPresetIndex(r.Controller);
        }, usePresets: true);
        rig.Settle(0.5f);
        MotionScript.For(rig.Body, 50f / 3.6f);
        var script = new SceneObject("RearSlipScript").AddComponent<RearSlipScript>();
        if (bothRear)
        {
            script.wheels = new[] { rig.Car.Wheels[2], rig.Car.Wheels[3] };
            script.forward = script.sideways = 0.2f;
        }
        else
        {
            // The right rear wheel leaves the ground; the left one alone slips twice as much, so the means match.
            rig.Car.PhysicsWheels[3].enabled = false;
            script.wheels = new[] { rig.Car.Wheels[2] };
            script.forward = script.sideways = 0.4f;
        }
        rig.Run(1f);
        var s = rig.Stability;
        var result = (s.smoothedDriftForwardForce.Length(), s.smoothedDriftSidewaysForce.Length(), s.driftIntensity);
        rig.Remove(script);
        return result;
    }

    [Fact]
    public void With_one_rear_wheel_on_the_ground_the_drift_pushes_are_halved()
    {
        var both = PushesAt(bothRear: true);
        var one = PushesAt(bothRear: false);
        Assert.Equal(both.Intensity, one.Intensity, 1e-4f);
        Assert.True(both.Forward > 50f && both.Sideways > 50f, $"pushes {both.Forward} N, {both.Sideways} N");
        Assert.Equal(0.5f, one.Forward / both.Forward, 0.01f);
        Assert.Equal(0.5f, one.Sideways / both.Sideways, 0.01f);
    }
}
