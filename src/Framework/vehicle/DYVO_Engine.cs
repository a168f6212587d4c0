using System.Collections;
using System.Globalization;
using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The engine: revolutions from throttle, idle control, friction, inertia and the pull of the driven wheels;
/// torque from the curve with temperature, valve timing, knock, turbo, damage and one-shot multipliers; the rev
/// limiter and launch control; engine braking straight to the driven wheels; and the automatic final drive that
/// lets the vehicle reach <see cref="maximumSpeed"/>. Sends its torque to the clutch every physics step.
/// </summary>
[HookOrder(-7)]
public class DYVO_Engine : DYVO_Component
{
    public bool overrideEngineRPM;
    public bool engineRunning = true;
    [NotAuthored] public bool engineStarting;
    [NotAuthored] public float engineRPM;
    public float minEngineRPM = 750f;
    public float maxEngineRPM = 7000f;
    public float damageTorqueMultiplier = 1f;
    public float engineAccelerationRate = 0.75f;
    public bool enableDynamicAcceleration;
    public float baseEngineAccelerationRate = 0.75f;
    public float engineCouplingToWheelsRate = 1.5f;
    public float engineDecelerationRate = 0.35f;
    [NotAuthored] public float wantedEngineRPMRaw;
    [NotAuthored] public float engineVelocity;
    public AnimationCurve NMCurve = SmoothCurve(new Keyframe(800f, 0.38f), new Keyframe(2560f, 0.82f), new Keyframe(4000f, 1f),
        new Keyframe(5800f, 0.82f), new Keyframe(8000f, 0.5f));
    public bool autoCreateNMCurve = true;
    public float maximumTorqueAsNM = 200f;
    public float peakRPM = 4000f;
    public bool engineRevLimiter = true;
    [NotAuthored] public bool cutFuel;
    public float revLimiterCutFrequency = 15f;
    [NotAuthored] public float revLimiterTimer;
    public bool launchControlEnabled;
    public float launchControlRPM = 4500f;
    public float launchControlMaxSpeed = 5f;
    public float launchControlMinThrottle = 0.75f;
    [NotAuthored] public bool launchControlActive;
    [NotAuthored] public float launchControlTimer;
    public bool turboCharged;
    [NotAuthored] public float turboChargePsi;
    [NotAuthored] public float turboChargePsi_Old;
    public float maxTurboChargePsi = 12f;
    public float turboChargerCoEfficient = 1.25f;
    [NotAuthored] public bool turboBlowOut;
    [NotAuthored] public float multiplier = 1f;
    public float engineFriction = 0.2f;
    public float engineInertia = 0.2f;
    [NotAuthored] public float sensitiveEngineInertia = 1f;
    [NotAuthored] public float engineLoad;
    [NotAuthored] public float producedTorqueAsNM;
    [NotAuthored] public float fuelInput;
    [NotAuthored] public float idleInput;
    public bool simulateEngineTemperature;
    [NotAuthored] public float engineTemperature = 85f;
    public float optimalTemperature = 85f;
    public float ambientTemperature = 20f;
    public bool enableVVT;
    public Vector2 vvtOptimalRange = new(3000f, 6000f);
    public float vvtTorqueMultiplier = 1.1f;
    public bool enableKnockDetection;
    [NotAuthored] public float knockFactor;
    public bool engineBraking = true;
    public float engineBrakingCoefficient = 0.15f;
    public float engineBrakingMinRPMFactor = 0.15f;
    public float engineBrakingThrottleCutoff = 0.05f;
    public float overRevEngineBrakingMultiplier = 2.5f;
    public bool autoCalculateDifferentialRatio = true;
    public float maximumSpeed = 240f;
    [NotAuthored] public float maximumSpeed_Old = 240f;
    public DYVO_Event_Output outputEvent = new();
    [NotAuthored] public DYVO_Output output = new();
    [NotAuthored] public bool _maxSpeedLoggedOnce;
    public float turboBlowOffMinPsi = 5f;
    public float throttleLiftThreshold = 0.1f;
    [NotAuthored] public float lastFuelInput;

    private Routine? _startRoutine;
    // An outside cut (the speed limiter) for the coming step; the limiter writes it before the engine's step.
    private bool _fuelCutRequested;

    // ---- operations ----

    /// <summary>The delayed start: one second of scaled time from cranking to running.</summary>
    public void StartEngine()
    {
        if (engineRunning || engineStarting) return;
        if (!IsActiveAndEnabled) return;
        engineRunning = false;
        engineStarting = true;
        _startRoutine = StartRoutine(StartEngineDelayed());
    }

    private IEnumerator StartEngineDelayed()
    {
        yield return new WaitForSeconds(1f);
        engineRunning = true;
        engineStarting = false;
        _startRoutine = null;
    }

    public void StopEngine() => engineRunning = false;

    public void OverrideRPM(float targetRPM)
    {
        engineRPM = wantedEngineRPMRaw = targetRPM;
        overrideEngineRPM = true;
    }

    public void DisableOverride() => overrideEngineRPM = false;

    public void SetTorqueMultiplier(float factor) => multiplier = factor;

    public void Multiply(float factor) => multiplier *= factor;

    /// <summary>
    /// Cuts the fuel in the engine's coming physics step. The rev limiter rewrites <see cref="cutFuel"/> every
    /// step, so a part that limits the engine from outside asks through here instead, once per step it limits.
    /// </summary>
    public void CutFuelThisStep() => _fuelCutRequested = true;

    public void Reload()
    {
        if (_startRoutine is not null) { StopRoutine(_startRoutine); _startRoutine = null; }
        engineStarting = false;
        engineRPM = wantedEngineRPMRaw = engineRunning ? minEngineRPM : 0f;
        engineVelocity = 0f;
        multiplier = 1f;
        damageTorqueMultiplier = 1f;
        fuelInput = idleInput = producedTorqueAsNM = 0f;
        cutFuel = false;
        _fuelCutRequested = false;
        revLimiterTimer = 0f;
        launchControlActive = false;
        launchControlTimer = 0f;
        if (turboCharged)
        {
            turboChargePsi = 0f;
            turboChargePsi_Old = 0f;
            turboBlowOut = false;
        }
        if (simulateEngineTemperature) engineTemperature = ambientTemperature + 20f;
        engineLoad = 0f;
        knockFactor = 0f;
        sensitiveEngineInertia = engineInertia;
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        base.OnCreate();
        maximumSpeed_Old = maximumSpeed;
        if (autoCalculateDifferentialRatio) UpdateMaximumSpeed();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (enableDynamicAcceleration) baseEngineAccelerationRate = engineAccelerationRate;
        if (autoCreateNMCurve) CheckAndCreateNMCurve();
    }

    protected override void OnFrame()
    {
        if (autoCalculateDifferentialRatio && maximumSpeed != maximumSpeed_Old)
        {
            UpdateMaximumSpeed();
            maximumSpeed_Old = maximumSpeed;
        }
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        var car = CarController;
        if (!overrideEngineRPM)
        {
            UpdateInputs(car, dt);
            UpdateRevolutions(car, dt);
        }
        _fuelCutRequested = false;
        UpdateTurbo(dt);
        UpdateTemperature(dt);
        UpdateTorque(car);
        ApplyEngineBraking(car);
        output ??= new DYVO_Output();
        output.NM = producedTorqueAsNM;
        outputEvent.Invoke(output);
    }

    // ---- step 1: inputs, limiter, launch control ----

    private void UpdateInputs(DYVO_CarController? car, float dt)
    {
        float idle = minEngineRPM;
        if (engineRPM <= 1.1f * idle)
        {
            float span = 1.1f * idle - 0.9f * idle;
            float fraction = span > 0f ? Mathx.Clamp01((engineRPM - 0.9f * idle) / span) : 0f;
            idleInput = 1f - fraction;
        }
        else idleInput = 0f;

        float throttle = car?.throttleInput_P ?? 0f;
        fuelInput = Mathx.Clamp01(throttle + idleInput);

        RevLimiter(car, dt);
        LaunchControl(car, dt);
        if (_fuelCutRequested)
        {
            fuelInput = 0f;
            cutFuel = true;
        }

        if (!engineRunning)
        {
            fuelInput = 0f;
            idleInput = 0f;
        }
    }

    /// <summary>
    /// Position of the limiter timer in the first 30 % of a cut cycle. A cut frequency of 0 or less has no cycle
    /// and never cuts.
    /// </summary>
    private bool InCutWindow(float timer)
    {
        float f = revLimiterCutFrequency;
        if (!(f > 0f) || float.IsInfinity(f)) return false;
        return timer % (1f / f) < 0.3f / f;
    }

    private void RevLimiter(DYVO_CarController? car, float dt)
    {
        if (!engineRevLimiter)
        {
            cutFuel = false;
            revLimiterTimer = 0f;
            return;
        }
        var gearbox = car?.Gearbox;
        if (gearbox is not null && gearbox.gearInput > 0f && gearbox.CurrentGearRatio != 0f &&
            car!.GetAverageDrivenWheelEngineRPM(MathF.Abs(gearbox.CurrentGearRatio)) >= maxEngineRPM)
        {
            fuelInput = 0f;
            cutFuel = true;
            revLimiterTimer = 0f;
            return;
        }
        if (engineRPM >= maxEngineRPM - 100f)
        {
            revLimiterTimer += dt;
            if (InCutWindow(revLimiterTimer))
            {
                if (fuelInput >= 0.5f) wantedEngineRPMRaw -= 20000f * dt;
                fuelInput = 0f;
                cutFuel = true;
            }
            else cutFuel = false;
            return;
        }
        cutFuel = false;
        revLimiterTimer = 0f;
    }

    private void LaunchControl(DYVO_CarController? car, float dt)
    {
        if (!launchControlEnabled || !engineRunning)
        {
            launchControlTimer = 0f;
            launchControlActive = false;
            return;
        }
        float throttle = car?.throttleInput_P ?? 0f;
        float speed = car?.absoluteSpeed ?? 0f;
        int direction = car?.direction ?? 1;
        launchControlActive = throttle >= launchControlMinThrottle && speed <= launchControlMaxSpeed && direction != -1;
        if (launchControlActive && engineRPM >= launchControlRPM)
        {
            launchControlTimer += dt;
            if (InCutWindow(launchControlTimer))
            {
                cutFuel = true;
                fuelInput = 0f;
                if (wantedEngineRPMRaw > launchControlRPM) wantedEngineRPMRaw -= 20000f * dt;
            }
            else cutFuel = false;
        }
        else launchControlTimer = 0f;
    }

    // ---- step 2: revolutions ----

    /// <summary>The clutch as the engine feels it: pressed while shifting or under a hard handbrake when the clutch says so.</summary>
    public float EffectiveClutchInput()
    {
        var car = CarController;
        var clutch = car?.Clutch;
        if (car is null || clutch is null) return 0f;
        if (clutch.forceToPressClutch) return 1f;
        float c = clutch.clutchInput;
        if ((clutch.pressClutchWhileShiftingGears && car.shiftingNow) ||
            (clutch.pressClutchWhileHandbraking && (car.handbrakeInput_P >= 0.75f || car.handbrakeInput_V >= 0.75f)))
            c = 1f;
        return Mathx.Clamp01(c);
    }

    private void UpdateRevolutions(DYVO_CarController? car, float dt)
    {
        float idle = minEngineRPM, max = maxEngineRPM;
        float n = max != idle ? Mathx.Clamp01((engineRPM - idle) / (max - idle)) : 0f;
        float b = Mathx.Clamp01(0.7f * n + 0.3f * Mathx.Clamp01(engineLoad));
        sensitiveEngineInertia = engineInertia + (0.75f * engineInertia - engineInertia) * b;

        float throttle = car?.throttleInput_P ?? 0f;
        float c = EffectiveClutchInput();
        bool hasClutch = car?.Clutch is not null;
        engineLoad = Mathx.Clamp01(throttle + (hasClutch && c < 0.5f ? (1f - c) * 0.3f : 0f));
        if (enableDynamicAcceleration) engineAccelerationRate = baseEngineAccelerationRate * (1.2f - 0.5f * engineLoad);

        if (enableKnockDetection)
        {
            float lo = 0.3f * max, hi = 0.6f * max;
            float rpmFraction = hi != lo ? Mathx.Clamp01((engineRPM - lo) / (hi - lo)) : 0f;
            float k = Mathx.Clamp01((1f - rpmFraction) * engineLoad * 0.8f);
            if (simulateEngineTemperature && engineTemperature > optimalTemperature + 10f)
                k = Mathx.Clamp01(k + (engineTemperature - optimalTemperature - 10f) / 40f);
            knockFactor = k;
        }
        else knockFactor = 0f;

        float friction = (engineFriction + 0.3f * n) * FrictionTemperatureFactor();

        if (engineRunning)
        {
            float x = Mathx.Clamp01((c - 0.85f) / 0.1f);
            float d = 3f * x * x - 2f * x * x * x;
            wantedEngineRPMRaw += dt * fuelInput * (1f + 7.5f * d) * engineAccelerationRate * 1000f;
            wantedEngineRPMRaw -= dt * friction * (1f + 6.2f * d) * engineDecelerationRate * 1000f;
            if (fuelInput <= 0.1f)
            {
                float span = max - idle;
                float over = span != 0f ? Mathx.Clamp01((engineRPM - idle) / span) : 0f;
                wantedEngineRPMRaw += dt * d * (-200f * over);
            }
            WheelFeedback(car, c, dt);
        }
        else
        {
            wantedEngineRPMRaw -= 5000f * dt;
        }

        wantedEngineRPMRaw = Mathx.Clamp(wantedEngineRPMRaw, 0f, max + 100f);
        engineRPM = Mathx.SmoothDamp(engineRPM, wantedEngineRPMRaw, ref engineVelocity, sensitiveEngineInertia * 0.35f, dt);
    }

    private float FrictionTemperatureFactor()
    {
        if (!simulateEngineTemperature) return 1f;
        float t = engineTemperature, opt = optimalTemperature, amb = ambientTemperature;
        if (t < opt) return amb == opt ? 1.5f : 1.5f - 0.5f * Mathx.Clamp01((t - amb) / (opt - amb));
        if (t > opt + 20f && opt + 20f != 150f) return 1f + 0.3f * Mathx.Clamp01((t - opt - 20f) / (150f - opt - 20f));
        return 1f;
    }

    /// <summary>The driven wheels pull the revolutions toward what they imply through the gear; wheel spin loosens the pull.</summary>
    private void WheelFeedback(DYVO_CarController? car, float c, float dt)
    {
        if (car is null || c >= 0.95f) return;
        var gearbox = car.Gearbox;
        if (gearbox is not null && gearbox.gearInput <= 0f) return;
        float w = gearbox is not null ? car.GetAverageDrivenWheelEngineRPM(MathF.Abs(gearbox.CurrentGearRatio)) : 0f;
        float s = car.GetAverageWheelSlip(car.PoweredAxles);
        float st = s * car.throttleInput_V;
        float a = 1.7f * Mathx.Clamp01(2f * st * st);
        if (w <= 0f) return;
        if (w <= minEngineRPM && car.throttleInput_P > 0.5f) return;
        wantedEngineRPMRaw += (w - wantedEngineRPMRaw) * Mathx.Clamp01((2.7f - a) * (1f - c) * engineCouplingToWheelsRate * dt);
    }

    // ---- steps 3 and 4: turbo and temperature ----

    private void UpdateTurbo(float dt)
    {
        if (!turboCharged || !engineRunning)
        {
            turboChargePsi = Mathx.MoveTowards(turboChargePsi, 0f, 10f * dt);
            turboBlowOut = false;
            lastFuelInput = fuelInput;
            return;
        }
        float lo = 1.5f * minEngineRPM, hi = 0.8f * maxEngineRPM;
        float s = hi != lo ? Mathx.Clamp01((engineRPM - lo) / (hi - lo)) : 0f;
        float target = MathF.Pow(s, 1.5f) * maxTurboChargePsi * fuelInput;
        turboChargePsi = Mathx.MoveTowards(turboChargePsi, target, (10f + 10f * Mathx.Clamp01(fuelInput)) * dt);
        turboBlowOut = lastFuelInput >= throttleLiftThreshold && fuelInput < throttleLiftThreshold && turboChargePsi > turboBlowOffMinPsi;
        lastFuelInput = fuelInput;
    }

    private void UpdateTemperature(float dt)
    {
        if (!simulateEngineTemperature) return;
        if (engineRunning)
            engineTemperature = Mathx.MoveTowards(engineTemperature, ambientTemperature + 65f + 30f * engineLoad, 2f * dt);
        else
            engineTemperature = Mathx.MoveTowards(engineTemperature, ambientTemperature, 5f * dt);
        engineTemperature = Mathx.Clamp(engineTemperature, ambientTemperature, 150f);
    }

    // ---- step 5: torque ----

    private void UpdateTorque(DYVO_CarController? car)
    {
        if (!engineRunning)
        {
            producedTorqueAsNM = 0f;
            return;
        }
        float torque = NMCurve.Evaluate(engineRPM) * maximumTorqueAsNM * fuelInput;
        torque *= TorqueTemperatureFactor();
        if (enableVVT && engineRPM >= vvtOptimalRange.X && engineRPM <= vvtOptimalRange.Y) torque *= vvtTorqueMultiplier;
        torque *= 1f - 0.3f * knockFactor;
        if (turboCharged && turboChargePsi > 0f && maxTurboChargePsi != 0f)
            torque *= 1f + turboChargePsi / maxTurboChargePsi * (turboChargerCoEfficient - 1f);
        torque *= WheelFeedbackTorqueScale(car);
        torque *= multiplier;
        torque *= Mathx.Clamp01(damageTorqueMultiplier);
        float limit = 1.8f * MathF.Abs(maximumTorqueAsNM);
        producedTorqueAsNM = float.IsNaN(torque) ? 0f : Mathx.Clamp(torque, -limit, limit);
        multiplier = 1f;
    }

    private float TorqueTemperatureFactor()
    {
        if (!simulateEngineTemperature) return 1f;
        float t = engineTemperature, opt = optimalTemperature, amb = ambientTemperature;
        if (t < opt) return amb == opt ? 0.85f : 0.85f + 0.15f * Mathx.Clamp01((t - amb) / (opt - amb));
        if (t > opt + 15f && opt + 15f != 150f) return 1f - 0.3f * Mathx.Clamp01((t - opt - 15f) / (150f - opt - 15f));
        return 1f;
    }

    /// <summary>Less torque while the wheels turn against the gear, or while the engine runs far above the wheels.</summary>
    private float WheelFeedbackTorqueScale(DYVO_CarController? car)
    {
        var gearbox = car?.Gearbox;
        if (car is null || gearbox is null) return 1f;
        var diffs = car.Differentials;
        if (diffs is null || gearbox.gearInput <= 0f) return 1f;
        float ratio = gearbox.CurrentGearRatio;
        if (Mathx.Approximately(ratio, 0f)) return 1f;
        float rpm = car.GetAverageDrivenWheelRPMSigned();
        if (Mathx.Approximately(rpm, 0f)) return 1f;

        float factor = 1f;
        float along = car.direction == -1 ? -rpm : rpm;
        if (along < -50f) factor = 1f - MathF.Min(MathF.Abs(rpm) / 500f, 1f);
        float w = car.GetAverageDrivenWheelEngineRPM(MathF.Abs(ratio));
        if (w > 100f && engineRPM > 1.2f * w) factor *= 1f - 0.5f * Mathx.Clamp01((engineRPM - w) / 2000f);
        return Mathx.Clamp01(factor);
    }

    // ---- step 6: engine braking ----

    private void ApplyEngineBraking(DYVO_CarController? car)
    {
        if (!engineBraking || !engineRunning || car is null) return;
        var gearbox = car.Gearbox;
        if (gearbox is null || car.Differentials is null || car.Clutch is null) return;
        float c = EffectiveClutchInput();
        float ratio = gearbox.CurrentGearRatio;
        if (c >= 0.9f || gearbox.gearInput <= 0f || ratio == 0f) return;

        float throttle = car.throttleInput_P;
        float a;
        if (engineBrakingThrottleCutoff > 0f)
        {
            a = 1f - throttle / engineBrakingThrottleCutoff;
            if (a <= 0f) return;
            a = MathF.Min(a, 1f);
        }
        else
        {
            if (throttle > 0f) return;
            a = 1f;
        }

        float r0 = engineBrakingMinRPMFactor * maxEngineRPM;
        if (!(maxEngineRPM > r0)) return;
        float r = (engineRPM - r0) / (maxEngineRPM - r0);
        if (r <= 0f) return;
        r = MathF.Min(r, 1f);

        float torque = (1f - c) * a * r * engineBrakingCoefficient * maximumTorqueAsNM;
        float absRatio = MathF.Abs(ratio);
        if (overRevEngineBrakingMultiplier > 1f)
        {
            float w = car.GetAverageDrivenWheelEngineRPM(absRatio);
            torque *= 1f + (overRevEngineBrakingMultiplier - 1f) * Mathx.Clamp01((w - maxEngineRPM) / (1.8f * maxEngineRPM - maxEngineRPM));
        }

        var powered = car.PoweredAxles;
        int count = 0;
        for (int i = 0; i < powered.Count; i++)
        {
            var axle = powered[i];
            if (EngineObject.IsAlive(axle.leftWheelCollider) && axle.leftWheelCollider!.IsActiveAndEnabled) count++;
            if (EngineObject.IsAlive(axle.rightWheelCollider) && axle.rightWheelCollider!.IsActiveAndEnabled) count++;
        }
        if (count == 0) return;

        float share = torque / count;
        var diffs = car.Differentials;
        for (int i = 0; i < powered.Count; i++)
        {
            var axle = powered[i];
            float driveRatio = 1f;
            foreach (var d in diffs)
            {
                if (EngineObject.IsAlive(d) && ReferenceEquals(d.connectedAxle, axle) && d.finalDriveRatio > 0f)
                {
                    driveRatio = d.finalDriveRatio;
                    break;
                }
            }
            float atWheel = absRatio * share * driveRatio;
            if (EngineObject.IsAlive(axle.leftWheelCollider)) axle.leftWheelCollider!.AddEngineBrakeTorque(atWheel);
            if (EngineObject.IsAlive(axle.rightWheelCollider)) axle.rightWheelCollider!.AddEngineBrakeTorque(atWheel);
        }
    }

    // ---- automatic final drive and torque curve ----

    /// <summary>
    /// Rewrites every active differential's final drive ratio so that the driven wheels reach
    /// <see cref="maximumSpeed"/> at <see cref="maxEngineRPM"/> in the last forward gear.
    /// </summary>
    public void UpdateMaximumSpeed()
    {
        if (!GatherDrive(out var car, out var gearbox, out var diffs, out float meanCircumference)) return;
        float last = gearbox.gearRatios[^1];
        if (last > 0f && maximumSpeed > 0f)
        {
            float ratio = meanCircumference * (maxEngineRPM / last) * 60f / 1000f / maximumSpeed;
            foreach (var d in diffs)
            {
                if (!_maxSpeedLoggedOnce && MathF.Abs(d.finalDriveRatio - ratio) > 0.01f && DYVO_Settings.Instance.verboseLog)
                {
                    var inv = CultureInfo.InvariantCulture;
                    Log.Info("[DYVO] autoCalculateDifferentialRatio on '" + car.SceneObject.Name + "': finalDriveRatio " +
                             d.finalDriveRatio.ToString("0.00", inv) + "→" + ratio.ToString("0.00", inv) +
                             " (maximumSpeed=" + maximumSpeed.ToString(inv) + "). Disable the flag on DYVO_Engine to author finalDriveRatio manually.", this);
                    _maxSpeedLoggedOnce = true;
                }
                d.finalDriveRatio = ratio;
            }
        }
        var upgrade = car.GetComponentInChildren<DYVO_VehicleUpgrade_Speed>(true);
        if (upgrade is not null && !(upgrade.defMaxSpeed > 0f)) upgrade.defMaxSpeed = maximumSpeed;
    }

    /// <summary>The top speed the present final drive ratios give (the authoring-time inverse of <see cref="UpdateMaximumSpeed"/>).</summary>
    public void RetrieveMaximumSpeed()
    {
        if (!GatherDrive(out _, out var gearbox, out var diffs, out float meanCircumference)) return;
        float last = gearbox.gearRatios[^1];
        float sum = 0f;
        foreach (var d in diffs) sum += d.finalDriveRatio;
        float meanRatio = sum / diffs.Count;
        if (!(last > 0f) || !(meanRatio > 0f)) return;
        maximumSpeed = maximumSpeed_Old = meanCircumference * (maxEngineRPM / last / meanRatio) * 60f / 1000f;
    }

    private bool GatherDrive(out DYVO_CarController car, out DYVO_Gearbox gearbox, out List<DYVO_Differential> diffs, out float meanCircumference)
    {
        car = null!; gearbox = null!; diffs = null!; meanCircumference = 0f;
        var c = SceneObject.GetComponentInParent<DYVO_CarController>(true);
        var g = c?.GetComponentInChildren<DYVO_Gearbox>(true);
        if (c is null || g is null || g.gearRatios is null || g.gearRatios.Length == 0) return false;
        var list = new List<DYVO_Differential>();
        float sum = 0f;
        foreach (var d in c.Differentials)
        {
            if (!DYVO_Activity.IsActive(d.SceneObject) || !EngineObject.IsAlive(d.connectedAxle)) continue;
            list.Add(d);
            sum += 2f * MathF.PI * c.GetAverageWheelRadius(d.connectedAxle);
        }
        if (list.Count == 0) return false;
        car = c; gearbox = g; diffs = list; meanCircumference = sum / list.Count;
        return true;
    }

    /// <summary>Rebuilds the torque curve from idle, peak and maximum revolutions.</summary>
    public void CheckAndCreateNMCurve()
    {
        if (!autoCreateNMCurve) return;
        float idle = minEngineRPM, peak = peakRPM, max = maxEngineRPM;
        NMCurve = SmoothCurve(
            new Keyframe(idle, 0.38f),
            new Keyframe(idle + 0.55f * (peak - idle), 0.82f),
            new Keyframe(peak, 1f),
            new Keyframe(peak + 0.45f * (max - peak), 0.82f),
            new Keyframe(max, 0.5f));
    }

    /// <summary>A curve through the keys with smoothed tangents: each key's slope is the mean of its neighbouring segments.</summary>
    internal static AnimationCurve SmoothCurve(params Keyframe[] keys)
    {
        var curve = new AnimationCurve(keys);
        var k = curve.keys;
        for (int i = 0; i < k.Length; i++)
        {
            float slope;
            if (k.Length < 2) slope = 0f;
            else if (i == 0) slope = Slope(k[0], k[1]);
            else if (i == k.Length - 1) slope = Slope(k[i - 1], k[i]);
            else slope = 0.5f * (Slope(k[i - 1], k[i]) + Slope(k[i], k[i + 1]));
            k[i].inTangent = k[i].outTangent = slope;
        }
        curve.keys = k;
        return curve;

        static float Slope(Keyframe a, Keyframe b) => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);
    }
}
