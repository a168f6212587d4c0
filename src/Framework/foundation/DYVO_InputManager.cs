/*
 * Keeps one input record current and forwards button presses from the input action asset.
 * OnEnabled finds the three action maps, enables the asset and lets Subscribe attach the button
 * handlers; OnDisabled undoes this. In between, OnFrame polls the analogue values into the record
 * through ReadDevices or ReadTouchControls, while buttons arrive by callback, independently of the
 * polling. A caller can put its own record in place with OverrideInputs, which stops the polling
 * but not the button events.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Input;

namespace HalvekGames.DYVO;

/// <summary>
/// Turns the player's devices into driving input. Every frame it fills one shared <see cref="DYVO_Inputs"/>
/// record from the player controls (or, on touch devices, from the touch controls); the vehicles' input
/// filters read that record. Button actions become the static button events. Survives scene loads.
/// </summary>
[HookOrder(DYVO_HookOrder.InputManager)]
public partial class DYVO_InputManager : DYVO_Singleton<DYVO_InputManager>
{
    /// <summary>
    /// Guards against attaching the handlers twice, which would raise each event twice per press.
    /// Subscribe sets it; OnDisabled clears it after detaching.
    /// </summary>
    [NotAuthored] public bool eventsSubscribed;

    /// <summary>
    /// Map and action names are looked up as strings, so they must match the asset. A missing map
    /// is logged in OnEnabled; a missing action is skipped without a message.
    /// </summary>
    public const string DRIVING_MAP_NAME = "Vehicle";
    public const string CAMERA_MAP_NAME = "Camera";
    public const string REPLAY_MAP_NAME = "Optional";
    public const string ACTION_THROTTLE = "Throttle";
    public const string ACTION_BRAKE = "Brake";
    public const string ACTION_STEER = "Steering";
    public const string ACTION_HANDBRAKE = "Handbrake";
    public const string ACTION_NOS = "NOS";
    public const string ACTION_CLUTCH = "Clutch";
    public const string ACTION_START_ENGINE = "Start/Stop Engine";
    public const string ACTION_LOW_BEAM = "Low Beam Lights";
    public const string ACTION_HIGH_BEAM = "High Beam Lights";
    public const string ACTION_INDICATOR_RIGHT = "Indicator Right";
    public const string ACTION_INDICATOR_LEFT = "Indicator Left";
    public const string ACTION_INDICATORS = "Indicator Hazard";
    public const string ACTION_TRAIL_DETACH = "Trail Detach";
    public const string ACTION_N_GEAR = "Gear_N";
    /// <summary>
    /// Subscribe lists the forward gears in this order, and the position there becomes the number
    /// raised: Gear_1 raises 0 and Gear_6 raises 5.
    /// </summary>
    public const string ACTION_1ST_GEAR = "Gear_1";
    public const string ACTION_2ND_GEAR = "Gear_2";
    public const string ACTION_3RD_GEAR = "Gear_3";
    public const string ACTION_4TH_GEAR = "Gear_4";
    public const string ACTION_5TH_GEAR = "Gear_5";
    public const string ACTION_6TH_GEAR = "Gear_6";
    public const string ACTION_R_GEAR = "Gear_R";
    public const string ACTION_MOUSE_INPUT = "MouseInput";
    public const string ACTION_CHANGE_CAMERA = "Change Camera";
    public const string ACTION_LOOK_BACK = "Look Back";
    public const string ACTION_ORBIT_CAMERA_HOLD = "Hold";
    public const string ACTION_RECORD = "Record";
    public const string ACTION_REPLAY = "Replay";
    public const string ACTION_FEATURE_LAB = "Feature Lab";
    public const string ACTION_GEAR_SHIFT_UP = "Gear Shift Up";
    public const string ACTION_GEAR_SHIFT_DOWN = "Gear Shift Down";

    [NotAuthored] public DYVO_Inputs inputs = new();
    [NotAuthored] public InputActionAsset? inputActionsInstance;
    /// <summary>
    /// While set, OnFrame and OnAppPause leave the record and the asset alone, so the values are
    /// entirely the caller's, even while text is being typed.
    /// </summary>
    [NotAuthored] public bool overrideInputs;
    [NotAuthored] public InputActionMap? drivingMap;
    [NotAuthored] public InputActionMap? cameraMap;
    [NotAuthored] public InputActionMap? replayMap;

    /// <summary>
    /// Replaces the interface toolkit's answer to whether a text-entry field has the input focus (tests set it);
    /// null asks the toolkit.
    /// </summary>
    public static Func<bool>? TextEntryFocusProbe;

    /// <summary>True while the player types into a text field: driving input and hotkeys are then ignored.</summary>
    public static bool IsTypingInInputField => TextEntryFocusProbe?.Invoke() ?? Dyvo.Platform.Interface.EventSystem.IsTextEntryFocused;

    // One callback table per map, attached and detached as a whole.
    private (InputAction Action, Action<InputAction.CallbackContext> Performed, Action<InputAction.CallbackContext>? Canceled)[] _attached =
        Array.Empty<(InputAction, Action<InputAction.CallbackContext>, Action<InputAction.CallbackContext>?)>();

    /// <summary>
    /// A static field outlives any single manager, so a probe set by a test would otherwise keep
    /// answering.
    /// </summary>
    [ResetStaticState]
    private static void ResetProbe() => TextEntryFocusProbe = null;

    /// <summary>
    /// Hands out the live record, not a copy. OnCreate and OverrideInputs replace the object, so a
    /// reference kept from earlier can go stale.
    /// </summary>
    public DYVO_Inputs GetInputs() => inputs;

    /// <summary>
    /// Swaps in the caller's record by reference, so later changes to that object are seen through
    /// GetInputs. Null is refused and leaves the current record and mode as they were.
    /// </summary>
    public void OverrideInputs(DYVO_Inputs? overriddenInputs)
    {
        if (overriddenInputs is null)
        {
            Log.Warning("Cannot override inputs with null value", this);
            return;
        }
        inputs = overriddenInputs;
        overrideInputs = true;
    }

    /// <summary>
    /// Only the flag changes: the caller's record stays in place, and from the next frame polling
    /// writes into that same object.
    /// </summary>
    public void DisableOverrideInputs() => overrideInputs = false;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        inputs = new DYVO_Inputs();
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// An early return leaves the maps null, which ReadDevices checks for, so a missing asset means
    /// no device input instead of an exception every frame.
    /// </summary>
    protected override void OnEnabled()
    {
        try
        {
            var holder = DYVO_InputActions.Instance;
            if (holder is null)
            {
                Log.Warning("DYVO_InputActions.Instance is null. Input system will not be initialized.", this);
                return;
            }
            inputActionsInstance = holder.inputActions;
            if (inputActionsInstance is null)
            {
                Log.Warning("InputActions asset is null in DYVO_InputActions.Instance", this);
                return;
            }
            // A failed lookup is caught on its own so that the asset is still enabled and the maps
            // already found still get their handlers.
            try
            {
                drivingMap = inputActionsInstance.FindActionMap(DRIVING_MAP_NAME);
                cameraMap = inputActionsInstance.FindActionMap(CAMERA_MAP_NAME);
                replayMap = inputActionsInstance.FindActionMap(REPLAY_MAP_NAME);
                if (drivingMap is null) Log.Error("Could not find action map: " + DRIVING_MAP_NAME, this);
                if (cameraMap is null) Log.Error("Could not find action map: " + CAMERA_MAP_NAME, this);
                if (replayMap is null) Log.Error("Could not find action map: " + REPLAY_MAP_NAME, this);
            }
            catch (Exception e)
            {
                Log.Error("Failed to cache action maps: " + e.Message, this);
            }
            inputActionsInstance.Enable();
            if (!eventsSubscribed) Subscribe();
        }
        catch (Exception e)
        {
            Log.Error("Failed to initialize input system: " + e.Message, this);
        }
    }

    protected override void OnDisabled()
    {
        if (inputActionsInstance is not null)
        {
            // Handlers come off before the asset is disabled, so nothing the actions signal while
            // shutting down reaches the event methods.
            if (eventsSubscribed) Unsubscribe();
            eventsSubscribed = false;
            inputActionsInstance.Disable();
        }
        drivingMap = cameraMap = replayMap = null;
    }

    protected override void OnAppPause(bool pause)
    {
        if (inputActionsInstance is null || overrideInputs) return;
        try
        {
            if (pause)
            {
                if (!inputActionsInstance.enabled) return;
                inputActionsInstance.Disable();
                // A disabled action is not polled, so a throttle held at 1 when the pause began
                // would stay at 1 in the record without this.
                inputs?.Clear();
            }
            else if (!inputActionsInstance.enabled) inputActionsInstance.Enable();
        }
        catch (Exception e)
        {
            Log.Error("DYVO_InputManager: Error handling application pause: " + e.Message, this);
        }
    }

    // ---- frame ----

    protected override void OnFrame()
    {
        inputs ??= new DYVO_Inputs();
        if (overrideInputs) return;

        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        // The setting is read each frame, so switching between touch and devices takes effect on
        // the next frame. Without settings the devices are used.
        if (settings is not null && settings.mobileControllerEnabled) ReadTouchControls();
        else ReadDevices();

        // Runs after reading, so it overrides what has just been polled; once the focus leaves the
        // field, the next read brings back pedals still held. Only the six driving values are
        // zeroed; mouseInput stays as read.
        if (IsTypingInInputField)
        {
            var r = inputs;
            r.throttleInput = r.brakeInput = r.steerInput = r.handbrakeInput = r.clutchInput = r.nosInput = 0f;
        }
    }

    /// <summary>The touch controls' values; without touch inputs in the scene the record keeps its values.</summary>
    private void ReadTouchControls() => DYVO_MobileInputs.Instance?.CopyTo(inputs);

    private void ReadDevices()
    {
        if (inputActionsInstance is null || drivingMap is null || cameraMap is null) return;
        try
        {
            var r = inputs;
            ReadFloat(drivingMap, ACTION_THROTTLE, ref r.throttleInput);
            ReadFloat(drivingMap, ACTION_BRAKE, ref r.brakeInput);
            ReadFloat(drivingMap, ACTION_STEER, ref r.steerInput);
            ReadFloat(drivingMap, ACTION_HANDBRAKE, ref r.handbrakeInput);
            ReadFloat(drivingMap, ACTION_NOS, ref r.nosInput);
            ReadFloat(drivingMap, ACTION_CLUTCH, ref r.clutchInput);
            var mouse = cameraMap.FindAction(ACTION_MOUSE_INPUT);
            if (mouse is not null && mouse.enabled) r.mouseInput = mouse.ReadValue<Vector2>();
        }
        catch (Exception e)
        {
            Log.Error("Error reading keyboard inputs: " + e.Message, this);
        }

        // A missing or disabled action leaves the field at its last value; it does not count as
        // zero.
        static void ReadFloat(InputActionMap map, string name, ref float field)
        {
            var action = map.FindAction(name);
            if (action is not null && action.enabled) field = action.ReadValue<float>();
        }
    }

    // ---- button callbacks ----

    private static Action<InputAction.CallbackContext> Pressed(Action raise) => _ =>
    {
        // The typing check runs at each press, not when the handler is attached.
        if (!IsTypingInInputField) raise();
    };

    /// <summary>
    /// Attaches the handlers map by map and keeps a row for each, which Unsubscribe later walks.
    /// The flag is set even if a map was missing or failed, so that the rows that were attached
    /// still get detached.
    /// </summary>
    private void Subscribe()
    {
        var list = new List<(InputAction, Action<InputAction.CallbackContext>, Action<InputAction.CallbackContext>?)>();
        Group(drivingMap, "Failed to subscribe to driving map events: ", map =>
        {
            Add(map, ACTION_START_ENGINE, Pressed(StartEngine));
            Add(map, ACTION_LOW_BEAM, Pressed(LowBeamHeadlights));
            Add(map, ACTION_HIGH_BEAM, Pressed(HighBeamHeadlights));
            Add(map, ACTION_INDICATOR_RIGHT, Pressed(IndicatorRightlights));
            Add(map, ACTION_INDICATOR_LEFT, Pressed(IndicatorLeftlights));
            Add(map, ACTION_INDICATORS, Pressed(Indicatorlights));
            Add(map, ACTION_GEAR_SHIFT_UP, Pressed(GearShiftUp));
            Add(map, ACTION_GEAR_SHIFT_DOWN, Pressed(GearShiftDown));
            Add(map, ACTION_TRAIL_DETACH, Pressed(TrailDetach));
            Add(map, ACTION_N_GEAR, Pressed(GearShiftToN));
            string[] gears = { ACTION_1ST_GEAR, ACTION_2ND_GEAR, ACTION_3RD_GEAR, ACTION_4TH_GEAR, ACTION_5TH_GEAR, ACTION_6TH_GEAR };
            for (int i = 0; i < gears.Length; i++)
            {
                // Each handler needs its own copy: a lambda captures the loop variable itself, so
                // with i every forward gear button would raise 6, its value after the loop.
                int gear = i;
                Add(map, gears[i], Pressed(() => RaiseOnGearShiftedTo(gear)));
            }
            // Reverse is raised as -1, just below the 0 of Gear_1, while neutral goes through
            // GearShiftToN.
            Add(map, ACTION_R_GEAR, Pressed(() => RaiseOnGearShiftedTo(-1)));
        });
        Group(cameraMap, "Failed to subscribe to camera map events: ", map =>
        {
            Add(map, ACTION_CHANGE_CAMERA, Pressed(ChangeCamera));
            // Letting go of the button always ends the look, typing or not.
            Add(map, ACTION_LOOK_BACK, Pressed(() => LookBackCamera(true)), _ => LookBackCamera(false));
            Add(map, ACTION_ORBIT_CAMERA_HOLD, Pressed(() => HoldOrbitCamera(true)), _ => HoldOrbitCamera(false));
        });
        Group(replayMap, "Failed to subscribe to replay map events: ", map =>
        {
            Add(map, ACTION_RECORD, Pressed(Record));
            Add(map, ACTION_REPLAY, Pressed(Replay));
            Add(map, ACTION_FEATURE_LAB, Pressed(FeatureLab));
        });
        _attached = list.ToArray();
        eventsSubscribed = true;

        // An exception in one map is logged and the remaining maps are still attached. Rows added
        // before the failure stay in the list.
        void Group(InputActionMap? map, string failure, Action<InputActionMap> attach)
        {
            if (map is null) return;
            try { attach(map); }
            catch (Exception e) { Log.Error(failure + e.Message, this); }
        }

        void Add(InputActionMap map, string name, Action<InputAction.CallbackContext> performed, Action<InputAction.CallbackContext>? canceled = null)
        {
            var action = map.FindAction(name);
            if (action is null) return;
            action.performed += performed;
            if (canceled is not null) action.canceled += canceled;
            // The exact delegates are stored because a handler can only be removed with an equal
            // delegate, and calling Pressed again would build a different one.
            list.Add((action, performed, canceled));
        }
    }

    private void Unsubscribe()
    {
        foreach (var (action, performed, canceled) in _attached)
        {
            // The try sits inside the loop so that one failing action does not keep the others
            // attached.
            try
            {
                action.performed -= performed;
                if (canceled is not null) action.canceled -= canceled;
            }
            catch (Exception e)
            {
                string map = action.actionMap.name;
                string prefix = map == DRIVING_MAP_NAME ? "Failed to unsubscribe from driving map events: "
                    : map == CAMERA_MAP_NAME ? "Failed to unsubscribe from camera map events: "
                    : "Failed to unsubscribe from replay map events: ";
                Log.Error(prefix + e.Message, this);
            }
        }
        _attached = Array.Empty<(InputAction, Action<InputAction.CallbackContext>, Action<InputAction.CallbackContext>?)>();
    }
}
