/*
 * Assembles ready-made controls from scene objects and components. Composite builders follow one
 * path: a root is made under the given parent, child parts are added through CreateRect,
 * CreatePanel and CreateText, and the parts are wired to the control component, which is returned.
 * Fill, Place and Band hold the anchoring arithmetic they share. No state is kept between calls,
 * though CreateCanvas looks up the current event system. Later siblings are drawn over earlier
 * ones, so the order of the child calls is also the order of layers.
 */
using System.Numerics;

namespace Dyvo.Platform.Interface;

/// <summary>
/// Builds the standard controls as small object trees (the way an authored screen holds them), on the
/// interface layer: a canvas with its scaler, raycaster and event system, panels, labels, buttons, toggles,
/// sliders, drop-downs, text fields and scroll views. Screens built in code start from these.
/// </summary>
public static class DefaultControls
{
    /// <summary>
    /// Given to each object built here except the event system's.
    /// </summary>
    public const int UILayer = 5;

    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.88f);
    public static readonly Color ControlColor = new(1f, 1f, 1f, 0.1f);
    public static readonly Color AccentColor = new(1f, 0.478f, 0f, 1f);
    public static readonly Color TextColor = new(0.92f, 0.92f, 0.95f, 1f);

    /// <summary>A screen-space canvas scaled from <paramref name="referenceResolution"/>, with a raycaster and, when none exists, an event system.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float match = 0.5f, int sortingOrder = 0)
    {
        var so = new SceneObject(name) { Layer = UILayer };
        so.AddComponent<RectTransform>();
        var canvas = so.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = so.AddComponent<CanvasScaler>();
        // CanvasScaler starts in constant-pixel mode, which ignores the reference resolution and
        // match, so the mode has to be switched. With an 800 x 600 reference, a 1600 x 1200 screen
        // then gives a factor of 2.
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = referenceResolution;
        scaler.matchWidthOrHeight = match;
        so.AddComponent<GraphicRaycaster>();
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>The current event system, made (with its input module) when there is none.</summary>
    public static EventSystem EnsureEventSystem()
    {
        if (EventSystem.current is { } es) return es;
        var so = new SceneObject("EventSystem");
        es = so.AddComponent<EventSystem>();
        so.AddComponent<InterfaceInputModule>();
        return es;
    }

    public static RectTransform CreateRect(string name, Transform parent)
    {
        var so = new SceneObject(name, parent) { Layer = UILayer };
        return so.AddComponent<RectTransform>();
    }

    public static Image CreatePanel(string name, Transform parent, Color color)
    {
        var rt = CreateRect(name, parent);
        var image = rt.SceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>Anchors both corners to the parent's corners with the given insets.</summary>
    public static void Fill(RectTransform rt, float inset = 0f)
    {
        // Offsets run from each anchor to the matching corner, so the top-right one is negative to
        // move inwards. An inset of 5 in a 24 x 24 box leaves 14 x 14, which is how the toggle's
        // checkmark gets its size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>Anchors at one point of the parent (fractions), with a size and a position from it.</summary>
    public static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position)
    {
        // Both anchors at one point leave no stretch, so sizeDelta is the full size whatever the
        // parent's. The position runs from the anchor to the pivot: with a centred pivot, the
        // toggle's 24-wide box at x = 12 spans 0 to 24.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    public static Text CreateText(string name, Transform parent, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var rt = CreateRect(name, parent);
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        // Labels let the pointer through; otherwise the text of a button or drop-down would be hit
        // in place of the background behind it.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// The button gets no size here, so the caller gives it one, for example with Place or Fill;
    /// the label stretches along.
    /// </summary>
    public static Button CreateButton(string name, Transform parent, string label, Color background, Color textColor, int textSize = 16)
    {
        var image = CreatePanel(name, parent, background);
        var button = image.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = CreateText("Label", image.Transform, label, textSize, textColor, TextAnchor.MiddleCenter);
        Fill(text.rectTransform);
        return button;
    }

    public static Toggle CreateToggle(string name, Transform parent, string label, bool isOn, int textSize = 16)
    {
        var root = CreateRect(name, parent);
        root.sizeDelta = new Vector2(200f, 28f);
        var box = CreatePanel("Background", root.Transform, ControlColor);
        Place(box.rectTransform, new Vector2(0f, 0.5f), new Vector2(24f, 24f), new Vector2(12f, 0f));
        var check = CreatePanel("Checkmark", box.Transform, AccentColor);
        Fill(check.rectTransform, 5f);
        check.raycastTarget = false;
        var text = CreateText("Label", root.Transform, label, textSize, TextColor);
        // Starts 32 from the left edge, 8 past the 24-wide box, and stretches to the right edge.
        text.rectTransform.anchorMin = Vector2.Zero;
        text.rectTransform.anchorMax = Vector2.One;
        text.rectTransform.offsetMin = new Vector2(32f, 0f);
        text.rectTransform.offsetMax = Vector2.Zero;
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = check;
        // Applied once the checkmark is assigned, so the starting state has its graphic, and no
        // change event is raised for it.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A left-to-right slider: background band, fill, and a handle moving over a handle area.</summary>
    public static Slider CreateSlider(string name, Transform parent, float min, float max, float value)
    {
        var root = CreateRect(name, parent);
        root.sizeDelta = new Vector2(200f, 24f);
        var background = CreatePanel("Background", root.Transform, ControlColor);
        Band(background.rectTransform, 6f);
        var fillArea = CreateRect("Fill Area", root.Transform);
        Band(fillArea, 6f);
        var fill = CreatePanel("Fill", fillArea.Transform, AccentColor);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.raycastTarget = false;
        var handleArea = CreateRect("Handle Slide Area", root.Transform);
        Fill(handleArea);
        // Each side is inset by 9, half the handle's width of 18, so a handle centred at either
        // end stays inside the slider. At a width of 200 the centre travels from 9 to 191.
        handleArea.offsetMin = new Vector2(9f, 0f);
        handleArea.offsetMax = new Vector2(-9f, 0f);
        var handle = CreatePanel("Handle", handleArea.Transform, Color.White);
        handle.rectTransform.sizeDelta = new Vector2(18f, 0f);
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    private static void Band(RectTransform rt, float height)
    {
        // The anchors differ in x, so a sizeDelta of 0 there means the parent's full width; they
        // are equal in y, so height is the actual thickness, centred on the parent.
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        rt.sizeDelta = new Vector2(0f, height);
        rt.anchoredPosition = Vector2.Zero;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string> options, int textSize = 16)
    {
        var image = CreatePanel(name, parent, ControlColor);
        image.rectTransform.sizeDelta = new Vector2(200f, 32f);
        var caption = CreateText("Label", image.Transform, "", textSize, TextColor);
        Fill(caption.rectTransform);
        // Replaces the side insets from Fill. The 28 on the right keeps the caption clear of the
        // arrow, whose 24-wide box centred 14 from the right edge covers 2 to 26 from it.
        caption.rectTransform.offsetMin = new Vector2(10f, 0f);
        caption.rectTransform.offsetMax = new Vector2(-28f, 0f);
        var arrow = CreateText("Arrow", image.Transform, "v", textSize, TextColor, TextAnchor.MiddleCenter);
        Place(arrow.rectTransform, new Vector2(1f, 0.5f), new Vector2(24f, 24f), new Vector2(-14f, 0f));
        var dropdown = image.SceneObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = image;
        // Must come before AddOptions, which writes the chosen option's text to the caption;
        // without one the control would stay blank until its next refresh. The list's rows also
        // take their font size from this caption.
        dropdown.captionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A field with a clipping text area inset 10 by 4, a placeholder and the input text.</summary>
    public static TextField CreateTextField(string name, Transform parent, string placeholder, int textSize = 16)
    {
        var image = CreatePanel(name, parent, new Color(1f, 1f, 1f, 0.06f));
        image.rectTransform.sizeDelta = new Vector2(220f, 32f);
        var area = CreateRect("Text Area", image.Transform);
        Fill(area);
        area.offsetMin = new Vector2(10f, 4f);
        area.offsetMax = new Vector2(-10f, -4f);
        // Both labels below overflow sideways instead of wrapping, so a long entry stays on one
        // line and this mask cuts off what leaves the area. A 220 x 32 field leaves an area of 200
        // x 24.
        area.SceneObject.AddComponent<RectMask2D>();
        var hint = CreateText("Placeholder", area.Transform, placeholder, textSize, new Color(0.62f, 0.64f, 0.7f));
        Fill(hint.rectTransform);
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        var text = CreateText("Text", area.Transform, "", textSize, TextColor);
        Fill(text.rectTransform);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var field = image.SceneObject.AddComponent<TextField>();
        field.targetGraphic = image;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>
    /// A vertical scroll view: a clipping viewport and a content anchored along its top edge whose height follows
    /// its rows (a vertical layout with a size fitter).
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, out RectTransform content, float spacing = 4f)
    {
        var image = CreatePanel(name, parent, new Color(0f, 0f, 0f, 0.25f));
        var scroll = image.SceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var viewport = CreatePanel("Viewport", image.Transform, new Color(0f, 0f, 0f, 0.01f));
        Fill(viewport.rectTransform);
        viewport.SceneObject.AddComponent<RectMask2D>();
        content = CreateRect("Content", viewport.Transform);
        // With anchors and pivot on the top edge, the first row stays in place while the height
        // grows downwards. The width follows the viewport, so there is nothing to scroll sideways.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset(6, 6, 6, 6);
        layout.childForceExpandHeight = false;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        // Only the height is fitted: horizontalFit stays Unconstrained, which leaves the width to
        // the anchors. Three rows with a preferred height of 30 at a spacing of 4 give 90 + 8 + 12
        // of padding = 110.
        fitter.verticalFit = FitMode.PreferredSize;
        scroll.viewport = viewport.rectTransform;
        scroll.content = content;
        return scroll;
    }
}
