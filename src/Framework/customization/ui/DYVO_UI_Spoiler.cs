namespace HalvekGames.DYVO;

/// <summary>A spoiler choice for the player's vehicle.</summary>
public class DYVO_UI_Spoiler : DYVO_UIComponent
{
    /// <summary>Spoiler index; -1 none.</summary>
    public int index = -1;

    public void OnClick() => DYVO_UI_CustomizationTarget.Customizer(this)?.SpoilerManager?.Upgrade(index);
}
