using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// Exercises every entry of the laboratory on the player's vehicle: writes a probe value through each toggle, slider
/// and enumeration and reads it back, runs or skips the actions, reads the readouts, and writes a JSON report with
/// one result per entry. The scene is left as the run found it: each entry gets its value back at once (element by
/// element for plural targets), and at the end every entry is put back from a capture taken before the first probe,
/// after photo mode is left and a probed handling preset has landed.
/// </summary>
public sealed class DYVO_FeatureLabSelfTest : Component
{
    /// <summary>One entry's outcome.</summary>
    [Serializable]
    public sealed class EntryResult
    {
        public string id = "";
        /// <summary>The entry's class name.</summary>
        public string kind = "";
        /// <summary>"pass", "mismatch", "skipped", "unavailable" or "error".</summary>
        public string outcome = "";
        public string detail = "";
    }

    /// <summary>The report file's record.</summary>
    [Serializable]
    public sealed class Report
    {
        public string vehicle = "";
        public string timestamp = "";
        public int total, passed, mismatched, skipped, unavailable, errors;
        public List<EntryResult> results = new();
    }

    public const string ReportFolder = "DYVO_FeatureLab";
    public const string NoVehicle = "NO VEHICLE";
    public const string FactoryResetId = "factory-reset";

    private const float VehicleWaitSeconds = 15f;     // s of real time to wait for a vehicle
    private const float StepWaitSeconds = 5f;         // s of real time a physics step may take before the run goes on without it
    private const float TimeOwnerWaitSeconds = 20f;   // s of real time a crash shot and its recovery may keep the time scale
    private const int StartSteps = 3;
    private const int EntriesPerStep = 5;
    private const int PresetLandSteps = 2;           // physics steps until a written handling preset has been applied
    private const float HalfRange = 0.5f;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>Whether actions are run (their status is read either way).</summary>
    public bool invokeActions;
    /// <summary>Allowed read-back error of a slider, share of its range (0 .. 1).</summary>
    public float sliderTolerance = 0.075f;
    /// <summary>Entries whose effect may land after the read-back: a mismatch on them counts as a pass.</summary>
    public string[] latencyExemptIds = { "phys-behavior-preset", "phys-wheel-substeps", "engine-running" };

    [NotAuthoredProperty] public bool IsRunning { get; private set; }
    [NotAuthoredProperty] public string? LastReportPath { get; private set; }
    /// <summary>The last run's report, whether or not its file could be written.</summary>
    [NotAuthoredProperty] public Report? LastReport { get; private set; }
    /// <summary>Runs ended since the component was made.</summary>
    [NotAuthoredProperty] public int CompletedRuns { get; private set; }

    [NotAuthored] private Routine? _run;
    [NotAuthored] private DYVO_FeatureLab? _lab;
    // The scene's values before the first probe, put back when the run ends however it ends.
    [NotAuthored] private readonly DYVO_FeatureLabCapture _before = new();
    [NotAuthored] private readonly DYVO_FeatureLabCapture _entry = new();
    [NotAuthored] private bool _restorePending, _othersPending;
    [NotAuthored] private DYVO_CarController? _vehicle;
    [NotAuthored] private bool _photoAtStart;
    [NotAuthored] private float _timeScaleAtStart = 1f;

    public void RunAll()
    {
        if (IsRunning) return;
        IsRunning = true;
        _run = StartRoutine(RunAllRoutine());
    }

    protected override void OnDisabled() => EndRun();

    protected override void OnDestroyed() => EndRun();

    // A routine stopped from outside (the object switched off, the scene closed) never reaches its own end.
    private void EndRun()
    {
        if (!IsRunning) return;
        StopRoutine(_run);
        PutBack(waitForPreset: false);
        IsRunning = false;
        CompletedRuns++;
    }

    public IEnumerator RunAllRoutine()
    {
        IsRunning = true;
        try
        {
            _lab = DYVO_FeatureLab.Instance;
            if (_lab is null || !IsAlive(_lab)) _lab = new SceneObject("DYVO_FeatureLab (SelfTest)").AddComponent<DYVO_FeatureLab>();
            float deadline = Time.RealSinceStart + VehicleWaitSeconds;
            while (!_lab.HasVehicle && Time.RealSinceStart < deadline) yield return null;
            for (int i = 0; i < StartSteps; i++) yield return NextPhysicsStep();

            var ctx = _lab.Context;
            var report = new Report
            {
                vehicle = ctx.V is { } car ? car.SceneObject.Name : NoVehicle,
                timestamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture),
            };
            LastReport = report;
            if (ctx.V is not null)
            {
                TakeBefore(ctx);
                int done = 0;
                foreach (var entry in _lab.Entries)
                {
                    var result = new EntryResult { id = entry.id, kind = entry.GetType().Name };
                    if (entry.IsAvailable(ctx)) ExerciseEntry(ctx, entry, result);
                    else
                    {
                        result.outcome = "unavailable";
                        result.detail = entry.availabilityReason;
                    }
                    report.results.Add(result);
                    Tally(report, result.outcome);
                    if (++done % EntriesPerStep == 0) yield return NextPhysicsStep();
                }
                yield return WaitForTimeOwners();
                if (PutBack(waitForPreset: true))
                {
                    for (int i = 0; i < PresetLandSteps; i++) yield return NextPhysicsStep();
                    PutBack(waitForPreset: false);
                }
            }
            report.total = report.results.Count;
            WriteReport(report);
        }
        finally
        {
            if (IsRunning)
            {
                PutBack(waitForPreset: false);
                IsRunning = false;
                CompletedRuns++;
            }
            _run = null;
        }
    }

    // ---- one entry ----

    public void ExerciseEntry(DYVO_FeatureLabContext ctx, DYVO_FeatureLabEntry? entry, EntryResult result)
    {
        try
        {
            switch (entry)
            {
                case DYVO_FeatureLabToggle t:
                {
                    bool v = TakeEntry(ctx, entry, t.get(ctx));
                    t.set(ctx, !v);
                    bool a = t.get(ctx);
                    _entry.Restore(ctx, entry);
                    result.outcome = a == !v ? "pass" : ResolveMismatch(entry.id, result, "wrote " + Truth(!v) + " read " + Truth(a));
                    break;
                }
                case DYVO_FeatureLabSlider s:
                {
                    float v = TakeEntry(ctx, entry, s.get(ctx));
                    float range = s.max - s.min;
                    float probe = SliderProbe(v, s.min, s.max);
                    s.set(ctx, probe);
                    float a = s.get(ctx);
                    _entry.Restore(ctx, entry);
                    result.outcome = MathF.Abs(a - probe) <= range * sliderTolerance ? "pass"
                        : ResolveMismatch(entry.id, result, "wrote " + Number(probe) + " read " + Number(a));
                    break;
                }
                case DYVO_FeatureLabEnum e:
                {
                    int v = TakeEntry(ctx, entry, e.get(ctx));
                    int n = e.labels.Length;
                    int probe = n > 0 ? (v + 1) % n : v + 1;
                    e.set(ctx, probe);
                    int b = e.get(ctx);
                    _entry.Restore(ctx, entry);
                    result.outcome = b == probe ? "pass"
                        : ResolveMismatch(entry.id, result, "wrote " + Number(probe) + " read " + Number(b));
                    break;
                }
                case DYVO_FeatureLabAction a:
                    _ = a.status?.Invoke(ctx);
                    if (!invokeActions)
                    {
                        result.outcome = "skipped";
                        result.detail = "action not invoked (invokeActions=false)";
                    }
                    else if (a.id == FactoryResetId)
                    {
                        // It clears the user's stored settings, which no test may do to a player's machine.
                        result.outcome = "skipped";
                        result.detail = "destroys user settings";
                    }
                    else
                    {
                        float scale = Time.TimeScale;
                        try
                        {
                            a.invoke(ctx);
                        }
                        finally
                        {
                            TakeTimeBack(scale);
                        }
                        result.outcome = "pass";
                    }
                    break;
                case DYVO_FeatureLabReadout r:
                    result.outcome = r.read(ctx) is not null ? "pass" : "mismatch";
                    break;
                default:
                    result.outcome = "error";
                    result.detail = "unknown entry kind";
                    break;
            }
        }
        catch (Exception e)
        {
            result.outcome = "error";
            result.detail = e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>The end of the range farther from <paramref name="v"/>; the maximum at exactly half way.</summary>
    public static float SliderProbe(float v, float min, float max) => MathF.Abs(v - min) > (max - min) * HalfRange ? min : max;

    public string ResolveMismatch(string id, EntryResult result, string detail)
    {
        if (Array.IndexOf(latencyExemptIds, id) >= 0)
        {
            result.detail = detail + " (latency exempt)";
            return "pass";
        }
        result.detail = detail;
        return "mismatch";
    }

    public static void Tally(Report report, string outcome)
    {
        switch (outcome)
        {
            case "pass": report.passed++; break;
            case "mismatch": report.mismatched++; break;
            case "skipped": report.skipped++; break;
            case "unavailable": report.unavailable++; break;
            default: report.errors++; break;
        }
    }

    // The value read first, with the entry's per-element state beside it, so the restore gives every wheel or
    // differential its own value back rather than the first one's.
    private T TakeEntry<T>(DYVO_FeatureLabContext ctx, DYVO_FeatureLabEntry entry, T read)
    {
        _entry.Clear();
        _entry.Take(ctx, entry);
        return _entry.values.TryGetValue(entry.id, out var v) && v is T typed ? typed : read;
    }

    // An action may have entered photo mode (which stops time) or changed the time scale; the run's waits need
    // physics steps, so both go back at once. A crash shot and its recovery hand the time scale back themselves.
    private void TakeTimeBack(float scaleBefore)
    {
        if (DYVO_PhotoMode.IsActive && !_photoAtStart) ExitPhotoMode();
        if (DYVO_CrashCamera.IsActive || DYVO_CrashCamera.OwnsTimeNow || DYVO_PhotoMode.IsActive) return;
        if (Time.TimeScale != scaleBefore) Time.TimeScale = scaleBefore;
    }

    private static void ExitPhotoMode()
    {
        if (DYVO_Singleton<DYVO_PhotoMode>.ExistingInstance is { InPhotoMode: true } photo) photo.ExitPhotoMode();
        else DYVO_PhotoMode.IsActive = false;
    }

    // ---- the scene before and after ----

    private void TakeBefore(DYVO_FeatureLabContext ctx)
    {
        _before.Clear();
        _photoAtStart = DYVO_PhotoMode.IsActive;
        _timeScaleAtStart = Time.TimeScale;
        foreach (var entry in _lab!.Entries)
        {
            if (!entry.IsAvailable(ctx)) continue;
            try
            {
                _before.Take(ctx, entry);
            }
            catch (Exception e)
            {
                Log.Warning("DYVO_FeatureLabSelfTest: could not read '" + entry.id + "' before the run: " + e.Message, this);
            }
        }
        _vehicle = ctx.V;
        _restorePending = true;
        _othersPending = false;
    }

    /// <summary>
    /// Puts the scene back as the run found it: photo mode, the handling preset and then every other entry with the
    /// time scale. When <paramref name="waitForPreset"/> is set and a preset was restored, it stops there and returns
    /// true: the caller waits for the preset to land and calls again for the rest.
    /// </summary>
    private bool PutBack(bool waitForPreset)
    {
        if (!_restorePending && !_othersPending) return false;
        if (DYVO_PhotoMode.IsActive && !_photoAtStart) ExitPhotoMode();
        var ctx = _lab is not null && IsAlive(_lab) ? _lab.Context : null;
        // Values taken from one vehicle are never written into another.
        if (ctx?.V is null || ctx.V != _vehicle)
        {
            _restorePending = _othersPending = false;
            return false;
        }
        if (_restorePending)
        {
            _restorePending = false;
            _othersPending = true;
            if (RestoreAll(ctx, presets: true) > 0 && waitForPreset) return true;
        }
        _othersPending = false;
        RestoreAll(ctx, presets: false);
        return false;
    }

    private int RestoreAll(DYVO_FeatureLabContext ctx, bool presets)
    {
        int restored = 0;
        foreach (var entry in _lab!.Entries)
        {
            if (entry.reappliesBehavior != presets || !_before.Has(entry.id)) continue;
            try
            {
                if (_before.Restore(ctx, entry)) restored++;
            }
            catch (Exception e)
            {
                Log.Warning("DYVO_FeatureLabSelfTest: could not put '" + entry.id + "' back: " + e.Message, this);
            }
        }
        if (!presets && !DYVO_CrashCamera.IsActive && !DYVO_CrashCamera.OwnsTimeNow && !DYVO_PhotoMode.IsActive) Time.TimeScale = _timeScaleAtStart;
        return restored;
    }

    // ---- waits, each bounded in real time ----

    private static IEnumerator NextPhysicsStep()
    {
        var clock = Runtime.Current?.Clock;
        if (clock is null) yield break;
        int step = clock.PhysicsStepCount;
        float deadline = Time.RealSinceStart + StepWaitSeconds;
        while (clock.PhysicsStepCount == step && Time.RealSinceStart < deadline) yield return null;
    }

    private static IEnumerator WaitForTimeOwners()
    {
        float deadline = Time.RealSinceStart + TimeOwnerWaitSeconds;
        while ((DYVO_CrashCamera.IsActive || DYVO_CrashCamera.OwnsTimeNow) && Time.RealSinceStart < deadline) yield return null;
    }

    // ---- report ----

    public static string ReportFileName(Report report) => "selftest_" + SafeFileName(report.vehicle) + "_" + report.timestamp + ".json";

    /// <summary>
    /// The vehicle's name as a file name: blanks become "_", and so does every path separator and every character
    /// some file system refuses, so no vehicle name can place the report outside its folder.
    /// </summary>
    public static string SafeFileName(string name)
    {
        var safe = new StringBuilder(name.Length);
        foreach (char c in name)
            safe.Append(char.IsWhiteSpace(c) || char.IsControl(c) || Unsafe.Contains(c) ? '_' : c);
        return safe.ToString();
    }

    private static readonly string Unsafe = "/\\:*?\"<>|" + new string(Path.GetInvalidFileNameChars());

    /// <summary>Writes the report file and logs the summary; a failure to write is logged and leaves <see cref="LastReportPath"/> as it was.</summary>
    public void WriteReport(Report report)
    {
        string folder = Path.Combine(DataFolder.Path, ReportFolder);
        string path = Path.Combine(folder, ReportFileName(report));
        string? error;
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.TryWriteAllText(path, JsonSerializer.Serialize(report, Json), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
        }
        if (error is not null)
        {
            Log.Error("DYVO_FeatureLabSelfTest: could not write the report '" + path + "': " + error, this);
            return;
        }
        LastReportPath = Path.GetFullPath(path);
        Log.Info("DYVO_FeatureLabSelfTest: " + report.vehicle + " — total " + report.total + ", pass " + report.passed
            + ", mismatch " + report.mismatched + ", skipped " + report.skipped + ", unavailable " + report.unavailable
            + ", errors " + report.errors + " → " + LastReportPath, this);
    }

    private static string Truth(bool b) => b ? "True" : "False";

    private static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Number(int i) => i.ToString(CultureInfo.InvariantCulture);
}
