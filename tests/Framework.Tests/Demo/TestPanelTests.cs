/*
 * Operates the demo's two test panels through their sliders and buttons, as a player would. The
 * override panel feeds its own input record to the player's input filter while it is enabled; the
 * API panel spawns a vehicle and then registers it, gives control and starts its engine in
 * separate steps. Player supplies the registered car that both work beside, and ButtonNamed finds
 * a button by object name. Most effects are read after a frame, because the panels do part of
 * their work in their update.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class TestPanelTests : RuntimeTest
{
    private const float Step = 0.02f;

    private static DemoCar Player(bool inputFilter = true)
    {
        Vehicle.TestVehicle.Ground();
        var car = DemoCar.Build(new DemoCar.Options { name = "Player", position = new Vector3(0f, 0.4f, 0f), sounds = false, inputFilter = inputFilter });
        // Registration makes this car the active player vehicle, which is where the override panel
        // finds its target.
        DYVO.RegisterPlayerVehicle(car.Controller, isControllable: true);
        return car;
    }

    /// <summary>
    /// Searches from the panel's parent, since the buttons need not lie below the panel itself.
    /// Single makes a missing or doubled name fail at once.
    /// </summary>
    private static Button ButtonNamed(Component panel, string name) =>
        panel.SceneObject.Transform.Parent!.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name);

    [Fact]
    public void The_override_panel_drives_the_players_filter_from_its_sliders_while_enabled()
    {
        var car = Player();
        var panel = DemoTestPanels.Override();
        // Five different values, so that two sliders wired to each other's input would show.
        panel.throttle!.value = 0.7f;
        panel.brake!.value = 0.1f;
        panel.steering!.value = -0.4f;
        panel.handbrake!.value = 0.2f;
        panel.nos!.value = 0.5f;
        Runtime.RunFrame(Step);
        var filter = car.Inputs!;
        Assert.Same(car.Controller, panel.targetVehicle);
        // The text has three forms: "False" with a filter found and the override off, "Enabled"
        // while it is on, and "Disabled" when there is no filter to drive.
        Assert.Equal("Status: False", panel.statusText!.text);
        Assert.False(filter.overridePlayerInputs);
        // Until the override is enabled, the filter must keep its own record, whatever the sliders
        // say.
        Assert.NotSame(panel.newInputs, filter.inputs);

        ButtonNamed(panel, "Enable").onClick.Invoke();
        Runtime.RunFrames(2, Step);
        Assert.Equal("Status: Enabled", panel.statusText.text);
        Assert.True(filter.overridePlayerInputs);
        Assert.Same(panel.newInputs, filter.inputs);
        var raw = filter.inputs!;
        // The record holds the slider values untouched; the filter applies its deadzone only to
        // its own throttleInput, as the next check shows.
        Assert.Equal((0.7f, 0.1f, -0.4f, 0.2f, 0.5f), (raw.throttleInput, raw.brakeInput, raw.steerInput, raw.handbrakeInput, raw.nosInput));
        Assert.Equal(DYVO_Input.ApplyDeadzone(0.7f, filter.throttleDeadzone), filter.throttleInput, 3);

        // A slider moved while the override is on reaches the vehicle; a preset change that lets go of the
        // record is mended on the next frame.
        panel.throttle.value = 0.3f;
        // Stands for the preset change: it makes the filter drop the panel's record, and the panel
        // has to put it back by itself.
        filter.ResetInputs();
        Runtime.RunFrame(Step);
        Assert.Same(panel.newInputs, filter.inputs);
        Assert.Equal(0.3f, filter.inputs!.throttleInput);

        ButtonNamed(panel, "Disable").onClick.Invoke();
        Runtime.RunFrame(Step);
        Assert.False(panel.overrideNow);
        // Switching off must also release the filter, or the player would stay locked out of the
        // car.
        Assert.False(filter.overridePlayerInputs);
        Assert.Equal("Status: False", panel.statusText.text);
    }

    [Theory]
    [InlineData(true)]   // a player vehicle without an input filter
    [InlineData(false)]  // no player vehicle at all
    public void Without_a_target_filter_the_override_panel_says_Disabled_and_enabling_it_harms_nothing(bool withVehicle)
    {
        // Without a car, the scene manager is still fetched, so that the panel meets a manager
        // with no player vehicle.
        if (withVehicle) Player(inputFilter: false);
        else _ = DYVO_SceneManager.Instance;
        var panel = DemoTestPanels.Override();
        panel.EnableOverride();
        Runtime.RunFrames(2, Step);
        Assert.Equal("Status: Disabled", panel.statusText!.text);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_api_panel_spawns_a_parked_vehicle_at_the_camera_and_its_buttons_hand_it_over_step_by_step()
    {
        var player = Player();
        // An inactive template: the panel must copy it and leave it alone.
        var template = DemoCar.Build(new DemoCar.Options { name = "Spawnable", activate = false, sounds = false }, c => c.Root.MakeTemplate()).Controller;
        var view = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Set away from the origin and from the player's car, so that a vehicle spawned at either
        // place would fail the distance check.
        view.Transform.SetPositionAndRotation(new Vector3(12f, 1f, 4f), Rot.Euler(0f, 90f, 0f));
        view.AddComponent<Camera>();
        var api = DemoTestPanels.Api(template);

        // Nothing spawned yet: the other buttons do nothing.
        ButtonNamed(api, "Register On").onClick.Invoke();
        ButtonNamed(api, "Engine On").onClick.Invoke();
        // With nothing spawned, the buttons must also leave the current player vehicle in place.
        Assert.Same(player.Controller, DYVO_SceneManager.Instance.activePlayerVehicle);

        ButtonNamed(api, "Spawn").onClick.Invoke();
        Runtime.RunFrame(Step);
        var spawned = api.spawnedVehicle!;
        Assert.NotNull(spawned);
        Assert.NotSame(template, spawned);
        Assert.True(Vector3.Distance(new Vector3(12f, 1f, 4f), spawned.Transform.Position) < 1f);
        // Spawning alone hands nothing over: the player keeps the old car, and the new one has
        // neither control nor a running engine.
        Assert.Same(player.Controller, DYVO_SceneManager.Instance.activePlayerVehicle);
        Assert.False(spawned.canControl);
        Assert.False(spawned.Engine!.engineRunning);

        ButtonNamed(api, "Register On").onClick.Invoke();
        Runtime.RunFrame(Step);
        Assert.Same(spawned, DYVO_SceneManager.Instance.activePlayerVehicle);
        // Registering makes it the player's vehicle but does not yet give control; that takes its
        // own button.
        Assert.False(spawned.canControl);
        ButtonNamed(api, "Control On").onClick.Invoke();
        ButtonNamed(api, "Engine On").onClick.Invoke();
        Runtime.RunFrame(Step);
        Assert.True(spawned.canControl);
        Assert.True(spawned.Engine.engineRunning);
        ButtonNamed(api, "Engine Off").onClick.Invoke();
        ButtonNamed(api, "Control Off").onClick.Invoke();
        // No frame is run before these checks, so both Off buttons have to act within the click.
        Assert.False(spawned.Engine.engineRunning);
        Assert.False(spawned.canControl);
        ButtonNamed(api, "Register Off").onClick.Invoke();
        // Taking the registration away leaves no player vehicle at all; the earlier car does not
        // come back by itself.
        Assert.Null(DYVO_SceneManager.Instance.activePlayerVehicle);
        Assert.Empty(Logs.Errors);
    }
}
