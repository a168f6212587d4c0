/*
 * Checks how customization choices reach the car, its loadout and the text stored in Preferences,
 * and how they come back. A test builds a car, changes it through car.Customization and compares
 * the car's parts, the loadout and the store. A restart is played by destroying the car and
 * building one of the same name, which finds the same key. Calls ending in WithoutSave are
 * previews that change the car alone; the plain ones also commit to the loadout, and the store
 * follows while autoSave is on.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

public class CustomizerTests : CustomizedCarTest
{
    [Fact]
    public void A_fresh_car_stores_only_its_factory_tuning_and_keeps_its_looks()
    {
        var car = Build();
        var c = car.Customization!;
        Assert.Equal(DemoCarLook.PaintColor, BodyPaint(car));
        Assert.Equal(FactoryTorque, car.Engine.maximumTorqueAsNM);
        Assert.Equal((4200f, 2000f), (car.FrontAxle.maxBrakeTorque, car.RearAxle.maxBrakeTorque));
        var stored = DYVO_CustomizationLoadout.FromJson(Preferences.GetString(Key(car)), out _)!;
        // White with alpha 0 stands for no paint chosen, which is why the body keeps its own
        // colour.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), stored.paint);
        Assert.True(stored.customizationData.initialized);
        // The demo car's springs: 50,000 N/m, 3,500 N s/m, target 0.4 (ride height 0.6), 0.2 m travel.
        Assert.Equal((50000f, 3500f, 0.2f), (stored.customizationData.suspensionSpringForceFront, stored.customizationData.suspensionDamperRear, stored.customizationData.suspensionDistanceFront));
        Assert.Equal(0.6f, stored.customizationData.suspensionTargetFront, 5);
        Assert.All(c.Spoilers.spoilers, s => Assert.False(s!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Tuning_set_after_loading_a_text_without_tuning_survives_a_restart()
    {
        var car = Build();
        var c = car.Customization!;
        // Once the stored text is replaced below, this value survives on the car's springs and no
        // longer in the store.
        c.Tuning.SetFrontSuspensionsSpringForce(61000f);
        // A stored text without a tuning block, loaded over the live loadout: its new block was never filled.
        Preferences.SetString(Key(car), "{\"wheel\":-1}");
        c.Customizer.Load();
        // This change meets an unfilled block, so the other values must first be read from the
        // car; writing the camber alone would lose the 61000.
        c.Tuning.SetFrontCambers(1.5f);
        Assert.True(Preferences.Save());
        Destroy(car);

        // Throws away what is held in memory, so the new car sees what Save wrote to disk and
        // nothing else.
        Preferences.Reload();
        var again = Build();
        var a = again.Customization!;
        Assert.Equal(1.5f, again.Controller.FrontAxle!.leftWheelCollider!.camber);
        Assert.Equal(1.5f, a.Customizer.loadout!.customizationData.cambersFront);
        // The rest of the block is what the car showed when the camber was set, not the factory capture of a new run.
        Assert.Equal(61000f, again.PhysicsWheels[0].suspensionSpring.spring);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Paint_wheels_engine_springs_and_a_decal_survive_a_restart()
    {
        var car = Build();
        var c = car.Customization!;
        var red = new Color(0.9f, 0.05f, 0.1f, 1f);
        c.Paints.Paint(red);
        c.Wheels.UpdateWheel(2);
        // Each engine level adds 3 % of the factory torque: three levels on 400 Nm give 400 * 1.09
        // = 436.
        c.Upgrades.UpgradeEngine(); c.Upgrades.UpgradeEngine(); c.Upgrades.UpgradeEngine();
        c.Tuning.SetFrontSuspensionsSpringForce(62000f);
        // The first argument picks the place on the car, the second the material: place 2 is the
        // left side, as the checks at the end show.
        c.Decals.Upgrade(2, c.Decals.decals[1]);
        Assert.Equal(436f, car.Engine.maximumTorqueAsNM, 3);
        Assert.True(Preferences.Save());
        Destroy(car);

        // A new run: the store read back from disk, a new car of the same name.
        Preferences.Reload();
        var again = Build();
        var a = again.Customization!;
        Assert.Equal(red, BodyPaint(again));
        Assert.Equal(2, a.Wheels.wheelIndex);
        Assert.Equal(4, a.Wheels.instantiatedWheels.Count);
        // The radius belongs to the wheel model, so physics wheels that kept the factory radius
        // would fail here.
        float radius = DemoCarWheels.RadiusOf(2);
        Assert.All(again.PhysicsWheels, w => Assert.Equal(radius, w.radius, 4));
        // Right-hand copies are mirrored, left-hand ones are not.
        Assert.True(a.Wheels.instantiatedWheels[1].Transform.LocalScale.X < 0f);
        Assert.True(a.Wheels.instantiatedWheels[0].Transform.LocalScale.X > 0f);
        Assert.Equal(3, a.Upgrades.EngineLevel);
        Assert.Equal(436f, again.Engine.maximumTorqueAsNM, 3);
        // Wheels 0 and 1 are the front pair and take the new spring; wheel 2 is at the rear and
        // keeps 50000.
        Assert.Equal(62000f, again.PhysicsWheels[0].suspensionSpring.spring);
        Assert.Equal(62000f, again.PhysicsWheels[1].suspensionSpring.spring);
        Assert.Equal(50000f, again.PhysicsWheels[2].suspensionSpring.spring);
        Assert.True(a.Decals.decalLeft!.SceneObject.ActiveSelf);
        Assert.Same(a.Decals.decals[1], a.Decals.decalLeft.decalRenderer!.material);
        Assert.False(a.Decals.decalFront!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Delete_returns_the_car_to_the_factory_and_stores_only_the_factory_tuning()
    {
        var car = Build();
        var c = car.Customization!;
        // One change of every kind, so that a part left out of Delete shows up in the checks
        // below.
        c.Paints.Paint(new Color(0f, 0.4f, 1f, 1f));
        c.Wheels.UpdateWheel(2);
        c.Upgrades.UpgradeBrake(); c.Upgrades.UpgradeEngine();
        c.Spoilers.Upgrade(0);
        c.Sirens.Upgrade(0);
        c.Tuning.SetRearSuspensionsSpringDamper(5000f);
        c.Decals.Upgrade(0, c.Decals.decals[0]);
        c.Neons.Upgrade(c.Neons.neons[1]);

        c.Customizer.Delete();

        Assert.Equal(DemoCarLook.PaintColor, BodyPaint(car));
        Assert.Empty(c.Wheels.instantiatedWheels);
        Assert.All(car.PhysicsWheels, w => Assert.Equal(0.34f, w.radius));
        Assert.Equal(FactoryTorque, car.Engine.maximumTorqueAsNM);
        Assert.Equal((4200f, 2000f), (car.FrontAxle.maxBrakeTorque, car.RearAxle.maxBrakeTorque));
        // Wheel 3 is a rear wheel, whose damper was set to 5000 above.
        Assert.Equal(3500f, car.PhysicsWheels[3].suspensionSpring.damper);
        Assert.All(c.Spoilers.spoilers, s => Assert.False(s!.SceneObject.ActiveSelf));
        Assert.False(c.Sirens.sirens[0]!.SceneObject.ActiveSelf);
        Assert.False(c.Decals.decalFront!.SceneObject.ActiveSelf);
        Assert.False(c.Neons.Neon!.SceneObject.ActiveSelf);
        Assert.Equal(-1, c.Neons.index);
        // The tuning's restore commits the factory block, so the store holds defaults plus that block.
        var stored = DYVO_CustomizationLoadout.FromJson(Preferences.GetString(Key(car)), out _)!;
        // Parts without a choice are stored as -1, upgrade levels that were never raised as 0.
        Assert.Equal((-1, 0, 0, -1, -1), (stored.wheel, stored.engineLevel, stored.brakeLevel, stored.spoiler, stored.neonIndex));
        Assert.Equal(3500f, stored.customizationData.suspensionDamperRear);
    }

    [Fact]
    public void Each_axle_keeps_its_own_factory_brake_at_every_level()
    {
        var car = Build();
        var upgrades = car.Customization!.Upgrades;
        upgrades.UpgradeBrakeWithoutSave(0);
        Assert.Equal((4200f, 2000f), (car.FrontAxle.maxBrakeTorque, car.RearAxle.maxBrakeTorque));
        // Level 2 is 40 % of the way to 1.2 times each axle's own torque.
        upgrades.UpgradeBrakeWithoutSave(2);
        // The gain is 0.4 * 20 % = 8 %, so 4200 becomes 4536 and the rear's 2000 becomes 2160.
        // Using the front torque for both axles would overbrake the rear.
        Assert.Equal(4536f, car.FrontAxle.maxBrakeTorque, 2);
        Assert.Equal(2160f, car.RearAxle.maxBrakeTorque, 2);
        // The factory value is untouched by the preview; levels computed from an already raised
        // torque would add up.
        Assert.Equal(4200f, upgrades.Brake.defBrake);
        upgrades.Brake.Restore();
        Assert.Equal((4200f, 2000f), (car.FrontAxle.maxBrakeTorque, car.RearAxle.maxBrakeTorque));
    }

    [Fact]
    public void Restoring_the_brakes_writes_every_axle_back()
    {
        DYVO_Axle? middle = null;
        // The extra axle is added while the car is being configured, early enough for its 1500 to
        // be taken as a factory value.
        var car = Build(configure: car =>
        {
            middle = new SceneObject("DYVO_Axle_Middle", car.Axles.Transform).AddComponent<DYVO_Axle>();
            middle.maxBrakeTorque = 1500f;
        });
        Assert.Contains(middle!, car.Axles.Axles);
        var upgrades = car.Customization!.Upgrades;
        upgrades.UpgradeBrakeWithoutSave(5);
        // Level 5 is the full 20 %: 1500 * 1.2 = 1800. An axle that is neither front nor rear has
        // to be raised and restored like the others.
        Assert.Equal(1800f, middle!.maxBrakeTorque, 2);
        upgrades.Restore();
        Assert.Equal((4200f, 2000f, 1500f), (car.FrontAxle.maxBrakeTorque, car.RearAxle.maxBrakeTorque, middle.maxBrakeTorque));
    }

    [Fact]
    public void Engine_levels_follow_the_factory_torque_and_stop_at_five()
    {
        var car = Build();
        var upgrades = car.Customization!.Upgrades;
        upgrades.UpgradeEngineWithoutSave(5);
        // Five levels of 3 % make 15 %, and 400 * 1.15 = 460.
        Assert.Equal(460f, car.Engine.maximumTorqueAsNM, 3);
        // A level above the top is brought down to 5, and a further commit leaves it there.
        upgrades.UpgradeEngineWithoutSave(7);
        Assert.Equal(5, upgrades.EngineLevel);
        upgrades.UpgradeEngine();
        Assert.Equal(5, upgrades.EngineLevel);
        upgrades.UpgradeEngineWithoutSave(-2);
        Assert.Equal(FactoryTorque, car.Engine.maximumTorqueAsNM);
        // A negative level is kept as given, while the torque goes no lower than the factory
        // value.
        Assert.Equal(-2, upgrades.EngineLevel);
        // The preview stored nothing.
        Assert.Equal(0, car.Customization.Customizer.GetLoadout().engineLevel);
    }

    [Fact]
    public void After_a_load_the_next_tuning_change_keeps_the_loaded_tuning()
    {
        var car = Build();
        var c = car.Customization!;
        // The change is made on a separate copy and written to the store, so the live loadout does
        // not know the 71000 until Load.
        var stored = DYVO_CustomizationLoadout.FromJson(Preferences.GetString(Key(car)), out _)!;
        stored.customizationData.suspensionSpringForceRear = 71000f;
        Preferences.SetString(Key(car), stored.ToJson());

        c.Customizer.Load();
        c.Tuning.SetFrontCambers(1.5f);

        var loadout = c.Customizer.GetLoadout();
        Assert.Equal(71000f, loadout.customizationData.suspensionSpringForceRear);
        Assert.Equal(1.5f, loadout.customizationData.cambersFront);
        // The tuning must work on the very block the loadout holds. If it kept the one from before
        // the load, the camber change would write that old block back and lose the 71000.
        Assert.Same(loadout.customizationData, c.Tuning.customizationData);
        Assert.Contains("71000", Preferences.GetString(Key(car)));
    }

    [Fact]
    public void Stale_stored_indexes_are_ignored_with_a_warning()
    {
        // Stored before the car is built, so the indexes are met during its first initialization.
        // The back decal's 0 is valid and must still be applied among the bad ones.
        Preferences.SetString(DemoCarCustomization.KeyPrefix + "CustomCar",
            "{\"spoiler\":7,\"siren\":3,\"wheel\":40,\"decalIndexFront\":9,\"decalIndexBack\":0,\"neonIndex\":12}");
        var car = Build();
        var c = car.Customization!;
        Assert.All(c.Spoilers.spoilers, s => Assert.False(s!.SceneObject.ActiveSelf));
        Assert.False(c.Sirens.sirens[0]!.SceneObject.ActiveSelf);
        Assert.False(c.Decals.decalFront!.SceneObject.ActiveSelf);
        Assert.True(c.Decals.decalBack!.SceneObject.ActiveSelf);
        Assert.False(c.Neons.Neon!.SceneObject.ActiveSelf);
        // An index that points past its list is also reset to -1, so later code does not use it
        // again.
        Assert.Equal((-1, -1, -1, -1), (c.Spoilers.spoilerIndex, c.Sirens.sirenIndex, c.Decals.index_decalFront, c.Neons.index));
        // The four are spoiler, siren, front decal and neon; the wheel index is reported as an
        // error instead.
        Assert.Equal(4, Logs.Warnings.Count(w => w.Contains("is not in its list")));
        Assert.Contains(Logs.Warnings, w => w.Contains("spoiler index 7"));
        Assert.Contains(Logs.Warnings, w => w.Contains("neon index 12"));
        Assert.Contains(Logs.Errors, e => e.Contains("DYVO_ChangableWheels doesn't have wheelIndex 40"));
    }

    [Fact]
    public void A_stored_loadout_that_cannot_be_read_gives_defaults_and_is_kept()
    {
        string key = DemoCarCustomization.KeyPrefix + "CustomCar";
        // The text breaks off after the comma, so it cannot be parsed. The car starts on defaults,
        // and the broken text is moved to a key of its own before anything can overwrite it.
        Preferences.SetString(key, "{\"wheel\":2,");
        var car = Build();
        Assert.Equal(-1, car.Customization!.Wheels.wheelIndex);
        Assert.Contains(Logs.Warnings, w => w.Contains("could not be read"));
        // What follows the suffix varies, so the copy is found by the start of its key.
        string aside = Assert.Single(Preferences.Keys, k => k.StartsWith(key + DYVO_Customizer.UnreadableSuffix, StringComparison.Ordinal));
        Assert.Equal("{\"wheel\":2,", Preferences.GetString(aside));

        // A second unreadable text, within the same second, gets a key of its own: the first copy stays.
        Preferences.SetString(key, "\u0000binary");
        car.Customization.Customizer.Load();
        // Sorted by content, since the order of the keys says nothing; ordinal order puts the null
        // character before the brace.
        var kept = Preferences.Keys.Where(k => k.StartsWith(key + DYVO_Customizer.UnreadableSuffix, StringComparison.Ordinal)).Select(k => Preferences.GetString(k)).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "\u0000binary", "{\"wheel\":2," }, kept);
    }

    [Fact]
    public void An_empty_save_key_stores_nothing_and_says_so_once()
    {
        var before = Preferences.Keys.ToArray();
        var car = Build(configure: car => car.Customization!.Customizer.saveFileName = "");
        car.Customization!.Paints.Paint(Color.Blue);
        Assert.Equal("", car.Customization.Customizer.saveFileName);
        // The whole key list is compared, so a write under any new name would fail the test.
        Assert.Equal(before, Preferences.Keys.ToArray());
        // One warning for the whole run, not one for every change that could not be stored.
        Assert.Single(Logs.Warnings, w => w.Contains("empty saveFileName"));
    }

    [Fact]
    public void Two_cars_sharing_a_key_are_warned_about_and_the_later_one_holds_it()
    {
        var first = Build("Twin");
        var second = Build("Twin");
        Assert.Contains(Logs.Warnings, w => w.Contains("shares the saveFileName"));
        // Both cars have the same name and so the same key; the one built last takes it over.
        Assert.Same(second.Customization!.Customizer, DYVO_Customizer.ActiveSaveKeyOwner(Key(first)));
        // The first car no longer owns the key, so its release must not take it from the second.
        first.Customization!.Customizer.ReleaseSaveKey();
        Assert.Same(second.Customization.Customizer, DYVO_Customizer.ActiveSaveKeyOwner(Key(first)));
    }

    [Fact]
    public void Hide_and_show_all_keep_the_choices()
    {
        var car = Build();
        var c = car.Customization!;
        c.Spoilers.Upgrade(1);
        // Shows both spoilers for viewing, and gives the decal places the null material.
        c.Customizer.ShowAll();
        Assert.All(c.Spoilers.spoilers, s => Assert.True(s!.SceneObject.ActiveSelf));
        Assert.Same(c.Decals.decal_Null, c.Decals.decalRight!.decalRenderer!.material);
        c.Customizer.HideAll();
        Assert.All(c.Spoilers.spoilers, s => Assert.False(s!.SceneObject.ActiveSelf));
        // Applies the loadout again. Spoiler 1 comes back alone, which shows that showing and
        // hiding left the choice untouched.
        c.Customizer.Initialize();
        Assert.True(c.Spoilers.spoilers[1]!.SceneObject.ActiveSelf);
        Assert.False(c.Spoilers.spoilers[0]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Commits_save_each_time_and_a_commit_at_level_five_does_nothing()
    {
        var car = Build();
        var c = car.Customization!;
        // The preview puts the car at level 3 without storing it, and the commits below go on from
        // there.
        c.Upgrades.UpgradeEngineWithoutSave(3);
        int saves = 0;
        string last = Preferences.GetString(Key(car));
        for (int i = 0; i < 4; i++)
        {
            c.Upgrades.UpgradeEngine();
            string now = Preferences.GetString(Key(car));
            // A save is recognized by a changed text. The four calls go from 3 to 4 and 5, then
            // twice do nothing, so two are counted.
            if (now != last) saves++;
            last = now;
        }
        Assert.Equal(5, c.Upgrades.EngineLevel);
        Assert.Equal(2, saves);

        c.Upgrades.UpgradeSpeedWithoutSave(7);
        // Unlike the engine, a speed level beyond the range is ignored and not brought down to 5.
        Assert.Equal(0, c.Upgrades.SpeedLevel);
        float before = car.Engine.maximumSpeed;
        c.Upgrades.UpgradeSpeedWithoutSave(2);
        Assert.True(car.Engine.maximumSpeed > before);
        // The car is faster, yet the loadout still holds level 0, because this was a preview.
        Assert.Equal(0, c.Customizer.GetLoadout().speedLevel);
    }

    [Fact]
    public void Without_auto_save_commits_change_the_loadout_but_not_the_store()
    {
        // Has to be off before the car starts, because the capture of the factory tuning would
        // otherwise create the key.
        var car = Build(configure: car => car.Customization!.Customizer.autoSave = false);
        var c = car.Customization!;
        Assert.False(Preferences.HasKey(Key(car)));
        c.Sirens.Upgrade(0);
        // The commit reaches the loadout in memory; the store stays without the key until Save is
        // called by hand.
        Assert.Equal(0, c.Customizer.GetLoadout().siren);
        Assert.False(Preferences.HasKey(Key(car)));
        c.Customizer.Save();
        Assert.Contains("\"siren\":0", Preferences.GetString(Key(car)));
    }

    [Theory]
    [InlineData(DYVO_Customizer.InitializeMethod.OnCreate)]
    [InlineData(DYVO_Customizer.InitializeMethod.OnEnabled)]
    [InlineData(DYVO_Customizer.InitializeMethod.DelayedByPhysicsStep)]
    public void Every_way_of_initializing_applies_the_stored_loadout(DYVO_Customizer.InitializeMethod method)
    {
        // Stored before the build, under the prefix and the default car name, as the only source
        // for the spoiler and engine level checked below.
        Preferences.SetString(DemoCarCustomization.KeyPrefix + "CustomCar", "{\"spoiler\":1,\"engineLevel\":5}");
        var car = Build(configure: car => car.Customization!.Customizer.initializeMethod = method);
        // The delayed method waits for physics, so two steps and a frame are run for every case
        // before the checks.
        Runtime.StepPhysics(2);
        Runtime.RunFrames(1);
        Assert.True(car.Customization!.Spoilers.spoilers[1]!.SceneObject.ActiveSelf);
        Assert.Equal(460f, car.Engine.maximumTorqueAsNM, 3);
        if (method != DYVO_Customizer.InitializeMethod.OnEnabled) return;
        // Every enable initializes again: a preview is undone by disabling and enabling the customizer.
        car.Customization.Spoilers.UpgradeWithoutSave(0);
        car.Customization.Customizer.enabled = false;
        car.Customization.Customizer.enabled = true;
        Assert.True(car.Customization.Spoilers.spoilers[1]!.SceneObject.ActiveSelf);
        Assert.False(car.Customization.Spoilers.spoilers[0]!.SceneObject.ActiveSelf);
    }
}
