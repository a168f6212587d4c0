/*
 * Drives one garage session through a visit from first opening to last close, checking cart,
 * wallet, ownership, car and store along the way. The steps share one session and build on each
 * other: the wheel bought in step 8 gives step 9 something to swap for stock, and the finish
 * bought in step 22 is what step 23 takes off. Steps that need a certain balance or an empty cart
 * set it first, so keep the order when adding one. The numbers in the step comments are places in
 * the self-test's list of checks.
 */
using Dyvo.Platform;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>
/// A whole visit on the demo car, scripted the way the shop's self-test drives it (open, hover, stage, check
/// out, close), with the same checks: the cart, the wheel radii, the discard, the replace in slot, the ladder
/// price, the refused and the successful checkout, the free stock wheel, the stable hover, the custom colour
/// and the finish bought and then put back to stock.
/// </summary>
public class VisitScriptTests : GarageTest
{
    [Fact]
    public void A_scripted_visit_passes_the_self_tests_checks()
    {
        SetUpGarage("VisitCar", open: false);
        // Progress goes back to the starting balance and the saved loadout is deleted, so nothing
        // stored earlier colours the visit.
        Save.ResetProgress(DYVOT_EconomyConfig.StartingBalanceOf(Economy), Wallet, Ownership);
        Car.Customization!.Customizer.Delete();
        Runtime.RunFrames(30);
        void Open() { Assert.True(Session.Open(Car.Controller, Guid, Catalogs)); Runtime.RunFrames(1); }
        void Close() { Session.Close(discardCart: true); Runtime.RunFrames(1); }
        // Turns seconds into whole frames at 60 a second, rounded up: 0.2 seconds is 12 frames.
        // The adapter is updated by hand after each one.
        void Wait(float seconds) { for (int i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++) { Runtime.RunFrames(1); Adapter.Update(); } }

        // 2 cart-holds-wheel
        string snapshot = Loadout.ToJson();
        // Taken before the garage opens, as the baseline that closing with a discarded cart has to
        // bring back.
        float radius = FirstWheelRadius();
        Open();
        Session.Click(WheelEntry(1));
        Wait(0.2f);
        Assert.Equal(1, Session.Cart.Count);

        // 3 wheel-radius-roundtrip, 4 revert-discard-matches-baseline
        Close();
        Assert.InRange(MathF.Abs(FirstWheelRadius() - radius), 0f, 0.0005f);
        Assert.Equal(snapshot, Loadout.ToJson());

        // 5 cart-replace-in-slot
        Open();
        // Both entries belong to the paint slot, so the second click replaces the first and the
        // count is 1, not 2.
        Session.Click(PaintEntry(2));
        Session.Click(PaintEntry(3));
        Assert.Equal(1, Session.Cart.Count);
        Assert.Equal(PaintEntry(3).entryId, Session.Cart.Get(DYVOT_CartSlot.Paint)!.entryId);

        // 6 upgrade-ladder-price
        Session.ClearCart();
        Session.Click(UpgradeEntry(DYVOT_UpgradeKind.Engine, 2));
        // The price covers the climb from level 0 to level 2, as the catalogue's ladder gives it
        // for that span.
        Assert.Equal(Catalogs.upgrades!.GetLadderPrice(DYVOT_UpgradeKind.Engine, 0, 2), Session.Cart.Get(DYVOT_CartSlot.UpgradeEngine)!.price);

        // 7 checkout-insufficient-rejects-whole
        Session.ClearCart();
        // Ten is too little for paint 8, so checkout has to refuse and leave the balance and the
        // loadout as they were.
        Wallet.SetBalance(10);
        Session.Click(PaintEntry(8));
        // Taken with the paint in the cart and compared after the cart is cleared, so the loadout
        // has to be the same before and after the refusal.
        snapshot = Loadout.ToJson();
        Assert.Equal(DYVOT_PurchaseResult.InsufficientFunds, Session.Checkout());
        Session.ClearCart();
        Assert.Equal(10, Wallet.Balance);
        Assert.Equal(snapshot, Loadout.ToJson());

        // 8 checkout-success-owns-and-persists
        Wallet.SetBalance(50000);
        var wheel = WheelEntry(1);
        Session.Click(wheel);
        Assert.Equal(DYVOT_PurchaseResult.Success, Session.Checkout());
        Assert.True(Ownership.IsOwnedGlobal(wheel.ownershipKey));
        Assert.Equal(wheel.indexPayload, Adapter.GetCurrentWheel());
        Assert.Equal(50000 - Economy.GetEffectivePrice(wheel.price), Wallet.Balance);
        // A new save system on the same key reads from the store, so this passes when checkout has
        // written the purchase, not merely changed it in memory.
        Assert.Contains(wheel.ownershipKey, new DYVOT_SaveSystem(new DYVOT_PreferencesBackend(DYVOT_PreferencesBackend.DefaultKey)).Data.globalOwned);

        // 9 equip-owned-free
        int balance = Wallet.Balance;
        // Entry 0 is the stock wheel, index -1. It goes on at the click: the cart stays empty and
        // the balance doesn't move.
        Session.Click(WheelEntry(0));
        Wait(0.1f);
        Assert.Equal((-1, 0, balance), (Adapter.GetCurrentWheel(), Session.Cart.Count, Wallet.Balance));

        // 10 hover-unhover-projection-stable
        snapshot = Loadout.ToJson();
        Session.Hover(PaintEntry(4));
        Wait(0.15f);
        Session.Unhover();
        Wait(0.15f);
        Assert.Equal(snapshot, Loadout.ToJson());

        // 21 custom-color-checkout
        Wallet.SetBalance(50000);
        Session.ClearCart();
        Runtime.RunFrames(1);
        var custom = new Color(0.2f, 0.9f, 0.45f, 1f);
        Session.Click(CustomColorEntry(custom));
        // The cart holds the custom colour under one fixed entry id, whatever the shade.
        Assert.Equal(DYVOT_PaintCatalog.CustomColorEntryId, Session.Cart.Get(DYVOT_CartSlot.Paint)!.entryId);
        Assert.Equal(DYVOT_PurchaseResult.Success, Session.Checkout());
        Wait(0.2f);
        var paint = Adapter.GetCurrentPaint();
        // Each colour channel may be off by less than 0.02; alpha isn't compared.
        Assert.True(MathF.Abs(paint.r - custom.r) < 0.02f && MathF.Abs(paint.g - custom.g) < 0.02f && MathF.Abs(paint.b - custom.b) < 0.02f);
        Assert.True(Ownership.IsOwnedGlobal(Catalogs.paint!.CustomColorOwnershipKey));
        // The ownership key stands for custom colour as such, not for one shade. With it owned,
        // another shade goes on at the click and nothing is left in the cart.
        Session.Click(CustomColorEntry(new Color(0.85f, 0.3f, 0.1f, 1f)));
        Wait(0.2f);
        Assert.Equal(0, Session.Cart.Count);
        Assert.InRange(Adapter.GetCurrentPaint().r, 0.83f, 0.87f);

        // 22 finish-commit-applies-and-persists
        Assert.True(Adapter.SupportsPaintFinish);
        var finish = FinishEntry(0);
        Session.Click(finish);
        var result = Session.Checkout();
        Wait(0.2f);
        // Free counts as well, so the step holds whether or not this finish costs anything.
        Assert.True(result is DYVOT_PurchaseResult.Success or DYVOT_PurchaseResult.Free);
        Assert.True(Adapter.TryGetAppliedFinish(out float m, out float s));
        Assert.InRange(MathF.Abs(m - finish.metallicPayload), 0f, 0.005f);
        Assert.InRange(MathF.Abs(s - finish.smoothnessPayload), 0f, 0.005f);
        Assert.Equal((true, finish.entryId), (Session.GetCommittedPaintFinish()!.active, Session.GetCommittedPaintFinish()!.finishId));
        var stored = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend(DYVOT_PreferencesBackend.DefaultKey)).Data;
        // Finishes are recorded per vehicle, so the stored record is matched by the session's
        // vehicle id, while wheel and custom colour were looked up as global ownership.
        Assert.Contains(stored.vehicleFinishes, r => r.vehicleId == Session.VehicleGuid && r.active);

        // 23 finish-stock-restores
        Session.Click(StockFinishEntry());
        Wait(0.2f);
        Adapter.TryGetAppliedFinish(out _, out s);
        // Stock means the car's factory smoothness, so the look has to return as well as the
        // record.
        Assert.InRange(MathF.Abs(s - Dyvo.Apps.Content.DemoCarLook.FactorySmoothness), 0f, 0.005f);
        // A missing record and an inactive one both count as no finish.
        Assert.False(Session.GetCommittedPaintFinish()?.active ?? false);

        Close();
        // What was bought stays: the wheel is the stock one again (owned wheel clicked), the custom colour and no finish.
        Assert.Equal(-1, Stored.wheel);
        Assert.InRange(Stored.paint.r, 0.83f, 0.87f);
        // Covers the whole visit: an error logged in any step fails the test here.
        Assert.Empty(Logs.Errors);
    }
}
