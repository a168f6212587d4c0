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

    public void SetBehaviorType(int index) => DYVO_Singleton<DYVO_SceneManager>.Instance.SetBehavior(index);
}
