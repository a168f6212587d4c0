/*
 * Links one slider to one tuning value, picked by customizationClass. OnEnabled reads the stored
 * value from the loadout through Read and puts it in the slider, while OnSlider passes the
 * slider's value to the matching setter of the tuning manager. Both end in ShowValue, which writes
 * the label. OnCreate must have found the slider first, otherwise neither does anything.
 */
using System.Globalization;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>A tuning slider: shows one value of the player's tuning block and commits the slider's value through the tuning manager.</summary>
public class DYVO_UI_CustomizationSlider : DYVO_UIComponent
{
    /// <summary>
    /// A new member needs a case in both OnSlider and Read; without them the slider would set
    /// nothing and show the rear suspension target.
    /// </summary>
    public enum CustomizationClass
    {
        Cambers_Front = 0, Cambers_Rear = 1, SuspensionSprings_Front = 2, SuspensionSprings_Rear = 3,
        SuspensionDistances_Front = 4, SuspensionDistances_Rear = 5, SuspensionDampers_Front = 6, SuspensionDampers_Rear = 7,
        SuspensionTargets_Front = 8, SuspensionTargets_Rear = 9,
    }

    public CustomizationClass customizationClass;
    /// <summary>The slider on the same object, found at creation.</summary>
    [Dyvo.Platform.NotAuthored] public Slider? slider;
    /// <summary>Label showing the value.</summary>
    public Text? sliderValue;

    protected override void OnCreate() => slider = GetComponent<Slider>();

    /// <summary>
    /// Shows the stored value. The slider is set without raising its change event: opening the screen must
    /// not commit anything, least of all a value the slider's range has clamped.
    /// </summary>
    protected override void OnEnabled()
    {
        // Showing a value needs only the customizer and its loadout; changing one in OnSlider also
        // needs the tuning manager.
        if (DYVO_UI_CustomizationTarget.Customizer(this) is not { } c || slider is null) return;
        slider.SetValueWithoutNotify(Read(c.GetLoadout().customizationData));
        ShowValue();
    }

    public void OnSlider()
    {
        // Without a vehicle or its tuning manager the method ends here, and the label keeps its
        // old text.
        if (slider is null || DYVO_UI_CustomizationTarget.Customizer(this)?.CustomizationManager is not { } tuning) return;
        float v = slider.value;
        switch (customizationClass)
        {
            case CustomizationClass.Cambers_Front: tuning.SetFrontCambers(v); break;
            case CustomizationClass.Cambers_Rear: tuning.SetRearCambers(v); break;
            case CustomizationClass.SuspensionSprings_Front: tuning.SetFrontSuspensionsSpringForce(v); break;
            case CustomizationClass.SuspensionSprings_Rear: tuning.SetRearSuspensionsSpringForce(v); break;
            case CustomizationClass.SuspensionDistances_Front: tuning.SetFrontSuspensionsDistances(v); break;
            case CustomizationClass.SuspensionDistances_Rear: tuning.SetRearSuspensionsDistances(v); break;
            case CustomizationClass.SuspensionDampers_Front: tuning.SetFrontSuspensionsSpringDamper(v); break;
            case CustomizationClass.SuspensionDampers_Rear: tuning.SetRearSuspensionsSpringDamper(v); break;
            case CustomizationClass.SuspensionTargets_Front: tuning.SetFrontSuspensionsTargetPos(v); break;
            case CustomizationClass.SuspensionTargets_Rear: tuning.SetRearSuspensionsTargetPos(v); break;
        }
        ShowValue();
    }

    /// <summary>
    /// Must pair with the switch in OnSlider, or the slider would open on a different value from
    /// the one it changes. The last arm takes SuspensionTargets_Rear and any undefined value.
    /// </summary>
    private float Read(DYVO_CustomizationData d) => customizationClass switch
    {
        CustomizationClass.Cambers_Front => d.cambersFront,
        CustomizationClass.Cambers_Rear => d.cambersRear,
        CustomizationClass.SuspensionSprings_Front => d.suspensionSpringForceFront,
        CustomizationClass.SuspensionSprings_Rear => d.suspensionSpringForceRear,
        CustomizationClass.SuspensionDistances_Front => d.suspensionDistanceFront,
        CustomizationClass.SuspensionDistances_Rear => d.suspensionDistanceRear,
        CustomizationClass.SuspensionDampers_Front => d.suspensionDamperFront,
        CustomizationClass.SuspensionDampers_Rear => d.suspensionDamperRear,
        CustomizationClass.SuspensionTargets_Front => d.suspensionTargetFront,
        _ => d.suspensionTargetRear,
    };

    private void ShowValue()
    {
        // Takes the slider's own value, so a stored value that the range has clamped is shown as
        // clamped. F0 rounds to a whole number: 3500.4 reads 3500 and -2.6 reads -3.
        if (sliderValue is not null && slider is not null) sliderValue.text = slider.value.ToString("F0", CultureInfo.InvariantCulture);
    }
}
