/*
 * Checks what the base display and the modern dashboard make of a player car's state. The
 * constructor builds the ground, a car and both displays once for each test case, and runs two
 * frames so that the displays are settled. A test then writes gear, speed, revolutions, player
 * registration or a suspension flag and calls Show, whose zero-length frame lets the displays
 * react without the physics overwriting the values. The option panel, gauge style and spawn event
 * tests need no frame, because they call the display, toggle its enabled flag or raise the options
 * input directly.
 */
using System.Numerics;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>
/// The base display and the modern dashboard side by side over one player car whose telemetry the test writes,
/// then a frame of no time (no physics step rewrites it) lets both displays read it.
/// </summary>
public class DrivingDisplayTests : PlayerCarTest
{
    private readonly DYVO_SceneManager _manager;
    private readonly DYVO_CarController _car;
    private readonly DYVO_UIManager _base;
    private readonly DYVO_UI_ModernDashboard _modern;
    private readonly Transform _needle;

    /// <summary>
    /// Order matters here: the car and the canvas must exist before the displays, and every part of
    /// a display is assigned before its holder becomes active.
    /// </summary>
    public DrivingDisplayTests()
    {
        Ground();
        _manager = DYVO_Singleton<DYVO_SceneManager>.Instance;
        // Lets a missing player hide the displays. The hiding tests depend on it, and one of them
        // turns it off again to check the opposite case.
        _manager.disableUIWhenNoPlayerVehicle = true;
        _car = Car().Controller;
        var canvas = DefaultControls.CreateCanvas("UI", new Vector2(1280, 720));

        _needle = new SceneObject("Needle", canvas.Transform).Transform;
        // A resting angle other than zero proves that the display turns the needle relative to
        // where it found it. It must be set before the base display wakes, which records it as
        // defRotation.
        _needle.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        _base = Display<DYVO_UIManager>(canvas.Transform, "Base", ui =>
        {
            ui.speedometer = new DYVO_UIManager.SpeedOMeter { needle = _needle };
            ui.RPMText = Label(canvas.Transform, "RPM");
            ui.ABS = Picture(canvas.Transform, "ABS");
            ui.TCS = Picture(canvas.Transform, "TCS");
            ui.NOS = Picture(canvas.Transform, "NOS");
            ui.gas = Picture(canvas.Transform, "Gas");
        });
        _modern = Display<DYVO_UI_ModernDashboard>(canvas.Transform, "Modern", ui =>
        {
            ui.rpmFill = canvas.SceneObject.AddComponent<Image>();
            ui.needlePivot = DefaultControls.CreateRect("Pivot", canvas.Transform);
            ui.digitalRpmText = Label(canvas.Transform, "Digital");
            // Two graphics of different kinds in one indicator let the pulse test check that the
            // whole array receives the same colour, not just its first element.
            ui.absIndicator = new Graphic[] { Picture(canvas.Transform, "ABS Back"), Label(canvas.Transform, "ABS Text") };
            ui.tcsIndicator = new Graphic[] { Picture(canvas.Transform, "TCS Back") };
            ui.nosFill = Picture(canvas.Transform, "NOS Bar");
            ui.fuelFill = Picture(canvas.Transform, "Fuel Bar");
            ui.damageFill = Picture(canvas.Transform, "Damage Bar");
            // The middle root starts inactive on purpose. A display that simply switched all roots
            // back on after hiding them would then fail the restore tests.
            ui.hudRoots = new[] { Obj("Gauge", true), Obj("Extra", false), Obj("Bars", true) };
            // Four roots make 0 to 3 the valid style range, which the clamping cases 7 and -2 rely
            // on. All start active, so the test also sees the unselected ones being switched off.
            ui.gaugeStyleRoots = new[] { Obj("S0", true), Obj("S1", true), Obj("S2", true), Obj("S3", true) };
        });
        Frames(2);
    }

    private static Text Label(Transform parent, string name) => DefaultControls.CreateText(name, parent, "", 16, Color.White);

    private static Image Picture(Transform parent, string name) => DefaultControls.CreatePanel(name, parent, Color.White);

    private static SceneObject Obj(string name, bool active)
    {
        var so = new SceneObject(name);
        so.SetActive(active);
        return so;
    }

    /// <summary>
    /// Builds a display of either type with the parts both share, then lets the caller add the
    /// parts of its own type through dress. The constraint to DYVO_UIManager is what makes the
    /// shared fields reachable for both.
    /// </summary>
    private static T Display<T>(Transform parent, string name, Action<T> dress) where T : DYVO_UIManager, new()
    {
        var holder = new SceneObject(name, parent);
        // The holder stays inactive while the component is added and filled, so the display's
        // start-up hooks run only at SetActive(true), when its references are in place. Adding it
        // to an active object would run them against empty fields.
        holder.SetActive(false);
        var ui = holder.AddComponent<T>();
        ui.speedText = Label(parent, name + " Speed");
        ui.speedUnitText = Label(parent, name + " Unit");
        ui.gearText = Label(parent, name + " Gear");
        ui.dashboard = Obj(name + " Dashboard", true);
        // Both panels start closed, which the options key test takes as its starting state.
        ui.settings = Obj(name + " Options", false);
        ui.customization = Obj(name + " Customization", false);
        ui.gearUp = Obj("Up", true);
        ui.gearDown = Obj("Down", true);
        ui.dnrp = Obj("DNRP", true);
        dress(ui);
        holder.SetActive(true);
        return ui;
    }

    /// <summary>A frame without time: the hooks run, no physics step rewrites the telemetry.</summary>
    private void Show() => Runtime.RunFrame(0f);

    /// <summary>
    /// Each row writes the three gear inputs and compares both texts. The gear index counts from
    /// zero, so index 4 reads "5" on the base display and "D5" on the modern one. Neutral and
    /// reverse read the same on both.
    /// </summary>
    [Theory]
    // direction, neutral, gear index -> base display, modern dashboard
    [InlineData(1, false, 0, "1", "D1")]   // first gear shows 1
    [InlineData(1, false, 4, "5", "D5")]
    [InlineData(1, true, 2, "N", "N")]     // neutral while driving forward
    [InlineData(-1, false, 3, "R", "R")]   // reverse whatever the gear index holds
    [InlineData(0, false, 1, "R", "R")]    // any direction but forward reads as reverse
    public void Gear_texts(int direction, bool neutral, int gear, string baseText, string modernText)
    {
        _car.direction = direction;
        _car.NGearNow = neutral;
        _car.currentGear = gear;
        Show();
        Assert.Equal(baseText, _base.gearText!.text);
        Assert.Equal(modernText, _modern.gearText!.text);
    }

    /// <summary>
    /// The displays agree on the number but not on the metric unit's spelling, hence separate unit
    /// columns. For 100 km/h in miles the value is 62.1371, shown as 62; for -37.6 the sign is
    /// dropped first and 37.6 rounds to 38.
    /// </summary>
    [Theory]
    [InlineData(100f, false, "100", "KMH", "KM/H")]
    [InlineData(100f, true, "62", "MPH", "MPH")]   // 100 x 0.621371
    [InlineData(-37.6f, false, "38", "KMH", "KM/H")] // reversing shows the absolute speed
    public void Speed_texts_follow_the_unit_setting(float kmh, bool mph, string text, string baseUnit, string modernUnit)
    {
        // The unit is a shared runtime setting rather than a field of either display, so one write
        // must change both on the next frame.
        DYVO_RuntimeSettings.DYVOSettingsInstance.useMPH = mph;
        _car.speed = kmh;
        Show();
        Assert.Equal(text, _base.speedText!.text);
        Assert.Equal(text, _modern.speedText!.text);
        Assert.Equal(baseUnit, _base.speedUnitText!.text);
        Assert.Equal(modernUnit, _modern.speedUnitText!.text);
    }

    [Fact]
    public void Revolutions_turn_the_needle_and_fill_the_arc()
    {
        _car.engineRPM = 1000f;
        Show();
        Assert.Equal("1000", _base.RPMText!.text);
        Assert.Equal("1000", _modern.digitalRpmText!.text);
        // 1,000 rpm turn the base needle 24.5 degrees clockwise from where it rested.
        Assert.Equal(30f, _base.speedometer!.defRotation, 3);
        // The needle rested at 30 degrees, and 30 - 24.5 leaves 5.5.
        Assert.Equal(5.5f, _needle.LocalEulerAngles.Z, 3);
        // 1,000 of 8,000 rpm: an eighth of the 240-degree sweep after the 60-degree lead-in.
        Assert.Equal((0.125f * 240f + 60f) / 360f, _modern.rpmFill!.fillAmount, 5);
        // The modern needle runs from +120 degrees at rest to -120 at full scale, so an eighth of
        // the way is 120 - 0.125 x 240 = 90.
        Assert.Equal(90f, _modern.needlePivot!.Transform.LocalEulerAngles.Z, 3);

        _car.engineRPM = 9500f; // above full scale pins the gauge
        Show();
        // 9,500 of 8,000 rpm is clamped to a share of 1, which gives 240 + 60 = 300 of 360
        // degrees.
        Assert.Equal(300f / 360f, _modern.rpmFill.fillAmount, 5);
        // Compared as an angular difference, because -120 and 240 degrees are the same rotation
        // and the transform may report either.
        Assert.Equal(0f, Mathx.DeltaAngle(-120f, _modern.needlePivot.Transform.LocalEulerAngles.Z), 3);

        _modern.maxRPM = 0f; // treated as 1 rpm: any running engine shows a full gauge
        _car.engineRPM = 1f;
        Show();
        // With the divisor raised to 1, a single revolution already gives 1 / 1, the full share.
        // Dividing by the zero itself would give no usable fill.
        Assert.Equal(300f / 360f, _modern.rpmFill.fillAmount, 5);
    }

    /// <summary>
    /// Sets the aid flags and addon levels by hand, freezes game time and samples the modern ABS
    /// light over one whole pulse. Unlike the other tests it needs frames with a real length, since
    /// a zero-length frame would not move the pulse.
    /// </summary>
    [Fact]
    public void Engaged_aids_pulse_on_real_time_while_the_game_is_paused_and_the_bars_read_the_addons()
    {
        var stability = _car.Stability!;
        var addons = _car.OtherAddonsManager!;
        Time.TimeScale = 0f; // no physics step rewrites the aids' flags; real time still runs
        stability.ABSEngaged = true;
        stability.TCSEngaged = false;
        // Levels are set as a share of each addon's own full value, so the expected fills of 0.25
        // and 0.6 hold whatever size the bottle or the tank has.
        addons.Nos!.timer = 0.25f * addons.Nos.durationTime; // a quarter of the bottle left
        addons.FuelTank!.fuelTankCapacity = 0.6f * addons.FuelTank.fuelTankCapacityDefault;

        var idle = _modern.indicatorIdleColor;
        var active = _modern.indicatorActiveColor;
        var share = new List<float>();
        // Twenty frames of 1/60 s add up to 1/3 s, exactly one pulse, so both the darkest and the
        // brightest moment fall inside the sampled span.
        for (int i = 0; i < 20; i++) // one pulse lasts 2 / 6 s
        {
            Runtime.RunFrame(1f / 60f);
            var c = _modern.absIndicator![0].color;
            // Expresses the colour as a position between idle (0) and active (1), read from the
            // green channel. This works only while the two colours differ in green.
            share.Add((c.g - idle.g) / (active.g - idle.g));
            Assert.Equal(c, _modern.absIndicator[1].color);
        }
        // An engaged light dims to about 0.4 but does not fall back to idle. The ranges leave some
        // slack because the sampled frames need not land exactly on the turning points.
        Assert.InRange(share.Min(), 0.4f, 0.47f);
        Assert.InRange(share.Max(), 0.93f, 1.0001f);
        Assert.Equal(idle, _modern.tcsIndicator![0].color);
        // The base display does not pulse: an engaged aid is opaque white, and a disengaged one is
        // black at a fifth of full opacity.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), _base.ABS!.color);
        Assert.Equal(new Color(0f, 0f, 0f, 0.2f), _base.TCS!.color);

        Assert.Equal(0.25f, _base.NOS!.fillAmount);
        Assert.Equal(0.6f, _base.gas!.fillAmount);
        Assert.Equal(0.25f, _modern.nosFill!.fillAmount);
        Assert.Equal(0.6f, _modern.fuelFill!.fillAmount);
        // The expected value covers both set-ups: the overall damage ratio when an enabled damage
        // component exists, and an empty bar when it is missing or disabled.
        Assert.Equal(_car.Damage is { enabled: true } d ? d.GetOverallDamageRatio() : 0f, _modern.damageFill!.fillAmount);
    }

    /// <summary>
    /// Walks one car through the three transmission types. Manual offers the up and down buttons,
    /// the DNRP automatic offers only its selector, and the plain automatic offers none. The tuples
    /// compare all three controls at once, so a control left over from the previous type also
    /// fails.
    /// </summary>
    [Fact]
    public void Gear_controls_fit_the_transmission()
    {
        var box = _car.Gearbox!;
        box.transmissionType = DYVO_Gearbox.TransmissionType.Manual;
        Show();
        Assert.Equal((true, true, false), (_base.gearUp!.ActiveSelf, _base.gearDown!.ActiveSelf, _base.dnrp!.ActiveSelf));
        box.transmissionType = DYVO_Gearbox.TransmissionType.Automatic_DNRP;
        Show();
        Assert.Equal((false, false, true), (_base.gearUp.ActiveSelf, _base.gearDown.ActiveSelf, _base.dnrp.ActiveSelf));
        box.transmissionType = DYVO_Gearbox.TransmissionType.Automatic;
        Show();
        Assert.Equal((false, false, false), (_base.gearUp.ActiveSelf, _base.gearDown.ActiveSelf, _base.dnrp.ActiveSelf));
    }

    [Fact]
    public void Without_a_player_the_base_display_hides_its_dashboard_and_keeps_its_last_texts()
    {
        _car.speed = 80f;
        Show();
        _manager.DeRegisterPlayer();
        // The car's speed changes after it stops being the player, so a text still reading "80"
        // shows that the display no longer follows it.
        _car.speed = 10f;
        Show();
        Assert.False(_base.dashboard!.ActiveSelf);
        Assert.Equal("80", _base.speedText!.text);
        _manager.RegisterPlayer(_car, true);
        Show();
        Assert.True(_base.dashboard.ActiveSelf);

        // The second half checks the opposite setting: with hiding switched off, losing the player
        // must leave the dashboard visible.
        _manager.disableUIWhenNoPlayerVehicle = false;
        _manager.DeRegisterPlayer();
        Show();
        Assert.True(_base.dashboard.ActiveSelf);
    }

    [Fact]
    public void The_dashboard_restores_exactly_the_roots_it_hid()
    {
        var roots = _modern.hudRoots!;
        _manager.DeRegisterPlayer();
        Show();
        Assert.All(roots, r => Assert.False(r.ActiveSelf));
        Assert.True(_modern.hudHidden);
        // The states are recorded before the roots are switched off. Recording them afterwards
        // would store three times false and lose which ones to bring back.
        Assert.Equal(new[] { true, false, true }, _modern.hudCachedStates);

        _manager.RegisterPlayer(_car, true);
        Show();
        Assert.Equal(new[] { true, false, true }, roots.Select(r => r.ActiveSelf));
        Assert.False(_modern.hudHidden);

        // A car that cannot be driven hides the HUD as well.
        _car.SetCanControl(false);
        Show();
        Assert.All(roots, r => Assert.False(r.ActiveSelf));
    }

    /// <summary>
    /// Hides the HUD, brings the player back during a suspension, and expects the roots to stay
    /// hidden until neither photo mode nor the layout editor is active. Dropping the hidden mark
    /// meanwhile would leave nothing to trigger the restore later.
    /// </summary>
    [Fact]
    public void Photo_mode_and_the_layout_editor_suspend_the_hiding_and_keep_the_hidden_mark()
    {
        var roots = _modern.hudRoots!;
        _manager.DeRegisterPlayer();
        Show();
        DYVO_PhotoMode.IsActive = true;
        _manager.RegisterPlayer(_car, true);
        Show();
        Assert.All(roots, r => Assert.False(r.ActiveSelf));
        Assert.True(_modern.hudHidden, "the mark outlives the suspension");
        DYVO_PhotoMode.IsActive = false;
        // One suspension replaces the other with no frame in between, so the dashboard never sees
        // a moment in which it may restore.
        DYVO_UI_MobileLayoutManager.IsAnyEditing = true;
        Show();
        Assert.All(roots, r => Assert.False(r.ActiveSelf));
        DYVO_UI_MobileLayoutManager.IsAnyEditing = false;
        Show();
        Assert.Equal(new[] { true, false, true }, roots.Select(r => r.ActiveSelf));

        // The base display neither hides nor shows its dashboard in photo mode.
        DYVO_PhotoMode.IsActive = true;
        _manager.DeRegisterPlayer();
        Show();
        Assert.True(_base.dashboard!.ActiveSelf);
    }

    /// <summary>
    /// The range follows from the four style roots: 2 passes unchanged, 7 drops to the last index
    /// 3, and -2 rises to 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    [InlineData(-2, 0)]
    public void Gauge_style_is_clamped_stored_and_shown(int asked, int style)
    {
        _modern.SetGaugeStyle(asked);
        Assert.Equal(style, _modern.gaugeStyle);
        // The fallback of -1 is no valid style, so a value that was never stored cannot be
        // mistaken for style 0.
        Assert.Equal(style, Preferences.GetInt(DYVO_UI_ModernDashboard.gaugeStylePrefKey, -1));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == style), _modern.gaugeStyleRoots!.Select(r => r.ActiveSelf));
    }

    [Fact]
    public void A_stored_style_that_does_not_exist_shows_the_last_one_with_a_warning()
    {
        Preferences.SetInt(DYVO_UI_ModernDashboard.gaugeStylePrefKey, 9);
        // The stored style is read when the component is enabled, so switching it off and on makes
        // it meet the out-of-range 9 without rebuilding the display.
        _modern.enabled = false;
        _modern.enabled = true;
        Assert.Equal(3, _modern.gaugeStyle);
        Assert.True(_modern.gaugeStyleRoots![3].ActiveSelf);
        Assert.Contains(Logs.Warnings, w => w.Contains("gauge style 9"));
    }

    [Fact]
    public void The_options_key_opens_and_closes_the_panels()
    {
        // Base display: closing closes customization too; opening leaves it as it was.
        _modern.enabled = false;
        // Only one display is enabled in each half, because both react to the same options input.
        // Opening customization first makes it visible whether the key touches that panel.
        _base.customization!.SetActive(true);
        DYVO_InputManager.Options();
        Assert.True(_base.settings!.ActiveSelf);
        Assert.True(_base.customization.ActiveSelf);
        DYVO_InputManager.Options();
        Assert.False(_base.settings.ActiveSelf);
        Assert.False(_base.customization.ActiveSelf);

        // Modern dashboard: nothing while the layout editor edits.
        _base.enabled = false;
        _modern.enabled = true;
        DYVO_UI_MobileLayoutManager.IsAnyEditing = true;
        DYVO_InputManager.Options();
        // The key press during editing is dropped, not postponed: after editing ends it takes a
        // new press to open the panel.
        Assert.False(_modern.settings!.ActiveSelf);
        DYVO_UI_MobileLayoutManager.IsAnyEditing = false;
        DYVO_InputManager.Options();
        Assert.True(_modern.settings.ActiveSelf);
        // The two panels replace each other on this path, so opening customization must also close
        // the settings.
        _modern.OpenCustomization();
        Assert.False(_modern.settings.ActiveSelf);
        Assert.True(_modern.customization!.ActiveSelf);
    }

    [Fact]
    public void The_display_announces_itself_and_is_found_as_the_instance()
    {
        Assert.NotNull(DYVO_UIManager.Instance);
        var spawned = new List<DYVO_UIManager>();
        DYVO_Events.OnDYVOUISpawned += spawned.Add;
        // Enabling raises the spawn event. The listener is attached after both displays were
        // built, and only the modern one is toggled, so the list must hold exactly that one.
        _modern.enabled = false;
        _modern.enabled = true;
        Assert.Equal(new DYVO_UIManager[] { _modern }, spawned);
    }
}
