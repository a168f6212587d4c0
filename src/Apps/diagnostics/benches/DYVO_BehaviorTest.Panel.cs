using Dyvo.Platform;
using Dyvo.Platform.Panels;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Diagnostics;

// The bench's only interface: the control column on the left, live telemetry at the top right and the results
// below it, redrawn from the bench's fields at every drawing.
public partial class DYVO_BehaviorTest
{
    private const float ColumnWidth = 290f;
    private const float TelemetryHeight = 220f;
    private const float Margin = 10f;

    [NotAuthored] private BenchStyles? _styles;

    protected override void OnImmediateGui()
    {
        InitStyles();
        DrawControlPanel();
        DrawTelemetry();
        DrawResults();
    }

    private void InitStyles() => _styles ??= BenchStyles.Compact();

    private void DrawControlPanel()
    {
        var s = _styles!;
        Gui.BeginArea(new Rect(Margin, Margin, ColumnWidth, Screen.height - 2f * Margin), s.box);
        Gui.Space(5);
        Gui.Label("DYVO Behavior Test", s.title);
        Gui.Space(8);
        Gui.Label("Active Behavior:", s.header);
        Gui.Label(GetActiveBehaviorName(), s.active);
        Gui.Space(8);
        BenchPanel.VehicleChooser(this, s, 28f);

        Gui.Space(12);
        Gui.Label("Suites", s.header);
        Gui.Space(4);
        bool idle = !testRunning;
        Gui.Enabled = idle;
        autoSwitchPresetPerSuite = Gui.Toggle(autoSwitchPresetPerSuite, " Auto-switch preset per suite");
        Gui.Enabled = idle && autoSwitchPresetPerSuite;
        racePresetName = PresetField("Race:", racePresetName, s);
        driftPresetName = PresetField("Drift:", driftPresetName, s);
        Gui.Space(4);
        Gui.Enabled = idle && Alive is not null;
        if (Gui.Button("Run Race Suite", 0f, 32f)) RunSuite(Suite.Race);
        if (Gui.Button("Run Drift Suite", 0f, 32f)) RunSuite(Suite.Drift);
        Gui.Enabled = true;
        Gui.Space(8);
        if (Gui.Button("Stop", 0f, 24f)) StopActiveTest();
        Gui.Enabled = idle;
        if (Gui.Button("Respawn", 0f, 24f)) SpawnVehicle();
        Gui.Enabled = true;
        Gui.Space(10);
        BenchPanel.FreeDriveButton(this, 24f);

        Gui.Space(10);
        BenchPanel.Status(this, s);
        Gui.Space(6);
        if (Gui.Button("Clear Results")) results.Clear();

        Gui.Space(8);
        Gui.Label("Report Export", s.header);
        autoExportOnSuiteComplete = Gui.Toggle(autoExportOnSuiteComplete, " Auto-export JSON on suite complete");
        Gui.Enabled = idle && results.Count > 0;
        if (Gui.Button("Export Now (JSON)", 0f, 24f)) TryExport(SuiteOfResults());
        Gui.Enabled = true;
        if (!string.IsNullOrEmpty(lastReportPath))
        {
            Gui.Label("Last:", s.smallLabel);
            Gui.Label(lastReportPath, s.smallLabel);
            if (Gui.Button("Copy Path to Clipboard", 0f, 22f)) Gui.CopyToClipboard(lastReportPath);
        }

        Gui.Space(8);
        Gui.Label("Reminders:", s.smallLabel);
        Gui.Label("- Use signed yaw + slip angle.", s.smallLabel);
        Gui.Label("- Strong provocation only.", s.smallLabel);
        Gui.Label("- Confirm preset before run.", s.smallLabel);
        Gui.EndArea();
    }

    private static string PresetField(string label, string? name, BenchStyles s)
    {
        Gui.BeginRow();
        Gui.Label(label, s.smallLabel, 40f);
        string edited = Gui.TextField(name ?? "");
        Gui.EndRow();
        return edited;
    }

    /// <summary>The suite every result shares; results of both suites export as the race suite.</summary>
    public Suite SuiteOfResults()
    {
        if (results.Count == 0) return Suite.Race;
        var first = results[0].suite;
        foreach (var r in results) if (r.suite != first) return Suite.Race;
        return first;
    }

    private void DrawTelemetry()
    {
        var s = _styles!;
        Gui.BeginArea(new Rect(310f, Margin, Screen.width - 320f, TelemetryHeight), s.box);
        Gui.Space(3);
        Gui.Label("Live Telemetry", s.title);
        if (Alive is not { } car)
        {
            Gui.Label("No vehicle", s.label);
            Gui.EndArea();
            return;
        }
        float yawRate = YawRate(car);
        float lateralG = car.absoluteSpeed / 3.6f * (yawRate / DegreesPerRadian) / Gravity;
        Gui.BeginRow();
        Gui.Label("Speed: " + Fixed(car.absoluteSpeed, 0) + " km/h", s.label, 140f);
        Gui.Label("β: " + Fixed(SlipAngle(car), 1) + "°", s.label, 110f);
        Gui.Label("Yaw: " + Fixed(yawRate, 1) + "°/s", s.label, 120f);
        Gui.Label("LatG: " + Fixed(lateralG, 2) + " g", s.label);
        Gui.EndRow();
        if (car.Stability is { } stability) BenchPanel.AssistFlags(stability, s);
        Gui.Space(5);
        BenchPanel.WheelTable(car.Stability, s);
        Gui.EndArea();
    }

    private void DrawResults()
    {
        var s = _styles!;
        float top = Margin + TelemetryHeight + Margin;
        Gui.BeginArea(new Rect(310f, top, Screen.width - 320f, Screen.height - top - Margin), s.box);
        Gui.Space(3);
        Gui.Label("Test Results", s.title);
        if (results.Count == 0)
        {
            Gui.Label("No tests run yet. Run a suite from the left panel.", s.smallLabel);
            Gui.EndArea();
            return;
        }
        int passed = 0;
        foreach (var r in results) if (r.passed) passed++;
        Gui.Label(passed + " / " + results.Count + " passed", passed == results.Count ? s.pass : s.fail);
        Gui.Space(4);
        resultsScroll = Gui.BeginScroll(resultsScroll);
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            if (i == 0 || r.suite != results[i - 1].suite)
            {
                Gui.Space(4);
                Gui.Label(r.suite + " suite", s.header);
            }
            BenchPanel.ResultRow(r.passed, r.testName + ": " + r.summary, r.detail, s, 3f);
        }
        Gui.EndScroll();
        Gui.EndArea();
    }
}
