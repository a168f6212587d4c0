/*
 * Drives the tuner session on a demo car through opening, clicking, hovering, tuning, checkout and
 * closing. SetUpGarage has to run first in each test, and it opens the session unless told not to.
 * The tests then compare the places where a choice can land: the parts on the car, the loadout in
 * memory, the stored loadout, the cart, the ownership records and the wallet. Staged and hovered
 * items may reach only the car, while owned, free and bought ones must also be stored. The journal
 * lists the session's events in order and is often cleared just before the step under test.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>
/// The wallet holds 25000 after SetUpGarage unless a balance is passed, which is where that number
/// in the balance checks comes from.
/// </summary>
public class SessionTests : GarageTest
{
    [Fact]
    public void Opening_holds_the_car_switches_damage_off_and_closing_gives_it_all_back()
    {
        // The garage stays closed at first, so that control, damage and wheel radius can be noted
        // before the session touches them.
        SetUpGarage("HeldCar", open: false);
        var car = Car.Controller;
        car.canControl = true;
        Assert.True(car.Damage!.enabled);
        float radius = FirstWheelRadius();

        Assert.True(Session.Open(car, Guid, Catalogs));
        Assert.Equal(DYVOT_TunerSession.State.Browsing, Session.CurrentState);
        Assert.False(car.canControl);
        Assert.False(car.Damage.enabled);
        Assert.False(Car.Customization!.Customizer.autoSave);
        Assert.Equal(DYVOT_Category.Paint, Session.CurrentCategory);
        // A second Open during a visit answers false, so the state held for the car can't be
        // overwritten with the values of the visit itself.
        Assert.False(Session.Open(car, Guid, Catalogs));

        Session.Click(WheelEntry(3)); // the off-road wheel, larger than the factory one
        Assert.NotEqual(radius, FirstWheelRadius());
        // The wheel was only staged, so the discard has to put the factory wheel back along with
        // its radius, not just its model.
        Session.Close(discardCart: true);

        Assert.Equal(DYVOT_TunerSession.State.Closed, Session.CurrentState);
        Assert.True(car.canControl);
        Assert.True(car.Damage.enabled);
        Assert.True(Car.Customization.Customizer.autoSave);
        Assert.Equal(radius, FirstWheelRadius(), 4);
        Assert.InRange(MathF.Abs(radius - FirstWheelRadius()), 0f, 0.0005f);
        // A closed session lets go of its car. The identifier becomes an empty string, not null.
        Assert.Null(Session.Vehicle);
        Assert.Equal("", Session.VehicleGuid);
    }

    [Fact]
    public void A_car_without_customizer_is_refused_with_a_warning()
    {
        SetUpGarage("ShopCar", open: false);
        // This car is built without customisation and gets a frame to start up, so the refusal
        // can't come from components that have not started yet.
        var bare = DemoCar.Build(new DemoCar.Options { name = "Bare", customization = false, sounds = false });
        Runtime.RunFrames(1);
        Assert.False(Session.Open(bare.Controller, "", Catalogs));
        Assert.Equal(DYVOT_TunerSession.State.Closed, Session.CurrentState);
        Assert.Contains("[DYVO Tuner] 'Bare' has no DYVO_Customizer — the garage cannot open.", Logs.Warnings);
        // A refused Open leaves no half-open session: the state is still closed and no vehicle is
        // held.
        Assert.Null(Session.Vehicle);
    }

    [Fact]
    public void Each_state_refuses_what_it_does_not_allow()
    {
        SetUpGarage("StateCar", open: false);
        // Closed: a checkout answers Invalid and raises nothing.
        Assert.Equal(DYVOT_PurchaseResult.Invalid, Session.Checkout());
        // With the garage closed, a click and a review are ignored without a sound: no event, no
        // cart entry and no exception.
        Session.Click(WheelEntry(1));
        Session.EnterCheckoutReview();
        Assert.Empty(Journal);
        Assert.Equal(0, Session.Cart.Count);

        Session.Open(Car.Controller, Guid, Catalogs);
        // Something is staged before the review, so the cart count below can show that the refused
        // calls neither added nor removed anything.
        Session.Click(PaintEntry(2));
        Session.EnterCheckoutReview();
        Assert.Equal(DYVOT_TunerSession.State.CheckoutReview, Session.CurrentState);
        // Staging and entering the review raised events of their own. They are cleared so that an
        // empty journal afterwards speaks for the four refused calls alone.
        Journal.Clear();
        Session.Click(WheelEntry(1));
        Session.Hover(WheelEntry(2));
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.FrontCamber, -3f);
        Session.EnterCheckoutReview();
        Assert.Empty(Journal);
        Assert.Equal(1, Session.Cart.Count);
        // The review leaves the rail alone and allows the checkout.
        Session.SetCategory(DYVOT_Category.Wheels);
        // A checkout made from the review ends in Browsing, not in the review it started from.
        Assert.Equal(DYVOT_PurchaseResult.Success, Session.Checkout());
        Assert.Equal(DYVOT_TunerSession.State.Browsing, Session.CurrentState);

        Journal.Clear();
        Session.EnterCheckoutReview();
        Session.LeaveCheckoutReview();
        // The second leave is made when the session is already browsing. The journal is compared
        // as a whole, so an extra event would fail the test.
        Session.LeaveCheckoutReview();
        Assert.Equal(DYVOT_TunerSession.State.Browsing, Session.CurrentState);
        Assert.Equal(new[] { "unhover", "projection", "projection" }, Journal);
    }

    [Fact]
    public void Priced_items_stage_one_per_slot_in_the_order_first_staged()
    {
        SetUpGarage("CartCar");
        Session.Click(WheelEntry(1));
        Session.Click(PaintEntry(2));
        // The second wheel takes over the slot of the first, and with it the first place in the
        // cart: the order is wheel, paint, although this wheel was clicked last.
        Session.Click(WheelEntry(2));
        Assert.Equal(new[] { WheelEntry(2).entryId, PaintEntry(2).entryId }, Session.Cart.Entries.Select(e => e.entryId));
        // Only the first click is looked at: the hover is cleared and the car shown anew before
        // the staging is announced, so a listener to the staged event finds the car up to date.
        Assert.Equal(new[] { "unhover", "projection", "staged " + WheelEntry(1).entryId }, Journal.Take(3));
        Assert.Equal(Catalogs.wheels!.entries[2]!.wheelIndex, Car.Customization!.Wheels.wheelIndex);
        // The car already shows the second wheel, but the loadout still has -1, no chosen wheel,
        // because staging is not buying.
        Assert.Equal(-1, Loadout.wheel);
    }

    [Fact]
    public void Clicking_an_owned_item_fits_and_saves_it_and_takes_a_staged_one_of_its_slot_out()
    {
        SetUpGarage("OwnedCar");
        // Ownership is given by key and without payment, so the next click on this wheel has
        // nothing to charge for.
        Ownership.MarkOwnedGlobal(WheelEntry(2).ownershipKey);
        Session.Click(WheelEntry(1));
        Journal.Clear();
        // The owned wheel fills the slot for good, so the staged one must leave the cart;
        // otherwise a later checkout would charge for it and fit it over this one. The journal
        // ends with equipped where a priced item would give staged.
        Session.Click(WheelEntry(2));
        Assert.Equal(0, Session.Cart.Count);
        Assert.Equal(Catalogs.wheels!.entries[2]!.wheelIndex, Stored.wheel);
        Assert.Equal(new[] { "unhover", "projection", "equipped" }, Journal);
        Assert.Equal(25000, Wallet.Balance);
    }

    [Fact]
    public void An_upgrade_is_staged_from_the_purchased_level_at_the_ladder_price_and_a_lower_one_is_fitted_at_once()
    {
        SetUpGarage("LadderCar");
        // Level 1 counts as bought, so going to level 3 costs only the steps above it. Read after
        // the click, the entry holds that starting level and the price of 16000.
        Ownership.SetVehicleUpgradeLevel(Guid, DYVOT_UpgradeKind.Engine, 1);
        var toThree = UpgradeEntry(DYVOT_UpgradeKind.Engine, 3);
        Session.Click(toThree);
        Assert.Equal((1, 16000), (toThree.fromLevel, toThree.price));
        Assert.Same(toThree, Session.Cart.Get(DYVOT_CartSlot.UpgradeEngine));
        Assert.Equal(3, Car.Customization!.Upgrades.EngineLevel);

        Session.ClearCart();
        // With level 3 bought, level 1 is a step down: it is free, skips the cart and is stored at
        // once. The record of the purchased level stays at 3, since fitting less does not give up
        // what was paid for.
        Ownership.SetVehicleUpgradeLevel(Guid, DYVOT_UpgradeKind.Engine, 3);
        Session.Click(UpgradeEntry(DYVOT_UpgradeKind.Engine, 1));
        Assert.Equal(0, Session.Cart.Count);
        Assert.Equal((1, 1), (Car.Customization.Upgrades.EngineLevel, Stored.engineLevel));
        Assert.Equal(3, Ownership.GetVehicleUpgradeLevel(Guid, DYVOT_UpgradeKind.Engine));

        // The next visit fits what was bought again.
        Session.Close(discardCart: true);
        Session.Open(Car.Controller, Guid, Catalogs);
        Assert.Equal((3, 3), (Car.Customization.Upgrades.EngineLevel, Stored.engineLevel));
    }

    [Fact]
    public void A_missing_rung_stages_nothing_and_says_so()
    {
        SetUpGarage("RunglessCar");
        // The second price lies on the way to level 3. A zero there counts as missing, and the
        // whole upgrade is refused instead of being sold for the sum of the remaining steps.
        Catalogs.upgrades!.brakePrices![1] = 0;
        Session.Click(UpgradeEntry(DYVOT_UpgradeKind.Brake, 3));
        Assert.Equal(0, Session.Cart.Count);
        Assert.Contains("[DYVO Tuner] Upgrade price ladder for Brake has missing rungs — item not added (author the prices).", Logs.Warnings);
    }

    [Fact]
    public void Levels_fitted_elsewhere_are_recorded_as_purchased_when_the_garage_opens()
    {
        SetUpGarage("FittedCar", open: false);
        // The brakes are fitted and written into the loadout directly, past the ownership store,
        // as for a car upgraded outside the garage. Opening must take level 2 over as purchased,
        // or the player would be charged for it again.
        Car.Customization!.Upgrades.UpgradeBrakeWithoutSave(2);
        Loadout.brakeLevel = 2;
        Session.Open(Car.Controller, Guid, Catalogs);
        // The level is already known in memory, while a save system made anew from the preferences
        // still finds no vehicle upgrades.
        Assert.Equal(2, Ownership.GetVehicleUpgradeLevel(Guid, DYVOT_UpgradeKind.Brake));
        // Kept in memory; it is stored with the next write.
        Assert.Empty(new DYVOT_SaveSystem(new DYVOT_PreferencesBackend()).Data.vehicleUpgrades);
    }

    [Fact]
    public void The_tuning_unlock_stages_once_and_its_pending_values_go_with_it_while_locked()
    {
        SetUpGarage("UnlockCar");
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.FrontCamber, -4f);
        Assert.False(Session.HasPendingTuning); // locked: refused
        Session.Click(TuningUnlockEntry());
        Session.Click(TuningUnlockEntry());
        // Two clicks bring two projections but just one staged event and one cart entry: the
        // second click neither doubles the unlock nor takes it out.
        Assert.Equal(2, Journal.Count(j => j == "projection"));
        Assert.Equal(1, Journal.Count(j => j.StartsWith("staged", StringComparison.Ordinal)));
        Assert.Equal(1, Session.Cart.Count);

        // The same call that was refused above now works, because an unlock waiting in the cart is
        // enough to try the values.
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.FrontCamber, -4f);
        Assert.Equal(-4f, Session.GetTuningFloat(DYVOT_TuningFloatKind.FrontCamber));
        // Clearing the cart removes the unlock, and the values tried under it must go too, or
        // locked tuning would stay on the car.
        Session.ClearCart();
        Assert.False(Session.HasPendingTuning);
        Assert.NotEqual(-4f, Session.GetTuningFloat(DYVOT_TuningFloatKind.FrontCamber));

        Ownership.MarkOwnedGlobal(DYVOT_OwnershipStore.TuningUnlockKey);
        // The paint gives the next clearing something to remove. With the unlock owned, the
        // pending camber does not depend on the cart and has to outlive it.
        Session.Click(PaintEntry(3));
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.FrontCamber, -4f);
        Session.ClearCart();
        Assert.True(Session.HasPendingTuning);
    }

    [Fact]
    public void Too_little_money_rejects_the_whole_cart_and_changes_nothing()
    {
        SetUpGarage("PoorCar", balance: 10);
        Session.Click(PaintEntry(8));
        Session.Click(WheelEntry(1));
        // The loadout is noted as text after staging, so a change to any value written into it
        // shows up, not only to the slots in the cart.
        string loadout = Loadout.ToJson();
        Journal.Clear();
        Assert.Equal(DYVOT_PurchaseResult.InsufficientFunds, Session.Checkout());
        // The refusal is announced by one event. There is no partial purchase: both entries stay
        // staged, even if one alone would have been affordable.
        Assert.Equal(new[] { "checkout InsufficientFunds" }, Journal);
        Assert.Equal(2, Session.Cart.Count);
        Assert.Equal(10, Wallet.Balance);
        Assert.Equal(loadout, Loadout.ToJson());
        Assert.Empty(Save.Data.globalOwned);
    }

    [Fact]
    public void A_checkout_owns_fits_charges_and_persists_what_was_bought()
    {
        SetUpGarage("BuyerCar");
        var wheel = WheelEntry(1);
        Session.Click(wheel);
        Session.Click(DecalEntry(1, DYVOT_DecalLocation.Front));
        Session.Click(DecalEntry(1, DYVOT_DecalLocation.Back));
        // The cart holds the same decal for two places, yet the expected total counts its price
        // once, next to that of the wheel. Both places are still fitted.
        int total = Session.CartTotalEffective;
        Assert.Equal(wheel.price + Catalogs.decals!.entries[1]!.price, total);

        Assert.Equal(DYVOT_PurchaseResult.Success, Session.Checkout());
        Assert.Equal(25000 - total, Wallet.Balance);
        Assert.True(Ownership.IsOwnedGlobal(wheel.ownershipKey));
        // Decal entry 1 is the first of the car's decal pictures.
        Assert.Equal((wheel.indexPayload, 0, 0), (Stored.wheel, Stored.decalIndexFront, Stored.decalIndexBack));
        Assert.Equal(0, Session.Cart.Count);
        // A second save system is built over the preferences, so these checks read what was really
        // written and not the objects the session changed in memory.
        var reread = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend()).Data;
        Assert.Contains(wheel.ownershipKey, reread.globalOwned);
        Assert.Equal(25000 - total, reread.balance);

        // Closing after the purchase keeps the bought wheel and its radius.
        float radius = FirstWheelRadius();
        // Closing with a discard goes back to the last saved state. The checkout must have moved
        // that state on, or the bought wheel would be taken off here.
        Session.Close(discardCart: true);
        Assert.Equal(radius, FirstWheelRadius(), 4);
        Assert.Equal(wheel.indexPayload, Car.Customization!.Wheels.wheelIndex);
    }

    [Fact]
    public void A_commit_failing_after_payment_is_reported_and_the_rest_of_the_cart_is_still_fitted()
    {
        SetUpGarage("FailingCar");
        // Makes the write of the paint finish throw, which stands for a disk error in the middle
        // of the commits, after the money has been taken.
        Session.PaintFinishWrite = (_, _) => throw new IOException("disk full");
        var finish = FinishEntry(1);
        var wheel = WheelEntry(1);
        // The finish is staged before the wheel, so in cart order the failing commit comes first,
        // and a stored wheel proves that the loop went on after it.
        Session.Click(finish);
        Session.Click(wheel);

        // The result is still Success, since the payment went through. The failure is reported
        // only through the error log.
        Assert.Equal(DYVOT_PurchaseResult.Success, Session.Checkout());

        Assert.Contains("[DYVO Tuner] Commit failed for '" + finish.displayName + "': disk full", Logs.Errors);
        Assert.True(Ownership.IsOwnedGlobal(finish.ownershipKey)); // paid and owned: it can be fitted free later
        Assert.Equal(wheel.indexPayload, Stored.wheel);
        Assert.Equal(0, Session.Cart.Count);
    }

    [Fact]
    public void The_cart_total_saturates_instead_of_wrapping()
    {
        SetUpGarage("DearCar");
        var a = PaintEntry(2);
        a.price = int.MaxValue;
        var b = WheelEntry(1);
        b.price = int.MaxValue;
        // The entries go straight into the cart, past the session's click. Added as 32-bit
        // integers the two prices would wrap to -2, which any balance could pay.
        Session.Cart.AddOrReplace(a);
        Session.Cart.AddOrReplace(b);
        Assert.Equal(int.MaxValue, Session.CartTotalEffective);
        Assert.Equal(int.MaxValue, Session.Cart.BaseTotal);
    }

    [Fact]
    public void Hovering_shows_an_item_and_unhovering_puts_the_projection_back_without_touching_the_loadout()
    {
        SetUpGarage("HoverCar");
        string loadout = Loadout.ToJson();
        var spoiler = SpoilerEntry(1);
        Session.Hover(spoiler);
        Assert.True(Car.Customization!.Spoilers.spoilers[spoiler.indexPayload]!.SceneObject.ActiveSelf);
        Session.Unhover();
        Assert.False(Car.Customization.Spoilers.spoilers[spoiler.indexPayload]!.SceneObject.ActiveSelf);
        // The car is put back before the unhover event is raised, so its listeners already see the
        // car without the hovered part.
        Assert.Equal(new[] { "hover " + spoiler.entryId, "projection", "unhover" }, Journal);
        Assert.Equal(loadout, Loadout.ToJson());

        // A click after a hover clears the mark without re-projecting: the hovered spoiler stays until the next projection.
        Session.Hover(spoiler);
        // The click has ended the hover by itself, so the Unhover that follows finds no mark,
        // projects nothing and raises nothing.
        Session.Click(WheelEntry(0));
        Journal.Clear();
        Session.Unhover();
        Assert.Empty(Journal);
    }

    [Fact]
    public void Closing_while_an_item_is_hovered_takes_it_off_the_car()
    {
        SetUpGarage("HoverCloseCar");
        var spoiler = SpoilerEntry(1);
        Session.Hover(spoiler);
        // Nothing was staged here, so the discard can't rely on the cart to know what to undo: the
        // hovered spoiler has to come off as well.
        Session.Close(discardCart: true);
        Assert.False(Car.Customization!.Spoilers.spoilers[spoiler.indexPayload]!.SceneObject.ActiveSelf);
        Assert.Equal(-1, Loadout.spoiler);
    }

    [Fact]
    public void Previewed_tuning_does_not_ride_along_with_an_owned_wheel_and_is_undone_by_the_discard()
    {
        SetUpGarage("LeakCar");
        float saved = Session.GetTuningFloat(DYVOT_TuningFloatKind.FrontSpringForce);
        Session.Click(TuningUnlockEntry());
        // The unlock is only staged, so this value is a preview. It is written to the car all the
        // same, and that is the danger: a save that reads the car would take it along.
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.FrontSpringForce, 90000f);
        Assert.Equal(90000f, Adapter.GetTuningFloat(DYVOT_TuningFloatKind.FrontSpringForce));

        // This click saves at once while the preview is on the car. The stored spring force must
        // still be the one noted at the start.
        Session.Click(WheelEntry(0)); // the stock wheel: free, fitted and saved at once
        Assert.Equal(saved, Stored.customizationData.suspensionSpringForceFront);

        Session.Close(discardCart: true);
        Assert.Equal(saved, Stored.customizationData.suspensionSpringForceFront);
        // The value lives in three places: the store, the car's tuning component and the loadout.
        // A discard has to restore each of them, or the next save would bring the preview back.
        Assert.Equal(saved, Car.Customization!.Tuning.customizationData.suspensionSpringForceFront);
        Assert.Equal(saved, Loadout.customizationData.suspensionSpringForceFront);
        Assert.False(Ownership.IsOwnedGlobal(DYVOT_OwnershipStore.TuningUnlockKey));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Owned_tuning_is_stored_by_a_checkout_of_an_empty_cart(bool economyOn)
    {
        SetUpGarage("TunedCar");
        EconomyOn = economyOn;
        // With the economy off no unlock is needed, so ownership is given only in the other case.
        // Both then have to behave alike.
        if (economyOn) Ownership.MarkOwnedGlobal(DYVOT_OwnershipStore.TuningUnlockKey);
        // An empty cart alone can't be checked out. Pending tuning makes it possible without
        // adding an entry, so CanCheckout must look at both.
        Assert.False(Session.CanCheckout);
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.RearSpringDamper, 7000f);
        Assert.True(Session.CanCheckout);

        // The result is Free and not Success, because something was stored but nothing charged.
        Assert.Equal(DYVOT_PurchaseResult.Free, Session.Checkout());

        Assert.Equal(7000f, Stored.customizationData.suspensionDamperRear);
        Assert.False(Session.HasPendingTuning);
        Assert.Equal(25000, Wallet.Balance);
        // The bought tuning is now what a discard returns to.
        Session.Close(discardCart: true);
        Assert.Equal(7000f, Car.Customization!.Tuning.customizationData.suspensionDamperRear);
    }

    [Fact]
    public void Bought_tuning_with_its_unlock_is_stored_and_survives_the_close()
    {
        SetUpGarage("UnlockBuyer");
        Session.Click(TuningUnlockEntry());
        // The camber is accepted only because the unlock is already in the cart. The checkout then
        // has to store both, though the cart has no entry for the camber.
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.FrontCamber, -3f);
        Assert.Equal(DYVOT_PurchaseResult.Success, Session.Checkout());
        Assert.True(Ownership.IsOwnedGlobal(DYVOT_OwnershipStore.TuningUnlockKey));
        Assert.Equal(-3f, Stored.customizationData.cambersFront);
        Session.Close(discardCart: true);
        Assert.Equal(-3f, Car.Customization!.Tuning.customizationData.cambersFront);
    }

    [Fact]
    public void With_the_economy_off_everything_is_fitted_free()
    {
        SetUpGarage("FreeCar");
        // The economy is switched off with the garage already open, so the session has to ask for
        // it at each click and not just when it opens.
        EconomyOn = false;
        Session.Click(PaintEntry(5));
        Session.Click(UpgradeEntry(DYVOT_UpgradeKind.Speed, 4));
        Assert.Equal(0, Session.Cart.Count);
        // Both choices are stored without a checkout, and level 4 is reached directly, with no
        // lower level bought before it.
        Assert.Equal((Catalogs.paint!.entries[5]!.color, 4), (Stored.paint, Stored.speedLevel));
        Assert.Equal(25000, Wallet.Balance);
    }
}
