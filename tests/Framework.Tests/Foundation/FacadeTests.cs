/*
 * Checks the static facade DYVO, through which callers operate a vehicle. A call whose vehicle or
 * vehicle part is missing must log one warning of a fixed form, and on a complete car the calls
 * must reach the parts. The Operations table lets the theories run a facade method by its name,
 * which is also the name expected in the warning. Further tests cover behavior presets, the mobile
 * scheme, spawning and the crash camera; those that edit the shared settings asset put the old
 * value back in a finally block.
 */
using System.Numerics;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class FacadeTests : RuntimeTest
{
    /// <summary>
    /// Each key must equal the facade method's name, because the expected warning is built from it.
    /// The theories pass only the key, and the delegate is looked up inside the test.
    /// </summary>
    private static readonly Dictionary<string, Action<DYVO_CarController?>> Operations = new()
    {
        ["RegisterPlayerVehicle"] = v => DYVO.RegisterPlayerVehicle(v),
        ["SetControl"] = v => DYVO.SetControl(v, true),
        ["SetExternalControl"] = v => DYVO.SetExternalControl(v, true),
        ["SetEngine"] = v => DYVO.SetEngine(v, true),
        ["SetAutomaticGear"] = v => DYVO.SetAutomaticGear(v, true),
        ["SetHillStartAssist"] = v => DYVO.SetHillStartAssist(v, true),
        ["SetCruiseControl"] = v => DYVO.SetCruiseControl(v, true, 80f),
        ["StartStopRecord"] = v => DYVO.StartStopRecord(v),
        ["StartStopReplay"] = v => DYVO.StartStopReplay(v),
        ["StopRecordReplay"] = v => DYVO.StopRecordReplay(v),
        ["Transport"] = v => DYVO.Transport(v, Vector3.Zero, Quaternion.Identity, true),
        ["Repair"] = v => DYVO.Repair(v),
    };

    /// <summary>
    /// Builds a car without input filter, add-ons, damage and sounds, but with its gearbox. The
    /// optional callback can add objects to the car through its Root.
    /// </summary>
    private static Dyvo.Apps.Content.DemoCar Bare(string name, Action<Dyvo.Apps.Content.DemoCar>? configure = null) =>
        Dyvo.Apps.Content.DemoCar.Build(new Dyvo.Apps.Content.DemoCar.Options
        {
            name = name, position = new Vector3(0f, 0.2f, 0f), inputFilter = false, addons = false, damage = false, sounds = false,
        }, configure);

    public static TheoryData<string> OperationNames => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void Every_operation_on_a_missing_vehicle_says_so_in_one_form(string operation)
    {
        Operations[operation](null);
        // Comparing the whole list also rules out a second warning. For "Repair" the text is
        // "DYVO.Repair skipped: target vehicle is null."
        Assert.Equal(new[] { "DYVO." + operation + " skipped: target vehicle is null." }, Logs.Warnings);
    }

    [Theory]
    [InlineData("SetAutomaticGear", "Gearbox")]
    [InlineData("SetHillStartAssist", "Inputs")]
    [InlineData("SetCruiseControl", "Inputs")]
    [InlineData("StartStopRecord", "OtherAddonsManager")]
    [InlineData("StartStopReplay", "OtherAddonsManager")]
    [InlineData("StopRecordReplay", "OtherAddonsManager")]
    [InlineData("Repair", "Damage")]
    public void Every_operation_on_a_vehicle_without_its_part_names_the_part_and_the_vehicle(string operation, string part)
    {
        // No input filter, no add-ons, no damage; the gearbox goes for its own case.
        var car = Bare("Sedan");
        // The bare car still has a gearbox, so this case has to remove it; the other parts are
        // absent from the start.
        if (part == "Gearbox") SceneObject.DestroyImmediate(car.Gearbox.SceneObject);
        Runtime.RunFrame(0.02f);
        // Drops whatever building the car and its first frame logged, so the list compared below
        // holds only the operation's own warning.
        Logs.Clear();
        Operations[operation](car.Controller);
        Assert.Equal(new[] { "DYVO." + operation + " skipped: no " + part + " on 'Sedan'." }, Logs.Warnings);
    }

    [Fact]
    public void Recording_through_an_add_on_directory_without_a_recorder_names_the_recorder()
    {
        // The add-on directory is present but empty, so the call gets past the
        // "OtherAddonsManager" check and stops one step later, at the recorder.
        var car = Bare("Sedan", c => new SceneObject("Addons", c.Root.Transform).AddComponent<DYVO_OtherAddons>());
        Runtime.RunFrame(0.02f);
        Logs.Clear();
        DYVO.StartStopRecord(car.Controller);
        Assert.Equal(new[] { "DYVO.StartStopRecord skipped: no Recorder on 'Sedan'." }, Logs.Warnings);
    }

    [Fact]
    public void The_operations_reach_the_parts()
    {
        // The default options are used because the test needs Inputs, Recorder and Damage, which
        // the asserts below take to be non-null.
        var car = Dyvo.Apps.Content.DemoCar.Build(new Dyvo.Apps.Content.DemoCar.Options { name = "Demo", position = new Vector3(0f, 0.2f, 0f) });
        TestVehicle.Ground();
        Runtime.RunFrames(5, 0.02f);
        var c = car.Controller;

        // Two overloads are covered: the bool form, where false selects Manual, and the form that
        // takes the transmission type itself.
        DYVO.SetAutomaticGear(c, false);
        Assert.Equal(DYVO_Gearbox.TransmissionType.Manual, car.Gearbox.transmissionType);
        DYVO.SetAutomaticGear(c, DYVO_Gearbox.TransmissionType.Automatic_DNRP);
        Assert.Equal(DYVO_Gearbox.TransmissionType.Automatic_DNRP, car.Gearbox.transmissionType);
        // A negative speed must not keep cruise control from switching on; only the switch is
        // checked here, not the speed.
        DYVO.SetCruiseControl(c, true, -5f);
        Assert.True(car.Inputs!.cruiseControl);
        DYVO.SetHillStartAssist(c, true);
        Assert.True(car.Inputs.hillStartAssist);
        DYVO.SetControl(c, false);
        Assert.False(c.canControl);
        DYVO.StartStopRecord(c);
        // The first call starts recording from the idle recorder, and StopRecordReplay brings it
        // back to Neutral.
        Assert.Equal(DYVO_Recorder.RecorderMode.Record, car.Recorder!.mode);
        DYVO.StopRecordReplay(c);
        Assert.Equal(DYVO_Recorder.RecorderMode.Neutral, car.Recorder.mode);
        DYVO.Repair(c);
        // Read straight after the call with no frame in between, so this checks that the repair
        // was requested, not that it was carried out.
        Assert.True(car.Damage!.repairNow);
        DYVO.Transport(c, new Vector3(50f, 1f, 0f), Quaternion.Identity, true);
        // No frame runs after Transport either, so the body itself must have been moved during the
        // call.
        Assert.Equal(50f, car.Body.position.X, 3);
        // Covers the whole sequence: a call that skipped its work for want of a part would have
        // left a warning.
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Presets_are_found_by_name_in_any_case_and_an_unknown_name_changes_nothing()
    {
        // Counts the change notifications: one for the known preset, and still one after the
        // unknown name.
        int events = 0;
        DYVO_Events.onBehaviorChanged count = () => events++;
        DYVO_Events.OnBehaviorChanged += count;
        try
        {
            Assert.Equal(2, DYVO.GetBehaviorIndexByName("drift"));
            Assert.Equal("Drift", DYVO.GetBehaviorByName("DRIFT")!.behaviorName);
            Assert.Equal(-1, DYVO.GetBehaviorIndexByName(""));
            Assert.Null(DYVO.GetBehaviorByName("Rally"));

            DYVO.SetBehavior("race");
            Assert.Equal(1, DYVO_RuntimeSettings.DYVOSettingsInstance.behaviorSelectedIndex);
            Assert.True(DYVO_RuntimeSettings.DYVOSettingsInstance.overrideBehavior);
            Assert.Equal(1, events);

            // An unknown name leaves a warning and raises no event.
            DYVO.SetBehavior("Rally");
            Assert.Equal(1, events);
            Assert.Contains("Behavior preset 'Rally' not found.", Logs.Warnings);
            DYVO.ClearBehavior();
            Assert.False(DYVO_RuntimeSettings.DYVOSettingsInstance.overrideBehavior);
        }
        finally { DYVO_Events.OnBehaviorChanged -= count; }
    }

    [Fact]
    public void Of_two_presets_with_one_name_the_first_is_found()
    {
        var presets = DYVO_Settings.Instance.behaviorTypes!;
        // Preset 3 is renamed to clash with preset 1, so the search has two matches and must
        // return 1. The old name goes back afterwards because the preset list belongs to the
        // shared settings instance.
        string kept = presets[3].behaviorName;
        presets[3].behaviorName = "Race";
        try { Assert.Equal(1, DYVO.GetBehaviorIndexByName("Race")); }
        finally { presets[3].behaviorName = kept; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changing_the_mobile_scheme_logs_only_with_verbose_logging(bool verbose)
    {
        var settings = DYVO_Settings.Instance;
        bool kept = settings.verboseLog;
        settings.verboseLog = verbose;
        try
        {
            // The scheme must change in both cases; only the message depends on the verbose flag.
            DYVO.SetMobileController(DYVO_Settings.MobileController.Joystick);
            Assert.Equal(DYVO_Settings.MobileController.Joystick, DYVO_RuntimeSettings.DYVOSettingsInstance.mobileController);
            Assert.Equal(verbose, Logs.Messages.Contains("Mobile Controller has been changed to Joystick"));
        }
        finally { settings.verboseLog = kept; }
    }

    [Fact]
    public void A_vehicle_spawned_without_registration_joins_the_scene_but_not_as_the_player()
    {
        var manager = DYVO_SceneManager.Instance;
        TestVehicle.Ground();
        var player = TestVehicle.Build(name: "Player");
        Runtime.RunFrames(3, 0.02f);
        // This car became the active player without an explicit call. That is what the spawned car
        // must not do, so the player has to be in place first.
        Assert.Equal(player.Controller, manager.activePlayerVehicle);
        // Built inactive and 200 units away, to serve only as the source for the spawn.
        var template = Dyvo.Apps.Content.DemoCar.Build(new Dyvo.Apps.Content.DemoCar.Options { name = "Template", position = new Vector3(0f, 0.2f, -200f), activate = false });

        // The first two flags are false, and the asserts below show the effect: the player stays
        // the same and the new car cannot be controlled.
        var spawned = DYVO.SpawnJQV(template.Controller, new Vector3(20f, 0.2f, 0f), Quaternion.Identity, false, false, true);
        Runtime.RunFrames(3, 0.02f);

        Assert.NotNull(spawned);
        Assert.Contains(spawned, manager.allVehicles);
        Assert.Equal(player.Controller, manager.activePlayerVehicle);
        Assert.False(spawned!.canControl);
        Assert.Equal(20f, spawned.Transform.Position.X, 3);
        // The flag is static, so if it stayed set after the spawn it would carry over to vehicles
        // created later.
        Assert.False(DYVO_CarController.pendingNeverAutoRegister);

        // Without a template the call returns null and logs an error instead of throwing.
        Assert.Null(DYVO.SpawnJQV(null, Vector3.Zero, Quaternion.Identity, true, true, true));
        Assert.Contains("DYVO: vehiclePrefab is null! Cannot spawn.", Logs.Errors);
    }

    [Fact]
    public void Without_a_player_vehicle_the_crash_camera_starts_nothing_and_a_repair_says_so()
    {
        Assert.False(DYVO.TriggerCrashCam());
        Assert.False(DYVO.IsCrashCamActive);
        DYVO.CancelCrashCam();
        // With no vehicle in the scene, the overload without a target ends in the same warning as
        // a null vehicle. As it is the only warning, the crash camera calls before it must have
        // stayed silent.
        DYVO.Repair();
        Assert.Equal(new[] { "DYVO.Repair skipped: target vehicle is null." }, Logs.Warnings);
    }
}
