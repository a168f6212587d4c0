/*
 * Turns a tap into one input manager call chosen by buttonType, then reads the player vehicle to
 * set the on-image. A click goes from OnPointerClick through Fire to CheckImage; CheckImage also
 * runs on enable and when OnVehicleChanged is raised while the button is enabled. Nothing here
 * polls per frame, so a state changed by another route shows at the next such call. The vehicle is
 * looked up afresh through PlayerVehicle each time and is not kept.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// A tap button of the touch dashboard: fires one of the input manager's triggers and lights its on-image from
/// the player vehicle's state (an aid switched on, the headlights, an attached trailer, the transmission).
/// </summary>
public class DYVO_UI_DashboardButton : DYVO_UIComponent, IPointerClickHandler
{
    public enum ButtonType
    {
        StartEngine, StopEngine, ABS, ESP, TCS, Headlights, LeftIndicator, RightIndicator, Low, Med, High, SH,
        GearUp, GearDown, HazardLights, ChangeCamera, SteeringHelper, TractionHelper, AngularDragHelper, TurnHelper,
        TrailAttachDetach, GearToggle, AutomaticGear_D, AutomaticGear_N, AutomaticGear_R, AutomaticGear_P,
        GearToggleAutomatic, GearToggleDNRP, GearToggleManual, Options,
    }

    public ButtonType buttonType = ButtonType.ChangeCamera;
    /// <summary>Shown while the function this button stands for is on.</summary>
    public SceneObject? imageOn;

    protected override void OnEnabled()
    {
        // Brings the image up to date at once, since vehicle changes raised while the button was
        // disabled were not heard.
        CheckImage();
        DYVO_Events.OnVehicleChanged += CheckImage;
    }

    /// <summary>
    /// Must mirror the subscription in OnEnabled: the event is static, so a handler left on it
    /// would keep this button referenced and still be called.
    /// </summary>
    protected override void OnDisabled() => DYVO_Events.OnVehicleChanged -= CheckImage;

    public void OnPointerClick(PointerEventData eventData)
    {
        // An object without a Button component counts as tappable; a Button that is not
        // interactable swallows the tap, with no trigger and no image refresh.
        if (GetComponent<Button>() is { } b && !b.interactable) return;
        Fire();
        // Read after firing, so a trigger that takes effect within the call already shows in the
        // image.
        CheckImage();
    }

    private void Fire()
    {
        switch (buttonType)
        {
            case ButtonType.StartEngine: DYVO_InputManager.StartEngine(); break;
            case ButtonType.StopEngine: DYVO_InputManager.StopEngine(); break;
            case ButtonType.ABS: DYVO_InputManager.ABS(); break;
            case ButtonType.ESP: DYVO_InputManager.ESP(); break;
            case ButtonType.TCS: DYVO_InputManager.TCS(); break;
            case ButtonType.Headlights: DYVO_InputManager.LowBeamHeadlights(); break;
            case ButtonType.LeftIndicator: DYVO_InputManager.IndicatorLeftlights(); break;
            case ButtonType.RightIndicator: DYVO_InputManager.IndicatorRightlights(); break;
            case ButtonType.SH or ButtonType.SteeringHelper: DYVO_InputManager.SteeringHelper(); break;
            case ButtonType.GearUp: DYVO_InputManager.GearShiftUp(); break;
            case ButtonType.GearDown: DYVO_InputManager.GearShiftDown(); break;
            case ButtonType.HazardLights: DYVO_InputManager.Indicatorlights(); break;
            case ButtonType.ChangeCamera: DYVO_InputManager.ChangeCamera(); break;
            case ButtonType.TractionHelper: DYVO_InputManager.TractionHelper(); break;
            case ButtonType.AngularDragHelper: DYVO_InputManager.AngularDragHelper(); break;
            case ButtonType.TrailAttachDetach:
                // Acts on the vehicle directly, not through the input manager, and only detaches.
                // With no player vehicle, addons manager, attacher or attached trailer the chain
                // ends in null and the tap does nothing.
                PlayerVehicle()?.OtherAddonsManager?.TrailAttacher?.attachedTrailer?.DetachTrailer();
                break;
            case ButtonType.GearToggle or ButtonType.GearToggleAutomatic: DYVO_InputManager.ToggleGear(DYVO_Gearbox.TransmissionType.Automatic); break;
            case ButtonType.GearToggleDNRP: DYVO_InputManager.ToggleGear(DYVO_Gearbox.TransmissionType.Automatic_DNRP); break;
            case ButtonType.GearToggleManual: DYVO_InputManager.ToggleGear(DYVO_Gearbox.TransmissionType.Manual); break;
            case ButtonType.AutomaticGear_D: DYVO_InputManager.AutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear.D); break;
            case ButtonType.AutomaticGear_N: DYVO_InputManager.AutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear.N); break;
            case ButtonType.AutomaticGear_R: DYVO_InputManager.AutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear.R); break;
            case ButtonType.AutomaticGear_P: DYVO_InputManager.AutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear.P); break;
            case ButtonType.Options: DYVO_InputManager.Options(); break;
        }
    }

    /// <summary>
    /// Turns a vehicle that fails IsAlive into null, so callers need a single null test.
    /// </summary>
    private DYVO_CarController? PlayerVehicle() => DYVOSceneManager?.activePlayerVehicle is { } v && IsAlive(v) ? v : null;

    /// <summary>Lights the on-image from the vehicle; a type without a state, or a missing part, leaves it as it is.</summary>
    public void CheckImage()
    {
        if (!IsAlive(imageOn) || PlayerVehicle() is not { } car) return;
        // Three-valued: true and false are states to show, null means leave the image alone. With
        // Stability present and ABS off the result is false and the image is hidden; with no
        // Stability it is null. The gearbox comparisons test for the part first, because comparing
        // a missing transmissionType with Automatic would give false and hide the image instead.
        bool? on = buttonType switch
        {
            ButtonType.ABS => car.Stability?.ABS,
            ButtonType.ESP => car.Stability?.ESP,
            ButtonType.TCS => car.Stability?.TCS,
            ButtonType.Headlights => car.Lights?.lowBeamHeadlights,
            ButtonType.SH or ButtonType.SteeringHelper => car.Stability?.steeringHelper,
            ButtonType.TractionHelper => car.Stability?.tractionHelper,
            ButtonType.AngularDragHelper => car.Stability?.angularDragHelper,
            ButtonType.TrailAttachDetach => car.OtherAddonsManager?.TrailAttacher is { } t ? t.attachedTrailer is not null : null,
            ButtonType.GearToggleAutomatic => car.Gearbox is { } g0 ? g0.transmissionType == DYVO_Gearbox.TransmissionType.Automatic : null,
            ButtonType.GearToggleDNRP => car.Gearbox is { } g1 ? g1.transmissionType == DYVO_Gearbox.TransmissionType.Automatic_DNRP : null,
            ButtonType.GearToggleManual => car.Gearbox is { } g2 ? g2.transmissionType == DYVO_Gearbox.TransmissionType.Manual : null,
            _ => null,
        };
        if (on is { } state) imageOn!.SetActive(state);
    }
}
