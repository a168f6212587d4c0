/*
 * Checks how the vehicle selector fills its bar and replaces the player's car. Template builds
 * inactive cars to copy from, and Selector hands them to a new component. The frames run
 * afterwards let it find the panel, make its buttons and, if no vehicle is there, spawn the first
 * template. A press then swaps the car within the click itself, while the old car's removal and
 * the lab's new defaults are checked some frames or physics steps later.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.FeatureLab;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>The vehicle selector's bar in the panel and its swap of the player's vehicle in place.</summary>
public class VehicleSelectorTests : RuntimeTest
{
    private const float Step = LabRig.Step;

    /// <summary>
    /// Built inactive and turned into a template, so that it is not taken for the player's vehicle.
    /// </summary>
    private static DYVO_CarController Template(string name) =>
        DemoCar.Build(new DemoCar.Options { name = name, activate = false, sounds = false }, car => car.Root.MakeTemplate()).Controller;

    private static DYVO_FeatureLabVehicleSelector Selector(params DYVO_CarController?[] templates)
    {
        var selector = new SceneObject("Selector").AddComponent<DYVO_FeatureLabVehicleSelector>();
        // Assigned after the component is added but before any frame runs; the tests must keep
        // that order, since the bar is built from these arrays.
        selector.vehicleTemplates = templates;
        selector.displayNames = new[] { "First" };   // shorter than the templates
        return selector;
    }

    [Fact]
    public void With_no_vehicle_it_spawns_the_first_and_builds_a_button_per_template_skipping_the_empty_slot()
    {
        var rig = LabRig.Build(Runtime, withCar: false, panel: true);
        var selector = Selector(Template("Alpha"), null, Template("Gamma"));
        Runtime.RunFrames(10, Step);
        Assert.Equal(0, selector.SelectedIndex);
        Assert.Equal("Alpha", DYVO_SceneManager.Instance.activePlayerVehicle!.SceneObject.Name);
        Assert.Same(rig.Panel, selector.ui);
        Assert.Equal(new[] { "Vehicle_0", "Vehicle_2" }, selector.buttons.Select(b => b.SceneObject.Name));
        // Buttons are packed while template numbers keep their gap, so the second button stands
        // for template 2. Using a button's position as the template number would pick the empty
        // slot.
        Assert.Equal(new[] { 0, 2 }, selector.buttonSourceIndices);
        Assert.Equal("First", DYVO_FeatureLabUIFactory.LabelOf(selector.buttons[0]).text);
        Assert.Equal("Gamma", DYVO_FeatureLabUIFactory.LabelOf(selector.buttons[1]).text);   // past the names: the object's
        Assert.Equal(DYVO_FeatureLabVehicleSelector.Highlight, selector.buttons[0].image!.color);
        Assert.Equal(DYVO_FeatureLabUIFactory.RowBg, selector.buttons[1].image!.color);
        Assert.Equal("First spawned", rig.Panel!.toast!.text);
        Assert.True(rig.Lab.HasVehicle);

        // An empty slot and a number past the end are both ignored, and the selection stays at 0.
        selector.Spawn(1);   // the empty slot
        selector.Spawn(7);
        Assert.Equal(0, selector.SelectedIndex);
    }

    [Fact]
    public void A_press_swaps_the_car_in_place_upright_and_moving_as_it_moved()
    {
        var rig = LabRig.Build(Runtime, panel: true);
        var selector = Selector(Template("Alpha"), Template("Beta"));
        Runtime.RunFrames(10, Step);
        Assert.Equal(-1, selector.SelectedIndex);   // a vehicle was there: nothing spawned, nothing highlighted
        Assert.All(selector.buttons, b => Assert.Equal(DYVO_FeatureLabUIFactory.RowBg, b.image!.color));

        // Driving at speed up a slope, heading 30 degrees, nose up 8 degrees and rolling 3.
        var old = DYVO_SceneManager.Instance.activePlayerVehicle!;
        var body = old.Rigid!;
        old.Transform.SetPositionAndRotation(new Vector3(5f, 2f, 12f), Rot.Euler(-8f, 30f, 3f));
        var velocity = new Vector3(9f, 2.5f, 15.6f);
        var spin = new Vector3(0.1f, 0.4f, -0.05f);
        body.velocity = velocity;
        body.angularVelocity = spin;
        var at = old.Transform.Position;

        selector.buttons[1].onClick.Invoke();
        var now = DYVO_SceneManager.Instance.activePlayerVehicle!;
        Assert.NotSame(old, now);
        Assert.Equal("Beta", now.SceneObject.Name);
        // The new car appears half a unit higher, at a height of 2.5 instead of 2.
        Assert.Equal(at + new Vector3(0f, 0.5f, 0f), now.Transform.Position);
        var euler = Rot.ToEuler(now.Transform.Rotation);
        Assert.Equal(30f, euler.Y, 2);
        Assert.Equal(1f, Vector3.Dot(now.Transform.Up, Vector3.UnitY), 3);   // upright: pitch and roll dropped
        Runtime.StepPhysics();
        // The speed is about 18.2, so one percent allows a drift of 0.18 over the physics step
        // just taken.
        Assert.True(Vector3.Distance(velocity, now.Rigid!.velocity) <= 0.01f * velocity.Length(),
            $"velocity {now.Rigid.velocity} against {velocity}");
        // The spin is about 0.415, which allows roughly 0.031; the fixed 0.01 keeps the limit from
        // vanishing at small spins.
        Assert.True(Vector3.Distance(spin, now.Rigid.angularVelocity) <= 0.05f * spin.Length() + 0.01f, $"spin {now.Rigid.angularVelocity}");
        Runtime.RunFrames(3, Step);
        Assert.True(old.IsDestroyed);
        Assert.Equal(1, selector.SelectedIndex);
        Assert.Equal(DYVO_FeatureLabVehicleSelector.Highlight, selector.buttons[1].image!.color);
        Assert.Equal(DYVO_FeatureLabUIFactory.RowBg, selector.buttons[0].image!.color);
        Runtime.StepPhysics(3);
        Assert.True(rig.Lab.HasDefaultFor("engine-max-torque"));   // the new car's defaults were taken
    }
}
