using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// The driving display of the player's vehicle, one per scene. After every vehicle update of a frame it reads
/// the scene manager's player vehicle and shows its speed, engine speed, gear, aid and light icons, nitrous and
/// fuel, the recorder's state and the gear controls that fit its transmission; it hides the dashboard (and the
/// touch controls) while there is no player vehicle when the scene manager asks for it, and opens and closes the
/// options panel on the input manager's options button. It announces itself on the event hub so that the scene
/// manager knows the active interface. Every referenced object is optional and skipped when missing.
/// </summary>
public partial class DYVO_UIManager : DYVO_UIComponent
{
    /// <summary>Axis a needle turns about.</summary>
    public enum TurnAxis { X = 0, Y = 1, Z = 2 }

    /// <summary>A needle turned about one local axis in proportion to a value.</summary>
    [Serializable]
    public class SpeedOMeter
    {
        /// <summary>The needle object.</summary>
        public Transform? needle;
        /// <summary>Local axis the needle turns about.</summary>
        public TurnAxis turnAxis = TurnAxis.Z;
        /// <summary>Turn per unit of input, degrees (negative turns clockwise about Z).</summary>
        public float multiplierRotation = -0.0245f;
        /// <summary>The needle's rest angle, degrees; -1 until it is captured from the needle.</summary>
        public float defRotation = -1f;
        /// <summary>The last angle set, degrees.</summary>
        public float currentRotation;
        /// <summary>The last value given.</summary>
        public float input;

        /// <summary>Turns the needle to the rest angle plus <see cref="multiplierRotation"/> times <paramref name="value"/>.</summary>
        public void Operate(float value)
        {
            if (needle is null) return;
            var euler = needle.LocalEulerAngles;
            if (defRotation == -1f) defRotation = Component(euler);
            currentRotation = defRotation + multiplierRotation * value;
            input = value;
            needle.LocalEulerAngles = turnAxis switch
            {
                TurnAxis.X => euler with { X = currentRotation },
                TurnAxis.Y => euler with { Y = currentRotation },
                _ => euler with { Z = currentRotation },
            };
        }

        private float Component(Vector3 euler) => turnAxis switch { TurnAxis.X => euler.X, TurnAxis.Y => euler.Y, _ => euler.Z };
    }

    private static DYVO_UIManager? instance;

    /// <summary>The vehicle shown; rewritten every frame.</summary>
    [NotAuthored] public DYVO_CarController? carController;

    // Panels and the objects switched with the vehicle.
    /// <summary>The object holding the driving display.</summary>
    public SceneObject? dashboard;
    /// <summary>The object holding the touch controls.</summary>
    public SceneObject? mobileControllers;
    /// <summary>The customization panel.</summary>
    public SceneObject? customization;
    /// <summary>The options panel.</summary>
    public SceneObject? settings;
    /// <summary>The input rebinding panel.</summary>
    public SceneObject? rebindInputs;
    /// <summary>Vehicle spawn panels of the demo scenes; the Online ones serve a networked variant.</summary>
    public SceneObject? spawnVehicles, spawnPrototypeVehicles, spawnVehiclesOnline, spawnPrototypeVehiclesOnline;
    /// <summary>The buttons that open the spawn panels.</summary>
    public SceneObject? spawnButton, spawnButtonOnline;
    /// <summary>The D-N-R-P gear selector.</summary>
    public SceneObject? dnrp;
    /// <summary>The gear shift buttons.</summary>
    public SceneObject? gearUp, gearDown;

    // The display itself.
    /// <summary>The engine-speed needle.</summary>
    public SpeedOMeter? speedometer;
    /// <summary>Icons: left and right indicators, low beams, stability, anti-lock and traction control.</summary>
    public Image? left, right, headlights, ESP, ABS, TCS;
    /// <summary>Nitrous and fuel levels, shown as fill amounts (0-1).</summary>
    public Image? NOS, gas;
    /// <summary>Speed, its unit, engine speed and gear.</summary>
    public Text? speedText, speedUnitText, RPMText, gearText;
    /// <summary>Badges shown while the vehicle's recorder records or plays.</summary>
    public SceneObject? recording, replaying;
    /// <summary>The options panel's buttons that depend on the control scheme.</summary>
    public Button? rebindInputsButton, editControlsButton, resetControlsButton;

    /// <summary>Colour of an icon that is on.</summary>
    protected static readonly Color IconOn = new(1f, 1f, 1f, 1f);
    /// <summary>Colour of an icon that is off: black at 20 % opacity.</summary>
    protected static readonly Color IconOff = new(0f, 0f, 0f, 0.2f);

    // What the labels show now, so that a frame with nothing new writes (and allocates) nothing.
    [NotAuthored] private readonly NumberLabel _speedShown = new(), _rpmShown = new();
    [NotAuthored] private readonly GearLabel _gearShown = new();

    /// <summary>The scene's display (a modern dashboard counts), found on first use; nothing when there is none.</summary>
    public static DYVO_UIManager? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindObjectOfType<DYVO_UIManager>();
            return instance;
        }
    }

    [ResetStaticState]
    private static void ForgetInstance() => instance = null;

    protected override void OnCreate() => ConfigureSpawnPanels();

    private void ConfigureSpawnPanels()
    {
        SetActive(spawnVehicles, true);
        SetActive(spawnPrototypeVehicles, false);
        SetActive(spawnVehiclesOnline, false);
        SetActive(spawnPrototypeVehiclesOnline, false);
        SetActive(spawnButton, true);
        SetActive(spawnButtonOnline, false);
    }

    protected override void OnEnabled()
    {
        DYVO_Events.Event_OnDYVOUISpawned(this);
        DYVO_InputManager.OnOptions += DYVO_InputManager_OnOptions;
    }

    protected override void OnDisabled()
    {
        DYVO_Events.Event_OnDYVOUIDestroyed(this);
        DYVO_InputManager.OnOptions -= DYVO_InputManager_OnOptions;
    }

    /// <summary>The options button: opens or closes the options panel; closing it also closes customization.</summary>
    protected virtual void DYVO_InputManager_OnOptions()
    {
        if (!IsAlive(settings)) return;
        settings!.SetActive(!settings.ActiveSelf);
        if (!settings.ActiveSelf) SetActive(customization, false);
    }

    /// <summary>Rebinding is for desktop controls, layout editing and its reset for touch controls.</summary>
    protected virtual void RefreshMobileDependentButtons()
    {
        bool mobile = DYVOSettings.mobileControllerEnabled;
        SetInteractable(rebindInputsButton, !mobile);
        SetInteractable(editControlsButton, mobile);
        SetInteractable(resetControlsButton, mobile);
    }

    protected override void OnLateFrame()
    {
        var manager = DYVOSceneManager;
        carController = PlayerVehicle(manager);
        bool hasVehicle = carController is not null;
        if (manager is { disableUIWhenNoPlayerVehicle: true } && !DYVO_PhotoMode.IsActive)
        {
            if (DYVOSettings.mobileControllerEnabled) SetActive(mobileControllers, hasVehicle);
            SetActive(dashboard, hasVehicle);
        }
        RefreshMobileDependentButtons();
        if (carController is not { } car) return;

        if (speedometer?.needle is not null) speedometer.Operate(car.engineRPM);
        if (car.Stability is { } stability)
        {
            SetIcon(ESP, stability.ESPIndicatorEngaged);
            SetIcon(ABS, stability.ABSEngaged);
            SetIcon(TCS, stability.TCSEngaged);
        }
        if (car.Lights is { } lights)
        {
            SetIcon(headlights, lights.lowBeamHeadlights);
            SetIcon(left, lights.indicatorsLeft);
            SetIcon(right, lights.indicatorsRight);
        }
        var addons = car.OtherAddonsManager;
        SetFill(NOS, addons?.Nos is { } nos ? nos.amount : 0f);
        SetFill(gas, addons?.FuelTank is { } tank ? tank.fuelTankFillAmount : 0f);
        bool mph = DYVOSettings.useMPH;
        _speedShown.Show(speedText, DisplayedSpeed(car, mph));
        if (speedUnitText is not null) speedUnitText.text = mph ? "MPH" : "KMH";
        _rpmShown.Show(RPMText, car.engineRPM);
        _gearShown.Show(gearText, car, "");
        if (addons?.Recorder is { } recorder)
        {
            SetActive(recording, recorder.mode == DYVO_Recorder.RecorderMode.Record);
            SetActive(replaying, recorder.mode == DYVO_Recorder.RecorderMode.Play);
        }
        ShowGearControls(car, gearUp, gearDown, dnrp);
    }

    // ---- helpers shared with the modern dashboard ----

    /// <summary>The scene manager's player vehicle while it exists.</summary>
    protected static DYVO_CarController? PlayerVehicle(DYVO_SceneManager? manager) =>
        manager?.activePlayerVehicle is { } v && IsAlive(v) ? v : null;

    /// <summary>The controller's speed in the unit the player chose.</summary>
    protected static float DisplayedSpeed(DYVO_CarController car, bool mph) =>
        mph ? DYVO_Units.MphFromKmh(car.absoluteSpeed) : car.absoluteSpeed;

    /// <summary>Gear up and down for a manual box, the D-N-R-P selector for its own box; none without a gearbox.</summary>
    protected static void ShowGearControls(DYVO_CarController car, SceneObject? up, SceneObject? down, SceneObject? selector)
    {
        var box = car.Gearbox;
        bool manual = box is not null && box.transmissionType == DYVO_Gearbox.TransmissionType.Manual;
        bool dnrpBox = box is not null && box.transmissionType == DYVO_Gearbox.TransmissionType.Automatic_DNRP;
        SetActive(up, manual);
        SetActive(down, manual);
        SetActive(selector, dnrpBox);
    }

    private static void SetIcon(Image? icon, bool on)
    {
        if (icon is not null) icon.color = on ? IconOn : IconOff;
    }

    /// <summary>Sets an optional fill image's amount (0-1).</summary>
    protected static void SetFill(Image? image, float amount)
    {
        if (image is not null) image.fillAmount = amount;
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button is not null) button.interactable = on;
    }

    /// <summary>Writes a whole number into a label only when the shown number changes.</summary>
    protected sealed class NumberLabel
    {
        private Text? _label;
        private long _shown = long.MinValue;

        /// <summary>Shows <paramref name="value"/> with no decimals.</summary>
        public void Show(Text? label, float value)
        {
            if (label is null) return;
            double rounded = Math.Round((double)value, MidpointRounding.AwayFromZero);
            long n = double.IsFinite(rounded) ? (long)Math.Clamp(rounded, -1e15, 1e15) : 0;
            if (ReferenceEquals(label, _label) && n == _shown && label.text.Length > 0) return;
            _label = label;
            _shown = n;
            label.text = n.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Writes the gear ("N", "R", or the prefix and the gear number) only when it changes.</summary>
    protected sealed class GearLabel
    {
        private const int Neutral = int.MinValue, Reverse = int.MinValue + 1;
        private Text? _label;
        private int _shown = int.MaxValue;

        public void Show(Text? label, DYVO_CarController car, string forwardPrefix)
        {
            if (label is null) return;
            int key = car.direction != 1 ? Reverse : car.NGearNow ? Neutral : car.currentGear + 1;
            if (ReferenceEquals(label, _label) && key == _shown) return;
            _label = label;
            _shown = key;
            label.text = key switch
            {
                Reverse => "R",
                Neutral => "N",
                _ => forwardPrefix + key.ToString(CultureInfo.InvariantCulture),
            };
        }
    }
}
