using System.Collections;
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// What every probe shares: <see cref="RunAll"/> starts one run (a second one while it runs is refused), the run's
/// body is guarded so that an exception in a section ends it in good order, and however the run ends (its normal
/// end, an exception, the probe switched off or the scene closed) <see cref="RestoreAll"/> puts back what it
/// changed before the report is written. Reports go to the probe's folder under the data folder, one file a run.
/// </summary>
public abstract class DYVO_Probe : Component
{
    /// <summary>One line of the last report, as the panel and the runner read it.</summary>
    public readonly record struct ProbeLine(string Name, bool Pass, bool Skipped, string Detail);

    // ---- the last run, for the scene's panel and the runner ----

    public bool IsRunning { get; private set; }
    /// <summary>Runs that have ended, however they ended.</summary>
    public int CompletedRuns { get; private set; }
    /// <summary>Full path of the last report written, or null when the last run wrote none.</summary>
    public string? LastReportPath { get; private set; }
    public bool LastAllPass { get; private set; }
    public IReadOnlyList<ProbeLine> LastLines => _lastLines;
    private readonly List<ProbeLine> _lastLines = new();

    /// <summary>The probe's class name: its log prefix (with ": ") and its report folder.</summary>
    public string ProbeName => GetType().Name;

    protected string Prefix => ProbeName + ": ";

    /// <summary>Starts a run and returns at once; refused with a warning while one is in progress.</summary>
    public void RunAll()
    {
        if (IsRunning)
        {
            Log.Warning(Prefix + "a run is already in progress; RunAll ignored.", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning(Prefix + "the probe is switched off; RunAll ignored.", this);
            return;
        }
        IsRunning = true;
        LastReportPath = null;
        _lastLines.Clear();
        StartRoutine(RunAllRoutine());
    }

    private IEnumerator RunAllRoutine()
    {
        var body = new GuardedRoutine(RunBody());
        yield return body;
        try
        {
            RestoreAll();
            if (body.Error is { } e)
            {
                Log.Error(Prefix + "run aborted by " + e.GetType().Name + ": " + e.Message, this);
                RecordAbort(e.GetType().Name + ": " + e.Message);
            }
            if (!_noReport) Report();
        }
        finally
        {
            EndRun();
        }
    }

    private bool _noReport;

    /// <summary>The run ends without a report (a setup failure of the probes that only log one).</summary>
    protected void EndWithoutReport() => _noReport = true;

    private void EndRun()
    {
        IsRunning = false;
        _noReport = false;
        CompletedRuns++;
    }

    // A run cut short from outside still puts the scene back.
    protected override void OnDisabled()
    {
        if (!IsRunning) return;
        RestoreAll();
        EndRun();
    }

    protected override void OnAppQuit()
    {
        if (IsRunning) RestoreAll();
    }

    // ---- what each probe gives ----

    /// <summary>Setup and sections; the report is written after it, by <see cref="Report"/>.</summary>
    protected abstract IEnumerator RunBody();

    /// <summary>Puts back what the run changed; safe to call when it changed nothing, and more than once.</summary>
    protected abstract void RestoreAll();

    /// <summary>Records in the report that the run was cut short by <paramref name="detail"/>.</summary>
    protected abstract void RecordAbort(string detail);

    /// <summary>Builds and writes the report and its completion line, then <see cref="Publish"/>es its lines.</summary>
    protected abstract void Report();

    // ---- shared steps ----

    /// <summary>Waits until <paramref name="seconds"/> of real time have passed since its first step; 0 or less does not wait.</summary>
    public static IEnumerator WaitReal(float seconds)
    {
        float t0 = Time.RealSinceStart;
        while (Time.RealSinceStart - t0 < seconds) yield return null;
    }

    /// <summary>
    /// Writes <paramref name="json"/> to <paramref name="filePrefix"/> + the local time + ".json" in the probe's
    /// folder, with "_2", "_3", ... before ".json" when a run in the same second took the name; the path, or
    /// null when the file could not be written (the failure is logged).
    /// </summary>
    protected string? WriteReportFile(string filePrefix, string json)
    {
        string folder = Path.Combine(DataFolder.Path, ProbeName);
        Directory.CreateDirectory(folder);
        string stem = Path.Combine(folder, filePrefix + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture));
        string path = stem + ".json";
        for (int n = 2; File.Exists(path); n++) path = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".json";
        return AtomicFile.WriteAllText(path, json) ? path : null;
    }

    /// <summary>Makes the report just written the last run's, for the panel and the runner.</summary>
    protected void Publish(string? path, bool allPass, IEnumerable<ProbeLine> lines)
    {
        LastReportPath = path;
        LastAllPass = allPass;
        _lastLines.Clear();
        _lastLines.AddRange(lines);
    }
}
