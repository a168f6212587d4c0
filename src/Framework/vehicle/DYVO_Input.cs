using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The vehicle's input filter: every frame it takes a raw input record (the input manager's while the player
/// drives, or an override record that an AI driver, an application or a test fills), applies dead zones and the
/// vehicle's own driving corrections, and leaves the six inputs the controller reads each physics step. It also
/// turns the input manager's button events into actions on its own vehicle.
/// </summary>
public partial class DYVO_Input : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    // ---- settings: corrections ----

    /// <summary>The raw record goes straight through: no auto-reverse, counter-steer, limiter or steering curve.</summary>
    public bool overrideExternalInputs;
    /// <summary>Steering share by speed: km/h to the share of full lock the input reaches (0-1).</summary>
    public AnimationCurve? steeringCurve = new(new Keyframe(0f, 1f), new Keyframe(100f, 0.2f), new Keyframe(200f, 0.15f));
    /// <summary>From 15 km/h steering toward the slide is limited by the steered wheels' sideways slip.</summary>
    public bool steeringLimiter = true;
    /// <summary>The front wheels' sideways slip steers against the slide.</summary>
    public bool counterSteering = true;
    /// <summary>Counter-steer per unit of front sideways slip, share of full lock (0-1).</summary>
    public float counterSteerFactor = 0.5f;
    /// <summary>An automatic box selects reverse when the brake is held near standstill, and back again.</summary>
    public bool autoReverse = true;
    /// <summary>While reversing in an automatic, throttle and brake swap.</summary>
    public bool inverseThrottleBrakeOnReverse = true;
    /// <summary>No throttle while the gearbox shifts.</summary>
    public bool cutThrottleWhenShifting = true;

    // ---- settings: hill start and cruise ----

    /// <summary>The brakes hold a car standing on a slope until the throttle is pressed.</summary>
    public bool hillStartAssist;
    /// <summary>Slope from which the hold acts, degrees of pitch (0-45).</summary>
    public float hillStartMinSlope = 2f;
    /// <summary>Speed up to which the hold acts, km/h (0-10).</summary>
    public float hillStartSpeedThreshold = 1f;
    /// <summary>Throttle that releases the hold (0-1).</summary>
    public float hillStartReleaseThrottle = 0.25f;
    /// <summary>Cruise control holds <see cref="cruiseTargetSpeed"/>; a brake press of 0.1 or more switches it off.</summary>
    public bool cruiseControl;
    /// <summary>Speed cruise control holds, km/h (0-300).</summary>
    public float cruiseTargetSpeed = 80f;
    /// <summary>Cruise throttle per km/h below the target (0-1).</summary>
    public float cruiseThrottleGain = 0.25f;

    // ---- settings: when the player loses control, dead zones ----

    /// <summary>Full brake while the vehicle cannot be controlled.</summary>
    public bool applyBrakeOnDisable;
    /// <summary>Full handbrake while the vehicle cannot be controlled.</summary>
    public bool applyHandBrakeOnDisable = true;
    /// <summary>Raw steering below which the filter reads 0 (0-1).</summary>
    public float steeringDeadzone = 0.05f;
    /// <summary>Raw throttle below which the filter reads 0 (0-1).</summary>
    public float throttleDeadzone = 0.05f;
    /// <summary>Raw brake below which the filter reads 0 (0-1).</summary>
    public float brakeDeadzone = 0.05f;
    /// <summary>Raw handbrake below which the filter reads 0 (0-1).</summary>
    public float handbrakeDeadzone = 0.05f;
    /// <summary>Raw nitrous input below which the filter reads 0 (0-1).</summary>
    public float nosDeadzone = 0.05f;
    /// <summary>Raw clutch below which the filter reads 0 (0-1).</summary>
    public float clutchDeadzone = 0.05f;

    // ---- run-time state ----

    [NotAuthored] private DYVO_InputManager? _DYVOInputManager;
    // An owner (AI, application, test) fills the record instead of the input manager.
    [NotAuthored] public bool overridePlayerInputs;
    [NotAuthored] public DYVO_Inputs? inputs = new();
    // What the controller reads each step (0-1; steering -1-1).
    [NotAuthored] public float throttleInput;
    [NotAuthored] public float steerInput;
    [NotAuthored] public float brakeInput;
    [NotAuthored] public float handbrakeInput;
    [NotAuthored] public float clutchInput;
    [NotAuthored] public float nosInput;
    [NotAuthored] public bool hillHoldActive;
    // Control flags of the last frame; a change drops the record.
    [NotAuthored] public bool oldCanControl;
    [NotAuthored] public bool oldExternalControl;

    public DYVO_InputManager DYVOInputManager
    {
        get
        {
            if (!EngineObject.IsAlive(_DYVOInputManager)) _DYVOInputManager = DYVO_InputManager.Instance;
            return _DYVOInputManager!;
        }
    }

    public bool overrideInternalInputs { get => overridePlayerInputs; set => overridePlayerInputs = value; }

    /// <summary>
    /// From now on the filter reads <paramref name="overridedInputs"/>, which its owner fills. The filter lets go
    /// of the record on <see cref="ResetInputs"/> (a behaviour preset applied, the part enabled or disabled) and
    /// when the vehicle's control flags change, and then reads a zero record while the override stays on: an
    /// owner that keeps driving calls this again after each preset change.
    /// </summary>
    public void OverrideInputs(DYVO_Inputs overridedInputs)
    {
        inputs = overridedInputs;
        overridePlayerInputs = true;
    }

    public void DisableOverrideInputs() => overridePlayerInputs = false;

    protected override void RegisterWith(DYVO_CarController car) => car.Inputs = this;

    public override void Reload() => ResetInputs();

    /// <summary>A new zero record and zero inputs; an override stays on but its owner's record is let go.</summary>
    public void ResetInputs()
    {
        inputs = new DYVO_Inputs();
        throttleInput = steerInput = brakeInput = handbrakeInput = clutchInput = nosInput = 0f;
    }

    public void SetCruiseControl(bool state) => cruiseControl = state;

    public void SetCruiseControl(bool state, float targetSpeed)
    {
        cruiseControl = state;
        cruiseTargetSpeed = MathF.Max(0f, targetSpeed);
    }

    /// <summary>0 inside the dead zone; outside it the rest of the range is stretched so full input still gives ±1.</summary>
    public static float ApplyDeadzone(float input, float deadzone)
    {
        float magnitude = MathF.Abs(input);
        if (magnitude < deadzone) return 0f;
        // A dead zone of 1 or more leaves nothing to stretch: only a full press counts, as full.
        if (deadzone >= 1f) return MathF.Sign(input);
        return MathF.Sign(input) * (magnitude - deadzone) / (1f - deadzone);
    }

    /// <summary>Authoring reset: the settings' default steering curve, or the built-in falling curve.</summary>
    public void OnValidateAuthoring()
    {
        var authored = DYVO_Settings.Instance.defaultSteeringCurve;
        if (authored is not null && authored.length >= 3)
        {
            steeringCurve = new AnimationCurve(authored.keys);
            return;
        }
        steeringCurve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, -0.0135f),
            new Keyframe(100f, 0.2f, -0.0015f, -0.001f),
            new Keyframe(200f, 0.15f));
    }

    // ---- frame ----

    protected override void OnFrame()
    {
        var car = CarController;
        if (car is null) return;

        if (car.canControl != oldCanControl || car.externalControl != oldExternalControl) inputs = new DYVO_Inputs();
        oldCanControl = car.canControl;
        oldExternalControl = car.externalControl;

        if (!overridePlayerInputs && car.IsControllableByPlayer) inputs = DYVOInputManager.GetInputs();

        var raw = inputs;
        if (raw is not null)
        {
            throttleInput = ApplyDeadzone(raw.throttleInput, throttleDeadzone);
            brakeInput = ApplyDeadzone(raw.brakeInput, brakeDeadzone);
            steerInput = ApplyDeadzone(raw.steerInput, steeringDeadzone);
            clutchInput = ApplyDeadzone(raw.clutchInput, clutchDeadzone);
            handbrakeInput = ApplyDeadzone(raw.handbrakeInput, handbrakeDeadzone);
            nosInput = ApplyDeadzone(raw.nosInput, nosDeadzone);
        }

        if (!overrideExternalInputs)
        {
            AutoReverse(car, raw);
            if (cutThrottleWhenShifting && car.shiftingNow) throttleInput = 0f;
            var gearbox = car.Gearbox;
            if (inverseThrottleBrakeOnReverse && car.reversingNow && raw is not null
                && (gearbox is null || gearbox.transmissionType == DYVO_Gearbox.TransmissionType.Automatic))
            {
                throttleInput = raw.brakeInput;
                brakeInput = raw.throttleInput;
            }
            if (counterSteering) CounterSteer(car);
            if (steeringLimiter && car.absoluteSpeed >= 15f) LimitSteering(car);
            if (steeringCurve is not null) steerInput *= steeringCurve.Evaluate(car.absoluteSpeed);
        }
        // The axle reads steering as a share of full lock: a curve authored in degrees, or an outside record
        // beyond full scale, would otherwise turn the wheels past any sane angle.
        steerInput = Mathx.Clamp(steerInput, -1f, 1f);

        CruiseControl(car, raw);
        HillStartAssist(car);
    }

    private void AutoReverse(DYVO_CarController car, DYVO_Inputs? raw)
    {
        var gearbox = car.Gearbox;
        if (gearbox is null || gearbox.transmissionType != DYVO_Gearbox.TransmissionType.Automatic || !autoReverse) return;
        float rawBrake = raw?.brakeInput ?? 0f;
        if (car.speed <= 3f && rawBrake >= 0.75f && !car.shiftingNow)
        {
            if (!car.reversingNow) gearbox.ShiftReverse();
        }
        else if (car.speed >= -3f && car.reversingNow && !car.shiftingNow)
        {
            gearbox.ShiftToGear(0);
        }
    }

    private void CounterSteer(DYVO_CarController car)
    {
        float slip = 0f;
        var front = car.FrontAxle;
        if (front is not null)
        {
            // A front axle missing a wheel counts the wheel it has.
            float sum = 0f;
            int n = 0;
            if (EngineObject.IsAlive(front.leftWheelCollider)) { sum += front.leftWheelCollider!.SidewaysSlip; n++; }
            if (EngineObject.IsAlive(front.rightWheelCollider)) { sum += front.rightWheelCollider!.SidewaysSlip; n++; }
            if (n > 0) slip = sum / n;
        }
        float c = Mathx.Clamp(slip * counterSteerFactor, -1f, 1f);
        steerInput += c * (1f - MathF.Abs(steerInput));
        if (MathF.Abs(steerInput) < 0.02f) steerInput = 0f;
    }

    private void LimitSteering(DYVO_CarController car)
    {
        var wheels = car.AllWheelColliders;
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!EngineObject.IsAlive(w)) continue;
            var p = w.PhysicsWheel;
            if (p is null || MathF.Abs(p.steerAngle) < 0.05f) continue;
            sum += w.SidewaysSlip;
            n++;
        }
        float average = n > 0 ? sum / n : 0f;
        float limit = 1f - MathF.Min(MathF.Abs(average), 1f);
        if (average < 0f) steerInput = Mathx.Clamp(steerInput, -1f, limit);
        else if (average > 0f) steerInput = Mathx.Clamp(steerInput, -limit, 1f);
    }

    private void CruiseControl(DYVO_CarController car, DYVO_Inputs? raw)
    {
        if (!cruiseControl) return;
        if (raw is not null && raw.brakeInput >= 0.1f)
        {
            cruiseControl = false;
            return;
        }
        if (car.direction != 1 || car.shiftingNow) return;
        throttleInput = MathF.Max(throttleInput, Mathx.Clamp01((cruiseTargetSpeed - car.speed) * cruiseThrottleGain));
    }

    private void HillStartAssist(DYVO_CarController car)
    {
        if (!hillStartAssist)
        {
            hillHoldActive = false;
            return;
        }
        float pitch = MathF.Asin(Mathx.Clamp(car.Transform.Forward.Y, -1f, 1f)) * Mathx.Rad2Deg;
        if (MathF.Abs(car.speed) > hillStartSpeedThreshold || !car.IsGrounded || car.direction != 1 || throttleInput >= hillStartReleaseThrottle)
        {
            hillHoldActive = false;
            return;
        }
        if (MathF.Abs(pitch) >= hillStartMinSlope)
        {
            hillHoldActive = true;
            brakeInput = MathF.Max(brakeInput, 1f);
        }
        else if (hillHoldActive) brakeInput = MathF.Max(brakeInput, 1f);
    }

    // ---- button events ----

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var car = CarController;
        if (car is not null)
        {
            oldCanControl = car.canControl;
            oldExternalControl = car.externalControl;
        }
        DYVO_InputManager.OnStartEngine += DYVO_InputManager_OnStartEngine;
        DYVO_InputManager.OnStopEngine += DYVO_InputManager_OnStopEngine;
        DYVO_InputManager.OnSteeringHelper += DYVO_InputManager_OnSteeringHelper;
        DYVO_InputManager.OnTractionHelper += DYVO_InputManager_OnTractionHelper;
        DYVO_InputManager.OnAngularDragHelper += DYVO_InputManager_OnAngularDragHelper;
        DYVO_InputManager.OnABS += DYVO_InputManager_OnABS;
        DYVO_InputManager.OnESP += DYVO_InputManager_OnESP;
        DYVO_InputManager.OnTCS += DYVO_InputManager_OnTCS;
        DYVO_InputManager.OnGearShiftedUp += DYVO_InputManager_OnGearShiftedUp;
        DYVO_InputManager.OnGearShiftedDown += DYVO_InputManager_OnGearShiftedDown;
        DYVO_InputManager.OnGearShiftedTo += DYVO_InputManager_OnGearShiftedTo;
        DYVO_InputManager.OnGearShiftedToN += DYVO_InputManager_OnGearShiftedToN;
        DYVO_InputManager.OnGearToggle += DYVO_InputManager_OnGearToggle;
        DYVO_InputManager.OnAutomaticGear += DYVO_InputManager_OnAutomaticGearChanged;
        DYVO_InputManager.OnPressedLowBeamLights += DYVO_InputManager_OnPressedLowBeamLights;
        DYVO_InputManager.OnPressedHighBeamLights += DYVO_InputManager_OnPressedHighBeamLights;
        DYVO_InputManager.OnPressedLeftIndicatorLights += DYVO_InputManager_OnPressedLeftIndicatorLights;
        DYVO_InputManager.OnPressedRightIndicatorLights += DYVO_InputManager_OnPressedRightIndicatorLights;
        DYVO_InputManager.OnPressedIndicatorLights += DYVO_InputManager_OnPressedIndicatorLights;
        DYVO_InputManager.OnTrailerDetach += DYVO_InputManager_OnTrailerDetach;
        DYVO_InputManager.OnRecord += JQV_InputManager_OnRecord;
        DYVO_InputManager.OnReplay += JQV_InputManager_OnReplay;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DYVO_InputManager.OnStartEngine -= DYVO_InputManager_OnStartEngine;
        DYVO_InputManager.OnStopEngine -= DYVO_InputManager_OnStopEngine;
        DYVO_InputManager.OnSteeringHelper -= DYVO_InputManager_OnSteeringHelper;
        DYVO_InputManager.OnTractionHelper -= DYVO_InputManager_OnTractionHelper;
        DYVO_InputManager.OnAngularDragHelper -= DYVO_InputManager_OnAngularDragHelper;
        DYVO_InputManager.OnABS -= DYVO_InputManager_OnABS;
        DYVO_InputManager.OnESP -= DYVO_InputManager_OnESP;
        DYVO_InputManager.OnTCS -= DYVO_InputManager_OnTCS;
        DYVO_InputManager.OnGearShiftedUp -= DYVO_InputManager_OnGearShiftedUp;
        DYVO_InputManager.OnGearShiftedDown -= DYVO_InputManager_OnGearShiftedDown;
        DYVO_InputManager.OnGearShiftedTo -= DYVO_InputManager_OnGearShiftedTo;
        DYVO_InputManager.OnGearShiftedToN -= DYVO_InputManager_OnGearShiftedToN;
        DYVO_InputManager.OnGearToggle -= DYVO_InputManager_OnGearToggle;
        DYVO_InputManager.OnAutomaticGear -= DYVO_InputManager_OnAutomaticGearChanged;
        DYVO_InputManager.OnPressedLowBeamLights -= DYVO_InputManager_OnPressedLowBeamLights;
        DYVO_InputManager.OnPressedHighBeamLights -= DYVO_InputManager_OnPressedHighBeamLights;
        DYVO_InputManager.OnPressedLeftIndicatorLights -= DYVO_InputManager_OnPressedLeftIndicatorLights;
        DYVO_InputManager.OnPressedRightIndicatorLights -= DYVO_InputManager_OnPressedRightIndicatorLights;
        DYVO_InputManager.OnPressedIndicatorLights -= DYVO_InputManager_OnPressedIndicatorLights;
        DYVO_InputManager.OnTrailerDetach -= DYVO_InputManager_OnTrailerDetach;
        DYVO_InputManager.OnRecord -= JQV_InputManager_OnRecord;
        DYVO_InputManager.OnReplay -= JQV_InputManager_OnReplay;
    }

    /// <summary>The player's vehicle, when this filter's vehicle is it.</summary>
    private DYVO_CarController? PlayerCar
    {
        get
        {
            var car = CarController;
            return car is not null && car.IsControllableByPlayer ? car : null;
        }
    }

    private void Post(string text)
    {
        if (DYVOSettings.useInputDebugger) DYVO_Events.Event_OnDYVOUIInformer(text);
    }

    private static string Text(bool value) => value ? "True" : "False";

    private void DYVO_InputManager_OnStartEngine()
    {
        var engine = PlayerCar?.Engine;
        if (engine is null) return;
        bool running = engine.engineRunning;
        Post(running ? "Killing Engine" : "Starting Engine");
        if (running) engine.StopEngine();
        else engine.StartEngine();
    }

    private void DYVO_InputManager_OnStopEngine()
    {
        var engine = PlayerCar?.Engine;
        if (engine is null) return;
        engine.StopEngine();
        Post("Stopped Engine");
    }

    private void DYVO_InputManager_OnSteeringHelper()
    {
        if (PlayerCar?.Stability is not { } s) return;
        s.steeringHelper = !s.steeringHelper;
        Post("Switched Steering Helper To " + Text(s.steeringHelper));
    }

    private void DYVO_InputManager_OnTractionHelper()
    {
        if (PlayerCar?.Stability is not { } s) return;
        s.tractionHelper = !s.tractionHelper;
        Post("Switched Traction Helper To " + Text(s.tractionHelper));
    }

    private void DYVO_InputManager_OnAngularDragHelper()
    {
        if (PlayerCar?.Stability is not { } s) return;
        s.angularDragHelper = !s.angularDragHelper;
        Post("Switched Angular Drag Helper To " + Text(s.angularDragHelper));
    }

    private void DYVO_InputManager_OnABS()
    {
        if (PlayerCar?.Stability is not { } s) return;
        s.ABS = !s.ABS;
        Post("Switched ABS To " + Text(s.ABS));
    }

    private void DYVO_InputManager_OnESP()
    {
        if (PlayerCar?.Stability is not { } s) return;
        s.ESP = !s.ESP;
        Post("Switched ESP To " + Text(s.ESP));
    }

    private void DYVO_InputManager_OnTCS()
    {
        if (PlayerCar?.Stability is not { } s) return;
        s.TCS = !s.TCS;
        Post("Switched TCS To " + Text(s.TCS));
    }

    private void DYVO_InputManager_OnGearShiftedUp()
    {
        if (PlayerCar?.Gearbox is not { } g) return;
        if (!g.shiftingNow) g.ShiftUp();
        Post("Shifted Up");
    }

    private void DYVO_InputManager_OnGearShiftedDown()
    {
        if (PlayerCar?.Gearbox is not { } g) return;
        if (!g.shiftingNow) g.ShiftDown();
        Post("Shifted Down");
    }

    private void DYVO_InputManager_OnGearShiftedTo(int gear)
    {
        if (PlayerCar?.Gearbox is not { } g) return;
        if (!g.shiftingNow) g.ShiftToGear(gear);
        Post("Shifted To: " + gear.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void DYVO_InputManager_OnGearShiftedToN()
    {
        if (PlayerCar?.Gearbox is not { } g) return;
        if (!g.shiftingNow) g.ShiftToN();
        Post(g.currentGearState.gearState == DYVO_Gearbox.GearState.Neutral ? "Shifted To N" : "Shifted From N");
    }

    private void DYVO_InputManager_OnGearToggle(DYVO_Gearbox.TransmissionType transmissionType)
    {
        if (PlayerCar?.Gearbox is not { } g) return;
        g.transmissionType = transmissionType;
        Post("Automatic Gearbox = " + transmissionType);
    }

    private void DYVO_InputManager_OnAutomaticGearChanged(DYVO_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear)
    {
        if (PlayerCar?.Gearbox is not { } g) return;
        g.transmissionType = DYVO_Gearbox.TransmissionType.Automatic_DNRP;
        g.automaticGearSelector = semiAutomaticDNRPGear;
        Post("Automatic Gearbox = " + semiAutomaticDNRPGear);
    }

    private void DYVO_InputManager_OnPressedLowBeamLights()
    {
        if (PlayerCar?.Lights is not { } l) return;
        l.lowBeamHeadlights = !l.lowBeamHeadlights;
        Post("Switched Low Beam Lights To " + Text(l.lowBeamHeadlights));
    }

    private void DYVO_InputManager_OnPressedHighBeamLights()
    {
        if (PlayerCar?.Lights is not { } l) return;
        l.highBeamHeadlights = !l.highBeamHeadlights;
        Post("Switched High Beam Lights To " + Text(l.highBeamHeadlights));
    }

    private void DYVO_InputManager_OnPressedLeftIndicatorLights()
    {
        if (PlayerCar?.Lights is not { } l) return;
        l.indicatorsLeft = !l.indicatorsLeft;
        l.indicatorsRight = false;
        l.indicatorsAll = false;
        Post("Switched Left Indicators To " + Text(l.indicatorsLeft));
    }

    private void DYVO_InputManager_OnPressedRightIndicatorLights()
    {
        if (PlayerCar?.Lights is not { } l) return;
        l.indicatorsRight = !l.indicatorsRight;
        l.indicatorsLeft = false;
        l.indicatorsAll = false;
        Post("Switched Right Indicators To " + Text(l.indicatorsRight));
    }

    private void DYVO_InputManager_OnPressedIndicatorLights()
    {
        if (PlayerCar?.Lights is not { } l) return;
        l.indicatorsAll = !l.indicatorsAll;
        l.indicatorsLeft = false;
        l.indicatorsRight = false;
        Post("Switched All Indicators To " + Text(l.indicatorsAll));
    }

    private void DYVO_InputManager_OnTrailerDetach()
    {
        var trailer = PlayerCar?.OtherAddonsManager?.TrailAttacher?.attachedTrailer;
        if (!EngineObject.IsAlive(trailer)) return;
        trailer!.DetachTrailer();
        Post("Trailer Detached");
    }

    private void JQV_InputManager_OnRecord()
    {
        var recorder = PlayerCar?.OtherAddonsManager?.Recorder;
        if (recorder is null) return;
        recorder.Record();
        Post(recorder.mode == DYVO_Recorder.RecorderMode.Record ? "Recording Started" : "Recording Stopped");
    }

    private void JQV_InputManager_OnReplay()
    {
        var recorder = PlayerCar?.OtherAddonsManager?.Recorder;
        if (recorder is null) return;
        recorder.Play();
        Post(recorder.mode == DYVO_Recorder.RecorderMode.Play ? "Replaying Started" : "Replaying Stopped");
    }
}
