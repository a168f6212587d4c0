using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// Added at run time by a <see cref="DYVO_UI_ButtonTransition"/> to one control: eases the control's scale and
/// its own labels' colours toward what its state asks (hover, press, selection, disabled) and tells the owner
/// while it is still moving, so that settled controls cost nothing per frame.
/// </summary>
public class DYVO_UI_ButtonTransitionHandler : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    [NotAuthored] public DYVO_UI_ButtonTransition? owner;
    [NotAuthored] public Selectable? selectable;
    [NotAuthored] public Vector3 baseScale = Vector3.One;
    [NotAuthored] public Graphic[] labels = Array.Empty<Graphic>();
    [NotAuthored] public Color[] labelBaseColors = Array.Empty<Color>(), labelCurrentColors = Array.Empty<Color>();
    [NotAuthored] public float currentMultiplier = 1f, targetMultiplier = 1f;
    [NotAuthored] public bool hovering, pressing, selected;
    [NotAuthored] public bool lastInteractable = true;
    [NotAuthored] public bool registered;

    /// <summary>Per-channel distance below which a label colour snaps to its target.</summary>
    public const float snapThreshold = 0.002f;
    private const float ScaleSnap = 0.0005f;
    private const float Tolerance = 1e-5f;

    public void Initialize(DYVO_UI_ButtonTransition transitionOwner, Selectable control)
    {
        owner = transitionOwner;
        selectable = control;
        baseScale = Transform.LocalScale;
        currentMultiplier = targetMultiplier = 1f;
        lastInteractable = control.IsInteractable();
        CollectLabels();
        Evaluate();
    }

    /// <summary>
    /// The text labels below this control that belong to it: not its own target graphic, and not inside a
    /// nested control (those are tinted by the nested control's handler).
    /// </summary>
    public void CollectLabels()
    {
        var found = new List<Graphic>();
        foreach (var text in GetComponentsInChildren<Text>(includeInactive: true))
            if (IsOwnLabel(text)) found.Add(text);
        labels = found.ToArray();
        labelBaseColors = new Color[labels.Length];
        labelCurrentColors = new Color[labels.Length];
        ResampleLabelColors();
    }

    public bool IsOwnLabel(Graphic graphic)
    {
        if (selectable is null || ReferenceEquals(graphic, selectable.targetGraphic)) return false;
        return ReferenceEquals(graphic.GetComponentInParent<Selectable>(includeInactive: true), selectable);
    }

    public void ResampleLabelColors()
    {
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] is not null) labelBaseColors[i] = labelCurrentColors[i] = labels[i].color;
    }

    /// <summary>Picks the scale the state asks for and, when it is not there yet, joins the owner's moving list.</summary>
    public void Evaluate()
    {
        float target = 1f;
        if (owner is not null && selectable is not null && selectable.IsInteractable())
        {
            if (pressing) target = owner.pressScale;
            else if (hovering || selected) target = owner.hoverScale;
        }
        targetMultiplier = target;
        if (!registered && !IsSettled() && owner is not null)
        {
            registered = true;
            owner.Register(this);
        }
    }

    /// <summary>The colour a label with this base colour should show now.</summary>
    public Color ResolveLabelColor(Color baseColor)
    {
        if (owner is not { tintLabels: true }) return baseColor;
        if (selectable is not null && !selectable.IsInteractable())
            return owner.dimLabelsWhenDisabled ? baseColor with { a = baseColor.a * owner.disabledLabelAlpha } : baseColor;
        if (!pressing && !hovering && !selected) return baseColor;
        if (owner.labelTintMode == DYVO_UI_ButtonTransition.LabelTintMode.Brightness)
        {
            float b = pressing ? owner.pressLabelBrightness : owner.hoverLabelBrightness;
            return new Color(Mathx.Clamp01(baseColor.r * b), Mathx.Clamp01(baseColor.g * b), Mathx.Clamp01(baseColor.b * b), baseColor.a);
        }
        var to = pressing ? owner.pressLabelColor : owner.hoverLabelColor;
        float t = Mathx.Clamp01(pressing ? owner.pressLabelBlend : owner.hoverLabelBlend);
        return new Color(baseColor.r + (to.r - baseColor.r) * t, baseColor.g + (to.g - baseColor.g) * t, baseColor.b + (to.b - baseColor.b) * t, baseColor.a);
    }

    /// <summary>One step of easing over <paramref name="deltaTime"/> seconds; false once settled (or orphaned).</summary>
    public bool Tick(float deltaTime)
    {
        if (owner is null || !IsActiveAndEnabled)
        {
            Unregister();
            return false;
        }
        float tau = MathF.Max(owner.duration * 0.35f, 0.0001f);
        float k = Mathx.Clamp01(1f - MathF.Exp(-deltaTime / tau));
        currentMultiplier += (targetMultiplier - currentMultiplier) * k;
        if (MathF.Abs(targetMultiplier - currentMultiplier) <= ScaleSnap) currentMultiplier = targetMultiplier;
        ApplyScale();
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] is null) continue;
            var target = ResolveLabelColor(labelBaseColors[i]);
            var c = Color.Lerp(labelCurrentColors[i], target, k);
            if (Near(c, target, snapThreshold)) c = target;
            labelCurrentColors[i] = c;
            labels[i].color = c;
        }
        if (!IsSettled()) return true;
        registered = false;
        return false;
    }

    public bool IsSettled()
    {
        if (MathF.Abs(currentMultiplier - targetMultiplier) > Tolerance) return false;
        for (int i = 0; i < labels.Length; i++)
            if (labels[i] is not null && !Near(labelCurrentColors[i], ResolveLabelColor(labelBaseColors[i]), snapThreshold)) return false;
        return true;
    }

    /// <summary>Back to rest at once: flags cleared, authored scale and label colours.</summary>
    public void ForceSettle()
    {
        hovering = pressing = selected = false;
        currentMultiplier = targetMultiplier = 1f;
        Transform.LocalScale = baseScale;
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] is null) continue;
            labelCurrentColors[i] = labelBaseColors[i];
            labels[i].color = labelBaseColors[i];
        }
        registered = false;
    }

    /// <summary>Jumps to what the state asks, without easing.</summary>
    public void SnapToCurrentState()
    {
        Evaluate();
        currentMultiplier = targetMultiplier;
        ApplyScale();
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] is null) continue;
            labelCurrentColors[i] = ResolveLabelColor(labelBaseColors[i]);
            labels[i].color = labelCurrentColors[i];
        }
    }

    /// <summary>Follows the control becoming usable or not (a disabled control drops hover and press).</summary>
    public void WatchInteractable()
    {
        if (!IsActiveAndEnabled || selectable is null || !IsAlive(selectable)) return;
        bool now = selectable.IsInteractable();
        if (now != lastInteractable)
        {
            lastInteractable = now;
            if (!now) hovering = pressing = false;
        }
        Evaluate();
    }

    private void ApplyScale() =>
        Transform.LocalScale = MathF.Abs(currentMultiplier - 1f) <= Tolerance ? baseScale : baseScale * currentMultiplier;

    private void Unregister()
    {
        if (registered) owner?.Unregister(this);
        registered = false;
    }

    private static bool Near(Color a, Color b, float d) =>
        MathF.Abs(a.r - b.r) <= d && MathF.Abs(a.g - b.g) <= d && MathF.Abs(a.b - b.b) <= d && MathF.Abs(a.a - b.a) <= d;

    // ---- pointer and selection ----

    public void OnPointerEnter(PointerEventData eventData) { hovering = true; Evaluate(); }
    public void OnPointerExit(PointerEventData eventData) { hovering = pressing = false; Evaluate(); }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        pressing = true;
        Evaluate();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        pressing = false;
        Evaluate();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || owner is not { deselectOnPointerClick: true } || selectable is not (Button or Toggle)) return;
        var es = eventData.eventSystem ?? EventSystem.current;
        if (es is not null && ReferenceEquals(es.currentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(null);
    }

    public void OnSelect(BaseEventData eventData) { selected = true; Evaluate(); }
    public void OnDeselect(BaseEventData eventData) { selected = false; Evaluate(); }

    protected override void OnEnabled()
    {
        if (selectable is not null) lastInteractable = selectable.IsInteractable();
        SnapToCurrentState();
        Evaluate();
    }

    protected override void OnDisabled()
    {
        Unregister();
        ForceSettle();
    }
}
