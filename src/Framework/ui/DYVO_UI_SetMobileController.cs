using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The touch control option: 0 TouchScreen, 1 Gyro, 2 SteeringWheel, 3 Joystick.</summary>
public class DYVO_UI_SetMobileController : DYVO_UIComponent
{
    protected override void OnEnabled() =>
        GetComponent<Dropdown>()?.SetValueWithoutNotify((int)DYVOSettings.mobileController);

    public void SetMobileController(int index)
    {
        if (index is < 0 or > 3) return;
        // Through the facade, so a change of scheme is logged like one made by any other caller.
        DYVO.SetMobileController((DYVO_Settings.MobileController)index);
    }
}
