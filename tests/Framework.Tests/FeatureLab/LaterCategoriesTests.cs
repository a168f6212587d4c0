/*
 * Drives single laboratory entries on a freshly built demo car and checks the car, the camera, the
 * settings or the global time scale behind them. Each test builds its own rig, looks entries up by
 * id, writes through their setters or invokes them, and then resets by entry, category or whole
 * laboratory. Resets work from the defaults the laboratory captured earlier, so a test that alters
 * the car after the build has to schedule a new capture and step physics twice. Several entries
 * stand for more than one value, and those tests check that a reset restores each value and not
 * just the one the row shows.
 */
using System.Numerics;
using Dyvo.Apps.FeatureLab;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// The camera, lights, audio and effects, damage and systems entries on the demo car: what they derive, the parts
/// they make, and what their resets put back.
/// </summary>
public class LaterCategoriesTests : RuntimeTest
{
    private const float Step = LabRig.Step;

    /// <summary>
    /// The cast is part of the check: an entry that exists under the id but is of another kind
    /// throws here, before any assertion runs.
    /// </summary>
    private static T Get<T>(LabRig rig, string id) where T : DYVO_FeatureLabEntry => (T)rig.Entry(id);

    [Fact]
    public void Engine_volume_keeps_the_layers_proportions_and_a_reset_gives_each_layer_its_own_volume()
    {
        // Three different volumes, set before the defaults are captured, so that a reset handing
        // every layer the same value would show.
        var rig = LabRig.Build(Runtime, configure: c =>
        {
            var layers = c.Audio!.engineSounds;
            layers[0]!.maxVolume = 0.8f;
            layers[1]!.maxVolume = 0.4f;
            layers[2]!.maxVolume = 0.9f;
        });
        var layers = rig.Car!.Audio!.engineSounds;
        var arrived = layers.Select(l => l?.maxVolume).ToArray();
        var volume = Get<DYVO_FeatureLabSlider>(rig, "audio-engine-volume");
        var ctx = rig.Ctx;

        // The first layer is the reference: going from 0.8 to 0.4 is a factor of 0.5, which takes
        // the others from 0.4 to 0.2 and from 0.9 to 0.45.
        volume.set(ctx, 0.4f);
        Assert.Equal(0.4f, layers[0]!.maxVolume, 5);
        Assert.Equal(0.2f, layers[1]!.maxVolume, 5);
        Assert.Equal(0.45f, layers[2]!.maxVolume, 5);
        // The factor is now 1 / 0.4 = 2.5, worked from the present volumes and not from the
        // captured ones.
        volume.set(ctx, 1f);
        Assert.Equal(1f, layers[0]!.maxVolume, 5);
        Assert.Equal(0.5f, layers[1]!.maxVolume, 5);
        Assert.Equal(1f, layers[2]!.maxVolume, 5);   // 1.125 held at 1

        // Zero flattens the proportions: the next write gives every layer the same volume.
        volume.set(ctx, 0f);
        volume.set(ctx, 0.5f);
        Assert.All(layers, l => Assert.Equal(0.5f, l!.maxVolume));

        // From zero the proportions are gone, so writing the row's default of 0.8 through the
        // setter would make all layers 0.8. Only volumes kept per layer can bring back 0.8, 0.4
        // and 0.9.
        volume.set(ctx, 0f);
        Assert.True(rig.Lab.ResetEntry(volume));
        Assert.Equal(arrived, layers.Select(l => l?.maxVolume));
    }

    [Fact]
    public void The_chase_distance_turns_auto_fit_off_a_row_reset_keeps_it_off_and_the_category_reset_restores_it()
    {
        var rig = LabRig.Build(Runtime);
        var cam = rig.Camera;
        Assert.True(cam.TPSAutoFocus);
        var distance = Get<DYVO_FeatureLabSlider>(rig, "cam-tpsdistance");
        // Writing a distance has to switch auto-fit off as well, or the fit would go on deciding
        // the distance itself.
        distance.set(rig.Ctx, 12f);
        Assert.False(cam.TPSAutoFocus);
        Assert.Equal(12f, cam.TPSDistance);
        // The row gives back only its own number. Auto-fit returns with the category reset below,
        // which covers more than this one row.
        Assert.True(rig.Lab.ResetEntry(distance));
        Assert.False(cam.TPSAutoFocus);
        Assert.Equal((float)rig.Lab.capturedDefaults[distance.id], cam.TPSDistance);
        Assert.True(rig.Lab.ResetCategory(DYVO_FeatureLabCategory.Camera) > 0);
        Assert.True(cam.TPSAutoFocus);
    }

    [Fact]
    public void Turn_signals_exclude_one_another_and_breakable_lamps_reset_lamp_by_lamp()
    {
        var rig = LabRig.Build(Runtime, effects: true);
        var lights = rig.Car!.Controller.Lights!;
        var ctx = rig.Ctx;
        var left = Get<DYVO_FeatureLabToggle>(rig, "lights-indicator-left");
        var hazards = Get<DYVO_FeatureLabToggle>(rig, "lights-hazards");
        // Left goes on first so that the hazards have something to clear; the tuple shows that
        // just one of the three flags remains.
        left.set(ctx, true);
        hazards.set(ctx, true);
        Assert.Equal((false, false, true), (lights.indicatorsLeft, lights.indicatorsRight, lights.indicatorsAll));
        // Switching off a signal that is no longer lit must not put out the hazards that replaced
        // it.
        left.set(ctx, false);
        Assert.True(lights.indicatorsAll);
        Assert.Equal("Brake: off   Reverse: off", Get<DYVO_FeatureLabReadout>(rig, "lights-brake-reverse-status").read(ctx));

        // Only the third lamp breaks: the row reads breakable, and its reset gives each lamp its own switch back.
        Assert.True(lights.lights.Count >= 3);
        for (int i = 0; i < lights.lights.Count; i++) lights.lights[i].isBreakable = i == 2;
        // The defaults from the build predate the lamp change. A scheduled capture lands on the
        // second physics step, so resetting without these two steps would bring back the old
        // lamps.
        rig.Lab.ScheduleCapture();
        Runtime.StepPhysics(2);
        var breakable = Get<DYVO_FeatureLabToggle>(rig, "lights-breakable");
        // One breakable lamp among several is enough for the row to read true, while a write
        // reaches every lamp.
        Assert.True(breakable.get(ctx));
        breakable.set(ctx, false);
        Assert.All(lights.lights, l => Assert.False(l.isBreakable));
        Assert.False(breakable.get(ctx));
        Assert.True(rig.Lab.ResetEntry(breakable));
        // Writing the row's single captured value, true, to all lamps would fail here: the
        // expected pattern is false, false, true, and false for any further lamp.
        Assert.Equal(lights.lights.Select((_, i) => i == 2), lights.lights.Select(l => l.isBreakable));
    }

    [Fact]
    public void The_damage_switches_make_their_part_once_and_the_readouts_round_half_to_even()
    {
        var rig = LabRig.Build(Runtime);
        var car = rig.Car!.Controller;
        var ctx = rig.Ctx;
        var damage = car.Damage!;
        // The demo car arrives without a mechanics part, so the status row has to cope with null
        // and show a hint instead.
        Assert.Null(car.DamageMechanics);
        Assert.Equal("— (turn Damage Mechanics on)", Get<DYVO_FeatureLabReadout>(rig, "damage-fire-status").read(ctx));

        var mechanics = Get<DYVO_FeatureLabToggle>(rig, "damage-mechanics-enabled");
        mechanics.set(ctx, true);
        var made = car.DamageMechanics;
        Assert.NotNull(made);
        Assert.Equal("DYVO_DamageMechanics", made!.SceneObject.Name);
        Assert.Same(damage.Transform, made.Transform.Parent);
        Assert.True(mechanics.get(ctx));
        // Off disables the part and keeps it, so the next on finds the same object again. The
        // child count, which takes in inactive objects, would reveal a second one.
        mechanics.set(ctx, false);
        Assert.False(made.enabled);
        mechanics.set(ctx, true);
        Assert.Same(made, car.DamageMechanics);
        Assert.Single(damage.SceneObject.GetComponentsInChildren<DYVO_DamageMechanics>(true));
        Assert.StartsWith("Not burning (heat ", Get<DYVO_FeatureLabReadout>(rig, "damage-fire-status").read(ctx));

        // Both values sit exactly on a half: 62.5 goes down to 62 and 37.5 goes up to 38. Rounding
        // halves up would give 63, and cutting off the fraction would give 37.
        damage.zoneHealth![0] = 62.5f;
        damage.zoneHealth[1] = 37.5f;
        Assert.Equal("F 62  R 38  L 100  Rt 100", Get<DYVO_FeatureLabReadout>(rig, "damage-zone-health").read(ctx));
        var frontTest = Get<DYVO_FeatureLabAction>(rig, "damage-front-zone-test");
        // With only 10 left, the test hit empties the zone, and the exact zero shows that health
        // is held there and does not go negative.
        damage.zoneHealth[0] = 10f;
        frontTest.invoke(ctx);
        Assert.Equal(0f, damage.zoneHealth[0]);
        Assert.Equal("Front 0/100", frontTest.status!(ctx));
        Assert.False(damage.repaired);

        var solver = Get<DYVO_FeatureLabToggle>(rig, "damage-deformation-solver");
        solver.set(ctx, true);
        Assert.Equal("DYVO_DeformationSolver", car.DeformationSolver!.SceneObject.Name);
        var stiffness = Get<DYVO_FeatureLabEnum>(rig, "damage-deformation-stiffness");
        // Indexes outside the options are held to the nearest end: 7 becomes the last preset,
        // Custom, and -2 the first, Soft.
        stiffness.set(ctx, 7);
        Assert.Equal(DYVO_DeformationSolver.BodyStiffnessPreset.Custom, car.DeformationSolver.stiffnessPreset);
        stiffness.set(ctx, -2);
        Assert.Equal(DYVO_DeformationSolver.BodyStiffnessPreset.Soft, car.DeformationSolver.stiffnessPreset);
    }

    [Fact]
    public void Resetting_the_mechanics_switch_puts_back_the_damage_parts_own_switch_and_the_parts_state()
    {
        // A mechanics part authored and working while the damage part's own switch is off: the row reads off, and a
        // reset that wrote "off" back through the setter would switch the working part off.
        var rig = LabRig.Build(Runtime, configure: c =>
            new SceneObject("DYVO_DamageMechanics", c.Damage!.Transform).AddComponent<DYVO_DamageMechanics>());
        var car = rig.Car!.Controller;
        var part = car.DamageMechanics!;
        Assert.True(part.enabled);
        Assert.False(car.Damage!.mechanicalDamage);
        var mechanics = Get<DYVO_FeatureLabToggle>(rig, "damage-mechanics-enabled");
        // The row follows the damage part's own switch, not whether the mechanics part is enabled,
        // so the two can disagree as they do here.
        Assert.False(mechanics.get(rig.Ctx));
        // On and then off leaves the part disabled, which differs from how it arrived. The reset
        // therefore has two states to restore: the switch to false and the part to enabled.
        mechanics.set(rig.Ctx, true);
        mechanics.set(rig.Ctx, false);
        Assert.False(part.enabled);
        Assert.True(rig.Lab.ResetEntry(mechanics));
        Assert.False(car.Damage.mechanicalDamage);
        Assert.True(part.enabled);
        Assert.Same(part, car.DamageMechanics);
    }

    [Fact]
    public void The_surface_point_is_the_centre_of_the_face_the_direction_picks()
    {
        var rig = LabRig.Build(Runtime);
        var car = rig.Car!.Controller;
        // A zero direction picks no face and yields the centre, which the other points are
        // measured from.
        var centre = DYVO_FeatureLabCatalog.GetVehicleSurfacePoint(car, Vector3.Zero);
        var front = DYVO_FeatureLabCatalog.GetVehicleSurfacePoint(car, Vector3.UnitZ);
        var right = DYVO_FeatureLabCatalog.GetVehicleSurfacePoint(car, Vector3.UnitX);
        // Points come back in world space; taking them into the car's space makes the checks
        // independent of where the car stands and which way it faces.
        var local = (Vector3 p) => Vector3.Transform(p, car.Transform.WorldToLocalMatrix);
        // z is tested first, so a diagonal picks the front face.
        Assert.Equal(front, DYVO_FeatureLabCatalog.GetVehicleSurfacePoint(car, new Vector3(1f, 0f, 1f)));
        // The body is 4.2 m long and 1.8 m wide: the faces sit about half of that from the centre.
        Assert.InRange(local(front).Z - local(centre).Z, 2.0f, 2.4f);
        Assert.InRange(local(right).X - local(centre).X, 0.85f, 1.3f);
        Assert.Equal(local(centre).Y, local(front).Y, 3);
    }

    [Fact]
    public void A_panel_test_impact_dents_the_soft_body_where_the_surface_point_is()
    {
        // The island build is made synchronous before the car runs, so the wait below does not
        // depend on a background task's timing.
        var rig = LabRig.Build(Runtime, softBody: true, configure: c => c.Damage!.GetComponentInChildren<DYVO_DeformationSolver>(true)!.asyncIslandBuild = false);
        var car = rig.Car!;
        var solver = car.Controller.DeformationSolver!;
        // The impact needs finished islands. The limit of 100 frames turns a build that never
        // completes into a failed assertion instead of a hang.
        for (int i = 0; i < 100 && !solver.IslandsBuilt; i++) Runtime.RunFrame(Step);
        Assert.True(solver.IslandsBuilt);
        var test = Get<DYVO_FeatureLabAction>(rig, "damage-deformation-impact-front");
        Assert.True(test.IsAvailable(rig.Ctx));
        Assert.Equal("0 moving", test.status!(rig.Ctx));

        var mesh = car.BodyMesh.sharedMesh!;
        // A copy, because the solver moves the mesh's vertices later and the comparison needs the
        // shape from before the hit.
        var before = mesh.vertices.ToArray();
        var point = DYVO_FeatureLabCatalog.GetVehicleSurfacePoint(car.Controller, Vector3.UnitZ);
        test.invoke(rig.Ctx);
        Assert.False(car.Damage!.repaired);
        Runtime.RunFrames(30, Step);
        var after = mesh.vertices;
        // Finds the vertex that travelled furthest. If none moved, the index stays -1, but the
        // depth check below fails before it is used.
        int moved = -1;
        float most = 0f;
        for (int i = 0; i < before.Length; i++)
        {
            float d = Vector3.Distance(before[i], after[i]);
            if (d > most) { most = d; moved = i; }
        }
        Assert.True(most > 0.005f, "the body did not dent: " + most);
        var dentAt = Vector3.Transform(after[moved], car.BodyMesh.Transform.LocalToWorldMatrix);
        Assert.True(Vector3.Distance(dentAt, point) < 1f, "dent at " + dentAt + ", aimed at " + point);
        // Pushed back into the body: the dent moved the front in, not out.
        var inCar = (Vector3 p) => Vector3.Transform(Vector3.Transform(p, car.BodyMesh.Transform.LocalToWorldMatrix), car.Root.Transform.WorldToLocalMatrix);
        Assert.True(inCar(after[moved]).Z < inCar(before[moved]).Z);
        Assert.Matches(@"^\d+/\d+ moving, \d+ pts$", Get<DYVO_FeatureLabReadout>(rig, "damage-deformation-state").read(rig.Ctx));
    }

    [Fact]
    public void The_time_scale_entry_clamps_and_leaves_the_crash_shot_its_slow_motion()
    {
        var rig = LabRig.Build(Runtime);
        var scale = Get<DYVO_FeatureLabSlider>(rig, "time-scale");
        var ctx = rig.Ctx;
        scale.set(ctx, 0.01f);
        Assert.Equal(0.05f, Time.TimeScale);
        scale.set(ctx, 1f);

        Get<DYVO_FeatureLabAction>(rig, "cam-crashcam-trigger").invoke(ctx);
        Assert.Equal("Playing", Get<DYVO_FeatureLabAction>(rig, "cam-crashcam-trigger").status!(ctx));
        // The crash shot's own slow motion is noted rather than assumed; a write of 0.5 must then
        // leave exactly this value.
        float slowed = Time.TimeScale;
        Assert.True(slowed < 1f);
        scale.set(ctx, 0.5f);
        Assert.Equal(slowed, Time.TimeScale);
        DYVO_CrashCamera.Instance.EndSequence();
        Runtime.RunFrame(Step);
        float recovering = Time.TimeScale;
        scale.set(ctx, 0.5f);   // the recovery ramp owns it too
        Assert.Equal(recovering, Time.TimeScale);
        // Runs until the crash camera lets go of time, for at most 200 frames. Only then does the
        // same write of 0.5 take effect.
        for (int i = 0; i < 200 && DYVO_CrashCamera.OwnsTimeNow; i++) Runtime.RunFrame(Step);
        scale.set(ctx, 0.5f);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(rig.Lab.ResetEntry(scale));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("entry")]
    [InlineData("category")]
    [InlineData("all")]
    public void A_reset_takes_the_laboratorys_budget_overrides_away(string scope)
    {
        var rig = LabRig.Build(Runtime);
        var ctx = rig.Ctx;
        // The effective state before any override, which is what must show through again once the
        // overrides are gone.
        bool stored = DYVO_DeformationBudget.IsEnabled;
        Assert.Null(DYVO_DeformationBudget.EnabledOverride);
        var on = Get<DYVO_FeatureLabToggle>(rig, "systems-deformation-budget");
        var ms = Get<DYVO_FeatureLabSlider>(rig, "systems-deformation-budget-ms");
        on.set(ctx, true);
        ms.set(ctx, 2f);
        Assert.Equal(2f, DYVO_DeformationBudget.EffectiveBudgetMs);
        on.set(ctx, false);
        Assert.False(ms.IsAvailable(ctx));
        Assert.Equal("disabled", Get<DYVO_FeatureLabReadout>(rig, "systems-deformation-budget-status").read(ctx));
        // All three scopes have to end in the same state. The entry scope needs two calls, since
        // the switch and the milliseconds are separate overrides.
        switch (scope)
        {
            case "entry": Assert.True(rig.Lab.ResetEntry(on)); Assert.True(rig.Lab.ResetEntry(ms)); break;
            case "category": rig.Lab.ResetCategory(DYVO_FeatureLabCategory.Systems); break;
            default: rig.Lab.ResetAll(); break;
        }
        // A reset that wrote the old value back through the setter would still satisfy the last
        // check but leave an override behind; null here, and a negative number for the
        // milliseconds, mean that none is set.
        Assert.Null(DYVO_DeformationBudget.EnabledOverride);
        Assert.True(DYVO_DeformationBudget.BudgetOverrideMs < 0f);
        Assert.Equal(stored, DYVO_DeformationBudget.IsEnabled);
    }

    [Fact]
    public void Photo_mode_gates_its_own_entries_and_the_time_scale()
    {
        var rig = LabRig.Build(Runtime);
        var ctx = rig.Ctx;
        var enter = Get<DYVO_FeatureLabAction>(rig, "photo-enter");
        Assert.True(enter.IsAvailable(ctx));
        // Enter and exit are available in turn, each only in the state where it has something to
        // do.
        Assert.False(rig.Entry("photo-exit").IsAvailable(ctx));
        enter.invoke(ctx);
        Assert.True(DYVO_PhotoMode.IsActive);
        Assert.Equal("Active", enter.status!(ctx));
        Assert.False(enter.IsAvailable(ctx));
        Assert.True(rig.Entry("photo-capture").IsAvailable(ctx));
        // Photo mode holds the time scale while it is active, so the laboratory's slider is
        // withdrawn; leaving the mode brings time back to 1.
        Assert.False(rig.Entry("time-scale").IsAvailable(ctx));
        Get<DYVO_FeatureLabAction>(rig, "photo-exit").invoke(ctx);
        Assert.False(DYVO_PhotoMode.IsActive);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Touch_controls_recorder_and_the_settings_reset()
    {
        var rig = LabRig.Build(Runtime);
        var ctx = rig.Ctx;
        var scheme = Get<DYVO_FeatureLabEnum>(rig, "mobile-scheme");
        // The scheme can only be chosen while touch controls are on, so the switch has to be
        // written first.
        Assert.False(scheme.IsAvailable(ctx));
        Get<DYVO_FeatureLabToggle>(rig, "mobile-enabled").set(ctx, true);
        Assert.True(scheme.IsAvailable(ctx));
        scheme.set(ctx, 3);
        Assert.Equal(DYVO_Settings.MobileController.Joystick, ctx.S.mobileController);

        var record = Get<DYVO_FeatureLabAction>(rig, "recorder-record");
        Assert.False(rig.Entry("recorder-stop").IsAvailable(ctx));
        record.invoke(ctx);
        Assert.Equal("Recording", record.status!(ctx));
        Assert.Equal("Record", Get<DYVO_FeatureLabReadout>(rig, "recorder-mode").read(ctx));
        Assert.True(rig.Entry("recorder-stop").IsAvailable(ctx));
        Runtime.RunFrames(5, Step);
        // The record action is a toggle: invoking it a second time ends the recording, without the
        // separate stop entry.
        record.invoke(ctx);
        Assert.Equal("Idle", record.status(ctx));

        var preset = Get<DYVO_FeatureLabEnum>(rig, "phys-behavior-preset");
        // Moves the preset to its last option, so that the factory reset has a selection to undo
        // besides the two touch settings.
        preset.set(ctx, preset.labels.Length - 1);
        Get<DYVO_FeatureLabAction>(rig, "factory-reset").invoke(ctx);
        // Expected values are read from the settings instance, not written out, so the test holds
        // whatever defaults it carries.
        Assert.Equal(DYVO_Settings.Instance.mobileControllerEnabled, ctx.S.mobileControllerEnabled);
        Assert.Equal(DYVO_Settings.Instance.mobileController, ctx.S.mobileController);
        Assert.Equal(DYVO_Settings.Instance.behaviorSelectedIndex, preset.get(ctx));
    }
}
