/*
 * Builds a canvas in code and wires its widgets to one DYVO_UI_PhotoMode component, whose methods
 * their events call. Build puts that component on an inactive holder, then makes the Photo button,
 * the bottom bar and the touch controls, storing in the component the references it needs. Button
 * makes the click controls and Hold the press-and-hold ones. The holder is switched on last, so
 * the component becomes active with its fields already filled.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The photo-mode panel of the test track: a "Photo" button beside the options, and while photo mode is on
/// the camera-mode, field-of-view, capture and exit controls, with two joysticks and up/down buttons for the
/// photo camera when touch control is on. The driving screens are hidden meanwhile.
/// </summary>
public static class PhotoPanel
{
    /// <summary>
    /// Returns the panel component with the photo overlay still hidden. The objects passed in go
    /// into the panel's hide list; passing none works, as the Photo button is added to that list
    /// anyway.
    /// </summary>
    public static DYVO_UI_PhotoMode Build(params SceneObject[] hideWhilePhotoMode)
    {
        var canvas = DefaultControls.CreateCanvas("DYVO_PhotoModeCanvas", new Vector2(1280, 720), match: 0.5f, sortingOrder: 20);
        var root = canvas.Transform;
        var rounded = DrivingSprites.RoundedPanel();
        var disc = DrivingSprites.Disc();

        var holder = DefaultControls.CreateRect("DYVO_UI_PhotoMode", root);
        DefaultControls.Fill(holder);
        // Off until the end of Build, because the component added next has no references yet. The
        // Photo button and the overlay hang from the canvas root, not from this holder, so hiding
        // them leaves the component's object active.
        holder.SceneObject.SetActive(false);
        var panel = holder.SceneObject.AddComponent<DYVO_UI_PhotoMode>();

        // Under the options button, in the screen's right margin: clear of the options panel and its Close button
        // (which the panel's 1040 units leave free on a 1280-unit screen), and of the scene's caption on the left.
        var enter = Button("Photo", root, "Photo", rounded, new Vector2(1f, 1f), new Vector2(100f, 38f), new Vector2(-70f, -80f));
        enter.onClick.AddListener(panel.TogglePhotoMode);
        // The Photo button hides along with the caller's objects, and the bar's Exit button, bound
        // to the same toggle, takes over from it.
        panel.hideWhilePhotoMode = [.. hideWhilePhotoMode, enter.SceneObject];

        var overlay = DefaultControls.CreateRect("Photo Overlay", root);
        DefaultControls.Fill(overlay);
        panel.photoModeOverlay = overlay.SceneObject;
        var bar = DefaultControls.CreatePanel("Photo Bar", overlay.Transform, new Color(0.05f, 0.06f, 0.08f, 0.8f));
        bar.sprite = rounded;
        bar.type = ImageType.Sliced;
        DefaultControls.Place(bar.rectTransform, new Vector2(0.5f, 0f), new Vector2(900f, 64f), new Vector2(0f, 50f));
        // One object serves as both the photo overlay and the part hidden for a capture, so the
        // bar and the touch controls, as its children, stay out of the picture together.
        panel.hideWhileCapturing = overlay.SceneObject;
        var t = bar.Transform;

        // Controls are placed by their centres. Along the bar's 900 units the mode label spans 20
        // to 190, Mode 210 to 300, the FOV name 315 to 365, the slider 380 to 580 and its value
        // 585 to 635. Capture and Exit, measured from the right edge, take 660 to 770 and 795 to
        // 885.
        panel.modeLabel = DefaultControls.CreateText("Mode", t, "Camera: Orbit", 17, DefaultControls.TextColor, TextAnchor.MiddleLeft);
        DefaultControls.Place(panel.modeLabel.rectTransform, new Vector2(0f, 0.5f), new Vector2(170f, 30f), new Vector2(105f, 0f));
        Button("Next Mode", t, "Mode", rounded, new Vector2(0f, 0.5f), new Vector2(90f, 38f), new Vector2(255f, 0f)).onClick.AddListener(panel.CycleCameraMode);
        var fovName = DefaultControls.CreateText("FOV Name", t, "FOV", 16, DefaultControls.TextColor, TextAnchor.MiddleRight);
        DefaultControls.Place(fovName.rectTransform, new Vector2(0f, 0.5f), new Vector2(50f, 30f), new Vector2(340f, 0f));
        // The listener is added after the slider exists, so the starting 60 is also written by
        // hand into the value label; change both together.
        panel.fovSlider = DefaultControls.CreateSlider("FOV", t, 20f, 90f, 60f);
        DefaultControls.Place(panel.fovSlider.GetComponent<RectTransform>()!, new Vector2(0f, 0.5f), new Vector2(200f, 20f), new Vector2(480f, 0f));
        panel.fovSlider.onValueChanged.AddListener(panel.OnFOVChanged);
        panel.fovLabel = DefaultControls.CreateText("FOV Value", t, "60", 16, DefaultControls.TextColor, TextAnchor.MiddleLeft);
        DefaultControls.Place(panel.fovLabel.rectTransform, new Vector2(0f, 0.5f), new Vector2(50f, 30f), new Vector2(610f, 0f));
        Button("Capture", t, "Capture", rounded, new Vector2(1f, 0.5f), new Vector2(110f, 38f), new Vector2(-185f, 0f)).onClick.AddListener(panel.Capture);
        Button("Exit", t, "Exit", rounded, new Vector2(1f, 0.5f), new Vector2(90f, 38f), new Vector2(-60f, 0f)).onClick.AddListener(panel.TogglePhotoMode);

        var sticks = DefaultControls.CreateRect("Photo Touch", overlay.Transform);
        DefaultControls.Fill(sticks);
        panel.mobileJoysticksRoot = sticks.SceneObject;
        panel.leftJoystick = TouchControls.Joystick("Move Stick", sticks.Transform, disc, new Vector2(0f, 0f), 180f, new Vector2(150f, 240f));
        panel.rightJoystick = TouchControls.Joystick("Look Stick", sticks.Transform, disc, new Vector2(1f, 0f), 180f, new Vector2(-150f, 240f));
        // At 70 high, Up spans 255 to 325 and Down 165 to 235, which leaves a gap of 20 between
        // them.
        Hold("Up", sticks.Transform, rounded, new Vector2(-300f, 290f), panel.StartElevateUp, panel.StopElevateUp);
        Hold("Down", sticks.Transform, rounded, new Vector2(-300f, 200f), panel.StartElevateDown, panel.StopElevateDown);

        overlay.SceneObject.SetActive(false);
        holder.SceneObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Repaints a standard driving button and returns it with the click action left to the caller.
    /// The button must carry an Image, or the recolouring throws.
    /// </summary>
    private static Button Button(string name, Transform parent, string text, Sprite rounded, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var button = DrivingHud.Button(name, parent, text, rounded, anchor, size, at);
        // Over the open scene a light button would not read: the panels' dark backing.
        button.GetComponent<Image>()!.color = new Color(0.05f, 0.06f, 0.08f, 0.78f);
        return button;
    }

    /// <summary>
    /// Makes a control that acts while held: down runs on press and up on release, two moments a
    /// single click event could not tell apart. The name doubles as the visible label.
    /// </summary>
    private static void Hold(string name, Transform parent, Sprite rounded, Vector2 at, Action down, Action up)
    {
        var image = DefaultControls.CreatePanel(name, parent, new Color(1f, 1f, 1f, 0.22f));
        image.sprite = rounded;
        image.type = ImageType.Sliced;
        DefaultControls.Place(image.rectTransform, new Vector2(1f, 0f), new Vector2(80f, 70f), at);
        var label = DefaultControls.CreateText("Label", image.Transform, name, 16, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        // The label covers the whole image, so it must let the pointer through to the image that
        // carries the trigger.
        label.raycastTarget = false;
        DefaultControls.Fill(label.rectTransform);
        var hub = image.SceneObject.AddComponent<EventTrigger>();
        Add(EventTriggerType.PointerDown, down);
        Add(EventTriggerType.PointerUp, up);

        // Both events go into the one hub. The event data is dropped, as the actions take no
        // argument.
        void Add(EventTriggerType id, Action action)
        {
            var entry = new EventTrigger.Entry { eventID = id };
            entry.callback.AddListener(_ => action());
            hub.triggers.Add(entry);
        }
    }
}
