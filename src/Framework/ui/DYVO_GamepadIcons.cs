using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// Shows a gamepad button picture in place of the binding text of every rebinding row below it whose binding
/// belongs to a gamepad: the PlayStation set for DualSense pads, the Xbox set for any other gamepad; keyboard
/// and mouse bindings keep their text. The picture goes on the child "ActionBindingIcon" of the binding text's
/// parent.
/// </summary>
public class DYVO_GamepadIcons : DYVO_GenericComponent
{
    /// <summary>One gamepad family's button pictures.</summary>
    [Serializable]
    public class GamepadIcons
    {
        public Sprite? buttonSouth, buttonNorth, buttonEast, buttonWest;
        public Sprite? startButton, selectButton;
        public Sprite? leftTrigger, rightTrigger, leftShoulder, rightShoulder;
        public Sprite? dpad, dpadUp, dpadDown, dpadLeft, dpadRight;
        public Sprite? leftStick, rightStick, leftStickPress, rightStickPress;

        /// <summary>The picture of a control path ("buttonSouth", "dpad/up"), or nothing.</summary>
        public Sprite? GetSprite(string controlPath) => controlPath switch
        {
            "buttonSouth" => buttonSouth,
            "buttonNorth" => buttonNorth,
            "buttonEast" => buttonEast,
            "buttonWest" => buttonWest,
            "start" => startButton,
            "select" => selectButton,
            "leftTrigger" or "leftTriggerButton" => leftTrigger,
            "rightTrigger" or "rightTriggerButton" => rightTrigger,
            "leftShoulder" => leftShoulder,
            "rightShoulder" => rightShoulder,
            "dpad" => dpad,
            "dpad/up" => dpadUp,
            "dpad/down" => dpadDown,
            "dpad/left" => dpadLeft,
            "dpad/right" => dpadRight,
            "leftStick" => leftStick,
            "rightStick" => rightStick,
            "leftStickPress" => leftStickPress,
            "rightStickPress" => rightStickPress,
            _ => null,
        };
    }

    /// <summary>Name of the image, beside the binding text, that shows the picture.</summary>
    public const string IconChildName = "ActionBindingIcon";

    public GamepadIcons xbox = new();
    public GamepadIcons ps4 = new();

    // The rows this listens to, so that disabling lets go of exactly those.
    [NotAuthored] private readonly List<DYVO_UI_RebindInput> _rows = new();
    [NotAuthored] private Action<(DYVO_UI_RebindInput row, string displayString, string deviceLayoutName, string controlPath)>? _handler;

    protected override void OnEnabled()
    {
        _handler ??= e => OnUpdateBindingDisplay(e.row, e.displayString, e.deviceLayoutName, e.controlPath);
        foreach (var row in GetComponentsInChildren<DYVO_UI_RebindInput>(includeInactive: true))
        {
            row.updateBindingUIEvent.AddListener(_handler);
            _rows.Add(row);
            row.UpdateBindingDisplay();
        }
    }

    /// <summary>Lets go of the rows, so that enabling again does not stack a second listener on each.</summary>
    protected override void OnDisabled()
    {
        if (_handler is not null)
            foreach (var row in _rows)
                if (IsAlive(row)) row.updateBindingUIEvent.RemoveListener(_handler);
        _rows.Clear();
    }

    public void OnUpdateBindingDisplay(DYVO_UI_RebindInput row, string displayString, string deviceLayoutName, string controlPath)
    {
        if (string.IsNullOrEmpty(deviceLayoutName) || string.IsNullOrEmpty(controlPath)) return;
        var set = InputLayouts.IsBasedOn(deviceLayoutName, "DualSenseGamepadHID") ? ps4
            : InputLayouts.IsBasedOn(deviceLayoutName, "Gamepad") ? xbox
            : null;
        var sprite = set?.GetSprite(controlPath);
        var text = row.bindingText;
        var icon = text?.Transform.Parent?.Find(IconChildName)?.SceneObject.GetComponent<Image>();
        if (sprite is not null)
        {
            if (text is not null) text.SceneObject.SetActive(false);
            if (icon is not null)
            {
                icon.sprite = sprite;
                icon.SceneObject.SetActive(true);
            }
        }
        else
        {
            if (text is not null) text.SceneObject.SetActive(true);
            if (icon is not null) icon.SceneObject.SetActive(false);
        }
    }
}
