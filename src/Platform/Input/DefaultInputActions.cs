using Dyvo.Platform.Storage;

namespace Dyvo.Platform.Input;

/// <summary>
/// The player controls of a driving game, as shipped in the assets file "DYVO_InputActions.json" (the file is this
/// definition written out, wrapped in an object's "inputActions" field; a test keeps the two identical).
/// Keyboard: W/Up throttle, S/Down brake, A-D and Left-Right steer, Space handbrake, Left Shift nitrous, Left Ctrl
/// clutch, I engine, L/K low and high beams, Q/E/Z indicators left/right/hazard, R/F shift up/down, 0 neutral,
/// 1-6 gears, 7 reverse, T trailer; C camera, B look back, right mouse button orbit hold, mouse look; F5 record,
/// F6 replay, F9 feature lab. Gamepad: right/left trigger throttle/brake, left stick steer, South handbrake, West
/// nitrous, East clutch, Select engine, d-pad lights and indicators, shoulders shift, right stick look,
/// North camera, right stick press look back.
/// </summary>
public static class DefaultInputActions
{
    public const string AssetName = "DYVO_InputActions";

    public static InputActionAsset Create()
    {
        var asset = new InputActionAsset(AssetName);

        var vehicle = asset.AddActionMap("Vehicle");
        vehicle.AddAction("Throttle", InputActionType.Value, "Axis")
            .AddBinding("<Keyboard>/w").AddBinding("<Keyboard>/upArrow").AddBinding("<Gamepad>/rightTrigger");
        vehicle.AddAction("Brake", InputActionType.Value, "Axis")
            .AddBinding("<Keyboard>/s").AddBinding("<Keyboard>/downArrow").AddBinding("<Gamepad>/leftTrigger");
        var steering = vehicle.AddAction("Steering", InputActionType.Value, "Axis");
        steering.AddCompositeBinding("1DAxis").With("negative", "<Keyboard>/a").With("positive", "<Keyboard>/d");
        steering.AddCompositeBinding("1DAxis").With("negative", "<Keyboard>/leftArrow").With("positive", "<Keyboard>/rightArrow");
        steering.AddBinding("<Gamepad>/leftStick/x", "axisDeadzone(min=0.1,max=0.95)");
        vehicle.AddAction("Handbrake", InputActionType.Value, "Axis").AddBinding("<Keyboard>/space").AddBinding("<Gamepad>/buttonSouth");
        vehicle.AddAction("NOS", InputActionType.Value, "Axis").AddBinding("<Keyboard>/leftShift").AddBinding("<Gamepad>/buttonWest");
        vehicle.AddAction("Clutch", InputActionType.Value, "Axis").AddBinding("<Keyboard>/leftCtrl").AddBinding("<Gamepad>/buttonEast");
        Button(vehicle, "Start/Stop Engine", "<Keyboard>/i", "<Gamepad>/select");
        Button(vehicle, "Low Beam Lights", "<Keyboard>/l", "<Gamepad>/dpad/up");
        Button(vehicle, "High Beam Lights", "<Keyboard>/k", "<Gamepad>/dpad/down");
        Button(vehicle, "Indicator Left", "<Keyboard>/q", "<Gamepad>/dpad/left");
        Button(vehicle, "Indicator Right", "<Keyboard>/e", "<Gamepad>/dpad/right");
        Button(vehicle, "Indicator Hazard", "<Keyboard>/z");
        Button(vehicle, "Gear Shift Up", "<Keyboard>/r", "<Gamepad>/rightShoulder");
        Button(vehicle, "Gear Shift Down", "<Keyboard>/f", "<Gamepad>/leftShoulder");
        Button(vehicle, "Gear_N", "<Keyboard>/0");
        for (int gear = 1; gear <= 6; gear++) Button(vehicle, $"Gear_{gear}", $"<Keyboard>/{gear}");
        Button(vehicle, "Gear_R", "<Keyboard>/7");
        Button(vehicle, "Trail Detach", "<Keyboard>/t");

        var camera = asset.AddActionMap("Camera");
        camera.AddAction("MouseInput", InputActionType.Value, "Vector2")
            .AddBinding("<Mouse>/delta").AddBinding("<Gamepad>/rightStick", "stickDeadzone");
        Button(camera, "Change Camera", "<Keyboard>/c", "<Gamepad>/buttonNorth");
        Button(camera, "Look Back", "<Keyboard>/b", "<Gamepad>/rightStickPress");
        Button(camera, "Hold", "<Mouse>/rightButton");

        var optional = asset.AddActionMap("Optional");
        Button(optional, "Record", "<Keyboard>/f5");
        Button(optional, "Replay", "<Keyboard>/f6");
        Button(optional, "Feature Lab", "<Keyboard>/f9");
        return asset;
    }

    /// <summary>The assets-file text of <see cref="Create"/>.</summary>
    public static string ToAssetFileJson() =>
        System.Text.Json.JsonSerializer.Serialize(new AssetFile { inputActions = Create() }, InputActionAsset.FileOptions) + "\n";

    private static void Button(InputActionMap map, string name, params string[] paths)
    {
        var action = map.AddAction(name, InputActionType.Button, "Button");
        foreach (var p in paths) action.AddBinding(p);
    }

    private sealed class AssetFile
    {
        public InputActionAsset? inputActions;
    }
}
