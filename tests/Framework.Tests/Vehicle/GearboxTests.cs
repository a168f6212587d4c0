/*
 * Checks when the gearbox changes gear, how long a change takes and which requests it refuses.
 * Scripted builds a car in the air and returns a TelemetryScript, through which a test sets the
 * speeds and revolutions the box decides on, so no real driving is needed. A test writes the
 * script or calls a shift method, runs enough frames for the change to finish and then reads the
 * gear. Gears count from zero, so gear 0 is the first forward gear.
 */
using Dyvo.Apps.Content;
using Dyvo.Tests;
using HalvekGames.DYVO;
using static HalvekGames.DYVO.DYVO_Gearbox;

namespace Dyvo.Framework.Tests.Vehicle;

public class GearboxTests : RuntimeTest
{
    private const float Dt = TestVehicle.Step;

    /// <summary>
    /// The script starts at standstill with a top speed of 240 km/h, on which the target speeds in
    /// these tests depend.
    /// </summary>
    private (DemoCar car, TelemetryScript script) Scripted(TransmissionType type, Action<DemoCar>? configure = null)
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            c.Gearbox.transmissionType = type;
            configure?.Invoke(c);
        });
        var script = TelemetryScript.For(car.Controller);
        script.maximumSpeed = 240f;
        script.speed = 0f;
        script.wheelRPM2Speed = 0f;
        return (car, script);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that is false already gives 0. The limit ends
    /// a wait that would never finish, leaving the checks after it to fail.
    /// </summary>
    private int FramesWhile(Func<bool> condition, int limit = 500)
    {
        int frames = 0;
        while (condition() && frames < limit) { Runtime.RunFrame(Dt); frames++; }
        return frames;
    }

    [Fact]
    public void A_gear_change_takes_the_shifting_time_and_passes_no_torque_meanwhile()
    {
        var (car, _) = Scripted(TransmissionType.Manual);
        // An override of 0 closes the clutch, so torque reaches the box and its loss during the
        // change is down to the box alone.
        car.Clutch.OverrideInput(0f);
        car.Controller.throttleInput_P = 1f;
        Runtime.RunFrames(3, Dt);
        Assert.True(car.Gearbox.producedTorqueAsNM > 0f);

        car.Gearbox.ShiftToGear(2);
        Assert.True(car.Gearbox.shiftingNow);
        int frames = 0;
        while (car.Gearbox.shiftingNow)
        {
            Runtime.RunFrame(Dt);
            frames++;
            if (car.Gearbox.shiftingNow)
            {
                Assert.Equal(0f, car.Gearbox.gearInput);
                Assert.Equal(0f, car.Gearbox.producedTorqueAsNM);
                Assert.Equal(GearState.Neutral, car.Gearbox.currentGearState.gearState);
            }
        }
        // The change lasts 0.2 s and can end only on a frame, hence up to one frame more; 1e-4
        // allows for float rounding.
        Assert.InRange(frames * Dt, 0.2f - 1e-4f, 0.2f + Dt + 1e-4f);
        Assert.Equal(2, car.Gearbox.currentGear);
        Runtime.RunFrame(Dt);
        Assert.Equal(1f, car.Gearbox.gearInput);
        // Gear 2 is the third entry of the six-gear preset, 1.66.
        Assert.Equal(1.66f, car.Controller.currentGearRatio);
    }

    /// <summary>
    /// Only an engaged correction together with the hold switch keeps gear 0; either one alone lets
    /// the change through.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Automatic_upshift_waits_for_the_end_of_a_stability_correction_when_asked(bool hold, bool engaged, bool shifts)
    {
        var (car, script) = Scripted(TransmissionType.Automatic, c => c.Gearbox.holdGearDuringStabilityControl = hold);
        // With its switch off the stability control leaves the engaged flag as it was set.
        var stability = car.Stability!;
        stability.ESP = false;
        stability.ESPEngaged = engaged;
        // One frame runs before the target speeds are read.
        Runtime.RunFrame(Dt);
        float target = car.Gearbox.TargetSpeeds[0];
        script.engineRPM = 6000f;
        script.speed = script.wheelRPM2Speed = target;

        Runtime.RunFrames(17, Dt);

        Assert.Equal(shifts ? 1 : 0, car.Gearbox.currentGear);
        if (!engaged) return;
        // Once the correction ends the change follows.
        stability.ESPEngaged = false;
        Runtime.RunFrames(17, Dt);
        // Also holds for the car that had shifted before: its speed, 46.9 km/h, is below the 65.3
        // that gear 1 needs for the next upshift, and 6000 rpm is too high for a downshift.
        Assert.Equal(1, car.Gearbox.currentGear);
    }

    [Theory]
    [InlineData(true, 0.98f)]
    [InlineData(false, 0f)]
    public void Automatic_changes_wait_out_the_block_after_each_change(bool dontShiftTimer, float expectedGap)
    {
        var (car, script) = Scripted(TransmissionType.Automatic, c => c.Gearbox.dontShiftTimer = dontShiftTimer);
        // 400 km/h lies beyond the targets of all gears, so the next upshift starts as soon as the
        // block allows it.
        script.engineRPM = 6500f;
        script.speed = script.wheelRPM2Speed = 400f;

        FramesWhile(() => car.Gearbox.currentGear == 0);
        Assert.Equal(1, car.Gearbox.currentGear);
        // Counted from the moment gear 1 is in until the next change starts, so the shifting time
        // itself isn't part of the gap.
        int gap = FramesWhile(() => !car.Gearbox.shiftingNow);

        // The block counts down in frames that follow the physics step, so the next change can come a frame or two later.
        Assert.InRange(gap * Dt, expectedGap - 1e-4f, expectedGap + 2 * Dt + 1e-4f);
        FramesWhile(() => car.Gearbox.shiftingNow);
        Assert.Equal(2, car.Gearbox.currentGear);
    }

    /// <summary>
    /// The upshift needs 5500 rpm and both speeds at 0.8 of the gear's target. Gear 0 has a target
    /// of 240 / 4.35 * 0.85 = 46.9 km/h, so 0.81 of it, 38.0, passes the 37.5 needed and 0.79,
    /// 37.1, doesn't. Each refused row misses just one condition.
    /// </summary>
    [Theory]
    [InlineData(5500f, 0.81f, 0.81f, true)]
    [InlineData(5490f, 0.95f, 0.95f, false)]
    [InlineData(6000f, 0.79f, 0.95f, false)]
    [InlineData(6000f, 0.95f, 0.79f, false)]
    public void Automatic_upshift_needs_the_revolutions_and_both_speeds_at_their_thresholds(float rpm, float speedShare, float wheelShare, bool shifts)
    {
        var (car, script) = Scripted(TransmissionType.Automatic);
        Runtime.RunFrame(Dt);
        float target = car.Gearbox.TargetSpeeds[0];
        Assert.Equal(240f / 4.35f * 0.85f, target, 3);
        script.engineRPM = rpm;
        script.speed = target * speedShare;
        script.wheelRPM2Speed = target * wheelShare;

        Runtime.RunFrames(2, Dt);

        Assert.Equal(shifts, car.Gearbox.shiftingNow);
        Runtime.RunFrames(15, Dt);
        Assert.Equal(shifts ? 1 : 0, car.Gearbox.currentGear);
    }

    /// <summary>
    /// The targets are 46.9, 81.6, 122.9, 165.9, 204 and 240 km/h. At 50 the first one above is
    /// gear 1; at 150 it is gear 3, already engaged. At 300 none lies above and the box falls back
    /// to gear 0. Above 2750 rpm it stays where it is.
    /// </summary>
    [Theory]
    [InlineData(2750f, 50f, 1)]
    [InlineData(2751f, 50f, 3)]
    [InlineData(2000f, 150f, 3)]
    [InlineData(2000f, 10f, 0)]
    [InlineData(2000f, 300f, 0)]
    public void Automatic_downshift_goes_to_the_first_gear_whose_target_speed_lies_above_the_speed(float rpm, float speed, int expectedGear)
    {
        var (car, script) = Scripted(TransmissionType.Automatic);
        // The override puts the box in gear 3 without climbing through the gears; it must be
        // lifted again or the automatic couldn't change.
        car.Gearbox.OverrideGear(3, 1f, GearState.InForwardGear);
        Runtime.RunFrame(Dt);
        car.Gearbox.DisableOverride();
        script.engineRPM = rpm;
        script.speed = script.wheelRPM2Speed = speed;

        Runtime.RunFrames(15, Dt);

        Assert.Equal(expectedGear, car.Gearbox.currentGear);
    }

    /// <summary>
    /// The limit of 20 km/h is inclusive and compares the signed speed, so rolling backwards at 80
    /// doesn't block reverse.
    /// </summary>
    [Theory]
    [InlineData(20.5f, false)]
    [InlineData(20f, true)]
    [InlineData(-80f, true)]
    public void Reverse_is_refused_above_the_reverse_speed(float speed, bool engages)
    {
        var (car, script) = Scripted(TransmissionType.Manual);
        script.speed = speed;
        Runtime.RunFrame(Dt);

        // From gear 0 a manual downshift asks for reverse.
        car.Gearbox.ShiftDown();
        Runtime.RunFrames(15, Dt);

        Assert.Equal(engages, car.Gearbox.IsInReverseGear);
        Assert.Equal(engages ? -1 : 1, car.Controller.direction);
        if (engages) Assert.Equal(-4.35f, car.Gearbox.CurrentGearRatio);
    }

    [Fact]
    public void Manual_requests_move_between_reverse_neutral_and_the_gears()
    {
        var (car, _) = Scripted(TransmissionType.Manual);
        var box = car.Gearbox;
        Runtime.RunFrame(Dt);

        box.ShiftReverse();
        Runtime.RunFrames(15, Dt);
        // Up from reverse leads straight to gear 0, not to neutral.
        box.ShiftUp();
        Runtime.RunFrames(15, Dt);
        Assert.Equal(GearState.InForwardGear, box.currentGearState.gearState);
        Assert.Equal(0, box.currentGear);

        box.ShiftToGear(5);
        Runtime.RunFrames(15, Dt);
        // Gear 5 is the top gear, so this request changes nothing.
        box.ShiftUp();
        Runtime.RunFrames(15, Dt);
        Assert.Equal(5, box.currentGear);

        // ShiftToN toggles: the first call goes to neutral and the second returns to the gear held
        // before, here 5. Either takes one frame, without the shifting time.
        box.ShiftToN();
        Runtime.RunFrame(Dt);
        Assert.Equal(0f, box.gearInput);
        box.ShiftToN();
        Runtime.RunFrame(Dt);
        Assert.Equal(GearState.InForwardGear, box.currentGearState.gearState);
        Assert.Equal(5, box.currentGear);
        Assert.Equal(1f, box.gearInput);
    }

    [Fact]
    public void Park_passes_no_torque_and_holds_every_handbraked_axle()
    {
        var (car, _) = Scripted(TransmissionType.Automatic_DNRP);
        car.Gearbox.automaticGearSelector = SemiAutomaticDNRPGear.P;
        // With the clutch closed and the throttle open, only Park can be what holds the torque at
        // zero.
        car.Clutch.OverrideInput(0f);
        car.Controller.throttleInput_P = 1f;
        Runtime.RunFrames(3, Dt);

        Assert.Equal(GearState.Park, car.Gearbox.currentGearState.gearState);
        Assert.Equal(0f, car.Gearbox.producedTorqueAsNM);
        Assert.Equal(1f, car.Controller.handbrakeInput_V);
    }

    /// <summary>
    /// Counts of six and four fill in real ratios, nine gives nine zeros and zero an empty array,
    /// so code that divides by a ratio can't rely on the count alone.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f })]
    [InlineData(4, new[] { 2.86f, 1.62f, 1.0f, 0.72f })]
    [InlineData(9, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    [InlineData(0, new float[0])]
    public void Gear_presets_by_count(int count, float[] ratios)
    {
        var (car, _) = Scripted(TransmissionType.Manual);
        car.Gearbox.InitGears(count);
        Assert.Equal(ratios, car.Gearbox.gearRatios);
    }

    [Fact]
    public void Target_speeds_reuse_their_array()
    {
        var (car, _) = Scripted(TransmissionType.Manual);
        Runtime.RunFrame(Dt);
        var first = car.Gearbox.TargetSpeeds;
        Assert.Same(first, car.Gearbox.TargetSpeeds);
        // The last gear's target is the top speed itself, 240 / 0.85 * 0.85.
        Assert.Equal(240f, first[5], 3);
    }
}
