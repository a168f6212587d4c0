/*
 * Checks how the driving benches behave in their scene when something interferes: a held key, a
 * blocked export, a bench switch, an empty template slot, a vehicle without input or one destroyed
 * in mid-run. Scene builds the stability test scene and lets it start; a test then starts a run,
 * disturbs it, steps frames and reads the bench's status, results and report. A running suite
 * drives through the override on the vehicle's input part, and giving that override back is part
 * of ending a run. The settings and the vehicle registry are shared beyond one bench, so what a
 * test or a suite changes there has to be restored.
 */
using Dyvo.Apps.Demo;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Tests;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.DYVO_BehaviorTest;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>
/// The driving benches in their scene, driven as the desktop runner drives them (1/60 s frames): what the
/// shared frame promises whatever happens to the run, the player or the vehicle.
/// </summary>
public class BenchFrameTests : RuntimeTest
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// 9000 frames, or 150 s at 60 frames per second, as an upper bound for one suite.
    /// </summary>
    private const int SuiteFrames = 150 * 60;

    private DemoStabilityTestScene.Parts Scene()
    {
        var parts = DemoStabilityTestScene.Build();
        // Two frames let the scene's components start, so the bench has its vehicle before a test
        // uses it.
        Runtime.RunFrames(2, Frame);
        return parts;
    }

    [Fact]
    public void A_player_holding_the_throttle_never_drives_the_suite_and_a_failing_export_still_unlocks_the_bench()
    {
        // The test input backend is installed before the scene is built, so key presses come from
        // the test and not from a device.
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        var parts = Scene();
        var bench = parts.Behavior;
        // A file where the report folder should be: the export cannot write.
        File.WriteAllText(Path.Combine(DataDir, ReportFolder), "in the way");
        keys.Press(Key.W);
        bench.RunSuite(Suite.Race);
        var filter = bench.vehicle!.Inputs!;
        int frames = 0, released = 0;
        for (; frames < SuiteFrames && bench.testRunning; frames++)
        {
            // The running flag is read again after the frame, since the frame that ends the suite
            // also returns control to the player and must not be counted as a gap.
            Runtime.RunFrame(Frame);
            // Through every reset, wait and manoeuvre the bench's record drives, not the player's.
            if (bench.testRunning && !filter.overridePlayerInputs) released++;
        }
        Assert.False(bench.testRunning, "the suite did not finish");
        Assert.Equal(0, released);
        Assert.Equal("Race suite complete", bench.testStatus);
        Assert.Equal(5, bench.results.Count);
        Assert.All(bench.results, r => Assert.True(r.passed, r.testName + ": " + r.summary + " - " + r.detail));
        Assert.Contains(Logs.Errors, m => m.StartsWith("[DYVO_BehaviorTest] Could not export the Race report", StringComparison.Ordinal));
        Assert.Equal("", bench.lastReportPath);
        // The suite is over: the player drives again.
        Assert.False(filter.overridePlayerInputs);

        // The report tells what the suite ran with, whatever was chosen or changed afterwards.
        bench.selectedVehicleIndex = 1;
        // The selected index has just been changed, and the preset's name is changed next. The
        // report must still say DemoCar and Race, which shows that it uses what was recorded at
        // the start of the run.
        var preset = bench.vehicle.GetVehicleBehaviorType()!;
        Assert.Equal("Race", preset.behaviorName);
        preset.behaviorName = "Changed later";
        try
        {
            string report = bench.BuildReportJson(Suite.Race);
            Assert.Contains("\"vehiclePrefab\": \"DemoCar\",", report);
            Assert.Contains("\"scenePath\": " + JsonStr(Scenes.ActiveScene.Path) + ",", report);
            Assert.Contains("    \"name\": \"Race\",\n", report);
        }
        finally
        {
            // The name is put back even when an assertion fails, because the preset object may be
            // looked up by that name afterwards.
            preset.behaviorName = "Race";
        }
    }

    [Fact]
    public void Switching_benches_puts_back_the_preset_the_behaviour_suite_chose()
    {
        var parts = Scene();
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        (bool overridden, int index) before = (settings.overrideBehavior, settings.behaviorSelectedIndex);
        // The suite turns the behaviour override on and points it at its own preset; the values
        // saved above are what the switch has to bring back.
        parts.Behavior.RunSuite(Suite.Drift);
        Runtime.RunFrames(60, Frame);
        Assert.Equal((true, DYVO.GetBehaviorIndexByName("Drift")), (settings.overrideBehavior, settings.behaviorSelectedIndex));
        parts.Chooser.Select<DYVO_StabilityTest>();
        Runtime.RunFrames(2, Frame);
        Assert.False(parts.Behavior.testRunning);
        Assert.Equal(before, (settings.overrideBehavior, settings.behaviorSelectedIndex));
        // The stability bench took the player's place with a vehicle of its own.
        Assert.NotNull(parts.Stability.vehicle);
        Assert.Same(parts.Stability.vehicle, DYVO_SceneManager.Instance.activePlayerVehicle);
        // The behaviour bench's vehicle is gone after the switch, so two benches never leave two
        // player cars in this scene.
        Assert.False(EngineObject.IsAlive(parts.Behavior.vehicle));
    }

    [Fact]
    public void An_empty_template_slot_keeps_the_current_vehicle_and_the_index_is_clamped()
    {
        var parts = Scene();
        var bench = parts.Behavior;
        var car = bench.vehicle!;
        // The registry outlives the test's runtime: its list is put back however the test ends.
        var registry = DYVO_DemoVehicles.Instance!;
        var kept = registry.vehicles;
        // Three empty slots make the valid range 0 to 2: index 7 is clamped to 2 and -1 to 0. The
        // clamp is applied even though nothing can be spawned.
        registry.vehicles = new DYVO_CarController?[] { null, null, null };
        try
        {
            bench.selectedVehicleIndex = 7;
            bench.SpawnVehicle();
            Runtime.RunFrames(2, Frame);
            Assert.Equal(2, bench.selectedVehicleIndex);
            // Being alive, still assigned to the bench and still the active player vehicle are
            // checked apart, since a failed spawn could lose any one of them.
            Assert.True(EngineObject.IsAlive(car));
            Assert.Same(car, bench.vehicle);
            Assert.Same(car, DYVO_SceneManager.Instance.activePlayerVehicle);
            Assert.Contains(Logs.Warnings, m => m.Contains("slot 2 is empty; the current vehicle stays"));
            bench.selectedVehicleIndex = -1;
            bench.SpawnVehicle();
        }
        finally
        {
            registry.vehicles = kept;
        }
        Assert.Equal(0, bench.selectedVehicleIndex);
    }

    [Fact]
    public void A_vehicle_without_an_input_part_gets_one_failed_setup_result_on_every_bench()
    {
        var parts = Scene();
        var behavior = parts.Behavior;
        // Immediate destruction removes the input part before the suite starts; a deferred one
        // would leave it in place until later in the frame.
        SceneObject.DestroyImmediate(behavior.vehicle!.Inputs);
        Assert.Null(behavior.vehicle.Inputs);
        behavior.RunSuite(Suite.Drift);
        // No frame has run since the start, so the missing part has to be found within the call
        // itself, not in a later step.
        Assert.False(behavior.testRunning);
        var setup = Assert.Single(behavior.results);
        Assert.Equal(("setup", false, Suite.Drift), (setup.testName, setup.passed, setup.suite));
        Assert.Contains("DYVO_Input", setup.detail);
        // The report of that run is written, so a headless run leaves its verdict behind.
        Assert.True(File.Exists(behavior.lastReportPath));

        var stability = parts.Chooser.Select<DYVO_StabilityTest>()!;
        Runtime.RunFrames(2, Frame);
        SceneObject.DestroyImmediate(stability.vehicle!.Inputs);
        stability.RunAllTests();
        Assert.False(stability.testRunning);
        var one = Assert.Single(stability.results);
        Assert.Equal(("setup", false), (one.name, one.passed));

        var esp = parts.Chooser.Select<DYVO_ESPDetailedTest>()!;
        Runtime.RunFrames(2, Frame);
        var st = esp.vehicle!.Stability!;
        // The stability settings are copied before the refused run, to show afterwards that the
        // bench did not touch them.
        var settings = (st.espMode, st.preserveSpeedFactor);
        SceneObject.DestroyImmediate(esp.vehicle.Inputs);
        esp.RunAllTests();
        Assert.False(esp.testRunning);
        var single = Assert.Single(esp.results);
        Assert.Equal(("setup", false), (single.name, single.passed));
        // Nothing ran, so nothing was changed or left saved.
        Assert.Equal(settings, (st.espMode, st.preserveSpeedFactor));
        Assert.False(esp.savedSettings);
    }

    [Fact]
    public void A_vehicle_destroyed_during_a_suite_ends_it_with_a_failed_result_and_no_exception()
    {
        var parts = Scene();
        var bench = parts.Behavior;
        bench.RunSuite(Suite.Race);
        // About 3.3 s at 60 frames per second, which puts the loss of the vehicle in the middle of
        // the suite.
        Runtime.RunFrames(200, Frame);
        Assert.True(bench.testRunning);
        SceneObject.Destroy(bench.vehicle!.SceneObject);
        Runtime.RunFrames(5, Frame);
        Assert.False(bench.testRunning);
        // The last entry is read because manoeuvres finished before the loss may have added
        // results of their own.
        var last = bench.results[^1];
        Assert.Equal(("run", false, "Bench vehicle lost"), (last.testName, last.passed, last.summary));
        Assert.StartsWith("Stopped: ", bench.testStatus);
        // The suite does not go on without its vehicle.
        int count = bench.results.Count;
        // Ten more seconds would be enough for a suite that was still alive to add a result.
        Runtime.RunFrames(600, Frame);
        Assert.Equal(count, bench.results.Count);
    }

    [Fact]
    public void Stop_releases_the_vehicle_at_once_and_adds_nothing()
    {
        var parts = Scene();
        var bench = parts.Behavior;
        bench.RunSuite(Suite.Drift);
        Runtime.RunFrames(300, Frame);
        int count = bench.results.Count;
        // The checks below run without a frame in between, so stopping must release the input
        // override at once. The later 600 frames show that no leftover step adds a result.
        bench.StopActiveTest();
        Assert.False(bench.testRunning);
        Assert.Equal("Stopped", bench.testStatus);
        Assert.False(bench.vehicle!.Inputs!.overridePlayerInputs);
        Runtime.RunFrames(600, Frame);
        Assert.Equal(count, bench.results.Count);
    }
}
