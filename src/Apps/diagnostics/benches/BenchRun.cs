using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// A bench run as the desktop runner sees it: finished when the bench unlocks, one check per result, each
/// result logged as it appears ("PASS " or "FAIL ", its name, summary and detail).
/// </summary>
public sealed class BenchRun : ISceneRun
{
    private readonly DrivingBench _bench;
    private int _logged;

    private BenchRun(DrivingBench bench) => _bench = bench;

    /// <summary>The run of a bench whose test has just been started.</summary>
    public static BenchRun Of(DrivingBench bench) => new(bench);

    public bool IsFinished
    {
        get
        {
            LogNewResults();
            return !EngineObject.IsAlive(_bench) || !_bench.testRunning;
        }
    }

    public int Passed => Count(true);

    public int Failed => Count(false);

    public string? ReportPath => EngineObject.IsAlive(_bench) ? _bench.ReportPath : null;

    private int Count(bool passed)
    {
        if (!EngineObject.IsAlive(_bench)) return 0;
        int n = 0;
        for (int i = 0; i < _bench.ResultCount; i++) if (_bench.ResultAt(i).passed == passed) n++;
        return n;
    }

    private void LogNewResults()
    {
        if (!EngineObject.IsAlive(_bench)) return;
        // A suite clears its results when it starts: begin the count again.
        if (_bench.ResultCount < _logged) _logged = 0;
        for (; _logged < _bench.ResultCount; _logged++)
        {
            var (name, passed, summary, detail) = _bench.ResultAt(_logged);
            string line = (passed ? "PASS " : "FAIL ") + name + ": " + summary + " - " + detail;
            if (passed) Log.Info(line);
            else Log.Error(line);
        }
    }
}
