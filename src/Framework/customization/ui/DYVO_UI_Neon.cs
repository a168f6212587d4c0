using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>An underglow choice for the player's vehicle.</summary>
public class DYVO_UI_Neon : DYVO_UIComponent
{
    public Material? material;

    public void Upgrade() => DYVO_UI_CustomizationTarget.Customizer(this)?.NeonManager?.Upgrade(material);
}
