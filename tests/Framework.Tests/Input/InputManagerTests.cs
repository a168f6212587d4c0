/*
 * Tests the path from devices to driving values: simulated keys feed the input actions, and
 * DYVO_InputManager copies those into one DYVO_Inputs record each frame and raises events for
 * buttons. Tests press or release keys, run frames so that the manager can read them, then look at
 * the record, the raised events or the log. Typing, pausing, an override record and a disabled
 * action each change what is copied. The last tests cover rebinds, which live on the shared action
 * asset and are stored in Preferences.
 */
using System.Numerics;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Input;

public class InputManagerTests : PlayerCarTest
{
    private DYVO_InputManager Manager() => DYVO_InputManager.Instance;

    [Fact]
    public void Keys_fill_one_shared_record_every_frame()
    {
        var manager = Manager();
        // The reference is taken once and read again after later frames, which works because the
        // manager refills this object instead of replacing it.
        var record = manager.GetInputs();
        Keys.Press(Key.W);
        Keys.Press(Key.A);
        Keys.Press(Key.Space);
        Frames(2);
        Assert.Same(record, manager.GetInputs());
        Assert.Equal(1f, record.throttleInput);
        Assert.Equal(-1f, record.steerInput);
        Assert.Equal(1f, record.handbrakeInput);
        Keys.ReleaseAll();
        Frames(2);
        Assert.Equal(0f, record.throttleInput);
        Assert.Equal(0f, record.steerInput);
    }

    [Fact]
    public void While_typing_driving_reads_zero_hotkeys_are_ignored_and_releases_still_arrive()
    {
        var manager = Manager();
        var raised = new List<string>();
        DYVO_InputManager.OnGearShiftedUp += () => raised.Add("up");
        DYVO_InputManager.OnLookBackCamera += state => raised.Add("look " + state);
        bool typing = false;
        // The probe captures the local variable, so setting typing to true below takes effect
        // without installing a new probe.
        DYVO_InputManager.TextEntryFocusProbe = () => typing;

        // Look back is pressed before typing starts. Its release must still arrive during typing,
        // or the camera would stay turned back.
        Keys.Press(DefaultKey("Look Back"));
        Frames(2);
        typing = true;
        Keys.Press(Key.W);
        Keys.Press(DefaultKey("Gear Shift Up"));
        // Mouse movement is sent along with the keys while typing, though the checks below read
        // just the throttle and the events.
        Keys.MoveMouse(new Vector2(5f, 0f));
        Frames(2);
        Keys.Release(DefaultKey("Look Back"));
        Frames(2);

        var r = manager.GetInputs();
        Assert.Equal(0f, r.throttleInput);
        Assert.DoesNotContain("up", raised);
        Assert.Equal(new[] { "look True", "look False" }, raised);
        Assert.True(DYVO_InputManager.IsTypingInInputField);
    }

    /// <summary>
    /// Looks up the key an action is bound to, so tests do not hard-code it. The first binding with
    /// a keyboard path wins, and an action without one throws. A single digit needs a prefix to
    /// match the enum: "&lt;Keyboard&gt;/1" becomes Key.Digit1. Look Back is searched in the Camera
    /// map and other names in Vehicle, so an action from another map would fail here.
    /// </summary>
    private static Key DefaultKey(string action)
    {
        var a = DYVO_InputActions.Instance!.inputActions!.FindActionMap(action is "Look Back" ? "Camera" : "Vehicle")!.FindAction(action)!;
        foreach (var b in a.bindings)
            if (b.effectivePath.StartsWith("<Keyboard>/", StringComparison.Ordinal))
            {
                string control = b.effectivePath["<Keyboard>/".Length..];
                return Enum.Parse<Key>(control.Length == 1 && char.IsDigit(control[0]) ? "Digit" + control : control, ignoreCase: true);
            }
        throw new InvalidOperationException("no key for " + action);
    }

    /// <summary>
    /// Forward gears are raised as zero-based indexes, so Gear_1 gives 0 and Gear_6 gives 5, while
    /// reverse is -1.
    /// </summary>
    [Theory]
    [InlineData("Gear_1", 0)]
    [InlineData("Gear_6", 5)]
    [InlineData("Gear_R", -1)]
    public void Gear_number_actions_raise_the_gear_index(string action, int expected)
    {
        Manager();
        var gears = new List<int>();
        DYVO_InputManager.OnGearShiftedTo += g => gears.Add(g);
        Frames(1);
        Keys.Press(DefaultKey(action));
        Frames(2);
        Assert.Equal(new[] { expected }, gears);
    }

    [Fact]
    public void A_missing_map_is_reported_and_the_others_keep_working()
    {
        var asset = new InputActionAsset("Partial");
        asset.AddActionMap("Vehicle").AddAction("Throttle", InputActionType.Value, "Axis").AddBinding("<Keyboard>/w");
        asset.AddActionMap("Camera").AddAction("MouseInput", InputActionType.Value, "Vector2").AddBinding("<Mouse>/delta");
        // The partial asset has to be registered before Manager() first asks for the instance,
        // because the manager picks up its actions from it.
        Assets.Register(DYVO_InputActions.AssetName, new DYVO_InputActions { inputActions = asset });
        var manager = Manager();
        Keys.Press(Key.W);
        Frames(2);
        Assert.Equal(1f, manager.GetInputs().throttleInput);
        // Exactly one error is expected, so the missing map must not be reported again on later
        // frames.
        Assert.Single(Logs.Entries, e => e.Message == "Could not find action map: Optional" && e.Level == LogLevel.Error);
        // There is nothing to assert after these two calls: the test passes if they do not throw
        // without the Optional map.
        DYVO_InputManager.Record();
        DYVO_InputManager.FeatureLab();
    }

    [Fact]
    public void Override_records_stop_device_reading_until_released_and_null_is_refused()
    {
        var manager = Manager();
        manager.OverrideInputs(null);
        Assert.True(Logs.Contains("Cannot override inputs with null value", LogLevel.Warning));
        Assert.False(manager.overrideInputs);

        var mine = new DYVO_Inputs(0.3f, 0f, 0f, 0f, 0f, 0f, Vector2.Zero);
        manager.OverrideInputs(mine);
        // W is held during the override, so a manager still reading devices would overwrite 0.3
        // with 1.
        Keys.Press(Key.W);
        Frames(2);
        Assert.Equal(0.3f, mine.throttleInput);

        manager.DisableOverrideInputs();
        Frames(1);
        // Releasing the override does not bring back the earlier record. The manager keeps the
        // caller's object and writes device values into it, so whoever handed it over sees it
        // change from 0.3 to 1.
        Assert.Same(mine, manager.GetInputs());
        Assert.Equal(1f, mine.throttleInput);
    }

    [Fact]
    public void Pausing_zeroes_the_record_and_resuming_reads_again_unless_overridden()
    {
        var manager = Manager();
        Keys.Press(Key.W);
        Frames(2);
        Runtime.SetPaused(true);
        // W is still held, so the zero comes from the pause. No frame is run in between: the
        // record is cleared by SetPaused itself.
        Assert.Equal(0f, manager.GetInputs().throttleInput);
        Assert.False(manager.inputActionsInstance!.enabled);
        Runtime.SetPaused(false);
        Frames(2);
        Assert.Equal(1f, manager.GetInputs().throttleInput);

        var mine = new DYVO_Inputs { throttleInput = 0.4f };
        manager.OverrideInputs(mine);
        Runtime.SetPaused(true);
        // With an override active, pausing leaves both the record and the action asset alone.
        Assert.Equal(0.4f, mine.throttleInput);
        Assert.True(manager.inputActionsInstance.enabled);
    }

    [Fact]
    public void A_disabled_action_keeps_its_last_value()
    {
        var manager = Manager();
        Keys.Press(DefaultKey("NOS"));
        Frames(2);
        Assert.Equal(1f, manager.GetInputs().nosInput);
        // Disabling comes before the release, so the manager never reads the key going up and the
        // record stays at 1.
        manager.drivingMap!.FindAction("NOS")!.Disable();
        Keys.Release(DefaultKey("NOS"));
        Frames(2);
        Assert.Equal(1f, manager.GetInputs().nosInput);
    }

    [Fact]
    public void Rebound_throttle_drives_the_car_and_the_stored_rebinds_survive_a_restart()
    {
        Ground();
        // The scene manager must exist during the drive because it is what saves the overrides; no
        // test code calls Save.
        _ = DYVO_SceneManager.Instance;
        var car = Car();
        Seconds(0.5f);
        var throttle = DYVO_InputActions.Instance!.inputActions!.FindAction("Vehicle/Throttle")!;
        throttle.ApplyBindingOverride(0, "<Keyboard>/t");
        Keys.Press(Key.T);
        Seconds(2f);
        Assert.True(car.Controller.speed > 5f, $"drives from T at {car.Controller.speed} km/h");
        Keys.ReleaseAll();

        // A restart: the scene manager saves the overrides as it goes, and everything of this run is gone.
        Runtime.Dispose();
        using var next = new Runtime { RethrowHookExceptions = true };
        // The fixture's Keys belong to the runtime just disposed, so the new runtime needs its own
        // test backend.
        var keys = InputDevices.Of(next).UseTestBackend();
        // Rereads the stored preferences, so the second run sees what was really saved and not
        // values left in memory.
        Preferences.Reload();
        var ground = Ground();
        _ = DYVO_SceneManager.Instance;
        var again = Car(name: "AfterRestart");
        next.RunFrames(25, Step);
        // A new action object shows that the binding came from storage and was not carried over in
        // memory.
        Assert.NotSame(throttle, DYVO_InputActions.Instance!.inputActions!.FindAction("Vehicle/Throttle"));
        keys.Press(Key.T);
        next.RunFrames(100, Step);
        Assert.True(again.Controller.speed > 5f, $"after a restart T still drives, at {again.Controller.speed} km/h");
        keys.ReleaseAll();
        // The old key must no longer drive. W is pressed after T is released, so the zero throttle
        // below can be put down to W.
        keys.Press(Key.W);
        next.RunFrames(2, Step);
        var reloaded = DYVO_InputActions.Instance!.inputActions!.FindAction("Vehicle/Throttle")!;
        Assert.Equal("<Keyboard>/t", reloaded.bindings[0].effectivePath);
        // The manager has to read the very asset that carries the rebinds; with a separate copy
        // they would not reach the car.
        Assert.Same(reloaded.actionMap.asset, DYVO_InputManager.Instance.inputActionsInstance);
        Assert.Equal(0f, DYVO_InputManager.Instance.GetInputs().throttleInput);
    }

    [Fact]
    public void Loading_with_nothing_stored_keeps_the_current_overrides()
    {
        var throttle = DYVO_InputActions.Instance!.inputActions!.FindAction("Vehicle/Throttle")!;
        throttle.ApplyBindingOverride(0, "<Keyboard>/t");
        // With no "rebinds" key stored, Load must return without clearing, or an unsaved rebind
        // would be lost.
        DYVO_RebindSaveLoad.Load();
        Assert.Equal("<Keyboard>/t", throttle.bindings[0].effectivePath);
        Assert.False(Preferences.HasKey("rebinds"));
    }
}
