/*
 * Passes drag movement to the showroom camera, looked up once at creation with inactive ones
 * included; if none was found or it is no longer alive, drags do nothing.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>A drag surface that turns the showroom camera (vehicle selection).</summary>
public class DYVO_UI_MobileDrag : DYVO_UIComponent, IDragHandler
{
    [NotAuthored] public DYVO_ShowroomCamera? showroomCamera;

    protected override void OnCreate() => showroomCamera = SceneObject.FindObjectOfType<DYVO_ShowroomCamera>(includeInactive: true);

    public void OnDrag(PointerEventData eventData)
    {
        if (IsAlive(showroomCamera)) showroomCamera!.OnDrag(eventData.delta);
    }
}
