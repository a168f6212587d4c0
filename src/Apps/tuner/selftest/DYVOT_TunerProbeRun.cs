using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The tuner self-test as the desktop runner sees it: finished once its report is written; a report not written counts as a failed check.</summary>
public sealed class DYVOT_TunerProbeRun : ISceneRun
{
    public const string Name = "tuner-selftest";

    private readonly DYVOT_TunerProbe probe;
    private readonly int runsBefore;
    private readonly int passedBefore, failedBefore;

    private DYVOT_TunerProbeRun(DYVOT_TunerProbe probe)
    {
        this.probe = probe;
        runsBefore = probe.CompletedRuns;
        passedBefore = probe.report.passed;
        failedBefore = probe.report.failed;
    }

    /// <summary>Starts the scene's self-test; null when the scene has none.</summary>
    public static ISceneRun? Start(Runtime runtime)
    {
        var probe = SceneObject.FindObjectOfType<DYVOT_TunerProbe>();
        if (probe is null) return null;
        var run = new DYVOT_TunerProbeRun(probe);
        probe.RunAll();
        return run;
    }

    public bool IsFinished => probe.IsDestroyed || (probe.CompletedRuns > runsBefore && !probe.IsRunning);

    // The report adds up over runs in one component; this run counts only its own results.
    public int Passed => probe.report.passed - passedBefore;

    public int Failed => probe.report.failed - failedBefore + (IsFinished && probe.LastReportPath is null ? 1 : 0);

    public string? ReportPath => probe.LastReportPath;
}
