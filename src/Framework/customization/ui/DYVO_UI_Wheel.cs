namespace HalvekGames.DYVO;

/// <summary>A wheel choice: puts catalogue wheel <see cref="wheelIndex"/> on the player's vehicle.</summary>
public class DYVO_UI_Wheel : DYVO_UIComponent
{
    /// <summary>Catalogue index; -1 the factory wheels.</summary>
    public int wheelIndex = -1;

    public void OnClick() => DYVO_UI_CustomizationTarget.Customizer(this)?.WheelManager?.UpdateWheel(wheelIndex);
}
