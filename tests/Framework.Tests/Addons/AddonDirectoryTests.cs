/*
 * Checks which fuel tank a vehicle's add-on directory returns, and that the vehicle's audio still
 * runs with the directory gone. Both tests change the car in the build callback. The first then
 * destroys tanks one by one and reads the directory after each step.
 */
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class AddonDirectoryTests : RuntimeTest
{
    [Fact]
    public void Add_ons_are_found_on_the_direct_children_only_the_first_winning_until_it_is_destroyed()
    {
        DYVO_FuelTank? deep = null, second = null;
        var car = TestVehicle.Build(c =>
        {
            // One tank sits a level too deep, under a holder created before the second tank, so a
            // search through all descendants would meet it before the second.
            var holder = new SceneObject("Holder", c.Addons!.Transform);
            deep = new SceneObject("DeepTank", holder.Transform).AddComponent<DYVO_FuelTank>();
            second = new SceneObject("SecondTank", c.Addons.Transform).AddComponent<DYVO_FuelTank>();
        });
        var addons = car.Addons!;
        addons.FuelTank = null;
        Assert.Same(car.FuelTank, addons.FuelTank);            // earlier in child order
        Assert.Same(car.FuelTank, addons.FuelTank);

        SceneObject.DestroyImmediate(car.FuelTank!.SceneObject);
        Assert.Same(second, addons.FuelTank);
        SceneObject.DestroyImmediate(second!.SceneObject);
        Assert.Null(addons.FuelTank);                          // the grandchild is never found
        Assert.Null(addons.FuelTank);
        // Still alive, so the nulls above come from its depth and not from its destruction.
        Assert.False(deep!.IsDestroyed);
    }

    [Fact]
    public void A_vehicle_without_the_directory_runs_its_audio_without_nitrous_or_exhaust_sounds()
    {
        var car = TestVehicle.Build(c => SceneObject.DestroyImmediate(c.Addons!.SceneObject));
        car.Controller.nosInput_P = 1f;
        Runtime.RunFrames(20, 0.02f);
        Assert.Null(car.Controller.OtherAddonsManager);
        Assert.Null(car.Audio!.nosSound.audioSource);
        Assert.Null(car.Audio.exhaustFlameSound.audioSource);
        Assert.NotNull(car.Audio.windSound.audioSource);
        Assert.Empty(Logs.Errors);
    }
}
