using Dyvo.Apps.Content;
using Dyvo.Apps.FeatureLab;
using Dyvo.Framework.Tests.Cameras;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// The laboratory's manager on the demo car: when defaults are captured and dropped, what the resets put back,
/// and what it does to the time scale when switched off.
/// </summary>
public class ManagerTests : RuntimeTest
{
    private const float Step = LabRig.Step;

    [Fact]
    public void Without_a_vehicle_nothing_is_available_and_no_reset_restores_anything()
    {
        var rig = LabRig.Build(Runtime, withCar: false);
        int rebounds = 0;
        rig.Lab.OnRebound += () => rebounds++;
        Assert.False(rig.Lab.HasVehicle);
        Assert.All(rig.Lab.Entries, e => Assert.False(e.IsAvailable(rig.Ctx), e.id));
        Assert.False(rig.Lab.IsAvailableAny());
        Assert.All(rig.Lab.Entries, e => Assert.False(rig.Lab.ResetEntry(e), e.id));
        foreach (var cat in Enum.GetValues<DYVO_FeatureLabCategory>()) Assert.Equal(0, rig.Lab.ResetCategory(cat));
        Assert.Equal(0, rig.Lab.ResetAll());
        Assert.Equal(0, rebounds);
        Assert.Empty(rig.Lab.capturedDefaults);
    }

    [Fact]
    public void Defaults_are_taken_two_physics_steps_after_the_vehicle_arrives_and_dropped_when_it_changes()
    {
        var rig = LabRig.Build(Runtime, withCar: false);
        DYVO_CarController? announced = null;
        DYVO_Events.OnVehicleChangedToVehicle += v => announced = v;
        var first = LabRig.SpawnCar(c => c.Engine.maximumTorqueAsNM = 410f, "First");
        for (int i = 0; i < 10 && announced != first.Controller; i++) Runtime.RunFrame(Step);
        Assert.Same(first.Controller, announced);
        var torque = rig.Entry("engine-max-torque");

        Assert.False(rig.Lab.HasDefaultFor(torque.id));
        Assert.False(rig.Lab.ResetEntry(torque));   // too early: nothing is restored
        Runtime.StepPhysics();
        Assert.False(rig.Lab.HasDefaultFor(torque.id));
        Runtime.StepPhysics();
        Assert.True(rig.Lab.HasDefaultFor(torque.id));
        Assert.Equal(410f, rig.Lab.capturedDefaults[torque.id]);
        Assert.Null(rig.Lab.captureRoutine);
        // Actions and readouts never have a default; the limiter readout is not even available.
        Assert.DoesNotContain(rig.Lab.Entries, e => e is DYVO_FeatureLabAction or DYVO_FeatureLabReadout && rig.Lab.HasDefaultFor(e.id));

        int rebounds = 0;
        rig.Lab.OnRebound += () => rebounds++;
        var second = LabRig.SpawnCar(c => c.Engine.maximumTorqueAsNM = 520f, "Second", x: 12f);
        for (int i = 0; i < 10 && announced != second.Controller; i++) Runtime.RunFrame(Step);
        Assert.Same(second.Controller, announced);
        Assert.Empty(rig.Lab.capturedDefaults);
        Assert.Equal(1, rebounds);   // at once, so the panel shows the new car's live values
        Runtime.StepPhysics(2);
        Assert.Equal(520f, rig.Lab.capturedDefaults[torque.id]);
        Assert.Equal(2, rebounds);
    }

    [Fact]
    public void Ticks_come_every_tenth_of_a_real_second_except_in_photo_mode_and_a_preset_change_rebinds_two_steps_later()
    {
        var rig = LabRig.Build(Runtime);
        int ticks = 0, rebounds = 0;
        rig.Lab.OnTick += () => ticks++;
        rig.Lab.OnRebound += () => rebounds++;
        Runtime.RunFrames(50, Step);   // one real second
        Assert.InRange(ticks, 9, 11);
        DYVO_PhotoMode.IsActive = true;
        ticks = 0;
        Runtime.RunFrames(50, Step);
        Assert.Equal(0, ticks);
        DYVO_PhotoMode.IsActive = false;

        DYVO_Events.Event_OnBehaviorChanged();
        Assert.Equal(0, rebounds);
        Runtime.StepPhysics();
        Assert.Equal(0, rebounds);
        Runtime.StepPhysics();
        Assert.Equal(1, rebounds);
        Assert.True(rig.Lab.HasDefaultFor("abs"));   // the defaults are not taken again
    }

    [Fact]
    public void A_second_laboratory_removes_its_own_object()
    {
        var rig = LabRig.Build(Runtime);
        var second = new SceneObject("Second lab");
        second.AddComponent<DYVO_FeatureLab>();
        Runtime.RunFrame(Step);
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Lab, DYVO_FeatureLab.Instance);
        Assert.True(rig.Lab.HasVehicle);
    }

    [Fact]
    public void A_getter_that_throws_is_warned_about_and_the_capture_goes_on()
    {
        var rig = LabRig.Build(Runtime, withCar: false);
        rig.Lab.Entries.Insert(0, new DYVO_FeatureLabToggle { id = "test-throws", get = static _ => throw new InvalidOperationException("boom") });
        LabRig.SpawnCar();
        Runtime.RunFrames(10, Step);
        Assert.Contains("DYVO_FeatureLab: default capture failed for 'test-throws': boom", Logs.Warnings);
        Assert.False(rig.Lab.HasDefaultFor("test-throws"));
        Assert.True(rig.Lab.HasDefaultFor("abs"));
        Assert.True(rig.Lab.HasDefaultFor("wheels-draw-skid"));
    }

    [Fact]
    public void A_setter_that_throws_fails_its_reset_alone()
    {
        var rig = LabRig.Build(Runtime);
        var bad = new DYVO_FeatureLabToggle { id = "test-bad-setter", category = DYVO_FeatureLabCategory.Assists, get = static _ => true, set = static (_, _) => throw new InvalidOperationException("stuck") };
        rig.Lab.Entries.Insert(0, bad);
        rig.Lab.capturedDefaults[bad.id] = true;
        var abs = (DYVO_FeatureLabToggle)rig.Entry("abs");
        bool absDefault = (bool)rig.Lab.capturedDefaults["abs"];
        abs.set(rig.Ctx, !absDefault);

        Assert.False(rig.Lab.ResetEntry(bad));
        Assert.Contains("DYVO_FeatureLab: reset failed for 'test-bad-setter': stuck", Logs.Warnings);
        int restored = rig.Lab.ResetCategory(DYVO_FeatureLabCategory.Assists);
        Assert.Equal(rig.Lab.Entries.Count(e => e.category == DYVO_FeatureLabCategory.Assists && rig.Lab.HasDefaultFor(e.id)) - 1, restored);
        Assert.Equal(absDefault, abs.get(rig.Ctx));
    }

    [Fact]
    public void Reset_all_puts_every_entry_back_after_the_preset_and_every_slider_changed()
    {
        var rig = LabRig.Build(Runtime, configure: Varied);
        var car = rig.Car!;
        var lab = rig.Lab;
        var ctx = rig.Ctx;
        // Values of the car's own that its preset does not give (as a tuning applied after arrival leaves them),
        // captured again: a preset put back re-applies itself over them, and the reset must win.
        car.Stability!.ABS = !car.Stability.ABS;
        car.Inputs!.steeringLimiter = !car.Inputs.steeringLimiter;
        lab.ScheduleCapture();
        Runtime.StepPhysics(2);
        var arrived = PerElement.Read(car);
        var defaults = new Dictionary<string, object>(lab.capturedDefaults);
        Assert.True(car.Engine.autoCalculateDifferentialRatio);

        // Another preset first, landed on the car; then every value of the first five categories moved.
        var preset = (DYVO_FeatureLabEnum)rig.Entry(DYVO_FeatureLabCatalog.BehaviorPresetId);
        preset.set(ctx, (preset.get(ctx) + 1) % (preset.labels.Length - 1));
        Runtime.RunFrames(5, Step);
        // The lock stays as it is: locked, the car would ignore the preset's return and hide what is tested here.
        foreach (var e in lab.Entries.Where(e => e.IsAvailable(ctx) && e.category <= DYVO_FeatureLabCategory.Wheels && e.id != "phys-lock-manual-tuning"))
            Move(ctx, e);
        Assert.NotEqual(arrived, PerElement.Read(car));
        Assert.False(car.Engine.autoCalculateDifferentialRatio);   // the final drive was hand-set

        int rebounds = 0;
        lab.OnRebound += () => rebounds++;
        Assert.Equal(defaults.Count, lab.ResetAll());   // every entry with a default, all ten categories
        Assert.Equal(1, rebounds);
        Runtime.RunFrames(10, Step);   // the restored preset lands, and the others are put back over it
        Assert.True(rebounds >= 2, "the second pass tells the panel too");

        // The first five categories were moved; the camera's chase distance and height belong to its auto-fit while
        // that is on, so the other categories are left to their own tests.
        foreach (var (id, value) in defaults.Where(d => lab.Entries.Single(e => e.id == d.Key).category <= DYVO_FeatureLabCategory.Wheels))
            Assert.True(Same(value, lab.Entries.Single(e => e.id == id).CaptureValue(ctx)), id + " is " + lab.Entries.Single(e => e.id == id).CaptureValue(ctx) + ", arrived " + value);
        Assert.Equal(arrived, PerElement.Read(car));
        Assert.True(car.Engine.autoCalculateDifferentialRatio);
    }

    [Fact]
    public void Final_drive_reset_gives_each_differential_its_ratio_and_automatic_gearing_its_state()
    {
        var rig = LabRig.Build(Runtime, configure: c =>
        {
            Varied(c);
            c.Controller.ineffectiveBehavior = true;   // no preset makes the differentials alike
            c.Engine.autoCalculateDifferentialRatio = false;
            c.Differential.finalDriveRatio = 3.2f;
            c.Differential.differentialType = DYVO_Differential.DifferentialType.Open;
        });
        var car = rig.Car!;
        var ctx = rig.Ctx;
        var diffs = car.Controller.Differentials;
        Assert.Equal(2, diffs.Length);
        Assert.Equal(new[] { 3.2f, 4.1f }, diffs.Select(d => d.finalDriveRatio));

        var ratio = (DYVO_FeatureLabSlider)rig.Entry("drivetrain-final-drive-ratio");
        var type = (DYVO_FeatureLabEnum)rig.Entry("drivetrain-differential-type");
        Assert.Equal(3.2f, ratio.get(ctx));   // the first differential is read
        ratio.set(ctx, 5.5f);
        type.set(ctx, (int)DYVO_Differential.DifferentialType.Direct);
        Assert.All(diffs, d => Assert.Equal(5.5f, d.finalDriveRatio));   // every one is written
        Assert.True(rig.Lab.ResetEntry(ratio));
        Assert.True(rig.Lab.ResetEntry(type));
        Assert.Equal(new[] { 3.2f, 4.1f }, diffs.Select(d => d.finalDriveRatio));
        Assert.Equal(new[] { DYVO_Differential.DifferentialType.Open, DYVO_Differential.DifferentialType.FullLocked }, diffs.Select(d => d.differentialType));
        Assert.False(car.Engine.autoCalculateDifferentialRatio);

        // With automatic gearing on at capture, the ratio's reset switches it back on without re-gearing.
        var auto = (DYVO_FeatureLabToggle)rig.Entry("engine-auto-diff-ratio");
        car.Engine.autoCalculateDifferentialRatio = true;
        rig.Lab.ScheduleCapture();
        Runtime.StepPhysics(2);
        ratio.set(ctx, 2.5f);
        Assert.False(auto.get(ctx));
        Assert.True(rig.Lab.ResetEntry(ratio));
        Assert.True(auto.get(ctx));
        Assert.Equal(new[] { 3.2f, 4.1f }, diffs.Select(d => d.finalDriveRatio));
    }

    [Fact]
    public void Switching_the_laboratory_off_puts_time_back_to_normal_unless_photo_mode_or_a_crash_shot_owns_it()
    {
        var rig = LabRig.Build(Runtime);
        Time.TimeScale = 0.25f;
        rig.Lab.enabled = false;
        Assert.Equal(1f, Time.TimeScale);

        rig.Lab.enabled = true;
        DYVO_PhotoMode.IsActive = true;
        Time.TimeScale = 0f;
        rig.Lab.enabled = false;
        Assert.Equal(0f, Time.TimeScale);
        DYVO_PhotoMode.IsActive = false;
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Switching_the_laboratory_off_leaves_the_crash_shot_its_slow_motion_and_its_recovery()
    {
        var camera = CameraRig.Build();
        Runtime.RunFrames(20, Step);
        var lab = new SceneObject("DYVO_FeatureLab").AddComponent<DYVO_FeatureLab>();
        Runtime.RunFrames(5, Step);
        Assert.True(DYVO.TriggerCrashCam());
        float slowed = Time.TimeScale;
        Assert.True(slowed < 1f);
        lab.enabled = false;
        Assert.Equal(slowed, Time.TimeScale);

        lab.enabled = true;
        DYVO_CrashCamera.Instance.EndSequence();
        Assert.True(DYVO_CrashCamera.Instance.IsRecoveringTime);
        Runtime.RunFrame(Step);
        float recovering = Time.TimeScale;
        lab.enabled = false;
        Assert.Equal(recovering, Time.TimeScale);
        for (int i = 0; i < 200 && DYVO_CrashCamera.OwnsTimeNow; i++) Runtime.RunFrame(Step);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(camera.Camera);
    }

    // ---- fixtures ----

    /// <summary>
    /// Wheels and differentials that differ from one another, so that a reset that hands every element the first
    /// one's value shows: softer rear springs and dampers, per-wheel grip and camber, one wheel without skid marks,
    /// and a second differential on the rear axle.
    /// </summary>
    internal static void Varied(DemoCar c)
    {
        for (int i = 0; i < 4; i++)
        {
            var p = c.PhysicsWheels[i];
            var spring = p.suspensionSpring;
            if (i >= 2) { spring.spring *= 0.8f; spring.damper *= 0.7f; }
            spring.targetPosition = 0.3f + 0.1f * i;
            p.suspensionSpring = spring;
            p.suspensionDistance = 0.18f + 0.01f * i;
            p.forceAppPointDistance = 0.05f + 0.02f * i;
            c.Wheels[i].grip = 0.9f + 0.05f * i;
            c.Wheels[i].camber = -1f + i;
            c.Wheels[i].drawSkid = i != 3;
        }
        var rear = new SceneObject("RearDifferential", c.Root.Transform).AddComponent<DYVO_Differential>();
        rear.connectedAxle = c.RearAxle;
        rear.finalDriveRatio = 4.1f;
        rear.differentialType = DYVO_Differential.DifferentialType.FullLocked;
    }

    /// <summary>Every value moved away from the present one: a toggle flipped, a slider to its far end, the next option.</summary>
    private static void Move(DYVO_FeatureLabContext ctx, DYVO_FeatureLabEntry e)
    {
        switch (e)
        {
            case DYVO_FeatureLabToggle t: t.set(ctx, !t.get(ctx)); break;
            case DYVO_FeatureLabSlider s:
                float v = s.get(ctx);
                s.set(ctx, MathF.Abs(v - s.min) > (s.max - s.min) * 0.5f ? s.min : s.max);
                break;
            case DYVO_FeatureLabEnum n when n.id != DYVO_FeatureLabCatalog.BehaviorPresetId:
                n.set(ctx, (n.get(ctx) + 1) % n.labels.Length);
                break;
        }
    }

    private static bool Same(object expected, object? actual) => (expected, actual) switch
    {
        (float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(1f, MathF.Abs(a)),
        _ => Equals(expected, actual),
    };

    /// <summary>Each wheel's and each differential's own values, read straight from the parts.</summary>
    internal sealed record PerElement(string Wheels, string Differentials)
    {
        public static PerElement Read(DemoCar car)
        {
            var wheels = string.Join(" | ", car.Controller.AllWheelColliders.Select(w =>
            {
                var p = w.PhysicsWheel!;
                return FormattableString.Invariant($"{p.suspensionSpring.spring:0.###}/{w.BaseSuspensionSpring:0.###} {p.suspensionSpring.damper:0.###}/{w.BaseSuspensionDamper:0.###} {p.suspensionSpring.targetPosition:0.###} {p.suspensionDistance:0.###} {p.forceAppPointDistance:0.###} {w.grip:0.###} {w.camber:0.###} {w.drawSkid}");
            }));
            var diffs = string.Join(" | ", car.Controller.Differentials.Select(d => FormattableString.Invariant($"{d.finalDriveRatio:0.####} {d.differentialType}")));
            return new PerElement(wheels, diffs);
        }
    }
}

internal static class LabTestExtensions
{
    public static bool IsAvailableAny(this DYVO_FeatureLab lab) => lab.Entries.Any(e => e.IsAvailable(lab.Context));
}
