/*
 * Scrolls a content rectangle by writing its anchoredPosition. The drag and wheel handlers work
 * out a wanted position, OnLateFrame adds glide and spring-back, and they all finish in
 * SetContentPosition, while the normalized setters write the position themselves. The limits rest
 * on _viewBounds and _contentBounds, both in the view's local space, so UpdateBounds must run
 * before CalculateOffset or Normalized. Between OnBeginDrag and OnEndDrag the _dragging flag keeps
 * OnLateFrame from moving the content; it then only measures velocity, which drives the glide
 * after release.
 */
using System.Numerics;

namespace Dyvo.Platform.Interface;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, so no edge limits or pulls back the content.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and by the mouse wheel. Elastic content can be
/// pulled past its edges and springs back; clamped content stops at them; after a drag the content glides on
/// and slows down (inertia). Runs on real time, so it scrolls while the game is paused.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible area (its own rectangle when not set); put a rectangle mask on it to clip the content.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Time to spring back from past an edge, seconds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second (0 .. 1).</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 1f;
    /// <summary>
    /// Canvas units per second, measured during a drag and spent afterwards. A value set from
    /// outside starts a glide at the next OnLateFrame if inertia is on and no drag is running.
    /// </summary>
    public Vector2 velocity;

    public UIEvent<Vector2> onValueChanged { get; } = new();

    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// _pointerStart is in the view's local space; _contentStart and _previousPosition are
    /// anchoredPosition values.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _previousPosition;
    private bool _dragging;
    private Rect _viewBounds, _contentBounds;

    /// <summary>
    /// Without a viewport this object needs a RectTransform of its own.
    /// </summary>
    private RectTransform ViewRect => viewport ?? GetComponent<RectTransform>()!;

    /// <summary>Where the view is along each axis: 0 at the left or bottom end, 1 at the right or top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is applied separately, so one assignment can raise onValueChanged twice.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalized(value, 1); }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A left press stops the glide; content past an elastic edge still springs back until a
        // drag begins.
        if (eventData.button == InputButton.Left) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        // If the pointer can't be projected onto the view's plane, no drag starts and OnDrag
        // ignores the moves that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag instead of adding up steps, so rounding and the edge
        // corrections below don't build up.
        Vector2 position = _contentStart + (local - _pointerStart);
        Vector2 offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        // At this point position sits exactly at the edge. Taking off the damped overshoot, which
        // has the sign of offset, lets the content go part of the way past it.
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        Vector2 delta = eventData.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1f;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel can
        // scroll a vertical list.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may pass its edge here; OnLateFrame then springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentPosition(position);
        eventData.Use();
    }

    protected internal override void OnLateFrame()
    {
        if (content is null) return;
        float dt = Runtime.Require().Clock.UnscaledDeltaTime;
        // Also guards the division by dt below.
        if (dt <= 0f) return;
        UpdateBounds();
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            Vector2 position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = velocity[axis];
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float p = position[axis];
                    // The target is the position at which the edge meets the view; v carries over
                    // between frames, so a glide runs smoothly into the spring.
                    float moved = Mathx.SmoothDamp(p, p + offset[axis], ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    Set(ref position, axis, moved);
                }
                else if (inertia)
                {
                    // Raising to the power dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 100 falls to 13.5 after one second. Below 1 unit per
                    // second it is cut to zero, as the decay alone would hardly end.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    Set(ref position, axis, position[axis] + v * dt);
                }
                else v = 0f;
                Set(ref velocity, axis, v);
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && inertia)
        {
            // Speed is smoothed over frames so one uneven frame doesn't set the glide: at dt 0.02
            // it moves 20% towards the fresh value, and from 0.1 up it takes it whole.
            Vector2 fresh = (content.anchoredPosition - _previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        // Stored outside drags too, so the first frame of a drag measures only that frame's
        // movement.
        _previousPosition = content.anchoredPosition;
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>
    /// Disabled axes keep their current value, and an unchanged position raises no event.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        if (position == content.anchoredPosition) return;
        content.anchoredPosition = position;
        UpdateBounds();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>How far the content must move, after moving by <paramref name="delta"/>, to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.xMin + delta.X, maxX = _contentBounds.xMax + delta.X;
        float minY = _contentBounds.yMin + delta.Y, maxY = _contentBounds.yMax + delta.Y;
        if (horizontal)
        {
            if (minX > _viewBounds.xMin) offset.X = _viewBounds.xMin - minX;
            else if (maxX < _viewBounds.xMax) offset.X = _viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            if (maxY < _viewBounds.yMax) offset.Y = _viewBounds.yMax - maxY;
            else if (minY > _viewBounds.yMin) offset.Y = _viewBounds.yMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with the pull and the result stays below viewSize: in a view of 100, a pull
    /// of 100 gives about 35.5. The sign of over is kept.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.rect;
        if (content is null) { _contentBounds = default; return; }
        // Going through world corners takes in the content's scale and rotation; the result is the
        // box around the turned corners.
        content.GetWorldCorners(_corners);
        var toView = view.Transform.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view is treated as view-sized about its pivot, so it does not drift.
        var b = Rect.MinMax(x0, y0, x1, y1);
        var pivot = content.pivot;
        if (b.width < _viewBounds.width)
        {
            float excess = _viewBounds.width - b.width;
            // Content 60 wide in a view of 100 has an excess of 40: pivot 0 adds it all on the
            // right, pivot 1 on the left, 0.5 gives 20 to each side.
            b = new Rect(b.x - excess * pivot.X, b.y, _viewBounds.width, b.height);
        }
        if (b.height < _viewBounds.height)
        {
            float excess = _viewBounds.height - b.height;
            b = new Rect(b.x, b.y - excess * pivot.Y, b.width, _viewBounds.height);
        }
        _contentBounds = b;
    }

    /// <summary>
    /// Share of the hidden length that lies before the view: content 300 wide starting 50 left of a
    /// view of 100 gives 50 / 200 = 0.25. It isn't clamped, so a pull past an edge reads below 0 or
    /// above 1.
    /// </summary>
    private float Normalized(int axis)
    {
        float hidden = axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        // Nothing is hidden, so there is no length to divide by; the answer is one end or the
        // other.
        if (hidden <= 0f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>
    /// Inverse of Normalized, with value limited to 0..1: 0.25 with 200 hidden puts the content's
    /// start 50 before the view's. It doesn't consult horizontal or vertical, so a disabled axis
    /// can still be set from code, and velocity is left as it was.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        float wantedMin = viewMin - Mathx.Clamp01(value) * hidden;
        var pos = content.anchoredPosition;
        if (axis == 0) pos.X += wantedMin - contentMin; else pos.Y += wantedMin - contentMin;
        if (pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
        UpdateBounds();
        onValueChanged.Invoke(normalizedPosition);
    }
}
