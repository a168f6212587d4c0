using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The graphics quality option: the drop-down index is the quality level.</summary>
public class DYVO_UI_SetQuality : DYVO_UIComponent
{
    public Dropdown? dropdown;

    protected override void OnEnabled()
    {
        dropdown ??= GetComponent<Dropdown>();
        dropdown?.SetValueWithoutNotify(DYVO_QualityLevels.currentLevel);
    }

    public void SetQualityLevel(Dropdown d) => DYVO_QualityLevels.SetQualityLevel(d.value, applyExpensiveChanges: true);
}
