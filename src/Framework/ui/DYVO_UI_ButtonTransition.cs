using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// Gives every button, toggle (and optionally other control) below it a hidden handler that scales the control
/// and tints its labels smoothly on hover, press, selection and when disabled. Only handlers still moving are
/// ticked each frame; a rescan every few seconds of real time picks up controls made since.
/// </summary>
public class DYVO_UI_ButtonTransition : DYVO_UIComponent
{
    /// <summary>How labels are tinted: their own colour brightened or darkened, or blended toward a colour.</summary>
    public enum LabelTintMode { Brightness = 0, BlendToColor = 1 }

    /// <summary>Scale while hovered or selected, factor (1 = none).</summary>
    public float hoverScale = 1.02f;
    /// <summary>Scale while pressed, factor (1 = none).</summary>
    public float pressScale = 0.97f;
    /// <summary>Time a change takes to settle, about 5.4 time constants of duration x 0.35, seconds of real time (0 or more).</summary>
    public float duration = 0.08f;

    /// <summary>Labels follow the control's state.</summary>
    public bool tintLabels = true;
    public LabelTintMode labelTintMode = LabelTintMode.Brightness;
    /// <summary>Label brightness while hovered, factor (1 = none).</summary>
    public float hoverLabelBrightness = 1.3f;
    /// <summary>Label brightness while pressed, factor (1 = none).</summary>
    public float pressLabelBrightness = 0.75f;
    public Color hoverLabelColor = new(1f, 1f, 1f, 1f);
    /// <summary>How far a hovered label moves toward the hover colour, factor (0-1).</summary>
    public float hoverLabelBlend = 0.5f;
    public Color pressLabelColor = new(1f, 0.706f, 0.227f, 1f);
    /// <summary>How far a pressed label moves toward the press colour, factor (0-1).</summary>
    public float pressLabelBlend = 0.6f;
    /// <summary>Labels of a disabled control fade to <see cref="disabledLabelAlpha"/>.</summary>
    public bool dimLabelsWhenDisabled = true;
    /// <summary>Opacity of a disabled control's labels, factor of their own (0-1).</summary>
    public float disabledLabelAlpha = 0.45f;

    public bool includeButtons = true;
    public bool includeToggles = true;
    public bool includeOtherSelectables;
    /// <summary>A control clicked with the pointer does not stay selected (and highlighted).</summary>
    public bool deselectOnPointerClick = true;
    /// <summary>Controls made later get handlers at the next rescan.</summary>
    public bool autoRescan = true;
    /// <summary>Time between rescans, seconds of real time (0 or more).</summary>
    public float rescanInterval = 2f;

    // The scan's scratch list, every handler made here, the handlers still animating, and when to scan again.
    [NotAuthored] private readonly List<Selectable> selectableBuffer = new(256);
    [NotAuthored] private readonly List<DYVO_UI_ButtonTransitionHandler> allHandlers = new(160);
    [NotAuthored] private readonly List<DYVO_UI_ButtonTransitionHandler> activeHandlers = new(16);
    [NotAuthored] private float nextRescanTime;

    protected override void OnCreate() => Refresh();

    /// <summary>Gives every targeted control below that has none its handler now.</summary>
    public void Refresh()
    {
        selectableBuffer.Clear();
        selectableBuffer.AddRange(GetComponentsInChildren<Selectable>(includeInactive: true));
        foreach (var s in selectableBuffer)
        {
            if (!IsAlive(s) || !IsTargeted(s)) continue;
            // A handler is run-time only, but a copy of a control made from a template brings one along without its
            // owner (run-time fields are not copied): that one is taken in as if the control had none.
            var handler = s.GetComponent<DYVO_UI_ButtonTransitionHandler>();
            if (handler is { owner: not null }) continue;
            handler ??= s.SceneObject.AddComponent<DYVO_UI_ButtonTransitionHandler>();
            handler.Initialize(this, s);
            allHandlers.Add(handler);
        }
        selectableBuffer.Clear();
        nextRescanTime = Time.RealSinceStart + rescanInterval;
    }

    /// <summary>Takes the labels' present colours as their base colours (after a screen recoloured them).</summary>
    public void ResampleLabelColors()
    {
        foreach (var h in allHandlers)
            if (IsAlive(h)) h.ResampleLabelColors();
    }

    public void Register(DYVO_UI_ButtonTransitionHandler handler)
    {
        if (!activeHandlers.Contains(handler)) activeHandlers.Add(handler);
    }

    public void Unregister(DYVO_UI_ButtonTransitionHandler handler) => activeHandlers.Remove(handler);

    /// <summary>Whether a control gets a handler: it has a transition, no highlighter of its own, and its kind is included.</summary>
    public bool IsTargeted(Selectable s)
    {
        if (s.transition == Transition.None || s.GetComponent<DYVO_UI_ButtonTextHighlighter>() is not null) return false;
        return s switch
        {
            Button => includeButtons,
            Toggle => includeToggles,
            _ => includeOtherSelectables,
        };
    }

    protected override void OnFrame()
    {
        for (int i = allHandlers.Count - 1; i >= 0; i--)
        {
            var h = allHandlers[i];
            if (!IsAlive(h)) allHandlers.RemoveAt(i);
            else h.WatchInteractable();
        }
        float dt = Time.UnscaledDeltaTime;
        for (int i = activeHandlers.Count - 1; i >= 0; i--)
        {
            if (i >= activeHandlers.Count) continue;
            var h = activeHandlers[i];
            if (IsAlive(h) && h.Tick(dt)) continue;
            if (i < activeHandlers.Count && ReferenceEquals(activeHandlers[i], h)) activeHandlers.RemoveAt(i);
        }
        if (autoRescan && Time.RealSinceStart >= nextRescanTime) Refresh();
    }

    protected override void OnDisabled()
    {
        foreach (var h in activeHandlers)
            if (IsAlive(h)) h.ForceSettle();
        activeHandlers.Clear();
    }
}
