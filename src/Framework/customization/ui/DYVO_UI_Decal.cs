using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>A decal picture, placed at the chosen location of the player's vehicle.</summary>
public class DYVO_UI_Decal : DYVO_UIComponent
{
    /// <summary>0 front, 1 back, 2 left, 3 right.</summary>
    public int location;
    public Material? material;

    public void SetLocation(int newLocation) => location = newLocation;

    public void Upgrade() => DYVO_UI_CustomizationTarget.Customizer(this)?.DecalManager?.Upgrade(location, material);
}
