using System.Numerics;

namespace Dyvo.Platform.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along its
/// handle area, or by the arrow keys while selected (a tenth of the range, or one step for whole numbers).
/// The fill rectangle stretches from the start to the value and the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Authored] private float _minValue, _maxValue = 1f, _value;
    [Authored] private bool _wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value; its parent is the area the pointer moves it over.</summary>
    public RectTransform? handleRect;
    private Vector2 _grabOffset;

    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue { get => _minValue; set { _minValue = value; Set(_value, notify: true); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, notify: true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }
    public float value { get => Clamp(_value); set => Set(value, notify: true); }

    /// <summary>The value as a fraction of the range (0 .. 1).</summary>
    public float normalizedValue
    {
        get => _maxValue == _minValue ? 0f : Mathx.Clamp01((value - _minValue) / (_maxValue - _minValue));
        set => this.value = _minValue + (_maxValue - _minValue) * value;
    }

    /// <summary>Changes the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (fillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) { if (axis == 0) min.X = 1f - n; else min.Y = 1f - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null)
        {
            float at = Reversed ? 1f - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0) min.X = max.X = at; else min.Y = max.Y = at;
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.button != InputButton.Left) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        // Pressing on the handle keeps the grab point; pressing elsewhere jumps the value there.
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position, eventData.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, eventData.pressEventCamera, out var local))
            _grabOffset = local - handleRect.rect.center;
        else
            UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.button != InputButton.Left) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = handleRect?.ParentRect ?? fillRect?.ParentRect ?? GetComponent<RectTransform>();
        if (area is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = area.rect;
        local -= _grabOffset;
        int axis = Axis;
        float span = axis == 0 ? r.width : r.height;
        if (span <= 0f) return;
        float t = Mathx.Clamp01(((axis == 0 ? local.X - r.xMin : local.Y - r.yMin)) / span);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        int axis = Axis;
        bool along = axis == 0 ? eventData.moveDir is MoveDirection.Left or MoveDirection.Right : eventData.moveDir is MoveDirection.Up or MoveDirection.Down;
        if (!along) { base.OnMove(eventData); return; }
        bool up = eventData.moveDir is MoveDirection.Right or MoveDirection.Up;
        if (Reversed) up = !up;
        float step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        value += up ? step : -step;
        eventData.Use();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }
}
