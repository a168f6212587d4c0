using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// A probe whose findings are named checks: each is logged as it is made ("PASS " or "FAIL ", the name, " — ",
/// the detail) and the report lists them in order. A check whose precondition the scene lacks is recorded as
/// passed but flagged skipped, so that a caller can tell a scene that has everything from one that lacks a
/// feature; the report counts them.
/// </summary>
public abstract class DYVO_CheckProbe : DYVO_Probe
{
    public sealed class CheckResult
    {
        /// <summary>Lower-case words joined by hyphens.</summary>
        public string name = "";
        public bool pass;
        /// <summary>What was measured and what it was compared with.</summary>
        public string detail = "";
        /// <summary>The check's precondition was missing in the scene: recorded as passed, not judged.</summary>
        public bool skipped;
    }

    public sealed class ProbeReport
    {
        public bool allPass = true;
        public List<CheckResult> checks = new();
        /// <summary>Checks that were not judged for want of something in the scene.</summary>
        public int skipped;
    }

    /// <summary>The checks of the run in progress (or of the last one), in the order made.</summary>
    public List<CheckResult> results = new();

    /// <summary>Records one check and logs it; never throws, and a failure does not stop the run.</summary>
    public void Check(string name, bool pass, string detail) => Add(name, pass, detail, skipped: false);

    /// <summary>Records a check that could not be judged in this scene: passed, flagged skipped.</summary>
    public void Skip(string name, string detail) => Add(name, true, detail, skipped: true);

    private void Add(string name, bool pass, string detail, bool skipped)
    {
        results.Add(new CheckResult { name = name, pass = pass, detail = detail, skipped = skipped });
        Log.Info(Prefix + (pass ? "PASS " : "FAIL ") + name + " \u2014 " + detail, this);
    }

    /// <summary>The report of the checks so far, written to "report_" + the time stamp, with its completion line.</summary>
    public string? WriteReport()
    {
        var report = new ProbeReport();
        foreach (var c in results)
        {
            report.checks.Add(c);
            if (!c.pass) report.allPass = false;
            if (c.skipped) report.skipped++;
        }
        string? path = WriteReportFile("report_", Json.Serialize(report, indented: true));
        var lines = new List<ProbeLine>(results.Count);
        foreach (var c in results) lines.Add(new ProbeLine(c.name, c.pass, c.skipped, c.detail));
        Publish(path, report.allPass, lines);
        if (path is not null) Log.Info(Prefix + "DONE allPass=" + ProbeText.B(report.allPass) + " -> " + path, this);
        return path;
    }

    protected override void Report() => WriteReport();

    protected override void RecordAbort(string detail) => Check("run-aborted", false, "the run ended early: " + detail);
}
