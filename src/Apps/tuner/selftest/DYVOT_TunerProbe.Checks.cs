/*
 * Runs the tuner's self-test as one coroutine against the live controller, vehicle and stored
 * data. Setup finds the controller and a car, keeps the player's data, then wipes progress and
 * loadout so the checks start from a known state. The checks drive the garage through Open, Close
 * and the session, yield so that frames or time can pass, and record results with Assert. They are
 * not independent: garage visits, cart, balance, ownership and upgrade levels carry over from one
 * to the next, so moving a check can change what later ones see.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Rendering;
using Color = Dyvo.Platform.Color;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The self-test's routine: the setup, then the checks in their fixed order.</summary>
public sealed partial class DYVOT_TunerProbe
{
    private const float RadiusTolerance = 0.0005f;
    private const float ColourTolerance = 0.02f;
    private const float FinishTolerance = 0.005f;
    /// <summary>
    /// Allowed gap in newton metres, since it is compared with the engine's maximumTorqueAsNM.
    /// </summary>
    private const float TorqueTolerance = 1f;
    private const float StatFillExpected = 0.4f;
    private const float SlowTimeScale = 0.02f;
    /// <summary>
    /// Compared with a squared distance, so 0.0001 stands for a movement of 0.01 units.
    /// </summary>
    private const float MovedSquared = 0.0001f;
    /// <summary>
    /// Seconds allowed beyond the theme's own fade-out before the music counts as still playing.
    /// </summary>
    private const float MusicStopGrace = 1.5f;
    private const int RichBalance = 50000;
    private const int PoorBalance = 10;
    /// <summary>
    /// Reported when there is no wheel entry to test; it differs from -1, which the stock wheel
    /// check expects as a real value.
    /// </summary>
    private const int NoLoadoutWheel = -99;

    /// <summary>
    /// The two colours differ by 0.65 in red, far beyond ColourTolerance, so the red channel alone
    /// tells which one is on the car.
    /// </summary>
    private static readonly Color FirstCustom = new(0.2f, 0.9f, 0.45f, 1f);
    private static readonly Color SecondCustom = new(0.85f, 0.3f, 0.1f, 1f);

    /// <summary>
    /// Both are set during setup, before the first check; the routine ends early when either cannot
    /// be found, so the helpers can use them without a null test.
    /// </summary>
    private DYVO_CarController vehicle = null!;
    private DYVO_Customizer customizer = null!;

    /// <summary>
    /// Read through the controller on each use, so a check does not hold on to a session or adapter
    /// from an earlier visit.
    /// </summary>
    private DYVOT_TunerSession? Session => controller?.Session;
    private DYVOT_CustomizerAdapter? Adapter => controller?.Adapter;
    private DYVOT_CatalogSet? Catalogs => controller?.Catalogs;
    private int Balance => controller?.Wallet?.Balance ?? 0;
    private int CartCount => Session?.Cart.Count ?? 0;

    private IEnumerator RunAllRoutine()
    {
        // Setup.
        controller = DYVOT_TunerController.Instance;
        // An early exit still records a failed check and goes through Finish and EndRun, so the
        // run ends in the same way as a complete one.
        if (controller is null)
        {
            Assert("setup-controller", false, "No DYVOT_TunerController in scene.");
            Finish();
            EndRun();
            yield break;
        }
        // A garage left open would have taken its snapshot before the test, so it is closed and
        // given a frame first.
        if (DYVOT_TunerController.IsActive) controller.CloseGarage();
        yield return null;
        var car = controller.explicitVehicle ?? SceneObject.FindObjectOfType<DYVO_CarController>();
        report.vehicle = car is not null ? car.SceneObject.Name : NoVehicle;
        if (car?.Customizer is not { } carCustomizer)
        {
            Assert("setup-vehicle", false, "No vehicle/customizer.");
            Finish();
            EndRun();
            yield break;
        }
        vehicle = car;
        customizer = carCustomizer;
        // Both must be kept before the next two calls, which wipe the progress and the loadout
        // that are to be given back later.
        restore.KeepSave(controller);
        restore.KeepLoadout(customizer);
        controller.ResetProgress();
        customizer.Delete();
        yield return new WaitForSeconds(0.5f);

        // 1
        bool control = vehicle.canControl, engine = vehicle.Engine?.engineRunning ?? false, damage = vehicle.Damage?.enabled ?? false;
        bool autoSave = customizer.autoSave;
        Open();
        yield return null;
        // While the garage is open the car must not be drivable and must not save itself, or
        // previews could reach the stored loadout.
        bool openedLocked = !vehicle.canControl && !customizer.autoSave;
        Close();
        yield return null;
        bool restored = vehicle.canControl == control && (vehicle.Engine is null || vehicle.Engine.engineRunning == engine)
            && (vehicle.Damage is null || vehicle.Damage.enabled == damage) && customizer.autoSave == autoSave;
        Assert("open-restores-snapshot", openedLocked && restored, "openedLocked=" + B(openedLocked) + " restored=" + B(restored));

        // 2
        string snapshot = Snapshot();
        float preRadius = FirstWheelRadius();
        Open();
        yield return null;
        var wheel1 = DYVOT_ProbeEntries.Wheel(Catalogs, 1);
        if (wheel1 is null) Assert("cart-holds-wheel", false, "No wheel catalog entry available.");
        else
        {
            Session?.Click(wheel1);
            yield return new WaitForSeconds(0.2f);
            Assert("cart-holds-wheel", CartCount == 1, "count=" + N(CartCount));
        }

        // 3, 4
        Close();
        yield return null;
        float postRadius = FirstWheelRadius();
        Assert("wheel-radius-roundtrip", MathF.Abs(postRadius - preRadius) < RadiusTolerance, "pre=" + F(preRadius) + " post=" + F(postRadius));
        Assert("revert-discard-matches-baseline", Snapshot() == snapshot, "");

        // 5
        Open();
        yield return null;
        var paint2 = DYVOT_ProbeEntries.Paint(Catalogs, 2);
        var paint3 = DYVOT_ProbeEntries.Paint(Catalogs, 3);
        if (paint2 is null || paint3 is null) Assert("cart-replace-in-slot", false, "Paint entries missing.");
        else
        {
            Session?.Click(paint2);
            Session?.Click(paint3);
            // Both paints go to the same slot, so the second must replace the first: one item in
            // the cart, and it is the later one. The catalog needs at least four paints for this.
            bool replaced = CartCount == 1 && Session?.Cart.Get(DYVOT_CartSlot.Paint)?.entryId == paint3.entryId;
            Assert("cart-replace-in-slot", replaced, "count=" + N(CartCount));
        }

        // 6
        Session?.ClearCart();
        Session?.Click(DYVOT_ProbeEntries.EngineLevel2());
        int price = Session?.Cart.Get(DYVOT_CartSlot.UpgradeEngine)?.price ?? -1;
        int expected = Catalogs?.upgrades?.GetLadderPrice(DYVOT_UpgradeKind.Engine, 0, 2) ?? -1;
        // Both prices fall back to -1 when something is missing, so the entry's presence is tested
        // too; otherwise -1 == -1 would pass. The candidate comes in with price 1, so a match
        // shows that the session put in the ladder price.
        Assert("upgrade-ladder-price", Session?.Cart.Get(DYVOT_CartSlot.UpgradeEngine) is not null && price == expected,
            "price=" + N(price) + " expected=" + N(expected));

        // 7
        Session?.ClearCart();
        // With a balance of 10, the paint at position 8 must cost more than that for the checkout
        // to be refused.
        controller.Wallet?.SetBalance(PoorBalance);
        var paint8 = DYVOT_ProbeEntries.Paint(Catalogs, 8);
        if (paint8 is null) Assert("checkout-insufficient-rejects-whole", false, "No expensive paint entry.");
        else
        {
            Session?.Click(paint8);
            // Taken with the paint staged and compared after the cart is cleared, so the refused
            // purchase must leave both the recorded loadout and the balance as they were.
            snapshot = Snapshot();
            var result = Checkout();
            Session?.ClearCart();
            Assert("checkout-insufficient-rejects-whole", result == DYVOT_PurchaseResult.InsufficientFunds && Balance == PoorBalance && Snapshot() == snapshot,
                "result=" + result + " balance=" + N(Balance));
        }

        // 8
        controller.Wallet?.SetBalance(RichBalance);
        if (wheel1 is null) Assert("checkout-success-owns-and-persists", false, "No wheel entry.");
        else
        {
            var wheel = DYVOT_ProbeEntries.Wheel(Catalogs, 1)!;
            Session?.Click(wheel);
            var result = Checkout();
            bool owned = controller.Ownership?.IsOwnedGlobal(wheel.ownershipKey) ?? false;
            bool applied = Adapter?.GetCurrentWheel() == wheel.indexPayload;
            // The expected charge uses the checkout's effective price, as that may differ from the
            // price on the entry.
            bool charged = Balance == RichBalance - (controller.Checkout?.EffectivePrice(wheel.price) ?? wheel.price);
            // Reads the stored record anew, so ownership that exists only in the controller's
            // memory does not count as persisted.
            bool persisted = FreshSave().globalOwned.Contains(wheel.ownershipKey);
            Assert("checkout-success-owns-and-persists", result == DYVOT_PurchaseResult.Success && owned && applied && charged && persisted,
                "result=" + result + " owned=" + B(owned) + " applied=" + B(applied) + " charged=" + B(charged) + " persisted=" + B(persisted));
        }

        // 9
        var wheel0 = DYVOT_ProbeEntries.Wheel(Catalogs, 0);
        // Position 0 must be the stock wheel, which the adapter reports as -1. The car wears the
        // wheel bought in the previous check, so the click has something to change, and it must do
        // so without cart or charge.
        if (wheel0 is null) Assert("equip-owned-free", false, "No stock entry.");
        else
        {
            int before = Balance;
            Session?.Click(wheel0);
            yield return new WaitForSeconds(0.1f);
            bool equipped = Adapter?.GetCurrentWheel() == -1;
            Assert("equip-owned-free", equipped && CartCount == 0 && Balance == before,
                "equipped=" + B(equipped) + " charge=" + N(before - Balance) + " cart=" + N(CartCount));
        }

        // 10
        var paint4 = DYVOT_ProbeEntries.Paint(Catalogs, 4);
        if (paint4 is null) Assert("hover-unhover-projection-stable", false, "No paint entry.");
        else
        {
            // Compares the recorded loadout around a hover; the pauses let the preview go on and
            // come off again.
            snapshot = Snapshot();
            Session?.Hover(paint4);
            yield return new WaitForSeconds(0.15f);
            Session?.Unhover();
            yield return new WaitForSeconds(0.15f);
            Assert("hover-unhover-projection-stable", Snapshot() == snapshot, "");
        }

        // 11
        bool takeover = DYVOT_CameraDirector.ActiveDirector?.GarageCamera is not null;
        int listeners = EnabledListeners();
        Close();
        yield return null;
        bool released = DYVOT_CameraDirector.ActiveDirector is null && Camera.main is not null;
        Assert("camera-takeover-release", takeover && listeners == 1 && released,
            "takeover=" + B(takeover) + " listeners=" + N(listeners) + " released=" + B(released));

        // 12
        Open();
        yield return null;
        float beforeBuy = FirstWheelRadius();
        controller.Wallet?.SetBalance(RichBalance);
        var wheel2 = DYVOT_ProbeEntries.Wheel(Catalogs, 2);
        bool committed = false;
        if (wheel2 is not null)
        {
            Session?.Click(wheel2);
            yield return new WaitForSeconds(0.2f);
            // An empty cart after the click means the wheel went on at once, which counts as
            // committed. Checkout runs only when something is left in the cart.
            committed = CartCount == 0 || Checkout() == DYVOT_PurchaseResult.Success;
        }
        yield return new WaitForSeconds(0.2f);
        float afterBuy = FirstWheelRadius();
        Close();
        yield return null;
        float afterClose = FirstWheelRadius();
        int loadoutWheel = wheel2 is null ? NoLoadoutWheel : customizer.GetLoadout().wheel;
        // What counts is that closing keeps the bought wheel, both in its radius and in the
        // loadout. Whether the purchase changed the radius is only reported, since two wheels may
        // be equally large.
        Assert("wheel-commit-survives-close",
            wheel2 is not null && committed && MathF.Abs(afterClose - afterBuy) < RadiusTolerance && loadoutWheel == wheel2.indexPayload,
            "committed=" + B(committed) + " beforeBuy=" + F(beforeBuy) + " afterBuy=" + F(afterBuy) + " afterClose=" + F(afterClose) +
            " loadoutWheel=" + N(loadoutWheel) + " radiusChangedOnBuy=" + B(MathF.Abs(afterBuy - beforeBuy) > RadiusTolerance));

        // 13
        var audio = SceneObject.FindObjectsOfType<DYVOT_UIAudio>(true).FirstOrDefault(a => a.garageTheme is not null);
        // A scene without the theme skips this check instead of failing it.
        if (audio is null) Log.Info(LogPrefix + "No DYVOT_UIAudio (or no theme clip) in scene \u2014 audio assertion skipped.");
        else
        {
            Open();
            yield return null;
            // A second frame, because the audio component may bind only in its own frame update.
            yield return null;
            bool playing = audio.musicSource is { isPlaying: true };
            Close();
            // The deadline runs in real time: with a fade-out of 0.5 s the music gets 2 s. The
            // loop leaves as soon as the source stops, and the deadline keeps a stuck theme from
            // hanging the run.
            float until = Time.RealSinceStart + audio.musicFadeOut + MusicStopGrace;
            while (audio.musicSource is { isPlaying: true } && Time.RealSinceStart < until) yield return null;
            bool stopped = audio.musicSource is not { isPlaying: true };
            Assert("audio-music-follows-garage", playing && stopped, "openPlaying=" + B(playing) + " stopped=" + B(stopped));
        }

        // 14
        controller.SetEconomyEnabled(false);
        Open();
        yield return null;
        var paint5 = DYVOT_ProbeEntries.Paint(Catalogs, 5);
        if (paint5 is null) Assert("economy-off-all-free", false, "No paint entry.");
        else
        {
            int before = Balance;
            Session?.Click(paint5);
            yield return new WaitForSeconds(0.1f);
            Assert("economy-off-all-free", CartCount == 0 && Balance == before, "cart=" + N(CartCount));
        }

        // 15
        controller.SetEconomyEnabled(true);
        float keptScale = Time.TimeScale;
        // Slows the game to a fiftieth while the category change moves the camera; only motion on
        // real time gets anywhere.
        Time.TimeScale = SlowTimeScale;
        Session?.SetCategory(DYVOT_Category.Spoiler);
        var from = GarageCameraPosition();
        // Must wait in real time: 1.2 s of game time at scale 0.02 would take a minute.
        yield return new WaitForSecondsRealtime(1.2f);
        var to = GarageCameraPosition();
        // Put back before the result is recorded, so the later waits in game time run at their
        // normal length.
        Time.TimeScale = keptScale;
        float moved = Vector3.Distance(from, to);
        Assert("timescale-002-ui-animates", Vector3.DistanceSquared(from, to) > MovedSquared, "moved=" + F(moved));

        // 16
        Close();
        yield return null;
        Open();
        yield return null;
        bool statsMatch = true;
        string statNote = "";
        // Goes from stock, level 0, up to and including the top level, and stops at the first
        // mismatch so that the note names that level.
        for (int level = 0; level <= DYVOT_UpgradeCatalog.LevelCount; level++)
        {
            // The prediction is read before the level is committed; the engine then gets a frame
            // to take the upgrade before its live torque is compared.
            float predicted = Adapter?.GetStatAtLevel(DYVOT_UpgradeKind.Engine, level) ?? 0f;
            if (predicted <= 0f)
            {
                statsMatch = false;
                statNote = "no engine upgrade leaf";
                break;
            }
            Adapter!.CommitUpgrade(DYVOT_UpgradeKind.Engine, level);
            yield return null;
            float live = vehicle.Engine?.maximumTorqueAsNM ?? 0f;
            if (MathF.Abs(live - predicted) <= TorqueTolerance) continue;
            statsMatch = false;
            statNote = "level " + N(level) + " predicted=" + F(predicted) + " live=" + F(live);
            break;
        }
        Assert("stat-math-matches-dyvo", statsMatch, statNote);

        // 17
        Adapter?.CommitUpgrade(DYVOT_UpgradeKind.Engine, 0);
        yield return null;
        Adapter?.CommitUpgrade(DYVOT_UpgradeKind.Engine, 0);
        Adapter?.CommitUpgrade(DYVOT_UpgradeKind.Brake, 0);
        yield return null;
        // Previews the top engine level, then commits only the brake. The loadout must still say
        // engine 0; any other level means the commit stored the preview along with it.
        Adapter?.PreviewUpgrade(DYVOT_UpgradeKind.Engine, DYVOT_UpgradeCatalog.LevelCount);
        Adapter?.CommitUpgrade(DYVOT_UpgradeKind.Brake, 1);
        yield return null;
        int engineLevel = customizer.GetLoadout().engineLevel;
        Assert("commit-does-not-bake-previews", engineLevel == 0, "engineLevelInLoadout=" + N(engineLevel) + " (expected 0)");
        // Takes the brake back and projects the cart again, so the engine preview does not stay on
        // the car for the next checks.
        Adapter?.CommitUpgrade(DYVOT_UpgradeKind.Brake, 0);
        Session?.ProjectCartOntoVehicle();
        yield return null;

        // 18
        var statPanel = SceneObject.FindObjectsOfType<DYVOT_StatPanel>(true).FirstOrDefault();
        if (statPanel is null) Assert("stat-bar-follows-cart", false, "no DYVOT_StatPanel in scene");
        else
        {
            Session?.ClearCart();
            yield return null;
            Session?.SetCategory(DYVOT_Category.Engine);
            Session?.Click(DYVOT_ProbeEntries.EngineLevel2());
            yield return null;
            statPanel.Refresh();
            yield return null;
            // Real time for the bar to ease to its new length; reading it at once could catch it
            // on the way.
            yield return new WaitForSecondsRealtime(1f);
            var engineRow = statPanel.rows.LastOrDefault(r => r is { kind: DYVOT_UpgradeKind.Engine, solidFill: not null });
            float fill = engineRow?.solidFill?.fillAmount ?? 0f;
            // Level 2 of 5 is 2 / 5 = 0.4 of the bar. The upgrade is only staged, so the bar has
            // to follow the cart and not the committed level.
            Assert("stat-bar-follows-cart", engineRow is not null && MathF.Abs(fill - 0.4f) <= 0.01f, "fill=" + F(fill) + " (expected 0.40 for staged level 2 of 5)");
        }
        Session?.ClearCart();
        yield return null;

        // 19
        var infoPanel = SceneObject.FindObjectsOfType<DYVOT_TunerUI>(true).Select(u => u.infoPanel).FirstOrDefault(p => p is not null);
        if (infoPanel is null) Assert("info-panel-first-show", false, "no DYVOT_InfoPanel in scene");
        else
        {
            // Cleared first so that Show starts from an empty panel; its root must still be active
            // a frame later.
            infoPanel.Clear();
            yield return null;
            infoPanel.Show("PROBE", "first show must stick");
            yield return null;
            bool shown = infoPanel.panelRoot is { ActiveSelf: true };
            Assert("info-panel-first-show", shown, "activeSelf=" + B(shown));
            infoPanel.Clear();
        }

        // 20
        Session?.ClearCart();
        yield return null;
        // During the review the cart is locked, so neither hover nor click may change its count. A
        // missing wheel fails the check, as nothing would have been tried.
        Session?.EnterCheckoutReview();
        yield return null;
        int cartBefore = CartCount;
        var lockedWheel = DYVOT_ProbeEntries.Wheel(Catalogs, 1);
        Session?.Hover(lockedWheel);
        Session?.Click(lockedWheel);
        yield return null;
        Assert("cart-lock-blocks-mutation", CartCount == cartBefore && lockedWheel is not null, "before=" + N(cartBefore) + " after=" + N(CartCount));
        // Unlocks the cart again; the checks below stage items of their own.
        Session?.LeaveCheckoutReview();
        yield return null;

        // 21
        controller.Wallet?.SetBalance(RichBalance);
        Session?.ClearCart();
        yield return null;
        var paintCatalog = Catalogs?.paint;
        // Needs a custom colour that is switched on and costs something, since the check first
        // stages it and then pays for it.
        if (paintCatalog is not { enableCustomColor: true, customColorPrice: > 0 }) Assert("custom-color-checkout", false, "Custom color not authored on the paint catalog.");
        else
        {
            Session?.Click(DYVOT_ProbeEntries.CustomColor(Catalogs, FirstCustom));
            bool staged = Session?.Cart.Get(DYVOT_CartSlot.Paint)?.entryId == DYVOT_PaintCatalog.CustomColorEntryId;
            var result = Checkout();
            yield return new WaitForSeconds(0.2f);
            bool applied = Near(Adapter?.GetCurrentPaint(), FirstCustom);
            bool owned = controller.Ownership?.IsOwnedGlobal(paintCatalog.CustomColorOwnershipKey) ?? false;
            Session?.Click(DYVOT_ProbeEntries.CustomColor(Catalogs, SecondCustom));
            yield return new WaitForSeconds(0.2f);
            // Ownership covers custom colour as such, not one shade: after the first purchase a
            // second colour must go on at once, without passing through the cart.
            bool instant = CartCount == 0 && Adapter is not null && MathF.Abs(Adapter.GetCurrentPaint().r - SecondCustom.r) < ColourTolerance;
            Assert("custom-color-checkout", staged && result == DYVOT_PurchaseResult.Success && applied && owned && instant,
                "staged=" + B(staged) + " result=" + result + " applied=" + B(applied) + " owned=" + B(owned) + " instant=" + B(instant));
        }

        // 22, 23
        var finish = DYVOT_ProbeEntries.Finish(Catalogs, 0);
        if (finish is null || Adapter is not { SupportsPaintFinish: true })
        {
            // Both checks are recorded as failed, so the report names the stock restore too
            // although it was not tried.
            Assert("finish-commit-applies-and-persists", false, "No finishes authored or vehicle lacks finish-capable body materials.");
            Assert("finish-stock-restores", false, "Skipped with the finish commit test.");
            Close();
            yield return null;
        }
        else
        {
            Session?.Click(finish);
            var result = Checkout();
            yield return new WaitForSeconds(0.2f);
            bool material = Adapter.TryGetAppliedFinish(out float m, out float s)
                && MathF.Abs(m - finish.metallicPayload) < FinishTolerance && MathF.Abs(s - finish.smoothnessPayload) < FinishTolerance;
            bool record = Session?.GetCommittedPaintFinish() is { active: true } committedFinish && committedFinish.finishId == finish.entryId;
            string guid = Session?.VehicleGuid ?? "";
            // Looks for an active finish under this vehicle's id in a freshly loaded record, which
            // shows that it was stored and not just held by the session.
            bool persisted = FreshSave().vehicleFinishes.Any(r => r is not null && r.vehicleId == guid && r.active);
            Assert("finish-commit-applies-and-persists", material && (result is DYVOT_PurchaseResult.Success or DYVOT_PurchaseResult.Free) && record && persisted,
                "result=" + result + " material=" + B(material) + " record=" + B(record) + " persisted=" + B(persisted));

            Session?.Click(DYVOT_ProbeEntries.StockFinish());
            yield return new WaitForSeconds(0.2f);
            float authored = AuthoredSmoothness();
            // A negative authored value means no paint material offered a smoothness to compare
            // with; then it is enough that the finish can be read.
            bool back = Adapter.TryGetAppliedFinish(out _, out float smooth) && (authored < 0f || MathF.Abs(smooth - authored) < FinishTolerance);
            // No record and an inactive record both count as cleared.
            bool cleared = !(Session?.GetCommittedPaintFinish()?.active ?? false);
            Assert("finish-stock-restores", back && cleared, "restored=" + B(back) + " (authored=" + F(authored) + ") recordCleared=" + B(cleared));
        }

        // 24
        Close();
        yield return null;
        var flags = (controller.registerAsPlayerAfterExit, controller.startEngineAfterExit, controller.enableInputsAfterExit);
        // All three are switched on for this check only; the kept values go back right after it.
        controller.registerAsPlayerAfterExit = controller.startEngineAfterExit = controller.enableInputsAfterExit = true;
        // Control and engine are switched off before opening, so merely restoring the opening
        // state would leave them off. Finding them on after closing shows that the flags did it.
        DYVO.SetControl(vehicle, false);
        DYVO.SetEngine(vehicle, false);
        yield return null;
        Open();
        yield return null;
        Close();
        yield return new WaitForSeconds(0.3f);
        bool canControl = vehicle.canControl, engineOn = vehicle.Engine?.engineRunning ?? false;
        bool registered = SceneObject.FindObjectOfType<DYVO_SceneManager>()?.activePlayerVehicle == vehicle;
        Assert("post-exit-overrides", canControl && engineOn && registered,
            "canControl=" + B(canControl) + " engine=" + B(engineOn) + " registered=" + B(registered));
        (controller.registerAsPlayerAfterExit, controller.startEngineAfterExit, controller.enableInputsAfterExit) = flags;

        // 25
        var ui = SceneObject.FindObjectsOfType<DYVOT_TunerUI>(true).FirstOrDefault(u => u.contentRoot is not null);
        if (ui is null) Assert("ui-close-fade-deactivates", false, "no DYVOT_TunerUI/contentRoot in scene");
        else
        {
            Open();
            yield return null;
            Close();
            // Real time for the closing fade, after which the content must be inactive and not
            // just invisible.
            yield return new WaitForSecondsRealtime(0.5f);
            Assert("ui-close-fade-deactivates", !ui.contentRoot!.ActiveSelf, "contentRoot.activeSelf=" + B(ui.contentRoot.ActiveSelf) + " after 0.5s");
        }

        Finish();
        EndRun();
    }

    private void Open() => controller?.OpenGarage(vehicle);

    private void Close() => controller?.CloseGarage();

    /// <summary>
    /// Without a session the result is Invalid, so a check that expects a purchase fails instead of
    /// throwing.
    /// </summary>
    private DYVOT_PurchaseResult Checkout() => Session?.Checkout() ?? DYVOT_PurchaseResult.Invalid;

    /// <summary>
    /// The loadout as text, so two states of the car can be compared with one string comparison.
    /// </summary>
    private string Snapshot() => customizer.GetLoadout().ToJson();

    /// <summary>
    /// The radius of the first wheel that has a physics wheel, or -1 when none has.
    /// </summary>
    private float FirstWheelRadius()
    {
        foreach (var wheel in vehicle.AllWheelColliders)
            if (wheel?.PhysicsWheel is { } physics) return physics.radius;
        return -1f;
    }

    /// <summary>
    /// Smoothness from the first live paint material that has a smoothness or, failing that, a
    /// glossiness property. It gives -1 when there is none, which the caller reads as nothing to
    /// compare.
    /// </summary>
    private float AuthoredSmoothness()
    {
        if (customizer.PaintManager?.paints is not { } painters) return -1f;
        foreach (var painter in painters)
        {
            if (!IsAlive(painter) || painter!.paintMaterial is not { } m) continue;
            if (m.HasProperty(DYVOT_CustomizerAdapter.SmoothnessProperty)) return m.GetFloat(DYVOT_CustomizerAdapter.SmoothnessProperty);
            if (m.HasProperty(DYVOT_CustomizerAdapter.GlossinessProperty)) return m.GetFloat(DYVOT_CustomizerAdapter.GlossinessProperty);
        }
        return -1f;
    }

    /// <summary>
    /// Builds a separate save system on the default key, so what it returns comes from storage and
    /// not from the controller's own copy.
    /// </summary>
    private static DYVOT_SaveData FreshSave() => new DYVOT_SaveSystem(new DYVOT_PreferencesBackend(DYVOT_PreferencesBackend.DefaultKey)).Data;

    private static int EnabledListeners() => SceneObject.FindObjectsOfType<AudioListener>().Count(l => l.IsActiveAndEnabled);

    /// <summary>
    /// Without a garage camera both readings are zero, so the measured movement is 0 and the time
    /// scale check fails.
    /// </summary>
    private static Vector3 GarageCameraPosition() => DYVOT_CameraDirector.ActiveDirector?.GarageCamera?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// A missing colour is never near; alpha is left out of the comparison.
    /// </summary>
    private static bool Near(Color? shown, Color wanted) => shown is { } c
        && MathF.Abs(c.r - wanted.r) < ColourTolerance && MathF.Abs(c.g - wanted.g) < ColourTolerance && MathF.Abs(c.b - wanted.b) < ColourTolerance;
}
