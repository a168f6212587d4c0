using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>A location button: every decal button in the scene places its decal there from now on.</summary>
public class DYVO_UI_DecalSetLocation : DYVO_UIComponent
{
    /// <summary>0 front, 1 back, 2 left, 3 right.</summary>
    public int location;

    public void SetLocation(int newLocation) => location = newLocation;

    public void Upgrade()
    {
        foreach (var decal in SceneObject.FindObjectsOfType<DYVO_UI_Decal>(true)) decal.location = location;
    }
}
