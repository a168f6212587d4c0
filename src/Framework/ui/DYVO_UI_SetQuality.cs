using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>The graphics quality option: the drop-down index is the platform's quality level.</summary>
public class DYVO_UI_SetQuality : DYVO_UIComponent
{
    public Dropdown? dropdown;

    protected override void OnEnabled()
    {
        dropdown ??= GetComponent<Dropdown>();
        dropdown?.SetValueWithoutNotify(QualitySettings.currentLevel);
    }

    /// <summary>Switches to the chosen level; the renderer takes the new light count and draw distance at once.</summary>
    public void SetQualityLevel(Dropdown d) => QualitySettings.SetQualityLevel(d.value);
}
