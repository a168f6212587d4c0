/*
 * Checks how vehicle parts find their controller, the hub, and enter its slots, and what they do
 * when there is none. TestVehicle.Build takes a callback that rearranges the car's objects while
 * it is being built, and the tests then compare the hub's properties with the parts they placed.
 * Parts can sit below intermediate objects, belong to the nearest vehicle above them and reset
 * their run-time state when enabled or disabled. Log messages are compared word for word, since
 * they are the visible sign of a failed registration.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class PartRegistrationTests : RuntimeTest
{
    [Fact]
    public void Parts_fill_the_hub_slots_and_axles_and_wheels_are_gathered()
    {
        var car = TestVehicle.Build();
        var hub = car.Controller;

        Assert.Same(car.Engine, hub.Engine);
        Assert.Same(car.Clutch, hub.Clutch);
        Assert.Same(car.Gearbox, hub.Gearbox);
        Assert.Same(car.Axles, hub.AxleManager);
        // The expected arrays fix the order too: front axle before rear axle, and the hub's wheels
        // in the order of car.Wheels.
        Assert.Equal(new[] { car.Differential }, hub.Differentials);
        Assert.Equal(new[] { car.FrontAxle, car.RearAxle }, car.Axles.Axles);
        Assert.Equal(car.Wheels, hub.AllWheelColliders);
        Assert.Same(car.FrontAxle, hub.FrontAxle);
        Assert.Same(car.RearAxle, hub.RearAxle);
        Assert.Equal(1, hub.ActiveDifferentials);
        foreach (var part in new DYVO_Component[] { car.Engine, car.Clutch, car.Gearbox, car.Differential, car.FrontAxle, car.Wheels[3] })
            Assert.Same(hub, part.CarController);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_part_below_an_intermediate_object_is_reached_through_its_registration()
    {
        DYVO_Engine? deep = null;
        var car = TestVehicle.Build(c =>
        {
            // The car's own engine goes first, so the slot can only be filled by the one under the
            // group.
            SceneObject.DestroyImmediate(c.Engine.SceneObject);
            var group = new SceneObject("Drivetrain", c.Root.Transform);
            deep = new SceneObject("Engine", group.Transform).AddComponent<DYVO_Engine>();
            // The new engine has to be wired to the clutch by hand, as the destroyed one took its
            // link with it.
            deep.outputEvent.AddReceiver(c.Clutch);
        });

        Assert.Same(deep, car.Controller.Engine);
        Assert.Same(car.Controller, deep!.CarController);
    }

    [Fact]
    public void A_part_belongs_to_the_nearest_vehicle_and_a_second_part_of_a_slot_wins()
    {
        DYVO_Clutch? second = null;
        DemoCar? inner = null;
        var outer = TestVehicle.Build(c =>
        {
            // A complete second car is hung below the first. Its engine must stay with the inner
            // controller and must not displace the outer engine, although it is below both.
            inner = TestVehicle.Build(name: "Inner");
            inner.Root.Transform.SetParent(c.Root.Transform, false);
            second = new SceneObject("Clutch2", c.Root.Transform).AddComponent<DYVO_Clutch>();
        });

        Assert.Same(inner!.Controller, inner.Engine.CarController);
        Assert.Same(inner.Engine, inner.Controller.Engine);
        Assert.Same(outer.Engine, outer.Controller.Engine);
        // The outer car has two clutches, and the one added later holds the slot.
        Assert.Same(second, outer.Controller.Clutch);
    }

    [Fact]
    public void Registering_an_axle_again_keeps_it_once()
    {
        var car = TestVehicle.Build();
        // Both ways in, Initialize and a direct Register call, must leave the list at two axles.
        car.FrontAxle.Initialize(car.Controller);
        car.RearAxle.Register(car.Controller, car.RearAxle);

        Assert.Equal(2, car.Axles.Axles.Count);
    }

    [Fact]
    public void Enabling_and_disabling_a_part_resets_its_run_time_state_each_time()
    {
        var car = TestVehicle.BuildInAir();
        Runtime.StepPhysics(5);
        // These values differ from the reset ones, so a part that skips its reset is noticed.
        car.Engine.engineRPM = 4321f;
        car.Engine.producedTorqueAsNM = 99f;
        car.Gearbox.currentGear = 3;
        car.Clutch.clutchInput = 0.3f;
        car.FrontAxle.steerAngle = 12f;

        // Disabling alone must reset the state; the checks follow before anything is enabled
        // again.
        foreach (var part in new DYVO_Component[] { car.Engine, car.Gearbox, car.Clutch, car.FrontAxle }) part.enabled = false;

        Assert.Equal(car.Engine.minEngineRPM, car.Engine.engineRPM);
        Assert.Equal(0f, car.Engine.producedTorqueAsNM);
        Assert.Equal(0, car.Gearbox.currentGear);
        Assert.Equal(1f, car.Clutch.clutchInput);
        Assert.Equal(0f, car.FrontAxle.steerAngle);

        // Written while the engine is disabled, to show that enabling resets as well and doesn't
        // rely on the reset made on disabling.
        car.Engine.engineRPM = 5000f;
        car.Engine.enabled = true;
        Assert.Equal(car.Engine.minEngineRPM, car.Engine.engineRPM);
    }

    /// <summary>
    /// These parts can't work without a controller: added to a lone object, they switch themselves
    /// off during AddComponent and log one error with the object's name.
    /// </summary>
    public static TheoryData<Type> PartsNeedingAVehicle => new() { typeof(DYVO_Engine), typeof(DYVO_Clutch), typeof(DYVO_Gearbox), typeof(DYVO_Differential), typeof(DYVO_Axle), typeof(DYVO_WheelCollider) };

    [Theory]
    [MemberData(nameof(PartsNeedingAVehicle))]
    public void A_part_without_a_vehicle_logs_and_disables_itself(Type type)
    {
        var obj = new SceneObject("Loose");
        var part = obj.AddComponent(type);

        Assert.False(part.enabled);
        Assert.Equal(new[] { "Couldn't find DYVO_CarController in parent, this component named Loose is disabled!" }, Logs.Errors);
    }

    /// <summary>
    /// Finding no controller is no error for these: they stay enabled and log nothing.
    /// </summary>
    public static TheoryData<Type> PartsThatLiveAlone => new() { typeof(DYVO_Light), typeof(DYVO_TrailerAttacher), typeof(DYVO_WheelSlipParticles) };

    [Theory]
    [MemberData(nameof(PartsThatLiveAlone))]
    public void Lights_trailer_attachers_and_wheel_slip_particles_may_live_without_a_vehicle(Type type)
    {
        var part = new SceneObject("Loose").AddComponent(type);

        Assert.True(part.enabled);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Initializing_without_any_vehicle_logs_the_registration_error()
    {
        var engine = new SceneObject("Loose").AddComponent<DYVO_Engine>();
        // Adding the engine has already logged the missing vehicle and disabled it. Clearing the
        // log and enabling it again leaves only the message of Initialize, which differs from the
        // first and also names the type.
        Logs.Clear();
        engine.enabled = true;

        engine.Initialize(null!);

        Assert.False(engine.enabled);
        Assert.Equal(new[] { "This component named Loose (DYVO_Engine) is missing DYVO_CarController on parent. Be sure this component is a child object of the DYVO_CarController!" }, Logs.Errors);
    }

    [Fact]
    public void An_axle_without_an_axle_manager_and_an_add_on_without_a_directory_switch_off_silently()
    {
        DYVO_Axle? axle = null;
        DYVO_Nos? nos = null;
        var car = TestVehicle.Build(c =>
        {
            // Both parts have a vehicle above them, so no error is due; what they miss is the axle
            // manager or the add-on directory. In that case they only disable themselves.
            axle = new SceneObject("LooseAxle", c.Root.Transform).AddComponent<DYVO_Axle>();
            SceneObject.DestroyImmediate(c.Axles.SceneObject);
            SceneObject.DestroyImmediate(c.Addons!.SceneObject);
            nos = new SceneObject("Nos", c.Root.Transform).AddComponent<DYVO_Nos>();
        });

        Assert.False(axle!.enabled);
        Assert.False(nos!.enabled);
        Assert.Empty(Logs.Errors);
        // The hub gets its front axle through the axle manager, so without one it has none.
        Assert.Null(car.Controller.FrontAxle);
    }

    /// <summary>
    /// Pairs a part type with the name of its hub property; nameof makes a renamed property break
    /// the build instead of the lookup.
    /// </summary>
    public static TheoryData<Type, string> PartsWithHubSlots => new()
    {
        { typeof(DYVO_Damage), nameof(DYVO_CarController.Damage) },
        { typeof(DYVO_Audio), nameof(DYVO_CarController.Audio) },
        { typeof(DYVO_Lights), nameof(DYVO_CarController.Lights) },
        { typeof(DYVO_Customizer), nameof(DYVO_CarController.Customizer) },
        { typeof(DYVO_Lod), nameof(DYVO_CarController.LOD) },
    };

    /// <summary>Placed below an intermediate object, a part reaches the hub only by registering itself.</summary>
    [Theory]
    [MemberData(nameof(PartsWithHubSlots))]
    public void A_part_of_a_later_subsystem_registers_itself_into_its_hub_slot(Type type, string slot)
    {
        Component? part = null;
        var car = TestVehicle.Build(c =>
        {
            var group = new SceneObject("Group", c.Root.Transform);
            part = new SceneObject(type.Name, group.Transform).AddComponent(type);
        });

        // The lookup goes through the base class DYVO_MainComponent. A slot that isn't a public
        // property there gives null and the test throws.
        var value = typeof(DYVO_MainComponent).GetProperty(slot)!.GetValue(car.Controller);
        Assert.Same(part, value);
    }

    [Fact]
    public void An_add_on_below_the_directory_registers_itself_there()
    {
        DYVO_Nos? nos = null;
        DYVO_OtherAddons? addons = null;
        var car = TestVehicle.Build(c =>
        {
            addons = new SceneObject("Addons", c.Root.Transform).AddComponent<DYVO_OtherAddons>();
            // The group between add-on and directory shows that a direct child isn't required.
            var group = new SceneObject("Group", addons.Transform);
            nos = new SceneObject("Nos", group.Transform).AddComponent<DYVO_Nos>();
        });

        Assert.Same(addons, car.Controller.OtherAddonsManager);
        Assert.True(nos!.enabled);
        Assert.Same(nos, car.Controller.OtherAddonsManager!.Nos);
    }

    /// <summary>
    /// The hub must neither hand out the destroyed clutch nor remember that there was none, or the
    /// replacement would not be found.
    /// </summary>
    [Fact]
    public void A_destroyed_part_reads_as_absent_and_is_searched_again()
    {
        var car = TestVehicle.Build();
        SceneObject.DestroyImmediate(car.Clutch.SceneObject);
        Assert.Null(car.Controller.Clutch);

        var replacement = new SceneObject("Clutch", car.Root.Transform).AddComponent<DYVO_Clutch>();
        Assert.Same(replacement, car.Controller.Clutch);
    }
}
