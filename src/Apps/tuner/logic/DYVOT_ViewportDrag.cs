using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// A pointer surface laid over the garage's 3D view: one pointer dragging orbits the garage camera, two pointers
/// pinch to zoom (by the change of their distance as a share of the screen height) and the wheel zooms.
/// </summary>
public sealed class DYVOT_ViewportDrag : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>No previous pinch distance.</summary>
    private const float NoPinch = -1f;
    /// <summary>A pinch change this small (share of the screen height) is no change.</summary>
    private const float PinchDeadZone = 1e-5f;

    /// <summary>Zoom per screen height of pinch (0-100).</summary>
    public float pinchZoomSensitivity = 18f;
    [NotAuthored] public readonly List<int> pointerIds = new();
    [NotAuthored] public readonly Dictionary<int, Vector2> pointerPositions = new();
    [NotAuthored] public float lastPinchDistance = NoPinch;

    public void OnPointerDown(PointerEventData eventData) => Track(eventData);

    public void OnPointerUp(PointerEventData eventData) => Untrack(eventData.pointerId);

    public void OnEndDrag(PointerEventData eventData) => Untrack(eventData.pointerId);

    public void OnDrag(PointerEventData eventData)
    {
        var director = DYVOT_CameraDirector.ActiveDirector;
        if (director is null) return;
        Track(eventData);
        if (pointerIds.Count < 2)
        {
            director.FeedOrbit(eventData.delta.X, eventData.delta.Y);
            return;
        }
        float distance = Vector2.Distance(pointerPositions[pointerIds[0]], pointerPositions[pointerIds[1]]);
        if (lastPinchDistance >= 0f && Screen.height > 0)
        {
            float change = (distance - lastPinchDistance) / Screen.height;
            if (MathF.Abs(change) > PinchDeadZone) director.FeedZoom(change * pinchZoomSensitivity);
        }
        lastPinchDistance = distance;
    }

    public void OnScroll(PointerEventData eventData)
    {
        DYVOT_CameraDirector.ActiveDirector?.FeedZoom(eventData.scrollDelta.Y);
    }

    protected override void OnDisabled()
    {
        pointerIds.Clear();
        pointerPositions.Clear();
        lastPinchDistance = NoPinch;
    }

    private void Track(PointerEventData eventData)
    {
        if (!pointerIds.Contains(eventData.pointerId))
        {
            pointerIds.Add(eventData.pointerId);
            lastPinchDistance = NoPinch;
        }
        pointerPositions[eventData.pointerId] = eventData.position;
    }

    private void Untrack(int pointerId)
    {
        pointerPositions.Remove(pointerId);
        pointerIds.Remove(pointerId);
        lastPinchDistance = NoPinch;
    }
}
