using Dyvo.Platform;
using Dyvo.Platform.Animation;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// The simple per-button look: fades the button's label toward a highlight colour while the pointer is over it,
/// on real time. A button that carries one gets no transition handler.
/// </summary>
public class DYVO_UI_ButtonTextHighlighter : DYVO_UIComponent, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The first text label below.</summary>
    public Text? text;
    /// <summary>The first animator below, replayed when the pointer comes over the button.</summary>
    public Animator? animator;
    /// <summary>The label's own colour, taken at creation.</summary>
    public Color defaultTextColor = new(1f, 1f, 1f, 1f);
    /// <summary>The colour faded to while hovered.</summary>
    public Color targetTextColor = new(0f, 0f, 0f, 1f);
    [NotAuthored] public bool hovering;
    /// <summary>Fade rate, 1/s (0 or more).</summary>
    public float speed = 10f;

    protected override void OnCreate()
    {
        text ??= GetComponentInChildren<Text>(includeInactive: true);
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        if (text is not null) defaultTextColor = text.color;
    }

    protected override void OnEnabled() => Rest();

    protected override void OnDisabled() => Rest();

    private void Rest()
    {
        hovering = false;
        if (text is not null) text.color = defaultTextColor;
    }

    protected override void OnFrame()
    {
        if (text is null) return;
        text.color = Color.Lerp(text.color, hovering ? targetTextColor : defaultTextColor, Mathx.Clamp01(Time.UnscaledDeltaTime * speed));
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        hovering = true;
        ReplayAnimator(animator);
    }

    public void OnPointerExit(PointerEventData eventData) => hovering = false;
}
