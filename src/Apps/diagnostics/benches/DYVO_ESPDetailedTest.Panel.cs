/*
 * Draws the bench's immediate-mode panel and passes its clicks on to the test runner.
 * OnImmediateGui works out the scale and reference size, refreshes the graph images when their
 * interval has passed, then draws the controls, telemetry, graphs and results in that order. The
 * draw methods depend on the styles and reference size it has just set, so they are not meant to
 * be called on their own. The controls change the same fields that decide what the later sections
 * show.
 */
using Dyvo.Platform;
using Dyvo.Platform.Panels;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Diagnostics;

// The panel, laid out on a 1080-unit-high reference screen and scaled to the real one through the panels'
// drawing scale: controls on the left, live telemetry, the four graphs and the results on the right.
public partial class DYVO_ESPDetailedTest
{
    public const float UI_REFERENCE_HEIGHT = 1080f;
    /// <summary>
    /// Reached on screens under 540 pixels high. From there the reference height shrinks instead:
    /// 400 pixels give 400 / 0.5 = 800 units, so the lower sections lose room.
    /// </summary>
    private const float MinUiScale = 0.5f;
    private const float Margin = 10f;
    private const float ColumnWidth = 310f;
    /// <summary>
    /// Left margin 10 + column 310 + gap 10 = 330; a wider control column needs this moved too.
    /// </summary>
    private const float RightX = 330f;
    private const float TelemetryHeight = 160f;
    /// <summary>
    /// Telemetry ends at 10 + 160 = 170, plus a gap of 10. The graphs then end at 180 + 348 = 528,
    /// which is why the results start at 536 below them.
    /// </summary>
    private const float GraphsTop = 180f;
    private const float GraphsHeight = 348f;
    private const float ResultsTopWithGraphs = 536f;

    [NotAuthored] private BenchStyles? _styles;
    [NotAuthored] private float _uiScale = 1f, _uiRefW = 1920f, _uiRefH = 1080f;

    /// <summary>
    /// The position in this array is cast to DetailedTestType when a button is clicked, so the
    /// order here must match the enum's values.
    /// </summary>
    private static readonly string[] ScenarioButtons =
    {
        "1. Hysteresis", "2. Sideslip Spin Risk", "3. Sport vs Normal", "4. Preserve Speed (f=0 vs f=1)",
        "5. Spin Recovery", "6. ISO 3888 Moose", "7. Skidpad", "8. Lift-off Oversteer",
    };

    /// <summary>The scale the panel last drew at, screen pixels per reference unit.</summary>
    public float UiScale => _uiScale;

    /// <summary>Scale and reference size of the panel for a screen of the given pixels.</summary>
    public static (float scale, float width, float height) PanelScale(int screenWidth, int screenHeight)
    {
        // Height alone sets the scale and the width follows from it: 2560 x 1440 gives 1440 / 1080
        // = 1.333 and a reference area of 1920 x 1080.
        float scale = MathF.Max(MinUiScale, screenHeight / UI_REFERENCE_HEIGHT);
        return (scale, screenWidth / scale, screenHeight / scale);
    }

    protected override void OnImmediateGui()
    {
        _styles ??= new BenchStyles(20f, 16f, 14f, 14f, 12f, 12f);
        (_uiScale, _uiRefW, _uiRefH) = PanelScale(Screen.width, Screen.height);
        float previous = Gui.Scale;
        // Gui.Scale outlives this call, so the finally block puts the previous value back even
        // when a draw method throws.
        Gui.Scale = _uiScale;
        try
        {
            // Redrawing the images on the processor is costly, so it is limited by
            // graphRebuildInterval rather than done on each GUI call. It goes on while the graphs
            // are hidden, so they are current when switched on.
            if (Now - lastGraphRebuildTime >= graphRebuildInterval)
            {
                UpdateGraphTextures();
                lastGraphRebuildTime = Now;
            }
            // Comes first so that a toggle or Clear Results takes effect in the sections drawn
            // later in this same pass.
            DrawControlPanel();
            if (showTelemetry) DrawTelemetry();
            if (showGraphs) DrawGraphs();
            DrawResults();
        }
        finally
        {
            Gui.Scale = previous;
        }
    }

    private void DrawControlPanel()
    {
        var s = _styles!;
        Gui.BeginArea(new Rect(Margin, Margin, ColumnWidth, _uiRefH - 2f * Margin), s.box);
        Gui.Space(5);
        Gui.Label("DYVO ESP Detailed Test", s.title);
        Gui.Space(6);
        BenchPanel.VehicleChooser(this, s, 28f, () => Gui.Label("Drivetrain: " + GetDrivetrainLabel(), s.smallLabel));
        Gui.Space(10);
        Gui.Label("ESP V2 Tests", s.header);
        // Greys out the scenario buttons while a test runs or no vehicle is alive. It must be set
        // back to true below, or STOP Test and the toggles would be dead during a run.
        Gui.Enabled = !testRunning && Alive is not null;
        for (int i = 0; i < ScenarioButtons.Length; i++)
            if (Gui.Button(ScenarioButtons[i], 0f, 24f)) RunTest((DetailedTestType)i);
        Gui.Space(4);
        if (Gui.Button("Run All Detailed Tests", 0f, 30f)) RunAllTests();
        Gui.Enabled = true;
        if (testRunning && Gui.Button("STOP Test", 0f, 24f)) StopCurrentTest();
        Gui.Space(8);
        BenchPanel.FreeDriveButton(this, 24f);
        showGraphs = Gui.Toggle(showGraphs, " Graphs");
        showTelemetry = Gui.Toggle(showTelemetry, " Telemetry");
        autoExportCsvOnTestComplete = Gui.Toggle(autoExportCsvOnTestComplete, " Auto CSV on test");
        Gui.Space(4);
        if (Gui.Button("Export samples to CSV")) TryExportCsv("manual");
        if (!string.IsNullOrEmpty(lastCsvPath)) Gui.Label("Saved: " + lastCsvPath, s.smallLabel);
        Gui.Space(8);
        BenchPanel.Status(this, s);
        Gui.Space(8);
        if (Gui.Button("Clear Results")) results.Clear();
        Gui.EndArea();
    }

    private void DrawTelemetry()
    {
        var s = _styles!;
        Gui.BeginArea(new Rect(RightX, Margin, _uiRefW - RightX - Margin, TelemetryHeight), s.box);
        Gui.Space(3);
        Gui.Label("Live Telemetry (ESP V2)", s.title);
        // Needs both a live vehicle and its stability part; with either missing the text reads "No
        // vehicle". The early return closes the area itself, since BeginArea and EndArea must stay
        // paired.
        if (Alive is not { Stability: { } st } car)
        {
            Gui.Label("No vehicle", s.label);
            Gui.EndArea();
            return;
        }
        Gui.BeginRow();
        Gui.Label("Speed: " + Fixed(car.absoluteSpeed, 0) + " km/h", s.label, 130f);
        Gui.Label("Drift: " + Fixed(SlipAngle(car), 1) + " deg", s.label, 110f);
        Gui.Label("Steer: " + Fixed(car.steerAngle, 1) + " deg", s.label, 120f);
        Gui.Label("Drivetrain: " + GetDrivetrainLabel(), s.label, 120f);
        Gui.EndRow();
        Gui.BeginRow();
        Gui.Label("Yaw Actual: " + Fixed(st.debugYawActualDegS, 1) + " deg/s", s.label, 150f);
        Gui.Label("Yaw Ref: " + Fixed(st.debugYawRefDegS, 1) + " deg/s", s.label, 130f);
        // Compares the size of the error, so -6 deg/s against a deadband of 4 turns to the fail
        // style just as +6 does.
        Gui.Label("Yaw Err: " + Fixed(st.debugYawErrorDegS, 1) + " deg/s", MathF.Abs(st.debugYawErrorDegS) > st.espDeadband ? s.fail : s.label, 140f);
        Gui.Label("Mode: " + st.espMode, s.label);
        Gui.EndRow();
        Gui.BeginRow();
        Gui.Label("beta: " + Fixed(st.debugSideslipAngleDeg, 1) + " deg", MathF.Abs(st.debugSideslipAngleDeg) > st.sideslipMaxAngle ? s.fail : s.label, 130f);
        Gui.Label("dbeta/dt: " + Fixed(st.debugSideslipRateDegS, 1) + " deg/s", MathF.Abs(st.debugSideslipRateDegS) > st.sideslipMaxRate ? s.fail : s.label, 160f);
        BenchPanel.Flag("ESP: ", st.ESPEngaged, s, 70f);
        BenchPanel.Flag("IND: ", st.ESPIndicatorEngaged, s, 70f);
        BenchPanel.Flag("ABS: ", st.ABSEngaged, s, 70f);
        BenchPanel.Flag("TCS: ", st.TCSEngaged, s, 70f);
        Gui.EndRow();
        Gui.BeginRow();
        Gui.Label("Classify: " + (st.debugIsOversteer ? "OVERSTEER" : "understeer"), st.debugIsOversteer ? s.fail : s.smallLabel, 170f);
        int wheel = st.debugActiveWheelIndex;
        // The index is checked against 0 to 3 before it is used on WheelNames, so -1 reads "none".
        Gui.Label("ESP wheel: " + (wheel is >= 0 and < 4 ? WheelNames[wheel] : "none"), wheel < 0 ? s.smallLabel : s.active, 120f);
        Gui.Label("Deadband: " + Fixed(st.espDeadband, 1) + "/" + Fixed(st.espDeactivationDeadband, 1) + " deg/s", s.smallLabel, 180f);
        Gui.Label("Intensity: " + Fixed(st.ESPIntensity, 2) + " | Preserve: " + Fixed(st.preserveSpeedFactor, 2), s.smallLabel);
        Gui.EndRow();
        Gui.EndArea();
    }

    private void DrawGraphs()
    {
        var s = _styles!;
        Gui.BeginArea(new Rect(RightX, GraphsTop, _uiRefW - RightX - Margin, GraphsHeight), s.box);
        Gui.Space(3);
        Gui.Label("Live Graphs (yellow=yaw actual, orange=yaw ref, red=yaw err | cyan=beta, magenta=dbeta | green/orange/blue bars | red=max ESP brake)", s.graphLabel);
        DrawOneGraph("Yaw rate (deg/s)", graphYawTex, GraphH);
        DrawOneGraph("Sideslip beta / rate", graphSideslipTex, GraphH);
        DrawOneGraph("Engagement (ESP / Indicator / Oversteer)", graphEngagementTex, GraphH);
        DrawOneGraph("Max ESP brake torque (Nm)", graphBrakeTex, GraphH);
        Gui.EndArea();
    }

    private void DrawOneGraph(string title, Texture2D? texture, float height)
    {
        Gui.Label(title, _styles!.smallLabel);
        // A missing texture leaves a blank of the same height, so the graphs below keep their
        // places.
        if (EngineObject.IsAlive(texture)) Gui.Texture(texture!, GraphW, height);
        else Gui.Space(height);
    }

    private void DrawResults()
    {
        var s = _styles!;
        // With the graphs hidden the results move up into their place, from 536 to 180. Hiding the
        // telemetry moves nothing.
        float top = showGraphs ? ResultsTopWithGraphs : GraphsTop;
        Gui.BeginArea(new Rect(RightX, top, _uiRefW - RightX - Margin, _uiRefH - top - Margin), s.box);
        Gui.Space(3);
        Gui.Label("Test Results", s.title);
        if (results.Count == 0)
        {
            Gui.Label("No tests run yet. Pick one from the left or click Run All Detailed Tests.", s.smallLabel);
            Gui.EndArea();
            return;
        }
        // The returned position has to be stored and passed in again on the next call, or the list
        // would not stay scrolled.
        resultsScroll = Gui.BeginScroll(resultsScroll);
        foreach (var r in results) BenchPanel.ResultRow(r.passed, r.name + ": " + r.summary, r.detail, s, 4f);
        Gui.EndScroll();
        Gui.EndArea();
    }
}
