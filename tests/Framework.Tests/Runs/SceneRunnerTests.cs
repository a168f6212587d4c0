/*
 * Checks how the scene runner turns a run's state into an outcome, and how the registry of runs
 * looks up its entries. CountingRun is the probe: it advances on the scene's own frames, and its
 * public fields script when it passes, fails or finishes. Scene puts it on an object and
 * configures it, then a Definition hands the finished object to SceneRunner.Run, which steps the
 * runtime until the run finishes, the time limit is reached or the interrupt callback returns
 * true.
 */
using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace Dyvo.Tests.Runs;

public sealed class SceneRunnerTests : RuntimeTest
{
    private const float FrameTime = 1f / 60f;

    /// <summary>A run that counts its checks on the scene's own frames and finishes after a set number of them.</summary>
    private sealed class CountingRun : Component, ISceneRun
    {
        /// <summary>
        /// A negative FinishAfterFrames means the run never finishes, and a FailAt of -1 matches no
        /// frame, since Frames is at least 1 when compared.
        /// </summary>
        public int FinishAfterFrames = 10, PassEach = 1, FailAt = -1;
        public int Frames;
        public bool IsFinished { get; private set; }
        public int Passed { get; private set; }
        public int Failed { get; private set; }
        public string? ReportPath { get; private set; }

        protected override void OnFrame()
        {
            if (IsFinished) return;
            Frames++;
            // Leaves before the counting below, so an endless run reports no checks at all, passed
            // or failed.
            if (FinishAfterFrames < 0) return;
            // A failing frame adds no pass: with ten frames and FailAt 4 the run ends with 9
            // passed and 1 failed.
            if (Frames == FailAt) Failed++;
            else Passed += PassEach;
            if (Frames >= FinishAfterFrames) { IsFinished = true; ReportPath = "/tmp/report.json"; }
        }
    }

    private CountingRun Scene(Action<CountingRun> setUp)
    {
        var run = new SceneObject("Probe").AddComponent<CountingRun>();
        // Applied before the first frame, so that OnFrame never runs with the default values.
        setUp(run);
        Runtime.RunFrame(FrameTime);
        return run;
    }

    [Theory]
    // Every frame a passed check, ten frames: the run passes.
    [InlineData(10, 1, -1, 5f, SceneRunOutcome.Passed)]
    // One failed check among passed ones fails the whole run.
    [InlineData(10, 1, 4, 5f, SceneRunOutcome.Failed)]
    // A run that finished having checked nothing proves nothing: failed.
    [InlineData(10, 0, -1, 5f, SceneRunOutcome.Failed)]
    // A run that never finishes stops at the time bound and says so.
    [InlineData(-1, 1, -1, 0.5f, SceneRunOutcome.Unfinished)]
    public void The_outcome_follows_the_checks_and_the_time_bound(int finishAfter, int passEach, int failAt, float limit, SceneRunOutcome expected)
    {
        var run = Scene(r => { r.FinishAfterFrames = finishAfter; r.PassEach = passEach; r.FailAt = failAt; });
        var outcome = SceneRunner.Run(Runtime, new SceneRuns.Definition("S", "probe", _ => run), FrameTime, limit, () => false);
        Assert.Equal(expected, outcome);
        // The closing line names the run and its counts whatever the outcome.
        Assert.Contains(Logs.Messages, m => m.Contains("'probe' in 'S'") && m.Contains($"{run.Passed} checks passed, {run.Failed} failed"));
        // Time moves in whole frames, so the stop may come up to two frames (about 0.033 s) after
        // the limit, but not before it.
        if (expected == SceneRunOutcome.Unfinished)
            Assert.InRange(Runtime.Clock.UnscaledTime, limit, limit + 2 * FrameTime);
    }

    [Fact]
    public void A_run_that_cannot_start_fails_and_an_interrupt_stops_one_that_is_running()
    {
        // A start callback that returns null and one that throws both count as failed rather than
        // unfinished, and the exception does not reach the caller.
        Assert.Equal(SceneRunOutcome.Failed, SceneRunner.Run(Runtime, new SceneRuns.Definition("S", "none", _ => null), FrameTime, 1f, () => false));
        Assert.Equal(SceneRunOutcome.Failed, SceneRunner.Run(Runtime, new SceneRuns.Definition("S", "throws", _ => throw new InvalidOperationException("no car")), FrameTime, 1f, () => false));
        Assert.Contains(Logs.Errors, m => m.Contains("could not start: no car"));

        var run = Scene(r => r.FinishAfterFrames = -1);
        int asked = 0;
        // The callback says no five times and yes on the sixth call. With a limit of 100 s, only
        // the interrupt can end the run within the few frames allowed below.
        var outcome = SceneRunner.Run(Runtime, new SceneRuns.Definition("S", "long", _ => run), FrameTime, 100f, () => ++asked > 5);
        Assert.Equal(SceneRunOutcome.Unfinished, outcome);
        Assert.Contains(Logs.Errors, m => m.Contains("interrupted"));
        Assert.InRange(run.Frames, 1, 10);
    }

    [Fact]
    public void Runs_are_found_by_scene_and_name_in_any_case_and_replaced_when_registered_again()
    {
        // The registry is static, so it is emptied before the test for an exact count and again in
        // the finally block, to keep these entries from reaching other tests.
        SceneRuns.Clear();
        try
        {
            SceneRuns.Register("Diagnostics", "crash-camera", _ => null);
            SceneRuns.Register("Diagnostics", "time-scale", _ => null);
            // Kept in a variable so that the lookup can be checked by reference: it must return
            // this very delegate, not the one registered first.
            Func<Runtime, ISceneRun?> second = _ => null;
            SceneRuns.Register("diagnostics", "CRASH-camera", second);
            Assert.Equal(2, SceneRuns.Registered.Count);
            Assert.Same(second, SceneRuns.Find("DIAGNOSTICS", "crash-camera")!.Start);
            Assert.Null(SceneRuns.Find("Diagnostics", "damage"));
            // Three registrations leave two entries, and the replaced one is listed in the
            // spelling of its latest registration.
            Assert.Equal(new[] { "CRASH-camera", "time-scale" }, SceneRuns.NamesOf("Diagnostics"));
        }
        finally
        {
            SceneRuns.Clear();
        }
    }
}
