using System.Text.Json;
using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// The laboratory's self test as the desktop runner sees it. Besides the report's own outcomes it checks that the
/// run left the scene as it found it: every entry's value, and every plural target's per-element state, read the
/// same after the run as before it. A mismatch, an error, a run without a vehicle or without a written report, and
/// an entry not put back each count as a failed check.
/// </summary>
public sealed class FeatureLabSelfTestRun : ISceneRun
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly DYVO_FeatureLabSelfTest _test;
    private readonly int _runsBefore;
    private readonly Dictionary<string, Reading> _before;
    private int _notRestored = -1;

    private FeatureLabSelfTestRun(DYVO_FeatureLabSelfTest test)
    {
        _test = test;
        _runsBefore = test.CompletedRuns;
        _before = DYVO_FeatureLab.Instance is { } lab ? ReadAll(lab) : new Dictionary<string, Reading>();
    }

    /// <summary>Starts the scene's self test; null when the scene has none.</summary>
    public static ISceneRun? Start(Runtime runtime)
    {
        var test = SceneObject.FindObjectOfType<DYVO_FeatureLabSelfTest>();
        if (test is null) return null;
        var run = new FeatureLabSelfTestRun(test);
        test.RunAll();
        return run;
    }

    public bool IsFinished => _test.IsDestroyed || (_test.CompletedRuns > _runsBefore && !_test.IsRunning);

    public int Passed => IsFinished && _test.LastReport is { } r ? r.passed + r.skipped : 0;

    public int Failed
    {
        get
        {
            if (!IsFinished) return 0;
            var report = _test.LastReport;
            if (report is null) return 1;
            int failed = report.mismatched + report.errors + NotRestored();
            if (report.vehicle == DYVO_FeatureLabSelfTest.NoVehicle) failed++;
            if (_test.LastReportPath is null) failed++;
            return failed;
        }
    }

    public string? ReportPath => _test.LastReportPath;

    private int NotRestored()
    {
        if (_notRestored >= 0) return _notRestored;
        _notRestored = 0;
        if (DYVO_FeatureLab.Instance is not { } lab) return _notRestored;
        var after = ReadAll(lab);
        foreach (var (id, was) in _before)
        {
            if (after.TryGetValue(id, out var now) && now.Matches(was)) continue;
            _notRestored++;
            Log.Error("DYVO_FeatureLabSelfTest: '" + id + "' was not put back: before " + was + ", after " + (now?.ToString() ?? "unreadable"));
        }
        return _notRestored;
    }

    /// <summary>
    /// One entry's reading: its value and per-element state written out, so two readings compare as text, except a
    /// slider's own value, which may settle a little by itself (a chase camera fitting itself to the car), so it
    /// compares within a hundredth of the slider's range.
    /// </summary>
    public sealed record Reading(string Text, float Number, float Tolerance)
    {
        public bool Matches(Reading other) => Text == other.Text && MathF.Abs(Number - other.Number) <= Tolerance;

        public override string ToString() => Tolerance > 0f ? Number.ToString(System.Globalization.CultureInfo.InvariantCulture) + Text : Text;
    }

    // Share of a slider's range its value may move by itself. A probe lands at least half the range away, so a
    // value not put back is far outside it.
    private const float SliderSettle = 0.01f;

    /// <summary>Every available entry's reading.</summary>
    public static Dictionary<string, Reading> ReadAll(DYVO_FeatureLab lab)
    {
        var read = new Dictionary<string, Reading>();
        var ctx = lab.Context;
        foreach (var entry in lab.Entries)
        {
            if (!entry.IsAvailable(ctx)) continue;
            try
            {
                var value = entry.CaptureValue(ctx);
                if (value is null) continue;
                var elements = entry.snapshot?.Take(ctx);
                string text = elements is null ? "" : " " + JsonSerializer.Serialize(elements, elements.GetType(), Json);
                read[entry.id] = entry is DYVO_FeatureLabSlider s
                    ? new Reading(text, (float)value, (s.max - s.min) * SliderSettle)
                    : new Reading(JsonSerializer.Serialize(value, value.GetType(), Json) + text, 0f, 0f);
            }
            catch (Exception)
            {
                // An entry that cannot be read is left out; the self test reports it as an error itself.
            }
        }
        return read;
    }
}
