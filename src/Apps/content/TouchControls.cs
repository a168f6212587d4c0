/*
 * Builds the on-screen driving controls on one canvas and returns the pieces in Parts. Build makes
 * the canvas, then a container for the controls, then the DYVO_MobileInputs component that holds a
 * reference to each driving control. It ends with Editor, which reads the container from Parts and
 * wires a layout manager to the buttons of its overlay. Both components sit on objects kept
 * inactive until their fields are assigned. Pedal, ButtonBox, Wheel and Joystick make the single
 * controls, each placed by an anchor in its parent, a size and an offset.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The touch controls of the test track, built as an authored canvas holds them: steering buttons, an
/// on-screen wheel and a joystick on the left (the scheme in the options picks which show), throttle, brake,
/// handbrake and nitrous on the right, a camera button, and the mobile inputs that combine them. Laid out for
/// 1280 x 720 and scaled to the window; hidden unless touch control is switched on.
/// </summary>
public static class TouchControls
{
    /// <summary>Everything a caller (or a test) may want to reach.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Build and Editor fill these fields before Build returns; null! only quiets the compiler
        /// until then.
        /// </summary>
        public Canvas Canvas = null!;
        public DYVO_MobileInputs Inputs = null!;
        public RectTransform Container = null!;
        public DYVO_UI_MobileLayoutManager Layout = null!;
        public SceneObject EditorOverlay = null!;
    }

    private static readonly Color Pad = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Label = new(1f, 1f, 1f, 0.9f);

    public static Parts Build()
    {
        var parts = new Parts();
        // Sorting order 5 leaves this canvas below the garage screens, which use 10. A match of
        // 0.5 weighs width and height equally when the window is not shaped like 1280 x 720.
        var canvas = DefaultControls.CreateCanvas("DYVO_MobileCanvas", new Vector2(1280, 720), match: 0.5f, sortingOrder: 5);
        parts.Canvas = canvas;
        var rounded = DrivingSprites.RoundedPanel();
        var disc = DrivingSprites.Disc();

        var container = DefaultControls.CreateRect("Touch Controls", canvas.Transform);
        DefaultControls.Fill(container);
        // The safe area component sits on the parent of the controls, so what it does to this
        // rectangle carries over to them; the layout editor hangs from the canvas and is not
        // affected.
        container.SceneObject.AddComponent<DYVO_UI_MobileSafeArea>();
        parts.Container = container;
        var c = container.Transform;

        // Behind the controls: dragging on the open screen orbits the camera.
        var dragSurface = DefaultControls.CreatePanel("Camera Drag", c, new Color(0f, 0f, 0f, 0f));
        // The panel has zero alpha but still receives the pointer. It must remain the first child,
        // since siblings made later lie over it and get touches first.
        DefaultControls.Fill(dragSurface.rectTransform);
        dragSurface.SceneObject.AddComponent<DYVO_UI_Drag>();

        var inputsHolder = new SceneObject("DYVO_MobileInputs");
        // Inactive while the fields below are assigned, so that the component first wakes with its
        // controls in place.
        inputsHolder.SetActive(false);
        var inputs = inputsHolder.AddComponent<DYVO_MobileInputs>();
        // This is the container and not the whole canvas, so hiding it leaves the layout editor's
        // overlay alone.
        inputs.mobileCanvas = container.SceneObject;
        parts.Inputs = inputs;

        // Offsets count from the bottom left corner. The two buttons span 40 to 150 and 170 to 280
        // across, a gap of 20.
        inputs.left = Pedal("Steer Left", c, rounded, "<", Vector2.Zero, new Vector2(110f, 110f), new Vector2(95f, 350f));
        inputs.right = Pedal("Steer Right", c, rounded, ">", Vector2.Zero, new Vector2(110f, 110f), new Vector2(225f, 350f));
        // The wheel and the joystick share the centre (170, 350) and overlap the steering buttons,
        // so only one steering scheme can sensibly show at a time.
        inputs.steeringWheel = Wheel(c);
        inputs.joystick = Joystick(c, disc);
        // The right-hand group is anchored bottom right, hence the negative x. Throttle and brake
        // differ in height but share a lower edge: 390 - 75 and 370 - 55 are both 315. Handbrake
        // and nitrous sit above them, clear of their tops at 425 and 465.
        inputs.throttle = Pedal("Throttle", c, rounded, "GAS", new Vector2(1f, 0f), new Vector2(110f, 150f), new Vector2(-90f, 390f));
        inputs.brake = Pedal("Brake", c, rounded, "BRAKE", new Vector2(1f, 0f), new Vector2(110f, 110f), new Vector2(-220f, 370f));
        inputs.ebrake = Pedal("Handbrake", c, rounded, "HB", new Vector2(1f, 0f), new Vector2(90f, 60f), new Vector2(-220f, 480f));
        inputs.nos = Pedal("NOS", c, rounded, "NOS", new Vector2(1f, 0f), new Vector2(90f, 60f), new Vector2(-90f, 510f));

        var camera = ButtonBox("Camera", c, rounded, "CAM", new Vector2(1f, 1f), new Vector2(90f, 44f), new Vector2(-85f, -135f));
        camera.SceneObject.AddComponent<DYVO_UI_DashboardButton>().buttonType = DYVO_UI_DashboardButton.ButtonType.ChangeCamera;

        inputsHolder.SetActive(true);
        // Has to come after parts.Container is set, because Editor hands that container to the
        // layout manager.
        Editor(parts, canvas.Transform, rounded);
        return parts;
    }

    /// <summary>The layout editor and its overlay: a hint and the done, cancel and defaults buttons.</summary>
    private static void Editor(Parts parts, Transform root, Sprite rounded)
    {
        var overlay = DefaultControls.CreatePanel("Layout Editor", root, new Color(0.05f, 0.06f, 0.08f, 0.85f));
        overlay.sprite = rounded;
        overlay.type = ImageType.Sliced;
        DefaultControls.Place(overlay.rectTransform, new Vector2(0.5f, 1f), new Vector2(560f, 96f), new Vector2(0f, -150f));
        var hint = DefaultControls.CreateText("Hint", overlay.Transform, "Drag the controls to move them", 18, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        DefaultControls.Place(hint.rectTransform, new Vector2(0.5f, 1f), new Vector2(520f, 30f), new Vector2(0f, -24f));

        var holder = DefaultControls.CreateRect("DYVO_UI_MobileLayoutManager", root);
        // The same order as for the inputs: add the component while inactive, assign its fields
        // and listeners, then switch it on.
        holder.SceneObject.SetActive(false);
        var layout = holder.SceneObject.AddComponent<DYVO_UI_MobileLayoutManager>();
        layout.controlsContainer = parts.Container;
        layout.editorOverlay = overlay.SceneObject;
        // ButtonBox gives only an image with a label, so the Button that raises onClick is added
        // here. Three boxes 150 wide at -170, 0 and 170 leave gaps of 20.
        var done = ButtonBox("Done", overlay.Transform, rounded, "Done", new Vector2(0.5f, 0f), new Vector2(150f, 38f), new Vector2(-170f, 28f)).SceneObject.AddComponent<Button>();
        done.onClick.AddListener(layout.ExitEditMode);
        var cancel = ButtonBox("Cancel", overlay.Transform, rounded, "Cancel", new Vector2(0.5f, 0f), new Vector2(150f, 38f), new Vector2(0f, 28f)).SceneObject.AddComponent<Button>();
        cancel.onClick.AddListener(layout.CancelEditMode);
        var defaults = ButtonBox("Defaults", overlay.Transform, rounded, "Defaults", new Vector2(0.5f, 0f), new Vector2(150f, 38f), new Vector2(170f, 28f)).SceneObject.AddComponent<Button>();
        defaults.onClick.AddListener(layout.RestoreDefaults);
        holder.SceneObject.SetActive(true);
        parts.Layout = layout;
        parts.EditorOverlay = overlay.SceneObject;
    }

    /// <summary>
    /// A pedal gets a DYVO_UIController in place of a Button, and it is this component that
    /// DYVO_MobileInputs refers to.
    /// </summary>
    private static DYVO_UIController Pedal(string name, Transform parent, Sprite rounded, string text, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var box = ButtonBox(name, parent, rounded, text, anchor, size, at);
        return box.SceneObject.AddComponent<DYVO_UIController>();
    }

    private static Image ButtonBox(string name, Transform parent, Sprite rounded, string text, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var image = DefaultControls.CreatePanel(name, parent, Pad);
        image.sprite = rounded;
        image.type = ImageType.Sliced;
        DefaultControls.Place(image.rectTransform, anchor, size, at);
        var label = DefaultControls.CreateText("Label", image.Transform, text, 20, Label, TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        // The label covers the whole box, so it gives up pointer hits and leaves them to the image
        // beneath, where the callers put their component.
        label.raycastTarget = false;
        DefaultControls.Fill(label.rectTransform);
        return image;
    }

    private static DYVO_UI_SteeringWheelController Wheel(Transform parent)
    {
        var image = DefaultControls.CreatePanel("Steering Wheel", parent, new Color(1f, 1f, 1f, 0.55f));
        image.sprite = DrivingSprites.SteeringWheel();
        DefaultControls.Place(image.rectTransform, Vector2.Zero, new Vector2(230f, 230f), new Vector2(170f, 350f));
        image.SceneObject.AddComponent<CanvasGroup>();
        return image.SceneObject.AddComponent<DYVO_UI_SteeringWheelController>();
    }

    private static DYVO_UI_Joystick Joystick(Transform parent, Sprite disc) =>
        Joystick("Joystick", parent, disc, Vector2.Zero, 200f, new Vector2(170f, 350f));

    /// <summary>A thumb stick: a translucent disc of the given diameter with a thumb of two fifths of it.</summary>
    internal static DYVO_UI_Joystick Joystick(string name, Transform parent, Sprite disc, Vector2 anchor, float diameter, Vector2 at)
    {
        var area = DefaultControls.CreatePanel(name, parent, new Color(1f, 1f, 1f, 0.16f));
        area.sprite = disc;
        DefaultControls.Place(area.rectTransform, anchor, new Vector2(diameter, diameter), at);
        var thumb = DefaultControls.CreatePanel("Thumb", area.Transform, new Color(1f, 1f, 1f, 0.6f));
        thumb.sprite = disc;
        // Touches on the thumb fall through to the disc, which carries the joystick component.
        thumb.raycastTarget = false;
        // Centred in the disc at two fifths of its diameter: 80 for the default stick of 200.
        DefaultControls.Place(thumb.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(diameter * 0.4f, diameter * 0.4f), Vector2.Zero);
        var stick = area.SceneObject.AddComponent<DYVO_UI_Joystick>();
        stick.backgroundSprite = area.rectTransform;
        stick.handleSprite = thumb.rectTransform;
        return stick;
    }
}
