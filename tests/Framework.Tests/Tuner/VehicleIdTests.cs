/*
 * Checks how a vehicle gets its identity and how that ties to the key its loadout is saved under.
 * Each test builds demo cars and reads the guid and key back. Where a guid must be planted first,
 * the car is built inactive, changed, activated and given a frame, because the identity is settled
 * in that step.
 */
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Customization;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

public class VehicleIdTests : CustomizedCarTest
{
    [Fact]
    public void A_demo_car_carries_a_fixed_identity_and_keeps_its_own_loadout_key()
    {
        var car = Build("IdCar");
        string id = car.Customization!.Identity.Guid;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(DemoCarCustomization.IdentityOf("IdCar"), id);
        Assert.NotEqual(DemoCarCustomization.IdentityOf("OtherCar"), id);
        Assert.Equal(DemoCarCustomization.KeyPrefix + "IdCar", Key(car));
        // Built again under the same name, the car has the same guid: it depends on the name, not
        // on the instance.
        Destroy(car);
        Assert.Equal(id, Build("IdCar").Customization!.Identity.Guid);
    }

    [Fact]
    public void A_duplicate_identity_is_replaced_on_the_later_vehicle_only()
    {
        var first = Build("First");
        var second = DemoCar.Build(new DemoCar.Options { name = "Second", customization = true, sounds = false, activate = false });
        // Copied while the second car is inactive, so the clash is there when it wakes. The first
        // car is already active and keeps its guid.
        second.Customization!.Identity.guid = first.Customization!.Identity.guid;
        second.Root.SetActive(true);
        Runtime.RunFrames(1);

        Assert.Equal(DemoCarCustomization.IdentityOf("First"), first.Customization.Identity.guid);
        Assert.Matches("^[0-9a-f]{32}$", second.Customization.Identity.guid);
        Assert.NotEqual(first.Customization.Identity.guid, second.Customization.Identity.guid);
        Assert.Single(Logs.Warnings, w => w == "[DYVO Tuner] Duplicate vehicle id detected on 'Second' — regenerated. The duplicate keeps its own save identity.");
    }

    [Fact]
    public void Written_through_the_identity_becomes_the_save_key_and_brings_the_old_loadout_along()
    {
        // A spoiler of 1 marks this loadout, so it can be recognised under the later keys.
        Preferences.SetString("Legacy", "{\"spoiler\":1}");
        var car = DemoCar.Build(new DemoCar.Options { name = "Legacy", customization = true, sounds = false, activate = false });
        var identity = car.Customization!.Identity;
        // An empty guid makes activation generate one; the write-through switch then makes that
        // guid the save key.
        identity.guid = "";
        identity.writeThroughToSaveFileName = true;
        car.Root.SetActive(true);
        Runtime.RunFrames(1);

        Assert.Matches("^[0-9a-f]{32}$", identity.guid);
        Assert.Equal(identity.guid, Key(car));
        Assert.Equal(1, HalvekGames.DYVO.DYVO_CustomizationLoadout.FromJson(Preferences.GetString(identity.guid), out _)!.spoiler);

        // Regenerating moves the customizer to the new identity and carries the loadout stored under the old one.
        string old = identity.guid;
        // Takes effect within the call: the assertions follow without a frame between.
        identity.Regenerate();
        Assert.NotEqual(old, identity.guid);
        Assert.Equal(identity.guid, Key(car));
        Assert.Equal(1, HalvekGames.DYVO.DYVO_CustomizationLoadout.FromJson(Preferences.GetString(identity.guid), out _)!.spoiler);
    }
}
