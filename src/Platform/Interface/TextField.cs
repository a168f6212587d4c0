using System.Numerics;
using Dyvo.Platform.Input;

namespace Dyvo.Platform.Interface;

/// <summary>
/// A one-line text entry. A click focuses it (and selects it); while focused it takes typed keys, moves the
/// caret with the arrow keys, Home and End (shift extends the selection), deletes with Backspace and Delete,
/// selects all with Ctrl+A, submits with Enter and gives up with Escape (restoring the text it had on focus).
/// Its text label shows the text, its placeholder shows while the text is empty.
/// </summary>
public sealed class TextField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    [Authored] private string _text = "";
    /// <summary>The label that shows the text.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int characterLimit;
    public bool readOnly;
    /// <summary>Everything is selected when the field gets the focus.</summary>
    public bool onFocusSelectAll = true;
    public Color caretColor = new(0.92f, 0.92f, 0.95f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Caret blinks per second (0 keeps it steady).</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Caret width, canvas units.</summary>
    public float caretWidth = 1.5f;

    /// <summary>A held key starts repeating after this long, then repeats at this interval (seconds of real time).</summary>
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private bool _focused;
    private Key _heldKey;
    private float _nextRepeat;
    private string _textOnFocus = "";
    private int _anchor, _focus;
    private TextFieldCaret? _caret;
    private float _scroll, _labelX;
    private bool _labelXTaken;

    public UIEvent<string> onValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends (Enter, Escape, focus lost).</summary>
    public UIEvent<string> onEndEdit { get; } = new();
    /// <summary>Raised with the text when Enter is pressed.</summary>
    public UIEvent<string> onSubmit { get; } = new();

    public string text { get => _text; set => SetText(value, notify: true); }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool isFocused => _focused;

    /// <summary>Character index of the caret (the selection's moving end).</summary>
    public int caretPosition { get => _focus; set { _anchor = _focus = Math.Clamp(value, 0, _text.Length); Show(); } }
    public int selectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); Show(); } }
    public int selectionFocusPosition { get => _focus; set { _focus = Math.Clamp(value, 0, _text.Length); Show(); } }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Selects the field and gives it the input focus.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.current;
        if (es is not null && es.currentSelectedGameObject != SceneObject && !es.alreadySelecting) es.SetSelectedGameObject(SceneObject);
        if (_focused) return;
        _focused = true;
        _textOnFocus = _text;
        if (onFocusSelectAll) { _anchor = 0; _focus = _text.Length; }
        else _anchor = _focus = _text.Length;
        Show();
    }

    /// <summary>Ends editing (raising <see cref="onEndEdit"/>) and drops the focus; the selection stays.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _focus;
        Show();
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left || !IsInteractable()) return;
        // A text field takes the selection even with navigation off: typing goes to the selection.
        var es = eventData.eventSystem;
        if (es is not null && es.currentSelectedGameObject != SceneObject) es.SetSelectedGameObject(SceneObject, eventData);
        ActivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var keyboard = InputDevices.Of(Runtime.Require()).Keyboard;
        bool shift = keyboard.IsDown(Key.LeftShift) || keyboard.IsDown(Key.RightShift);
        bool ctrl = keyboard.IsDown(Key.LeftCtrl) || keyboard.IsDown(Key.RightCtrl);
        if (keyboard.WasPressedThisFrame(Key.Enter) || keyboard.WasPressedThisFrame(Key.NumpadEnter))
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (keyboard.WasPressedThisFrame(Key.Escape))
        {
            SetText(_textOnFocus, notify: true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        float now = Runtime.Require().Clock.UnscaledTime;
        if (ctrl && keyboard.WasPressedThisFrame(Key.A)) { _anchor = 0; _focus = _text.Length; Show(); }
        if (Typed(keyboard, Key.LeftArrow, now)) MoveCaret(_focus - 1, shift);
        if (Typed(keyboard, Key.RightArrow, now)) MoveCaret(_focus + 1, shift);
        if (keyboard.WasPressedThisFrame(Key.Home)) MoveCaret(0, shift);
        if (keyboard.WasPressedThisFrame(Key.End)) MoveCaret(_text.Length, shift);
        if (readOnly) return;
        if (Typed(keyboard, Key.Backspace, now)) Erase(back: true);
        if (Typed(keyboard, Key.Delete, now)) Erase(back: false);
        if (ctrl) return;
        for (var key = Key.A; key <= Key.NumpadPeriod; key++)
        {
            char c = KeyText.Char(key, shift);
            if (c != '\0' && Typed(keyboard, key, now)) Insert(c);
        }
        eventData.Use();
    }

    /// <summary>Pressed this frame, or held down long enough to repeat (the last key pressed repeats, as on a desktop).</summary>
    private bool Typed(Keyboard keyboard, Key key, float now)
    {
        if (keyboard.WasPressedThisFrame(key))
        {
            _heldKey = key;
            _nextRepeat = now + RepeatDelay;
            return true;
        }
        if (key != _heldKey || !keyboard.IsDown(key) || now < _nextRepeat) return false;
        _nextRepeat = MathF.Max(_nextRepeat + RepeatInterval, now);
        return true;
    }

    private void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _text.Length);
        if (!extend && _anchor != _focus) to = extend ? to : (to < _focus ? Math.Min(_anchor, _focus) : Math.Max(_anchor, _focus));
        _focus = to;
        if (!extend) _anchor = to;
        Show();
    }

    private void Erase(bool back)
    {
        int lo = Math.Min(_anchor, _focus), hi = Math.Max(_anchor, _focus);
        if (lo == hi)
        {
            if (back) { if (lo == 0) return; lo--; }
            else { if (hi >= _text.Length) return; hi++; }
        }
        string next = _text.Remove(lo, hi - lo);
        _anchor = _focus = lo;
        SetText(next, notify: true);
        Show();
    }

    private void Insert(char c)
    {
        int lo = Math.Min(_anchor, _focus), hi = Math.Max(_anchor, _focus);
        if (characterLimit > 0 && _text.Length - (hi - lo) >= characterLimit) return;
        string next = _text.Remove(lo, hi - lo).Insert(lo, c.ToString());
        _anchor = _focus = lo + 1;
        SetText(next, notify: true);
        Show();
    }

    private void Show()
    {
        if (textComponent is not null)
        {
            textComponent.text = _text;
            if (_caret is null && textComponent.GetComponent<TextFieldCaret>() is null)
            {
                _caret = textComponent.SceneObject.AddComponent<TextFieldCaret>();
                _caret.raycastTarget = false;
            }
            _caret ??= textComponent.GetComponent<TextFieldCaret>();
            if (_caret is not null) { _caret.field = this; _caret.SetVerticesDirty(); }
        }
        if (placeholder is not null && placeholder.enabled != (_text.Length == 0)) placeholder.enabled = _text.Length == 0;
        KeepCaretInView();
    }

    /// <summary>How far the label is shifted left so the caret stays inside the text area, canvas units.</summary>
    public float horizontalScroll => _scroll;

    /// <summary>
    /// Slides a left-aligned label sideways inside its (clipping) text area when the text is wider than the area,
    /// so the caret stays in view; text that fits sits at its authored place.
    /// </summary>
    private void KeepCaretInView()
    {
        if (textComponent is not { } label || (int)label.alignment % 3 != 0) return;
        var rt = label.rectTransform;
        var area = rt.ParentRect;
        if (area is null) return;
        if (!_labelXTaken) { _labelX = rt.anchoredPosition.X; _labelXTaken = true; }
        float size = label.fontSize;
        float width = MathF.Max(0f, area.rect.width - caretWidth);
        float caret = FontMetrics.Width(_text, 0, _focus, size, label.bold);
        float total = FontMetrics.Width(_text, size, label.bold);
        float scroll = _scroll;
        if (caret - scroll > width) scroll = caret - width;
        if (caret - scroll < 0f) scroll = caret;
        scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, total - width));
        if (scroll == _scroll) return;
        _scroll = scroll;
        rt.anchoredPosition = new Vector2(_labelX - scroll, rt.anchoredPosition.Y);
    }

    internal void BuildCaret(VertexHelper vh, Text label)
    {
        vh.Clear();
        if (!_focused || label.Lines.Count == 0 && _text.Length > 0) return;
        var r = label.rectTransform.rect;
        float size = label.ShownFontSize;
        float x0 = LineStartX(label, r, size);
        float top = label.Lines.Count > 0 ? label.LineOrigin(0).Y : (label.alignment is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? r.yMax : r.center.Y + size * 0.5f);
        int lo = Math.Min(_anchor, _focus), hi = Math.Max(_anchor, _focus);
        int shown = label.Lines.Count > 0 ? label.Lines[0].Length : 0;
        float xa = x0 + FontMetrics.Width(_text, 0, Math.Min(lo, shown), size, label.bold);
        float xb = x0 + FontMetrics.Width(_text, 0, Math.Min(hi, shown), size, label.bold);
        if (hi > lo)
            vh.AddRect(Rect.MinMax(xa, top - size, xb, top), selectionColor, new Rect(0, 0, 1, 1));
        float now = Runtime.Current?.Clock.UnscaledTime ?? 0f;
        bool on = caretBlinkRate <= 0f || (now * caretBlinkRate * 2f) % 2f < 1f;
        if (on && !readOnly)
        {
            float x = _focus == hi ? xb : xa;
            vh.AddRect(new Rect(x, top - size, caretWidth, size), caretColor, new Rect(0, 0, 1, 1));
        }
    }

    private float LineStartX(Text label, Rect r, float size)
    {
        if (label.Lines.Count > 0) return label.LineOrigin(0).X;
        int col = (int)label.alignment % 3;
        return col switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Show();
    }

    protected internal override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }
}

/// <summary>The caret and selection of a text field, drawn over its label; rebuilt every frame while focused so it blinks.</summary>
public sealed class TextFieldCaret : Graphic
{
    [NotAuthored] public TextField? field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (field is not null && GetComponent<Text>() is { } label) field.BuildCaret(vh, label);
    }

    internal override void DrawInto(IInterfaceDraw ui, Canvas canvas, float alpha)
    {
        if (field is { isFocused: true }) SetVerticesDirty();
        base.DrawInto(ui, canvas, alpha);
    }
}
