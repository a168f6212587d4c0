/*
 * Keeps a drop-down and the transmission type of the active player vehicle's gearbox in step.
 * Enabling the widget or a vehicle-change event refreshes the drop-down, and GetGearbox writes a
 * chosen index back. Both directions look the gearbox up afresh through DYVOSceneManager, not
 * through currentCarController.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// The transmission option of the player's vehicle: drop-down 0 Automatic, 1 Automatic_DNRP, 2 Manual. It
/// follows player-vehicle changes while enabled.
/// </summary>
public class DYVO_UI_SetGearbox : DYVO_UIComponent
{
    /// <summary>The vehicle last announced as the player's.</summary>
    [NotAuthored] public DYVO_CarController? currentCarController;
    public Dropdown? dropdown;

    protected override void OnCreate() => dropdown ??= GetComponent<Dropdown>();

    protected override void OnEnabled()
    {
        DYVO_Events.OnVehicleChangedToVehicle += OnVehicleChanged;
        // Catches up with vehicle changes raised while this was disabled and unsubscribed.
        UpdateDropdown();
    }

    protected override void OnDisabled() => DYVO_Events.OnVehicleChangedToVehicle -= OnVehicleChanged;

    private void OnVehicleChanged(DYVO_CarController? carController)
    {
        currentCarController = carController;
        UpdateDropdown();
    }

    private void UpdateDropdown()
    {
        // Without a gearbox the drop-down keeps showing its last value.
        if (Gearbox() is not { } box || dropdown is null) return;
        dropdown.SetValueWithoutNotify(box.transmissionType switch
        {
            DYVO_Gearbox.TransmissionType.Manual => 2,
            DYVO_Gearbox.TransmissionType.Automatic_DNRP => 1,
            _ => 0,
        });
    }

    public void GetGearbox(int index)
    {
        if (Gearbox() is not { } box) return;
        // An index outside 0-2 matches no case and leaves the transmission as it was.
        switch (index)
        {
            case 0: box.transmissionType = DYVO_Gearbox.TransmissionType.Automatic; break;
            case 1: box.transmissionType = DYVO_Gearbox.TransmissionType.Automatic_DNRP; break;
            case 2: box.transmissionType = DYVO_Gearbox.TransmissionType.Manual; break;
        }
    }

    /// <summary>
    /// Null without a scene manager or a live player vehicle; both callers then do nothing.
    /// </summary>
    private DYVO_Gearbox? Gearbox() => DYVOSceneManager?.activePlayerVehicle is { } car && IsAlive(car) ? car.Gearbox : null;
}
