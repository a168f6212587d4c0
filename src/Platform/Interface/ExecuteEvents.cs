/*
 * Delivers an event to components by the handler interface they implement. Execute calls the
 * handlers of one object, while ExecuteHierarchy first lets GetEventHandler climb the parents to
 * the nearest object that CanHandle accepts and then runs Execute on that object alone. The static
 * delegates tie each handler interface to its method and data type, so a caller picks the kind of
 * event by passing one of them.
 */
namespace Dyvo.Platform.Interface;

/// <summary>Sends an interface event to the enabled components of an object that handle it.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T, in TData>(T handler, TData eventData);

    /// <summary>Calls every enabled handler on <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, EventFunction<T, TData> function) where T : class
    {
        // A missing, destroyed or inactive target counts as not handled, so callers such as the
        // selection code can pass null without a check.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The enabled state is tested just before each call, so a component that an earlier
            // handler of the same event disabled is skipped.
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            any = true;
            // Each handler has its own try, so one that throws does not keep the later ones from
            // the event. With RethrowHookExceptions set the filter does not match and the
            // exception reaches the caller; without a current runtime it is logged.
            try { function(handler, data); }
            catch (Exception e) when (Runtime.Current is not { RethrowHookExceptions: true })
            {
                Log.Error($"{e.GetType().Name} in the interface handler of '{target.Name}': {e.Message}", target);
            }
        }
        return any;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData data, EventFunction<T, TData> function) where T : class
    {
        var handlerObject = GetEventHandler<T>(root);
        // The result of Execute is dropped: the object found is returned even if its handlers
        // threw.
        if (handlerObject is not null) Execute(handlerObject, data, function);
        return handlerObject;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class
    {
        // The search includes the root itself, and a null root ends it at once with null.
        for (Transform? t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// Looks only at the object's own components, and a disabled handler does not count, so the
    /// climb in GetEventHandler goes past it to the parent.
    /// </summary>
    public static bool CanHandle<T>(SceneObject so) where T : class
    {
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// These delegates are created once and capture nothing, so sending an event allocates no new
    /// delegate.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly EventFunction<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly EventFunction<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly EventFunction<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly EventFunction<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly EventFunction<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly EventFunction<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly EventFunction<IDragHandler, PointerEventData> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly EventFunction<IEndDragHandler, PointerEventData> endDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly EventFunction<IScrollHandler, PointerEventData> scrollHandler = static (h, d) => h.OnScroll(d);
    public static readonly EventFunction<ISelectHandler, BaseEventData> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler, BaseEventData> deselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<IMoveHandler, AxisEventData> moveHandler = static (h, d) => h.OnMove(d);
    public static readonly EventFunction<ISubmitHandler, BaseEventData> submitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler, BaseEventData> cancelHandler = static (h, d) => h.OnCancel(d);
}
