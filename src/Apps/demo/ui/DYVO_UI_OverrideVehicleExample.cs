using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// A panel that drives a vehicle from five sliders instead of the player's controls: every frame the sliders
/// fill one input record, which the vehicle's input filter reads while the override is on.
/// </summary>
public class DYVO_UI_OverrideVehicleExample : DYVO_UIComponent
{
    public DYVO_CarController? targetVehicle;
    /// <summary>Follow the scene's player vehicle rather than a fixed target.</summary>
    public bool takePlayerVehicle = true;
    /// <summary>The record handed to the target's input filter.</summary>
    public DYVO_Inputs newInputs = new();
    /// <summary>The record goes to the target every frame.</summary>
    public bool overrideNow;
    public Text? statusText;
    /// <summary>Throttle, 0-1.</summary>
    public Slider? throttle;
    /// <summary>Brake, 0-1.</summary>
    public Slider? brake;
    /// <summary>Steering, -1-1.</summary>
    public Slider? steering;
    /// <summary>Handbrake, 0-1.</summary>
    public Slider? handbrake;
    /// <summary>Nitrous, 0-1.</summary>
    public Slider? nos;

    public const string StatusPrefix = "Status: ";
    /// <summary>The status words, as the demo has always shown them: the sliders drive ("Enabled"), the player's controls drive ("False"), or there is no vehicle filter to drive.</summary>
    public const string StatusEnabled = "Enabled", StatusOff = "False", StatusDisabled = "Disabled";

    protected override void OnFrame()
    {
        newInputs.throttleInput = Read(throttle);
        newInputs.brakeInput = Read(brake);
        newInputs.steerInput = Read(steering);
        newInputs.handbrakeInput = Read(handbrake);
        newInputs.nosInput = Read(nos);

        if (takePlayerVehicle) targetVehicle = DYVOSceneManager?.activePlayerVehicle;
        var filter = Filter();
        if (filter is not null && overrideNow) filter.OverrideInputs(newInputs);
        if (statusText is not null)
            // Each branch is one constant, so a frame builds no string.
            statusText.text = filter is null ? StatusPrefix + StatusDisabled
                : filter.overridePlayerInputs ? StatusPrefix + StatusEnabled : StatusPrefix + StatusOff;
    }

    public void EnableOverride()
    {
        overrideNow = true;
        if (Filter() is { } filter)
        {
            filter.inputs = newInputs;
            filter.overridePlayerInputs = true;
        }
    }

    public void DisableOverride()
    {
        overrideNow = false;
        if (Filter() is { } filter) filter.overridePlayerInputs = false;
    }

    private DYVO_Input? Filter() => IsAlive(targetVehicle) ? targetVehicle!.Inputs : null;

    private static float Read(Slider? slider) => slider is null ? 0f : slider.value;
}
