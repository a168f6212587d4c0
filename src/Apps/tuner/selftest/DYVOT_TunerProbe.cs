using System.Collections;
using System.Globalization;
using System.Text.Json;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The tuner shop's end-to-end self-test on a live vehicle: opening and closing, staging, checkout, ownership
/// and persistence, previews and reverts, camera hand-over, music, the economy switch, animation under a slowed
/// clock, stat formulas, the panels, the checkout-review lock, custom colours, finishes, the post-exit hand-off
/// and the closing fade. Every result is logged and the report written as JSON under the data folder. The
/// player's stored shop record and loadout are put back when the run ends, however it ends.
/// </summary>
public sealed partial class DYVOT_TunerProbe : Component
{
    public const string LogPrefix = "[DYVOT Probe] ";
    public const string ReportFolder = "DYVOT_TunerProbe";
    public const string ReportFile = "report_latest.json";
    public const string NoVehicle = "NONE";

    public sealed class Result
    {
        public string id = "";
        public bool pass;
        public string note = "";
    }

    public sealed class Report
    {
        public string vehicle = NoVehicle;
        public int passed;
        public int failed;
        public List<Result> results = new();
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    [NotAuthored] public Report report = new();
    [NotAuthored] public DYVOT_TunerController? controller;

    private readonly DYVOT_ProbeRestore restore = new();
    private bool running;

    /// <summary>True while a run is under way.</summary>
    public bool IsRunning => running;
    /// <summary>Runs finished (report written) in this component.</summary>
    public int CompletedRuns { get; private set; }
    /// <summary>Full path of the last report written, or null.</summary>
    public string? LastReportPath { get; private set; }

    /// <summary>Starts a run; a run already going on is left alone.</summary>
    public void RunAll()
    {
        if (running) return;
        running = true;
        StartRoutine(RunAllRoutine());
    }

    public void Assert(string id, bool pass, string note)
    {
        report.results.Add(new Result { id = id, pass = pass, note = note ?? "" });
        if (pass) report.passed++;
        else report.failed++;
        string line = LogPrefix + (pass ? "PASS " : "FAIL ") + id + (string.IsNullOrEmpty(note) ? "" : " (" + note + ")");
        Log.Info(line);
    }

    public void Finish()
    {
        string folder = DataFolder.Combine(ReportFolder);
        string path = System.IO.Path.Combine(folder, ReportFile);
        try
        {
            Directory.CreateDirectory(folder);
            if (AtomicFile.WriteAllText(path, JsonSerializer.Serialize(report, Json))) LastReportPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogPrefix + "The report could not be written to '" + path + "': " + e.Message);
        }
        Log.Info(LogPrefix + "DONE \u2014 " + report.passed + " passed, " + report.failed + " failed \u2192 " + path);
    }

    // A run stops with its component; what it changed of the player's goes back all the same.
    protected override void OnDisabled() => StopRun();

    protected override void OnDestroyed() => StopRun();

    private void StopRun()
    {
        if (!running) return;
        running = false;
        restore.Restore(stopped: true);
    }

    private void EndRun()
    {
        restore.Restore(stopped: false);
        running = false;
        CompletedRuns++;
    }

    private static string B(bool value) => value ? "True" : "False";
    private static string N(int value) => value.ToString(CultureInfo.CurrentCulture);
    private static string F(float value) => value.ToString(CultureInfo.CurrentCulture);
}
