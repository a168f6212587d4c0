/*
 * Lays out a telemetry panel in code and connects its labels and graphs to the components that
 * feed them. Build makes the hidden root, fills DYVO_Telemetry with labels from Row, then calls
 * Graph twice for a graph and the driver bound to it. Everything on the panel is positioned from
 * its top left corner by fixed offsets, so a change to one block has to be checked against its
 * neighbours. TelemetryKey, on an object of its own, switches the root on and off.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The test track's telemetry overlay, toggled with G: the vehicle's aids, speeds, gear and inputs, four wheel
/// columns, and two live graphs (inputs, and acceleration in g). Hidden at start.
/// </summary>
public static class TelemetryOverlay
{
    /// <summary>
    /// Handles to what Build made. Build assigns each field before returning, so the null! values
    /// are not seen by its callers.
    /// </summary>
    public sealed class Parts
    {
        public SceneObject Root = null!;
        public DYVO_Telemetry Telemetry = null!;
        public DYVO_UIGraph Inputs = null!, GForce = null!;
        public DYVO_UIGraphDriver InputsDriver = null!, GForceDriver = null!;
    }

    /// <summary>
    /// Sets row spacing, label height and the graphs' offset below their headings. The 19 rows of
    /// the left column start 14 down and end at 14 + 19 * 16 = 318, inside the panel's 420.
    /// </summary>
    private const int RowHeight = 16;
    private static readonly Color Dim = new(0.62f, 0.64f, 0.7f, 1f);

    public static Parts Build()
    {
        var parts = new Parts();
        var canvas = DefaultControls.CreateCanvas("DYVO_TelemetryCanvas", new Vector2(1280, 720), match: 0.5f, sortingOrder: 15);
        var panel = DefaultControls.CreatePanel("Telemetry", canvas.Transform, new Color(0.03f, 0.035f, 0.05f, 0.82f));
        panel.sprite = DrivingSprites.RoundedPanel();
        panel.type = ImageType.Sliced;
        panel.raycastTarget = false;
        DefaultControls.Place(panel.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(830f, 420f), new Vector2(0f, 30f));
        var root = panel.SceneObject;
        // Switched off before any component is added and left off for the key to show. The
        // telemetry and graph components sit on or under this object, so they go inactive with it.
        root.SetActive(false);
        parts.Root = root;
        var t = panel.Transform;

        var telemetry = root.AddComponent<DYVO_Telemetry>();
        parts.Telemetry = telemetry;
        int row = 0;
        // Each call makes the next label down, so the order of the assignments is the order on
        // screen: ABS takes row 0 and clutch_V row 18. A label inserted between them pushes the
        // later ones down.
        Text V() => Row(t, 20f, row++, 210f);
        telemetry.ABS = V(); telemetry.ESP = V(); telemetry.TCS = V();
        telemetry.wheelSpeed = V(); telemetry.physicalSpeed = V(); telemetry.engineRPM = V(); telemetry.gear = V();
        telemetry.finalTorque = V(); telemetry.controllable = V();
        telemetry.throttle_P = V(); telemetry.steer_P = V(); telemetry.brake_P = V(); telemetry.handbrake_P = V(); telemetry.clutch_P = V();
        telemetry.throttle_V = V(); telemetry.steer_V = V(); telemetry.brake_V = V(); telemetry.handbrake_V = V(); telemetry.clutch_V = V();

        telemetry.wheelInfos = new DYVO_Telemetry.WheelInfo[4];
        for (int w = 0; w < 4; w++)
        {
            // The columns start at 240, 385, 530 and 675; at 142 wide the last ends at 817, inside
            // the panel's 830.
            float x = 240f + w * 145f;
            // Declared inside the loop so each column starts again at the top. Initialisers run in
            // written order, which puts wheelName in row 0 and GroundHit_Wheel in row 8, ending at
            // 158, above the graph headings at 195.
            int r = 0;
            Text W() => Row(t, x, r++, 142f);
            telemetry.wheelInfos[w] = new DYVO_Telemetry.WheelInfo
            {
                wheelName = W(), RPM_Wheel = W(), Torque_Wheel = W(), Brake_Wheel = W(), Force_Wheel = W(),
                Angle_Wheel = W(), Sideways_Wheel = W(), Forward_Wheel = W(), GroundHit_Wheel = W(),
            };
        }

        (parts.Inputs, parts.InputsDriver) = Graph(t, "Inputs", new Vector2(240f, -195f), autoRange: false,
            (DYVO_UIGraphDriver.DataChannel.ThrottleInput, new Color(0.3f, 0.9f, 0.4f, 1f)),
            (DYVO_UIGraphDriver.DataChannel.BrakeInput, new Color(1f, 0.35f, 0.3f, 1f)),
            (DYVO_UIGraphDriver.DataChannel.SteerInput, new Color(0.35f, 0.65f, 1f, 1f)));
        // Goes with autoRange: false above: a set scale from -1 to 1 keeps zero in the middle,
        // while the acceleration graph finds its own range.
        parts.Inputs.fixedRange = new Vector2(-1f, 1f);
        (parts.GForce, parts.GForceDriver) = Graph(t, "Acceleration (g)", new Vector2(530f, -195f), autoRange: true,
            (DYVO_UIGraphDriver.DataChannel.GForce_Longitudinal, new Color(1f, 0.75f, 0.2f, 1f)),
            (DYVO_UIGraphDriver.DataChannel.GForce_Lateral, new Color(0.8f, 0.45f, 1f, 1f)));

        // The key has its own object because a component on the root would go inactive with it and
        // could not show it again.
        new SceneObject("Telemetry Key").AddComponent<TelemetryKey>().overlay = root;
        return parts;
    }

    private static Text Row(Transform parent, float x, int row, float width)
    {
        var label = DefaultControls.CreateText("Row", parent, "", 13, DefaultControls.TextColor);
        // A long wheel or ground name runs on rather than wrapping out of its row.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Anchor and pivot are both the top left corner, so x counts to the right and negative y
        // counts down: row 3 sits at -14 - 3 * 16 = -62.
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0f, 1f);
        label.rectTransform.pivot = new Vector2(0f, 1f);
        label.rectTransform.sizeDelta = new Vector2(width, RowHeight);
        label.rectTransform.anchoredPosition = new Vector2(x, -14f - row * RowHeight);
        return label;
    }

    /// <summary>
    /// Makes a heading with a graph under it, and one series plus one driver binding for each entry
    /// in lines. Both components are returned so the caller can adjust them further.
    /// </summary>
    private static (DYVO_UIGraph, DYVO_UIGraphDriver) Graph(Transform parent, string title, Vector2 at, bool autoRange,
        params (DYVO_UIGraphDriver.DataChannel channel, Color color)[] lines)
    {
        var heading = DefaultControls.CreateText(title, parent, title, 13, Dim);
        heading.rectTransform.anchorMin = heading.rectTransform.anchorMax = new Vector2(0f, 1f);
        heading.rectTransform.pivot = new Vector2(0f, 1f);
        heading.rectTransform.sizeDelta = new Vector2(250f, RowHeight);
        heading.rectTransform.anchoredPosition = at;

        var area = DefaultControls.CreateRect(title + " Graph", parent);
        area.anchorMin = area.anchorMax = new Vector2(0f, 1f);
        area.pivot = new Vector2(0f, 1f);
        area.sizeDelta = new Vector2(270f, 180f);
        // With the heading at -195 the area starts at -195 - 18 = -213 and, being 180 high, ends
        // at -393, within the panel's 420.
        area.anchoredPosition = at - new Vector2(0f, RowHeight + 2f);
        var graph = area.SceneObject.AddComponent<DYVO_UIGraph>();
        graph.raycastTarget = false;
        graph.autoRange = autoRange;
        graph.maxSamples = 240;
        var driver = area.SceneObject.AddComponent<DYVO_UIGraphDriver>();
        driver.targetGraph = graph;
        for (int i = 0; i < lines.Length; i++)
        {
            // Series and binding are added in the same pass so that index i means the same line in
            // both lists: BrakeInput is 1 in the inputs graph. Reordering one list alone would
            // draw a channel in another's colour.
            graph.series.Add(new DYVO_UIGraph.GraphSeries { label = lines[i].channel.ToString(), color = lines[i].color });
            driver.bindings.Add(new DYVO_UIGraphDriver.ChannelBinding { channel = lines[i].channel, targetSeriesIndex = i });
        }
        return (graph, driver);
    }
}

/// <summary>G shows and hides the telemetry overlay (T detaches a trailer).</summary>
public sealed class TelemetryKey : Component
{
    public Key toggleKey = Key.G;
    /// <summary>
    /// Set by Build; while it is null the key does nothing.
    /// </summary>
    public SceneObject? overlay;

    protected override void OnFrame()
    {
        // Reads the object's own switch, so each press flips exactly what the last one set.
        if (overlay is not null && InputDevices.Get().Keyboard.WasPressedThisFrame(toggleKey)) overlay.SetActive(!overlay.ActiveSelf);
    }
}
