/*
 * Runs the tuner controller in a complete shop scene and checks what opening the garage takes
 * over, what closing it gives back, and how a visit copes with key presses, a destroyed car and
 * missing data. TunerShopTest builds the scene on a scripted input device and offers Open, Close
 * and Tap, which run frames after acting so that per-frame work is done before a test reads the
 * result. ControllerTests compares the state before, during and after a visit, largely through the
 * Snapshot tuple and the static IsActive, Instance and ActiveDirector. The settings asset is
 * shared between tests, so a test that changes it has to see it restored.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>
/// The tuner shop scene with scripted devices, its garage closed at start: the demo car with its player
/// camera, driving display and touch controls, and the controller that opens the garage on it.
/// </summary>
public abstract class TunerShopTest : RuntimeTest
{
    /// <summary>
    /// A fixed frame length keeps runs repeatable: 60 frames always stand for one second.
    /// </summary>
    protected const float Step = 1f / 60f;
    protected readonly TestDeviceBackend Device;
    protected TunerShopScene.Parts Shop;
    private readonly bool hideWhileOpen;

    protected TunerShopTest()
    {
        // The scripted devices go in before the scene is built, so its first frames already read
        // them.
        Device = InputDevices.Of(Runtime).UseTestBackend();
        Shop = TunerShopScene.Build(openOnStart: false);
        // Read after the scene is built, because Instance is used without a null check and has to
        // be available by then.
        hideWhileOpen = DYVOT_Settings.Instance!.hideDYVOHudWhileOpen;
        Runtime.RunFrames(3, Step);
    }

    public override void Dispose()
    {
        // The settings asset outlives the runtime: leave it as the next test expects it.
        if (DYVOT_Settings.Instance is { } settings) settings.hideDYVOHudWhileOpen = hideWhileOpen;
        // The base comes last, so the settings are looked up while the runtime still exists.
        base.Dispose();
    }

    protected DYVOT_TunerController Controller => Shop.Controller;
    protected DYVO_CarController Car => Shop.Car.Controller;
    protected SceneObject Rig => Shop.Camera.SceneObject;
    protected SceneObject Display => Shop.Hud.Dashboard.SceneObject;

    /// <summary>
    /// Tests expect exactly one: none would leave the scene silent, and two would mean that the
    /// garage and player cameras both listen.
    /// </summary>
    protected static int EnabledListeners() => SceneObject.FindObjectsOfType<AudioListener>().Count(l => l.IsActiveAndEnabled);

    protected void Open()
    {
        Controller.OpenGarage(Car);
        Runtime.RunFrames(1, Step);
    }

    protected void Close()
    {
        Controller.CloseGarage();
        Runtime.RunFrames(1, Step);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the key is seen going down and then up.
    /// Without the second frame, another tap of the same key could look like one long press.
    /// </summary>
    protected void Tap(Key key)
    {
        Device.Press(key);
        Runtime.RunFrames(1, Step);
        Device.Release(key);
        Runtime.RunFrames(1, Step);
    }
}

public class ControllerTests : TunerShopTest
{
    /// <summary>
    /// Gathers the state a visit takes over. Tuples compare by value, so one assertion covers all
    /// eleven flags. It reads the first additional root, so the scene must supply at least one;
    /// roots a test adds at the end do not shift it.
    /// </summary>
    private (bool Control, bool Engine, bool Damage, bool Mechanics, bool AutoSave, bool Rig, bool Display, bool Dashboard, bool Touch, bool Mobile, bool TopBar) Snapshot() =>
        (Car.canControl, Car.Engine!.engineRunning, Car.Damage!.enabled, Car.DamageMechanics!.enabled, Car.Customizer!.autoSave, Rig.ActiveSelf,
            Display.ActiveSelf, Shop.Hud.Dashboard.dashboard!.ActiveSelf, Shop.Touch.Container.SceneObject.ActiveSelf,
            DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled, Controller.additionalHudRootsToHide[0]!.ActiveSelf);

    [Fact]
    public void Opening_takes_the_car_and_the_views_and_closing_gives_each_back_as_it_was()
    {
        // The touch controls are on and their container shown; an extra root already hidden must stay hidden.
        DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled = true;
        var alreadyHidden = new SceneObject("Already Hidden");
        alreadyHidden.SetActive(false);
        Controller.additionalHudRootsToHide.Add(alreadyHidden);
        Runtime.RunFrames(2, Step);
        var before = Snapshot();
        // These flags must start out true, otherwise finding them false during the visit would
        // prove nothing.
        Assert.True(before.Control && before.Engine && before.Damage && before.Mechanics && before.AutoSave && before.Rig && before.Display && before.Mobile);
        var journal = new List<string>();
        Controller.OnVehicleBound += v => journal.Add("bound " + v.SceneObject.Name);
        Controller.OnGarageOpened += () => journal.Add("opened");
        Controller.OnGarageClosed += () => journal.Add("closed");

        Open();
        Assert.True(DYVOT_TunerController.IsActive);
        // The vehicle is bound before the opening is announced, so a listener to OnGarageOpened
        // can rely on a bound car.
        Assert.Equal(new[] { "bound " + Car.SceneObject.Name, "opened" }, journal);
        var open = Snapshot();
        Assert.Equal((false, false, false, false, false, false, false, false, false, false, false), open);
        Assert.False(alreadyHidden.ActiveSelf);
        // The garage camera alone renders to the screen and hears the scene.
        var director = DYVOT_CameraDirector.ActiveDirector;
        Assert.NotNull(director?.GarageCamera);
        Assert.Same(director!.GarageCamera, Camera.main);
        Assert.Equal(1, EnabledListeners());
        Assert.Same(director.GarageCamera!.GetComponent<AudioListener>(), AudioMixerModule.For(Runtime).ActiveListener);
        // It took the player camera's settings.
        var player = Shop.Camera.actualCamera!;
        Assert.Equal((player.nearClipPlane, player.farClipPlane, player.clearColor), (director.GarageCamera.nearClipPlane, director.GarageCamera.farClipPlane, director.GarageCamera.clearColor));

        // Opening again while open changes nothing.
        Controller.OpenGarage(Car);
        // Still the two entries from the first opening: neither event was raised again.
        Assert.Equal(2, journal.Count);

        Close();
        Assert.False(DYVOT_TunerController.IsActive);
        Assert.Equal("closed", journal[^1]);
        Assert.Equal(before, Snapshot());
        // Closing must reactivate just the roots that the opening itself hid. Switching on the
        // whole list would reveal this one, which was hidden beforehand.
        Assert.False(alreadyHidden.ActiveSelf);
        Assert.Null(DYVOT_CameraDirector.ActiveDirector);
        Assert.Same(Shop.Camera.actualCamera, Camera.main);
        // The player camera must still follow the same car, although its rig was inactive during
        // the visit.
        Assert.Same(Car, Shop.Camera.TargetVehicle);
        Assert.Equal(1, EnabledListeners());
        // The director the controller made went with the visit.
        Assert.Null(SceneObject.FindObjectOfType<DYVOT_CameraDirector>(includeInactive: true));
    }

    [Fact]
    public void With_hiding_off_nothing_is_hidden_but_the_player_camera_and_display_still_go_off()
    {
        // The flag governs the dashboard, the additional roots and the touch setting. The player
        // camera rig and the display object go off regardless of it.
        DYVOT_Settings.Instance!.hideDYVOHudWhileOpen = false;
        DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled = true;
        Open();
        Assert.True(Shop.Hud.Dashboard.dashboard!.ActiveSelf);
        Assert.True(Controller.additionalHudRootsToHide[0]!.ActiveSelf);
        Assert.True(DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled);
        // With nothing recorded as hidden, closing has no root to show again.
        Assert.Empty(Controller.hiddenHudRoots);
        Assert.False(Rig.ActiveSelf);
        Assert.False(Display.ActiveSelf);
        Close();
        Assert.True(Rig.ActiveSelf && Display.ActiveSelf);
    }

    [Fact]
    public void At_close_the_displays_own_event_system_gives_way_to_one_outside_it()
    {
        var outside = Dyvo.Platform.Interface.EventSystem.current!;
        Assert.False(outside.Transform.IsChildOf(Display.Transform));
        // Placed under the display, this event system goes inactive with it during the visit and
        // would return as a second active one beside the outside one at close.
        var inside = new SceneObject("Display Events", Display.Transform).AddComponent<Dyvo.Platform.Interface.EventSystem>();
        Runtime.RunFrames(1, Step);
        Open();
        Close();
        Assert.False(inside.enabled);
        Assert.True(outside.enabled);

        // With none outside, the display keeps its own.
        inside.enabled = true;
        outside.enabled = false;
        Open();
        Close();
        Assert.True(inside.enabled);
    }

    [Fact]
    public void The_garage_follows_a_destroyed_vehicle_out_and_hands_the_views_back()
    {
        Open();
        // CloseGarage is not called here: the controller has to notice the lost car by itself
        // while frames run.
        SceneObject.Destroy(Shop.Car.Root);
        Runtime.RunFrames(2, Step);
        Assert.False(DYVOT_TunerController.IsActive);
        Assert.Equal(DYVOT_TunerSession.State.Closed, Controller.Session!.CurrentState);
        // Single also proves that the warning is not repeated on the second frame.
        Assert.Single(Logs.Warnings, w => w == "[DYVO Tuner] The garage vehicle was destroyed mid-session — closing.");
        Assert.True(Rig.ActiveSelf && Display.ActiveSelf && Shop.Hud.Dashboard.dashboard!.ActiveSelf);
        Assert.Null(DYVOT_CameraDirector.ActiveDirector);
        // The garage camera is gone with its director, so another camera has to serve as the main
        // one even though its car no longer exists.
        Assert.NotNull(Camera.main);
        Assert.Equal(1, EnabledListeners());
    }

    [Fact]
    public void The_car_is_held_while_the_garage_is_open_and_the_post_exit_switches_hand_it_over()
    {
        Open();
        // Something gives control back behind the shop's back: the next frame takes it again.
        DYVO.SetControl(Car, true);
        DYVO.SetEngine(Car, true);
        Runtime.RunFrames(1, Step);
        Assert.False(Car.canControl);
        Assert.False(Car.Engine!.engineRunning);
        Close();

        // Control and engine are off before this visit. Merely restoring the earlier state would
        // leave them off, so finding them on afterwards shows that the exit switches take
        // precedence.
        DYVO.SetControl(Car, false);
        DYVO.SetEngine(Car, false);
        Controller.enableInputsAfterExit = Controller.startEngineAfterExit = Controller.registerAsPlayerAfterExit = true;
        // Removes the car as the player's vehicle first, so that the last assertion depends on the
        // registration at exit.
        DYVO_SceneManager.Instance.DeRegisterPlayer();
        Open();
        Close();
        Assert.True(Car.canControl);
        Assert.True(Car.Engine.engineRunning);
        Assert.Same(Car, DYVO_SceneManager.Instance.activePlayerVehicle);
    }

    [Fact]
    public void The_hotkey_opens_and_closes_once_a_press_and_waits_while_a_text_field_has_focus()
    {
        // The first tap opens, and the press that follows closes on its first frame. A toggle on
        // the held state would flip the garage again during the five extra frames.
        Tap(Key.T);
        Assert.True(DYVOT_TunerController.IsActive);
        // Held down, the key does not toggle again.
        Device.Press(Key.T);
        Runtime.RunFrames(1, Step);
        Assert.False(DYVOT_TunerController.IsActive);
        Runtime.RunFrames(5, Step);
        Assert.False(DYVOT_TunerController.IsActive);
        Device.Release(Key.T);
        Runtime.RunFrames(1, Step);

        // The probe stands in for a focused text field. It is static, so it is cleared again
        // before the last tap.
        DYVO_InputManager.TextEntryFocusProbe = () => true;
        Tap(Key.T);
        Assert.False(DYVOT_TunerController.IsActive);
        DYVO_InputManager.TextEntryFocusProbe = null;
        // This tap opens the garage, so the one made under focus was dropped and not kept for
        // later.
        Tap(Key.T);
        Assert.True(DYVOT_TunerController.IsActive);
    }

    [Fact]
    public void The_operations_for_the_screens_do_what_they_say_and_no_more()
    {
        var journal = new List<string>();
        Controller.Wallet!.OnBalanceChanged += () => journal.Add("balance");
        Controller.Ownership!.OnOwnershipChanged += () => journal.Add("ownership");
        // Reads the raw stored text, so the comparisons concern what was written and not the
        // objects in memory.
        string Stored() => Preferences.GetString(DYVOT_PreferencesBackend.DefaultKey);

        // The economy switch tells the screens, balance first, and is not stored.
        string stored = Stored();
        Controller.SetEconomyEnabled(false);
        Assert.Equal(new[] { "balance", "ownership" }, journal);
        Assert.False(Controller.Checkout!.EconomyEnabled);
        Assert.Equal(stored, Stored());
        Controller.SetEconomyEnabled(true);
        Assert.True(Controller.Checkout.EconomyEnabled);

        // Adding nothing still saves the record.
        Preferences.DeleteKey(DYVOT_PreferencesBackend.DefaultKey);
        Controller.AddCurrency(0);
        Assert.Equal(stored, Stored());
        Controller.AddCurrency(500);
        // A new save system reads the balance back from storage, which shows that the 500 was
        // persisted as well as added.
        Assert.Equal(DYVOT_EconomyConfig.DefaultStartingBalance + 500, new DYVOT_SaveSystem(new DYVOT_PreferencesBackend()).Data.balance);

        // A reset to stock needs an open visit.
        var paint = new Color(0.1f, 0.2f, 0.9f, 1f);
        // The paint is a mark on the car: it must survive the reset made while the garage is
        // closed and disappear with the one made during a visit.
        Car.Customizer!.PaintManager!.Paint(paint);
        Controller.ResetVehicleToStock();
        Assert.Equal(paint, Car.Customizer.GetLoadout().paint);
        Open();
        Controller.ResetVehicleToStock();
        Assert.NotEqual(paint, Car.Customizer.GetLoadout().paint);
        Close();

        journal.Clear();
        // Resetting raises each event once, balance first, and returns the balance to the starting
        // amount, dropping the 500 added above.
        Controller.ResetProgress();
        Assert.Equal(new[] { "balance", "ownership" }, journal);
        Assert.Equal(DYVOT_EconomyConfig.DefaultStartingBalance, Controller.Wallet.Balance);
    }

    [Fact]
    public void An_opening_without_a_vehicle_or_a_customizer_changes_nothing_and_one_without_catalogs_opens_empty()
    {
        Controller.OpenGarage(null);
        Assert.Single(Logs.Warnings, w => w == "[DYVO Tuner] No vehicle found to open the garage on.");

        // A vehicle the shop cannot change: the session refuses, and only the identity it was given stays.
        var bare = new SceneObject("Bare Car");
        bare.SetActive(false);
        // The car gets a controller but no customizer, which is what makes the session refuse it.
        var car = bare.AddComponent<DYVO_CarController>();
        bare.SetActive(true);
        Runtime.RunFrames(1, Step);
        Controller.OpenGarage(car);
        Assert.False(DYVOT_TunerController.IsActive);
        Assert.Contains(Logs.Warnings, w => w == "[DYVO Tuner] 'Bare Car' has no DYVO_Customizer — the garage cannot open.");
        // The identity is 32 lower-case hex digits without dashes, and it is given before the
        // customizer check refuses the car.
        Assert.Matches("^[0-9a-f]{32}$", bare.GetComponent<DYVOT_VehicleId>()!.guid);
        // A refused opening must leave the views on, since no closing follows that would bring
        // them back.
        Assert.True(Rig.ActiveSelf && Display.ActiveSelf && Shop.Hud.Dashboard.dashboard!.ActiveSelf);
        Assert.Null(DYVOT_CameraDirector.ActiveDirector);

        var settings = DYVOT_Settings.Instance!;
        var catalogs = settings.defaultCatalogSet;
        // The set belongs to the shared settings asset, so the finally block puts it back even
        // when an assertion fails; otherwise later tests would open an empty shop.
        settings.defaultCatalogSet = null;
        try
        {
            Open();
            Assert.True(DYVOT_TunerController.IsActive);
            // An active session may have null Catalogs, so code that reads them during a visit has
            // to allow for that.
            Assert.Null(Controller.Session!.Catalogs);
            Assert.Contains(Logs.Warnings, w => w.StartsWith("[DYVO Tuner] No catalog set assigned — the garage will open empty. Assign one on this controller (Catalog Set Override) or as the project default on DYVOT_Settings.", StringComparison.Ordinal));
            Close();
        }
        finally { settings.defaultCatalogSet = catalogs; }
    }

    [Fact]
    public void A_vehicle_without_an_identity_gets_one_on_opening_and_its_loadout_moves_to_it()
    {
        // Removed at once rather than at a later point in the frame, so the opening cannot still
        // find the old identity.
        SceneObject.DestroyImmediate(Shop.Car.Customization!.Identity);
        // Kept now because opening the garage changes saveFileName to the new guid.
        string legacyKey = Car.Customizer!.saveFileName;
        // Painting makes the customizer save itself under the old name, which the next assertion
        // confirms; without that there would be no loadout to move.
        Car.Customizer.PaintManager!.Paint(new Color(0.2f, 0.6f, 0.3f, 1f));
        Assert.True(Preferences.HasKey(legacyKey));
        Open();
        var identity = Car.SceneObject.GetComponent<DYVOT_VehicleId>();
        Assert.NotNull(identity);
        Assert.Matches("^[0-9a-f]{32}$", identity!.guid);
        // Session, component and save file must agree on one guid, because shop records and the
        // car's loadout are both looked up by it.
        Assert.Equal(identity.guid, Controller.Session!.VehicleGuid);
        Assert.Equal(identity.guid, Car.Customizer.saveFileName);
        // The text is compared under both names: the loadout is carried over unchanged, paint
        // included.
        Assert.Equal(Preferences.GetString(legacyKey), Preferences.GetString(identity.guid));
        Close();
    }

    [Fact]
    public void The_first_controller_stays_registered_until_it_is_destroyed()
    {
        // This one starts while the first is still registered, and must not take its place.
        var second = new SceneObject("Second Controller").AddComponent<DYVOT_TunerController>();
        Runtime.RunFrames(1, Step);
        Assert.Same(Controller, DYVOT_TunerController.Instance);
        // Destroying the registered controller has to pass the role to the remaining one within a
        // frame, or Instance would have nothing usable to offer.
        SceneObject.Destroy(Controller.SceneObject);
        Runtime.RunFrames(1, Step);
        Assert.Same(second, DYVOT_TunerController.Instance);
    }

    [Fact]
    public void At_a_crawl_of_game_time_the_garage_camera_still_moves_on_real_time()
    {
        Open();
        // Two seconds of frames let the opening camera movement settle, so the movement measured
        // later comes from the change of category.
        Runtime.RunFrames(120, Step);
        float kept = Time.TimeScale;
        Time.TimeScale = 0.02f;
        try
        {
            Controller.Session!.SetCategory(DYVOT_Category.Spoiler);
            var camera = DYVOT_CameraDirector.ActiveDirector!.GarageCamera!.Transform;
            var from = camera.Position;
            // 72 frames are 1.2 seconds of real time but just 0.024 seconds of game time at this
            // scale. A camera driven by game time would hardly have left its place.
            Runtime.RunFrames(72, Step);
            // The squared distance saves a root: 0.0001 corresponds to a movement of 0.01 units.
            Assert.True(Vector3.DistanceSquared(from, camera.Position) > 0.0001f);
        }
        finally { Time.TimeScale = kept; }
    }

    [Fact]
    public void The_cars_identity_and_its_shop_records_survive_a_restart()
    {
        Open();
        // Kept in a local, because the controller and its session are destroyed before the
        // comparison.
        string id = Controller.Session!.VehicleGuid;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Controller.Ownership!.SetVehicleUpgradeLevel(id, DYVOT_UpgradeKind.Engine, 3);
        // Setting a level changes the record in memory; the explicit persist is what makes it
        // outlast the restart.
        Controller.SaveSystem!.Persist();
        Close();

        // A restart: the scene goes, the store is read from disk again, the scene is built anew.
        foreach (var root in Runtime.ActiveScene.RootObjects.ToArray()) SceneObject.Destroy(root);
        Runtime.RunFrames(1, Step);
        // Drops the values held in memory, so that what the new scene finds has really come from
        // disk.
        Preferences.Reload();
        // This time the garage opens on start, so no call to Open is made and the three frames are
        // enough for it to become active.
        Shop = TunerShopScene.Build(openOnStart: true);
        Runtime.RunFrames(3, Step);
        Assert.True(DYVOT_TunerController.IsActive);
        // The rebuilt car must get its old guid back. A newly generated one would lead to an empty
        // record, and the engine level stored under the old guid would seem lost.
        Assert.Equal(id, Controller.Session!.VehicleGuid);
        Assert.Equal(3, Controller.Ownership!.GetVehicleUpgradeLevel(id, DYVOT_UpgradeKind.Engine));
    }
}
