/*
 * Checks when stability control engages, which wheel it brakes, how much traction it cuts and when
 * it lets go. Most tests take a car and its motion script from EspRig, set the steering and the
 * imposed yaw rate, step the runtime and then read the debug and smoothed fields of the stability
 * part. ReferenceYaw gives the yaw rate that the steering asks for, so a test can add an exact
 * error to it. Values per wheel are captured inside the step by BeforeWheelsProbe callbacks. The
 * last test imposes no motion and drives the car with HoldSpeed, which other tests of the assembly
 * call too.
 */
using Dyvo.Platform;
using Dyvo.Tests;
using Dyvo.Framework.Tests.Vehicle;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Stability;

/// <summary>
/// Stability control on a car whose speed, sideways speed and yaw rate are imposed every step, so the
/// thresholds, the decision and the chosen wheel can be checked at exact values; then one driven step steer.
/// </summary>
public class StabilityControlTests : RuntimeTest
{
    /// <summary>
    /// Radians per degree: the motion script takes radians per second, while the debug fields and
    /// limits are in degrees.
    /// </summary>
    private const float Deg = MathF.PI / 180f;
    private readonly ITestOutputHelper _out;

    public StabilityControlTests(ITestOutputHelper output) => _out = output;

    /// <summary>Only stability control on; the car rolls at <paramref name="speed"/> m/s under imposed motion.</summary>
    private (StabilityRig Rig, MotionScript Motion) EspRig(float speed, DYVO_Stability.ESPMode mode = DYVO_Stability.ESPMode.Sport)
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            // With the other aids off, the brake torques and traction cuts read by the tests come
            // from stability control alone.
            var s = r.Stability;
            s.TCS = s.ABS = s.steeringHelper = s.tractionHelper = false;
            s.espMode = mode;
        });
        // The car settles before the motion is imposed, so the tests do not start while it is
        // still dropping onto its suspension.
        rig.Settle(0.5f);
        var motion = MotionScript.For(rig.Body, speed);
        return (rig, motion);
    }

    /// <summary>Reference yaw rate of a steady turn at speed <paramref name="v"/> and steer angle <paramref name="steerDeg"/>, uncapped.</summary>
    private static float ReferenceYaw(DYVO_Stability s, float v, float steerDeg) =>
        v * steerDeg * Deg / (s.espWheelbase + v * v * s.understeerGradient);

    /// <summary>
    /// The steering stays straight, so the reference yaw rate is zero and the imposed rate is
    /// itself the error. The cases 11 and 12.05 lie on either side of the 12 deg/s engage band, and
    /// the negative case shows that the band works on the magnitude.
    /// </summary>
    [Theory]
    [InlineData(11f, false)]
    [InlineData(12.05f, true)]
    [InlineData(-12.05f, true)]
    public void A_steady_yaw_error_engages_from_twice_the_deadband(float errorDegS, bool engages)
    {
        var (rig, motion) = EspRig(20f);
        motion.yawRate = errorDegS * Deg;
        bool ever = false;
        for (int i = 0; i < 50; i++)
        {
            Runtime.RunFrame(StabilityRig.Step);
            // Collected over all 50 steps, so even an engagement of a single step would fail the
            // 11 deg/s case.
            ever |= rig.Stability.ESPEngaged;
        }
        Assert.Equal(engages, ever);
        // The reported error keeps its sign: -12.05 must come back as -12.05.
        Assert.Equal(errorDegS, rig.Stability.debugYawErrorDegS, 0.01f);
    }

    [Fact]
    public void Once_engaged_it_holds_above_the_release_band_and_releases_after_the_minimum_time_below_it()
    {
        var (rig, motion) = EspRig(20f);
        var s = rig.Stability;
        // 14 deg/s is above the engage band of 12. The later 6 deg/s would not engage by itself,
        // so this step must come first.
        motion.yawRate = 14f * Deg;
        Runtime.RunFrames(5, StabilityRig.Step);
        Assert.True(s.ESPEngaged);

        // 6 deg/s is inside the engage band but outside the release band of 5: it stays engaged.
        motion.yawRate = 6f * Deg;
        for (int i = 0; i < 50; i++)
        {
            Runtime.RunFrame(StabilityRig.Step);
            Assert.True(s.ESPEngaged, $"released at step {i} with 6 deg/s");
        }

        // Below the release band the engagement lasts 0.055 s more: three 0.02 s steps, then it lets go.
        motion.yawRate = 4f * Deg;
        var engaged = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            Runtime.RunFrame(StabilityRig.Step);
            engaged.Add(s.ESPEngaged);
        }
        Assert.Equal(new[] { true, true, true, false, false, false }, engaged);
        // With nothing engaged the active wheel index is -1, since 0 is a real wheel, the front
        // left.
        Assert.Equal(-1, s.debugActiveWheelIndex);
        Assert.False(s.ESPIndicatorEngaged);
    }

    [Fact]
    public void Below_4_m_per_s_it_never_engages_and_its_brakes_fade()
    {
        var (rig, motion) = EspRig(3.9f);
        var s = rig.Stability;
        motion.yawRate = 40f * Deg;
        // The brakes are seeded by hand, because at this speed stability control never builds any
        // up itself. The 40 deg/s set above would engage it at once at 20 m/s.
        s.smoothedESPFrontLeftBrake = 1000f;
        s.smoothedESPRearRightBrake = 1000f;
        float previous = 1000f;
        for (int i = 0; i < 25; i++)
        {
            Runtime.RunFrame(StabilityRig.Step);
            Assert.False(s.ESPEngaged);
            Assert.True(s.smoothedESPFrontLeftBrake < previous);
            previous = s.smoothedESPFrontLeftBrake;
        }
        // Faded at twice the brake smoothing rate: (1 - 0.02 * 4)^25 of the start.
        Assert.Equal(1000f * MathF.Pow(0.92f, 25), s.smoothedESPFrontLeftBrake, 1f);
        // Both wheels started from 1000, so equal values show that front and rear fade at one
        // rate; about 124 is left after 25 steps.
        Assert.Equal(s.smoothedESPFrontLeftBrake, s.smoothedESPRearRightBrake, 0.001f);
        // Below the speed threshold the error reads zero, although the car is turning at 40 deg/s
        // with straight wheels.
        Assert.Equal(0f, s.debugYawErrorDegS);
    }

    /// <summary>Right turns (steer +5 degrees): oversteer brakes the outer front wheel, understeer the inner rear one; mirrored to the left.</summary>
    [Theory]
    [InlineData(5f, 0.3f, true, 0)]
    [InlineData(5f, -0.25f, false, 3)]
    [InlineData(-5f, -0.3f, true, 1)]
    [InlineData(-5f, 0.25f, false, 2)]
    public void Oversteer_brakes_the_outer_front_wheel_and_understeer_the_inner_rear_wheel(float steerDeg, float errorRadS, bool oversteer, int wheelIndex)
    {
        var (rig, motion) = EspRig(20f);
        var s = rig.Stability;
        // Driver steer is a share of the full travel: 5 degrees of 40 is 0.125.
        rig.Driver.steer = steerDeg / rig.Car.FrontAxle.maxSteerAngle;
        // One second lets the steering reach its angle, because the reference below assumes the
        // full 5 degrees.
        Runtime.RunFrames(50, StabilityRig.Step);
        // The error is actual minus reference yaw rate, so its meaning depends on the turn. At +5
        // degrees, +0.3 rad/s is more yaw than asked, oversteer; at -5 degrees it takes -0.3 to
        // say the same.
        motion.yawRate = ReferenceYaw(s, 20f, steerDeg) + errorRadS;

        var gathered = new float[4];
        // The callback overwrites the array each step, so after the run it holds the brake torques
        // of the last step, to be compared with the smoothed values of that same step.
        BeforeWheelsProbe.Create(() => { for (int i = 0; i < 4; i++) gathered[i] = rig.Car.Wheels[i].brakeTorque; });
        Runtime.RunFrames(40, StabilityRig.Step);

        Assert.True(s.ESPEngaged);
        Assert.Equal(oversteer, s.debugIsOversteer);
        Assert.Equal(wheelIndex, s.debugActiveWheelIndex);
        // Listed in the order of Car.Wheels: front left, front right, rear left, rear right. The
        // wheel indices of the test cases rely on it.
        float[] smoothed = { s.smoothedESPFrontLeftBrake, s.smoothedESPFrontRightBrake, s.smoothedESPRearLeftBrake, s.smoothedESPRearRightBrake };
        for (int i = 0; i < 4; i++)
        {
            if (i == wheelIndex)
            {
                Assert.True(smoothed[i] > 50f, $"wheel {i} brake {smoothed[i]}");
                // The wheel receives exactly the smoothed brake this step (no driver braking).
                Assert.Equal(smoothed[i], gathered[i], 0.01f);
            }
            else Assert.True(gathered[i] < 1f, $"wheel {i} brake {gathered[i]}");
        }
        Assert.True(s.ESPIndicatorEngaged);

        // Once the braking counts as unnoticeable the lamp stays lit for its hold time of 0.1 s, then goes out.
        s.espMinNoticeableBrakeTorque = 1e6f;
        var lamp = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            Runtime.RunFrame(StabilityRig.Step);
            lamp.Add(s.ESPIndicatorEngaged);
        }
        // Only the lamp depends on the noticeable torque; the engagement itself goes on.
        Assert.True(s.ESPEngaged);
        // Four steps are 0.08 s, still inside the hold time, and the seventh step is at 0.14 s,
        // past it. The fifth and sixth fall around the 0.1 s edge and are left unchecked.
        Assert.Equal(new[] { true, true, true, true }, lamp.Take(4));
        Assert.Equal(new[] { false, false }, lamp.Skip(6));
    }

    [Fact]
    public void A_sideslip_beyond_its_limit_engages_as_oversteer_even_with_a_small_yaw_error()
    {
        foreach (var (slipDeg, engages) in new[] { (9f, false), (11f, true) })
        {
            var (rig, motion) = EspRig(20f);
            var s = rig.Stability;
            rig.Driver.steer = 5f / 40f;
            Runtime.RunFrames(50, StabilityRig.Step);
            // Slightly less yaw than asked: without the slide this would read as understeer.
            motion.yawRate = ReferenceYaw(s, 20f, 5f) - 3f * Deg;
            // Forward speed stays 20 m/s, so the sideways speed follows from the tangent: 11
            // degrees gives 20 × 0.194 = 3.9 m/s.
            motion.sideways = 20f * MathF.Tan(slipDeg * Deg);
            // The slide appears in one jump, and only the state 1.5 s later is checked; a brief
            // engagement at the jump would not fail the 9 degree case.
            Runtime.RunFrames(75, StabilityRig.Step);
            Assert.Equal(slipDeg, s.debugSideslipAngleDeg, 0.05f);
            Assert.Equal(engages, s.ESPEngaged);
            if (engages) Assert.True(s.debugIsOversteer);
            rig.Remove(motion);
        }
    }

    /// <summary>
    /// Traction cut of the front (driven) wheels for the same yaw error: none in Sport mode; in Normal mode an
    /// oversteering front-driven car gets 0.2 of the understeer cut. Once engaged, severity counts from the
    /// release band.
    /// </summary>
    [Theory]
    [InlineData(DYVO_Stability.ESPMode.Sport)]
    [InlineData(DYVO_Stability.ESPMode.Normal)]
    public void Traction_cut_by_mode_and_decision(DYVO_Stability.ESPMode mode)
    {
        float Cut(float sign)
        {
            var (rig, motion) = EspRig(20f, mode);
            var s = rig.Stability;
            rig.Driver.steer = 5f / 40f;
            Runtime.RunFrames(150, StabilityRig.Step);
            float reference = ReferenceYaw(s, 20f, 5f);
            // The error first goes to 14 deg/s to engage, then drops to 7. Starting at 7 would
            // never engage, as it lies below the engage band of 12, but it is above the release
            // band of 5 and so holds.
            motion.yawRate = reference + sign * 14f * Deg;
            Runtime.RunFrames(10, StabilityRig.Step);
            motion.yawRate = reference + sign * 7f * Deg;
            var cuts = new float[4];
            BeforeWheelsProbe.Create(() => { for (int i = 0; i < 4; i++) cuts[i] = rig.Car.Wheels[i].cutTractionESP; });
            Runtime.RunFrames(20, StabilityRig.Step);
            Assert.True(s.ESPEngaged);
            Assert.Equal(sign > 0f, s.debugIsOversteer);
            Assert.Equal(cuts[0], cuts[1]);
            // Only the driven axle is cut.
            Assert.Equal(0f, cuts[2] + cuts[3]);
            rig.Remove(motion);
            return cuts[0];
        }

        float oversteer = Cut(1f);
        float understeer = Cut(-1f);
        if (mode == DYVO_Stability.ESPMode.Sport)
        {
            Assert.Equal(0f, oversteer);
            Assert.Equal(0f, understeer);
        }
        else
        {
            // 7 deg/s against the release band of 5: severity 0.4, cut 0.5 x 0.4 x 4.
            Assert.Equal(0.8f, understeer, 0.01f);
            // An oversteer cut of 0.2 × 0.8 = 0.16.
            Assert.Equal(0.2f * understeer, oversteer, 0.002f);
        }
    }

    [Fact]
    public void The_stability_braking_is_given_back_as_a_forward_push()
    {
        float SpeedAfterStep(float preserve, out float push)
        {
            var (rig, motion) = EspRig(20f);
            var s = rig.Stability;
            // The two runs differ only in this factor, so subtracting their speeds leaves the
            // effect of the push alone.
            s.preserveSpeedFactor = preserve;
            rig.Driver.steer = 5f / 40f;
            Runtime.RunFrames(150, StabilityRig.Step);
            motion.yawRate = ReferenceYaw(s, 20f, 5f) - 0.3f;
            Runtime.RunFrames(40, StabilityRig.Step);
            Assert.Equal(3, s.debugActiveWheelIndex);
            // Summed before the measured step, from the torques the previous one left; the
            // comparison below allows 15 %.
            push = (s.smoothedESPRearLeftBrake + s.smoothedESPRearRightBrake) / s.espRearWheelRadius
                 + (s.smoothedESPFrontLeftBrake + s.smoothedESPFrontRightBrake) / s.espFrontWheelRadius;
            Runtime.RunFrame(StabilityRig.Step);
            // Read from the motion script, which sets the speed anew each step, so the difference
            // covers one step's forces: 200 N would give 200 × 0.02 / 1400 = 0.003 m/s.
            float after = motion.forwardAfterStep;
            rig.Remove(motion);
            return after;
        }

        float kept = SpeedAfterStep(1f, out float push);
        float lost = SpeedAfterStep(0f, out _);
        // The push is the braking force at the tyres, F = T / r, over one step of the body's mass.
        Assert.True(push > 200f, $"push {push} N");
        Assert.Equal(push * StabilityRig.Step / 1400f, kept - lost, push * StabilityRig.Step / 1400f * 0.15f);
    }

    [Fact]
    public void A_full_handbrake_switches_every_aid_off()
    {
        var (rig, motion) = EspRig(20f, DYVO_Stability.ESPMode.Normal);
        var s = rig.Stability;
        rig.Driver.handbrake = 1f;
        Runtime.RunFrames(3, StabilityRig.Step);
        motion.yawRate = 30f * Deg;
        // Starts at -1, so the zero expected below also proves that the callback ran.
        float cut = -1f;
        BeforeWheelsProbe.Create(() => cut = rig.Car.Wheels[0].cutTractionESP);
        Runtime.RunFrames(30, StabilityRig.Step);
        Assert.Equal(0f, s.currentStabilityFactor);
        Assert.Equal(0.35f, s.groundedFactor);
        // The decision is still taken under the handbrake; it is the traction cut and the four
        // brakes that stay at zero.
        Assert.True(s.ESPEngaged);
        Assert.Equal(0f, cut);
        Assert.Equal(0f, s.smoothedESPFrontLeftBrake + s.smoothedESPFrontRightBrake + s.smoothedESPRearLeftBrake + s.smoothedESPRearRightBrake);
    }

    [Fact]
    public void A_switched_off_aid_keeps_its_engaged_flag_and_reload_caches_the_geometry_again()
    {
        var (rig, motion) = EspRig(20f);
        var s = rig.Stability;
        motion.yawRate = 20f * Deg;
        Runtime.RunFrames(5, StabilityRig.Step);
        Assert.True(s.ESPEngaged);
        s.ESP = false;
        motion.yawRate = 0f;
        // Twenty steps without any yaw error are far longer than the 0.055 s release time, so the
        // flag survives only because a switched-off aid no longer updates it.
        Runtime.RunFrames(20, StabilityRig.Step);
        Assert.True(s.ESPEngaged);

        Assert.Equal(2.6f, s.espWheelbase, 0.001f);
        Assert.Equal(1.56f, s.espRearTrackWidth, 0.001f);
        Assert.Equal(0.34f, s.espFrontWheelRadius, 0.001f);
        s.Reload();
        Assert.False(s.ESPEngaged);
        Assert.False(s.espGeometryCached);
        s.ESP = true;
        // The wheelbase must change before the next step, in which the geometry is cached again.
        rig.Car.Wheels[0].wheelbase = 3.1f;
        Runtime.RunFrame(StabilityRig.Step);
        Assert.True(s.espGeometryCached);
        Assert.Equal(3.1f, s.espWheelbase, 0.001f);
    }

    /// <summary>Holds a forward speed with the throttle and brake, as a driver would.</summary>
    internal static void HoldSpeed(StabilityRig rig, float kmh)
    {
        // Proportional control: full throttle from 5 km/h too slow, full brake from 10 km/h too
        // fast, and never both at once. It only sets the driver's inputs, so it has to be called
        // before every step.
        float error = kmh - rig.SpeedKmh;
        rig.Driver.throttle = Mathx.Clamp01(error * 0.2f);
        rig.Driver.brake = Mathx.Clamp01(-error * 0.1f);
    }

    [Theory]
    [InlineData(DYVO_Stability.ESPMode.Sport)]
    [InlineData(DYVO_Stability.ESPMode.Normal)]
    public void A_step_steer_at_80_kmh_engages_above_the_engage_band_and_releases_inside_the_release_band(DYVO_Stability.ESPMode mode)
    {
        var rig = StabilityRig.Build(Runtime, r => r.Stability.espMode = mode);
        var s = rig.Stability;
        rig.Settle();
        rig.Launch(80f);
        float maxCut = 0f;
        BeforeWheelsProbe.Create(() => maxCut = MathF.Max(maxCut, MathF.Max(rig.Car.Wheels[0].cutTractionESP, rig.Car.Wheels[1].cutTractionESP)));

        int engagements = 0, releases = 0;
        bool was = s.ESPEngaged;
        float maxError = 0f;
        for (int i = 0; i < 250; i++)
        {
            // Two seconds of steering, then three seconds straight in which the engagement must
            // end.
            rig.Driver.steer = i < 100 ? 0.3f : 0f;
            HoldSpeed(rig, 80f);
            Runtime.RunFrame(StabilityRig.Step);
            bool now = s.ESPEngaged;
            float error = MathF.Abs(s.debugYawErrorDegS);
            maxError = MathF.Max(maxError, error);
            // Sideslip can engage the control without a yaw error, so a change of state is judged
            // by both.
            bool slide = MathF.Abs(s.debugSideslipAngleDeg) > s.sideslipMaxAngle || MathF.Abs(s.debugSideslipRateDegS) > s.sideslipMaxRate;
            if (now && !was)
            {
                engagements++;
                Assert.True(error >= 2f * s.espDeadband || slide, $"engaged at {error} deg/s, step {i}");
            }
            if (!now && was)
            {
                releases++;
                // Both bands are twice their deadband field. A release needs the error inside the
                // smaller band and no slide at the same time.
                Assert.True(error < 2f * s.espDeactivationDeadband && !slide, $"released at {error} deg/s, step {i}");
            }
            was = now;
        }
        _out.WriteLine($"{mode}: {engagements} engagements, {releases} releases, largest yaw error {maxError:F1} deg/s, largest cut {maxCut:F2}, end speed {rig.SpeedKmh:F1} km/h");
        Assert.True(engagements >= 1);
        Assert.False(s.ESPEngaged);
        if (mode == DYVO_Stability.ESPMode.Sport) Assert.Equal(0f, maxCut);
        else Assert.True(maxCut > 0f);
    }
}
