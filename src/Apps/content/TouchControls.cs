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
        public Canvas Canvas = null!;
        public DYVO_MobileInputs Inputs = null!;
        public RectTransform Container = null!;
    }

    private static readonly Color Pad = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Label = new(1f, 1f, 1f, 0.9f);

    public static Parts Build()
    {
        var parts = new Parts();
        var canvas = DefaultControls.CreateCanvas("DYVO_MobileCanvas", new Vector2(1280, 720), match: 0.5f, sortingOrder: 5);
        parts.Canvas = canvas;
        var rounded = DrivingSprites.RoundedPanel();
        var disc = DrivingSprites.Disc();

        var container = DefaultControls.CreateRect("Touch Controls", canvas.Transform);
        DefaultControls.Fill(container);
        parts.Container = container;
        var c = container.Transform;

        var inputsHolder = new SceneObject("DYVO_MobileInputs");
        inputsHolder.SetActive(false);
        var inputs = inputsHolder.AddComponent<DYVO_MobileInputs>();
        inputs.mobileCanvas = container.SceneObject;
        parts.Inputs = inputs;

        inputs.left = Pedal("Steer Left", c, rounded, "<", Vector2.Zero, new Vector2(110f, 110f), new Vector2(95f, 330f));
        inputs.right = Pedal("Steer Right", c, rounded, ">", Vector2.Zero, new Vector2(110f, 110f), new Vector2(225f, 330f));
        inputs.steeringWheel = Wheel(c);
        inputs.joystick = Joystick(c, disc);
        inputs.throttle = Pedal("Throttle", c, rounded, "GAS", new Vector2(1f, 0f), new Vector2(110f, 150f), new Vector2(-90f, 390f));
        inputs.brake = Pedal("Brake", c, rounded, "BRAKE", new Vector2(1f, 0f), new Vector2(110f, 110f), new Vector2(-220f, 370f));
        inputs.ebrake = Pedal("Handbrake", c, rounded, "HB", new Vector2(1f, 0f), new Vector2(90f, 60f), new Vector2(-220f, 480f));
        inputs.nos = Pedal("NOS", c, rounded, "NOS", new Vector2(1f, 0f), new Vector2(90f, 60f), new Vector2(-90f, 510f));

        var camera = ButtonBox("Camera", c, rounded, "CAM", new Vector2(1f, 1f), new Vector2(90f, 44f), new Vector2(-85f, -90f));
        camera.SceneObject.AddComponent<DYVO_UI_DashboardButton>().buttonType = DYVO_UI_DashboardButton.ButtonType.ChangeCamera;

        inputsHolder.SetActive(true);
        return parts;
    }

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
        label.raycastTarget = false;
        DefaultControls.Fill(label.rectTransform);
        return image;
    }

    private static DYVO_UI_SteeringWheelController Wheel(Transform parent)
    {
        var image = DefaultControls.CreatePanel("Steering Wheel", parent, new Color(1f, 1f, 1f, 0.55f));
        image.sprite = DrivingSprites.SteeringWheel();
        DefaultControls.Place(image.rectTransform, Vector2.Zero, new Vector2(230f, 230f), new Vector2(170f, 330f));
        image.SceneObject.AddComponent<CanvasGroup>();
        return image.SceneObject.AddComponent<DYVO_UI_SteeringWheelController>();
    }

    private static DYVO_UI_Joystick Joystick(Transform parent, Sprite disc)
    {
        var area = DefaultControls.CreatePanel("Joystick", parent, new Color(1f, 1f, 1f, 0.16f));
        area.sprite = disc;
        DefaultControls.Place(area.rectTransform, Vector2.Zero, new Vector2(200f, 200f), new Vector2(170f, 330f));
        var thumb = DefaultControls.CreatePanel("Thumb", area.Transform, new Color(1f, 1f, 1f, 0.6f));
        thumb.sprite = disc;
        thumb.raycastTarget = false;
        DefaultControls.Place(thumb.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), Vector2.Zero);
        var stick = area.SceneObject.AddComponent<DYVO_UI_Joystick>();
        stick.backgroundSprite = area.rectTransform;
        stick.handleSprite = thumb.rectTransform;
        return stick;
    }
}
