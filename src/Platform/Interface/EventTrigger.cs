/*
 * Turns handler calls on one component into calls of registered callbacks. ExecuteEvents finds the
 * component through the handler interfaces it implements, the matching On method hands the data to
 * Fire with its kind, and Fire invokes the entries registered for that kind in list order. Being a
 * handler depends on the interfaces and not on the entries, so an enabled trigger ends the upward
 * search of ExecuteEvents.GetEventHandler for those kinds even while its list is empty.
 */
namespace Dyvo.Platform.Interface;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected, Select,
    Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// A hub that passes the interface events of its object to callbacks registered at run time, one list per kind
/// (the steering wheel of the touch controls registers its press and drag here).
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        /// <summary>
        /// Listeners get the data typed as the base class; for a pointer event the object is still
        /// a PointerEventData, so a listener has to cast it to read pointer fields.
        /// </summary>
        public UIEvent<BaseEventData> callback { get; } = new();
    }

    [NotAuthored] public List<Entry> triggers = new();

    private void Fire(EventTriggerType id, BaseEventData data)
    {
        // Count is read again on each pass, so a callback may add entries while the loop runs. If
        // the callback at index 1 removes its own entry, the entry at index 2 moves to 1 and is
        // passed over for this event.
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == id) triggers[i].callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) => Fire(EventTriggerType.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    public void OnUpdateSelected(BaseEventData e) => Fire(EventTriggerType.UpdateSelected, e);
    public void OnSelect(BaseEventData e) => Fire(EventTriggerType.Select, e);
    public void OnDeselect(BaseEventData e) => Fire(EventTriggerType.Deselect, e);
    public void OnMove(AxisEventData e) => Fire(EventTriggerType.Move, e);
    public void OnSubmit(BaseEventData e) => Fire(EventTriggerType.Submit, e);
    public void OnCancel(BaseEventData e) => Fire(EventTriggerType.Cancel, e);
}
