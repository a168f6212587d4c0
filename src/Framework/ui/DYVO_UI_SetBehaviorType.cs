using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The handling option: the drop-down index is the behaviour preset; choosing one turns the override on.</summary>
public class DYVO_UI_SetBehaviorType : DYVO_UIComponent
{
    protected override void OnEnabled()
    {
        var settings = DYVOSettings;
        GetComponent<Dropdown>()?.SetValueWithoutNotify(settings.overrideBehavior ? settings.behaviorSelectedIndex : 0);
    }

    // Through the facade, so a change of preset is logged like one made by any other caller.
    public void SetBehaviorType(int index) => DYVO.SetBehavior(index);
}
