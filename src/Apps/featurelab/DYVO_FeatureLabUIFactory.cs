/*
 * Builds interface widgets by stacking small helpers: Rect makes the object, Panel adds an image
 * to it, and buttons, field, list, pill and slider are put together from those and then wired to
 * their own parts. Placement follows one of two ways, SetAnchors by edges or Place by a fixed size
 * around a point. The class keeps no state beyond colours and sizes, so callers hold on to what
 * they get back. Some child names matter, since "Label" and "Text Area" are looked up by name
 * later.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// The laboratory's look and its widgets, made in code on the interface layer: rectangles, panels, labels, buttons,
/// the search field, the scrolling list, the on/off pill and the slider. Every widget is parented without keeping its
/// world placement, and none takes part in keyboard or pad navigation (the panel is driven by the pointer, so arrow
/// keys keep steering the car).
/// </summary>
public static class DYVO_FeatureLabUIFactory
{
    public static readonly Color Accent = new(1f, 0.478f, 0f, 1f);
    public static readonly Color PanelBg = new(0.04f, 0.045f, 0.06f, 0.9f);
    public static readonly Color RowBg = new(1f, 1f, 1f, 0.035f);
    public static readonly Color CardBg = new(0f, 0f, 0f, 0.38f);
    public static readonly Color TextMain = new(0.92f, 0.92f, 0.95f, 1f);
    public static readonly Color TextDim = new(0.62f, 0.64f, 0.7f, 1f);

    /// <summary>Close and clear buttons and the search field.</summary>
    public static readonly Color Subtle = new(1f, 1f, 1f, 0.06f);
    /// <summary>Run and reset-all buttons.</summary>
    public static readonly Color AccentSoft = new(1f, 0.478f, 0f, 0.18f);
    /// <summary>The selected rail button.</summary>
    public static readonly Color AccentSelected = new(1f, 0.478f, 0f, 0.22f);
    /// <summary>The reason line of an unavailable entry.</summary>
    public static readonly Color Reason = new(1f, 0.6f, 0.3f, 1f);

    private static readonly Color SliderTrack = new(1f, 1f, 1f, 0.08f);
    private static readonly Color PillTrack = new(1f, 1f, 1f, 0.12f);
    private static readonly Color ViewportTint = new(0f, 0f, 0f, 0.01f);

    private const float HighlightTint = 1.15f;   // button under the pointer, times its colour
    private const float PressedTint = 0.85f;     // button held down, times its colour
    private const int MinAutoSize = 8;           // smallest size a button label shrinks to, units
    /// <summary>
    /// An "on" knob sits with its centre 13 units in from the right edge: 13 less half of 20 leaves
    /// a gap of 3, the same as above and below it, (26 - 20) / 2.
    /// </summary>
    private const float PillWidth = 56f, PillHeight = 26f, KnobSize = 20f, KnobOnX = -13f;
    private const float SliderBand = 6f, HandleWidth = 18f;
    private const float FieldInsetX = 12f, FieldInsetY = 4f;
    private const int FieldTextSize = 15;
    private const float ScrollSensitivity = 25f;

    /// <summary>
    /// The base of the other widgets. The rectangle is returned unplaced, so the caller sets its
    /// anchors or leaves it to a layout group.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent)
    {
        var so = new SceneObject(name) { Layer = DefaultControls.UILayer };
        so.Transform.SetParent(parent, false);
        return so.AddComponent<RectTransform>();
    }

    public static Image Panel(string name, Transform parent, Color colour)
    {
        var image = Rect(name, parent).SceneObject.AddComponent<Image>();
        image.color = colour;
        return image;
    }

    /// <summary>
    /// Anchors are fractions of the parent, and offsets are units from those anchors, positive to
    /// the right and up. Insets from the right or top edge are therefore negative: anchors 0 to 1
    /// with offsets 14 and -14 in a parent 480 wide give 452.
    /// </summary>
    public static void SetAnchors(RectTransform rt, float minX, float minY, float maxX, float maxY,
        float offMinX, float offMinY, float offMaxX, float offMaxY)
    {
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.offsetMin = new Vector2(offMinX, offMinY);
        rt.offsetMax = new Vector2(offMaxX, offMaxY);
    }

    /// <summary>
    /// Expects a widget whose object has a RectTransform, as those made by Rect do.
    /// </summary>
    public static RectTransform RectOf(Component widget) => widget.GetComponent<RectTransform>()!;

    public static void Fill(RectTransform rt) => SetAnchors(rt, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f);

    /// <summary>A fixed-size rectangle anchored at one point of its parent (fractions), centred at the given offset.</summary>
    public static void Place(RectTransform rt, float anchorX, float anchorY, float width, float height, float x, float y) =>
        DefaultControls.Place(rt, new Vector2(anchorX, anchorY), new Vector2(width, height), new Vector2(x, y));

    public static VerticalLayoutGroup VLayout(RectTransform rt, float spacing, int padding, bool childControlHeight)
    {
        var layout = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset(padding, padding, padding, padding);
        layout.childControlWidth = true;
        layout.childForceExpandWidth = true;
        // When true, the group sizes the children from their layout sizes, such as those given by
        // Sized; when false, they keep their own heights.
        layout.childControlHeight = childControlHeight;
        // Spare height stays empty below the children instead of being spread among them.
        layout.childForceExpandHeight = false;
        return layout;
    }

    /// <summary>The layout sizes of a widget inside a layout group; a negative size is left alone.</summary>
    public static LayoutElement Sized(Component widget, float preferredHeight = -1f, float minHeight = -1f)
    {
        // Reuses an element already present, so a second call can add the other size without
        // losing the first. Zero counts as a size and is written.
        var element = widget.GetComponent<LayoutElement>() ?? widget.SceneObject.AddComponent<LayoutElement>();
        if (preferredHeight >= 0f) element.preferredHeight = preferredHeight;
        if (minHeight >= 0f) element.minHeight = minHeight;
        return element;
    }

    public static Text Text(string name, Transform parent, string text, int size, Color colour, TextAnchor alignment, FontStyle style = FontStyle.Normal)
    {
        var label = Rect(name, parent).SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        label.fontStyle = style;
        // Labels let the pointer through, so a click on a button's text reaches the button.
        label.raycastTarget = false;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        return label;
    }

    /// <summary>One line that shrinks from <paramref name="max"/> down to <paramref name="min"/> to fit, never wrapping.</summary>
    public static void AutoSize(Text label, int min, int max)
    {
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = min;
        label.resizeTextMaxSize = max;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
    }

    public static Button TextButton(string name, Transform parent, string label, Color bg, Color textColor, int textSize)
    {
        var image = Panel(name, parent, bg);
        var button = image.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        var tints = ColorBlock.defaultColorBlock;
        // The tints multiply the image's colour, so white leaves it as it is. SelectCategory can
        // thus recolour a rail button through its image, and a button stays untinted after being
        // clicked.
        tints.normalColor = tints.selectedColor = Color.White;
        tints.highlightedColor = new Color(HighlightTint, HighlightTint, HighlightTint);
        tints.pressedColor = new Color(PressedTint, PressedTint, PressedTint);
        button.colors = tints;
        // LabelOf finds this child by its name.
        var text = Text("Label", image.Transform, label, textSize, textColor, TextAnchor.MiddleCenter);
        // Keeps the lower limit from exceeding the upper: size 13 may shrink to 8, while size 6
        // stays at 6.
        AutoSize(text, Math.Min(MinAutoSize, textSize), textSize);
        Fill(text.rectTransform);
        NoNavigation(button);
        return button;
    }

    /// <summary>The label of a button made by <see cref="TextButton"/>.</summary>
    public static Text LabelOf(Button button) => button.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;

    public static TextField Field(string name, Transform parent, string placeholder)
    {
        var image = Panel(name, parent, Subtle);
        // Holds both the hint and the typed text, and its mask cuts off what runs past the insets.
        // The panel finds it by name to make room for its clear button.
        var area = Rect("Text Area", image.Transform);
        SetAnchors(area, 0f, 0f, 1f, 1f, FieldInsetX, FieldInsetY, -FieldInsetX, -FieldInsetY);
        area.SceneObject.AddComponent<RectMask2D>();
        var hint = Text("Placeholder", area.Transform, placeholder, FieldTextSize, TextDim, TextAnchor.MiddleLeft);
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        Fill(hint.rectTransform);
        var text = Text("Text", area.Transform, "", FieldTextSize, TextMain, TextAnchor.MiddleLeft);
        // The query stays on one line, so a long one runs out under the mask instead of wrapping
        // below the field.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Fill(text.rectTransform);
        var field = image.SceneObject.AddComponent<TextField>();
        field.targetGraphic = image;
        field.textComponent = text;
        field.placeholder = hint;
        NoNavigation(field);
        return field;
    }

    /// <summary>
    /// Returns the list and, through content, the rectangle to fill with rows. The caller must give
    /// the content a layout group, as BuildChrome does with VLayout, because the fitter takes its
    /// height from the preferred height of the layout.
    /// </summary>
    public static ScrollRect Scroll(string name, Transform parent, out RectTransform content)
    {
        var root = Rect(name, parent);
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = MovementType.Clamped;
        scroll.scrollSensitivity = ScrollSensitivity;
        // A nearly invisible image gives the viewport something for the pointer to hit, so that
        // the gaps between rows also belong to the list.
        var viewport = Panel("Viewport", root.Transform, ViewportTint);
        Fill(viewport.rectTransform);
        viewport.SceneObject.AddComponent<RectMask2D>();
        content = Rect("Content", viewport.Transform);
        // Anchored along the viewport's top edge with the pivot there too, so the content grows
        // downwards as rows are added. The zero size difference makes it exactly as wide as the
        // viewport.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.viewport = viewport.rectTransform;
        scroll.content = content;
        return scroll;
    }

    public static Toggle Pill(string name, Transform parent)
    {
        var root = Rect(name, parent);
        // A default size; a caller that uses Place afterwards replaces it.
        root.sizeDelta = new Vector2(PillWidth, PillHeight);
        var track = Panel("Track", root.Transform, PillTrack);
        Fill(track.rectTransform);
        var knob = Panel("Knob", root.Transform, Accent);
        Place(knob.rectTransform, 1f, 0.5f, KnobSize, KnobSize, KnobOnX, 0f);
        // Pointer hits go through the knob to the track, the toggle's target graphic.
        knob.raycastTarget = false;
        var toggle = root.SceneObject.AddComponent<Toggle>();
        // The toggle applies no tint of its own; track and knob are handed to
        // DYVO_FeatureLabPillVisual below.
        toggle.transition = Transition.None;
        toggle.targetGraphic = track;
        root.SceneObject.AddComponent<DYVO_FeatureLabPillVisual>().Bind(toggle, track, knob);
        NoNavigation(toggle);
        return toggle;
    }

    public static Slider HSlider(string name, Transform parent)
    {
        var root = Rect(name, parent);
        var background = Panel("Background", root.Transform, SliderTrack);
        Band(background.rectTransform);
        var fillArea = Rect("Fill Area", root.Transform);
        Band(fillArea);
        var fill = Panel("Fill", fillArea.Transform, Accent);
        // The slider sizes the fill through its anchors, and any size left here would be added to
        // that.
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.raycastTarget = false;
        var handleArea = Rect("Handle Slide Area", root.Transform);
        Fill(handleArea);
        // Insets the handle's path by half its width, 9 units at each end. On a slider 200 wide
        // the centre moves from 9 to 191, so the handle's edges stay within 0 to 200.
        handleArea.offsetMin = new Vector2(HandleWidth * 0.5f, 0f);
        handleArea.offsetMax = new Vector2(-HandleWidth * 0.5f, 0f);
        var handle = Panel("Handle", handleArea.Transform, Color.White);
        handle.rectTransform.sizeDelta = new Vector2(HandleWidth, 0f);
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.direction = SliderDirection.LeftToRight;
        // The slider can move the fill and the handle only once it has been given both rectangles.
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        NoNavigation(slider);
        return slider;
    }

    /// <summary>
    /// Lays a strip 6 units tall across the full width at mid-height. In a slider 22 units tall it
    /// covers 8 to 14. The track and the fill area share it, so the fill lies exactly on the track.
    /// </summary>
    private static void Band(RectTransform rt)
    {
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        rt.sizeDelta = new Vector2(0f, SliderBand);
        rt.anchoredPosition = Vector2.Zero;
    }

    public static T NoNavigation<T>(T selectable) where T : Selectable
    {
        var navigation = selectable.navigation;
        navigation.mode = NavigationMode.None;
        // The changed setting is assigned back through the property so that the widget takes it
        // over. The same widget is returned, which lets a creation be wrapped in this call.
        selectable.navigation = navigation;
        return selectable;
    }
}
