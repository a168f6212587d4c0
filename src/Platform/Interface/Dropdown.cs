/*
 * Keeps an index into a list of options, shows that option in a caption, and builds a pop-up list
 * on demand. A click or submit leads to Show, which puts a blocker and then a list with one button
 * per option on the root canvas. A row's button goes through Choose to the value setter, which
 * updates the caption and raises onValueChanged, and then Hide destroys both objects. The list is
 * built from the options as they stand on opening, so later changes to them show only after it is
 * reopened.
 */
using System.Numerics;

namespace Dyvo.Platform.Interface;

/// <summary>One choice of a drop-down: a text, an image, or both.</summary>
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    public string text = "";
    public Sprite? image;
}

/// <summary>
/// A control showing one of its options. A click opens a pop-up list over the canvas (the choice below the
/// control, or above it when there is no room), with a blocker behind it that closes the list when clicked
/// outside; the list scrolls when it holds more than fits. Choosing an option sets <see cref="value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [Authored] private int _value;
    [Authored] private List<OptionData> _options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;
    /// <summary>Shows the chosen option's image (hidden when it has none).</summary>
    public Image? captionImage;
    /// <summary>Height of one row of the list, canvas units.</summary>
    public float itemHeight = 30f;
    /// <summary>Tallest the list grows before it scrolls, canvas units.</summary>
    public float listHeight = 180f;
    public Color listColor = new(0.13f, 0.14f, 0.17f, 0.98f);
    public Color itemColor = new(1f, 1f, 1f, 0.04f);
    public Color itemTextColor = new(0.92f, 0.92f, 0.95f);
    public Color checkColor = new(1f, 0.478f, 0f);

    private SceneObject? _list, _blocker;

    public UIEvent<int> onValueChanged { get; } = new();

    /// <summary>
    /// Null becomes an empty list. The assigned list is kept, not copied, so a caller that edits it
    /// afterwards has to call RefreshShownValue. The index is left as it is.
    /// </summary>
    public List<OptionData> options { get => _options; set { _options = value ?? new List<OptionData>(); RefreshShownValue(); } }

    public int value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    /// <summary>
    /// A list destroyed from elsewhere counts as closed, so Show can open a new one.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The pop-up list while open (tests read it).</summary>
    public SceneObject? List => IsExpanded ? _list : null;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        _options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int input, bool notify)
    {
        // An empty list is handled apart because Math.Clamp throws when the upper bound, here -1,
        // is below the lower one. With three options, an input of 7 becomes 2.
        int v = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        // Setting the same index raises no event, but the caption is still rewritten, since the
        // option's text may have changed in the meantime.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index outside the list gives a blank caption and no image instead of an exception, as
        // in a control with no options.
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText is not null) captionText.text = option?.text ?? "";
        if (captionImage is not null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();
    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the pop-up list.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        var root = canvas?.rectTransform;
        var own = GetComponent<RectTransform>();
        if (canvas is null || root is null || own is null) return;

        // The blocker comes before the list because later siblings are drawn on top; in the other
        // order it would take the clicks meant for the rows. Parenting to the root canvas also
        // keeps both clear of a mask around the control.
        _blocker = new SceneObject("Blocker", canvas.Transform) { Layer = SceneObject.Layer };
        var blockRect = _blocker.AddComponent<RectTransform>();
        blockRect.anchorMin = Vector2.Zero;
        blockRect.anchorMax = Vector2.One;
        blockRect.sizeDelta = Vector2.Zero;
        var blockImage = _blocker.AddComponent<Image>();
        blockImage.color = Color.Clear;
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);

        _list = new SceneObject("Dropdown List", canvas.Transform) { Layer = SceneObject.Layer };
        var listRect = _list.AddComponent<RectTransform>();
        _list.AddComponent<Image>().color = listColor;
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        scroll.scrollSensitivity = itemHeight;

        var viewport = Child("Viewport", _list.Transform);
        Stretch(viewport, 2f);
        viewport.SceneObject.AddComponent<RectMask2D>();
        viewport.SceneObject.AddComponent<Image>().color = Color.Clear;
        var content = Child("Content", viewport.Transform);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1f);
        // There is no layout group here: this height is fixed and BuildItem positions the rows, so
        // both must use the same itemHeight.
        content.sizeDelta = new Vector2(0f, _options.Count * itemHeight);
        scroll.viewport = viewport;
        scroll.content = content;

        int fontSize = captionText?.fontSize ?? 14;
        for (int i = 0; i < _options.Count; i++) BuildItem(content, i, fontSize);

        // Place the list under the control in canvas units, or above it when the screen ends first.
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        var toRoot = root.Transform.WorldToLocalMatrix;
        Vector3 bottomLeft = Vector3.Transform(corners[0], toRoot), topRight = Vector3.Transform(corners[2], toRoot);
        // The 4 is the viewport's inset of 2 at top and bottom. With the default sizes, five
        // options need 154 and fit, while ten would need 304, are held to 180 and scroll.
        float height = MathF.Min(listHeight, _options.Count * itemHeight + 4f);
        var rootRect = root.rect;
        // Opens upwards only when the list does not fit below but does fit above. In a canvas from
        // -300 to 300, a control from -200 to -168 with a 154-high list would reach -354 below but
        // only -14 above, so it opens upwards.
        bool below = bottomLeft.Y - height >= rootRect.yMin || topRight.Y + height > rootRect.yMax;
        // Anchored at the centre, which is the root's local origin when its pivot is centred, so
        // the corner coordinates serve directly as the position.
        listRect.anchorMin = listRect.anchorMax = new Vector2(0.5f, 0.5f);
        listRect.pivot = new Vector2(0f, below ? 1f : 0f);
        listRect.sizeDelta = new Vector2(topRight.X - bottomLeft.X, height);
        listRect.anchoredPosition = new Vector2(bottomLeft.X, below ? bottomLeft.Y : topRight.Y);
        InterfaceSystem.MarkDirty();
    }

    private void BuildItem(RectTransform content, int index, int fontSize)
    {
        var option = _options[index];
        var item = Child($"Item {index}: {option.text}", content.Transform);
        item.anchorMin = new Vector2(0f, 1f);
        item.anchorMax = Vector2.One;
        item.pivot = new Vector2(0.5f, 1f);
        item.sizeDelta = new Vector2(0f, itemHeight - 2f);
        // Rows start itemHeight apart but are 2 shorter, which leaves a gap: at 30, the row with
        // index 2 covers 60 to 88 below the top.
        item.anchoredPosition = new Vector2(0f, -index * itemHeight);
        var bg = item.SceneObject.AddComponent<Image>();
        bg.color = itemColor;
        var button = item.SceneObject.AddComponent<Button>();
        button.targetGraphic = bg;
        // These colours tint itemColor: white leaves it unchanged, and factors above 1 brighten
        // the faint row on hover and press.
        button.colors = new ColorBlock
        {
            normalColor = Color.White, highlightedColor = new Color(3f, 3f, 3f), pressedColor = new Color(4f, 4f, 4f),
            selectedColor = Color.White, disabledColor = Color.White, colorMultiplier = 1f, fadeDuration = 0.05f,
        };
        int chosen = index;
        button.onClick.AddListener(() => Choose(chosen));

        // Left edge of the label, moved right by an image. At an itemHeight of 30 the image covers
        // 10 to 32 and the label starts at 38. The checkmark covers 3 to 7, inside the margin, so
        // it shifts nothing.
        float left = 10f;
        if (index == _value)
        {
            var check = Child("Item Checkmark", item.Transform);
            check.anchorMin = check.anchorMax = new Vector2(0f, 0.5f);
            check.sizeDelta = new Vector2(4f, itemHeight * 0.5f);
            check.anchoredPosition = new Vector2(5f, 0f);
            var mark = check.SceneObject.AddComponent<Image>();
            mark.color = checkColor;
            mark.raycastTarget = false;
        }
        if (option.image is not null)
        {
            var pic = Child("Item Image", item.Transform);
            pic.anchorMin = pic.anchorMax = new Vector2(0f, 0.5f);
            float s = itemHeight - 8f;
            pic.sizeDelta = new Vector2(s, s);
            pic.anchoredPosition = new Vector2(left + s * 0.5f, 0f);
            var img = pic.SceneObject.AddComponent<Image>();
            img.sprite = option.image;
            img.raycastTarget = false;
            left += s + 6f;
        }
        var label = Child("Item Label", item.Transform);
        label.anchorMin = Vector2.Zero;
        label.anchorMax = Vector2.One;
        label.offsetMin = new Vector2(left, 0f);
        label.offsetMax = new Vector2(-6f, 0f);
        var text = label.SceneObject.AddComponent<Text>();
        text.text = option.text;
        text.fontSize = fontSize;
        text.color = itemTextColor;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The label, image and checkmark let the pointer through, so a click on them reaches the
        // row's own graphic and its button.
        text.raycastTarget = false;
    }

    private void Choose(int index)
    {
        // Listeners run from the setter while the list is still open, so a call to Show from one
        // of them does nothing. Picking the current option only closes the list.
        value = index;
        Hide();
    }

    /// <summary>Closes the pop-up list.</summary>
    public void Hide()
    {
        if (_list is not null) SceneObject.Destroy(_list);
        if (_blocker is not null) SceneObject.Destroy(_blocker);
        _list = _blocker = null;
        InterfaceSystem.MarkDirty();
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var so = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        return so.AddComponent<RectTransform>();
    }

    private static void Stretch(RectTransform r, float inset)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.offsetMin = new Vector2(inset, inset);
        r.offsetMax = new Vector2(-inset, -inset);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected internal override void OnDisabled()
    {
        // The list hangs under the root canvas, not under this control, so it would stay on screen
        // if it were not closed here.
        Hide();
        base.OnDisabled();
    }
}
