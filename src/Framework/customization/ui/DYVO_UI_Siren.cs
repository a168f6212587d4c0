namespace HalvekGames.DYVO;

/// <summary>A siren choice for the player's vehicle.</summary>
public class DYVO_UI_Siren : DYVO_UIComponent
{
    /// <summary>Siren index; -1 none.</summary>
    public int index = -1;

    public void Upgrade() => DYVO_UI_CustomizationTarget.Customizer(this)?.SirenManager?.Upgrade(index);
}
