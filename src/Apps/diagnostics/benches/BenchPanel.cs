using Dyvo.Platform.Panels;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The pieces every bench panel draws the same way: the vehicle chooser, the status line, the assist flags,
/// the wheel table, the free-drive button and the pass and fail rows of the results.
/// </summary>
public static class BenchPanel
{
    private const float ArrowWidth = 30f;
    private const float FlagWidth = 80f;
    private const float WheelColumn = 40f;
    private const float ValueColumn = 75f;
    private const float SlipWarning = 0.3f;      // |slip| above which a wheel cell turns red
    private const float BrakeWarning = 10f;      // N m above which a brake cell is highlighted
    private const float MarkWidth = 50f;

    private static string Fixed(float value, int decimals) => DrivingBench.Fixed(value, decimals);

    /// <summary>
    /// "Vehicle", then "&lt;", the selected template's name and "&gt;" (the arrows wrap and do nothing while a
    /// test runs), <paramref name="extra"/>, and "Spawn Vehicle"; nothing without a registry or templates.
    /// </summary>
    public static void VehicleChooser(DrivingBench bench, BenchStyles styles, float spawnHeight, Action? extra = null)
    {
        int count = DYVO_DemoVehicles.Instance?.vehicles?.Length ?? 0;
        if (count == 0) return;
        Gui.Label("Vehicle", styles.header);
        // The name fills what the two arrows and their gaps leave of the row.
        float nameWidth = MathF.Max(1f, Gui.AvailableWidth - 2f * ArrowWidth - 12f);
        Gui.BeginRow();
        bool previous = Gui.Button("<", ArrowWidth);
        Gui.Label(DrivingBench.TemplateName(Math.Clamp(bench.selectedVehicleIndex, 0, count - 1)) ?? "---", styles.header, nameWidth);
        bool next = Gui.Button(">", ArrowWidth);
        Gui.EndRow();
        if (!bench.testRunning)
        {
            int index = Math.Clamp(bench.selectedVehicleIndex, 0, count - 1);
            if (previous) bench.selectedVehicleIndex = (index + count - 1) % count;
            if (next) bench.selectedVehicleIndex = (index + 1) % count;
        }
        extra?.Invoke();
        Gui.Enabled = !bench.testRunning;
        if (Gui.Button("Spawn Vehicle", 0f, spawnHeight)) bench.SpawnVehicle();
        Gui.Enabled = true;
    }

    /// <summary>"Enable Free Drive" or "Disable Free Drive", greyed while a test runs.</summary>
    public static void FreeDriveButton(DrivingBench bench, float height)
    {
        Gui.Enabled = !bench.testRunning;
        if (Gui.Button(bench.freeDriveMode ? "Disable Free Drive" : "Enable Free Drive", 0f, height)) bench.ToggleFreeDrive();
        Gui.Enabled = true;
    }

    /// <summary>"Status:" and the status line, highlighted while a test runs.</summary>
    public static void Status(DrivingBench bench, BenchStyles styles)
    {
        Gui.Label("Status:", styles.header);
        Gui.Label(bench.testStatus, bench.testRunning ? styles.active : styles.label);
    }

    /// <summary>A flag name followed by "ON" (highlighted) or "off".</summary>
    public static void Flag(string name, bool on, BenchStyles styles, float width = FlagWidth) =>
        Gui.Label(name + (on ? "ON" : "off"), on ? styles.active : styles.smallLabel, width);

    /// <summary>The row "ESP: ", "ABS: ", "TCS: " with their engaged flags.</summary>
    public static void AssistFlags(DYVO_Stability stability, BenchStyles styles)
    {
        Gui.BeginRow();
        Flag("ESP: ", stability.ESPEngaged, styles);
        Flag("ABS: ", stability.ABSEngaged, styles);
        Flag("TCS: ", stability.TCSEngaged, styles);
        Gui.EndRow();
    }

    /// <summary>Slips and torques of the four wheels, read live; zeros without a stability part or a wheel.</summary>
    public static void WheelTable(DYVO_Stability? stability, BenchStyles styles)
    {
        Gui.BeginRow();
        Gui.Label("Wheel", styles.smallLabel, WheelColumn);
        Gui.Label("Fwd Slip", styles.smallLabel, ValueColumn);
        Gui.Label("Side Slip", styles.smallLabel, ValueColumn);
        Gui.Label("Brake Nm", styles.smallLabel, ValueColumn);
        Gui.Label("Motor Nm", styles.smallLabel, ValueColumn);
        Gui.EndRow();
        for (int i = 0; i < 4; i++)
        {
            var wheel = stability is null ? null : DrivingBench.Wheel(stability, i);
            float forward = wheel?.ForwardSlip ?? 0f, sideways = wheel?.SidewaysSlip ?? 0f;
            float brake = wheel?.PhysicsWheel?.brakeTorque ?? 0f, motor = wheel?.PhysicsWheel?.motorTorque ?? 0f;
            Gui.BeginRow();
            Gui.Label(DrivingBench.WheelNames[i], styles.label, WheelColumn);
            Gui.Label(Fixed(forward, 3), SlipStyle(forward, styles), ValueColumn);
            Gui.Label(Fixed(sideways, 3), SlipStyle(sideways, styles), ValueColumn);
            Gui.Label(Fixed(brake, 0), brake > BrakeWarning ? styles.active : styles.label, ValueColumn);
            Gui.Label(Fixed(motor, 0), styles.label, ValueColumn);
            Gui.EndRow();
        }
    }

    /// <summary>The style of a slip cell: red beyond the warning slip.</summary>
    public static PanelStyle SlipStyle(float slip, BenchStyles styles) => MathF.Abs(slip) > SlipWarning ? styles.fail : styles.label;

    /// <summary>"[PASS]" or "[FAIL]", the line of text beside it and the detail, indented, under it.</summary>
    public static void ResultRow(bool passed, string line, string detail, BenchStyles styles, float spaceAfter)
    {
        Gui.BeginRow();
        Gui.Label(passed ? "[PASS]" : "[FAIL]", passed ? styles.pass : styles.fail, MarkWidth);
        Gui.Label(line, styles.label);
        Gui.EndRow();
        Gui.Label("    " + detail, styles.smallLabel);
        Gui.Space(spaceAfter);
    }
}
