using System.Collections;
using System.Globalization;
using System.Text.Json;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Tests;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>
/// The frame every probe shares, on a small probe of its own: the report's members and order, skipped checks,
/// one file per run even within a second, the guard against a second run, and the clean end of a run that throws.
/// </summary>
public class ProbeFrameTests : RuntimeTest
{
    private const float Frame = 1f / 60f;

    /// <summary>Changes time scale and step, checks, waits, and throws where it is told to.</summary>
    public sealed class DYVO_TestProbe : DYVO_CheckProbe
    {
        public bool throwInNestedSection, skipOne, failOne;
        public float foundScale, foundStep;
        private bool _changed;

        protected override IEnumerator RunBody()
        {
            results.Clear();
            foundScale = Time.TimeScale;
            foundStep = Time.FixedDeltaTime;
            _changed = true;
            Time.TimeScale = 0.3f;
            Time.FixedDeltaTime = 0.01f;
            Check("first-check", true, "made before anything can go wrong");
            if (skipOne) Skip("needs-a-decoy", "SKIPPED - no decoy");
            if (failOne) Check("failing-check", false, "3 > 2");
            yield return WaitReal(0.1f);
            yield return Section();
            Check("last-check", true, "after the section");
        }

        private IEnumerator Section()
        {
            yield return null;
            if (throwInNestedSection) throw new InvalidOperationException("the wheel fell off");
        }

        protected override void RestoreAll()
        {
            if (!_changed) return;
            _changed = false;
            Time.TimeScale = foundScale;
            Time.FixedDeltaTime = foundStep;
        }
    }

    private DYVO_TestProbe Probe(Action<DYVO_TestProbe>? setUp = null)
    {
        var probe = new SceneObject("Probe").AddComponent<DYVO_TestProbe>();
        setUp?.Invoke(probe);
        Runtime.RunFrame(Frame);
        return probe;
    }

    private void RunToEnd(DYVO_Probe probe)
    {
        probe.RunAll();
        for (int i = 0; i < 600 && probe.IsRunning; i++) Runtime.RunFrame(Frame);
        Assert.False(probe.IsRunning);
    }

    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void The_report_lists_the_checks_in_order_with_their_skipped_flag_and_count()
    {
        var probe = Probe(p => { p.skipOne = true; p.failOne = true; });
        RunToEnd(probe);

        var report = Read(probe.LastReportPath!);
        Assert.Equal(new[] { "allPass", "checks", "skipped" }, Keys(report));
        Assert.False(report.GetProperty("allPass").GetBoolean());
        Assert.Equal(1, report.GetProperty("skipped").GetInt32());
        var checks = report.GetProperty("checks").EnumerateArray().ToArray();
        Assert.Equal(new[] { "first-check", "needs-a-decoy", "failing-check", "last-check" }, checks.Select(c => c.GetProperty("name").GetString()));
        Assert.All(checks, c => Assert.Equal(new[] { "name", "pass", "detail", "skipped" }, Keys(c)));
        // A skip counts as passed, so allPass keeps its meaning; the flag tells it apart.
        Assert.True(checks[1].GetProperty("pass").GetBoolean());
        Assert.True(checks[1].GetProperty("skipped").GetBoolean());
        Assert.False(checks[0].GetProperty("skipped").GetBoolean());

        Assert.StartsWith(Path.Combine(DataDir, "DYVO_TestProbe", "report_"), probe.LastReportPath);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Info && e.Message == "DYVO_TestProbe: FAIL failing-check \u2014 3 > 2");
        Assert.Contains(Logs.Messages, m => m == "DYVO_TestProbe: DONE allPass=False -> " + probe.LastReportPath);
    }

    [Fact]
    public void Two_runs_in_the_same_second_write_two_files()
    {
        // Every name the next few seconds could give is taken, so both runs must find a name of their own.
        string folder = Path.Combine(DataDir, "DYVO_TestProbe");
        Directory.CreateDirectory(folder);
        var now = DateTime.Now;
        for (int s = -1; s <= 30; s++)
            File.WriteAllText(Path.Combine(folder, "report_" + now.AddSeconds(s).ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + ".json"), "{}");

        var probe = Probe();
        RunToEnd(probe);
        string first = probe.LastReportPath!;
        RunToEnd(probe);
        string second = probe.LastReportPath!;

        Assert.NotEqual(first, second);
        Assert.EndsWith("_2.json", first);
        Assert.True(Read(first).GetProperty("allPass").GetBoolean());
        Assert.True(Read(second).GetProperty("allPass").GetBoolean());
    }

    [Fact]
    public void An_exception_in_a_section_restores_time_and_writes_the_checks_made_so_far()
    {
        var probe = Probe(p => p.throwInNestedSection = true);
        float scale = Time.TimeScale, step = Time.FixedDeltaTime;
        probe.RunAll();
        Runtime.RunFrame(Frame);
        Assert.Equal(0.3f, Time.TimeScale);
        for (int i = 0; i < 600 && probe.IsRunning; i++) Runtime.RunFrame(Frame);

        Assert.False(probe.IsRunning);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime);
        var checks = Read(probe.LastReportPath!).GetProperty("checks").EnumerateArray().Select(c => c.GetProperty("name").GetString()).ToArray();
        Assert.Equal(new[] { "first-check", "run-aborted" }, checks);
        Assert.False(probe.LastAllPass);
        Assert.Contains(Logs.Errors, m => m.Contains("the wheel fell off"));
    }

    [Fact]
    public void A_second_run_is_refused_while_one_runs_and_the_guard_clears_when_the_report_cannot_be_written()
    {
        var probe = Probe();
        probe.RunAll();
        Runtime.RunFrame(Frame);
        probe.RunAll();
        Assert.Contains(Logs.Warnings, m => m == "DYVO_TestProbe: a run is already in progress; RunAll ignored.");

        // A file where the report folder should be: the write fails, the run still ends and time comes back.
        File.WriteAllText(Path.Combine(DataDir, "DYVO_TestProbe"), "in the way");
        Assert.ThrowsAny<IOException>(() => { for (int i = 0; i < 600; i++) Runtime.RunFrame(Frame); });
        Assert.False(probe.IsRunning);
        Assert.Null(probe.LastReportPath);
        Assert.Equal(1f, Time.TimeScale);

        File.Delete(Path.Combine(DataDir, "DYVO_TestProbe"));
        RunToEnd(probe);
        Assert.NotNull(probe.LastReportPath);
    }

    [Fact]
    public void Switching_the_probe_off_mid_run_puts_time_back()
    {
        var probe = Probe();
        probe.RunAll();
        Runtime.RunFrame(Frame);
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        probe.enabled = false;
        Assert.False(probe.IsRunning);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    /// <summary>Counts the frames a real-time wait takes while the game's clock stands still.</summary>
    private sealed class Waiter : Component
    {
        public float seconds;
        public int frames = -1;

        public void Go() => StartRoutine(Body());

        private IEnumerator Body()
        {
            int start = Time.FrameCount;
            yield return DYVO_Probe.WaitReal(seconds);
            frames = Time.FrameCount - start;
        }
    }

    [Theory]
    // A wait of 0 ends at its first step, without a frame.
    [InlineData(0f, 0, 0)]
    // 0.2 s of real time is 12 frames of 1/60 s, however the game's clock runs (it is stopped here).
    [InlineData(0.2f, 12, 13)]
    public void A_real_time_wait_counts_real_time_only(float seconds, int least, int most)
    {
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.seconds = seconds;
        Runtime.RunFrame(Frame);
        Time.TimeScale = 0f;
        waiter.Go();
        for (int i = 0; i < 30 && waiter.frames < 0; i++) Runtime.RunFrame(Frame);
        Assert.InRange(waiter.frames, least, most);
    }
}
