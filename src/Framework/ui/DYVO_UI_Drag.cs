using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>A drag surface of the touch screen that orbits the player camera while a finger drags on it.</summary>
public class DYVO_UI_Drag : DYVO_UIComponent, IDragHandler, IEndDragHandler
{
    public void OnDrag(PointerEventData eventData)
    {
        if (DYVOSceneManager?.activePlayerCamera is not { } cam || !IsAlive(cam)) return;
        cam.OnDrag(eventData.delta);
        cam.orbitHolding = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (DYVOSceneManager?.activePlayerCamera is { } cam && IsAlive(cam)) cam.orbitHolding = false;
    }
}
