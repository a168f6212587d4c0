/*
 * Builds two UI panels, each on its own canvas, and binds their controls to a component on a
 * holder inside the panel. Override and Api take the same path: Panel makes the frame, the holder
 * stays off while the component is added and wired, and it is switched on last. A running y,
 * negative from the panel's top, passes by reference through Row and Pair so that each control
 * lands below the one before. Both panels take the same top right spot, so they would overlap if
 * shown together.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>The two test panels at the right of the screen: the input override sliders and the facade buttons.</summary>
public static class DemoTestPanels
{
    /// <summary>
    /// The fixed x offsets in Row and Pair assume this width: half of it is 150, and the paired
    /// buttons reach out to 140.
    /// </summary>
    private const float Width = 300f;
    /// <summary>
    /// Serves both as the step between slider rows and as the height of each button, so button rows
    /// add their own gap on top.
    /// </summary>
    private const float RowHeight = 34f;
    /// <summary>Space above the panels, px of the 1280 x 720 reference: room for the driving display's options button.</summary>
    private const float TopMargin = 66f;

    /// <summary>Five labelled sliders, enable and disable buttons and the status line, wired to the override component.</summary>
    public static DYVO_UI_OverrideVehicleExample Override()
    {
        // The height is worked out by hand from the rows: y goes from -54 through five rows to
        // -224, then -232 for the buttons and -274 for the status line, whose lower edge is at
        // -288. That leaves 16 of the 304, so a further row needs a taller panel.
        var (panel, holder) = Panel("Override Inputs", "Override inputs", 304f);
        // Off until the sliders and status text are assigned, so the component does not start with
        // null fields.
        holder.SetActive(false);
        var example = holder.AddComponent<DYVO_UI_OverrideVehicleExample>();
        float y = -54f;
        example.throttle = Row(panel, "Throttle", 0f, 1f, ref y);
        example.brake = Row(panel, "Brake", 0f, 1f, ref y);
        // The one signed range: its starting value of 0 is mid-travel, while the other sliders
        // start at their lower end.
        example.steering = Row(panel, "Steering", -1f, 1f, ref y);
        example.handbrake = Row(panel, "Handbrake", 0f, 1f, ref y);
        example.nos = Row(panel, "NOS", 0f, 1f, ref y);
        y -= 8f;
        Button(panel, "Enable", "Enable override", new Vector2(-72f, y), example.EnableOverride);
        Button(panel, "Disable", "Disable override", new Vector2(72f, y), example.DisableOverride);
        y -= RowHeight + 8f;
        example.statusText = DefaultControls.CreateText("Status", panel, DYVO_UI_OverrideVehicleExample.StatusPrefix, 17, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        DefaultControls.Place(example.statusText.rectTransform, new Vector2(0.5f, 1f), new Vector2(Width - 20f, 28f), new Vector2(0f, y));
        holder.SetActive(true);
        return example;
    }

    /// <summary>Spawn, register, control and engine buttons, wired to the facade test component.</summary>
    public static DYVO_UI_APITest Api(DYVO_CarController? spawnable)
    {
        // Here y runs -54, -94, -134, -174, and the last buttons end at -191, leaving 17 of the
        // 208.
        var (panel, holder) = Panel("API Test", "Facade test", 208f);
        holder.SetActive(false);
        var api = holder.AddComponent<DYVO_UI_APITest>();
        api.spawnableVehicle = spawnable;
        float y = -54f;
        Button(panel, "Spawn", "Spawn at camera", new Vector2(0f, y), api.SpawnJQV, Width - 20f);
        y -= RowHeight + 6f;
        // The lambdas are needed because a click passes no argument, while these methods take the
        // on or off state.
        Pair(panel, "Register", "Register", () => api.Register(true), "Deregister", () => api.Register(false), ref y);
        Pair(panel, "Control", "Control on", () => api.SetCanControl(true), "Control off", () => api.SetCanControl(false), ref y);
        Pair(panel, "Engine", "Engine on", () => api.SetEngine(true), "Engine off", () => api.SetEngine(false), ref y);
        holder.SetActive(true);
        return api;
    }

    // A panel of `height` at the right edge below the driving display's options button, with a title; the
    // component's holder inside it.
    private static (Transform panel, SceneObject holder) Panel(string name, string title, float height)
    {
        var canvas = DefaultControls.CreateCanvas(name + " Canvas", new Vector2(1280f, 720f), 0.5f, 15);
        var panel = DefaultControls.CreatePanel(name + " Panel", canvas.Transform, DefaultControls.PanelColor);
        // Anchored to the top right corner, with the offset giving the panel's centre: x is -166,
        // a 16 unit margin, and for height 304 y is -218, which puts the top edge at TopMargin.
        DefaultControls.Place(panel.rectTransform, new Vector2(1f, 1f), new Vector2(Width, height), new Vector2(-Width / 2f - 16f, -height / 2f - TopMargin));
        var caption = DefaultControls.CreateText("Title", panel.Transform, title, 20, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        DefaultControls.Place(caption.rectTransform, new Vector2(0.5f, 1f), new Vector2(Width - 20f, 30f), new Vector2(0f, -22f));
        // Controls are parented to the panel, not to this holder, so switching the holder off
        // stops only the component and leaves the controls in place.
        var holder = DefaultControls.CreateRect(name, panel.Transform).SceneObject;
        return (panel.Transform, holder);
    }

    /// <summary>
    /// Label and slider share a centre line at y: the label covers -136 to -36 and the slider -35
    /// to 135. It then moves y down for the caller's next row.
    /// </summary>
    private static Slider Row(Transform panel, string label, float min, float max, ref float y)
    {
        var text = DefaultControls.CreateText(label + " Label", panel, label, 16, DefaultControls.TextColor);
        DefaultControls.Place(text.rectTransform, new Vector2(0.5f, 1f), new Vector2(100f, 28f), new Vector2(-86f, y));
        var slider = DefaultControls.CreateSlider(label, panel, min, max, 0f);
        DefaultControls.Place(slider.GetComponent<RectTransform>()!, new Vector2(0.5f, 1f), new Vector2(170f, 24f), new Vector2(50f, y));
        y -= RowHeight;
        return slider;
    }

    /// <summary>
    /// Two buttons 136 wide at -72 and 72 leave 8 units between them. The step of RowHeight plus 6
    /// leaves a 6 unit gap below, since the buttons are RowHeight tall.
    /// </summary>
    private static void Pair(Transform panel, string name, string left, Action onLeft, string right, Action onRight, ref float y)
    {
        Button(panel, name + " On", left, new Vector2(-72f, y), onLeft);
        Button(panel, name + " Off", right, new Vector2(72f, y), onRight);
        y -= RowHeight + 6f;
    }

    /// <summary>
    /// The default width suits two buttons side by side; a button alone in its row passes its own,
    /// as Spawn does with 280.
    /// </summary>
    private static void Button(Transform panel, string name, string label, Vector2 position, Action click, float width = 136f)
    {
        var button = DefaultControls.CreateButton(name, panel, label, DefaultControls.ControlColor, DefaultControls.TextColor, 15);
        DefaultControls.Place(button.GetComponent<RectTransform>()!, new Vector2(0.5f, 1f), new Vector2(width, RowHeight), position);
        button.onClick.AddListener(click);
    }
}
