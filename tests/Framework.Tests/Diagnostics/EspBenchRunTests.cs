/*
 * Drives the bench with a real simulated car and checks what surrounds a scenario as well as its
 * verdict. Bench() builds the scene and picks the bench through the chooser; a test then starts a
 * run, and RunOut or its own loop steps frames until testRunning drops. Scenarios change the car's
 * stability settings and take over its inputs, so several tests compare both before and after a
 * run.
 */
using Dyvo.Apps.Demo;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;
using static Dyvo.Apps.Diagnostics.DYVO_ESPDetailedTest;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>The stability-control bench on the demo car in the bench scene, at the runner's 1/60 s frames.</summary>
public class EspBenchRunTests : RuntimeTest
{
    private const float Frame = 1f / 60f;
    private readonly ITestOutputHelper _out;

    public EspBenchRunTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Frames run both before and after the choice, so that the scene and then the bench can set
    /// themselves up. The vehicle is asserted here because the tests use it without a check of
    /// their own.
    /// </summary>
    private DYVO_ESPDetailedTest Bench()
    {
        var parts = DemoStabilityTestScene.Build();
        Runtime.RunFrames(2, Frame);
        var bench = parts.Chooser.Select<DYVO_ESPDetailedTest>()!;
        Runtime.RunFrames(2, Frame);
        Assert.NotNull(bench.vehicle);
        return bench;
    }

    /// <summary>
    /// The limit is in simulated time, 60 frames to a second, so a scenario that hangs fails the
    /// test and does not block it.
    /// </summary>
    private void RunOut(DYVO_ESPDetailedTest bench, float seconds)
    {
        for (int i = 0; i < seconds * 60 && bench.testRunning; i++) Runtime.RunFrame(Frame);
        Assert.False(bench.testRunning, "the bench did not finish");
    }

    /// <summary>
    /// A tuple compares by value, so one Equal covers all five settings, and the copy taken before
    /// a run does not follow later changes.
    /// </summary>
    private static (DYVO_Stability.ESPMode, float, float, float, float) Settings(DYVO_Stability s) =>
        (s.espMode, s.preserveSpeedFactor, s.ESPIntensity, s.espDeadband, s.espDeactivationDeadband);

    [Fact]
    public void The_five_settings_are_the_same_after_a_run_and_after_a_stopped_run()
    {
        var bench = Bench();
        var st = bench.vehicle!.Stability!;
        // Sport and 0.5 both differ from what the scenario sets (Normal and 0), so a missing
        // restore cannot go unnoticed.
        st.espMode = DYVO_Stability.ESPMode.Sport;
        st.preserveSpeedFactor = 0.5f;
        var before = Settings(st);
        bench.RunTest(DetailedTestType.PreserveSpeed);
        Runtime.RunFrames(60, Frame);
        // The scenario drives in Normal with its own factor meanwhile.
        Assert.Equal((DYVO_Stability.ESPMode.Normal, 0f), (st.espMode, st.preserveSpeedFactor));
        RunOut(bench, 60f);
        Assert.Equal(before, Settings(st));
        Assert.Equal("PreserveSpeed: Complete", bench.testStatus);
        Assert.False(bench.vehicle.Inputs!.overridePlayerInputs);

        bench.RunTest(DetailedTestType.MooseTest);
        Runtime.RunFrames(8 * 60, Frame);
        Assert.Equal(DYVO_Stability.ESPMode.Normal, st.espMode);
        // Taken before the stop, so that the 300 frames (5 s) run afterwards can show that the
        // stopped scenario adds no late result.
        int count = bench.results.Count;
        // No frame follows before the assertions, so settings and inputs must be back when this
        // call returns.
        bench.StopCurrentTest();
        Assert.Equal(("Stopped", false), (bench.testStatus, bench.testRunning));
        Assert.Equal(before, Settings(st));
        Assert.False(bench.vehicle.Inputs.overridePlayerInputs);
        Assert.False(bench.vehicle.Inputs.overrideExternalInputs);
        Runtime.RunFrames(300, Frame);
        Assert.Equal(count, bench.results.Count);
    }

    [Fact]
    public void A_car_rolling_straight_back_has_no_sideslip_but_a_drift_angle_of_180_degrees()
    {
        var bench = Bench();
        var car = bench.vehicle!;
        // Spawned half a metre up: let it land and settle first.
        Runtime.RunFrames(120, Frame);
        var still = bench.TakeSample();
        Assert.Equal((0f, 0f), (still.sideslipDeg, still.driftAngle));
        // The sample is taken without running a frame, so the physics cannot change this speed
        // first.
        car.Rigid!.velocity = -car.Transform.Forward * 5f;
        var back = bench.TakeSample();
        // The sideslip takes the forward component's size, so reversing is not a slide.
        Assert.Equal(0f, back.sideslipDeg, 3);
        // Straight back may read as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(back.driftAngle), 1);
    }

    [Fact]
    public void A_failing_automatic_export_is_logged_and_the_bench_unlocks()
    {
        var bench = Bench();
        bench.autoExportCsvOnTestComplete = true;
        // A file that holds the export folder's name makes the export fail. The run must still end
        // and keep its result.
        File.WriteAllText(Path.Combine(DataDir, CsvFolder), "in the way");
        bench.RunTest(DetailedTestType.MooseTest);
        RunOut(bench, 40f);
        Assert.Equal("Moose: Complete", bench.testStatus);
        Assert.Single(bench.results);
        Assert.Contains(Logs.Errors, m => m.StartsWith("[DYVO_ESPDetailedTest] Could not export the moose samples", StringComparison.Ordinal));
        Assert.Equal("", bench.lastCsvPath);
    }

    [Fact]
    public void Run_all_gives_eight_results_in_order_stays_locked_between_them_and_puts_the_settings_back()
    {
        var bench = Bench();
        var st = bench.vehicle!.Stability!;
        var before = Settings(st);
        bench.RunAllTests();
        int unlockedWhileRunning = 0;
        for (int i = 0; i < 400 * 60 && bench.testRunning; i++)
        {
            Runtime.RunFrame(Frame);
            // The loop ends as soon as the lock drops. If that happened between two scenarios,
            // this would count 1 with fewer than eight results in the list.
            if (!bench.testRunning && bench.results.Count < 8) unlockedWhileRunning++;
        }
        Assert.Equal(0, unlockedWhileRunning);
        Assert.Equal("All detailed ESP tests complete", bench.testStatus);
        // Compares type by type in the enum's value order, so a missing, repeated or misplaced
        // scenario fails.
        Assert.Equal(Enum.GetValues<DetailedTestType>(), bench.results.Select(r => r.type));
        // The verdicts are only printed here; this test does not require any scenario to pass.
        foreach (var r in bench.results) _out.WriteLine((r.passed ? "[PASS] " : "[FAIL] ") + r.name + ": " + r.summary + " - " + r.detail);
        Assert.Equal(before, Settings(st));
        Assert.False(bench.vehicle.Inputs!.overridePlayerInputs);
        // The graph ring was fed at every physics step throughout.
        Assert.Equal(bench.graphBuffer.Length, bench.graphCount);
    }

    [Theory]
    [InlineData(DetailedTestType.Hysteresis)]
    [InlineData(DetailedTestType.SportVsNormal)]
    [InlineData(DetailedTestType.MooseTest)]
    [InlineData(DetailedTestType.SpinRecovery)]
    [InlineData(DetailedTestType.PreserveSpeed)]
    [InlineData(DetailedTestType.Skidpad)]
    public void The_demo_car_passes_the_scenario(DetailedTestType type)
    {
        // Each row builds a new scene, so no scenario starts with the speed or position left by
        // another.
        var bench = Bench();
        bench.RunTest(type);
        RunOut(bench, 60f);
        var r = Assert.Single(bench.results);
        _out.WriteLine((r.passed ? "[PASS] " : "[FAIL] ") + r.name + ": " + r.summary + " - " + r.detail);
        Assert.True(r.passed, r.summary + " - " + r.detail);
    }
}
