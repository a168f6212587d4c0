using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>A world-space label that always faces the viewer: it takes the main camera's rotation every frame.</summary>
public class DYVO_UI_3DText : DYVO_UIComponent
{
    protected override void OnFrame()
    {
        if (Camera.main is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }
}
