using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// The newer driving display: an arc-shaped engine-speed gauge in four selectable styles, pulsing aid
/// indicators, light icons, damage, fuel and nitrous bars, recorder badges and the gear controls. It keeps the
/// base display's events, options subscription, spawn panels and scheme-dependent buttons, hides its HUD roots
/// while there is no controllable player vehicle and then restores each exactly as it was, carries the options
/// screen's panel actions (options, customization, restart, quit) and remembers the gauge style.
/// </summary>
public class DYVO_UI_ModernDashboard : DYVO_UIManager
{
    // The gauge.
    /// <summary>The arc of the gauge (filled image).</summary>
    public Image? rpmFill;
    /// <summary>The gauge needle.</summary>
    public RectTransform? needlePivot;
    /// <summary>Full scale of the gauge, rpm (above 0; 0 counts as 1).</summary>
    public float maxRPM = 8000f;

    // Aid indicators: every graphic of one indicator is coloured together.
    public Graphic[]? absIndicator, espIndicator, tcsIndicator;
    /// <summary>Colour of an engaged indicator at the top of its pulse.</summary>
    public Color indicatorActiveColor = new(1f, 0.76f, 0.2f, 1f);
    /// <summary>Colour of an idle indicator.</summary>
    public Color indicatorIdleColor = new(0.28f, 0.3f, 0.33f, 1f);
    /// <summary>Pulse rate of an engaged indicator: one pulse every 2 / rate seconds of real time, 1/s (above 0).</summary>
    public float indicatorBlinkSpeed = 6f;

    // Light icons.
    public Image? leftIndicatorImage, rightIndicatorImage, headlightImage;
    /// <summary>Colour of a light icon that is on.</summary>
    public Color iconOnColor = new(1f, 1f, 1f, 1f);
    /// <summary>Colour of a light icon that is off.</summary>
    public Color iconOffColor = new(0.36f, 0.39f, 0.42f, 1f);

    // Bars (filled images, 0-1).
    public Image? damageFill, fuelFill, nosFill;

    // Badges and gear controls.
    public SceneObject? recordingIndicator, replayingIndicator;
    public SceneObject? gearUpButton, gearDownButton, dnrpSelector;

    /// <summary>The roots hidden while there is no controllable vehicle.</summary>
    public SceneObject[]? hudRoots;

    // Gauge styles.
    /// <summary>The selected gauge style (0-3).</summary>
    public int gaugeStyle;
    /// <summary>One root per style, in style order.</summary>
    public SceneObject[]? gaugeStyleRoots;
    /// <summary>The needle of the analogue style.</summary>
    public RectTransform? analogNeedlePivot;
    /// <summary>The digital style's bar and number.</summary>
    public Image? digitalRpmFill;
    public Text? digitalRpmText;
    /// <summary>The style chooser of the options screen.</summary>
    public Dropdown? gaugeStyleDropdown;

    public const string gaugeStylePrefKey = "DYVO_ModernGaugeStyle";
    /// <summary>Degrees of the ring the gauge covers.</summary>
    public const float arcSweep = 240f;
    /// <summary>Degrees of lead-in before the gauge starts.</summary>
    public const float arcGapHalf = 60f;
    /// <summary>Highest gauge style.</summary>
    public const int LastGaugeStyle = 3;

    // The HUD roots' own active states, taken when this display hid them; kept until they are restored.
    [NotAuthored] public bool hudHidden;
    [NotAuthored] public bool[]? hudCachedStates;

    [NotAuthored] private readonly NumberLabel _speedShown = new(), _digitalShown = new();
    [NotAuthored] private readonly GearLabel _gearShown = new();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (Preferences.HasKey(gaugeStylePrefKey)) gaugeStyle = StoredStyle();
        ApplyGaugeStyle();
    }

    protected override void OnDisabled() => base.OnDisabled();

    /// <summary>
    /// The stored style, kept within the styles that exist: a value written by other means would otherwise show
    /// no gauge at all and put the chooser on an option that is not there.
    /// </summary>
    private static int StoredStyle()
    {
        int stored = Preferences.GetInt(gaugeStylePrefKey, 0);
        int style = Math.Clamp(stored, 0, LastGaugeStyle);
        if (style != stored)
            Log.Warning($"DYVO: stored gauge style {stored} under '{gaugeStylePrefKey}' does not exist; showing style {style}.");
        return style;
    }

    protected override void DYVO_InputManager_OnOptions() => ToggleSettings();

    // ---- gauge style ----

    /// <summary>Chooses a gauge style (clamped to 0-3), remembers it and shows it.</summary>
    public void SetGaugeStyle(int styleIndex)
    {
        gaugeStyle = Math.Clamp(styleIndex, 0, LastGaugeStyle);
        Preferences.SetInt(gaugeStylePrefKey, gaugeStyle);
        Preferences.Save();
        ApplyGaugeStyle();
    }

    private void ApplyGaugeStyle()
    {
        if (gaugeStyleRoots is null) return;
        for (int i = 0; i < gaugeStyleRoots.Length; i++) SetActive(gaugeStyleRoots[i], i == gaugeStyle);
        gaugeStyleDropdown?.SetValueWithoutNotify(gaugeStyle);
    }

    // ---- the frame ----

    protected override void OnLateFrame()
    {
        var manager = DYVOSceneManager;
        carController = PlayerVehicle(manager);
        RefreshMobileDependentButtons();
        RefreshHUDVisibility(carController);
        if (carController is not { } car) return;

        float a = Mathx.Clamp01(car.engineRPM / MathF.Max(maxRPM, 1f));
        SetFill(rpmFill, (a * arcSweep + arcGapHalf) / 360f);
        var needle = new Vector3(0f, 0f, 120f - 240f * a);
        if (needlePivot is not null) needlePivot.Transform.LocalEulerAngles = needle;
        if (analogNeedlePivot is not null) analogNeedlePivot.Transform.LocalEulerAngles = needle;
        SetFill(digitalRpmFill, a);
        _digitalShown.Show(digitalRpmText, car.engineRPM);

        bool mph = DYVOSettings.useMPH;
        _speedShown.Show(speedText, DisplayedSpeed(car, mph));
        if (speedUnitText is not null) speedUnitText.text = mph ? "MPH" : "KM/H";
        _gearShown.Show(gearText, car, "D");

        if (car.Stability is { } stability)
        {
            SetIndicator(absIndicator, stability.ABSEngaged);
            SetIndicator(espIndicator, stability.ESPIndicatorEngaged);
            SetIndicator(tcsIndicator, stability.TCSEngaged);
        }
        if (car.Lights is { } lights)
        {
            SetLightIcon(leftIndicatorImage, lights.indicatorsLeft);
            SetLightIcon(rightIndicatorImage, lights.indicatorsRight);
            SetLightIcon(headlightImage, lights.lowBeamHeadlights);
        }
        var addons = car.OtherAddonsManager;
        SetFill(damageFill, car.Damage is { enabled: true } damage ? damage.GetOverallDamageRatio() : 0f);
        SetFill(fuelFill, addons?.FuelTank is { } tank ? tank.fuelTankFillAmount : 0f);
        SetFill(nosFill, addons?.Nos is { } nos ? nos.amount : 0f);

        var recorder = addons?.Recorder;
        SetActive(recordingIndicator, recorder is { mode: DYVO_Recorder.RecorderMode.Record });
        SetActive(replayingIndicator, recorder is { mode: DYVO_Recorder.RecorderMode.Play });
        ShowGearControls(car, gearUpButton, gearDownButton, dnrpSelector);
    }

    /// <summary>Engaged indicators pulse between 40 % and 100 % of the way from idle to active, on real time.</summary>
    private void SetIndicator(Graphic[]? targets, bool engaged)
    {
        if (targets is null) return;
        Color c = indicatorIdleColor;
        if (engaged)
        {
            float x = Time.RealSinceStart * indicatorBlinkSpeed;
            float r = Math.Clamp(x - 2f * MathF.Floor(x / 2f), 0f, 2f);
            float p = 1f - MathF.Abs(r - 1f);
            float k = Mathx.Clamp01(0.4f + 0.6f * p);
            c = Color.Lerp(indicatorIdleColor, indicatorActiveColor, k);
        }
        foreach (var g in targets)
            if (g is not null) g.color = c;
    }

    private void SetLightIcon(Image? icon, bool on)
    {
        if (icon is not null) icon.color = on ? iconOnColor : iconOffColor;
    }

    // ---- hiding the HUD ----

    /// <summary>
    /// Hides the HUD roots while no controllable vehicle is there and brings each back as it was. While photo
    /// mode or the layout editor holds the screen nothing is switched, and the hidden mark with its cached
    /// states is kept: clearing it there would leave hidden roots hidden for good.
    /// </summary>
    private void RefreshHUDVisibility(DYVO_CarController? vehicle)
    {
        if (hudRoots is null || hudRoots.Length == 0) return;
        if (DYVO_PhotoMode.IsActive || DYVO_UI_MobileLayoutManager.IsAnyEditing) return;
        var manager = DYVOSceneManager;
        bool wanted = manager is null || !manager.disableUIWhenNoPlayerVehicle
            || vehicle is { canControl: true, enabled: true } && vehicle.SceneObject.ActiveInHierarchy;
        if (wanted)
        {
            if (!hudHidden) return;
            for (int i = 0; i < hudRoots.Length; i++)
                SetActive(hudRoots[i], hudCachedStates is null || i >= hudCachedStates.Length || hudCachedStates[i]);
            hudHidden = false;
            return;
        }
        if (hudHidden) return;
        if (hudCachedStates is null || hudCachedStates.Length != hudRoots.Length) hudCachedStates = new bool[hudRoots.Length];
        for (int i = 0; i < hudRoots.Length; i++)
        {
            var root = hudRoots[i];
            if (!IsAlive(root)) continue;
            hudCachedStates[i] = root.ActiveSelf;
            if (root.ActiveSelf) root.SetActive(false);
        }
        hudHidden = true;
    }

    // ---- panel actions ----

    /// <summary>Opens the options panel, or closes it when open; nothing while the layout editor is editing.</summary>
    public void ToggleSettings()
    {
        if (!IsAlive(settings) || DYVO_UI_MobileLayoutManager.IsAnyEditing) return;
        if (settings!.ActiveSelf) CloseSettings();
        else settings.SetActive(true);
    }

    public void CloseSettings() => Close(settings);

    public void CloseCustomization() => Close(customization);

    public void OpenCustomization()
    {
        CloseSettings();
        SetActive(customization, true);
    }

    /// <summary>Loads the active scene again.</summary>
    public void RestartScene()
    {
        var scene = Runtime.Current?.ActiveScene;
        if (scene is not null) Scenes.Load(scene.BuildIndex);
    }

    public void QuitGame() => Runtime.Current?.Quit();

    /// <summary>Fades a panel out through its page fader, or hides it at once without one.</summary>
    private static void Close(SceneObject? panel)
    {
        if (!IsAlive(panel)) return;
        if (panel!.GetComponent<DYVO_UI_PageFader>() is { } fader) fader.FadeOutAndDisable();
        else panel.SetActive(false);
    }
}
