/*
 * Fills the item row for the current category and keeps each card's state up to date. Bind
 * subscribes to the session, its cart and the wallet; nearly all of their events lead to
 * RefreshCards, which rebuilds the candidates, grows the pool and binds card i to candidate i with
 * the state from ResolveState. A category change goes through OnCategory and StartTransition
 * instead, and OnFrame then swaps the cards while the row is invisible. Decal location and paint
 * mode are inputs to BuildCandidates, so the selectors change them first and refresh afterwards.
 * Hover events travel from the session back to the cards and the preview badge.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The current category's items as a scrolling row of cards: candidates built from the catalogs (one per
/// level 1 to 5 for the upgrades), cards made from the template on demand and pooled, each in its state, kept
/// in step with the cart, the previews and the wallet. It carries the decal-location and paint-mode selectors
/// and fades the row out and in between categories.
/// </summary>
public sealed class DYVOT_ItemStrip : DYVOT_UIComponent
{
    public enum FadePhase { None = 0, Out = 1, In = 2 }

    public const string CardNamePrefix = "ItemCard_";
    private const float DefaultFadeDuration = 0.08f;
    /// <summary>
    /// Lower bound for the divisor in OnFrame, so a theme duration of zero gives a very short fade
    /// and no division by zero.
    /// </summary>
    private const float MinimumFadeDuration = 0.01f;
    // The stock finish candidate's look (the factory clear coat).
    private const float StockMetallic = 0.22f, StockSmoothness = 0.95f, StockClearcoat = 1f;
    /// <summary>A paint within this of the vehicle's in each channel counts as the one on it.</summary>
    private const float PaintMatch = 0.02f;

    public SceneObject? stripRoot;
    public Text? titleText;
    public SceneObject? cardTemplate;
    public Transform? cardContainer;
    public DYVOT_InfoPanel? infoPanel;
    public SceneObject? decalLocationRow;
    public Button? decalFrontButton, decalBackButton, decalLeftButton, decalRightButton;
    public SceneObject? paintModeRow;
    public Button? paintColorsButton, paintCustomButton, paintFinishButton;
    public DYVOT_CustomColorPanel? customColorPanel;
    public SceneObject? scrollRoot;
    public SceneObject? previewBadge;
    /// <summary>
    /// Grows to the largest number of candidates seen and does not shrink; cards beyond the current
    /// count are cleared and hidden.
    /// </summary>
    [NotAuthored] public readonly List<DYVOT_ItemCard> pool = new();
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public DYVOT_DecalLocation decalLocation = DYVOT_DecalLocation.Front;
    [NotAuthored] public DYVOT_PaintMode paintMode = DYVOT_PaintMode.Colors;
    [NotAuthored] public CanvasGroup? containerGroup;
    [NotAuthored] public RectTransform? containerRect;
    /// <summary>
    /// The row's position before any scrolling, to which it returns after each category fade.
    /// </summary>
    [NotAuthored] public Vector2 containerRestPos;
    [NotAuthored] public bool containerPosCaptured;
    [NotAuthored] public FadePhase fadePhase;
    /// <summary>
    /// Progress through the current phase, from 0 to 1; it can pass 1 in a phase's last frame.
    /// </summary>
    [NotAuthored] public float fadeT;

    /// <summary>
    /// The cart and wallet subscribed to are remembered so that Unbind detaches from those same
    /// objects, even if the session or controller has since moved on to others.
    /// </summary>
    private DYVOT_Cart? boundCart;
    private DYVOT_Wallet? boundWallet;
    /// <summary>
    /// One list reused by each refresh. Cards keep the entries, not the list, so clearing it does
    /// not disturb them.
    /// </summary>
    private readonly List<DYVOT_CartEntry> candidates = new();

    public void Bind(DYVOT_TunerSession? newSession)
    {
        // Releases the previous session first, so binding the same one again does not leave each
        // handler subscribed twice.
        Unbind();
        session = newSession;
        if (session is null) return;
        session.OnCategoryChanged += OnCategory;
        session.OnProjectionChanged += RefreshCards;
        session.OnHoverPreview += OnHoverPreview;
        session.OnHoverCleared += OnHoverCleared;
        boundCart = session.Cart;
        boundCart.OnChanged += RefreshCards;
        // The wallet is looked up only here, so the controller must already have it for balance
        // changes to refresh the cards.
        boundWallet = Controller?.Wallet;
        if (boundWallet is not null) boundWallet.OnBalanceChanged += RefreshCards;

        if (cardContainer is not null)
        {
            containerRect ??= cardContainer.SceneObject.GetComponent<RectTransform>();
            if (!IsAlive(containerGroup)) containerGroup = cardContainer.SceneObject.GetComponent<CanvasGroup>() ?? cardContainer.SceneObject.AddComponent<CanvasGroup>();
            // Captured only on the first Bind that finds the rect; a later Bind could otherwise
            // record a scrolled position as the resting one.
            if (!containerPosCaptured && containerRect is not null)
            {
                containerRestPos = containerRect.anchoredPosition;
                containerPosCaptured = true;
            }
        }
        Listen(decalFrontButton, () => SelectDecal(DYVOT_DecalLocation.Front));
        Listen(decalBackButton, () => SelectDecal(DYVOT_DecalLocation.Back));
        Listen(decalLeftButton, () => SelectDecal(DYVOT_DecalLocation.Left));
        Listen(decalRightButton, () => SelectDecal(DYVOT_DecalLocation.Right));
        Listen(paintColorsButton, () => SelectPaintMode(DYVOT_PaintMode.Colors));
        Listen(paintCustomButton, () => SelectPaintMode(DYVOT_PaintMode.Custom));
        Listen(paintFinishButton, () => SelectPaintMode(DYVOT_PaintMode.Finish));
        // The panel must have the new session before OnCategory runs, because that call ends in
        // the panel's Hide, which may drop a preview through the session.
        customColorPanel?.Bind(session);
        // Called directly so that the current category appears without waiting for a change event.
        OnCategory(session.CurrentCategory);
    }

    protected override void OnDestroyed() => Unbind();

    private void Unbind()
    {
        if (session is not null)
        {
            session.OnCategoryChanged -= OnCategory;
            session.OnProjectionChanged -= RefreshCards;
            session.OnHoverPreview -= OnHoverPreview;
            session.OnHoverCleared -= OnHoverCleared;
        }
        if (boundCart is not null) boundCart.OnChanged -= RefreshCards;
        if (boundWallet is not null) boundWallet.OnBalanceChanged -= RefreshCards;
        session = null;
        boundCart = null;
        boundWallet = null;
    }

    /// <summary>
    /// Replaces whatever listeners the button had, so repeated binds leave one action per click; a
    /// listener added elsewhere is lost too.
    /// </summary>
    private static void Listen(Button? button, Action action)
    {
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    // ---- category, selectors, fade ----

    private void OnCategory(DYVOT_Category category)
    {
        // The tuning category has no item cards, so the strip is hidden and the transition at the
        // end is skipped.
        if (IsAlive(stripRoot)) stripRoot!.SetActive(category != DYVOT_Category.Tuning);
        if (IsAlive(decalLocationRow)) decalLocationRow!.SetActive(category == DYVOT_Category.Decal);
        if (category == DYVOT_Category.Decal) MarkDecalButtons();
        // Must be reset before RefreshPaintModes, which reads it to choose between the scrolling
        // row and the colour panel. Each category change therefore opens on the colour list.
        paintMode = DYVOT_PaintMode.Colors;
        RefreshPaintModes(category);
        if (titleText is not null) titleText.text = DYVOT_Strings.CategoryLabel(category);
        infoPanel?.Clear();
        if (category != DYVOT_Category.Tuning) StartTransition();
    }

    private void StartTransition()
    {
        // Without animation or a group to fade, the cards are replaced at once.
        if (Theme is { enableAnimations: false } || !IsAlive(containerGroup))
        {
            RefreshCards();
            return;
        }
        // Starts the fade-out from the present opacity: interrupted at alpha 0.4 it begins at
        // progress 0.6, so there is no jump. A fade-out already running goes on unchanged, and its
        // end builds the cards for whichever category is current by then.
        if (fadePhase != FadePhase.Out) fadeT = 1f - containerGroup!.alpha;
        fadePhase = FadePhase.Out;
    }

    protected override void OnFrame()
    {
        if (fadePhase == FadePhase.None || !IsAlive(containerGroup)) return;
        // Unscaled time keeps the fade running when game time is slowed or stopped. With the
        // default 0.08 s, a frame of 0.016 s adds 0.2, so each phase takes about five frames.
        fadeT += Time.UnscaledDeltaTime / MathF.Max(Theme?.categoryFadeDuration ?? DefaultFadeDuration, MinimumFadeDuration);
        if (fadePhase == FadePhase.Out)
        {
            containerGroup!.alpha = 1f - Mathx.Clamp01(fadeT);
            if (fadeT < 1f) return;
            // The cards are exchanged at alpha 0, where the change cannot be seen, and only then
            // does the fade-in begin.
            RefreshCards();
            fadePhase = FadePhase.In;
            fadeT = 0f;
            // The new category's list starts scrolled to its beginning.
            if (cardContainer?.SceneObject.GetComponentInParent<ScrollRect>() is { } scroll) scroll.velocity = Vector2.Zero;
            // The scroll velocity is cleared just before, so leftover momentum does not carry the
            // row away from this position.
            if (containerRect is not null && containerPosCaptured) containerRect.anchoredPosition = containerRestPos;
            return;
        }
        containerGroup!.alpha = DYVOT_UITween.EaseOutCubic(fadeT);
        if (fadeT < 1f) return;
        fadePhase = FadePhase.None;
        // Ends the fade on exactly full opacity, whatever the easing returned for a progress above
        // 1.
        containerGroup.alpha = 1f;
    }

    /// <summary>
    /// The location decides the slot the decal entries carry, so the cards are rebuilt to show what
    /// is staged or fitted there. This happens without a fade.
    /// </summary>
    private void SelectDecal(DYVOT_DecalLocation location)
    {
        decalLocation = location;
        MarkDecalButtons();
        RefreshCards();
    }

    private void SelectPaintMode(DYVOT_PaintMode mode)
    {
        // Choosing the mode already active does nothing, which spares a rebuild and keeps the
        // colour panel from being seeded again.
        if (mode == paintMode || session is null) return;
        paintMode = mode;
        RefreshPaintModes(session.CurrentCategory);
        RefreshCards();
    }

    private void MarkDecalButtons()
    {
        Mark(decalFrontButton, decalLocation == DYVOT_DecalLocation.Front);
        Mark(decalBackButton, decalLocation == DYVOT_DecalLocation.Back);
        Mark(decalLeftButton, decalLocation == DYVOT_DecalLocation.Left);
        Mark(decalRightButton, decalLocation == DYVOT_DecalLocation.Right);
    }

    private void RefreshPaintModes(DYVOT_Category category)
    {
        bool paint = category == DYVOT_Category.Paint;
        var catalog = Controller?.Catalogs?.paint;
        bool custom = paint && catalog is { enableCustomColor: true };
        // Finishes need both entries in the catalog and an adapter that supports them; either one
        // missing hides the button.
        bool finish = paint && catalog is { finishes.Count: > 0 } && Controller?.Adapter is { SupportsPaintFinish: true };
        if (IsAlive(paintModeRow)) paintModeRow!.SetActive(paint && (custom || finish));
        if (paintCustomButton is not null) paintCustomButton.SceneObject.SetActive(custom);
        if (paintFinishButton is not null) paintFinishButton.SceneObject.SetActive(finish);
        // The custom mode counts only while the catalog allows it, so the scrolling row is never
        // hidden in favour of a panel that is not on offer.
        bool customActive = custom && paintMode == DYVOT_PaintMode.Custom;
        Mark(paintColorsButton, paint && paintMode == DYVOT_PaintMode.Colors);
        Mark(paintCustomButton, customActive);
        Mark(paintFinishButton, finish && paintMode == DYVOT_PaintMode.Finish);
        if (IsAlive(scrollRoot)) scrollRoot!.SetActive(!customActive);
        // Hide is also called for categories other than paint; that is harmless, since it drops a
        // preview only when the panel was visible.
        if (customActive) customColorPanel?.Show();
        else customColorPanel?.Hide();
    }

    private void Mark(Button? button, bool active)
    {
        if (button is null || Theme is not { } theme) return;
        // Prefers the graphic the button itself tints, and falls back to an image on the same
        // object.
        var image = button.targetGraphic as Image ?? button.GetComponent<Image>();
        if (image is not null)
        {
            image.color = active ? theme.accent : theme.cardBg;
            var sprite = active ? theme.buttonSprite : theme.cardSprite;
            if (sprite is not null) DYVOT_ThemeBinder.SetSprite(image, sprite);
        }
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.color = active ? theme.textOnAccent : theme.textDim;
    }

    // ---- candidates and cards ----

    public void RefreshCards()
    {
        if (session is null || Controller is null || cardTemplate is null || cardContainer is null) return;
        BuildCandidates(session.CurrentCategory, candidates);
        // Cards are created only for the shortfall: a pool of 8 with 10 candidates makes two,
        // named with the numbers 8 and 9.
        while (pool.Count < candidates.Count)
        {
            var obj = SceneObject.Instantiate(cardTemplate, cardContainer);
            obj.Name = CardNamePrefix + pool.Count;
            var card = obj.GetComponent<DYVOT_ItemCard>() ?? obj.AddComponent<DYVOT_ItemCard>();
            pool.Add(card);
        }
        for (int i = 0; i < pool.Count; i++)
        {
            var card = pool[i];
            if (i < candidates.Count)
            {
                if (!card.SceneObject.ActiveSelf) card.SceneObject.SetActive(true);
                // Set on each refresh because ClearEvents drops both callbacks when a card becomes
                // spare.
                card.OnHoverTextRequested = HoverTextRequested;
                card.OnHoverTextCleared = HoverTextCleared;
                card.Bind(session, candidates[i], ResolveState(candidates[i]));
            }
            else
            {
                // Clearing comes before hiding, so a card that held the hover lets go of its
                // preview and description text.
                card.ClearEvents();
                if (card.SceneObject.ActiveSelf) card.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The candidate entries a category offers, in catalog order (levels 1 to 5 for an upgrade).</summary>
    public void BuildCandidates(DYVOT_Category category, List<DYVOT_CartEntry> into)
    {
        // Emptied before any check, so a missing catalog set or category catalog leaves no
        // candidates, and RefreshCards hides the whole pool. The custom paint mode also adds none,
        // as the colour panel takes the row's place.
        into.Clear();
        if (Controller?.Catalogs is not { } set) return;
        switch (category)
        {
            case DYVOT_Category.Paint when set.paint is { } paint:
                if (paintMode == DYVOT_PaintMode.Colors)
                    foreach (var e in paint.entries)
                        if (e is not null) into.Add(From(paint, e, DYVOT_CartSlot.Paint, category, x => x.colorPayload = e.color));
                if (paintMode == DYVOT_PaintMode.Finish)
                {
                    // The stock finish is not a catalog entry, so it is built here and placed
                    // first. Its finishStockPayload flag is what IsEquipped later uses to
                    // recognise it.
                    into.Add(new DYVOT_CartEntry
                    {
                        slot = DYVOT_CartSlot.PaintFinish, category = category, entryId = DYVOT_PaintCatalog.StockFinishEntryId, displayName = DYVOT_Strings.FinishStock,
                        finishStockPayload = true, metallicPayload = StockMetallic, smoothnessPayload = StockSmoothness, clearcoatPayload = StockClearcoat,
                    });
                    foreach (var f in paint.finishes)
                        if (f is not null)
                            into.Add(From(paint, f, DYVOT_CartSlot.PaintFinish, category, x =>
                                (x.metallicPayload, x.smoothnessPayload, x.clearcoatPayload) = (f.metallic, f.smoothness, f.clearcoat)));
                }
                break;
            case DYVOT_Category.Wheels when set.wheels is { } wheels:
                foreach (var e in wheels.entries)
                    if (e is not null) into.Add(From(wheels, e, DYVOT_CartSlot.Wheels, category, x => x.indexPayload = e.wheelIndex));
                break;
            case DYVOT_Category.Spoiler when set.spoilers is { } spoilers:
                foreach (var e in spoilers.entries)
                    if (e is not null) into.Add(From(spoilers, e, DYVOT_CartSlot.Spoiler, category, x => x.indexPayload = e.index));
                break;
            case DYVOT_Category.Siren when set.sirens is { } sirens:
                foreach (var e in sirens.entries)
                    if (e is not null) into.Add(From(sirens, e, DYVOT_CartSlot.Siren, category, x => x.indexPayload = e.index));
                break;
            case DYVOT_Category.Decal when set.decals is { } decals:
                // A location outside Front to Right is treated as the front slot.
                var slot = decalLocation is >= DYVOT_DecalLocation.Front and <= DYVOT_DecalLocation.Right ? DYVOT_CartSlots.ForDecal(decalLocation) : DYVOT_CartSlot.DecalFront;
                foreach (var e in decals.entries)
                    if (e is not null) into.Add(From(decals, e, slot, category, x => x.materialPayload = e.material));
                break;
            case DYVOT_Category.Neon when set.neons is { } neons:
                foreach (var e in neons.entries)
                    if (e is not null) into.Add(From(neons, e, DYVOT_CartSlot.Neon, category, x => x.materialPayload = e.material));
                break;
            case DYVOT_Category.Engine or DYVOT_Category.Brake or DYVOT_Category.Handling or DYVOT_Category.Speed when set.upgrades is { } upgrades:
                // Converts by offset, so Engine gives kind 0. The four upgrade categories must
                // stay consecutive and in the same order as DYVOT_UpgradeKind, or cards would sell
                // the wrong upgrade.
                var kind = (DYVOT_UpgradeKind)(category - DYVOT_Category.Engine);
                // The level owned for this vehicle, or 0 when there is no checkout to ask.
                int from = Controller.Checkout?.GetEffectiveOwnedLevel(session?.VehicleGuid, kind) ?? 0;
                for (int level = 1; level <= DYVOT_CustomizerAdapter.MaxUpgradeLevel; level++)
                {
                    // The price covers the climb from the owned level to the target. With level 2
                    // owned, levels 1 and 2 cost 0, and level 4 asks for the ladder price from 2
                    // to 4.
                    int price = from < level ? upgrades.GetLadderPrice(kind, from, level) : 0;
                    // The starting level is capped one below the target so that the range always
                    // rises: with level 2 owned, the card for level 1 runs from 0, level 2 from 1
                    // and level 4 from 2. A negative ladder price is raised to 0.
                    into.Add(new DYVOT_CartEntry
                    {
                        slot = DYVOT_CartSlots.ForUpgrade(kind), category = category, entryId = kind.ToString().ToLowerInvariant() + "_lv" + level,
                        displayName = "LEVEL " + level, icon = Theme?.GetCategoryIcon(category), upgradeKind = kind,
                        fromLevel = Math.Min(from, level - 1), targetLevel = level, price = Math.Max(price, 0),
                    });
                }
                break;
        }
    }

    /// <summary>
    /// Copies what all catalog entries share; the payload callback then fills in the fields
    /// peculiar to the slot, before the entry is handed out.
    /// </summary>
    private static DYVOT_CartEntry From(DYVOT_CatalogBase catalog, DYVOT_CatalogEntryBase e, DYVOT_CartSlot slot, DYVOT_Category category, Action<DYVOT_CartEntry> payload)
    {
        var entry = new DYVOT_CartEntry
        {
            slot = slot, category = category, entryId = e.id, displayName = e.ShownName, icon = e.icon, price = e.OfferedPrice,
            ownershipKey = catalog.GetOwnershipKey(e),
        };
        payload(entry);
        return entry;
    }

    /// <summary>How a candidate's card looks: in the cart, on the vehicle, owned, on offer or too dear.</summary>
    public DYVOT_ItemCard.ItemVisualState ResolveState(DYVOT_CartEntry e)
    {
        // The cart is checked first, so a staged item shows as in the cart even when it is already
        // owned or fitted. The target level must match as well as the id.
        if (session?.Cart.Get(e.slot) is { } staged && staged.entryId == e.entryId && staged.targetLevel == e.targetLevel) return DYVOT_ItemCard.ItemVisualState.InCart;
        var controller = Controller;
        var adapter = controller?.Adapter;
        var checkout = controller?.Checkout;
        // Upgrades are judged by level, not by ownership key. With level 3 owned and level 2
        // fitted, card 2 is equipped, cards 1 and 3 are owned, and cards 4 and 5 go on to the
        // price check.
        if (e.IsUpgrade)
        {
            if (adapter is not null && adapter.GetUpgradeLevel(e.upgradeKind) == e.targetLevel) return DYVOT_ItemCard.ItemVisualState.Equipped;
            if (checkout is not null && checkout.GetEffectiveOwnedLevel(session?.VehicleGuid, e.upgradeKind) >= e.targetLevel) return DYVOT_ItemCard.ItemVisualState.Owned;
        }
        else if (e.price <= 0 || checkout?.IsEffectivelyOwnedGlobal(e.ownershipKey) == true)
        {
            // An item without a price needs no purchase, so it counts as owned and only its place
            // on the vehicle is left to decide.
            return IsEquipped(e, adapter) ? DYVOT_ItemCard.ItemVisualState.Equipped : DYVOT_ItemCard.ItemVisualState.Owned;
        }
        int effective = Economy is { } economy ? economy.GetEffectivePrice(e.price) : e.price;
        // Affordability is tested against the effective price, the same figure the card displays.
        // With no wallet to ask, the item is shown as on offer.
        return controller?.Wallet is not { } wallet || wallet.CanAfford(effective) ? DYVOT_ItemCard.ItemVisualState.Unowned : DYVOT_ItemCard.ItemVisualState.Unaffordable;
    }

    /// <summary>
    /// Compares an entry with what the adapter or session reports for its slot. Without an adapter
    /// nothing counts as equipped.
    /// </summary>
    private bool IsEquipped(DYVOT_CartEntry e, DYVOT_CustomizerAdapter? adapter)
    {
        if (adapter is null) return false;
        switch (e.slot)
        {
            case DYVOT_CartSlot.Paint:
                if (!adapter.HasPaint) return false;
                var c = adapter.GetCurrentPaint();
                // Each channel must differ by less than 0.02: red 0.50 matches 0.51 but not 0.53.
                // Opacity is not compared.
                return MathF.Abs(c.r - e.colorPayload.r) < PaintMatch && MathF.Abs(c.g - e.colorPayload.g) < PaintMatch && MathF.Abs(c.b - e.colorPayload.b) < PaintMatch;
            case DYVOT_CartSlot.Wheels: return adapter.GetCurrentWheel() == e.indexPayload;
            case DYVOT_CartSlot.Spoiler: return adapter.GetCurrentSpoiler() == e.indexPayload;
            case DYVOT_CartSlot.Siren: return adapter.GetCurrentSiren() == e.indexPayload;
            // Neon is matched by material instance, and an entry without a material is never
            // equipped.
            case DYVOT_CartSlot.Neon: return e.materialPayload is not null && ReferenceEquals(adapter.GetCurrentNeon(), e.materialPayload);
            case DYVOT_CartSlot.PaintFinish:
                var record = session?.GetCommittedPaintFinish();
                // The stock finish is on when there is no active record; any other finish needs an
                // active record carrying its id.
                return e.finishStockPayload ? record is not { active: true } : record is { active: true } && record.finishId == e.entryId;
            default:
                // Decals are compared at the location belonging to the entry's slot, so the same
                // material on another side does not count.
                return DYVOT_CartSlots.IsDecalSlot(e.slot) && ReferenceEquals(adapter.GetCurrentDecal(DYVOT_CartSlots.DecalLocationOf(e.slot)), e.materialPayload);
        }
    }

    // ---- previews and hover texts ----

    private static bool Same(DYVOT_CartEntry? a, DYVOT_CartEntry? b) =>
        a is not null && b is not null && a.slot == b.slot && a.entryId == b.entryId && a.targetLevel == b.targetLevel;

    /// <summary>
    /// Cards are matched by slot, id and target level, not by reference, since a refresh replaces
    /// the entry objects. A colour from the custom panel matches no card but still shows the badge.
    /// </summary>
    private void OnHoverPreview(DYVOT_CartEntry entry)
    {
        if (IsAlive(previewBadge)) previewBadge!.SetActive(true);
        foreach (var card in pool)
            if (card.SceneObject.ActiveSelf) card.SetPreviewing(Same(card.Candidate, entry));
    }

    private void OnHoverCleared()
    {
        if (IsAlive(previewBadge)) previewBadge!.SetActive(false);
        // Hidden cards are included, so a reused card does not come back with its outline on.
        foreach (var card in pool) card.SetPreviewing(false);
    }

    private void HoverTextRequested(DYVOT_CartEntry entry) => infoPanel?.ShowFor(entry);

    /// <summary>
    /// A card calls this on pointer exit just before it tells the session, so the text and badge go
    /// at once, even for a hover too short to have started a preview.
    /// </summary>
    private void HoverTextCleared()
    {
        infoPanel?.Clear();
        if (IsAlive(previewBadge)) previewBadge!.SetActive(false);
    }
}
