namespace Dyvo.Apps.Runs;

/// <summary>
/// A self-test, bench or probe started in its scene by the desktop program's runner: it runs on the scene's own
/// routines while the runner steps frames, and says when it has finished and how its checks went.
/// </summary>
public interface ISceneRun
{
    /// <summary>True once the run has written its report (or given up with a failed check).</summary>
    bool IsFinished { get; }
    /// <summary>Checks passed so far.</summary>
    int Passed { get; }
    /// <summary>Checks failed so far.</summary>
    int Failed { get; }
    /// <summary>Full path of the report the run wrote, or null before it has written one.</summary>
    string? ReportPath { get; }
}
