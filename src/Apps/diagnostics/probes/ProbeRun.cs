using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// A probe run as the desktop runner sees it: started on the scene's probe, finished when that run has ended.
/// The runner passes a run only when nothing failed, so a skipped check, and a run that wrote no report, count
/// as failures here.
/// </summary>
public sealed class ProbeRun : ISceneRun
{
    private readonly DYVO_Probe _probe;
    private readonly int _runsBefore;

    private ProbeRun(DYVO_Probe probe)
    {
        _probe = probe;
        _runsBefore = probe.CompletedRuns;
    }

    /// <summary>Starts the scene's probe of type <typeparamref name="T"/>; null when the scene has none.</summary>
    public static ISceneRun? Start<T>(Runtime runtime) where T : DYVO_Probe
    {
        var probe = SceneObject.FindObjectOfType<T>();
        if (probe is null) return null;
        var run = new ProbeRun(probe);
        probe.RunAll();
        return run;
    }

    public bool IsFinished => _probe.IsDestroyed || (_probe.CompletedRuns > _runsBefore && !_probe.IsRunning);

    public int Passed => Count(pass: true);

    public int Failed => Count(pass: false) + (IsFinished && _probe.LastReportPath is null ? 1 : 0);

    public string? ReportPath => _probe.LastReportPath;

    private int Count(bool pass)
    {
        int n = 0;
        foreach (var line in _probe.LastLines)
            if ((line.Pass && !line.Skipped) == pass) n++;
        return n;
    }
}
