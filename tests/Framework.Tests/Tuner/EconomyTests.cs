/*
 * Checks the number rules behind the garage shop: price rounding, money text, upgrade ladder sums,
 * description lookup, wallet bounds and ownership records. Price and catalog tests build the
 * config or catalog directly and compare results. Wallet and ownership tests go through the Shop
 * helper, whose Journal lists raised change events while Save and Backend expose what was stored.
 * Those two run as one sequence on a single shop, so an assert depends on the calls above it, and
 * adding a call midway shifts later balances and journal counts.
 */
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

public class EconomyTests
{
    /// <summary>
    /// The product is bounded after multiplying: 1.5 x -10 = -15 becomes 0, so a price is never
    /// negative. NaN fits no range and also gives 0.
    /// </summary>
    [Theory]
    // Halves go to the even neighbour: 7.5 -> 8, 4.5 -> 4, 2.5 -> 2.
    [InlineData(1.5f, 5, 8)]
    [InlineData(1.5f, 3, 4)]
    [InlineData(0.5f, 5, 2)]
    [InlineData(1.5f, 0, 0)]
    [InlineData(1.5f, -10, 0)]
    [InlineData(-1f, 100, 0)]
    [InlineData(1f, 25000, 25000)]
    // Past the 32-bit range the price stops at the bound instead of wrapping negative (and so free).
    [InlineData(2f, int.MaxValue, int.MaxValue)]
    [InlineData(1e10f, 1, int.MaxValue)]
    [InlineData(float.PositiveInfinity, 100, int.MaxValue)]
    [InlineData(float.NegativeInfinity, 100, 0)]
    [InlineData(float.NaN, 100, 0)]
    public void Effective_price_rounds_half_to_even_and_saturates(float multiplier, int basePrice, int expected) =>
        Assert.Equal(expected, new DYVOT_EconomyConfig { globalPriceMultiplier = multiplier }.GetEffectivePrice(basePrice));

    /// <summary>
    /// Symbol place and grouping are independent switches. A trailing symbol gets a space before
    /// it, a leading one does not.
    /// </summary>
    [Theory]
    [InlineData(true, true, 25000, "$25,000")]
    [InlineData(false, true, 25000, "25,000 $")]
    [InlineData(true, false, 25000, "$25000")]
    [InlineData(true, true, 0, "$0")]
    [InlineData(true, true, 1234567, "$1,234,567")]
    public void Format_places_the_symbol_and_groups_thousands(bool before, bool grouped, int amount, string expected) =>
        Assert.Equal(expected, new DYVOT_EconomyConfig { symbolBeforeAmount = before, useThousandsSeparator = grouped }.Format(amount));

    [Fact]
    public void Format_ignores_the_running_culture()
    {
        // The running culture outlives the test method, so it is put back in the finally block
        // even when the assert fails.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German groups thousands with a dot, so a culture-bound Format would give "$25.000"
            // here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("$25,000", new DYVOT_EconomyConfig().Format(25000));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// A move from level a to b adds the rungs at indexes a to b - 1. For the engine, 0 to 2 costs
    /// 9000 and 2 to 5 costs 47000, which together make the 56000 of 0 to 5. An equal or lower
    /// target costs 0, and a level outside 0 to 5 gives -1.
    /// </summary>
    [Theory]
    [InlineData(DYVOT_UpgradeKind.Engine, 0, 1, 3000)]
    [InlineData(DYVOT_UpgradeKind.Engine, 2, 5, 47000)]
    [InlineData(DYVOT_UpgradeKind.Engine, 0, 5, 56000)]
    [InlineData(DYVOT_UpgradeKind.Brake, 0, 5, 33400)]
    [InlineData(DYVOT_UpgradeKind.Handling, 0, 5, 33400)]
    [InlineData(DYVOT_UpgradeKind.Speed, 0, 5, 44700)]
    [InlineData(DYVOT_UpgradeKind.Brake, 3, 3, 0)]
    [InlineData(DYVOT_UpgradeKind.Handling, 4, 2, 0)]
    [InlineData(DYVOT_UpgradeKind.Engine, 4, 6, -1)]
    [InlineData(DYVOT_UpgradeKind.Engine, -1, 1, -1)]
    [InlineData((DYVOT_UpgradeKind)9, 0, 1, 3000)] // an unknown kind reads the engine ladder
    public void Ladder_price_sums_the_rungs_between_levels(DYVOT_UpgradeKind kind, int from, int to, int expected) =>
        Assert.Equal(expected, new DYVOT_UpgradeCatalog().GetLadderPrice(kind, from, to));

    [Fact]
    public void A_missing_rung_prices_only_the_steps_that_need_it_as_unpriceable()
    {
        var catalog = new DYVOT_UpgradeCatalog();
        // Index 2 holds the step from level 2 to 3. Going 1 to 3 crosses it and fails, while 0 to
        // 2 reads indexes 0 and 1, 3000 + 6000.
        catalog.enginePrices![2] = 0;
        Assert.Equal(-1, catalog.GetLadderPrice(DYVOT_UpgradeKind.Engine, 1, 3));
        Assert.Equal(9000, catalog.GetLadderPrice(DYVOT_UpgradeKind.Engine, 0, 2));
        catalog.enginePrices = null;
        Assert.Equal(-1, catalog.GetLadderPrice(DYVOT_UpgradeKind.Engine, 0, 1));
        // No step is needed from 1 to 1, so the answer is 0 even with the price array gone.
        Assert.Equal(0, catalog.GetLadderPrice(DYVOT_UpgradeKind.Engine, 1, 1));
        // Rungs that add past the 32-bit range stop at the bound.
        catalog.speedPrices = new[] { int.MaxValue, int.MaxValue, 1, 1, 1 };
        Assert.Equal(int.MaxValue, catalog.GetLadderPrice(DYVOT_UpgradeKind.Speed, 0, 2));
    }

    [Fact]
    public void Descriptions_are_read_by_level_and_made_five_long_on_validation()
    {
        // Level n reads index n - 1. Level 0 has no text, and level 3 lies past this two-item
        // array; both give an empty string, as does a null array.
        var catalog = new DYVOT_UpgradeCatalog { brakeDescriptions = new[] { "pads", "lines" }, speedDescriptions = null };
        Assert.Equal("pads", catalog.GetDescription(DYVOT_UpgradeKind.Brake, 1));
        Assert.Equal("", catalog.GetDescription(DYVOT_UpgradeKind.Brake, 0));
        Assert.Equal("", catalog.GetDescription(DYVOT_UpgradeKind.Brake, 3));
        Assert.Equal("", catalog.GetDescription(DYVOT_UpgradeKind.Speed, 1));
        // The reference is kept to show that validation leaves an array of the right length in
        // place instead of copying it.
        var engine = catalog.engineDescriptions;
        catalog.OnValidateAuthoring();
        Assert.Same(engine, catalog.engineDescriptions);
        // Short arrays are padded with null and a null array is created. The six-item array below
        // loses its last text.
        Assert.Equal(new[] { "pads", "lines", null, null, null }, catalog.brakeDescriptions);
        Assert.Equal(5, catalog.speedDescriptions!.Length);
        catalog.handlingDescriptions = new[] { "a", "b", "c", "d", "e", "f" };
        catalog.OnValidateAuthoring();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, catalog.handlingDescriptions);
    }

    [Fact]
    public void Wallet_spends_earns_and_sets_within_its_bounds()
    {
        var shop = new Shop(balance: 100);
        // Spending zero succeeds but raises no event, and neither do the two refusals, so the
        // journal is still empty.
        Assert.True(shop.Wallet.TrySpend(0));
        Assert.False(shop.Wallet.TrySpend(-1));
        Assert.False(shop.Wallet.TrySpend(101));
        Assert.Empty(shop.Journal);
        Assert.True(shop.Wallet.TrySpend(40));
        Assert.Equal(60, shop.Wallet.Balance);
        shop.Wallet.Earn(0);
        shop.Wallet.Earn(-5);
        // The one entry comes from spending 40; earning zero or less changes nothing.
        Assert.Equal(new[] { "balance" }, shop.Journal);
        // 60 + int.MaxValue would overflow, so the balance stops at the bound.
        shop.Wallet.Earn(int.MaxValue);
        Assert.Equal(int.MaxValue, shop.Wallet.Balance);
        Assert.True(shop.Wallet.CanAfford(int.MaxValue));
        shop.Wallet.SetBalance(-5);
        Assert.Equal(0, shop.Wallet.Balance);
        Assert.True(shop.Wallet.CanAfford(0));
        Assert.False(shop.Wallet.CanAfford(1));
        // Wallet changes stay in memory; writing them to the backend is a separate step for the
        // caller.
        Assert.Equal(0, shop.Backend.Writes);
    }

    [Fact]
    public void Ownership_store_records_keys_levels_and_finishes_by_exact_id()
    {
        var shop = new Shop();
        var o = shop.Ownership;
        o.MarkOwnedGlobal("wheels:wheel_3");
        o.MarkOwnedGlobal("wheels:wheel_3");
        o.MarkOwnedGlobal("");
        // Three calls raise one event: the repeated key is already owned and the empty key is
        // refused.
        Assert.Equal(new[] { "ownership" }, shop.Journal);
        Assert.True(o.IsOwnedGlobal("wheels:wheel_3"));
        Assert.False(o.IsOwnedGlobal("Wheels:wheel_3"));
        Assert.False(o.IsOwnedGlobal(""));

        // Reading an unknown car answers 0 and must not create a record, which is why the list is
        // checked before the first write.
        Assert.Equal(0, o.GetVehicleUpgradeLevel(Shop.Car, DYVOT_UpgradeKind.Brake));
        Assert.Empty(shop.Save.Data.vehicleUpgrades);
        // Level 9 is cut to 5, and the empty vehicle id is dropped, leaving one record.
        o.SetVehicleUpgradeLevel(Shop.Car, DYVOT_UpgradeKind.Brake, 9);
        o.SetVehicleUpgradeLevel("", DYVOT_UpgradeKind.Brake, 2);
        Assert.Equal(5, o.GetVehicleUpgradeLevel(Shop.Car, DYVOT_UpgradeKind.Brake));
        Assert.Equal(0, o.GetVehicleUpgradeLevel(Shop.Car, DYVOT_UpgradeKind.Engine));
        Assert.Single(shop.Save.Data.vehicleUpgrades);

        // Out-of-range values are clamped on write: metallic 1.5 to 1, smoothness -1 to 0,
        // clearcoat 3 to 2. A null id is stored as an empty string.
        o.SetVehiclePaintFinish(Shop.Car, true, 1.5f, -1f, 3f, null);
        var finish = o.GetVehiclePaintFinish(Shop.Car)!;
        Assert.Equal((true, 1f, 0f, 2f, ""), (finish.active, finish.metallic, finish.smoothness, finish.clearcoat, finish.finishId));
        Assert.Null(o.GetVehiclePaintFinish(""));
    }
}
