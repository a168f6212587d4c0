/*
 * Gives garage tests a working tuner session on a built car, plus builders for the cart entries
 * they stage. A derived test calls SetUpGarage first, because the car, services and session fields
 * are null until it runs. That method builds wallet and ownership over one save object, hands both
 * to the checkout, and gives the checkout to the session. The test then passes built entries to
 * the session and reads the outcome from the wallet, the ownership store, the journal, or the live
 * and stored loadouts.
 */
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Customization;
using Dyvo.Platform;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>
/// The demo car in a garage: the shop's services on the real preferences store, wired as the garage
/// controller wires them (prices through the economy, persist through the save system, the session's three
/// hooks on the ownership store), the shipped catalogs, and a journal of the session's events.
/// </summary>
public abstract class GarageTest : CustomizedCarTest
{
    protected DemoCar Car = null!;
    protected DYVOT_SaveSystem Save = null!;
    protected DYVOT_Wallet Wallet = null!;
    protected DYVOT_OwnershipStore Ownership = null!;
    protected DYVOT_CheckoutService Checkout = null!;
    protected DYVOT_CustomizerAdapter Adapter = null!;
    protected DYVOT_TunerSession Session = null!;
    protected DYVOT_CatalogSet Catalogs = null!;
    /// <summary>
    /// Checkout and session are wired to this one instance, so a test changes its fields to alter
    /// prices instead of replacing it.
    /// </summary>
    protected readonly DYVOT_EconomyConfig Economy = new();
    protected readonly List<string> Journal = new();
    /// <summary>
    /// Read by the checkout's lambda at each call, so it can be flipped after set-up. The economy
    /// counts as on when this and economyEnabled are both true.
    /// </summary>
    protected bool EconomyOn = true;

    protected string Guid => Car.Customization!.Identity.Guid;
    /// <summary>
    /// Asks the customizer on each read, so it follows the live car, while Stored parses what
    /// preferences hold under the car's key. Comparing the two shows whether a change was persisted
    /// or merely previewed.
    /// </summary>
    protected DYVO_CustomizationLoadout Loadout => Car.Customization!.Customizer.GetLoadout();
    protected DYVO_CustomizationLoadout Stored => DYVO_CustomizationLoadout.FromJson(Dyvo.Platform.Storage.Preferences.GetString(Key(Car)), out _)!;

    protected void SetUpGarage(string name = "GarageCar", int balance = 25000, bool open = true)
    {
        DemoTunerShop.Install();
        Car = Build(name);
        // Wallet and ownership must share this object, since the checkout persists through its
        // Persist alone.
        Save = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend());
        Wallet = new DYVOT_Wallet(Save);
        Ownership = new DYVOT_OwnershipStore(Save);
        // Prices and the on/off state are passed as delegates, so changes made to Economy after
        // set-up still reach the checkout.
        Checkout = new DYVOT_CheckoutService(Wallet, Ownership, Economy.GetEffectivePrice, () => EconomyOn && Economy.economyEnabled, Save.Persist);
        Adapter = new DYVOT_CustomizerAdapter();
        Session = new DYVOT_TunerSession(Adapter, Checkout, Economy)
        {
            OwnershipForReconcile = Ownership.SetVehicleUpgradeLevel,
            PaintFinishRead = Ownership.GetVehiclePaintFinish,
            PaintFinishWrite = (id, e) =>
            {
                // The active flag is the reverse of finishStockPayload: choosing the factory
                // finish stores an inactive record. Persist follows at once because setting the
                // finish only changes the store.
                Ownership.SetVehiclePaintFinish(id, !e.finishStockPayload, e.metallicPayload, e.smoothnessPayload, e.clearcoatPayload, e.entryId);
                Save.Persist();
            },
        };
        Catalogs = DYVOT_Settings.Instance!.defaultCatalogSet!;
        // The balance is seeded before the session opens, so the garage starts with the requested
        // credits.
        Save.SeedStartingBalance(balance);
        // Each handler writes a word and, where there is one, the payload, as in "staged " plus
        // the entry id. Tests can then compare both the events and their order.
        Session.OnCategoryChanged += c => Journal.Add("category " + c);
        Session.OnProjectionChanged += () => Journal.Add("projection");
        Session.OnCheckoutCompleted += r => Journal.Add("checkout " + r);
        Session.OnEquippedOwned += () => Journal.Add("equipped");
        Session.OnItemStaged += e => Journal.Add("staged " + e.entryId);
        Session.OnHoverPreview += e => Journal.Add("hover " + e.entryId);
        Session.OnHoverCleared += () => Journal.Add("unhover");
        // Pass open as false to change the car, catalogs or ownership before opening the session
        // by hand.
        if (open) Assert.True(Session.Open(Car.Controller, Guid, Catalogs));
        // Events raised by opening are dropped, so the journal starts with the test's own first
        // action.
        Journal.Clear();
    }

    // ---- cart candidates as the item strip builds them ----

    protected DYVOT_CartEntry PaintEntry(int n)
    {
        // n is the position in the catalog, and a position outside it throws. The price is the
        // offered one, before the economy's multiplier, which GetEffectivePrice applies later.
        var e = Catalogs.paint!.entries[n]!;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlot.Paint, category = DYVOT_Category.Paint, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, colorPayload = e.color, ownershipKey = Catalogs.paint.GetOwnershipKey(e) };
    }

    protected DYVOT_CartEntry WheelEntry(int n)
    {
        // The payload is the entry's own wheelIndex, not n, since catalog order and the car's
        // wheel numbering can differ.
        var e = Catalogs.wheels!.entries[n]!;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlot.Wheels, category = DYVOT_Category.Wheels, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, indexPayload = e.wheelIndex, ownershipKey = Catalogs.wheels.GetOwnershipKey(e) };
    }

    protected DYVOT_CartEntry SpoilerEntry(int n)
    {
        // As with wheels, the payload is the index stored in the entry and not its catalog
        // position.
        var e = Catalogs.spoilers!.entries[n]!;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlot.Spoiler, category = DYVOT_Category.Spoiler, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, indexPayload = e.index, ownershipKey = Catalogs.spoilers.GetOwnershipKey(e) };
    }

    protected DYVOT_CartEntry DecalEntry(int n, DYVOT_DecalLocation at)
    {
        // The slot follows the location but the ownership key comes from the entry alone, so one
        // decal has the same key wherever it is placed.
        var e = Catalogs.decals!.entries[n]!;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlots.ForDecal(at), category = DYVOT_Category.Decal, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, materialPayload = e.material, ownershipKey = Catalogs.decals.GetOwnershipKey(e) };
    }

    protected DYVOT_CartEntry FinishEntry(int j)
    {
        // A finish belongs to the Paint category but takes its own slot, so it does not compete
        // with a colour for the Paint slot.
        var e = Catalogs.paint!.finishes[j]!;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlot.PaintFinish, category = DYVOT_Category.Paint, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, metallicPayload = e.metallic, smoothnessPayload = e.smoothness, clearcoatPayload = e.clearcoat,
            ownershipKey = Catalogs.paint.GetOwnershipKey(e) };
    }

    /// <summary>
    /// No price is set, so it stays 0. The stock flag makes the write hook above store the finish
    /// as inactive.
    /// </summary>
    protected static DYVOT_CartEntry StockFinishEntry() => new()
    {
        slot = DYVOT_CartSlot.PaintFinish, category = DYVOT_Category.Paint, entryId = DYVOT_PaintCatalog.StockFinishEntryId,
        displayName = "Factory", finishStockPayload = true, ownershipKey = "paint:" + DYVOT_PaintCatalog.StockFinishEntryId,
    };

    /// <summary>
    /// The id and ownership key are the same for any custom colour; the chosen colour travels in
    /// colorPayload alone.
    /// </summary>
    protected DYVOT_CartEntry CustomColorEntry(Color colour) => new()
    {
        slot = DYVOT_CartSlot.Paint, category = DYVOT_Category.Paint, entryId = DYVOT_PaintCatalog.CustomColorEntryId, displayName = "Custom Color",
        price = Catalogs.paint!.customColorPrice, colorPayload = colour, ownershipKey = Catalogs.paint.CustomColorOwnershipKey,
    };

    /// <summary>
    /// The category is found by offset, so the upgrade categories must follow Engine in the same
    /// order as DYVOT_UpgradeKind. Engine at level 2 gets the id "engine_lv2". The price is a flat
    /// 1, not the ladder sum, and no ownership key is set because upgrades are recorded as levels.
    /// </summary>
    protected static DYVOT_CartEntry UpgradeEntry(DYVOT_UpgradeKind kind, int level) => new()
    {
        slot = DYVOT_CartSlots.ForUpgrade(kind), category = DYVOT_Category.Engine + (int)kind, entryId = kind.ToString().ToLowerInvariant() + "_lv" + level,
        displayName = "LEVEL " + level, upgradeKind = kind, targetLevel = level, price = 1,
    };

    /// <summary>
    /// The price comes from the economy config and the key is a constant, so this entry depends on
    /// no catalog.
    /// </summary>
    protected DYVOT_CartEntry TuningUnlockEntry() => new()
    {
        slot = DYVOT_CartSlot.TuningUnlock, category = DYVOT_Category.Tuning, entryId = "tuning_unlock", displayName = "Tuning",
        price = Economy.tuningUnlockPrice, ownershipKey = DYVOT_OwnershipStore.TuningUnlockKey,
    };

    /// <summary>Radius of the first physics wheel, metres.</summary>
    protected float FirstWheelRadius() => Car.Controller.AllWheelColliders[0].PhysicsWheel!.radius;

    /// <summary>The colour the body's paint instance shows.</summary>
    protected Color ShownPaint() => BodyPaint(Car);

    /// <summary>Lets real (unscaled) time pass in frames of 1/60 s.</summary>
    protected void RunRealSeconds(float seconds) => Runtime.RunFrames((int)MathF.Ceiling(seconds * 60f), 1f / 60f);
}
