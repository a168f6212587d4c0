using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// A panel's intro: after its stagger delay it fades in from transparent while sliding from a little below its
/// authored place up into it, eased out, on real time.
/// </summary>
public sealed class DYVOT_PanelAnimator : DYVOT_UIComponent
{
    /// <summary>The shortest intro, seconds: a theme's 0 still plays over one step.</summary>
    private const float MinimumDuration = 0.01f;

    /// <summary>Where the panel starts relative to its place, layout units.</summary>
    public Vector2 slideOffset = new(0f, -24f);
    [NotAuthored] public CanvasGroup? group;
    [NotAuthored] public RectTransform? rect;
    [NotAuthored] public Vector2 authoredPos;
    [NotAuthored] public bool authoredCaptured;
    [NotAuthored] public float delay;
    [NotAuthored] public float duration;
    [NotAuthored] public float t;
    [NotAuthored] public bool playing;

    public bool IsPlaying => playing;

    public void PlayIn(float staggerDelay)
    {
        FindReferences();
        if (!playing && rect is not null)
        {
            authoredPos = rect.anchoredPosition;
            authoredCaptured = true;
        }
        var theme = Theme;
        if (theme is { enableAnimations: false })
        {
            SnapVisible();
            return;
        }
        delay = MathF.Max(staggerDelay, 0f);
        duration = MathF.Max(theme?.panelIntroDuration ?? DYVOT_Theme.DefaultPanelIntroDuration, MinimumDuration);
        t = 0f;
        playing = true;
        group!.alpha = 0f;
        if (rect is not null) rect.anchoredPosition = authoredPos + slideOffset;
    }

    public void SnapVisible()
    {
        FindReferences();
        playing = false;
        group!.alpha = 1f;
        if (authoredCaptured && rect is not null) rect.anchoredPosition = authoredPos;
    }

    protected override void OnFrame()
    {
        if (!playing) return;
        float dt = Time.UnscaledDeltaTime;
        if (delay > 0f)
        {
            delay -= dt;
            return;
        }
        t += dt / duration;
        if (t >= 1f)
        {
            SnapVisible();
            return;
        }
        float e = DYVOT_UITween.EaseOutCubic(t);
        group!.alpha = e;
        if (rect is not null) rect.anchoredPosition = Vector2.Lerp(authoredPos + slideOffset, authoredPos, e);
    }

    private void FindReferences()
    {
        rect ??= GetComponent<RectTransform>();
        if (!IsAlive(group)) group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
    }
}
