/*
 * Runs a garage visit as a small state machine over one vehicle. Open binds the adapter, snapshots
 * and stills the vehicle and brings record and car into line; Close undoes this in reverse. In
 * between, hovers, clicks and tuning edits change the cart and the pending values, and
 * ProjectCartOntoVehicle rebuilds the car's look from them. Checkout asks the checkout service to
 * charge the cart, then commits each entry and the tuning through the adapter and saves the
 * loadout. Methods that need a visit test CurrentState first, so Open has to succeed before they
 * do anything.
 */
using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// One garage visit: the vehicle held still with its damage off, the current category, the cart and the
/// pending tuning values. The vehicle always shows its projection: the saved loadout, the committed finish, the
/// staged items in cart order and the pending tuning, plus a hovered item on top. Clicking stages a priced,
/// unowned item or fits an owned or free one at once; checkout buys the cart and fits it for good. Every event
/// is raised after the state it reports has been set.
/// </summary>
public sealed class DYVOT_TunerSession
{
    /// <summary>
    /// Browsing and CheckoutReview alternate during a visit; hovering, clicking and tuning are
    /// accepted only in Browsing. Closing lasts for the length of Close, so a call arriving from
    /// inside it is refused by those same tests.
    /// </summary>
    public enum State { Closed = 0, Browsing = 1, CheckoutReview = 2, Closing = 3 }

    private readonly DYVOT_CustomizerAdapter adapter;
    private readonly DYVOT_CheckoutService checkout;
    private readonly DYVOT_EconomyConfig? economy;
    private DYVOT_CatalogSet? catalogs;
    private DYVO_CarController? vehicle;
    /// <summary>
    /// Key for the purchase and finish records; an empty string while no vehicle is bound.
    /// </summary>
    private string vehicleGuid = "";
    private readonly DYVOT_Cart cart = new();
    /// <summary>
    /// Tuning values set but not yet checked out. They sit outside the cart because they have no
    /// price of their own; only the unlock is bought.
    /// </summary>
    private readonly OrderedValues<DYVOT_TuningFloatKind, float> pendingTuningFloats = new();
    private readonly OrderedValues<DYVOT_TuningColorKind, Color> pendingTuningColors = new();
    private bool snapCanControl;
    private bool snapEngineRunning;
    /// <summary>
    /// Holds only the damage parts this visit switched off, so Close does not enable one that was
    /// found disabled.
    /// </summary>
    private readonly List<Component> snapDisabledDamageBehaviours = new();
    private DYVOT_Category currentCategory;
    /// <summary>
    /// True while a hovered item may be showing on the car without being in the cart. Whoever
    /// clears it must also see that the car is projected again.
    /// </summary>
    private bool hoverActive;

    public DYVOT_TunerSession(DYVOT_CustomizerAdapter adapter, DYVOT_CheckoutService checkout, DYVOT_EconomyConfig? economy)
    {
        this.adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        this.checkout = checkout ?? throw new ArgumentNullException(nameof(checkout));
        this.economy = economy;
    }

    /// <summary>
    /// Open raises this before it returns, so a listener that subscribes afterwards, as the
    /// controller's camera does, has to read CurrentCategory once itself.
    /// </summary>
    public event Action<DYVOT_Category>? OnCategoryChanged;
    public event Action? OnProjectionChanged;
    public event Action<DYVOT_PurchaseResult>? OnCheckoutCompleted;
    public event Action? OnEquippedOwned;
    public event Action<DYVOT_CartEntry>? OnItemStaged;
    public event Action<DYVOT_CartEntry>? OnHoverPreview;
    public event Action? OnHoverCleared;

    /// <summary>Sets a vehicle's purchased upgrade level in the record (vehicle id, kind, level); the controller binds it.</summary>
    public Action<string, DYVOT_UpgradeKind, int>? OwnershipForReconcile;
    /// <summary>Reads a vehicle's finish record (vehicle id).</summary>
    public Func<string, DYVOT_VehicleFinishRecord?>? PaintFinishRead;
    /// <summary>Stores a committed finish (vehicle id, entry) and persists.</summary>
    public Action<string, DYVOT_CartEntry>? PaintFinishWrite;

    public State CurrentState { get; private set; } = State.Closed;
    public DYVOT_Cart Cart => cart;
    public DYVO_CarController? Vehicle => vehicle;
    public string VehicleGuid => vehicleGuid;
    public DYVOT_Category CurrentCategory => currentCategory;
    public DYVOT_CatalogSet? Catalogs => catalogs;
    public DYVOT_CustomizerAdapter Adapter => adapter;

    public bool TuningUnlocked => checkout.IsEffectivelyOwnedGlobal(DYVOT_OwnershipStore.TuningUnlockKey);
    /// <summary>
    /// An unlock waiting in the cart is enough to try out tuning; checkout then pays for it and
    /// commits the values together.
    /// </summary>
    public bool TuningUnlockedOrPending => TuningUnlocked || cart.Contains(DYVOT_CartSlot.TuningUnlock);
    public bool HasPendingTuning => pendingTuningFloats.Count > 0 || pendingTuningColors.Count > 0;
    public bool HasUncommittedWork => cart.Count > 0 || HasPendingTuning;

    /// <summary>
    /// Whether a checkout can buy or save anything: a cart to pay for, or tuning changes that are already
    /// unlocked (owned, or the economy off), which a checkout commits free. The drawer's button follows this.
    /// </summary>
    public bool CanCheckout => cart.Count > 0 || (HasPendingTuning && TuningUnlocked);

    /// <summary>The cart's price as charged, saturating, with an item staged twice under one key counted once.</summary>
    public int CartTotalEffective
    {
        get
        {
            var entries = cart.Entries;
            int total = 0;
            for (int i = 0; i < entries.Count; i++)
            {
                // With no economy, entries of 500 and 500 under one key and 200 under another
                // total 700: the second 500 is skipped.
                if (DYVOT_CheckoutService.RepeatsEarlierKey(entries, i)) continue;
                int price = economy is null ? entries[i].price : economy.GetEffectivePrice(entries[i].price);
                total = DYVOT_Money.Add(total, price);
            }
            return total;
        }
    }

    // ---- opening and closing ----

    public bool Open(DYVO_CarController? car, string? guid, DYVOT_CatalogSet? catalogSet)
    {
        if (CurrentState != State.Closed || !Exists(car)) return false;
        vehicle = car;
        vehicleGuid = guid ?? "";
        catalogs = catalogSet;
        // Validity is known only after binding, so a vehicle without a customizer is unbound again
        // and the fields are emptied, leaving the session as closed as before.
        adapter.Bind(car);
        if (!adapter.IsValid)
        {
            Log.Warning("[DYVO Tuner] '" + car!.SceneObject.Name + "' has no DYVO_Customizer — the garage cannot open.", car);
            adapter.Bind(null);
            vehicle = null;
            vehicleGuid = "";
            catalogs = null;
            return false;
        }
        // Both snapshots must be read before the calls below change them, or Close would hand back
        // a vehicle with no control and a stopped engine.
        snapCanControl = car!.canControl;
        snapEngineRunning = car.Engine?.engineRunning ?? false;
        snapDisabledDamageBehaviours.Clear();
        DYVO.SetControl(car, false);
        if (snapEngineRunning) DYVO.SetEngine(car, false);
        if (car.Damage is { enabled: true } damage) SwitchOff(damage);
        if (car.SceneObject.GetComponentInChildren<DYVO_DamageMechanics>(true) is { enabled: true } mechanics) SwitchOff(mechanics);
        adapter.BeginPreviewSession();
        // Runs before the finish is applied and before the state becomes Browsing, so the first
        // projection a screen sees already has the right upgrade levels.
        ReconcileOwnedUpgrades();
        ApplyCommittedFinish();
        cart.Clear();
        pendingTuningFloats.Clear();
        pendingTuningColors.Clear();
        hoverActive = false;
        CurrentState = State.Browsing;
        currentCategory = FirstSupportedCategory();
        OnCategoryChanged?.Invoke(currentCategory);
        return true;
    }

    /// <summary>
    /// Ends the visit. The car is reverted while adapter, vehicle and id are still set, because the
    /// revert and the finish lookup need them; only then is the preview ended, the snapshot given
    /// back and everything unbound. A vehicle that no longer exists skips the steps that touch it
    /// but the session still closes.
    /// </summary>
    public void Close(bool discardCart)
    {
        if (CurrentState == State.Closed) return;
        CurrentState = State.Closing;
        bool exists = Exists(vehicle);
        // A hovered item is not bought either: closing over it must not leave it on the car.
        if (discardCart && exists && (HasUncommittedWork || hoverActive))
        {
            cart.Clear();
            pendingTuningFloats.Clear();
            pendingTuningColors.Clear();
            adapter.RevertAllToLoadout();
            // The finish is kept in its own record and not read from the loadout, so it has to be
            // laid on again after every revert.
            ApplyCommittedFinish();
        }
        // Wheel radii are put back only when the cart is discarded and there is still a car to put
        // them on.
        adapter.EndPreviewSession(restoreWheelRadii: discardCart && exists);
        if (exists)
        {
            // A damage part may have been destroyed during the visit, so each is tested before it
            // is enabled.
            foreach (var part in snapDisabledDamageBehaviours)
                if (EngineObject.IsAlive(part)) part.enabled = true;
            if (snapEngineRunning) DYVO.SetEngine(vehicle, true);
            // Passes the snapshot and not true: a vehicle that could not be driven on arrival
            // still cannot be on leaving.
            DYVO.SetControl(vehicle, snapCanControl);
        }
        snapDisabledDamageBehaviours.Clear();
        hoverActive = false;
        adapter.Bind(null);
        vehicle = null;
        vehicleGuid = "";
        CurrentState = State.Closed;
    }

    /// <summary>The vehicle still exists: its scene object is alive and not on its way out.</summary>
    public static bool Exists(DYVO_CarController? car) =>
        car is not null && !car.IsDestroyed && !car.IsPendingDestroy && !car.SceneObject.IsDestroyed && !car.SceneObject.IsPendingDestroy;

    private void SwitchOff(Component part)
    {
        part.enabled = false;
        snapDisabledDamageBehaviours.Add(part);
    }

    /// <summary>
    /// Takes the first category in the settings' order that the bound vehicle supports, so the
    /// adapter must be bound. Paint is the fallback when there is no order or nothing in it is
    /// supported.
    /// </summary>
    private DYVOT_Category FirstSupportedCategory()
    {
        if (DYVOT_Settings.Instance?.categoryOrder is { } order)
            foreach (var category in order)
                if (adapter.Supports(category)) return category;
        return DYVOT_Category.Paint;
    }

    /// <summary>
    /// Brings the purchase record and the fitted parts to the higher of the two levels. Purchased 1
    /// and fitted 3 raises the record to 3; purchased 3 and fitted 1 fits level 3; equal levels
    /// change nothing. With the economy off it is skipped, as the effective level then need not
    /// reflect a purchase.
    /// </summary>
    private void ReconcileOwnedUpgrades()
    {
        if (!checkout.EconomyEnabled) return;
        foreach (var kind in Enum.GetValues<DYVOT_UpgradeKind>())
        {
            int purchased = checkout.GetEffectiveOwnedLevel(vehicleGuid, kind);
            int fitted = adapter.GetUpgradeLevel(kind);
            if (purchased < fitted) OwnershipForReconcile?.Invoke(vehicleGuid, kind, fitted);
            else if (fitted < purchased) adapter.CommitUpgrade(kind, purchased);
        }
    }

    /// <summary>
    /// A missing record and an inactive one both mean the stock finish.
    /// </summary>
    private void ApplyCommittedFinish()
    {
        if (GetCommittedPaintFinish() is { active: true } record) adapter.PreviewPaintFinish(record.metallic, record.smoothness, record.clearcoat);
        else adapter.PreviewStockPaintFinish();
    }

    public DYVOT_VehicleFinishRecord? GetCommittedPaintFinish() => PaintFinishRead?.Invoke(vehicleGuid);

    // ---- category and review ----

    public void SetCategory(DYVOT_Category category)
    {
        currentCategory = category;
        OnCategoryChanged?.Invoke(category);
    }

    public void EnterCheckoutReview()
    {
        if (CurrentState != State.Browsing) return;
        CurrentState = State.CheckoutReview;
        // Review has to show just what would be bought, so a hovered item is taken off before the
        // screens are told.
        if (hoverActive)
        {
            hoverActive = false;
            ProjectCartOntoVehicle();
        }
        OnHoverCleared?.Invoke();
        OnProjectionChanged?.Invoke();
    }

    public void LeaveCheckoutReview()
    {
        if (CurrentState != State.CheckoutReview) return;
        CurrentState = State.Browsing;
        OnProjectionChanged?.Invoke();
    }

    // ---- hover and click ----

    public void Hover(DYVOT_CartEntry? candidate)
    {
        // The candidate is drawn over whatever the car shows now, and the cart is left alone;
        // Unhover rebuilds the projection to remove it.
        if (CurrentState != State.Browsing || candidate is null) return;
        hoverActive = true;
        PreviewEntry(candidate);
        OnHoverPreview?.Invoke(candidate);
    }

    public void Unhover()
    {
        if (!hoverActive) return;
        hoverActive = false;
        ProjectCartOntoVehicle();
        OnHoverCleared?.Invoke();
    }

    /// <summary>
    /// Decides between staging and fitting at once. The unlock is only ever staged; an upgrade is
    /// staged when its level is above the purchased one; any other item is staged when it has a
    /// price and is not owned. What is left is committed straight away, without checkout.
    /// </summary>
    public void Click(DYVOT_CartEntry? candidate)
    {
        if (CurrentState != State.Browsing || candidate is null) return;
        // The flag can be dropped without a projection here because the paths that stage or fit a
        // part project the car themselves, and the unlock draws nothing on it.
        hoverActive = false;
        OnHoverCleared?.Invoke();

        if (candidate.slot == DYVOT_CartSlot.TuningUnlock)
        {
            bool added = !TuningUnlocked && !cart.Contains(DYVOT_CartSlot.TuningUnlock);
            if (added) cart.AddOrReplace(candidate);
            OnProjectionChanged?.Invoke();
            if (added) OnItemStaged?.Invoke(candidate);
            return;
        }

        if (candidate.IsUpgrade)
        {
            int purchased = checkout.GetEffectiveOwnedLevel(vehicleGuid, candidate.upgradeKind);
            if (purchased < candidate.targetLevel)
            {
                // The price is worked out again from what is owned now, replacing what the
                // candidate carried. With level 1 purchased and level 3 clicked, fromLevel is 1
                // and the price is the ladder's from 1 to 3.
                candidate.fromLevel = purchased;
                candidate.price = catalogs?.upgrades is { } ladder ? ladder.GetLadderPrice(candidate.upgradeKind, purchased, candidate.targetLevel) : -1;
                // A negative price means no price could be found: there is no upgrade catalog or
                // the ladder has a gap. Zero is a valid price and is staged.
                if (candidate.price >= 0)
                {
                    cart.AddOrReplace(candidate);
                    ProjectCartOntoVehicle();
                    OnItemStaged?.Invoke(candidate);
                    return;
                }
                Log.Warning("[DYVO Tuner] Upgrade price ladder for " + candidate.upgradeKind + " has missing rungs — item not added (author the prices).");
                ProjectCartOntoVehicle();
                return;
            }
            // The clicked level is at or below the purchased one, so it is already paid for: with
            // level 3 purchased, level 2 is fitted at once.
            adapter.CommitUpgrade(candidate.upgradeKind, candidate.targetLevel);
        }
        else if (candidate.price > 0 && !checkout.IsEffectivelyOwnedGlobal(candidate.ownershipKey))
        {
            cart.AddOrReplace(candidate);
            ProjectCartOntoVehicle();
            OnItemStaged?.Invoke(candidate);
            return;
        }
        else CommitEntry(candidate);

        // The fitted item replaces the one staged in its slot; left in the cart, the staged one
        // would be projected over it and still be charged.
        cart.Remove(candidate.slot);
        ProjectCartOntoVehicle();
        OnEquippedOwned?.Invoke();
    }

    // ---- cart and pending tuning ----

    public void RemoveCartEntry(DYVOT_CartSlot slot)
    {
        if (!cart.Remove(slot)) return;
        // Taking the unlock out of the cart also takes away the right to the pending tuning,
        // unless tuning is owned already.
        if (slot == DYVOT_CartSlot.TuningUnlock && !TuningUnlocked)
        {
            pendingTuningFloats.Clear();
            pendingTuningColors.Clear();
        }
        ProjectCartOntoVehicle();
    }

    public void ClearCart()
    {
        // Pending tuning can exist with an empty cart once tuning is unlocked, so both are tested.
        // In that case the cart is cleared and the tuning stays pending.
        if (cart.Count == 0 && !HasPendingTuning) return;
        cart.Clear();
        if (!TuningUnlocked)
        {
            pendingTuningFloats.Clear();
            pendingTuningColors.Clear();
        }
        ProjectCartOntoVehicle();
    }

    public void SetPendingTuningFloat(DYVOT_TuningFloatKind kind, float value)
    {
        // The value is stored as well as shown, because the next projection reverts the car and
        // has only the stored values to lay on again.
        if (CurrentState != State.Browsing || !TuningUnlockedOrPending) return;
        pendingTuningFloats.Set(kind, value);
        adapter.PreviewTuningFloat(kind, value);
        OnProjectionChanged?.Invoke();
    }

    public void SetPendingTuningColor(DYVOT_TuningColorKind kind, Color color)
    {
        if (CurrentState != State.Browsing || !TuningUnlockedOrPending) return;
        pendingTuningColors.Set(kind, color);
        adapter.PreviewTuningColor(kind, color);
        OnProjectionChanged?.Invoke();
    }

    /// <summary>
    /// A pending value wins over the car's own, so a slider shows what the player last set.
    /// </summary>
    public float GetTuningFloat(DYVOT_TuningFloatKind kind) =>
        pendingTuningFloats.TryGet(kind, out float value) ? value : adapter.GetTuningFloat(kind);

    public Color GetTuningColor(DYVOT_TuningColorKind kind) =>
        pendingTuningColors.TryGet(kind, out var color) ? color : adapter.GetTuningColor(kind);

    public bool HasPendingTuningFloat(DYVOT_TuningFloatKind kind) => pendingTuningFloats.TryGet(kind, out _);

    // ---- checkout ----

    /// <summary>
    /// Buys the cart and fits it for good. With nothing to pay for but tuning that is already unlocked, the
    /// tuning is committed free (a checkout of an empty cart would otherwise be refused and the changes lost).
    /// </summary>
    public DYVOT_PurchaseResult Checkout()
    {
        // A refused checkout leaves cart, tuning and state as they were, so the player can try
        // again. Outside Browsing and CheckoutReview nothing is charged and no event is raised.
        if (CurrentState is not (State.Browsing or State.CheckoutReview)) return DYVOT_PurchaseResult.Invalid;
        var result = cart.Count == 0 && HasPendingTuning && TuningUnlocked
            ? DYVOT_PurchaseResult.Free
            : checkout.ExecuteCheckout(cart.Entries, vehicleGuid);
        if (result is DYVOT_PurchaseResult.Success or DYVOT_PurchaseResult.Free)
        {
            foreach (var entry in cart.Entries)
            {
                // The purchase has gone through by now, so one entry that fails to fit is logged
                // and the others are still fitted and saved.
                try { CommitEntry(entry); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("[DYVO Tuner] Commit failed for '" + entry.displayName + "': " + e.Message);
                }
            }
            bool tuningCommitted = HasPendingTuning;
            // The pending values are put on the car before the rebaseline and the save, so that
            // both see them.
            foreach (var (kind, value) in pendingTuningFloats.Items) adapter.PreviewTuningFloat(kind, value);
            foreach (var (kind, color) in pendingTuningColors.Items) adapter.PreviewTuningColor(kind, color);
            if (tuningCommitted) adapter.RebaselineTuning();
            // Must come before the projection below, which starts by reverting to the loadout;
            // without the save the car would lose what was just fitted.
            adapter.SaveLoadout();
            cart.Clear();
            pendingTuningFloats.Clear();
            pendingTuningColors.Clear();
            CurrentState = State.Browsing;
            ProjectCartOntoVehicle();
        }
        OnCheckoutCompleted?.Invoke(result);
        return result;
    }

    // ---- projection ----

    public void ProjectCartOntoVehicle()
    {
        // Rebuilds the whole look from scratch, so it can be called after any change and nothing
        // removed lingers. Order matters: loadout, finish, cart entries, then tuning, with later
        // steps drawn over earlier ones. A hovered item is not included.
        if (!Exists(vehicle) || !adapter.IsValid) return;
        adapter.RevertAllToLoadout();
        ApplyCommittedFinish();
        foreach (var entry in cart.Entries) PreviewEntry(entry);
        foreach (var (kind, value) in pendingTuningFloats.Items) adapter.PreviewTuningFloat(kind, value);
        foreach (var (kind, color) in pendingTuningColors.Items) adapter.PreviewTuningColor(kind, color);
        OnProjectionChanged?.Invoke();
    }

    private void PreviewEntry(DYVOT_CartEntry e)
    {
        switch (e.slot)
        {
            case DYVOT_CartSlot.Paint: adapter.PreviewPaint(e.colorPayload); break;
            case DYVOT_CartSlot.Wheels: adapter.PreviewWheel(e.indexPayload); break;
            case DYVOT_CartSlot.Spoiler: adapter.PreviewSpoiler(e.indexPayload); break;
            case DYVOT_CartSlot.Siren: adapter.PreviewSiren(e.indexPayload); break;
            case DYVOT_CartSlot.Neon: adapter.PreviewNeon(e.materialPayload); break;
            case DYVOT_CartSlot.TuningUnlock: break;
            case DYVOT_CartSlot.PaintFinish: PreviewFinish(e); break;
            default:
                // Decal slots and upgrades are told apart by helper tests and not by single cases;
                // the slot gives the decal's location, while the entry gives the upgrade's kind
                // and level.
                if (DYVOT_CartSlots.IsDecalSlot(e.slot)) adapter.PreviewDecal(DYVOT_CartSlots.DecalLocationOf(e.slot), e.materialPayload);
                else if (e.IsUpgrade) adapter.PreviewUpgrade(e.upgradeKind, e.targetLevel);
                break;
        }
    }

    /// <summary>
    /// Counterpart of PreviewEntry that makes the change lasting. A new slot needs a case in both,
    /// or it would show without being fitted or be fitted without having been shown.
    /// </summary>
    private void CommitEntry(DYVOT_CartEntry e)
    {
        switch (e.slot)
        {
            case DYVOT_CartSlot.Paint: adapter.CommitPaint(e.colorPayload); break;
            case DYVOT_CartSlot.Wheels: adapter.CommitWheel(e.indexPayload); break;
            case DYVOT_CartSlot.Spoiler: adapter.CommitSpoiler(e.indexPayload); break;
            case DYVOT_CartSlot.Siren: adapter.CommitSiren(e.indexPayload); break;
            case DYVOT_CartSlot.Neon: adapter.CommitNeon(e.materialPayload); break;
            case DYVOT_CartSlot.TuningUnlock: break;
            case DYVOT_CartSlot.PaintFinish:
                // The finish has no commit call on the adapter: it is shown on the car and then
                // stored through the controller's delegate, where ApplyCommittedFinish finds it
                // next time.
                PreviewFinish(e);
                PaintFinishWrite?.Invoke(vehicleGuid, e);
                break;
            default:
                if (DYVOT_CartSlots.IsDecalSlot(e.slot)) adapter.CommitDecal(DYVOT_CartSlots.DecalLocationOf(e.slot), e.materialPayload);
                else if (e.IsUpgrade) adapter.CommitUpgrade(e.upgradeKind, e.targetLevel);
                break;
        }
    }

    private void PreviewFinish(DYVOT_CartEntry e)
    {
        // The stock flag decides alone; the three finish numbers are not read when it is set.
        if (e.finishStockPayload) adapter.PreviewStockPaintFinish();
        else adapter.PreviewPaintFinish(e.metallicPayload, e.smoothnessPayload, e.clearcoatPayload);
    }

    /// <summary>Values by kind, enumerated in the order their kinds were first set.</summary>
    private sealed class OrderedValues<TKind, TValue> where TKind : struct, Enum
    {
        private readonly List<(TKind Kind, TValue Value)> items = new();

        public int Count => items.Count;
        public IReadOnlyList<(TKind Kind, TValue Value)> Items => items;

        public void Set(TKind kind, TValue value)
        {
            // A kind already present is overwritten in place, so it keeps its position and appears
            // once. Setting A to 1, B to 2 and A to 3 gives A 3, B 2.
            for (int i = 0; i < items.Count; i++)
                if (EqualityComparer<TKind>.Default.Equals(items[i].Kind, kind)) { items[i] = (kind, value); return; }
            items.Add((kind, value));
        }

        public bool TryGet(TKind kind, out TValue value)
        {
            foreach (var item in items)
                if (EqualityComparer<TKind>.Default.Equals(item.Kind, kind)) { value = item.Value; return true; }
            // When the method returns false the value is only the type's default, so callers must
            // go by the result.
            value = default!;
            return false;
        }

        public void Clear() => items.Clear();
    }
}
