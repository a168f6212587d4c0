using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>A fixed two-line credits label: the product and its version, then who makes it.</summary>
public class DYVO_UI_CreditsText : DYVO_UIComponent
{
    public Text? text;

    protected override void OnEnabled()
    {
        text ??= GetComponent<Text>();
        if (text is not null) text.text = $"DYVO {DYVO_Version.version}\nThe DYVO project and its contributors";
    }
}
