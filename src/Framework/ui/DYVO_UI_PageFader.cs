using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// Fades a panel in whenever it is enabled and out before it is hidden, through the canvas group on its object,
/// on real time so that it works while the game is paused.
/// </summary>
public class DYVO_UI_PageFader : Component
{
    /// <summary>Length of one fade, seconds of real time (above 0).</summary>
    public float duration = 0.2f;
    /// <summary>The canvas group on the same object.</summary>
    public CanvasGroup? canvasGroup;
    /// <summary>The group's opacity at creation, which a fade-in ends at.</summary>
    public float defAlpha = 1f;

    private enum Fade { None, In, Out }

    // The fade running now, its real-time progress and the opacity a fade-out starts from.
    [NotAuthored] private Fade _fade;
    [NotAuthored] private float _elapsed, _startAlpha;

    protected override void OnCreate()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is not null) defAlpha = canvasGroup.alpha;
    }

    protected override void OnEnabled()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        _fade = Fade.In;
        _elapsed = 0f;
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
    }

    protected override void OnDisabled() => _fade = Fade.None;

    /// <summary>Fades the panel out and then deactivates it; a panel not shown is deactivated at once.</summary>
    public void FadeOutAndDisable()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            return;
        }
        canvasGroup ??= GetComponent<CanvasGroup>();
        _fade = Fade.Out;
        _elapsed = 0f;
        _startAlpha = canvasGroup?.alpha ?? 1f;
    }

    protected override void OnFrame()
    {
        if (_fade == Fade.None) return;
        _elapsed += Time.UnscaledDeltaTime;
        bool done = _elapsed >= duration;
        float t = duration > 0f ? Mathx.Clamp01(_elapsed / duration) : 1f;
        if (_fade == Fade.In)
        {
            if (canvasGroup is not null) canvasGroup.alpha = done ? defAlpha : t;
            if (done) _fade = Fade.None;
            return;
        }
        if (canvasGroup is not null) canvasGroup.alpha = done ? 0f : _startAlpha * (1f - t);
        if (!done) return;
        _fade = Fade.None;
        SceneObject.SetActive(false);
    }
}
