/*
 * Draws the stability bench's on-screen controls and turns button presses into runs. On each GUI
 * call OnImmediateGui makes sure the styles exist, then draws three areas that share them. The
 * controls call RunTest and RunAllTests and may empty the results list; telemetry reads the live
 * vehicle instead of recorded samples, so it also shows values between tests; the results area
 * lists the verdicts gathered so far.
 */
using Dyvo.Platform;
using Dyvo.Platform.Panels;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Diagnostics;

// The bench's panel, in screen pixels: controls on the left, live telemetry at the top right, results below.
public partial class DYVO_StabilityTest
{
    private const float ColumnWidth = 270f;
    private const float TelemetryHeight = 200f;
    private const float Margin = 10f;
    /// <summary>
    /// Margin + ColumnWidth + Margin = 10 + 270 + 10; the 300 taken off the screen width below is
    /// this plus one right margin, so all of them change together.
    /// </summary>
    private const float RightX = 290f;

    [NotAuthored] private BenchStyles? _styles;

    /// <summary>
    /// Order must follow TestType, since a button's index is cast to it: index 2, "ABS", starts
    /// TestType.ABS.
    /// </summary>
    private static readonly string[] TestButtons = { "Oversteer (ESP)", "Understeer (ESP)", "ABS", "TCS" };

    protected override void OnImmediateGui()
    {
        // Must come first, as the draw methods use _styles without a null check.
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
        Gui.Label("DYVO Stability Test", s.title);
        Gui.Space(10);
        BenchPanel.VehicleChooser(this, s, 30f);
        Gui.Space(15);
        Gui.Label("Tests", s.header);
        Gui.Space(5);
        // Greys out only the test buttons; it is set back to true after them so that the controls
        // below stay usable during a run.
        Gui.Enabled = !testRunning && Alive is not null;
        for (int i = 0; i < TestButtons.Length; i++)
            if (Gui.Button(TestButtons[i], 0f, 28f)) RunTest((TestType)i);
        Gui.Space(5);
        if (Gui.Button("Run All Tests", 0f, 32f)) RunAllTests();
        Gui.Enabled = true;
        Gui.Space(15);
        BenchPanel.FreeDriveButton(this, 28f);
        Gui.Space(10);
        BenchPanel.Status(this, s);
        Gui.Space(10);
        if (Gui.Button("Clear Results")) results.Clear();
        Gui.EndArea();
    }

    private void DrawTelemetry()
    {
        var s = _styles!;
        Gui.BeginArea(new Rect(RightX, Margin, Screen.width - 300f, TelemetryHeight), s.box);
        Gui.Space(3);
        Gui.Label("Live Telemetry", s.title);
        if (Alive is not { Stability: { } stability } car)
        {
            Gui.Label("No vehicle", s.label);
            Gui.EndArea();
            return;
        }
        Gui.BeginRow();
        Gui.Label("Speed: " + Fixed(car.absoluteSpeed, 0) + " km/h", s.label, 130f);
        Gui.Label("Drift: " + Fixed(SlipAngle(car), 1) + "°", s.label, 110f);
        Gui.Label("Yaw: " + Fixed(YawRate(car), 1) + "°/s", s.label, 110f);
        Gui.Label("Steer: " + Fixed(car.steerAngle, 1) + "°", s.label);
        Gui.EndRow();
        BenchPanel.AssistFlags(stability, s);
        Gui.Space(5);
        BenchPanel.WheelTable(stability, s);
        Gui.EndArea();
    }

    private void DrawResults()
    {
        var s = _styles!;
        // 10 + 200 + 10 = 220, one margin below the telemetry area.
        float top = Margin + TelemetryHeight + Margin;
        Gui.BeginArea(new Rect(RightX, top, Screen.width - 300f, Screen.height - top - Margin), s.box);
        Gui.Space(3);
        Gui.Label("Test Results", s.title);
        if (results.Count == 0)
        {
            Gui.Label("No tests run yet. Select a test from the left panel.", s.smallLabel);
            // The early exit must close the area too, to keep begin and end calls paired.
            Gui.EndArea();
            return;
        }
        // The returned offset is stored so that the scroll position carries over to the next draw.
        resultsScroll = Gui.BeginScroll(resultsScroll);
        foreach (var r in results) BenchPanel.ResultRow(r.passed, r.name + ": " + r.summary, r.detail, s, 5f);
        Gui.EndScroll();
        Gui.EndArea();
    }
}
