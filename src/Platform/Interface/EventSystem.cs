namespace Dyvo.Platform.Interface;

/// <summary>
/// Routes input to the interface: keeps the selected object, finds what is under a pointer across every canvas,
/// and lets the input module on its object turn device input into events each frame. The first enabled event
/// system is the current one. Everything here runs on real (unscaled) time, so the interface works while the
/// game is paused at time scale 0.
/// </summary>
// Before the game's own per-frame hooks, so a click of this frame is seen by the components that react to it.
[HookOrder(-1000)]
public sealed class EventSystem : Component
{
    private static readonly Comparison<RaycastResult> TopFirst = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.depth.CompareTo(a.depth);

    private SceneObject? _selected;
    private bool _selecting;
    private BaseEventData? _baseData;

    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? firstSelectedGameObject;
    /// <summary>Pointer travel before a press turns into a drag, pixels.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Whether arrow keys, Enter and Escape go to the selected object.</summary>
    public bool sendNavigationEvents = true;

    public static EventSystem? current => Runtime.Current is { } rt ? InterfaceSystem.Of(rt).CurrentEventSystem : null;

    public SceneObject? currentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>True while select and deselect events are being sent (selecting again then is refused).</summary>
    public bool alreadySelecting => _selecting;

    /// <summary>
    /// True when an event system exists, has a selected object, and that object carries a text field that has the
    /// input focus: the player is typing and hotkeys should wait.
    /// </summary>
    public static bool IsTextEntryFocused =>
        current?.currentSelectedGameObject?.GetComponent<TextField>() is { isFocused: true };

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Error($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.", this);
            return;
        }
        eventData ??= _baseData ??= new BaseEventData(this);
        if (selected == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, eventData, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// Every graphic under the pointer over all canvases, topmost first; while a modal group is shown, only its
    /// own and those its canvas draws after it.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        if (Runtime.Current is not { } rt) return;
        var system = InterfaceSystem.Of(rt);
        var modal = system.TopModal;
        GraphicRaycaster? modalCaster = null;
        int modalDepth = int.MaxValue;
        var casters = system.Raycasters;
        for (int i = 0; i < casters.Count; i++)
        {
            if (!casters[i].IsActiveAndEnabled) continue;
            casters[i].Raycast(eventData.position, results, modal, out int depth);
            if (depth == int.MaxValue) continue;
            modalCaster = casters[i];
            modalDepth = depth;
        }
        if (modal is not null) KeepModal(results, modalCaster, modalDepth);
        results.Sort(TopFirst);
    }

    private static void KeepModal(List<RaycastResult> results, GraphicRaycaster? caster, int fromDepth)
    {
        int kept = 0;
        for (int i = 0; i < results.Count; i++)
            if (results[i].module == caster && results[i].depth > fromDepth) results[kept++] = results[i];
        results.RemoveRange(kept, results.Count - kept);
    }

    /// <summary>Whether the pointer (the mouse's -1 by default, or a touch id) is over an interface object.</summary>
    public bool IsPointerOverGameObject(int pointerId = InterfaceInputModule.MouseLeftId) =>
        GetComponent<InterfaceInputModule>()?.IsPointerOver(pointerId) ?? false;

    protected internal override void OnEnabled() => InterfaceSystem.Of(Runtime.Require()).Add(this);
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<InterfaceSystem>()?.Remove(this);

    protected internal override void OnStart()
    {
        if (firstSelectedGameObject is not null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void OnFrame()
    {
        if (current != this) return;
        InterfaceSystem.Of(Runtime.Require()).UpdateLayout(force: false);
        GetComponent<InterfaceInputModule>()?.Process(this);
    }
}
