/*
 * Times two checkout paths over one shared save record: validation against a state reset once,
 * then complete purchases that each start with their own reset. The wallet, ownership store and
 * checkout service share one save system, so Reset can undo a purchase by editing that system's
 * data directly. The cart is built once and reused by both timings.
 */
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Bench.Tuner;

/// <summary>
/// Cost of the tuner shop's checkout of a full cart (15 entries: paint, wheels, spoiler, siren, neon, four
/// decals, four upgrades, the tuning unlock and a finish): its validation alone, and the whole purchase with the
/// save record serialized and handed to an in-memory store. Each step starts from the same unbought state.
/// </summary>
public sealed class CheckoutBench : IBench
{
    public string Name => "tuner-checkout";

    private sealed class MemoryStore : IDYVOT_SaveBackend
    {
        /// <summary>
        /// Stays null until the first Write, so Exists reports false and the save system starts
        /// with no stored record.
        /// </summary>
        public string? Text;
        public string? Read() => Text;
        public void Write(string text) => Text = text;
        public void Delete() => Text = null;
        public bool Exists() => Text is not null;
        public string? KeepAside() => null;
    }

    private const string Vehicle = "0123456789abcdef0123456789abcdef";

    public void Run(TextWriter output)
    {
        var save = new DYVOT_SaveSystem(new MemoryStore());
        var wallet = new DYVOT_Wallet(save);
        var ownership = new DYVOT_OwnershipStore(save);
        var economy = new DYVOT_EconomyConfig { globalPriceMultiplier = 1.25f };
        // Prices and persistence reach the service as delegates; save.Persist is what brings
        // serialization into the purchase timing.
        var checkout = new DYVOT_CheckoutService(wallet, ownership, economy.GetEffectivePrice, () => true, save.Persist);
        var cart = Cart();
        for (int i = 0; i < 40; i++) ownership.MarkOwnedGlobal("paint:owned_" + i); // a player with some history
        // Taken after the history is added, so it marks where the starting keys end and bought
        // keys begin.
        int owned = save.Data.globalOwned.Count;

        void Reset()
        {
            // The cart's list prices sum to 104,100, so this balance covers it with ample room
            // even after the 1.25 multiplier.
            save.Data.balance = 1_000_000;
            // Relies on purchases being appended: if the list grew from 40 keys to 50, the ten
            // from index 40 go. On the first call the count is zero and nothing is removed.
            save.Data.globalOwned.RemoveRange(owned, save.Data.globalOwned.Count - owned);
            save.Data.vehicleUpgrades.Clear();
        }

        Reset();
        var validate = BenchSupport.TimeSteps(() => checkout.ValidateCart(cart, Vehicle, out _), 20_000);
        var purchase = BenchSupport.TimeSteps(() =>
        {
            // Runs inside the timed step, so its small cost is part of the purchase figure.
            // Without it, the next purchase would meet keys and upgrade levels already bought.
            Reset();
            if (checkout.ExecuteCheckout(cart, Vehicle) != DYVOT_PurchaseResult.Success) throw new InvalidOperationException("the bench cart did not buy");
        }, 2_000);
        output.WriteLine($"validate 15 entries: {validate}  {validate.BytesPerStep,8:F0} bytes");
        output.WriteLine($"checkout 15 entries: {purchase}  {purchase.BytesPerStep,8:F0} bytes (record serialized per checkout)");
    }

    private static List<DYVOT_CartEntry?> Cart()
    {
        var cart = new List<DYVOT_CartEntry?>();
        // One key serves as both ownership key and entry id.
        void Item(DYVOT_CartSlot slot, string key, int price) => cart.Add(new DYVOT_CartEntry { slot = slot, ownershipKey = key, entryId = key, price = price });
        Item(DYVOT_CartSlot.Paint, "paint:paint_1450D9", 2000);
        Item(DYVOT_CartSlot.Wheels, "wheels:wheel_1", 4000);
        Item(DYVOT_CartSlot.Spoiler, "spoiler:spoiler_0", 2500);
        Item(DYVOT_CartSlot.Siren, "siren:siren_0", 2000);
        Item(DYVOT_CartSlot.Neon, "neon:neon_cyan", 3000);
        Item(DYVOT_CartSlot.DecalFront, "decal:decal_star", 1200);
        Item(DYVOT_CartSlot.DecalBack, "decal:decal_stripes", 1500);
        Item(DYVOT_CartSlot.DecalLeft, "decal:decal_ring", 1800);
        Item(DYVOT_CartSlot.DecalRight, "decal:decal_flash", 2100);
        // Each upgrade starts from level 0, which matches the record only because Reset clears the
        // vehicle's upgrades.
        foreach (var kind in Enum.GetValues<DYVOT_UpgradeKind>())
            cart.Add(new DYVOT_CartEntry { slot = DYVOT_CartSlots.ForUpgrade(kind), upgradeKind = kind, fromLevel = 0, targetLevel = 3, price = 19000 });
        Item(DYVOT_CartSlot.TuningUnlock, DYVOT_OwnershipStore.TuningUnlockKey, 5000);
        Item(DYVOT_CartSlot.PaintFinish, "paint:finish_metallic", 3000);
        return cart;
    }
}
