/*
 * Tests the checkout service: what ValidateCart answers for a cart, what ExecuteCheckout changes,
 * and in which order it reports those changes. The Shop helper joins wallet, ownership store, save
 * system and checkout, and its Journal lists events as they arrive, so a test can compare a whole
 * sequence. A successful checkout passes validation, charges the wallet, records ownership,
 * persists and then announces the attempt; a refused one goes straight to the announcement. Carts
 * are made by name in Cart, which serves both the validation table and the refusal test.
 */
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

public class CheckoutTests
{
    /// <summary>
    /// The total is the sum reached when validation stopped. "second without key" therefore keeps
    /// the 1000 of its valid first entry, and "too dear" reaches 10000 + 20000 = 30000 because
    /// funds are compared after the whole cart has been added up.
    /// </summary>
    public static TheoryData<string, DYVOT_PurchaseResult, int> Carts => new()
    {
        // name of the cart below, result, total when validation ends
        { "empty", DYVOT_PurchaseResult.Invalid, 0 },
        { "owned", DYVOT_PurchaseResult.AlreadyOwned, 0 },
        { "second without key", DYVOT_PurchaseResult.Invalid, 1000 },
        { "null entry", DYVOT_PurchaseResult.Invalid, 0 },
        { "negative price", DYVOT_PurchaseResult.Invalid, 0 },
        { "upgrade from the wrong level", DYVOT_PurchaseResult.Invalid, 0 },
        { "upgrade past 5", DYVOT_PurchaseResult.Invalid, 0 },
        { "upgrade not above the stored level", DYVOT_PurchaseResult.Invalid, 0 },
        { "too dear", DYVOT_PurchaseResult.InsufficientFunds, 30000 },
        { "free", DYVOT_PurchaseResult.Free, 0 },
        { "priced", DYVOT_PurchaseResult.Success, 4000 },
    };

    /// <summary>
    /// The results expected of these carts rest on the state their tests prepare: paint:owned
    /// already owned and the engine stored at level 2. An unknown name throws, so a mistyped table
    /// row fails instead of testing some other cart.
    /// </summary>
    private static List<DYVOT_CartEntry?> Cart(string name) => name switch
    {
        "empty" => new(),
        "owned" => new() { Shop.Item("paint:owned", 500) },
        "second without key" => new() { Shop.Item("paint:a", 1000), Shop.Item("", 10, DYVOT_CartSlot.Wheels) },
        "null entry" => new() { null },
        "negative price" => new() { Shop.Item("paint:a", -1) },
        "upgrade from the wrong level" => new() { Shop.Upgrade(DYVOT_UpgradeKind.Engine, 1, 3, 16000) },
        "upgrade past 5" => new() { Shop.Upgrade(DYVOT_UpgradeKind.Engine, 2, 6, 16000) },
        "upgrade not above the stored level" => new() { Shop.Upgrade(DYVOT_UpgradeKind.Engine, 2, 2, 0) },
        "too dear" => new() { Shop.Item("paint:a", 10000), Shop.Item("wheels:b", 20000, DYVOT_CartSlot.Wheels) },
        "free" => new() { Shop.Item("paint:a", 0), Shop.Item("wheels:b", 0, DYVOT_CartSlot.Wheels) },
        "priced" => new() { Shop.Item("paint:a", 1000), Shop.Upgrade(DYVOT_UpgradeKind.Engine, 2, 3, 3000) },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Carts))]
    public void Validation_answers_the_first_check_that_fails(string cart, DYVOT_PurchaseResult expected, int total)
    {
        // The balance lies between the two priced carts: 4000 is affordable and 30000 is not.
        var shop = new Shop(balance: 25000);
        shop.Ownership.MarkOwnedGlobal("paint:owned");
        // With level 2 stored, 1 to 3 starts from the wrong level, 2 to 6 passes the top, 2 to 2
        // gains nothing, and 2 to 3 is accepted.
        shop.Ownership.SetVehicleUpgradeLevel(Shop.Car, DYVOT_UpgradeKind.Engine, 2);
        Assert.Equal(expected, shop.Checkout.ValidateCart(Cart(cart), Shop.Car, out int sum));
        Assert.Equal(total, sum);
        // A null cart is answered like an empty one instead of throwing.
        Assert.Equal(DYVOT_PurchaseResult.Invalid, shop.Checkout.ValidateCart(null, Shop.Car, out _));
    }

    [Fact]
    public void With_the_economy_off_everything_is_owned_free_and_no_cart_is_validated()
    {
        var shop = new Shop { EconomyOn = false };
        Assert.True(shop.Checkout.IsEffectivelyOwnedGlobal("paint:never_bought"));
        // With the economy off the effective level is the top one, 5, whatever is stored for the
        // car.
        Assert.Equal(5, shop.Checkout.GetEffectiveOwnedLevel(Shop.Car, DYVOT_UpgradeKind.Speed));
        Assert.Equal(DYVOT_PurchaseResult.EconomyDisabled, shop.Checkout.ValidateCart(new List<DYVOT_CartEntry?> { Shop.Item("paint:a", 10) }, Shop.Car, out _));
        // Validation looks at stored ownership: switched back on, nothing was bought meanwhile.
        shop.EconomyOn = true;
        Assert.False(shop.Checkout.IsEffectivelyOwnedGlobal("paint:never_bought"));
        Assert.Equal(0, shop.Checkout.GetEffectiveOwnedLevel(Shop.Car, DYVOT_UpgradeKind.Speed));
    }

    [Fact]
    public void A_checkout_charges_once_records_each_entry_persists_and_then_announces()
    {
        var shop = new Shop(balance: 25000);
        // The multiplier applies to both entries: 1000 becomes 1500 and 5400 becomes 8100, so
        // 25000 - 9600 leaves 15400.
        shop.Economy.globalPriceMultiplier = 1.5f;
        var cart = new List<DYVOT_CartEntry?> { Shop.Item("paint:a", 1000), Shop.Upgrade(DYVOT_UpgradeKind.Brake, 0, 2, 5400) };

        Assert.Equal(DYVOT_PurchaseResult.Success, shop.Checkout.ExecuteCheckout(cart, Shop.Car));

        // One balance event covers the whole cart, while ownership is reported once per entry.
        // Persisting comes before the attempt event, so a listener to that event finds the
        // purchase already stored.
        Assert.Equal(new[] { "balance", "ownership", "ownership", "persist", "attempt Success" }, shop.Journal);
        Assert.Equal(25000 - 1500 - 8100, shop.Wallet.Balance);
        Assert.True(shop.Ownership.IsOwnedGlobal("paint:a"));
        Assert.Equal(2, shop.Ownership.GetVehicleUpgradeLevel(Shop.Car, DYVOT_UpgradeKind.Brake));
        // A new save system on the same backend reads what was really written, not the objects
        // still held in memory.
        var stored = new DYVOT_SaveSystem(shop.Backend).Data;
        Assert.Equal((15400, 2), (stored.balance, stored.vehicleUpgrades[0].brakeLevel));
        Assert.Equal(new[] { "paint:a" }, stored.globalOwned);
    }

    [Fact]
    public void A_free_cart_owns_and_persists_without_a_balance_event()
    {
        var shop = new Shop(balance: 50);
        var cart = new List<DYVOT_CartEntry?> { Shop.Item("paint:a", 0) };
        Assert.Equal(DYVOT_PurchaseResult.Free, shop.Checkout.ExecuteCheckout(cart, Shop.Car));
        // Nothing is charged, so no balance event appears, but the new ownership still has to be
        // persisted or it would be lost.
        Assert.Equal(new[] { "ownership", "persist", "attempt Free" }, shop.Journal);
        Assert.Equal(50, shop.Wallet.Balance);
    }

    [Theory]
    [InlineData("too dear")]
    [InlineData("owned")]
    [InlineData("upgrade from the wrong level")]
    public void A_refused_checkout_changes_nothing_but_is_still_announced(string name)
    {
        var shop = new Shop(balance: 25000);
        shop.Ownership.MarkOwnedGlobal("paint:owned");
        shop.Ownership.SetVehicleUpgradeLevel(Shop.Car, DYVOT_UpgradeKind.Engine, 2);
        // The record is captured after the setup and the journal is cleared, so both comparisons
        // below concern the checkout alone.
        string before = Dyvo.Platform.Storage.Json.Serialize(shop.Save.Data);
        shop.Journal.Clear();

        // The three carts are refused in different ways: InsufficientFunds for 30000 against
        // 25000, AlreadyOwned, and Invalid for the upgrade.
        var result = shop.Checkout.ExecuteCheckout(Cart(name), Shop.Car);

        Assert.NotEqual(DYVOT_PurchaseResult.Success, result);
        Assert.Equal(new[] { "attempt " + result }, shop.Journal);
        Assert.Equal(before, Dyvo.Platform.Storage.Json.Serialize(shop.Save.Data));
        // The setup's ownership changes come before this count too, so it also shows that marking
        // ownership does not write by itself; writing waits for a persist.
        Assert.Equal(0, shop.Backend.Writes);
    }

    [Fact]
    public void One_decal_staged_at_two_locations_is_charged_once()
    {
        // The balance covers one decal but not two: a double charge of 2000 would end in
        // InsufficientFunds. The shared key makes the second entry free of charge even though its
        // slot differs, and 1500 - 1000 leaves 500.
        var shop = new Shop(balance: 1500);
        var cart = new List<DYVOT_CartEntry?>
        {
            Shop.Item("decal:decal_star", 1000, DYVOT_CartSlot.DecalFront),
            Shop.Item("decal:decal_star", 1000, DYVOT_CartSlot.DecalBack),
        };
        Assert.Equal(DYVOT_PurchaseResult.Success, shop.Checkout.ValidateCart(cart, Shop.Car, out int total));
        Assert.Equal(1000, total);
        Assert.Equal(DYVOT_PurchaseResult.Success, shop.Checkout.ExecuteCheckout(cart, Shop.Car));
        Assert.Equal(500, shop.Wallet.Balance);
        Assert.Equal(new[] { "decal:decal_star" }, shop.Save.Data.globalOwned);
    }

    [Fact]
    public void A_cart_total_stops_at_the_32_bit_bound_instead_of_wrapping_cheap()
    {
        // In wrapping 32-bit arithmetic the two large prices would add up to -2, and 5 more would
        // give 3, a sum almost any balance could pay. The total has to stay at int.MaxValue
        // instead.
        var shop = new Shop(balance: int.MaxValue);
        var cart = new List<DYVOT_CartEntry?> { Shop.Item("paint:a", int.MaxValue), Shop.Item("wheels:b", int.MaxValue, DYVOT_CartSlot.Wheels), Shop.Item("spoiler:c", 5, DYVOT_CartSlot.Spoiler) };
        Assert.Equal(DYVOT_PurchaseResult.Success, shop.Checkout.ValidateCart(cart, Shop.Car, out int total));
        Assert.Equal(int.MaxValue, total);
        // One below the bound is too little for the capped total, whereas a balance equal to the
        // total was accepted above.
        shop.Wallet.SetBalance(int.MaxValue - 1);
        Assert.Equal(DYVOT_PurchaseResult.InsufficientFunds, shop.Checkout.ValidateCart(cart, Shop.Car, out _));
    }

    [Fact]
    public void Without_functions_the_service_charges_base_prices_with_the_economy_on()
    {
        var save = new DYVOT_SaveSystem(new MemoryBackend());
        var wallet = new DYVOT_Wallet(save);
        wallet.SetBalance(100);
        // Built from just a wallet and an ownership store, the service counts the economy as on
        // and takes the price unchanged: 100 - 30 = 70.
        var checkout = new DYVOT_CheckoutService(wallet, new DYVOT_OwnershipStore(save));
        Assert.True(checkout.EconomyEnabled);
        Assert.Equal(DYVOT_PurchaseResult.Success, checkout.ExecuteCheckout(new List<DYVOT_CartEntry?> { Shop.Item("paint:a", 30) }, Shop.Car));
        Assert.Equal(70, wallet.Balance);
    }
}
