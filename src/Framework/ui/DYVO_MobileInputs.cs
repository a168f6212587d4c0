using Dyvo.Platform;
using Dyvo.Platform.Input;

namespace HalvekGames.DYVO;

/// <summary>
/// Owns the touch canvas: shows the controls of the chosen scheme and every frame combines the pedals, the
/// steering buttons, the on-screen wheel, the joystick and device tilt into throttle, steer, brake, handbrake
/// and nitrous, which the input manager copies into the shared inputs record while touch control is on.
/// </summary>
public class DYVO_MobileInputs : DYVO_GenericComponent
{
    private static DYVO_MobileInputs? instance;

    /// <summary>The scene's touch inputs, searched on first use; empty when there are none.</summary>
    public static DYVO_MobileInputs? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindObjectOfType<DYVO_MobileInputs>();
            return instance;
        }
    }

    [ResetStaticState]
    private static void ResetStatics() => instance = null;

    /// <summary>The canvas holding all touch controls.</summary>
    public SceneObject? mobileCanvas;
    public DYVO_UIController? throttle, brake, left, right, ebrake, nos;
    public DYVO_UI_SteeringWheelController? steeringWheel;
    public DYVO_UI_Joystick? joystick;

    // The combined values of the last frame: throttle, brake, handbrake, nitrous 0-1, steer -1..1.
    [NotAuthored] public float throttleInput, steerInput, brakeInput, ebrakeInput, nosInput;
    [NotAuthored] public bool _missingCanvasWarned;

    protected override void OnFrame()
    {
        var settings = DYVOSettings;
        if (!IsAlive(mobileCanvas))
        {
            if (settings.mobileControllerEnabled && !_missingCanvasWarned)
            {
                _missingCanvasWarned = true;
                Log.Warning("DYVO: Mobile controller is enabled but no mobile canvas is assigned on '" + Name +
                            "'. Add the DYVO UI Canvas to the scene (Tools > Halvek Games > DYVO > Add to Scene > UI Canvas) so the touch controls appear.", this);
            }
            return;
        }
        var canvas = mobileCanvas!;
        if (!settings.mobileControllerEnabled)
        {
            DYVO_UIComponent.SetActive(canvas, false);
            ZeroInputs();
            return;
        }

        var manager = DYVO_Singleton<DYVO_SceneManager>.ExistingInstance;
        var vehicle = manager?.activePlayerVehicle is { } v && IsAlive(v) ? v : null;
        bool usable = vehicle is not null && vehicle.canControl && vehicle.enabled && vehicle.SceneObject.ActiveInHierarchy;
        if (!DYVO_PhotoMode.IsActive && !DYVO_UI_MobileLayoutManager.IsAnyEditing
            && manager is not null && manager.disableUIWhenNoPlayerVehicle && !usable)
        {
            DYVO_UIComponent.SetActive(canvas, false);
            // A hidden canvas can no longer be let go of: the values it last gave would hold the pedals down.
            ZeroInputs();
            return;
        }
        DYVO_UIComponent.SetActive(canvas, true);

        if (vehicle is not null && nos is not null)
            DYVO_UIComponent.SetActive(nos.SceneObject, vehicle.OtherAddonsManager?.Nos is not null);

        var scheme = settings.mobileController;
        ShowControls(scheme);
        Combine(scheme, settings.gyroSensitivity);
    }

    private void ShowControls(DYVO_Settings.MobileController scheme)
    {
        bool buttons = scheme == DYVO_Settings.MobileController.TouchScreen;
        Show(steeringWheel, scheme == DYVO_Settings.MobileController.SteeringWheel);
        Show(joystick, scheme == DYVO_Settings.MobileController.Joystick);
        Show(left, buttons);
        Show(right, buttons);

        static void Show(Component? control, bool on)
        {
            if (control is not null) DYVO_UIComponent.SetActive(control.SceneObject, on);
        }
    }

    /// <summary>
    /// Throttle and steer start from zero every frame: they are sums (wheel, joystick and tilt add to the
    /// buttons' steer, nitrous to the pedal's throttle), and a sum that starts from last frame's total grows
    /// without bound whenever one of its first terms has no control.
    /// </summary>
    private void Combine(DYVO_Settings.MobileController scheme, float gyroSensitivity)
    {
        throttleInput = 0f;
        steerInput = 0f;
        if (throttle is not null) throttleInput = throttle.input;
        if (left is not null && right is not null) steerInput = right.input - left.input;
        if (steeringWheel is not null) steerInput += steeringWheel.input;
        if (joystick is not null) steerInput += joystick.inputHorizontal;
        if (brake is not null) brakeInput = brake.input;
        if (ebrake is not null) ebrakeInput = ebrake.input;
        if (nos is not null) nosInput = nos.input;
        throttleInput += nosInput;

        if (scheme == DYVO_Settings.MobileController.Gyro && Runtime.Current is { } rt)
        {
            var accelerometer = InputDevices.Of(rt).Accelerometer;
            if (accelerometer.IsConnected) steerInput += accelerometer.Acceleration.X * gyroSensitivity;
        }

        throttleInput = Mathx.Clamp01(throttleInput);
        brakeInput = Mathx.Clamp01(brakeInput);
        ebrakeInput = Mathx.Clamp01(ebrakeInput);
        nosInput = Mathx.Clamp01(nosInput);
        steerInput = Math.Clamp(steerInput, -1f, 1f);
    }

    /// <summary>All five values to rest (the layout editor does this too when it freezes the controls).</summary>
    public void ZeroInputs() => throttleInput = steerInput = brakeInput = ebrakeInput = nosInput = 0f;

    /// <summary>Copies the values into the inputs record; the clutch is never set from touch.</summary>
    public void CopyTo(DYVO_Inputs record)
    {
        record.throttleInput = throttleInput;
        record.brakeInput = brakeInput;
        record.steerInput = steerInput;
        record.handbrakeInput = ebrakeInput;
        record.nosInput = nosInput;
    }
}
