/*
 * Converts a finger drag on one touch control into container positions and hands them to the
 * layout manager, which clamps and places them. Initialize must run before a drag: until manager,
 * rectangle and container are set, or while no session is open, Usable is false and the handlers
 * do nothing.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The drag handle the layout editor puts on each touch control for the length of a session.</summary>
public class DYVO_UI_DraggableControl : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NotAuthored] public DYVO_UI_MobileLayoutManager? manager;
    [NotAuthored] public RectTransform? rectCached;
    [NotAuthored] public RectTransform? container;
    /// <summary>Control's position minus the grab point, container units.</summary>
    [NotAuthored] public Vector2 grabOffset;

    public void Initialize(DYVO_UI_MobileLayoutManager owner)
    {
        manager = owner;
        rectCached = GetComponent<RectTransform>();
        container = owner.controlsContainer ?? rectCached?.ParentRect;
    }

    private bool Usable => manager is { IsEditing: true } && rectCached is not null && container is not null;

    private bool ToContainer(PointerEventData e, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(container!, e.position, e.pressEventCamera, out local);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Usable) return;
        Vector3 lp = rectCached!.Transform.LocalPosition;
        // Stops the control jumping to the finger: at (100, 40) and grabbed at (110, 45) the
        // offset is (-10, -5), which OnDrag adds to each later point. If the point cannot be
        // converted, zero puts the pivot under the finger.
        grabOffset = ToContainer(eventData, out var p) ? new Vector2(lp.X, lp.Y) - p : Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Usable || !ToContainer(eventData, out var p)) return;
        manager!.DragTo(rectCached!, p + grabOffset);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Usable) manager!.CommitDrag(rectCached!);
    }
}
