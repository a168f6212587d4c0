namespace Dyvo.Platform.Interface;

public enum Transition { None, ColorTint, SpriteSwap }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a colour-tint transition, multiplied into the target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    /// <summary>Multiplies every tint (1 .. 5).</summary>
    public float colorMultiplier;
    /// <summary>Seconds of real time a change of tint takes.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a sprite-swap transition; a missing one keeps the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

public enum NavigationMode { None, Automatic }

/// <summary>Whether keyboard and pad moves and clicks select this control.</summary>
public struct Navigation
{
    public NavigationMode mode;
    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };
}

/// <summary>
/// The base of every control: interactable or not (also through canvas groups above), its look per state
/// (normal, highlighted under the pointer, pressed, selected, disabled) by colour tint or sprite swap of its
/// target graphic, and selection on press unless navigation is off.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    [Authored] private bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    public Navigation navigation = Navigation.defaultNavigation;
    /// <summary>The graphic the transition acts on.</summary>
    public Graphic? targetGraphic;
    private Sprite? _normalSprite;
    private bool _spriteCaptured;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) isPointerDown = false; Refresh(instant: false); }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable itself and under canvas groups that all let it be used.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        CanvasGroup.Evaluate(SceneObject, out bool groups, out _);
        return groups;
    }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selection.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable() && navigation.mode != NavigationMode.None) eventData.eventSystem?.SetSelectedGameObject(SceneObject, eventData);
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Refresh(false); }
    /// <summary>With automatic navigation an arrow key selects the nearest control that way.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        if (eventData.used || navigation.mode == NavigationMode.None) return;
        var next = FindSelectable(eventData.moveVector);
        if (next is null) return;
        eventData.eventSystem?.SetSelectedGameObject(next.SceneObject, eventData);
        eventData.Use();
    }

    /// <summary>
    /// The interactable, navigable control whose centre lies most nearly along <paramref name="direction"/> from
    /// this one's (screen pixels): nearer and straighter ahead wins; nothing behind or beside counts.
    /// </summary>
    public Selectable? FindSelectable(System.Numerics.Vector2 direction)
    {
        if (direction == System.Numerics.Vector2.Zero || Runtime.Current is not { } rt) return null;
        direction = System.Numerics.Vector2.Normalize(direction);
        var from = ScreenCentre(this);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var other in InterfaceSystem.Of(rt).Selectables)
        {
            if (other == this || !other.IsActiveAndEnabled || !other.IsInteractable() || other.navigation.mode == NavigationMode.None) continue;
            var d = ScreenCentre(other) - from;
            float along = System.Numerics.Vector2.Dot(d, direction);
            if (along <= 0f) continue;
            // Distance counts, and sideways distance twice over, so a control straight ahead beats a nearer one off to the side.
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = other; }
        }
        return best;
    }

    private static System.Numerics.Vector2 ScreenCentre(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        if (rt is null) return default;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        var world = (c[0] + c[2]) * 0.5f;
        var canvas = s.GetComponentInParent<Canvas>()?.rootCanvas;
        return canvas is { renderMode: RenderMode.WorldSpace } ? RectTransformUtility.WorldToScreenPoint(canvas.EventCamera, world) : new System.Numerics.Vector2(world.X, world.Y);
    }

    /// <summary>Shows the look of the current state (after a canvas group above changed).</summary>
    public void RefreshState() => Refresh(instant: false);

    /// <summary>Shows the look of the current state.</summary>
    protected void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled && !instant) return;
        var state = currentSelectionState;
        switch (transition)
        {
            case Transition.ColorTint when targetGraphic is not null:
            {
                Color c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                targetGraphic.CrossFadeColor(c, instant ? 0f : colors.fadeDuration);
                break;
            }
            case Transition.SpriteSwap when targetGraphic is Image img:
            {
                if (!_spriteCaptured) { _normalSprite = img.sprite; _spriteCaptured = true; }
                img.sprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                } ?? _normalSprite;
                break;
            }
        }
    }

    protected internal override void OnCreate()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled()
    {
        InterfaceSystem.Of(Runtime.Require()).Add(this);
        Refresh(instant: true);
    }

    protected internal override void OnDisabled()
    {
        Runtime.Current?.FindModule<InterfaceSystem>()?.Remove(this);
        isPointerInside = isPointerDown = hasSelection = false;
        Refresh(instant: true);
    }
}
