using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// Keeps a scene's caption naming the keys in force: its <see cref="template"/> names actions in braces
/// ("{Throttle}/{Brake}/{Steering}: drive"), filled by <see cref="BoundKeys"/> when enabled and again in the
/// frame after any binding changes (a rebind in the options, the stored rebinds loaded at scene start).
/// </summary>
public sealed class ControlsCaption : Component
{
    /// <summary>The caption's text with action names in braces.</summary>
    public string template = "";

    private bool _stale;

    /// <summary>Puts a caption showing <paramref name="template"/> on the object's screen text, made when missing.</summary>
    public static ControlsCaption On(SceneObject host, string template)
    {
        var text = host.GetComponent<ScreenText>() ?? host.AddComponent<ScreenText>();
        var caption = host.GetComponent<ControlsCaption>() ?? host.AddComponent<ControlsCaption>();
        caption.template = template;
        text.text = BoundKeys.Fill(template);
        return caption;
    }

    protected override void OnEnabled()
    {
        InputActionSystem.onActionChange += OnActionChange;
        _stale = true;
    }

    protected override void OnDisabled() => InputActionSystem.onActionChange -= OnActionChange;

    protected override void OnFrame()
    {
        if (!_stale) return;
        _stale = false;
        if (GetComponent<ScreenText>() is { } text) text.text = BoundKeys.Fill(template);
    }

    private void OnActionChange(object _, InputActionChange change)
    {
        if (change == InputActionChange.BoundControlsChanged) _stale = true;
    }
}
