namespace HalvekGames.DYVO;

/// <summary>Throws the player's customization away: the vehicle goes back to the factory state.</summary>
public class DYVO_UI_DeleteCustomization : DYVO_UIComponent
{
    public void OnClick() => DYVO_UI_CustomizationTarget.Customizer(this)?.Delete();
}
