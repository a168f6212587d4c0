/*
 * Lets the player mix a paint colour with three sliders and try it on the vehicle. Bind wires the
 * controls and listens to the session and its cart, so that the apply label follows purchases and
 * ownership. Show seeds the sliders; from then on each movement builds a cart entry with Entry and
 * passes it to the session's Hover, while Apply passes the same kind of entry to Click. The
 * visible flag gates both paths, so Bind has to come first and Show second.
 */
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The Paint category's custom colour: hue, saturation and brightness sliders compose a colour that the vehicle
/// previews as they move; apply stages it (an unowned colour with a price) or paints it at once. It opens on
/// the staged custom colour, else the vehicle's paint, else a strong red.
/// </summary>
public sealed class DYVOT_CustomColorPanel : DYVOT_UIComponent
{
    /// <summary>
    /// SeedColour also uses this id to tell a staged custom colour from a catalog colour in the
    /// same paint slot.
    /// </summary>
    public const string CustomEntryId = "custom";
    private const string FallbackOwnershipKey = "paint:custom";
    /// <summary>The colour the picker opens on when nothing else gives one: hue 0, saturation 0.85, brightness 0.9.</summary>
    private const float SeedHue = 0f, SeedSaturation = 0.85f, SeedBrightness = 0.9f;

    public SceneObject? panelRoot;
    public Slider? hueSlider;
    public Slider? satSlider;
    public Slider? valSlider;
    public Image? previewSwatch;
    public Button? applyButton;
    public Text? applyLabel;
    public Text? hintText;
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public bool visible;
    /// <summary>
    /// Kept apart from the session so that Unbind detaches from the very cart Bind subscribed to.
    /// </summary>
    private DYVOT_Cart? boundCart;

    public void Bind(DYVOT_TunerSession? newSession)
    {
        Unbind();
        session = newSession;
        // Hue, saturation and brightness are all handled in the range 0 to 1. Clearing the
        // listeners first keeps a repeated Bind from making one movement call OnSlider twice.
        foreach (var slider in new[] { hueSlider, satSlider, valSlider })
        {
            if (slider is null) continue;
            slider.minValue = 0f;
            slider.maxValue = 1f;
            slider.onValueChanged.RemoveAllListeners();
            slider.onValueChanged.AddListener(OnSlider);
        }
        if (applyButton is not null)
        {
            applyButton.onClick.RemoveAllListeners();
            applyButton.onClick.AddListener(Apply);
        }
        if (hintText is not null) hintText.text = DYVOT_Strings.CustomColorHint;
        if (session is null) return;
        session.OnCheckoutCompleted += OnCheckout;
        session.OnEquippedOwned += RefreshApplyLabel;
        boundCart = session.Cart;
        boundCart.OnChanged += RefreshApplyLabel;
    }

    protected override void OnDestroyed() => Unbind();

    private void Unbind()
    {
        if (session is not null)
        {
            session.OnCheckoutCompleted -= OnCheckout;
            session.OnEquippedOwned -= RefreshApplyLabel;
        }
        if (boundCart is not null) boundCart.OnChanged -= RefreshApplyLabel;
        session = null;
        boundCart = null;
    }

    private void OnCheckout(DYVOT_PurchaseResult _) => RefreshApplyLabel();

    public void Show()
    {
        if (session is null || !IsAlive(panelRoot)) return;
        // The flag is already true while the sliders are seeded, so their values are set without
        // notification; otherwise OnSlider would preview the seed colour on opening.
        visible = true;
        panelRoot!.SetActive(true);
        Color.RGBToHSV(SeedColour(), out float h, out float s, out float v);
        hueSlider?.SetValueWithoutNotify(h);
        satSlider?.SetValueWithoutNotify(s);
        valSlider?.SetValueWithoutNotify(v);
        RefreshSwatch();
        RefreshApplyLabel();
    }

    public void Hide()
    {
        if (IsAlive(panelRoot)) panelRoot!.SetActive(false);
        // The preview is dropped only if the panel was showing. The strip calls Hide on category
        // changes too, and a hidden panel must not cancel a card's preview.
        if (visible) session?.Unhover();
        visible = false;
    }

    private Color SeedColour()
    {
        // A catalog colour staged in the paint slot does not match the id and falls through to the
        // vehicle's paint. The session is non-null because Show checked it.
        if (session!.Cart.Get(DYVOT_CartSlot.Paint) is { entryId: CustomEntryId } staged) return staged.colorPayload;
        if (session.Adapter.HasPaint) return session.Adapter.GetCurrentPaint();
        return Color.HSVToRGB(SeedHue, SeedSaturation, SeedBrightness);
    }

    /// <summary>The colour the sliders compose, opaque.</summary>
    public Color Composed()
    {
        // A missing slider counts as hue 0, saturation 1 or brightness 1, so with none at all the
        // result is pure red.
        var c = Color.HSVToRGB(hueSlider?.value ?? 0f, satSlider?.value ?? 1f, valSlider?.value ?? 1f);
        return new Color(c.r, c.g, c.b, 1f);
    }

    private void OnSlider(float _)
    {
        if (!visible) return;
        RefreshSwatch();
        session?.Hover(Entry());
    }

    public void Apply()
    {
        if (!visible || session is null) return;
        session.Click(Entry());
        RefreshApplyLabel();
    }

    private void RefreshSwatch()
    {
        if (previewSwatch is not null) previewSwatch.color = Composed();
    }

    /// <summary>
    /// Without a paint catalog the entry has price 0 and the fallback ownership key. The colour is
    /// read from the sliders at this moment, so each call gives a new snapshot.
    /// </summary>
    private DYVOT_CartEntry Entry()
    {
        var paint = Controller?.Catalogs?.paint;
        return new DYVOT_CartEntry
        {
            slot = DYVOT_CartSlot.Paint, category = DYVOT_Category.Paint, entryId = CustomEntryId, displayName = DYVOT_Strings.CustomColorName,
            price = paint?.customColorPrice ?? 0, ownershipKey = paint?.CustomColorOwnershipKey ?? FallbackOwnershipKey, colorPayload = Composed(),
        };
    }

    private void RefreshApplyLabel()
    {
        if (applyLabel is null || Controller is not { } controller) return;
        // The price is shown only when it is above zero and a checkout exists to judge ownership.
        // The ownership key does not depend on the mixed colour, so owning it removes the price
        // for every mix.
        if (controller.Catalogs?.paint is { customColorPrice: > 0 } paint && controller.Checkout is { } checkout)
        {
            applyLabel.text = checkout.IsEffectivelyOwnedGlobal(paint.CustomColorOwnershipKey)
                ? DYVOT_Strings.ApplyCustomColor
                : string.Format(CultureInfo.CurrentCulture, DYVOT_Strings.ApplyCustomColorFormat, FormatMoney(checkout.EffectivePrice(paint.customColorPrice)));
            return;
        }
        applyLabel.text = DYVOT_Strings.ApplyCustomColor;
    }
}
