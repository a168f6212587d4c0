/*
 * Checks the JSON report of the behaviour bench: its full text against golden files, the encoding
 * of numbers and strings, and the files an export leaves on disk. Most tests fill a bench's result
 * list by hand from the Evaluate methods and MakeFailedResult, so no vehicle or simulation is
 * needed. Report text is then built with a fixed time stamp, which makes it comparable byte for
 * byte. Tests that change the current culture put it back in a finally block, because it would
 * otherwise leak into later code on the same thread.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.DYVO_BehaviorTest;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>
/// The behaviour bench's report: its text byte for byte against golden files kept in the repository, and the
/// value encodings it is made of, whatever the machine's language settings.
/// </summary>
public class BehaviorReportTests : RuntimeTest
{
    /// <summary>
    /// A fixed UTC time handed to BuildReportJson; with the current time the text would differ from
    /// the golden file on each run.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 3, 4, 17, 5, 9, DateTimeKind.Utc);

    // The golden files sit beside this source file; a changed report format changes them on purpose only.
    private static string Golden(string name, [CallerFilePath] string here = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "Golden", name));

    private DYVO_BehaviorTest Bench() => new SceneObject("Bench").AddComponent<DYVO_BehaviorTest>();

    /// <summary>
    /// The dictionary keeps insertion order, so metrics appear in the report in the order they are
    /// passed. A repeated key overwrites the earlier value and keeps its place.
    /// </summary>
    private static OrderedDictionary<string, float> Metrics(params (string key, float value)[] values)
    {
        var m = new OrderedDictionary<string, float>();
        foreach (var (k, v) in values) m[k] = v;
        return m;
    }

    [Fact]
    public void A_race_report_is_written_as_the_golden_file_in_a_comma_locale()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 7,42 for 7.42, so a number formatted with the current culture would break
        // the match with the golden file.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var bench = Bench();
            bench.RecordRun("DemoCar", "demo/StabilityTest", new DYVO_Settings.BehaviorType { behaviorName = "Race", differentialType = DYVO_Differential.DifferentialType.Limited });
            bench.results.Add(bench.EvaluateAccel(true, 7.42f, 0.25f, 3));
            bench.results.Add(MakeFailedResult(Suite.Race, "Brake_100_0", "Could not reach 100 km/h", "Vehicle peaked at 85 km/h within 12 s; brake test aborted."));
            bench.results.Add(EvaluateSkidpad(1.05f, 4.02f, 198, 200));
            // A figure that is not a number is written as null: the document stays valid JSON.
            bench.results.Add(new TestResult(Suite.Race, "Slalom", false, "Lost \"forward\" momentum\t\\", "Odd\u0001text",
                Metrics(("peakYawRate_degps", float.NaN), ("endLocalVx_mps", -3.25f), ("tiny", 1e-7f), ("negativeTiny", -1e-7f), ("big", float.PositiveInfinity))));
            bench.results.Add(EvaluateThrottleOnCorner(29.7f, 24.8f));
            Assert.Equal(Golden("behavior_race.json"), bench.BuildReportJson(Suite.Race, Stamp));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_drift_report_without_a_preset_writes_behavior_null_and_an_aborted_result_with_empty_metrics()
    {
        var bench = Bench();
        // A null preset stands for a run without a behaviour; the report still has to be written,
        // with null in that place.
        bench.RecordRun("(none)", "demo/StabilityTest", null);
        bench.results.Add(EvaluateDriftInitiate(46.1f, 1.25f));
        bench.results.Add(MakeFailedResult(Suite.Drift, "DriftSustain", "Could not reach 70 km/h", "Vehicle peaked at 58 km/h."));
        bench.results.Add(EvaluateTransitionSDrift(true, 1.72f, 42.9f));
        Assert.Equal(Golden("behavior_drift.json"), bench.BuildReportJson(Suite.Drift, Stamp));
    }

    /// <summary>
    /// The cases cover rounding at the sixth decimal (0.1234567 becomes 0.123457), tiny values of
    /// either sign that become a plain 0 without a minus, and non-finite values, for which JSON has
    /// no number.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(2f, "2")]
    [InlineData(-3.25f, "-3.25")]
    [InlineData(1e-7f, "0")]
    [InlineData(-1e-7f, "0")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.1234567f, "0.123457")]
    [InlineData(float.NaN, "null")]
    [InlineData(float.NegativeInfinity, "null")]
    public void Numbers_have_a_point_at_most_six_decimals_and_no_grouping_in_any_locale(float value, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // French uses a decimal comma and groups digits with a space, so both would show up in the
        // output if the current culture were used.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            Assert.Equal(expected, JsonFloat(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Texts_escape_quotes_backslashes_and_control_characters_and_keep_degrees_and_greek_letters()
    {
        Assert.Equal("\"a\\tb\\\"c\\\\d\\u0001e\\n\\r\"", JsonStr("a\tb\"c\\d\u0001e\n\r"));
        // Characters outside ASCII stay as they are; only the quotes around the text are added.
        Assert.Equal("\"Δyaw +4 °, |β|\"", JsonStr("Δyaw +4 °, |β|"));
        Assert.Equal("null", JsonStr(null));
    }

    [Fact]
    public void The_results_of_both_suites_export_as_the_race_suite_and_no_results_write_no_file()
    {
        var bench = Bench();
        bench.results.Add(EvaluateDriftInitiate(46f, 1f));
        Assert.Equal(Suite.Drift, bench.SuiteOfResults());
        // The race result goes in front of the drift result, and the mixed list then counts as
        // Race.
        bench.results.Insert(0, EvaluateSlalom(40f, 20f));
        Assert.Equal(Suite.Race, bench.SuiteOfResults());

        bench.results.Clear();
        // With an empty list the export writes a note in place of a path and does not even create
        // the report folder.
        bench.ExportReport(Suite.Race);
        Assert.Equal("(no results)", bench.lastReportPath);
        Assert.False(Directory.Exists(Path.Combine(DataDir, ReportFolder)));
    }

    [Fact]
    public void Two_exports_within_one_second_keep_both_files()
    {
        var bench = Bench();
        bench.results.Add(EvaluateSlalom(40f, 20f));
        bench.ExportReport(Suite.Race);
        string first = bench.lastReportPath;
        // The clock may or may not move on to the next second between the two exports, so the
        // pattern below accepts the name with or without the _2 suffix. What must hold in both
        // cases is that the paths differ and both files exist.
        bench.ExportReport(Suite.Race);
        string second = bench.lastReportPath;
        Assert.NotEqual(first, second);
        Assert.True(File.Exists(first) && File.Exists(second));
        // Both are whole reports; the second named with a count when it fell in the same second.
        Assert.StartsWith("{\n", File.ReadAllText(second));
        Assert.Matches(@"dyvo_behavior_race_\d{8}_\d{6}(_2)?\.json$", second);
        Assert.Contains(Logs.Messages, m => m.StartsWith("[DYVO_BehaviorTest] Exported Race report (1 tests) to: ", StringComparison.Ordinal));
    }
}
