/*
 * Checks the scene manager: its vehicle list, the player's vehicle, run-time settings, the
 * background task probe and the reading of terrains. DYVO_SceneManager.Instance creates the
 * manager on first access, so settings it applies at creation are written before that, while
 * vehicles are built after it. Enabling a vehicle changes the list and the player slot at once,
 * but a new player vehicle is announced in the next frame. The vehicle tests collect these
 * announcements in _events and compare their order and number.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class SceneManagerTests : RuntimeTest
{
    /// <summary>
    /// Holds both change events in the order they arrive, "changed" before "to" with the vehicle's
    /// name.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Creates the manager and subscribes to the events; call it before building cars, so that
    /// their announcements are recorded. A null vehicle is written as "nothing".
    /// </summary>
    private DYVO_SceneManager Manager()
    {
        var manager = DYVO_SceneManager.Instance;
        DYVO_Events.OnVehicleChanged += () => _events.Add("changed");
        DYVO_Events.OnVehicleChangedToVehicle += v => _events.Add("to " + (v?.SceneObject.Name ?? "nothing"));
        return manager;
    }

    /// <summary>
    /// The x position keeps several cars in one scene apart.
    /// </summary>
    private static DemoCar Car(string name, float x, Action<DemoCar>? configure = null) =>
        TestVehicle.Build(configure, new Vector3(x, 50f, 0f), name);

    /// <summary>
    /// The driver goes below the add-on directory. It is added from the build callback, so the car
    /// counts as an AI car from its first spawn.
    /// </summary>
    private static void WithAIDriver(DemoCar car)
    {
        new SceneObject("AI", car.Addons!.Transform).AddComponent<DYVO_AI>();
    }

    [Fact]
    public void The_last_enabled_vehicle_becomes_the_players_and_the_next_frame_announces_it_once()
    {
        var manager = Manager();
        var first = Car("First", 0f);
        var second = Car("Second", 10f);

        Assert.Same(second.Controller, manager.activePlayerVehicle);
        Assert.Equal(new[] { first.Controller, second.Controller }, manager.allVehicles);
        // The slot is taken already, but nothing is announced until a frame runs. First held the
        // slot only in between, so it never appears in the events.
        Assert.Empty(_events);

        Runtime.RunFrames(3, TestVehicle.Step);
        Assert.Equal(new[] { "changed", "to Second" }, _events);
    }

    /// <summary>
    /// Four ways to keep a car from the player slot: a flag on the car, a pending flag for the next
    /// car, the manager's switch and an AI driver.
    /// </summary>
    public static TheoryData<string> Unregistered => new() { "neverAutoRegister", "pending", "switch off", "AI" };

    [Theory]
    [MemberData(nameof(Unregistered))]
    public void A_vehicle_that_must_not_be_registered_joins_the_list_only(string how)
    {
        var manager = Manager();
        if (how == "switch off") manager.registerLastVehicleAsPlayer = false;
        // The pending flag is set before the car exists. The car takes it over into its own
        // neverAutoRegister and clears it, so it doesn't carry over to a later car.
        if (how == "pending") DYVO_CarController.SetPendingNeverAutoRegister(true);
        var car = Car("Car", 0f, c =>
        {
            if (how == "neverAutoRegister") c.Controller.neverAutoRegister = true;
            if (how == "AI") WithAIDriver(c);
        });
        Runtime.RunFrames(2, TestVehicle.Step);

        Assert.Null(manager.activePlayerVehicle);
        Assert.Equal(new[] { car.Controller }, manager.allVehicles);
        Assert.Empty(_events);
        Assert.False(DYVO_CarController.pendingNeverAutoRegister);
        if (how == "pending") Assert.True(car.Controller.neverAutoRegister);

        // The ban covers automatic registration only; an explicit call still works in all four
        // cases. The two false arguments leave the car without control and with the engine off.
        manager.RegisterPlayer(car.Controller, false, false);
        Assert.Same(car.Controller, manager.activePlayerVehicle);
        Assert.False(car.Controller.canControl);
        Assert.False(car.Engine.engineRunning);
    }

    [Fact]
    public void An_AI_vehicle_announces_itself_as_AI_and_never_takes_the_player_slot()
    {
        var manager = Manager();
        var aiSpawned = 0;
        var spawned = 0;
        DYVO_Events.OnDYVOAISpawned += _ => aiSpawned++;
        DYVO_Events.OnDYVOSpawned += _ => spawned++;
        var player = Car("Player", 0f);
        // Built last, the bot would take the slot if it were an ordinary car. It raises the AI
        // event instead of the normal one, so each counter stands at 1, yet it still joins the
        // list.
        var ai = Car("Bot", 10f, WithAIDriver);

        Assert.Equal((1, 1), (aiSpawned, spawned));
        Assert.Same(player.Controller, manager.activePlayerVehicle);
        Assert.Equal(new[] { player.Controller, ai.Controller }, manager.allVehicles);
    }

    [Fact]
    public void A_disabled_vehicle_leaves_the_list_but_stays_the_players_until_deregistered()
    {
        var manager = Manager();
        var car = Car("Car", 0f);
        Runtime.RunFrame(TestVehicle.Step);
        // Drops the announcement of the registration, so that only what follows is counted.
        _events.Clear();

        car.Root.SetActive(false);
        Runtime.RunFrame(TestVehicle.Step);
        Assert.Empty(manager.allVehicles);
        Assert.Same(car.Controller, manager.activePlayerVehicle);
        Assert.Empty(_events);

        // A spawn event raised twice for the same car must add it to the list once.
        DYVO_Events.Event_OnDYVOSpawned(car.Controller);
        DYVO_Events.Event_OnDYVOSpawned(car.Controller);
        Assert.Single(manager.allVehicles);

        // Unlike a registration, this is announced at once, without a frame, because the car had
        // been announced as the player's before.
        manager.DeRegisterPlayer();
        Assert.Null(manager.activePlayerVehicle);
        Assert.False(car.Controller.canControl);
        Assert.Equal(new[] { "changed", "to nothing" }, _events);
    }

    /// <summary>
    /// The frame step sees only the state at its end: the slot is empty as it was before, and the
    /// car was never announced, so neither call raises an event.
    /// </summary>
    [Fact]
    public void Registering_and_deregistering_in_one_frame_announces_nothing()
    {
        var manager = Manager();
        manager.registerLastVehicleAsPlayer = false;
        var car = Car("Car", 0f);

        manager.RegisterPlayer(car.Controller);
        manager.DeRegisterPlayer();
        Runtime.RunFrames(2, TestVehicle.Step);

        Assert.Empty(_events);
    }

    [Fact]
    public void A_destroyed_player_vehicle_reads_as_absent_in_the_frame_step()
    {
        var manager = Manager();
        manager.registerLastVehicleAsPlayer = false;
        var car = Car("Car", 0f);
        manager.RegisterPlayer(car.Controller);
        // The car is gone before a frame could announce it. The frame step must treat the
        // destroyed object as no vehicle and not announce it by name.
        SceneObject.DestroyImmediate(car.Root);

        Runtime.RunFrames(2, TestVehicle.Step);
        Assert.Empty(_events);
    }

    [Fact]
    public void Behaviour_changes_go_to_the_run_time_settings_and_are_announced()
    {
        var manager = Manager();
        int changes = 0;
        DYVO_Events.OnBehaviorChanged += () => changes++;

        // Sets the index and the override flag together; ClearBehavior drops the flag. Either
        // raises the event once, which makes two.
        manager.SetBehavior(5);
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        Assert.True(settings.overrideBehavior);
        Assert.Equal(5, settings.behaviorSelectedIndex);
        manager.ClearBehavior();
        Assert.False(settings.overrideBehavior);
        Assert.Equal(2, changes);

        manager.SetMobileController(DYVO_Settings.MobileController.Joystick);
        Assert.Equal(DYVO_Settings.MobileController.Joystick, settings.mobileController);
        // The mobile controller is no behaviour, so the count stays at two.
        Assert.Equal(2, changes);
        // The changes land in a separate run-time object and leave the authored settings alone.
        Assert.NotSame(settings, DYVO_Settings.Instance);
    }

    /// <summary>
    /// The values differ from the defaults, 0.02 s and -1, so the row with the switches off shows
    /// that those are left untouched.
    /// </summary>
    [Theory]
    [InlineData(true, 0.01f, 30)]
    [InlineData(false, 0.01f, 30)]
    public void Creation_applies_the_physics_step_and_frame_cap_only_when_asked(bool overrides, float step, int fps)
    {
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        settings.overrideFixedTimeStep = settings.overrideFPS = overrides;
        settings.fixedTimeStep = step;
        settings.maxFPS = fps;

        // The access creates the manager, which reads the settings then; written afterwards they
        // would come too late.
        _ = DYVO_SceneManager.Instance;

        Assert.Equal(overrides ? step : 0.02f, Time.FixedDeltaTime);
        Assert.Equal(overrides ? fps : -1, Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_telemetry_overlay_is_made_from_its_template_only_when_switched_on(bool useTelemetry)
    {
        var template = new SceneObject("DYVO_Telemetry");
        // A template isn't found by SceneObject.Find, so a hit under this name can only be the
        // copy made by the manager.
        template.MakeTemplate();
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        settings.useTelemetry = useTelemetry;
        settings.DYVOTelemetry = template;

        _ = DYVO_SceneManager.Instance;

        Assert.Equal(useTelemetry, SceneObject.Find("DYVO_Telemetry") is not null);
    }

    /// <summary>
    /// With the setting off the answer is a plain no, without a warning.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_background_task_probe_answers_after_a_second(bool multithreading, bool supported)
    {
        DYVO_RuntimeSettings.DYVOSettingsInstance.multithreading = multithreading;
        var manager = DYVO_SceneManager.Instance;

        Runtime.RunFrame(0.1f);
        if (multithreading) Assert.False(DYVO_SceneManager.multithreadingSupported);
        // Join the probe's background work instead of waiting on the clock, then let its second of game time pass.
        manager.BackgroundProbe?.Wait();
        Runtime.RunFrames(11, 0.1f);

        Assert.Equal(supported, DYVO_SceneManager.multithreadingSupported);
        Assert.Empty(Logs.Warnings);
    }

    /// <summary>
    /// Five seconds of game time pass, for example 50 frames of 0.1 s, far beyond the probe's one
    /// second. Unfinished work must then mean neither support nor a warning.
    /// </summary>
    [Theory]
    [InlineData(0.001f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    public void The_probe_waits_for_work_still_on_its_way_however_fast_the_frames_run(float frame)
    {
        // A loaded machine: the pool has not run the probe's work by the time game time has run far past its second.
        using var pool = new ManualResetEventSlim();
        var manager = DYVO_SceneManager.Instance;
        // The work blocks until the test sets the event, and the clock stands still, so the limit
        // of ten real seconds can't end the wait. Both are replaced before the first frame runs.
        manager.ProbeWork = () => pool.Wait();
        manager.ProbeRealClock = () => 0.0;
        try
        {
            Runtime.RunFrames((int)MathF.Ceiling(5f / frame), frame);
            Assert.False(DYVO_SceneManager.multithreadingSupported);
            Assert.Empty(Logs.Warnings);

            pool.Set();
            // After the work has finished, a single frame must be enough to pick up the result.
            manager.BackgroundProbe?.Wait();
            Runtime.RunFrame(frame);
            Assert.True(DYVO_SceneManager.multithreadingSupported);
            Assert.True(manager.asyncAttempted && manager.asyncReceived);
            Assert.Empty(Logs.Warnings);
        }
        finally { pool.Set(); }
    }

    [Fact]
    public void Work_that_never_reports_back_within_ten_real_seconds_means_no_background_tasks()
    {
        using var pool = new ManualResetEventSlim();
        var manager = DYVO_SceneManager.Instance;
        manager.ProbeWork = () => pool.Wait();
        double now = 0.0;
        // The clock reads the local variable, so assigning to now moves real time without waiting.
        manager.ProbeRealClock = () => now;
        try
        {
            Runtime.RunFrames(20, 0.1f);
            // Just short of the limit there is no verdict yet; at exactly 10.0 the probe gives up
            // and warns once. The game time that has passed, over two seconds, doesn't count
            // towards it.
            now = 9.9;
            Runtime.RunFrame(0.1f);
            Assert.Empty(Logs.Warnings);

            now = 10.0;
            Runtime.RunFrame(0.1f);
            Assert.False(DYVO_SceneManager.multithreadingSupported);
            Assert.False(manager.asyncReceived);
            Assert.Equal(new[] { "Multithreading is disabled on this platform, async can't be used with it. Regular methods will be used." }, Logs.Warnings);
        }
        finally { pool.Set(); }
    }

    /// <summary>
    /// The list of terrains is empty and not null here, but the records are never marked as
    /// initialized.
    /// </summary>
    [Fact]
    public void A_scene_without_terrains_stays_without_terrain_records()
    {
        var manager = DYVO_SceneManager.Instance;
        Runtime.RunFrames(5, TestVehicle.Step);
        Assert.False(manager.terrainsInitialized);
        Assert.Empty(manager.allTerrains!);
    }

    [Fact]
    public void Terrains_are_read_once_with_their_weight_maps()
    {
        var data = new TerrainData(17, new Vector3(100f, 10f, 100f));
        // A weight map of 8 by 4 points with 3 layers, 96 values in all. The unequal sides would
        // reveal a swapped width and height.
        data.SetAlphamapSize(8, 4, 3);
        var surface = new SurfaceMaterial("Grass");
        var terrainObject = new SceneObject("Terrain");
        var terrain = terrainObject.AddComponent<TerrainCollider>();
        terrain.terrainData = data;
        terrain.sharedMaterial = surface;
        // One collider without data stops the reading of all terrains, the intact one included,
        // and is reported once although five frames run.
        var broken = new SceneObject("Broken").AddComponent<TerrainCollider>();

        var manager = DYVO_SceneManager.Instance;
        Runtime.RunFrames(5, TestVehicle.Step);
        Assert.False(manager.terrainsInitialized);
        Assert.Equal(new[] { "Terrain data of the Broken is missing! Check the terrain data..." }, Logs.Errors);

        SceneObject.DestroyImmediate(broken.SceneObject);
        // A new manager is needed to read the terrains again, so the old one is destroyed and the
        // next access to Instance creates a fresh one.
        SceneObject.DestroyImmediate(manager.SceneObject);
        var fresh = DYVO_SceneManager.Instance;
        Runtime.RunFrames(5, TestVehicle.Step);
        Assert.True(fresh.terrainsInitialized);
        var record = Assert.Single(fresh.terrains!);
        Assert.Same(terrain, record.terrain);
        // Despite its name, terrainCollider holds the surface material; the collider itself is in
        // terrain.
        Assert.Same(surface, record.terrainCollider);
        Assert.Equal((8, 4, 3f), (record.alphamapWidth, record.alphamapHeight, record.mNumTextures));
        Assert.Equal(8 * 4 * 3, record.mSplatmapData!.Length);
    }
}
