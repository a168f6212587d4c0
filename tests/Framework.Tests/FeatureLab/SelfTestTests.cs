/*
 * Runs the self test component to its end on simulated frames and compares the car before and
 * after. Most tests go through Run, which starts a run and steps frames until it has ended and
 * been counted. The state is read twice with FeatureLabSelfTestRun.ReadAll, and PerElement adds
 * the values of single wheels and differentials. Results are checked in memory through LastReport
 * and on disk through LastReportPath, below the test's own data folder. File naming, slider
 * probing and mismatch handling are tested by direct calls, without a run.
 */
using System.Text.Json;
using Dyvo.Apps.Content;
using Dyvo.Apps.FeatureLab;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// The laboratory's self test on the demo car: what it reports, that it leaves every entry as it found it, that
/// running the actions cannot hang it or leave photo mode and a changed time scale behind, and where its report goes.
/// </summary>
public class SelfTestTests : RuntimeTest
{
    private const float Step = LabRig.Step;
    private const int FrameBound = 3000;   // a minute of run time: far beyond a run's length, short of a hang

    /// <summary>
    /// Pass a component to run the same one twice, as the failed-report test does; without one a
    /// new component is made for the call.
    /// </summary>
    private DYVO_FeatureLabSelfTest Run(DYVO_FeatureLabSelfTest? test = null, bool invokeActions = false)
    {
        test ??= new SceneObject("DYVO_FeatureLabSelfTest").AddComponent<DYVO_FeatureLabSelfTest>();
        test.invokeActions = invokeActions;
        int before = test.CompletedRuns;
        test.RunAll();
        Assert.True(test.IsRunning);
        // Waits for the count to rise as well as for IsRunning to fall, so that LastReport belongs
        // to this run. The bound turns a hang into the failed assert below.
        for (int i = 0; i < FrameBound && (test.IsRunning || test.CompletedRuns == before); i++) Runtime.RunFrame(Step);
        Assert.False(test.IsRunning, "the run did not end");
        return test;
    }

    /// <summary>
    /// Single makes a missing or doubly reported id throw, so a returned outcome stands for exactly
    /// one result.
    /// </summary>
    private static string Outcome(DYVO_FeatureLabSelfTest test, string id) => test.LastReport!.results.Single(r => r.id == id).outcome;

    [Fact]
    public void On_the_demo_car_every_entry_is_exercised_and_reads_afterwards_what_it_read_before()
    {
        var rig = LabRig.Build(Runtime, configure: ManagerTests.Varied);
        var car = rig.Car!;
        // Read beside the entries because one entry's value can stand for several wheels: writing
        // that value back to all of them would read the same through the entry and still lose
        // their differences.
        var perElement = ManagerTests.PerElement.Read(car);
        var before = FeatureLabSelfTestRun.ReadAll(rig.Lab);
        // Checked before the run, so that the same assert afterwards shows the flag was kept or
        // put back.
        Assert.True(car.Engine.autoCalculateDifferentialRatio);

        var test = Run();
        var report = test.LastReport!;
        Assert.Equal(147, report.total);
        Assert.Equal(147, report.results.Count);
        Assert.Equal(0, report.errors);
        Assert.Equal(0, report.mismatched);
        // Each entry has to land in exactly one outcome; one counted twice or not at all would
        // break this sum.
        Assert.Equal(report.total, report.passed + report.mismatched + report.skipped + report.unavailable + report.errors);
        // With the actions not invoked, an action is either skipped or unavailable, and the two
        // groups together make 25.
        Assert.Equal(25, report.skipped + report.results.Count(r => r.kind == nameof(DYVO_FeatureLabAction) && r.outcome == "unavailable"));
        Assert.All(report.results.Where(r => r.kind == nameof(DYVO_FeatureLabAction) && r.outcome == "skipped"),
            r => Assert.Equal("action not invoked (invokeActions=false)", r.detail));
        foreach (var r in report.results.Where(r => r.outcome == "unavailable"))
            Assert.Equal(rig.Entry(r.id).availabilityReason, r.detail);

        // Each wheel and each differential has its own value back, and so has every entry.
        Assert.Equal(perElement, ManagerTests.PerElement.Read(car));
        Assert.True(car.Engine.autoCalculateDifferentialRatio);
        var after = FeatureLabSelfTestRun.ReadAll(rig.Lab);
        // Every entry readable before still is. (One may be readable only now: the soft-body switch's probe made the
        // solver, which its restore switches off but keeps, so the body stiffness entry has something to read.)
        Assert.Empty(before.Keys.Except(after.Keys));
        // Goes through the earlier readings only, so an entry that became readable during the run
        // is not compared.
        Assert.All(before, kv => Assert.True(after[kv.Key].Matches(kv.Value), $"{kv.Key}: before {kv.Value}, after {after[kv.Key]}"));

        // The report file: its records' keys in order, and the summary line naming it.
        Assert.NotNull(test.LastReportPath);
        Assert.StartsWith(Path.Combine(DataDir, DYVO_FeatureLabSelfTest.ReportFolder), test.LastReportPath);
        using var json = JsonDocument.Parse(File.ReadAllText(test.LastReportPath!));
        // The comparison is ordered: moving a field in the report changes the file and fails here.
        Assert.Equal(new[] { "vehicle", "timestamp", "total", "passed", "mismatched", "skipped", "unavailable", "errors", "results" },
            json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "id", "kind", "outcome", "detail" }, json.RootElement.GetProperty("results")[0].EnumerateObject().Select(p => p.Name));
        // Checks the beginning and the end of the summary line and leaves the counts between them
        // open, apart from the total.
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("DYVO_FeatureLabSelfTest: LabCar — total 147, pass ") && e.Message.EndsWith(" → " + test.LastReportPath));
    }

    [Fact]
    public void The_handling_preset_probed_from_off_leaves_the_cars_own_values_and_the_overrides_as_they_were()
    {
        var rig = LabRig.Build(Runtime, configure: ManagerTests.Varied);
        var ctx = rig.Ctx;
        var preset = (DYVO_FeatureLabEnum)rig.Entry(DYVO_FeatureLabCatalog.BehaviorPresetId);
        preset.set(ctx, preset.labels.Length - 1);   // "Off": the car keeps values of its own
        Runtime.RunFrames(5, Step);
        var car = rig.Car!;
        // These two are changed after the preset is off, so they are the car's own. Probing the
        // preset entry selects another preset, which may overwrite them, and choosing \"Off\"
        // again would not bring them back by itself.
        car.Stability!.ABS = !car.Stability.ABS;
        car.Stability.ESPIntensity = 0.37f;
        var perElement = ManagerTests.PerElement.Read(car);
        var before = FeatureLabSelfTestRun.ReadAll(rig.Lab);
        // The overrides are read straight from their fields, so that one switched on by a probe
        // and left on is noticed even if the entry's value looks right.
        bool substepOverride = car.Controller.overrideWheelSubstepProfile;
        bool inertia = car.Controller.AeroDynamics!.overrideInertiaTensor;
        var (enabledOverride, budgetOverride) = (DYVO_DeformationBudget.EnabledOverride, DYVO_DeformationBudget.BudgetOverrideMs);

        Run();
        Assert.Equal(preset.labels.Length - 1, preset.get(ctx));
        Assert.Equal(perElement, ManagerTests.PerElement.Read(car));
        Assert.Equal(0.37f, car.Stability.ESPIntensity);
        var after = FeatureLabSelfTestRun.ReadAll(rig.Lab);
        Assert.All(before, kv => Assert.True(after[kv.Key].Matches(kv.Value), $"{kv.Key}: before {kv.Value}, after {after[kv.Key]}"));
        Assert.Equal(substepOverride, car.Controller.overrideWheelSubstepProfile);
        Assert.Equal(inertia, car.Controller.AeroDynamics.overrideInertiaTensor);
        Assert.Equal(enabledOverride, DYVO_DeformationBudget.EnabledOverride);
        Assert.Equal(budgetOverride, DYVO_DeformationBudget.BudgetOverrideMs);
    }

    [Fact]
    public void With_the_actions_run_it_finishes_skips_the_settings_reset_and_leaves_photo_mode_off_and_time_at_one()
    {
        var rig = LabRig.Build(Runtime, effects: true);
        // The result is discarded: the read is there so that photo mode exists before the run
        // tries to enter it.
        _ = DYVO_Singleton<DYVO_PhotoMode>.Instance;
        DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled = true;   // a stored choice the reset would clear
        var test = Run(invokeActions: true);
        var report = test.LastReport!;
        Assert.Equal(147, report.total);
        // Asking for actions does not include this one: it is reported as skipped, and the stored
        // choice set above must survive.
        var reset = report.results.Single(r => r.id == DYVO_FeatureLabSelfTest.FactoryResetId);
        Assert.Equal("skipped", reset.outcome);
        Assert.Equal("destroys user settings", reset.detail);
        Assert.True(DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled);
        Assert.Equal("pass", Outcome(test, "photo-enter"));
        // The pass just above shows that the action was run, so a false flag here means that the
        // run left photo mode again.
        Assert.False(DYVO_PhotoMode.IsActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, report.errors);
        Assert.NotNull(test.LastReportPath);
        Assert.NotNull(rig.Car);
    }

    [Fact]
    public void Photo_mode_entered_by_an_action_is_left_before_the_run_waits_for_time_to_move()
    {
        // Without the photo-mode exit after it, the entry that enters photo mode stops time for the rest of the run.
        var rig = LabRig.Build(Runtime);
        _ = DYVO_Singleton<DYVO_PhotoMode>.Instance;
        // With these two gone, no later entry of that name can end photo mode, and the run has to
        // do it by itself.
        rig.Lab.Entries.RemoveAll(e => e.id is "photo-exit" or "photo-capture");
        int framesBefore = Runtime.Clock.FrameCount;
        var test = Run(invokeActions: true);
        Assert.Equal("pass", Outcome(test, "photo-enter"));
        Assert.False(DYVO_PhotoMode.IsActive);
        Assert.Equal(1f, Time.TimeScale);
        // A physics step per five entries, each within a frame or two: no wait had to run out its time bound.
        int frames = Runtime.Clock.FrameCount - framesBefore;
        // 145 entries at five to a step make 29 physics steps, or about 58 frames at two frames
        // each. The limit of 120 leaves room for that.
        Assert.True(frames < 120, $"the run took {frames} frames: a wait for a physics step ran out");
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_and_the_next_run_goes_ahead()
    {
        LabRig.Build(Runtime);
        var test = new SceneObject("DYVO_FeatureLabSelfTest").AddComponent<DYVO_FeatureLabSelfTest>();
        // A file where the report folder should be: making the folder fails.
        File.WriteAllText(Path.Combine(DataDir, DYVO_FeatureLabSelfTest.ReportFolder), "in the way");
        // The failed write must not stop the run from ending: the report stays complete in memory
        // and only its path is null.
        Run(test);
        Assert.Null(test.LastReportPath);
        Assert.Contains(Logs.Errors, e => e.StartsWith("DYVO_FeatureLabSelfTest: could not write the report"));
        Assert.Equal(147, test.LastReport!.total);

        File.Delete(Path.Combine(DataDir, DYVO_FeatureLabSelfTest.ReportFolder));
        Run(test);
        Assert.NotNull(test.LastReportPath);
        // The run whose report could not be written counts as completed too.
        Assert.Equal(2, test.CompletedRuns);
    }

    /// <summary>
    /// Separators, spaces and reserved characters each become one underscore, while dots stay. So
    /// \"../x/y\" gives \".._x_y\", and the question mark and quote in the third name give two
    /// underscores in a row.
    /// </summary>
    [Theory]
    [InlineData("../x/y", "selftest_.._x_y_")]
    [InlineData("My Car 2", "selftest_My_Car_2_")]
    [InlineData("a\\b:c*d?\"e<f>g|h", "selftest_a_b_c_d__e_f_g_h_")]
    public void The_vehicle_name_cannot_lead_the_report_out_of_its_folder(string vehicle, string prefix)
    {
        var test = new SceneObject("DYVO_FeatureLabSelfTest").AddComponent<DYVO_FeatureLabSelfTest>();
        // A fixed timestamp makes the whole file name predictable, so it can be compared in full.
        var report = new DYVO_FeatureLabSelfTest.Report { vehicle = vehicle, timestamp = "2026-01-02_03-04-05" };
        Assert.Equal(prefix + "2026-01-02_03-04-05.json", DYVO_FeatureLabSelfTest.ReportFileName(report));
        test.WriteReport(report);
        string folder = Path.Combine(DataDir, DYVO_FeatureLabSelfTest.ReportFolder);
        // Equality with the folder itself rules out a parent folder as well as a subfolder made
        // from the name.
        Assert.Equal(folder, Path.GetDirectoryName(test.LastReportPath));
        Assert.True(File.Exists(test.LastReportPath));
    }

    [Fact]
    public void Without_a_vehicle_it_reports_no_vehicle_after_fifteen_seconds()
    {
        LabRig.Build(Runtime, withCar: false);
        var test = new SceneObject("DYVO_FeatureLabSelfTest").AddComponent<DYVO_FeatureLabSelfTest>();
        test.RunAll();
        Runtime.RunFrames(700, Step);   // 14 s
        Assert.True(test.IsRunning);
        // Brings the total to 800 frames, or 16 s, just past the fifteen-second wait that was
        // still going on at 14 s.
        Runtime.RunFrames(100, Step);
        Assert.False(test.IsRunning);
        Assert.Equal(DYVO_FeatureLabSelfTest.NoVehicle, test.LastReport!.vehicle);
        Assert.Equal(0, test.LastReport.total);
        Assert.StartsWith("selftest_NO_VEHICLE_", Path.GetFileName(test.LastReportPath));
    }

    [Fact]
    public void The_runner_counts_an_entry_the_run_could_not_put_back_as_a_failed_check()
    {
        var rig = LabRig.Build(Runtime);
        // A switch that only latches on: its probe reads back, but nothing can switch it off again.
        bool latched = false;
        // Writing true sticks and writing false changes nothing. The probe writes true and reads
        // true, so it passes; the restore writes false and still reads true, which is the failure
        // wanted here.
        rig.Lab.Entries.Add(DYVO_FeatureLabCatalog.T("test-latch", DYVO_FeatureLabCategory.Systems, "Latch", "",
            _ => latched, (_, v) => latched |= v, null, "", ""));
        // Start is given only the runtime, so the component has to be in the scene before it is
        // called.
        new SceneObject("DYVO_FeatureLabSelfTest").AddComponent<DYVO_FeatureLabSelfTest>();
        var run = FeatureLabSelfTestRun.Start(Runtime)!;
        for (int i = 0; i < FrameBound && !run.IsFinished; i++) Runtime.RunFrame(Step);
        Assert.True(run.IsFinished);
        Assert.True(latched);
        // Exactly one: the latch. A higher number would mean that another entry was not put back
        // or did not read back.
        Assert.Equal(1, run.Failed);
        Assert.True(run.Passed > 100);
        Assert.NotNull(run.ReportPath);
        Assert.Contains(Logs.Errors, e => e.StartsWith("DYVO_FeatureLabSelfTest: 'test-latch' was not put back"));
    }

    /// <summary>
    /// The farther end makes the write easy to tell from the old value: from 0.3 the maximum is 0.7
    /// away and the minimum 0.3, so 1 is chosen.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(0.7f, 0f)]
    [InlineData(0.5f, 1f)]   // exactly half way: the maximum
    public void A_slider_is_probed_at_the_end_of_its_range_farther_from_its_value(float value, float probe) =>
        Assert.Equal(probe, DYVO_FeatureLabSelfTest.SliderProbe(value, 0f, 1f));

    [Fact]
    public void A_late_value_on_an_exempt_entry_passes_with_the_detail_and_elsewhere_is_a_mismatch()
    {
        // ResolveMismatch returns the outcome and writes the detail into the result it is given,
        // so it can be tested without a car or a run.
        var test = new SceneObject("DYVO_FeatureLabSelfTest").AddComponent<DYVO_FeatureLabSelfTest>();
        var exempt = new DYVO_FeatureLabSelfTest.EntryResult();
        Assert.Equal("pass", test.ResolveMismatch("engine-running", exempt, "wrote False read True"));
        Assert.Contains("wrote False read True", exempt.detail);
        Assert.Contains("exempt", exempt.detail);
        var other = new DYVO_FeatureLabSelfTest.EntryResult();
        Assert.Equal("mismatch", test.ResolveMismatch("abs", other, "wrote False read True"));
        Assert.Equal("wrote False read True", other.detail);
    }
}
