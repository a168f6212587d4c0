using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>What every interface event carries; a handler that uses the event marks it so.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    public SceneObject? selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>A keyboard or pad direction sent to the selected object.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public MoveDirection moveDir;
    public Vector2 moveVector;
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>Which mouse button a pointer event is about (touches count as the left button).</summary>
public enum InputButton { Left, Right, Middle }

/// <summary>
/// One pointer (the mouse, id -1 for its left button, -2 right, -3 middle, or a finger by its touch id) and
/// what it is over, pressing and dragging. Positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId;
    public InputButton button;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public int clickCount;
    /// <summary>Unscaled time of the last press that counted towards <see cref="clickCount"/>.</summary>
    public float clickTime;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;
    /// <summary>The objects the pointer is over, innermost first.</summary>
    public readonly List<SceneObject> hovered = new();
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>The camera that saw the object under the pointer when it was pressed (null for overlay canvases).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;
}

/// <summary>A graphic under a pointer.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public GraphicRaycaster? module;
    /// <summary>Drawing order within the canvas: higher is drawn later, on top.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public bool isValid => gameObject is not null;
}
