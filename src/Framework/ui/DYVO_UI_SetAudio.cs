/*
 * Ties a drop-down to the audio pause flag: enabling shows the flag's current state, SetAudio
 * writes it, and any value but 1 unpauses.
 */
using Dyvo.Platform.Audio;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The sound option: drop-down 0 plays sound, 1 pauses all audio.</summary>
public class DYVO_UI_SetAudio : DYVO_UIComponent
{
    public Dropdown? dropdown;

    protected override void OnEnabled()
    {
        dropdown ??= GetComponent<Dropdown>();
        dropdown?.SetValueWithoutNotify(AudioListener.pause ? 1 : 0);
    }

    public void SetAudio(Dropdown d) => AudioListener.pause = d.value == 1;
}
