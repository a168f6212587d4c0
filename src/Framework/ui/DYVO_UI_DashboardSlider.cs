using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The D-N-R-P selector of the touch dashboard: a slider whose whole-number positions pick the gear.</summary>
public class DYVO_UI_DashboardSlider : DYVO_UIComponent
{
    /// <summary>Kept for authoring symmetry with the dashboard buttons; the slider does not read it.</summary>
    public DYVO_UI_DashboardButton.ButtonType buttonType;
    public Slider? slider;
    [NotAuthored] public int sliderValue, sliderValueOld;

    protected override void OnCreate()
    {
        slider ??= GetComponent<Slider>();
        if (slider is not null) sliderValue = sliderValueOld = (int)slider.value;
    }

    protected override void OnFrame()
    {
        if (slider is null) return;
        sliderValue = (int)slider.value;
        if (sliderValue != sliderValueOld && sliderValue is >= 0 and <= 3)
            DYVO_InputManager.AutomaticGear((DYVO_Gearbox.SemiAutomaticDNRPGear)sliderValue);
        sliderValueOld = sliderValue;
    }
}
