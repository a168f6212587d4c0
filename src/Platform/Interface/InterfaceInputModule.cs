/*
 * Runs one input step per Process call: the selected object is updated, then navigation keys,
 * touches and the mouse are handled in that order. Each pointer keeps its PointerEventData between
 * calls, so movement, press target and hovered chain are worked out against the previous call. For
 * a pointer, the position is set first, Raycast finds the object under it, ProcessPress handles
 * press and release, and HandleEnterExit moves the hover. ProcessDrag comes last because it reads
 * the drag target and press position that ProcessPress stored.
 */
using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>
/// Turns the mouse, the touch screen and the keyboard into interface events for its event system: hover
/// enter and exit, press, release and click (with the click count), drag with a threshold, wheel scrolling, and
/// navigation keys (arrows, Enter, Escape) for the selected object. Every finger is its own pointer with its touch
/// id; the mouse's buttons are pointers -1 (left), -2 (right) and -3 (middle). Pointer positions are flipped to
/// screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InterfaceInputModule : Component
{
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;
    /// <summary>Two presses closer than this count as a double click, seconds of real time.</summary>
    public const float MultiClickTime = 0.3f;

    /// <summary>
    /// Slot b holds the button with pointer id -1 - b, so id -3 is found at index 2. ProcessMouse
    /// creates the entries on its first run and keeps them.
    /// </summary>
    private readonly PointerEventData?[] _mouse = new PointerEventData?[3];
    private readonly List<PointerEventData> _touches = new();
    /// <summary>
    /// Data of lifted fingers waits here for reuse; TouchData clears it when taking it out, not
    /// when it is put in.
    /// </summary>
    private readonly List<PointerEventData> _touchPool = new();
    private readonly List<RaycastResult> _hits = new();
    /// <summary>
    /// The object last pressed by each mouse button. It outlives the release, which clears
    /// pointerPress, so the next press can tell whether it repeats the click.
    /// </summary>
    private readonly SceneObject?[] _lastPress = new SceneObject?[3];
    private AxisEventData? _axis;
    private BaseEventData? _base;

    internal bool IsPointerOver(int pointerId)
    {
        // Ids below -3 would index past the array, so they answer false.
        if (pointerId < 0) return -pointerId - 1 < 3 && _mouse[-pointerId - 1]?.pointerEnter is not null;
        foreach (var t in _touches) if (t.pointerId == pointerId) return t.pointerEnter is not null;
        return false;
    }

    /// <summary>The live data of a pointer, or null when it is not down or known (tests read it).</summary>
    public PointerEventData? GetPointer(int pointerId)
    {
        // Once the mouse has been processed its entries are returned whether or not a button is
        // down; a finger is found only while it is in the active list.
        if (pointerId < 0) return -pointerId - 1 < 3 ? _mouse[-pointerId - 1] : null;
        foreach (var t in _touches) if (t.pointerId == pointerId) return t;
        return null;
    }

    internal void Process(EventSystem es)
    {
        var devices = InputDevices.Of(Runtime.Require());
        _base ??= new BaseEventData(es);
        // The reset has to come before the update event, so that the used flag tested below tells
        // of this frame's handlers.
        _base.Reset();
        if (es.currentSelectedGameObject is { } selected) ExecuteEvents.Execute(selected, _base, ExecuteEvents.updateSelectedHandler);
        // Keys a focused text field took this frame (Enter that submitted it) are not navigation as well.
        if (es.sendNavigationEvents && !_base.used) ProcessKeys(es, devices.Keyboard);
        ProcessTouches(es, devices.Touchscreen);
        if (devices.Mouse.IsConnected) ProcessMouse(es, devices.Mouse);
    }

    private void ProcessKeys(EventSystem es, Keyboard keyboard)
    {
        var selected = es.currentSelectedGameObject;
        // A focused text field keeps the arrows, Enter and Escape for itself, so no navigation
        // event is sent to it.
        if (selected is null || selected.GetComponent<TextField>() is { isFocused: true }) return;
        MoveDirection dir = MoveDirection.None;
        // One direction per frame: with several arrows pressed together, left wins over right,
        // then up, then down. A held key sends no repeats, since only the frame of the press
        // counts.
        if (keyboard.WasPressedThisFrame(Key.LeftArrow)) dir = MoveDirection.Left;
        else if (keyboard.WasPressedThisFrame(Key.RightArrow)) dir = MoveDirection.Right;
        else if (keyboard.WasPressedThisFrame(Key.UpArrow)) dir = MoveDirection.Up;
        else if (keyboard.WasPressedThisFrame(Key.DownArrow)) dir = MoveDirection.Down;
        if (dir != MoveDirection.None)
        {
            _axis ??= new AxisEventData(es);
            _axis.Reset();
            _axis.moveDir = dir;
            _axis.moveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
            ExecuteEvents.Execute(selected, _axis, ExecuteEvents.moveHandler);
        }
        // The move handler above may have changed the selection, so submit and cancel read it
        // again instead of using the local variable.
        _base!.Reset();
        if (keyboard.WasPressedThisFrame(Key.Enter) || keyboard.WasPressedThisFrame(Key.NumpadEnter))
            ExecuteEvents.Execute(es.currentSelectedGameObject, _base, ExecuteEvents.submitHandler);
        if (keyboard.WasPressedThisFrame(Key.Escape))
            ExecuteEvents.Execute(es.currentSelectedGameObject, _base, ExecuteEvents.cancelHandler);
    }

    private void ProcessTouches(EventSystem es, Touchscreen screen)
    {
        for (int i = 0; i < screen.TouchCount; i++)
        {
            var touch = screen.GetTouch(i);
            var data = TouchData(es, touch.Id, out bool fresh);
            Vector2 pos = Flip(touch.Position);
            // A reused entry still holds the position of an earlier finger, because Clear leaves
            // it alone; a fresh touch therefore starts with no movement instead of a jump.
            data.delta = fresh ? Vector2.Zero : pos - data.position;
            data.position = pos;
            data.button = InputButton.Left;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Raycast(es, data);
            // A finger first seen in a later phase still counts as pressed, so its release has a
            // press target. If it is first seen as ended, press and release both run in this one
            // call.
            ProcessPress(es, data, touch.Phase == TouchPhase.Began || fresh, released, 0, isTouch: true);
            if (!released)
            {
                HandleEnterExit(data, data.pointerCurrentRaycast.gameObject);
                ProcessDrag(es, data);
            }
            else
            {
                // A lifted finger hovers over nothing, so the whole chain gets its exits before
                // the entry goes back to the pool.
                HandleEnterExit(data, null);
                _touches.Remove(data);
                _touchPool.Add(data);
            }
        }
        // Fingers the screen no longer reports at all (a lost device) end like lifted ones.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            // Walking backwards keeps the remaining indices valid after RemoveAt. No new raycast
            // is made, so the release is judged by the object found in the last frame the finger
            // was reported.
            var data = _touches[i];
            if (Reported(screen, data.pointerId)) continue;
            ProcessPress(es, data, false, true, 0, isTouch: true);
            HandleEnterExit(data, null);
            _touches.RemoveAt(i);
            _touchPool.Add(data);
        }
    }

    private static bool Reported(Touchscreen screen, int id)
    {
        for (int i = 0; i < screen.TouchCount; i++) if (screen.GetTouch(i).Id == id) return true;
        return false;
    }

    /// <summary>
    /// Finds the active entry for a touch id or starts one from the pool; fresh tells the caller
    /// that no earlier position or press belongs to this finger.
    /// </summary>
    private PointerEventData TouchData(EventSystem es, int id, out bool fresh)
    {
        foreach (var t in _touches) if (t.pointerId == id) { fresh = false; return t; }
        PointerEventData data;
        if (_touchPool.Count > 0) { data = _touchPool[^1]; _touchPool.RemoveAt(_touchPool.Count - 1); }
        else data = new PointerEventData(es);
        Clear(data);
        data.pointerId = id;
        _touches.Add(data);
        fresh = true;
        return data;
    }

    private void ProcessMouse(EventSystem es, Mouse mouse)
    {
        Vector2 pos = Flip(mouse.Position);
        for (int b = 0; b < 3; b++)
        {
            // A new entry starts at the current position, so its first delta is zero.
            var data = _mouse[b] ??= new PointerEventData(es) { pointerId = -1 - b, button = (InputButton)b, position = pos };
            data.delta = pos - data.position;
            data.position = pos;
        }
        var left = _mouse[0]!;
        // The buttons share one position, so a single raycast is made with the left entry and its
        // result is copied to the other two.
        Raycast(es, left);
        for (int b = 1; b < 3; b++)
        {
            _mouse[b]!.pointerCurrentRaycast = left.pointerCurrentRaycast;
        }
        for (int b = 0; b < 3; b++)
        {
            var data = _mouse[b]!;
            var mb = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
            ProcessPress(es, data, mouse.WasPressedThisFrame(mb), mouse.WasReleasedThisFrame(mb), b, isTouch: false);
        }
        // Hover is tracked on the left entry for the whole mouse, which keeps enter and exit from
        // being sent once per button.
        HandleEnterExit(left, left.pointerCurrentRaycast.gameObject);
        for (int b = 0; b < 3; b++) ProcessDrag(es, _mouse[b]!);
        if (mouse.Scroll != Vector2.Zero)
        {
            left.scrollDelta = mouse.Scroll;
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.Execute(target, left, ExecuteEvents.scrollHandler);
            // The entry lives on, so the wheel amount is cleared lest later events of this pointer
            // carry it.
            left.scrollDelta = Vector2.Zero;
        }
    }

    /// <summary>
    /// Keeps the first hit as the object under the pointer, or an empty result when nothing was
    /// hit. The hit list is shared by the pointers and emptied after each use.
    /// </summary>
    private void Raycast(EventSystem es, PointerEventData data)
    {
        es.RaycastAll(data, _hits);
        data.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
    }

    /// <summary>
    /// Press is handled before release, so a button that goes down and up within one frame still
    /// gives a full click. The slot picks the _lastPress entry and is ignored for touches.
    /// </summary>
    private void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released, int slot, bool isTouch)
    {
        var current = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.Reset();
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // The old selection is dropped before pointer-down is sent, so a handler that selects
            // its object during that event is not undone here.
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) != es.currentSelectedGameObject) es.SetSelectedGameObject(null, data);
            if (isTouch && data.pointerEnter != current)
            {
                // A finger has no hover before it lands, so enter is sent ahead of pointer-down.
                HandleEnterExit(data, current);
            }
            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler)
                             ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = Runtime.Require().Clock.UnscaledTime;
            SceneObject? last = isTouch ? null : _lastPress[slot];
            // Time is measured from press to press: presses on one object at 10.0, 10.2 and 10.6
            // seconds count 1, 2 and 1, as the last gap of 0.4 exceeds the limit. Touches have no
            // last object and stay at 1.
            data.clickCount = newPressed is not null && newPressed == last && now - data.clickTime < MultiClickTime ? data.clickCount + 1 : 1;
            data.clickTime = now;
            if (!isTouch) _lastPress[slot] = newPressed;
            data.pointerPress = newPressed;
            data.rawPointerPress = current;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            // Sent before any movement is judged; a handler that clears useDragThreshold here lets
            // the first movement start the drag.
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            // The pressed object gets its release even when the pointer has left it; the click
            // below also needs the same click handler to be under the pointer.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (clickHandler is not null && data.pointerPress == clickHandler && data.eligibleForClick)
                ExecuteEvents.Execute(clickHandler, data, ExecuteEvents.pointerClickHandler);
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            // The press state is cleared after the up, click and end-drag events, so their
            // handlers can still read it.
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private static void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        // Squared lengths are compared to spare a square root: with a threshold of 10, a move of
        // (6, 8) gives 100 and starts the drag.
        if (!data.dragging && (!data.useDragThreshold ||
            (data.position - data.pressPosition).LengthSquared() >= es.pixelDragThreshold * (float)es.pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // Dragging something other than the pressed object, such as a list scrolled by its button,
        // releases the button early and cancels its click. When both are the same object, the
        // click stays possible.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Exit for the objects left (innermost first), enter for the objects newly under the pointer.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (target == data.pointerEnter && (target is null || target.ActiveInHierarchy)) return;
        // Shared ancestors get neither event: moving from A/B to A/C sends exit to B and enter to
        // C, while A stays hovered. Without a shared ancestor the chains run up to the root.
        var common = CommonRoot(data.pointerEnter, target);
        for (Transform? t = data.pointerEnter?.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && t.SceneObject == common) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Remove(t.SceneObject);
        }
        // Changed between the two loops, so exit handlers still see the old object and enter
        // handlers the new one.
        data.pointerEnter = target;
        for (Transform? t = target?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == common) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // The outer walk climbs from a, so the first match is the deepest shared ancestor; it can
        // be a or b itself.
        for (Transform? x = a.Transform; x is not null; x = x.Parent)
            for (Transform? y = b.Transform; y is not null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }

    private static void Clear(PointerEventData d)
    {
        d.Reset();
        d.pointerEnter = d.pointerPress = d.rawPointerPress = d.pointerDrag = null;
        d.hovered.Clear();
        d.dragging = d.eligibleForClick = false;
        d.clickCount = 0;
        d.delta = d.scrollDelta = Vector2.Zero;
        d.pointerCurrentRaycast = d.pointerPressRaycast = default;
    }

    /// <summary>
    /// With a screen height of 1080, a y of 100 from the top becomes 980 from the bottom.
    /// </summary>
    private static Vector2 Flip(Vector2 topLeft) => new(topLeft.X, Screen.height - topLeft.Y);
}
