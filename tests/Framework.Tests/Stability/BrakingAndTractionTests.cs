/*
 * Tests anti-lock braking and traction control in two ways. The threshold tests impose a slip:
 * CutsAt builds a rig with one aid on, SlipScript overwrites the aid's inputs at every physics
 * step, and a probe copies each wheel's cut into an array for the assertions. The driven tests let
 * the slip arise from the simulation: BrakeFrom100 measures a full stop and LowGripLaunchSlip a
 * start on a slippery surface, each sampling the rig in a callback while it runs. The last test
 * checks which axle traction control acts on.
 */
using Dyvo.Platform;
using Dyvo.Tests;
using Dyvo.Framework.Tests.Vehicle;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Stability;

/// <summary>Anti-lock brakes and traction control: their thresholds at imposed slips, then driven stops and launches.</summary>
public class BrakingAndTractionTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;

    public BrakingAndTractionTests(ITestOutputHelper output) => _out = output;

    /// <summary>Overwrites every wheel's filtered forward slip, the axles' brake input and the vehicle's direction before the aids read them.</summary>
    [HookOrder(-9)]
    private sealed class SlipScript : Component
    {
        public StabilityRig? rig;
        public float slip;
        public float? brakeInput;
        public int? direction;

        protected override void OnPhysicsStep()
        {
            // The component is added before its fields are filled in, so a step without a rig does
            // nothing.
            if (rig is null) return;
            foreach (var w in rig.Car.Wheels)
            {
                w._filteredForwardSlip = slip;
                // The frame stamp is written with the value, so the imposed slip is marked as
                // belonging to the current frame.
                w._forwardSlipLastFrame = Time.FrameCount;
            }
            // A null brake input or direction leaves the vehicle's own value in place; a given one
            // is rewritten at each step.
            if (brakeInput is { } b) rig.Car.FrontAxle.brakeInput = rig.Car.RearAxle.brakeInput = b;
            if (direction is { } d) rig.Controller.direction = d;
        }
    }

    /// <summary>
    /// Returns the rig with the four cuts of one aid: brake cuts when abs is true, traction cuts
    /// otherwise. The probe refills the same array on each run, so the caller sees the values of
    /// the last one.
    /// </summary>
    private (StabilityRig Rig, float[] Cuts) CutsAt(float slip, float? brakeInput, int? direction, bool abs, float handbrake = 0f)
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            var s = r.Stability;
            s.ESP = s.steeringHelper = s.tractionHelper = false;
            s.ABS = abs;
            // Just one of the two aids is on, so a cut can't come from the other.
            s.TCS = !abs;
            // The rows sit either side of the part's default threshold; the demo car tunes a lower one.
            s.engageTCSThreshold = 0.35f;
        });
        rig.Settle(0.5f);
        rig.Driver.handbrake = handbrake;
        var script = new SceneObject("SlipScript").AddComponent<SlipScript>();
        script.rig = rig;
        script.slip = slip;
        script.brakeInput = brakeInput;
        script.direction = direction;
        var cuts = new float[4];
        BeforeWheelsProbe.Create(() =>
        {
            for (int i = 0; i < 4; i++) cuts[i] = abs ? rig.Car.Wheels[i].cutBrakeABS : rig.Car.Wheels[i].cutTractionTCS;
        });
        Runtime.RunFrames(3, StabilityRig.Step);
        return (rig, cuts);
    }

    /// <summary>
    /// The sign of the slip doesn't matter, only the product's size: 1.0 x 0.4 = 0.4 and 0.8 x 0.6
    /// = 0.48 leave the brakes alone, while 0.84 x 0.6 = 0.504 and 1.0 x 0.6 release them.
    /// </summary>
    [Theory]
    [InlineData(-1.0f, 0.4f, false)]
    [InlineData(-1.0f, 0.6f, true)]
    [InlineData(1.0f, 0.6f, true)]
    [InlineData(-0.8f, 0.6f, false)]
    [InlineData(-0.84f, 0.6f, true)]
    public void ABS_releases_a_wheel_when_slip_times_brake_input_reaches_the_threshold(float slip, float brakeInput, bool acts)
    {
        var (rig, cuts) = CutsAt(slip, brakeInput, null, abs: true);
        Assert.Equal(acts, rig.Stability.ABSEngaged);
        // Both axles brake: every wheel is released alike, by the full intensity.
        Assert.All(cuts, c => Assert.Equal(acts ? 1f : 0f, c));
    }

    /// <summary>
    /// Slip counts as wheelspin when its sign matches the direction: -0.6 x -1 = 0.6 passes the
    /// 0.35 threshold, 0.6 x -1 = -0.6 doesn't. The threshold itself is included, so 0.35 acts and
    /// 0.34 doesn't.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 1, true)]
    [InlineData(0.34f, 1, false)]
    [InlineData(-0.6f, 1, false)]
    [InlineData(-0.6f, -1, true)]
    [InlineData(0.6f, -1, false)]
    public void TCS_cuts_only_wheelspin_in_the_direction_of_travel(float slip, int direction, bool acts)
    {
        var (rig, cuts) = CutsAt(slip, null, direction, abs: false);
        Assert.Equal(acts, rig.Stability.TCSEngaged);
        float expected = acts ? rig.Stability.TCSIntensity : 0f;
        // Only the driven front wheels are cut.
        Assert.Equal(new[] { expected, expected, 0f, 0f }, cuts);
    }

    /// <summary>
    /// Slip and brake input are both at full size, far past the threshold, so the aid still reports
    /// itself engaged; only the handbrake brings the cuts to zero.
    /// </summary>
    [Fact]
    public void A_full_handbrake_makes_the_cuts_zero()
    {
        var (rig, cuts) = CutsAt(-1f, 1f, null, abs: true, handbrake: 1f);
        Assert.True(rig.Stability.ABSEngaged);
        Assert.All(cuts, c => Assert.Equal(0f, c));
    }

    /// <summary>
    /// Brakes fully from 100 km/h until the car is slower than <paramref name="stopBelowKmh"/> (an automatic box
    /// behind an input filter takes a brake held at a crawl as reverse); returns the stopping distance and the
    /// longest run of locked steps per wheel.
    /// </summary>
    internal static (float Distance, int[] LongestLock, float LockedShare, float Deviation, float HeadingChange, bool AbsSeen) BrakeFrom100(StabilityRig rig, float stopBelowKmh = 0.3f)
    {
        var s = rig.Stability;
        var start = rig.Body.position;
        // The heading at the start is kept as the reference line for the distance, the deviation
        // and the heading change.
        var forward = rig.Car.Root.Transform.Forward;
        var runs = new int[4];
        var longest = new int[4];
        int steps = 0, lockedFront = 0;
        bool absSeen = false;
        rig.Driver.throttle = 0f;
        rig.Driver.brake = 1f;
        rig.RunUntil(() => rig.SpeedKmh < stopBelowKmh, 10f, () =>
        {
            absSeen |= s.ABSEngaged;
            // Steps below 5 km/h count neither as locked nor towards the share, but ABS engagement
            // is still recorded there.
            if (rig.SpeedKmh < 5f) return;
            steps++;
            for (int i = 0; i < 4; i++)
            {
                bool locked = MathF.Abs(rig.Car.PhysicsWheels[i].rpm) < 1f;
                // A turning wheel ends its run: locked, locked, turning, locked gives a longest
                // run of 2.
                runs[i] = locked ? runs[i] + 1 : 0;
                longest[i] = Math.Max(longest[i], runs[i]);
            }
            if (MathF.Abs(rig.Car.PhysicsWheels[0].rpm) < 1f && MathF.Abs(rig.Car.PhysicsWheels[1].rpm) < 1f) lockedFront++;
        });
        var travel = rig.Body.position - start;
        float along = System.Numerics.Vector3.Dot(travel, forward);
        // What remains of the travel after removing its part along the starting heading: 40 m
        // ahead and 3 m aside gives a distance of 40 and a deviation of 3.
        float deviation = (travel - forward * along).Length();
        float heading = Vec.Angle(forward, rig.Car.Root.Transform.Forward);
        // Without a counted step the share is 0, which avoids dividing zero by zero.
        return (along, longest, steps > 0 ? (float)lockedFront / steps : 0f, deviation, heading, absSeen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_stop_from_100_kmh_with_ABS_keeps_the_wheels_turning_and_without_it_locks_the_front(bool abs)
    {
        // The demo car with its presets in force; the switch is set after the preset has written its own.
        var rig = StabilityRig.Build(Runtime, usePresets: true);
        rig.Settle();
        rig.Stability.ABS = abs;
        rig.Launch(100f);
        var result = BrakeFrom100(rig);
        _out.WriteLine($"ABS {abs}: {result.Distance:F1} m, longest locks {string.Join(",", result.LongestLock)} steps, front locked {result.LockedShare:P0}, off line {result.Deviation:F2} m, heading {result.HeadingChange:F2} deg");

        // Checks both ways: engagement must be seen with the switch on and must not appear with it
        // off.
        Assert.Equal(abs, result.AbsSeen);
        Assert.True(result.Deviation < 0.3f && result.HeadingChange < 1f, "the car leaves its straight line");
        if (abs)
        {
            Assert.All(result.LongestLock, n => Assert.True(n <= 4, $"a wheel stayed locked {n} steps"));
        }
        else
        {
            Assert.True(result.LockedShare > 0.75f, $"front wheels locked only {result.LockedShare:P0} of the stop");
        }
    }

    /// <summary>Mean forward slip of the front wheels over a full-throttle start on a surface of half the usual grip.</summary>
    private float LowGripLaunchSlip(bool tcs, out bool engaged)
    {
        var lowGrip = new DYVO_GroundMaterials
        {
            frictions = new[] { new DYVO_GroundMaterials.GroundMaterialFrictions { name = "LowGrip", forwardStiffness = 0.5f, sidewaysStiffness = 0.5f } },
        };
        var rig = StabilityRig.Build(Runtime, r => r.Stability.TCS = tcs);
        foreach (var w in rig.Car.Wheels) w.cachedGroundMaterials = lowGrip;
        rig.Settle();
        rig.Driver.throttle = 1f;
        float sum = 0f;
        int n = 0;
        // A lambda can't capture an out parameter, so the flag is gathered in a local and copied
        // afterwards.
        bool seen = false;
        // The condition is never met, so the run lasts the full 3 s.
        rig.RunUntil(() => false, 3f, () =>
        {
            seen |= rig.Stability.TCSEngaged;
            sum += MathF.Abs(rig.Car.Wheels[0].wheelHit.forwardSlip) + MathF.Abs(rig.Car.Wheels[1].wheelHit.forwardSlip);
            // Two wheels are added per step, which makes sum / n a mean per wheel.
            n += 2;
        });
        engaged = seen;
        float speed = rig.SpeedKmh;
        rig.Remove();
        _out.WriteLine($"TCS {tcs}: mean front slip {sum / n:F3}, {speed:F1} km/h after 3 s");
        return sum / n;
    }

    [Fact]
    public void On_a_low_grip_surface_traction_control_engages_and_lowers_wheelspin()
    {
        float with = LowGripLaunchSlip(tcs: true, out bool engaged);
        float without = LowGripLaunchSlip(tcs: false, out _);
        Assert.True(engaged);
        // Slip must fall by more than 15 %: 0.40 without the aid requires less than 0.34 with it.
        Assert.True(with < without * 0.85f, $"slip {with} with traction control, {without} without");
    }

    [Fact]
    public void Traction_control_acts_on_the_axle_the_differential_drives_though_it_is_not_authored_as_powered()
    {
        // Clears only the authored flag; the axle must still turn up in poweredAxles after the
        // run.
        var rig = StabilityRig.Build(Runtime, r => r.Car.FrontAxle.isPower = false);
        rig.Settle(0.5f);
        rig.Driver.throttle = 1f;
        int engaged = 0;
        rig.RunUntil(() => false, 4f, () => { if (rig.Stability.TCSEngaged) engaged++; });
        Assert.Contains(rig.Car.FrontAxle, rig.Stability.poweredAxles);
        Assert.True(engaged > 0, "traction control never engaged");
    }
}
