using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>
/// The interface's part in the frame: keeps the enabled canvases and event systems, and lays the canvases out
/// after every component's late-frame hook whenever something changed (a rectangle, a text, an object switched on
/// or off, a new parent) or the screen was resized. Nothing is laid out in a frame in which nothing changed.
/// </summary>
public sealed class InterfaceSystem : IRuntimeModule
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<GraphicRaycaster> _raycasters = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<CanvasGroup> _modals = new();
    private readonly LayoutRebuilder _layout = new();
    private bool _dirty = true;
    private int _width, _height;
    private long _structure;
    private int _checkedFrame = -1;

    public static InterfaceSystem Of(Runtime runtime) => runtime.GetModule(_ => new InterfaceSystem());

    public int ModuleOrder => 500;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Layout passes run so far (tests and benches read it).</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>The event system that receives pointer and keyboard input: the first enabled one.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);
    internal void Add(GraphicRaycaster r) { if (!_raycasters.Contains(r)) _raycasters.Add(r); }
    internal void Remove(GraphicRaycaster r) => _raycasters.Remove(r);
    public IReadOnlyList<GraphicRaycaster> Raycasters => _raycasters;
    internal void Add(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Remove(Selectable s) => _selectables.Remove(s);
    /// <summary>Every enabled control, for keyboard navigation.</summary>
    public IReadOnlyList<Selectable> Selectables => _selectables;
    internal void Add(EventSystem e) { if (!_eventSystems.Contains(e)) _eventSystems.Add(e); }
    internal void Remove(EventSystem e) => _eventSystems.Remove(e);
    internal void AddModal(CanvasGroup g) { _modals.Remove(g); _modals.Add(g); }
    internal void RemoveModal(CanvasGroup g) => _modals.Remove(g);

    /// <summary>The shown modal group that holds the pointer: on the highest canvas, the last opened on a tie; null when none is shown.</summary>
    public CanvasGroup? TopModal
    {
        get
        {
            CanvasGroup? top = null;
            int topOrder = int.MinValue;
            for (int i = 0; i < _modals.Count; i++)
            {
                var g = _modals[i];
                if (!g.IsActiveAndEnabled || g.GetComponentInParent<Canvas>()?.rootCanvas is not { } c) continue;
                if (top is not null && c.OverlayOrder < topOrder) continue;
                top = g;
                topOrder = c.OverlayOrder;
            }
            return top;
        }
    }

    /// <summary>Asks for a layout pass of every canvas before the next drawing or pointer test.</summary>
    public static void MarkDirty()
    {
        if (Runtime.Current is { } rt) Of(rt)._dirty = true;
    }

    public void AfterLateFrame(float deltaTime) => UpdateLayout(force: false);

    /// <summary>Lays out every root canvas when something changed since the last pass (or always with <paramref name="force"/>).</summary>
    public void UpdateLayout(bool force)
    {
        if (_layout.Running) return;
        // Event handling, the late-frame pass and every canvas ask; the tree walk below is needed once a frame.
        int frame = Runtime.Current?.Clock.FrameCount ?? 0;
        if (!force && !_dirty && frame == _checkedFrame) return;
        _checkedFrame = frame;
        if (Screen.width != _width || Screen.height != _height)
        {
            _width = Screen.width;
            _height = Screen.height;
            _dirty = true;
        }
        foreach (var canvas in _canvases)
            if (canvas.isRootCanvas) canvas.FitToScreen();
        long structure = StructureSignature();
        if (structure != _structure)
        {
            _structure = structure;
            _dirty = true;
        }
        if (!_dirty && !force) return;
        foreach (var canvas in _canvases)
        {
            if (!canvas.isRootCanvas) continue;
            if (canvas.rectTransform is { } root) _layout.Rebuild(root);
        }
        LayoutPasses++;
        _dirty = false;
    }

    /// <summary>
    /// A cheap fingerprint of which objects are active under which parents: reparenting or switching objects
    /// changes it, so layout notices changes that no rectangle reported.
    /// </summary>
    private long StructureSignature()
    {
        long sum = 0;
        foreach (var canvas in _canvases)
            if (canvas.isRootCanvas) sum += Signature(canvas.Transform, 1);
        return sum;
    }

    private static long Signature(Transform t, long depth)
    {
        if (!t.SceneObject.ActiveInHierarchy) return 0;
        long s = (t.SceneObject.InstanceId * 31 + depth) * (t.ChildCount + 7);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) s += Signature(children[i], depth * 3 + i + 1);
        return s;
    }
}
