using System.Globalization;
using Dyvo.Platform;

namespace Dyvo.Apps.Runs;

/// <summary>How a run ended.</summary>
public enum SceneRunOutcome
{
    /// <summary>Finished with at least one check passed and none failed.</summary>
    Passed,
    /// <summary>Finished with a failed check, checked nothing, or could not start.</summary>
    Failed,
    /// <summary>Stopped before it finished: out of time, interrupted, or the scene quit.</summary>
    Unfinished,
}

/// <summary>
/// Steps a loaded scene through one registered run at a fixed frame time, so a run replays the same frames on a
/// quiet or a busy machine, and says how it ended in one closing log line.
/// </summary>
public static class SceneRunner
{
    /// <summary>Frames the scene runs before the run starts, so that its components have started and found each other.</summary>
    public const int StartFrames = 2;
    /// <summary>Run time a run may take when no bound is given, seconds.</summary>
    public const float DefaultTimeLimit = 900f;

    /// <summary>
    /// Runs <paramref name="definition"/> in the runtime's loaded scene until it finishes, the run time reaches
    /// <paramref name="timeLimit"/> seconds (0 or less: <see cref="DefaultTimeLimit"/>) or <paramref name="stopAsked"/> says so.
    /// </summary>
    public static SceneRunOutcome Run(Runtime runtime, SceneRuns.Definition definition, float frameTime, float timeLimit, Func<bool> stopAsked)
    {
        if (!(timeLimit > 0f)) timeLimit = DefaultTimeLimit;
        string label = $"'{definition.Name}' in '{definition.Scene}'";
        runtime.RunFrames(StartFrames, frameTime);
        ISceneRun? run;
        try
        {
            run = definition.Start(runtime);
        }
        catch (Exception e)
        {
            Log.Error($"dyvo: run {label} could not start: {e.Message}");
            return SceneRunOutcome.Failed;
        }
        if (run is null)
        {
            Log.Error($"dyvo: run {label} could not start in this scene.");
            return SceneRunOutcome.Failed;
        }
        while (!run.IsFinished && !stopAsked() && !runtime.QuitRequested && runtime.Clock.UnscaledTime < timeLimit)
            runtime.RunFrame(frameTime);

        string report = run.ReportPath is { } path ? $"; report {path}" : "; no report written";
        string counts = $"{run.Passed} checks passed, {run.Failed} failed";
        if (!run.IsFinished)
        {
            string why = stopAsked() ? "it was interrupted" : runtime.QuitRequested ? "the scene quit"
                : $"it ran out of time ({timeLimit.ToString("0.#", CultureInfo.InvariantCulture)} s)";
            Log.Error($"dyvo: run {label} did not finish: {why}; {counts}{report}.");
            return SceneRunOutcome.Unfinished;
        }
        if (run.Failed > 0 || run.Passed == 0)
        {
            Log.Error($"dyvo: run {label} failed: {counts}{report}.");
            return SceneRunOutcome.Failed;
        }
        Log.Info($"dyvo: run {label} passed: {counts}{report}.");
        return SceneRunOutcome.Passed;
    }
}
