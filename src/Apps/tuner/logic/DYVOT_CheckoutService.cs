/*
 * Prices a cart and decides in ValidateCart whether it can be bought; ExecuteCheckout runs that
 * check again itself, so it does not depend on an earlier answer or total. Price rule, economy
 * switch and saving are delegates called at each use, so a change in what they return counts from
 * the next call. While the economy is off, the effective ownership queries report everything as
 * owned and upgrades at the top level, and checkout is refused without touching the stored
 * records.
 */
namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Validates a cart against the stored ownership and the wallet, and executes it: charge, record, persist,
/// then announce the result. Totals stop at the 32-bit bound; an item staged twice under one ownership key
/// (one decal at two locations) is charged once, since it is owned once.
/// </summary>
public sealed class DYVOT_CheckoutService
{
    private readonly DYVOT_Wallet wallet;
    private readonly DYVOT_OwnershipStore ownership;
    private readonly Func<int, int> effectivePrice;
    private readonly Func<bool> economyEnabled;
    private readonly Action persist;

    public DYVOT_CheckoutService(DYVOT_Wallet wallet, DYVOT_OwnershipStore ownership, Func<int, int>? effectivePrice = null,
        Func<bool>? economyEnabled = null, Action? persist = null)
    {
        this.wallet = wallet ?? throw new ArgumentNullException(nameof(wallet));
        this.ownership = ownership ?? throw new ArgumentNullException(nameof(ownership));
        // Without these delegates the base price is charged, the economy counts as on and nothing
        // is saved.
        this.effectivePrice = effectivePrice ?? (static p => p);
        this.economyEnabled = economyEnabled ?? (static () => true);
        this.persist = persist ?? (static () => { });
    }

    public event Action<DYVOT_PurchaseResult>? OnCheckoutAttempt;

    public DYVOT_Wallet Wallet => wallet;
    public DYVOT_OwnershipStore Ownership => ownership;

    public bool EconomyEnabled => economyEnabled();

    /// <summary>The price charged for a base price.</summary>
    public int EffectivePrice(int basePrice) => effectivePrice(basePrice);

    public bool IsEffectivelyOwnedGlobal(string? key) => !EconomyEnabled || ownership.IsOwnedGlobal(key);

    public int GetEffectiveOwnedLevel(string? vehicleGuid, DYVOT_UpgradeKind kind) =>
        EconomyEnabled ? ownership.GetVehicleUpgradeLevel(vehicleGuid, kind) : DYVOT_OwnershipStore.MaxUpgradeLevel;

    /// <summary>
    /// True when an earlier entry of the list carries the same ownership key as entry <paramref name="index"/>:
    /// that item is already counted. Upgrades have no key and always count.
    /// </summary>
    public static bool RepeatsEarlierKey(IReadOnlyList<DYVOT_CartEntry?> entries, int index)
    {
        var entry = entries[index];
        if (entry is null || entry.IsUpgrade || string.IsNullOrEmpty(entry.ownershipKey)) return false;
        // Looks only at entries before the index, so the first of a group is the one that counts:
        // with the same key at 0 and 2, only index 2 gives true.
        for (int j = 0; j < index; j++)
        {
            var earlier = entries[j];
            if (earlier is not null && !earlier.IsUpgrade && string.Equals(earlier.ownershipKey, entry.ownershipKey, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// The first failing entry decides the result. The total is complete only for Success, Free and
    /// InsufficientFunds; an earlier return leaves it at 0 or at a partial sum.
    /// </summary>
    public DYVOT_PurchaseResult ValidateCart(IReadOnlyList<DYVOT_CartEntry?>? entries, string? vehicleGuid, out int total)
    {
        total = 0;
        if (entries is null || entries.Count == 0) return DYVOT_PurchaseResult.Invalid;
        if (!EconomyEnabled) return DYVOT_PurchaseResult.EconomyDisabled;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry is null) return DYVOT_PurchaseResult.Invalid;
            if (!entry.IsUpgrade)
            {
                if (string.IsNullOrEmpty(entry.ownershipKey)) return DYVOT_PurchaseResult.Invalid;
                if (ownership.IsOwnedGlobal(entry.ownershipKey)) return DYVOT_PurchaseResult.AlreadyOwned;
            }
            else
            {
                int stored = ownership.GetVehicleUpgradeLevel(vehicleGuid, entry.upgradeKind);
                // The stored level must still be the one the entry was staged from: 2 to 4 passes
                // while 2 is stored, but is Invalid once 3 is.
                if (stored != entry.fromLevel || stored >= entry.targetLevel || entry.targetLevel > DYVOT_OwnershipStore.MaxUpgradeLevel)
                    return DYVOT_PurchaseResult.Invalid;
            }
            if (entry.price < 0) return DYVOT_PurchaseResult.Invalid;
            // A negative effective price counts as 0, so it cannot lower the total.
            if (!RepeatsEarlierKey(entries, i)) total = DYVOT_Money.Add(total, Math.Max(0, effectivePrice(entry.price)));
        }
        if (!wallet.CanAfford(total)) return DYVOT_PurchaseResult.InsufficientFunds;
        return total == 0 ? DYVOT_PurchaseResult.Free : DYVOT_PurchaseResult.Success;
    }

    public DYVOT_PurchaseResult ExecuteCheckout(IReadOnlyList<DYVOT_CartEntry?>? entries, string? vehicleGuid)
    {
        var result = ValidateCart(entries, vehicleGuid, out int total);
        if (result is DYVOT_PurchaseResult.Success or DYVOT_PurchaseResult.Free)
        {
            // Charging comes before recording, so a refused charge leaves ownership unchanged.
            if (!wallet.TrySpend(total)) result = DYVOT_PurchaseResult.InsufficientFunds;
            else
            {
                // No entry is null here, since validation returned Invalid for one. Every entry is
                // recorded, including repeated keys that added nothing to the total.
                foreach (var entry in entries!)
                {
                    if (entry!.IsUpgrade) ownership.SetVehicleUpgradeLevel(vehicleGuid, entry.upgradeKind, entry.targetLevel);
                    else ownership.MarkOwnedGlobal(entry.ownershipKey);
                }
                // Saves once, after the charge and all records are in place.
                persist();
            }
        }
        // Raised for refusals too, and after saving, so handlers of a successful purchase see the
        // updated ownership.
        OnCheckoutAttempt?.Invoke(result);
        return result;
    }
}
