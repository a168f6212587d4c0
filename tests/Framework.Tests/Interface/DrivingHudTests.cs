/*
 * Drives the complete test track through simulated keys and checks the screen that results. The
 * constructor installs the test input backend before it builds the track, then runs three frames
 * so that the screen is ready. Tests press keys or invoke buttons, advance the runtime in fixed
 * steps, and compare the dashboard, the rebinding rows or the settings with the car's live state.
 * The rebinding tests open the options panel first and find their row by action and authored
 * binding. One of them replaces both runtime and track to imitate a restart.
 */
using System.Globalization;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The test track's driving screen as a player meets it: the dashboard while driving, and the options panel.</summary>
public class DrivingHudTests : RuntimeTest
{
    private const float Step = 1f / 60f;
    private readonly TestDeviceBackend _keys;
    /// <summary>
    /// Not readonly, because the restart test builds a second track and the helpers below must then
    /// refer to it.
    /// </summary>
    private TestTrack.Parts _track;

    public DrivingHudTests()
    {
        _keys = InputDevices.Of(Runtime).UseTestBackend();
        _track = TestTrack.Build();
        Runtime.RunFrames(3, Step);
    }

    /// <summary>
    /// Looked up through the current track at each use, so it stays correct after the track is
    /// replaced.
    /// </summary>
    private DYVO_UI_ModernDashboard Dash => _track.Hud.Dashboard;
    private DYVO_CarController Car => _track.Car.Controller;

    /// <summary>
    /// The expected text for a number: halves round away from zero, so 62.5 becomes "63" where
    /// .NET's default midpoint rule would give 62. The invariant culture keeps the result
    /// independent of the machine.
    /// </summary>
    private static string F0(float v) => MathF.Round(v, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture);

    [Fact]
    public void Driving_shows_the_cars_speed_gear_and_revolutions_on_the_arc_gauge()
    {
        // The key is never released, so the throttle is held for the whole run.
        _keys.Press(Key.W);
        // Past the first upshift, which the demo car's long first gear reaches at about 60 km/h.
        Runtime.RunSeconds(7f, Step);
        Assert.True(Car.absoluteSpeed > 30f, $"speed {Car.absoluteSpeed}");
        Assert.True(Car.currentGear >= 1, $"gear index {Car.currentGear}: the box has shifted");

        Assert.Equal(F0(Car.absoluteSpeed), Dash.speedText!.text);
        Assert.Equal("KM/H", Dash.speedUnitText!.text);
        // The index counts from zero: index 1 is second gear and reads "D2".
        Assert.Equal("D" + (Car.currentGear + 1), Dash.gearText!.text);
        Assert.Equal(F0(Car.engineRPM), Dash.digitalRpmText!.text);
        // The ring covers 240 degrees after a 60-degree lead-in; the needle swings from +120 to -120.
        float a = Math.Clamp(Car.engineRPM / Dash.maxRPM, 0f, 1f);
        // At half of maxRPM, a is 0.5, the ring is filled to (120 + 60) / 360 = 0.5 and the needle
        // points to 0 degrees. Using the live engine speed keeps the check valid wherever the
        // drive ends.
        Assert.Equal((a * 240f + 60f) / 360f, Dash.rpmFill!.fillAmount, 4);
        Assert.Equal(0f, Mathx.DeltaAngle(120f - 240f * a, Dash.needlePivot!.Transform.LocalEulerAngles.Z), 2);

        DYVO_RuntimeSettings.DYVOSettingsInstance.useMPH = true;
        Runtime.RunFrame(Step);
        Assert.Equal("MPH", Dash.speedUnitText.text);
        Assert.Equal(F0(Car.absoluteSpeed * 0.621371f), Dash.speedText.text);
    }

    /// <summary>
    /// Goes through three states: no player with hiding switched off, no player with hiding
    /// switched on, and the player returned. The options panel is opened in the hidden state, where
    /// the user would otherwise have no way to reach it.
    /// </summary>
    [Fact]
    public void Without_a_player_vehicle_the_hud_hides_and_comes_back_with_it_and_the_options_stay_reachable()
    {
        var manager = DYVO_Singleton<DYVO_SceneManager>.Instance;
        var roots = Dash.hudRoots!;
        manager.DeRegisterPlayer();
        Runtime.RunFrame(Step);
        Assert.All(roots, r => Assert.True(r.ActiveSelf));
        Assert.False(Dash.hudHidden, "the scene manager does not ask for it");

        // The player is registered again before hiding is switched on, so this frame shows that
        // the setting alone hides nothing.
        manager.RegisterPlayer(Car, true);
        manager.disableUIWhenNoPlayerVehicle = true;
        Runtime.RunFrame(Step);
        Assert.All(roots, r => Assert.True(r.ActiveSelf));

        manager.DeRegisterPlayer();
        Runtime.RunFrame(Step);
        Assert.All(roots, r => Assert.False(r.ActiveSelf));
        Assert.True(Dash.hudHidden);

        DYVO_InputManager.Options();
        Runtime.RunFrame(Step);
        // ActiveInHierarchy also takes the parents into account, so this would fail if the panel
        // sat below one of the hidden roots.
        Assert.True(_track.Hud.Options.ActiveInHierarchy, "the options panel is not a HUD root");

        manager.RegisterPlayer(Car, true);
        Runtime.RunFrame(Step);
        Assert.All(roots, r => Assert.True(r.ActiveSelf));
        Assert.False(Dash.hudHidden);
    }

    [Fact]
    public void The_options_button_opens_the_panel_and_a_second_press_fades_it_out()
    {
        var panel = _track.Hud.Options;
        _track.Hud.OptionsButton.onClick.Invoke();
        Runtime.RunFrame(Step);
        Assert.True(panel.ActiveSelf);
        _track.Hud.OptionsButton.onClick.Invoke();
        Runtime.RunFrame(Step);
        // Closing is gradual: one frame after the second press the object must still be active, or
        // the fade could not be seen. The 0.3 s that follow outlast it.
        Assert.True(panel.ActiveSelf, "still fading out");
        Runtime.RunSeconds(0.3f, Step);
        Assert.False(panel.ActiveSelf);
    }

    // ---- rebinding ----

    private DYVO_UI_RebindInput Row(string action, string firstPath)
    {
        // A row matches when its action has the given name and the binding with the row's id has
        // the given authored path. The path is not affected by an override, so a row rebound to T
        // is still found under w. Single throws when no row or more than one matches, which keeps
        // a test from working on the wrong row.
        return _track.Hud.Rows.Single(r =>
        {
            var a = r.actionReference!;
            return a.name == action && a.bindings[a.GetBindingIndex(Guid.Parse(r.bindingId))].path == firstPath;
        });
    }

    /// <summary>
    /// The label sits directly below the button that starts the rebinding, so its parent carries
    /// the Button component.
    /// </summary>
    private static Button ButtonOf(DYVO_UI_RebindInput row) => row.bindingText!.Transform.Parent!.SceneObject.GetComponent<Button>()!;

    private static string StoredRebinds() =>
        System.Text.RegularExpressions.Regex.Unescape(Preferences.GetString(DYVO_RebindSaveLoad.PreferenceKey, ""));

    /// <summary>
    /// Waits after opening so that the panel's fade is over before a test uses its rows.
    /// </summary>
    private void OpenOptions()
    {
        DYVO_InputManager.Options();
        Runtime.RunSeconds(0.3f, Step);
    }

    [Fact]
    public void A_pressed_key_rebinds_Throttle_the_row_shows_it_and_the_stored_rebind_survives_a_restart()
    {
        OpenOptions();
        var row = Row("Throttle", "<Keyboard>/w");
        Assert.Equal("W", row.bindingText!.text);
        ButtonOf(row).onClick.Invoke();
        Assert.NotNull(row.ongoingRebind);
        Assert.True(row.rebindOverlay!.ActiveSelf);
        Assert.Equal("Waiting for Axis input...", row.rebindPrompt!.text);

        // The key is held for two frames and then released, with another frame for the release, so
        // the input code sees both edges before the row is checked.
        _keys.Press(Key.T);
        Runtime.RunFrames(2, Step);
        _keys.Release(Key.T);
        Runtime.RunFrame(Step);
        Assert.Null(row.ongoingRebind);
        Assert.False(row.rebindOverlay.ActiveSelf);
        Assert.Equal("T", row.bindingText.text);
        Assert.Contains("<Keyboard>/t", StoredRebinds());

        // A restart: everything of this run goes; the new screen reads the stored overrides.
        Runtime.Dispose();
        // A fresh runtime stands for the new start of the program. Exceptions thrown in hooks are
        // passed on, so a failure while the overrides load fails the test.
        using var next = new Runtime { RethrowHookExceptions = true };
        InputDevices.Of(next).UseTestBackend();
        // Makes the preferences read again what was stored, so the check does not rest on values
        // left in memory.
        Preferences.Reload();
        // Replacing the field points Row at the new screen; without it the lookup would still
        // search the rows of the disposed run.
        _track = TestTrack.Build();
        next.RunFrames(3, Step);
        Assert.Equal("T", Row("Throttle", "<Keyboard>/w").bindingText!.text);

        // Reset brings the authored key back, and the store forgets the override.
        var reset = Row("Throttle", "<Keyboard>/w").bindingText!.Transform.Parent!.Parent!.Find("Reset")!.SceneObject.GetComponent<Button>()!;
        // The button is a sibling of the binding button, found two levels above the label.
        // Pressing it must clear the override in the row and in the store alike.
        reset.onClick.Invoke();
        Assert.Equal("W", Row("Throttle", "<Keyboard>/w").bindingText!.text);
        Assert.DoesNotContain("<Keyboard>/t", StoredRebinds());
    }

    /// <summary>
    /// Rebinding listens to any device, so moving the mouse must not count as a choice. Escape then
    /// has to end it without leaving an override behind.
    /// </summary>
    [Fact]
    public void Escape_cancels_a_rebinding_and_pointer_movement_never_binds()
    {
        OpenOptions();
        var row = Row("Brake", "<Keyboard>/s");
        // Counts the stop events, because a cancel must report the end exactly once.
        int stops = 0;
        row.stopRebindEvent.AddListener(_ => stops++);
        row.StartInteractiveRebind();
        _keys.MoveMouse(new System.Numerics.Vector2(40f, 12f));
        _keys.SetMousePosition(new System.Numerics.Vector2(300f, 200f));
        Runtime.RunFrames(2, Step);
        Assert.NotNull(row.ongoingRebind);

        _keys.Press(Key.Escape);
        Runtime.RunFrames(2, Step);
        _keys.Release(Key.Escape);
        Assert.Null(row.ongoingRebind);
        Assert.Equal(1, stops);
        Assert.False(row.rebindOverlay!.ActiveSelf);
        Assert.Equal("S", row.bindingText!.text);
        Assert.Null(row.actionReference!.bindings[0].overridePath);
        // The action must be enabled again at the end, or the brake would stay dead after a
        // cancelled attempt.
        Assert.True(row.actionReference!.enabled, "the action drives again after the cancel");
    }

    /// <summary>
    /// Steering is a composite of a negative and a positive key. One start therefore asks twice,
    /// and the row is finished only after the second key.
    /// </summary>
    [Fact]
    public void The_steering_keys_are_asked_for_one_part_at_a_time_and_reset_all_restores_them()
    {
        OpenOptions();
        var row = Row("Steering", "1DAxis");
        row.StartInteractiveRebind();
        Assert.Equal("Binding 'negative'. Waiting for Button input...", row.rebindPrompt!.text);
        _keys.Press(Key.J);
        Runtime.RunFrames(2, Step);
        _keys.Release(Key.J);
        // This frame after the release moves the row on to the second part. Without the release, J
        // would still be held when the next key is asked for.
        Runtime.RunFrame(Step);
        Assert.Equal("Binding 'positive'. Waiting for Button input...", row.rebindPrompt.text);
        _keys.Press(Key.L);
        Runtime.RunFrames(2, Step);
        _keys.Release(Key.L);
        Runtime.RunFrame(Step);
        Assert.Null(row.ongoingRebind);
        Assert.Equal("J/L", row.bindingText!.text);

        var resetAll = _track.Hud.Options.Transform.Find("Rebind Inputs")!.Find("Reset All")!.SceneObject.GetComponent<Button>()!;
        resetAll.onClick.Invoke();
        // Reset All undoes both parts together and refreshes the label of a row that is already on
        // screen.
        Assert.Equal("A/D", row.bindingText.text);
    }

    [Fact]
    public void Gamepad_bindings_show_a_picture_and_keyboard_bindings_their_text()
    {
        OpenOptions();
        var pad = Row("Throttle", "<Gamepad>/rightTrigger");
        // The picture is a sibling of the text below the same parent, and only one of the two is
        // active at a time.
        var icon = pad.bindingText!.Transform.Parent!.Find(DYVO_GamepadIcons.IconChildName)!.SceneObject;
        var icons = _track.Hud.Options.GetComponentInChildren<DYVO_GamepadIcons>(includeInactive: true)!;
        Assert.True(icon.ActiveSelf);
        Assert.False(pad.bindingText.SceneObject.ActiveSelf);
        Assert.Same(icons.xbox.rightTrigger, icon.GetComponent<Image>()!.sprite);

        var keys = Row("Throttle", "<Keyboard>/w");
        Assert.True(keys.bindingText!.SceneObject.ActiveSelf);
        // The keyboard row has the picture object too, so it must be inactive rather than missing.
        Assert.False(keys.bindingText.Transform.Parent!.Find(DYVO_GamepadIcons.IconChildName)!.SceneObject.ActiveSelf);
    }

    // ---- option drop-downs ----

    [Fact]
    public void Each_option_drop_down_changes_its_setting()
    {
        // Assigning value runs the same change handling as a user's choice, so each line checks
        // the path from the drop-down to the setting behind it.
        OpenOptions();
        var d = _track.Hud.Dropdowns;
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;

        d["Sound"].value = 1;
        Assert.True(AudioListener.pause);
        d["Sound"].value = 0;
        Assert.False(AudioListener.pause);

        var box = Car.Gearbox!;
        // Goes 2, 1, 0, so each assignment differs from the one before and counts as a change. The
        // list order is automatic, DNRP, manual.
        d["Transmission"].value = 2;
        Assert.Equal(DYVO_Gearbox.TransmissionType.Manual, box.transmissionType);
        d["Transmission"].value = 1;
        Assert.Equal(DYVO_Gearbox.TransmissionType.Automatic_DNRP, box.transmissionType);
        d["Transmission"].value = 0;
        Assert.Equal(DYVO_Gearbox.TransmissionType.Automatic, box.transmissionType);

        d["Graphics"].value = 1;
        Assert.Equal(1, QualitySettings.currentLevel);

        // The last entry is taken from the settings, so the test keeps working when behaviours are
        // added. Choosing one must also switch the override on, or the index alone would have no
        // effect.
        int last = settings.behaviorTypes!.Length - 1;
        d["Handling"].value = last;
        Assert.True(settings.overrideBehavior);
        Assert.Equal(last, settings.behaviorSelectedIndex);

        d["Touch controls"].value = 3;
        Assert.Equal(DYVO_Settings.MobileController.Joystick, settings.mobileController);

        d["Gauge style"].value = 2;
        Assert.Equal(2, Dash.gaugeStyle);
        Assert.True(Dash.gaugeStyleRoots![2].ActiveSelf);
        Assert.False(Dash.gaugeStyleRoots[0].ActiveSelf);
        Assert.Equal(2, Preferences.GetInt(DYVO_UI_ModernDashboard.gaugeStylePrefKey, -1));
    }

    /// <summary>
    /// Changes the gearbox directly, without the drop-down, so only a refresh on opening can
    /// explain the value 2.
    /// </summary>
    [Fact]
    public void The_transmission_drop_down_follows_the_cars_box_when_the_panel_opens()
    {
        Car.Gearbox!.transmissionType = DYVO_Gearbox.TransmissionType.Manual;
        OpenOptions();
        Assert.Equal(2, _track.Hud.Dropdowns["Transmission"].value);
    }
}
