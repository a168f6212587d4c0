/*
 * Shows one shop item as a card and turns pointer events into session calls. Bind fills a pooled
 * card from an entry and a visual state, and ClearEvents empties it before it is hidden. Pointer
 * handlers only record hovering, pressing and the time a preview falls due; OnFrame starts that
 * preview and eases scale and colour towards their targets. RefreshBackground works out the target
 * colour from state and previewing, and writes it at once only while snapVisual is set. Hovers and
 * clicks reach the session only while it is browsing.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// One item of the strip: its name, price or badge, swatch or icon, and a background that follows its state
/// (owned, equipped, in the cart, too dear). Resting the pointer on it for a moment previews it on the vehicle;
/// a click stages or fits it through the session. It grows a little under the pointer and gives when pressed.
/// </summary>
public sealed class DYVOT_ItemCard : DYVOT_UIComponent, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum ItemVisualState { Unowned = 0, Owned = 1, Equipped = 2, InCart = 3, Unaffordable = 4 }

    /// <summary>Rest of the pointer on a card before the vehicle previews it, seconds of real time.</summary>
    public const float HoverDelay = 0.12f;
    private const float UnaffordableAlpha = 0.55f;
    private const float OwnedBadgeAlpha = 0.4f;
    private const float EquippedTowardSuccess = 0.25f;
    private const float PreviewTowardAccent = 0.5f;
    private const float DefaultHoverScale = 1.04f, DefaultPressScale = 0.97f, DefaultScaleSpeed = 14f;
    // A finish swatch: grey from its smoothness, cooled by its metallic amount.
    private const float SwatchGreyBase = 0.28f, SwatchGreyRange = 0.57f, SwatchMetalRed = 0.22f, SwatchMetalGreen = 0.13f;

    public Image? background;
    public Image? iconImage;
    public Image? swatchImage;
    public Text? nameText;
    public Text? priceText;
    public SceneObject? ownedBadge;
    public SceneObject? inCartBadge;
    public Image? previewOutline;
    [NotAuthored] public Action<DYVOT_CartEntry>? OnHoverTextRequested;
    [NotAuthored] public Action? OnHoverTextCleared;
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public DYVOT_CartEntry? candidate;
    [NotAuthored] public ItemVisualState state;
    /// <summary>
    /// Real time at which the preview falls due, or -1 when none is pending. A pointer entering at
    /// 10.00 s sets 10.12.
    /// </summary>
    [NotAuthored] public float hoverAt = -1f;
    [NotAuthored] public bool hovering, previewing, pressed;
    /// <summary>
    /// The colour OnFrame moves the background towards; RefreshBackground sets it.
    /// </summary>
    [NotAuthored] public Color colorTarget;
    [NotAuthored] public Sprite? spriteTarget;
    [NotAuthored] public CanvasGroup? cardGroup;
    /// <summary>
    /// True only inside Bind and ClearEvents, so that a recycled card takes its new colour at once
    /// and does not fade from the previous item's.
    /// </summary>
    [NotAuthored] public bool snapVisual;

    public DYVOT_CartEntry? Candidate => candidate;

    /// <summary>
    /// A card without a session still reacts to the pointer, but clicks and previews check for a
    /// session themselves.
    /// </summary>
    private bool Browsing => session is null || session.CurrentState == DYVOT_TunerSession.State.Browsing;

    public void Bind(DYVOT_TunerSession? newSession, DYVOT_CartEntry entry, ItemVisualState visualState)
    {
        session = newSession;
        candidate = entry;
        state = visualState;
        // Pointer state belongs to the previous binding. A card rebound under a resting pointer
        // counts as hovered again only after the next enter event.
        hoverAt = -1f;
        hovering = pressed = false;
        snapVisual = true;
        var theme = Theme;
        if (nameText is not null)
        {
            nameText.text = entry.displayName;
            if (theme is not null) nameText.color = state == ItemVisualState.InCart ? theme.textOnAccent : theme.text;
        }
        if (priceText is not null)
        {
            priceText.SceneObject.SetActive(true);
            // State is tested before price, so an owned item that costs nothing reads as owned;
            // only an item neither staged, owned nor equipped can read as free.
            priceText.text = state switch
            {
                ItemVisualState.InCart => DYVOT_Strings.InCart,
                ItemVisualState.Equipped => DYVOT_Strings.Equipped,
                ItemVisualState.Owned => DYVOT_Strings.Owned,
                _ when entry.price <= 0 => DYVOT_Strings.Free,
                _ => FormatMoney(Economy is { } economy ? economy.GetEffectivePrice(entry.price) : entry.price),
            };
            if (theme is not null)
                priceText.color = state switch
                {
                    ItemVisualState.Owned or ItemVisualState.Equipped => theme.success,
                    ItemVisualState.Unaffordable => theme.error,
                    ItemVisualState.InCart => theme.textOnAccent,
                    _ => theme.price,
                };
        }
        bool swatchSlot = entry.slot is DYVOT_CartSlot.Paint or DYVOT_CartSlot.PaintFinish;
        if (swatchImage is not null)
        {
            // An icon takes precedence, so a paint or finish shows its swatch only when it has
            // none.
            bool show = swatchSlot && entry.icon is null;
            swatchImage.SceneObject.SetActive(show);
            if (show) swatchImage.color = entry.slot == DYVOT_CartSlot.Paint ? new Color(entry.colorPayload.r, entry.colorPayload.g, entry.colorPayload.b, 1f) : FinishSwatch(entry);
        }
        if (iconImage is not null)
        {
            iconImage.SceneObject.SetActive(entry.icon is not null);
            if (entry.icon is not null) iconImage.sprite = entry.icon;
        }
        bool owned = state is ItemVisualState.Owned or ItemVisualState.Equipped;
        if (IsAlive(ownedBadge))
        {
            ownedBadge!.SetActive(owned);
            // The same badge serves both states: fully opaque for equipped, faded for owned.
            if (ownedBadge.GetComponent<Image>() is { } badge) badge.color = new Color(1f, 1f, 1f, state == ItemVisualState.Equipped ? 1f : OwnedBadgeAlpha);
        }
        if (IsAlive(inCartBadge)) inCartBadge!.SetActive(state == ItemVisualState.InCart);
        if (!IsAlive(cardGroup)) cardGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        cardGroup!.alpha = state == ItemVisualState.Unaffordable ? UnaffordableAlpha : 1f;
        // The direct setter is used because SetPreviewing returns early when the flag is
        // unchanged, and the outline must be put in step whatever the template left showing.
        SetPreviewingNow(false);
        RefreshBackground();
        Transform.LocalScale = Vector3.One;
        snapVisual = false;
    }

    private static Color FinishSwatch(DYVOT_CartEntry entry)
    {
        // Smoothness 0 gives grey 0.28 and smoothness 1 gives 0.85. With smoothness 0.95 and
        // metallic 0.22, g is 0.8215, red about 0.782 and green about 0.798, which leaves blue
        // strongest. Both inputs are clamped, so the result stays in range.
        float g = SwatchGreyBase + SwatchGreyRange * Mathx.Clamp01(entry.smoothnessPayload);
        float m = Mathx.Clamp01(entry.metallicPayload);
        return new Color(g * (1f - SwatchMetalRed * m), g * (1f - SwatchMetalGreen * m), g, 1f);
    }

    public void SetPreviewing(bool on)
    {
        if (on == previewing) return;
        SetPreviewingNow(on);
        RefreshBackground();
    }

    private void SetPreviewingNow(bool on)
    {
        previewing = on;
        if (previewOutline is not null) previewOutline.SceneObject.SetActive(on);
    }

    private void RefreshBackground()
    {
        var theme = Theme;
        if (background is null || theme is null) return;
        var colour = state == ItemVisualState.InCart ? theme.accent : theme.cardBg;
        // The tints stack in this order. A channel at 0.2 with success at 0.6 becomes 0.3 when
        // equipped; previewing towards an accent of 1.0 then takes it to 0.65.
        if (state == ItemVisualState.Equipped) colour = Lerp(colour, theme.success, EquippedTowardSuccess);
        if (previewing) colour = Lerp(colour, theme.accent, PreviewTowardAccent);
        colorTarget = colour;
        var sprite = state == ItemVisualState.InCart && theme.buttonSprite is not null ? theme.buttonSprite : theme.cardSprite;
        // With no sprite in the theme, the background keeps the one it has.
        if (sprite is not null)
        {
            spriteTarget = sprite;
            if (background.sprite != sprite) background.sprite = sprite;
        }
        // Outside Bind and ClearEvents the colour is left for OnFrame to ease in.
        if (snapVisual) background.color = colorTarget;
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>The card leaves use: its hover let go, its session and entry forgotten.</summary>
    public void ClearEvents()
    {
        if (IsAlive(cardGroup)) cardGroup!.alpha = 1f;
        // The session is told only if this card held the hover, so clearing an idle spare card
        // does not cancel another card's preview. This has to run before the session and callbacks
        // are set to null.
        if (hovering)
        {
            OnHoverTextCleared?.Invoke();
            session?.Unhover();
        }
        session = null;
        candidate = null;
        state = ItemVisualState.Unowned;
        hovering = pressed = false;
        hoverAt = -1f;
        SetPreviewingNow(false);
        // The strip assigns both callbacks again before each Bind, so a spare card holds no
        // reference to it.
        OnHoverTextRequested = null;
        OnHoverTextCleared = null;
        snapVisual = true;
        RefreshBackground();
        snapVisual = false;
        Transform.LocalScale = Vector3.One;
    }

    // ---- pointer ----

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!Browsing) return;
        hovering = true;
        hoverAt = Time.RealSinceStart + HoverDelay;
        if (candidate is not null) OnHoverTextRequested?.Invoke(candidate);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        // There is no browsing check here, so a hover that began while browsing still ends after
        // the session has moved to another state.
        hovering = pressed = false;
        hoverAt = -1f;
        OnHoverTextCleared?.Invoke();
        session?.Unhover();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Browsing) pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => pressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (session is null || candidate is null || session.CurrentState != DYVOT_TunerSession.State.Browsing) return;
        // Cancels a preview that is still waiting, so that it does not start after the click has
        // been handled.
        hoverAt = -1f;
        session.Click(candidate);
    }

    protected override void OnFrame()
    {
        // The due time is cleared before the session is checked, so one enter event starts at most
        // one preview, and a preview falling due outside browsing is dropped, not postponed.
        if (hovering && hoverAt >= 0f && Time.RealSinceStart >= hoverAt)
        {
            hoverAt = -1f;
            if (session is { CurrentState: DYVOT_TunerSession.State.Browsing } && candidate is not null) session.Hover(candidate);
        }
        var theme = Theme;
        bool live = session is { CurrentState: DYVOT_TunerSession.State.Browsing };
        // Pressing wins over hovering, and outside browsing the card returns to full size whatever
        // the pointer does.
        float target = live && pressed ? theme?.cardPressScale ?? DefaultPressScale : live && hovering ? theme?.cardHoverScale ?? DefaultHoverScale : 1f;
        // With animations off, scale and colour jump to their end values, and press and hover
        // scaling is not applied.
        if (theme is { enableAnimations: false })
        {
            Transform.LocalScale = Vector3.One;
            if (background is not null) background.color = colorTarget;
            return;
        }
        float speed = theme?.cardScaleSpeed ?? DefaultScaleSpeed;
        float s = DYVOT_UITween.Smooth(Transform.LocalScale.X, target, speed);
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (theme is not null && background is not null)
        {
            background.color = DYVOT_UITween.Smooth(background.color, colorTarget, speed);
            // Puts the chosen sprite back if something else has replaced it since
            // RefreshBackground.
            if (spriteTarget is not null && background.sprite != spriteTarget) background.sprite = spriteTarget;
        }
    }
}
