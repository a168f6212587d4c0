/*
 * Assembles the test track's driving screen in code as one canvas of scene objects and connects
 * its widgets to the dashboard component. Build makes the canvas and the shared sprites, then
 * passes the dashboard to one method per section, each of which creates its widgets and stores
 * them in the dashboard's fields. The options panel also reads the runtime settings and the input
 * actions, and turns the listed actions into rebinding rows through Row and Binding. The
 * dashboard's holder stays inactive until its fields are filled, so that order has to be kept.
 * Parts collects what callers get back, and the small builders at the end fix how labels and
 * buttons are positioned.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The driving screen of the test track, built the way an authored canvas holds it: the modern dashboard with
/// its arc gauge (four styles), speed, gear and engine speed, aid indicators, light icons and bars, an
/// "Options" button that raises the input manager's options trigger, the informer, and the options panel
/// (fading in and out) with the option drop-downs, the rebinding rows with gamepad pictures, reset, restart,
/// quit and the credits line. Laid out for 1280 x 720 and scaled to the window.
/// </summary>
public static class DrivingHud
{
    /// <summary>Everything a caller (or a test) may want to reach.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Set at the very end of Build, so it is still null while the sections run; they take the
        /// dashboard as an argument instead.
        /// </summary>
        public DYVO_UI_ModernDashboard Dashboard = null!;
        public SceneObject Options = null!;
        public Button OptionsButton = null!;
        /// <summary>
        /// Holds one entry per binding slot, not per action: an action with both a keyboard and a
        /// gamepad slot adds two, the keyboard one first.
        /// </summary>
        public List<DYVO_UI_RebindInput> Rows = new();
        /// <summary>
        /// Keyed by the label shown on screen, such as "Gauge style", so rewording a label also
        /// changes the key callers must use.
        /// </summary>
        public Dictionary<string, Dropdown> Dropdowns = new();
    }

    /// <summary>
    /// Shared dark backing for the Options button, the informer and the options panel, which raises
    /// the alpha from 0.78 to 0.97 so the scene hardly shows through behind its text.
    /// </summary>
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);
    private static readonly Color Dim = new(0.62f, 0.64f, 0.7f, 1f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.12f);

    /// <summary>Rows of the rebinding list: action (map/name), and whether to show its keyboard and gamepad bindings.</summary>
    private static readonly string[] RowActions =
    {
        "Vehicle/Throttle", "Vehicle/Brake", "Vehicle/Steering", "Vehicle/Handbrake", "Vehicle/NOS", "Vehicle/Clutch",
        "Vehicle/Gear Shift Up", "Vehicle/Gear Shift Down", "Vehicle/Low Beam Lights", "Vehicle/Start/Stop Engine",
        "Camera/Change Camera", "Camera/Look Back",
    };

    /// <summary>
    /// Passing null for the touch layout leaves the two touch control buttons out of the options
    /// panel; the rest of the screen is the same.
    /// </summary>
    public static Parts Build(DYVO_UI_MobileLayoutManager? touchLayout = null)
    {
        var parts = new Parts();
        var canvas = DefaultControls.CreateCanvas("DYVO_UI", new Vector2(1280, 720), match: 0.5f, sortingOrder: 10);
        var root = canvas.Transform;
        // Each sprite is made once here and handed down, so the sections share the same instances.
        var arc = DrivingSprites.GaugeArc();
        var disc = DrivingSprites.Disc();
        var rounded = DrivingSprites.RoundedPanel();

        var dashObject = DefaultControls.CreateRect("Dashboard", root);
        DefaultControls.Fill(dashObject);
        // The options panel and the informer sit outside the HUD roots, so hiding the HUD never hides them.
        var hud = dashObject.SceneObject;
        // The component sits on its own object beside the HUD rather than on it. Deactivating the
        // HUD object therefore does not deactivate the component that controls it.
        var dashboardComponentHolder = DefaultControls.CreateRect("DYVO_UI_ModernDashboard", root).SceneObject;
        // Kept inactive while the fields are filled, so the component does not start with half of
        // its references missing. It is switched on again only after the last section has been
        // built.
        dashboardComponentHolder.SetActive(false);
        var dash = dashboardComponentHolder.AddComponent<DYVO_UI_ModernDashboard>();
        dash.dashboard = hud;

        Gauge(dash, dashObject.Transform, arc, disc);
        Indicators(dash, dashObject.Transform, rounded);
        Bars(dash, dashObject.Transform, rounded);
        Badges(dash, dashObject.Transform, rounded);
        var top = TopBar(parts, root, rounded);
        // The top bar hangs from the canvas, not from the dashboard object, so it has to be listed
        // as a second root to be hidden together with the HUD.
        dash.hudRoots = new[] { hud, top };

        parts.Options = OptionsPanel(parts, dash, root, rounded, touchLayout);
        dash.settings = parts.Options;
        Informer(root, rounded);

        dashboardComponentHolder.SetActive(true);
        parts.Dashboard = dash;
        return parts;
    }

    // ---- the gauge ----

    private static void Gauge(DYVO_UI_ModernDashboard dash, Transform parent, Sprite arc, Sprite disc)
    {
        var frame = DefaultControls.CreateRect("Gauge", parent);
        // Place positions the centre: 250 px square, 155 px in from the right and 150 px up, so
        // the frame ends 30 px from the right edge and 25 px from the bottom.
        DefaultControls.Place(frame, new Vector2(1f, 0f), new Vector2(250f, 250f), new Vector2(-155f, 150f));
        var back = Image("Backdrop", frame.Transform, disc, new Color(0.03f, 0.035f, 0.05f, 0.72f));
        DefaultControls.Fill(back.rectTransform, -8f);

        // Style 0: the arc with its needle. Style 1: a ticked analogue dial. Style 2: a digital bar. Style 3: numbers only.
        var sport = DefaultControls.CreateRect("Style Arc", frame.Transform);
        DefaultControls.Fill(sport);
        // Track and fill use the same sprite at the same size, so the part of the arc that is not
        // filled shows the faint track in exactly the same shape.
        var track = Image("Arc Track", sport.Transform, arc, Track);
        DefaultControls.Fill(track.rectTransform);
        var fill = Image("Arc Fill", sport.Transform, arc, DefaultControls.AccentColor);
        DefaultControls.Fill(fill.rectTransform);
        // The fill amount only has an effect on a Filled image; with another type the arc would
        // stay whole at any engine speed.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 0;
        fill.fillClockwise = true;
        dash.rpmFill = fill;
        // The needle runs from 78 to 78 + 44 = 122 px from the centre, just inside the frame's
        // half width of 125 px.
        dash.needlePivot = NeedleOn(sport.Transform, 78f, 44f, new Color(1f, 0.9f, 0.8f, 1f));

        var analogue = DefaultControls.CreateRect("Style Analogue", frame.Transform);
        DefaultControls.Fill(analogue);
        var ticks = Image("Ticks", analogue.Transform, DrivingSprites.GaugeTicks(), new Color(0.9f, 0.9f, 0.95f, 0.9f));
        DefaultControls.Fill(ticks.rectTransform);
        dash.analogNeedlePivot = NeedleOn(analogue.Transform, 70f, 42f, new Color(1f, 0.3f, 0.2f, 1f));

        var digital = DefaultControls.CreateRect("Style Digital", frame.Transform);
        DefaultControls.Fill(digital);
        var barBack = DefaultControls.CreatePanel("Rpm Bar Back", digital.Transform, Track);
        DefaultControls.Place(barBack.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(170f, 12f), new Vector2(0f, 74f));
        var bar = DefaultControls.CreatePanel("Rpm Bar", digital.Transform, DefaultControls.AccentColor);
        // Same rectangle as the bar's back, so the unfilled part uncovers the track exactly. Move
        // or resize the two together.
        DefaultControls.Place(bar.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(170f, 12f), new Vector2(0f, 74f));
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        dash.digitalRpmFill = bar;
        dash.digitalRpmText = Label("Rpm Digits", digital.Transform, "0", 20, DefaultControls.TextColor, TextAnchor.MiddleCenter, new Vector2(0f, 48f), new Vector2(170f, 26f));

        // Stays empty on purpose: the numbers-only style shows just the shared speed, unit and
        // gear texts. The root is still needed so that the fourth style has an entry in the array.
        var minimal = DefaultControls.CreateRect("Style Minimal", frame.Transform);
        DefaultControls.Fill(minimal);
        // The order defines the style numbers and must match the choices of the "Gauge style"
        // drop-down, whose index goes straight to SetGaugeStyle. Add or move a style in both
        // places.
        dash.gaugeStyleRoots = new[] { sport.SceneObject, analogue.SceneObject, digital.SceneObject, minimal.SceneObject };

        // Speed, unit and gear are children of the frame, not of a style root, so they stay
        // visible whichever style is chosen.
        dash.speedText = Label("Speed", frame.Transform, "0", 56, DefaultControls.TextColor, TextAnchor.MiddleCenter, new Vector2(0f, 6f), new Vector2(190f, 64f));
        dash.speedText.fontStyle = FontStyle.Bold;
        dash.speedUnitText = Label("Speed Unit", frame.Transform, "KM/H", 16, Dim, TextAnchor.MiddleCenter, new Vector2(0f, -32f), new Vector2(120f, 20f));
        dash.gearText = Label("Gear", frame.Transform, "N", 30, DefaultControls.AccentColor, TextAnchor.MiddleCenter, new Vector2(0f, -78f), new Vector2(90f, 36f));
        dash.gearText.fontStyle = FontStyle.Bold;
    }

    /// <summary>A needle from <paramref name="from"/> to <paramref name="from"/> + <paramref name="length"/> out of the dial's centre, turning about it.</summary>
    private static RectTransform NeedleOn(Transform parent, float from, float length, Color color)
    {
        var pivot = DefaultControls.CreateRect("Needle Pivot", parent);
        // A point without size at the dial's centre. Rotating it swings the needle around the
        // dial, which is why the method returns the pivot and not the needle image.
        DefaultControls.Place(pivot, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var needle = Image("Needle", pivot.Transform, DrivingSprites.Needle(), color);
        needle.rectTransform.anchorMin = needle.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        // With its pivot at the bottom middle, the needle's inner end lands exactly at the given
        // distance from the centre and the sprite extends outward from there.
        needle.rectTransform.pivot = new Vector2(0.5f, 0f);
        needle.rectTransform.sizeDelta = new Vector2(8f, length);
        needle.rectTransform.anchoredPosition = new Vector2(0f, from);
        return pivot;
    }

    // ---- indicators, icons and bars (bottom left) ----

    private static void Indicators(DYVO_UI_ModernDashboard dash, Transform parent, Sprite rounded)
    {
        // Returns only the back image, not the label, so a colour the dashboard gives the
        // indicator does not recolour the dark text on it.
        Graphic[] Pill(string name, float x)
        {
            var back = Image(name, parent, rounded, new Color(1f, 1f, 1f, 0.9f));
            back.type = ImageType.Sliced;
            DefaultControls.Place(back.rectTransform, Vector2.Zero, new Vector2(60f, 28f), new Vector2(x, 170f));
            var text = DefaultControls.CreateText("Label", back.Transform, name, 15, new Color(0.05f, 0.05f, 0.06f, 1f), TextAnchor.MiddleCenter);
            text.fontStyle = FontStyle.Bold;
            DefaultControls.Fill(text.rectTransform);
            return new Graphic[] { back };
        }
        // Centres are 68 px apart and each pill is 60 px wide, which leaves gaps of 8 px. The icon
        // row above reuses the same three x positions so that the columns line up.
        dash.absIndicator = Pill("ABS", 56f);
        dash.espIndicator = Pill("ESP", 124f);
        dash.tcsIndicator = Pill("TCS", 192f);

        dash.leftIndicatorImage = Icon("Indicator Left", parent, DrivingSprites.Arrow(right: false), new Vector2(56f, 214f));
        dash.headlightImage = Icon("Headlights", parent, DrivingSprites.Headlight(), new Vector2(124f, 214f));
        dash.rightIndicatorImage = Icon("Indicator Right", parent, DrivingSprites.Arrow(right: true), new Vector2(192f, 214f));
    }

    private static Image Icon(string name, Transform parent, Sprite sprite, Vector2 at)
    {
        var icon = Image(name, parent, sprite, new Color(0.36f, 0.39f, 0.42f, 1f));
        DefaultControls.Place(icon.rectTransform, Vector2.Zero, new Vector2(30f, 30f), at);
        return icon;
    }

    private static void Bars(DYVO_UI_ModernDashboard dash, Transform parent, Sprite rounded)
    {
        // Builds one row from a label, a track and a fill. The label starts at x = 56 and ends at
        // 116; the bar, centred at 194 and 140 px wide, runs from 124 to 264.
        Image Bar(string name, float y, Color color)
        {
            Label(name + " Label", parent, name, 14, Dim, TextAnchor.MiddleLeft, new Vector2(56f, y), new Vector2(60f, 18f), Vector2.Zero);
            var back = Image(name + " Back", parent, rounded, Track);
            back.type = ImageType.Sliced;
            DefaultControls.Place(back.rectTransform, Vector2.Zero, new Vector2(140f, 10f), new Vector2(194f, y));
            var fill = DefaultControls.CreatePanel(name + " Fill", parent, color);
            DefaultControls.Place(fill.rectTransform, Vector2.Zero, new Vector2(140f, 10f), new Vector2(194f, y));
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            // This panel comes straight from CreatePanel and not through the Image helper, so the
            // pointer flag has to be cleared here.
            fill.raycastTarget = false;
            return fill;
        }
        // Rows step down by 22 px, from 128 to 106 to 84.
        dash.damageFill = Bar("Damage", 128f, new Color(0.9f, 0.3f, 0.25f, 1f));
        dash.fuelFill = Bar("Fuel", 106f, new Color(0.4f, 0.8f, 0.45f, 1f));
        dash.nosFill = Bar("NOS", 84f, new Color(0.35f, 0.65f, 1f, 1f));
    }

    /// <summary>
    /// Height of the recording badges' centres below the top edge, px: under the scene caption's line (16 px
    /// text from 16 px down, its box ending near 40 px), so a badge never covers the keys the caption names.
    /// </summary>
    private const float BadgeCentreBelowTop = 70f;

    private static void Badges(DYVO_UI_ModernDashboard dash, Transform parent, Sprite rounded)
    {
        // Each badge is 110 px wide and centred 60 px to one side of the middle, so the two leave
        // a 10 px gap and can be shown together. At 30 px high they cover 55 to 85 px below the
        // top edge.
        SceneObject Badge(string name, string text, Color color, float x)
        {
            var back = Image(name, parent, rounded, color);
            back.type = ImageType.Sliced;
            DefaultControls.Place(back.rectTransform, new Vector2(0.5f, 1f), new Vector2(110f, 30f), new Vector2(x, -BadgeCentreBelowTop));
            var label = DefaultControls.CreateText("Label", back.Transform, text, 15, Color.White, TextAnchor.MiddleCenter);
            label.fontStyle = FontStyle.Bold;
            DefaultControls.Fill(label.rectTransform);
            // Starts hidden. The scene object is returned rather than the image because the
            // dashboard's field shows or hides the whole badge, label included.
            back.SceneObject.SetActive(false);
            return back.SceneObject;
        }
        dash.recordingIndicator = Badge("Recording", "REC", new Color(0.85f, 0.15f, 0.15f, 0.9f), -60f);
        dash.replayingIndicator = Badge("Replaying", "REPLAY", new Color(0.2f, 0.45f, 0.9f, 0.9f), 60f);
    }

    private static SceneObject TopBar(Parts parts, Transform root, Sprite rounded)
    {
        var bar = DefaultControls.CreateRect("Top Bar", root);
        DefaultControls.Fill(bar);
        bar.SceneObject.AddComponent<DYVO_UI_ButtonTransition>();
        var options = Button("Options", bar.Transform, "Options", rounded, new Vector2(1f, 1f), new Vector2(130f, 38f), new Vector2(-85f, -35f));
        // Over the sky a light button would not read: it gets the panels' dark backing.
        options.GetComponent<Image>()!.color = Panel;
        // The button does not open the panel itself; it only calls the input manager. The panel's
        // Close button, by contrast, calls the dashboard directly.
        options.onClick.AddListener(DYVO_InputManager.Options);
        parts.OptionsButton = options;
        return bar.SceneObject;
    }

    // ---- the options panel ----

    private static SceneObject OptionsPanel(Parts parts, DYVO_UI_ModernDashboard dash, Transform root, Sprite rounded, DYVO_UI_MobileLayoutManager? touchLayout)
    {
        var panel = Image("Options Panel", root, rounded, Panel with { a = 0.97f });
        panel.type = ImageType.Sliced;
        DefaultControls.Place(panel.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(1040f, 600f), new Vector2(0f, -10f));
        var so = panel.SceneObject;
        // Deactivated before its components and children are added, so they do not start until the
        // panel is first opened. Lookups below it must therefore include inactive objects.
        so.SetActive(false);
        // While it is open, nothing under it or on another screen (the photo button) takes the pointer.
        so.AddComponent<CanvasGroup>().modal = true;
        so.AddComponent<DYVO_UI_PageFader>();
        so.AddComponent<DYVO_UI_ButtonTransition>();
        var t = panel.Transform;

        // The anchor's x of 0 makes the label's left edge its reference: the title starts 30 px
        // from the panel's left side, with its middle 36 px below the top.
        var title = Label("Title", t, "Options", 26, DefaultControls.TextColor, TextAnchor.MiddleLeft, new Vector2(30f, -36f), new Vector2(300f, 34f), new Vector2(0f, 1f));
        title.fontStyle = FontStyle.Bold;
        var close = Button("Close", t, "Close", rounded, new Vector2(1f, 1f), new Vector2(100f, 34f), new Vector2(-70f, -36f));
        close.onClick.AddListener(dash.CloseSettings);

        // Left column: the option drop-downs.
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        // A missing or empty preset list gives the single choice "Default", and a null preset or
        // name shows as "Preset". No entry is dropped, so the drop-down's index remains the
        // preset's index.
        var presets = settings.behaviorTypes is { Length: > 0 } b ? Array.ConvertAll(b, p => p?.behaviorName ?? "Preset") : new[] { "Default" };
        // Shared by the calls to Option, each of which uses it and then lowers it by 46, so the
        // order of the calls is the order on screen. The seven rows run from -96 to -372. An
        // eighth at -418 would end only 8 px above the touch control buttons, and a ninth would
        // cover them.
        float y = -96f;
        Dropdown Option(string label, string[] choices)
        {
            Label(label + " Label", t, label, 17, Dim, TextAnchor.MiddleLeft, new Vector2(30f, y), new Vector2(170f, 30f), new Vector2(0f, 1f));
            var dd = DefaultControls.CreateDropdown(label, t, choices, 16);
            DefaultControls.Place(dd.GetComponent<RectTransform>()!, new Vector2(0f, 1f), new Vector2(210f, 32f), new Vector2(310f, y));
            parts.Dropdowns[label] = dd;
            y -= 46f;
            return dd;
        }
        var sound = Option("Sound", new[] { "On", "Off" });
        var audio = sound.SceneObject.AddComponent<DYVO_UI_SetAudio>();
        // The sound and graphics handlers take the drop-down itself, so the index from the event
        // is discarded. The other components' handlers receive the index, which makes the order of
        // the choices part of their meaning.
        sound.onValueChanged.AddListener(_ => audio.SetAudio(sound));
        var gearbox = Option("Transmission", new[] { "Automatic", "Automatic D-N-R-P", "Manual" });
        var setGearbox = gearbox.SceneObject.AddComponent<DYVO_UI_SetGearbox>();
        gearbox.onValueChanged.AddListener(setGearbox.GetGearbox);
        var quality = Option("Graphics", QualitySettings.names.ToArray());
        var setQuality = quality.SceneObject.AddComponent<DYVO_UI_SetQuality>();
        quality.onValueChanged.AddListener(_ => setQuality.SetQualityLevel(quality));
        var behavior = Option("Handling", presets);
        var setBehavior = behavior.SceneObject.AddComponent<DYVO_UI_SetBehaviorType>();
        behavior.onValueChanged.AddListener(setBehavior.SetBehaviorType);
        var touch = Option("Touch controls", new[] { "Touch screen", "Gyro", "Steering wheel", "Joystick" });
        var setTouch = touch.SceneObject.AddComponent<DYVO_UI_SetMobileController>();
        touch.onValueChanged.AddListener(setTouch.SetMobileController);
        var style = Option("Gauge style", new[] { "Arc", "Analogue", "Digital", "Numbers" });
        style.onValueChanged.AddListener(dash.SetGaugeStyle);
        dash.gaugeStyleDropdown = style;
        var touchOn = Option("Touch input", new[] { "Off", "On" });
        // Shows the stored setting without raising the change event, so building the screen does
        // not count as a choice by the player.
        touchOn.SetValueWithoutNotify(settings.mobileControllerEnabled ? 1 : 0);
        // Looks the settings up again on each change instead of using the local variable, so the
        // value goes to the instance that is current at that moment. Index 1 is "On".
        touchOn.onValueChanged.AddListener(i => DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled = i == 1);
        if (touchLayout is not null)
        {
            var edit = Button("Edit Controls", t, "Edit controls", rounded, new Vector2(0f, 0f), new Vector2(140f, 36f), new Vector2(100f, 140f));
            // Added first so that the panel starts closing before edit mode begins: the panel is
            // modal, and while it is open the touch controls under it would not get the pointer.
            edit.onClick.AddListener(dash.CloseSettings);
            edit.onClick.AddListener(touchLayout.EnterEditMode);
            dash.editControlsButton = edit;
            var resetControls = Button("Reset Controls", t, "Reset controls", rounded, new Vector2(0f, 0f), new Vector2(140f, 36f), new Vector2(256f, 140f));
            resetControls.onClick.AddListener(touchLayout.RestoreDefaults);
            dash.resetControlsButton = resetControls;
        }

        // Two 140 px buttons centred at 100 and 256 cover 30 to 170 and 186 to 326, in line with
        // the labels' left edge and with the touch control buttons above.
        var restart = Button("Restart", t, "Restart", rounded, new Vector2(0f, 0f), new Vector2(140f, 36f), new Vector2(100f, 92f));
        restart.onClick.AddListener(dash.RestartScene);
        var quit = Button("Quit", t, "Quit", rounded, new Vector2(0f, 0f), new Vector2(140f, 36f), new Vector2(256f, 92f));
        quit.onClick.AddListener(dash.QuitGame);

        var credits = Label("Credits", t, "", 14, Dim, TextAnchor.LowerLeft, new Vector2(30f, 22f), new Vector2(380f, 40f), Vector2.Zero);
        // The label is created empty; this component is given the text object to write the credits
        // into.
        credits.SceneObject.AddComponent<DYVO_UI_CreditsText>().text = credits;

        // Right column: the rebinding rows.
        var rebind = DefaultControls.CreateRect("Rebind Inputs", t);
        rebind.anchorMin = new Vector2(0f, 0f);
        rebind.anchorMax = new Vector2(1f, 1f);
        // The offsets are margins from the panel's edges. In a panel of 1040 x 600 this leaves an
        // area of 560 x 460, to the right of the drop-downs, which end at x = 415.
        rebind.offsetMin = new Vector2(450f, 70f);
        rebind.offsetMax = new Vector2(-30f, -70f);
        dash.rebindInputs = rebind.SceneObject;
        Label("Controls Heading", rebind.Transform, "Action", 15, Dim, TextAnchor.MiddleLeft, new Vector2(10f, -12f), new Vector2(160f, 22f), new Vector2(0f, 1f));
        Label("Keys Heading", rebind.Transform, "Keyboard", 15, Dim, TextAnchor.MiddleCenter, new Vector2(260f, -12f), new Vector2(150f, 22f), new Vector2(0f, 1f));
        Label("Pad Heading", rebind.Transform, "Gamepad", 15, Dim, TextAnchor.MiddleCenter, new Vector2(420f, -12f), new Vector2(120f, 22f), new Vector2(0f, 1f));
        var scroll = DefaultControls.CreateScrollView("Rows", rebind.Transform, out var content, spacing: 4f);
        scroll.scrollSensitivity = 30f;
        var scrollRect = scroll.GetComponent<RectTransform>()!;
        scrollRect.anchorMin = Vector2.Zero;
        scrollRect.anchorMax = Vector2.One;
        // Leaves 44 px below the list for the "Reset all" button and the hint, and 26 px above it
        // for the column headings.
        scrollRect.offsetMin = new Vector2(0f, 44f);
        scrollRect.offsetMax = new Vector2(0f, -26f);
        var icons = rebind.SceneObject.AddComponent<DYVO_GamepadIcons>();
        (icons.xbox, icons.ps4) = DrivingSprites.GamepadSets();

        // One overlay and one prompt serve the whole list; Binding hands the same pair to each
        // row's rebinding component. It covers only the rebinding area and starts hidden.
        var overlay = DefaultControls.CreatePanel("Rebind Overlay", rebind.Transform, new Color(0f, 0f, 0f, 0.88f));
        DefaultControls.Fill(overlay.rectTransform);
        var prompt = DefaultControls.CreateText("Prompt", overlay.Transform, "", 20, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        DefaultControls.Fill(prompt.rectTransform, 20f);
        var hint = DefaultControls.CreateText("Hint", overlay.Transform, "Escape cancels", 14, Dim, TextAnchor.MiddleCenter);
        DefaultControls.Place(hint.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(300f, 20f), new Vector2(0f, -36f));
        overlay.SceneObject.SetActive(false);

        // Without an input asset the list stays empty, but the panel is still built. A path that
        // the asset does not contain is skipped without a message.
        var asset = DYVO_InputActions.Instance?.inputActions;
        if (asset is not null)
            foreach (var path in RowActions)
                if (asset.FindAction(path) is { } action) Row(parts, content.Transform, action, overlay.SceneObject, prompt, rounded);

        var resetAll = Button("Reset All", rebind.Transform, "Reset all", rounded, new Vector2(1f, 0f), new Vector2(140f, 34f), new Vector2(-70f, 17f));
        var reset = rebind.SceneObject.AddComponent<DYVO_UI_RebindInputReset>();
        // Copies the list, so this must come after the rows have been added; a row added later
        // would not be reached by "Reset all".
        reset.rebindInputs = parts.Rows.ToArray();
        resetAll.onClick.AddListener(reset.OnClick);
        // Added after the reset so that the bindings saved are the ones already put back to their
        // defaults.
        resetAll.onClick.AddListener(DYVO_RebindSaveLoad.Save);
        dash.rebindInputsButton = resetAll;
        Label("Rebind Hint", rebind.Transform, "Click a binding, then press the new key", 14, Dim, TextAnchor.MiddleLeft, new Vector2(0f, 17f), new Vector2(380f, 20f), Vector2.Zero);
        return so;
    }

    /// <summary>
    /// Adds one action to the list, with at most one keyboard or mouse slot and one gamepad slot.
    /// An action without a matching binding for a device gets no slot in that column.
    /// </summary>
    private static void Row(Parts parts, Transform content, InputAction action, SceneObject overlay, Text prompt, Sprite rounded)
    {
        var row = DefaultControls.CreatePanel(action.name, content, new Color(1f, 1f, 1f, 0.05f));
        // The scroll view's content lays out the rows, so the height is requested here rather than
        // set on the rectangle.
        row.SceneObject.AddComponent<LayoutElement>().preferredHeight = 36f;
        var label = DefaultControls.CreateText("Action", row.Transform, action.name, 16, DefaultControls.TextColor);
        label.rectTransform.anchorMin = new Vector2(0f, 0f);
        label.rectTransform.anchorMax = new Vector2(0f, 1f);
        label.rectTransform.pivot = new Vector2(0f, 0.5f);
        // The label is anchored to the row's top and bottom, so a height of 0 here means the full
        // height of the row.
        label.rectTransform.sizeDelta = new Vector2(175f, 0f);
        label.rectTransform.anchoredPosition = new Vector2(10f, 0f);

        // -1 means not found yet. The first match in the action's order wins and later ones are
        // ignored.
        int keys = -1, pad = -1;
        for (int i = 0; i < action.bindings.Count; i++)
        {
            var b = action.bindings[i];
            // Parts follow their composite and are reached through it. For example, with a
            // composite at 0, its two key parts at 1 and 2 and a gamepad stick at 3, the loop ends
            // with keys = 0 and pad = 3.
            if (b.isPartOfComposite) continue;
            // A composite counts as the keyboard binding without a look at its parts' devices; a
            // plain binding has to name the keyboard or the mouse.
            if (keys < 0 && (b.isComposite || b.path.StartsWith("<Keyboard>", StringComparison.Ordinal) || b.path.StartsWith("<Mouse>", StringComparison.Ordinal))) keys = i;
            if (pad < 0 && b.path.StartsWith("<Gamepad>", StringComparison.Ordinal)) pad = i;
        }
        // Only the keyboard slot receives the action label, so two rebinding components never
        // write to the same text. An action with a gamepad slot alone keeps the name set above.
        if (keys >= 0) Binding(parts, row.Transform, action, keys, new Vector2(265f, 0f), 150f, label, overlay, prompt, rounded);
        if (pad >= 0) Binding(parts, row.Transform, action, pad, new Vector2(425f, 0f), 110f, null, overlay, prompt, rounded);
    }

    private static void Binding(Parts parts, Transform row, InputAction action, int index, Vector2 at, float width, Text? label,
        SceneObject overlay, Text prompt, Sprite rounded)
    {
        var slot = DefaultControls.CreateRect("Binding " + index, row);
        DefaultControls.Place(slot, new Vector2(0f, 0.5f), new Vector2(width, 30f), at);
        var button = Button("Button", slot.Transform, "", rounded, new Vector2(0.5f, 0.5f), new Vector2(width, 30f), Vector2.Zero);
        // The options panel is inactive while the rows are built, so a search limited to active
        // objects would find no text here.
        var text = button.GetComponentInChildren<Text>(includeInactive: true)!;
        text.fontSize = 15;
        // The child has to carry this exact name, which the gamepad icon component defines for the
        // picture. It starts hidden, leaving the binding's text visible.
        var icon = Image(DYVO_GamepadIcons.IconChildName, button.Transform, DrivingSprites.Disc(), Color.White);
        icon.raycastTarget = false;
        DefaultControls.Place(icon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(26f, 26f), Vector2.Zero);
        icon.SceneObject.SetActive(false);
        // Sits just outside the slot: its centre is 16 px past the right edge, so it covers 4 to
        // 28 px beyond it. After the keyboard slot, which ends at 340, that is 344 to 368, just
        // short of the gamepad slot at 370.
        var reset = Button("Reset", slot.Transform, "x", rounded, new Vector2(1f, 0.5f), new Vector2(24f, 24f), new Vector2(16f, 0f));
        reset.GetComponentInChildren<Text>(includeInactive: true)!.fontSize = 13;

        var rebind = slot.SceneObject.AddComponent<DYVO_UI_RebindInput>();
        rebind.rebindOverlay = overlay;
        rebind.rebindPrompt = prompt;
        rebind.bindingText = text;
        if (label is not null) rebind.actionLabel = label;
        // The binding is identified by its id and not by its index, so the component's reference
        // does not depend on the binding's position in the action.
        rebind.bindingId = action.bindings[index].id.ToString();
        rebind.actionReference = action;
        button.onClick.AddListener(rebind.StartInteractiveRebind);
        reset.onClick.AddListener(rebind.ResetToDefault);
        reset.onClick.AddListener(DYVO_RebindSaveLoad.Save);
        // A rebind ends some time after the click, so saving waits for the stop event. A cancelled
        // one is not saved, because its operation has not completed.
        rebind.stopRebindEvent.AddListener(e => { if (e.operation.completed) DYVO_RebindSaveLoad.Save(); });
        parts.Rows.Add(rebind);
    }

    // ---- the informer ----

    private static void Informer(Transform root, Sprite rounded)
    {
        var holder = DefaultControls.CreateRect("DYVO_UI_Informer", root);
        DefaultControls.Fill(holder);
        var panel = Image("Informer Panel", holder.Transform, rounded, Panel);
        panel.type = ImageType.Sliced;
        panel.raycastTarget = false;
        DefaultControls.Place(panel.rectTransform, new Vector2(0.5f, 1f), new Vector2(420f, 40f), new Vector2(0f, -84f));
        var text = DefaultControls.CreateText("Text", panel.Transform, "", 17, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        DefaultControls.Fill(text.rectTransform);
        panel.SceneObject.SetActive(false);
        // The component goes on the holder, which stays active, while only the panel inside is
        // hidden. On the panel itself it would be inactive along with it.
        var informer = holder.SceneObject.AddComponent<DYVO_UI_Informer>();
        informer.informerText = text;
        informer.cGroup = panel.SceneObject;
    }

    // ---- small builders ----

    private static Image Image(string name, Transform parent, Sprite sprite, Color color)
    {
        var image = DefaultControls.CreatePanel(name, parent, color);
        image.sprite = sprite;
        // Pictures made here let the pointer through, so a decoration cannot take a click meant
        // for a control. Buttons do not use this helper.
        image.raycastTarget = false;
        return image;
    }

    private static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor alignment, Vector2 at, Vector2 box) =>
        Label(name, parent, text, size, color, alignment, at, box, new Vector2(0.5f, 0.5f));

    private static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor alignment, Vector2 at, Vector2 box, Vector2 anchor)
    {
        var label = DefaultControls.CreateText(name, parent, text, size, color, alignment);
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = anchor;
        // The pivot follows the anchor sideways: at a left or right anchor, the x position is the
        // text box's edge on that side, otherwise its middle. Vertically it is the middle in each
        // case, so y is the centre line even for labels anchored to the top or bottom.
        label.rectTransform.pivot = new Vector2(anchor.X == 0f ? 0f : anchor.X == 1f ? 1f : 0.5f, 0.5f);
        label.rectTransform.sizeDelta = box;
        label.rectTransform.anchoredPosition = at;
        return label;
    }

    /// <summary>A rounded button with a label, placed at a point of its parent.</summary>
    internal static Button Button(string name, Transform parent, string text, Sprite rounded, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var button = DefaultControls.CreateButton(name, parent, text, new Color(1f, 1f, 1f, 0.12f), DefaultControls.TextColor, 16);
        var image = button.GetComponent<Image>()!;
        image.sprite = rounded;
        // Sliced drawing keeps the sprite's corners at their own size, so wide and small buttons
        // have the same rounding.
        image.type = ImageType.Sliced;
        DefaultControls.Place(button.GetComponent<RectTransform>()!, anchor, size, at);
        return button;
    }
}
