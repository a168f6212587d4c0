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
[HookOrder(DYVO_HookOrder.Engine)]
public class DYVO_Engine : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    // ---- settings: revolutions ----

    /// <summary>Revolutions are set from outside (<see cref="OverrideRPM"/>); the input and revolution steps are skipped.</summary>
    public bool overrideEngineRPM;
    /// <summary>The engine runs; starting it through <see cref="StartEngine"/> takes a second.</summary>
    public bool engineRunning = true;
    /// <summary>Idle revolutions, rpm (300-3000).</summary>
    public float minEngineRPM = 750f;
    /// <summary>Maximum revolutions, where the limiter acts, rpm (above minEngineRPM, up to 20000).</summary>
    public float maxEngineRPM = 7000f;
    /// <summary>Revolution gain at full fuel, thousands of rpm per second (0.1-5).</summary>
    public float engineAccelerationRate = 0.75f;
    /// <summary>The gain rate follows the engine load (from <see cref="baseEngineAccelerationRate"/>).</summary>
    public bool enableDynamicAcceleration;
    /// <summary>Gain rate the dynamic acceleration starts from, thousands of rpm per second; copied at start.</summary>
    public float baseEngineAccelerationRate = 0.75f;
    /// <summary>How fast the revolutions follow what the driven wheels imply through the gear, 1/s (0-10).</summary>
    public float engineCouplingToWheelsRate = 1.5f;
    /// <summary>Revolution loss per unit of friction, thousands of rpm per second (0.05-5).</summary>
    public float engineDecelerationRate = 0.35f;
    /// <summary>Base friction against the revolutions, unitless (0-1; rises with revolutions and a cold engine).</summary>
    public float engineFriction = 0.2f;
    /// <summary>Base inertia: the revolutions smooth over 0.35 of it (three quarters of that at high revs and load), s (0.05-2).</summary>
    public float engineInertia = 0.2f;

    // ---- settings: torque ----

    /// <summary>Torque over revolutions, normalised: rpm to share of <see cref="maximumTorqueAsNM"/> (0-1).</summary>
    public AnimationCurve NMCurve = SmoothCurve(new Keyframe(800f, 0.38f), new Keyframe(2560f, 0.82f), new Keyframe(4000f, 1f),
        new Keyframe(5800f, 0.82f), new Keyframe(8000f, 0.5f));
    /// <summary>The curve is rebuilt at start from idle, peak and maximum revolutions.</summary>
    public bool autoCreateNMCurve = true;
    /// <summary>Peak torque, N m (1-5000).</summary>
    public float maximumTorqueAsNM = 200f;
    /// <summary>Revolutions of peak torque, rpm (between idle and maximum).</summary>
    public float peakRPM = 4000f;
    /// <summary>Torque factor from mechanical damage, used clamped (0-1; 1 = undamaged).</summary>
    public float damageTorqueMultiplier = 1f;

    // ---- settings: rev limiter and launch control ----

    /// <summary>The rev limiter cuts fuel at <see cref="maxEngineRPM"/>.</summary>
    public bool engineRevLimiter = true;
    /// <summary>Limiter cut cycles per second, Hz (0 or less never cuts; typically 10-30).</summary>
    public float revLimiterCutFrequency = 15f;
    /// <summary>Launch control holds the revolutions while standing on the throttle.</summary>
    public bool launchControlEnabled;
    /// <summary>Revolutions held at launch, rpm (idle-maximum).</summary>
    public float launchControlRPM = 4500f;
    /// <summary>Speed below which launch control acts, km/h (0-30).</summary>
    public float launchControlMaxSpeed = 5f;
    /// <summary>Player throttle from which launch control acts (0-1).</summary>
    public float launchControlMinThrottle = 0.75f;

    // ---- settings: turbo ----

    /// <summary>A turbocharger is fitted.</summary>
    public bool turboCharged;
    /// <summary>Full boost, psi (0-40).</summary>
    public float maxTurboChargePsi = 12f;
    /// <summary>Torque factor at full boost (1 = no gain, 1-3).</summary>
    public float turboChargerCoEfficient = 1.25f;
    /// <summary>Boost above which a throttle lift blows off, psi (0-maxTurboChargePsi).</summary>
    public float turboBlowOffMinPsi = 5f;
    /// <summary>Fuel level below which the throttle counts as lifted (0-1).</summary>
    public float throttleLiftThreshold = 0.1f;

    // ---- settings: temperature, valve timing, knock ----

    /// <summary>The temperature model runs (friction and torque follow it).</summary>
    public bool simulateEngineTemperature;
    /// <summary>Temperature of least friction and full torque, degrees C (40-130).</summary>
    public float optimalTemperature = 85f;
    /// <summary>Surrounding temperature, the coldest the engine gets, degrees C (-40-50).</summary>
    public float ambientTemperature = 20f;
    /// <summary>Variable valve timing gives its bonus inside <see cref="vvtOptimalRange"/>.</summary>
    public bool enableVVT;
    /// <summary>Band of the valve-timing bonus, rpm (from X to Y).</summary>
    public Vector2 vvtOptimalRange = new(3000f, 6000f);
    /// <summary>Torque factor inside the valve-timing band (1 = none, 1-2).</summary>
    public float vvtTorqueMultiplier = 1.1f;
    /// <summary>The knock model runs: high load at low revolutions, and heat, cost torque.</summary>
    public bool enableKnockDetection;

    // ---- settings: engine braking ----

    /// <summary>Engine braking reaches the driven wheels when the throttle is lifted.</summary>
    public bool engineBraking = true;
    /// <summary>Engine-braking torque as a share of <see cref="maximumTorqueAsNM"/> (0-1).</summary>
    public float engineBrakingCoefficient = 0.15f;
    /// <summary>Share of <see cref="maxEngineRPM"/> below which there is no engine braking (0-1).</summary>
    public float engineBrakingMinRPMFactor = 0.15f;
    /// <summary>Player throttle at which engine braking has faded out (0-1; 0 = any throttle stops it).</summary>
    public float engineBrakingThrottleCutoff = 0.05f;
    /// <summary>Engine-braking factor when the wheels over-rev the engine (1 = none, 1-5).</summary>
    public float overRevEngineBrakingMultiplier = 2.5f;

    // ---- settings: final drive and output ----

    /// <summary>The differentials' final drive ratio is derived from <see cref="maximumSpeed"/>.</summary>
    public bool autoCalculateDifferentialRatio = true;
    /// <summary>Top speed at maximum revolutions in the last gear, km/h (1-500).</summary>
    public float maximumSpeed = 240f;
    /// <summary>Receivers of the torque sent each step (the clutch).</summary>
    public DYVO_Event_Output outputEvent = new();

    // ---- run-time state ----

    [NotAuthored] public bool engineStarting;
    // Revolutions (rpm), the target before smoothing, and the smoothing's velocity.
    [NotAuthored, RestTolerance(0.02f)] public float engineRPM;
    [NotAuthored, RestTolerance(0.02f)] public float wantedEngineRPMRaw;
    [NotAuthored, RestTolerance(0.1f)] public float engineVelocity;
    // Fuel (0-1) from throttle plus idle control, and the idle share alone; the previous step's fuel.
    [NotAuthored, RestTolerance(5e-5f)] public float fuelInput;
    [NotAuthored, RestTolerance(5e-5f)] public float idleInput;
    [NotAuthored, RestTolerance(5e-5f)] public float lastFuelInput;
    [NotAuthored] public float engineLoad;
    [NotAuthored, RestTolerance(1e-5f)] public float sensitiveEngineInertia = 1f;
    [NotAuthored, RestTolerance(0.005f)] public float producedTorqueAsNM;
    // One-shot torque factor, back to 1 after each torque step.
    [NotAuthored] public float multiplier = 1f;
    [NotAuthored] public bool cutFuel;
    [NotAuthored] public float revLimiterTimer;
    [NotAuthored] public bool launchControlActive;
    [NotAuthored] public float launchControlTimer;
    // Boost, psi; the old value is only cleared on reset.
    [NotAuthored] public float turboChargePsi;
    [NotAuthored] public float turboChargePsi_Old;
    [NotAuthored] public bool turboBlowOut;
    [NotAuthored] public float engineTemperature = 85f;
    [NotAuthored] public float knockFactor;
    [NotAuthored] public float maximumSpeed_Old = 240f;
    [NotAuthored] public bool _maxSpeedLoggedOnce;
    [NotAuthored] public DYVO_Output output = new();

    // ---- tuning numbers of the model ----

    // Idle control and cuts.
    private const float IdleControlBottom = 0.9f;      // share of idle rpm: full idle fuel below this
    private const float IdleControlTop = 1.1f;         // share of idle rpm: no idle fuel above this
    private const float CutShareOfCycle = 0.3f;        // share of each limiter cycle with the fuel cut
    private const float LimiterBand = 100f;            // rpm below maxEngineRPM where the limiter cycles; headroom above it
    private const float LimiterKickFuel = 0.5f;        // fuel (0-1) from which a cut also knocks the target down
    private const float CutRevolutionDrop = 20000f;    // rpm/s taken off the target during a cut
    private const float StoppedRevolutionDrop = 5000f; // rpm/s lost by a stopped engine

    // Revolutions.
    private const float RpmPerRateUnit = 1000f;        // rpm per unit of the acceleration and deceleration rates
    private const float InertiaByRevs = 0.7f;          // weight of the revolutions in the high-rev inertia blend
    private const float InertiaByLoad = 0.3f;          // weight of the load in that blend
    private const float HighRevInertiaShare = 0.75f;   // inertia left at high revolutions and load (share)
    private const float SmoothTimePerInertia = 0.35f;  // s of smoothing per unit of inertia
    private const float ClutchLoadFrom = 0.5f;         // clutch input below which a coupled drivetrain loads the engine
    private const float ClutchLoadShare = 0.3f;        // load added by a fully engaged clutch
    private const float DynamicRateAtNoLoad = 1.2f;    // dynamic acceleration factor at no load
    private const float DynamicRateLossByLoad = 0.5f;  // and what full load takes off it
    private const float FrictionByRevs = 0.3f;         // friction added at maximum revolutions
    private const float FreeRevFrom = 0.85f;           // clutch input from which the engine starts to rev freely
    private const float FreeRevSpan = 0.1f;            // clutch travel over which it comes fully free
    private const float FreeRevClutch = 0.95f;         // clutch input from which the wheels no longer pull the engine
    private const float FreeRevGain = 7.5f;            // extra revolution gain when free (factor on 1)
    private const float FreeRevLoss = 6.2f;            // extra revolution loss when free (factor on 1)
    private const float FreeRevFallFuel = 0.1f;        // fuel at or below which a free engine falls back
    private const float FreeRevFall = 200f;            // rpm/s of that fall at maximum revolutions
    private const float SpinLoosening = 1.7f;          // how much wheel spin loosens the wheels' pull
    private const float WheelPull = 2.7f;              // pull of the driven wheels on the revolutions, before the rate
    private const float PullAwayThrottle = 0.5f;       // throttle above which wheels below idle do not drag the engine

    // Turbo.
    private const float BoostRate = 10f;               // psi/s boost change at no fuel; twice that at full fuel
    private const float BoostFromIdleShare = 1.5f;     // boost builds from this many times idle rpm...
    private const float BoostFullShare = 0.8f;         // ...to this share of maxEngineRPM
    private const float BoostCurveExponent = 1.5f;     // shape of the boost over that band

    // Temperature, degrees C and degrees C per second.
    private const float MaxTemperature = 150f;         // degrees C, the hottest the engine gets
    private const float RunningHeat = 65f;             // degrees C above ambient a running engine settles at
    private const float LoadHeat = 30f;                // degrees C more at full load
    private const float HeatingRate = 2f;              // degrees C/s while running
    private const float CoolingRate = 5f;              // degrees C/s once stopped
    private const float ResetWarmth = 20f;             // degrees C above ambient after a reset
    private const float ColdFriction = 1.5f;           // friction factor of a cold engine
    private const float ColdFrictionRecovery = 0.5f;   // friction factor lost warming up to the optimum
    private const float HotFrictionFrom = 20f;         // degrees C over the optimum where friction rises
    private const float HotFrictionGain = 0.3f;        // friction factor added at the hottest
    private const float ColdTorque = 0.85f;            // torque factor of a cold engine
    private const float ColdTorqueRecovery = 0.15f;    // torque factor gained warming up to the optimum
    private const float HotTorqueFrom = 15f;           // degrees C over the optimum where torque falls
    private const float HotTorqueLoss = 0.3f;          // torque factor lost at the hottest

    // Knock.
    private const float KnockBandLow = 0.3f;           // share of maxEngineRPM: full knock below this under load
    private const float KnockBandHigh = 0.6f;          // share of maxEngineRPM: no knock from revolutions above this
    private const float KnockByLoad = 0.8f;            // knock at full load at low revolutions
    private const float KnockHeatFrom = 10f;           // degrees C over the optimum where heat adds knock
    private const float KnockHeatSpan = 40f;           // degrees C over which heat adds full knock
    private const float KnockTorqueLoss = 0.3f;        // torque share lost at full knock

    // Torque against the wheels.
    private const float TorqueCeiling = 1.8f;          // the sent torque never exceeds this times maximumTorqueAsNM
    private const float AgainstGearFrom = 50f;         // rpm the wheels turn against the gear before torque fades
    private const float AgainstGearSpan = 500f;        // rpm against the gear at which no torque is left
    private const float RunAwayWheelFloor = 100f;      // rpm the wheels imply before the run-away check counts
    private const float RunAwayShare = 1.2f;           // engine faster than this times the wheels runs away
    private const float RunAwayLoss = 0.5f;            // torque share lost at the full run-away
    private const float RunAwaySpan = 2000f;           // rpm of run-away for that loss

    // Engine braking and the final drive.
    private const float EngineBrakeClutch = 0.9f;      // clutch input from which no engine braking passes
    private const float OverRevFull = 1.8f;            // wheels at this times maxEngineRPM give the full over-rev factor
    private const float LoggedRatioChange = 0.01f;     // final-drive change worth the log line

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

    protected override void RegisterWith(DYVO_CarController car) => car.Engine = this;

    public override void Reload()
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
        if (simulateEngineTemperature) engineTemperature = ambientTemperature + ResetWarmth;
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
        if (engineRPM <= IdleControlTop * idle)
        {
            float span = IdleControlTop * idle - IdleControlBottom * idle;
            float fraction = span > 0f ? Mathx.Clamp01((engineRPM - IdleControlBottom * idle) / span) : 0f;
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
        return timer % (1f / f) < CutShareOfCycle / f;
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
        if (engineRPM >= maxEngineRPM - LimiterBand)
        {
            revLimiterTimer += dt;
            if (InCutWindow(revLimiterTimer))
            {
                if (fuelInput >= LimiterKickFuel) wantedEngineRPMRaw -= CutRevolutionDrop * dt;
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
                if (wantedEngineRPMRaw > launchControlRPM) wantedEngineRPMRaw -= CutRevolutionDrop * dt;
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
        if (clutch.PressedByRule(car)) c = 1f;
        return Mathx.Clamp01(c);
    }

    private void UpdateRevolutions(DYVO_CarController? car, float dt)
    {
        float idle = minEngineRPM, max = maxEngineRPM;
        float n = max != idle ? Mathx.Clamp01((engineRPM - idle) / (max - idle)) : 0f;
        float b = Mathx.Clamp01(InertiaByRevs * n + InertiaByLoad * Mathx.Clamp01(engineLoad));
        sensitiveEngineInertia = engineInertia + (HighRevInertiaShare * engineInertia - engineInertia) * b;

        float throttle = car?.throttleInput_P ?? 0f;
        float c = EffectiveClutchInput();
        bool hasClutch = car?.Clutch is not null;
        engineLoad = Mathx.Clamp01(throttle + (hasClutch && c < ClutchLoadFrom ? (1f - c) * ClutchLoadShare : 0f));
        if (enableDynamicAcceleration) engineAccelerationRate = baseEngineAccelerationRate * (DynamicRateAtNoLoad - DynamicRateLossByLoad * engineLoad);

        if (enableKnockDetection)
        {
            float lo = KnockBandLow * max, hi = KnockBandHigh * max;
            float rpmFraction = hi != lo ? Mathx.Clamp01((engineRPM - lo) / (hi - lo)) : 0f;
            float k = Mathx.Clamp01((1f - rpmFraction) * engineLoad * KnockByLoad);
            if (simulateEngineTemperature && engineTemperature > optimalTemperature + KnockHeatFrom)
                k = Mathx.Clamp01(k + (engineTemperature - optimalTemperature - KnockHeatFrom) / KnockHeatSpan);
            knockFactor = k;
        }
        else knockFactor = 0f;

        float friction = (engineFriction + FrictionByRevs * n) * FrictionTemperatureFactor();

        if (engineRunning)
        {
            float x = Mathx.Clamp01((c - FreeRevFrom) / FreeRevSpan);
            float d = 3f * x * x - 2f * x * x * x;
            wantedEngineRPMRaw += dt * fuelInput * (1f + FreeRevGain * d) * engineAccelerationRate * RpmPerRateUnit;
            wantedEngineRPMRaw -= dt * friction * (1f + FreeRevLoss * d) * engineDecelerationRate * RpmPerRateUnit;
            if (fuelInput <= FreeRevFallFuel)
            {
                float span = max - idle;
                float over = span != 0f ? Mathx.Clamp01((engineRPM - idle) / span) : 0f;
                wantedEngineRPMRaw += dt * d * (-FreeRevFall * over);
            }
            WheelFeedback(car, c, dt);
        }
        else
        {
            wantedEngineRPMRaw -= StoppedRevolutionDrop * dt;
        }

        wantedEngineRPMRaw = Mathx.Clamp(wantedEngineRPMRaw, 0f, max + LimiterBand);
        engineRPM = Mathx.SmoothDamp(engineRPM, wantedEngineRPMRaw, ref engineVelocity, sensitiveEngineInertia * SmoothTimePerInertia, dt);
    }

    private float FrictionTemperatureFactor()
    {
        if (!simulateEngineTemperature) return 1f;
        float t = engineTemperature, opt = optimalTemperature, amb = ambientTemperature;
        if (t < opt) return amb == opt ? ColdFriction : ColdFriction - ColdFrictionRecovery * Mathx.Clamp01((t - amb) / (opt - amb));
        if (t > opt + HotFrictionFrom && opt + HotFrictionFrom != MaxTemperature)
            return 1f + HotFrictionGain * Mathx.Clamp01((t - opt - HotFrictionFrom) / (MaxTemperature - opt - HotFrictionFrom));
        return 1f;
    }

    /// <summary>The driven wheels pull the revolutions toward what they imply through the gear; wheel spin loosens the pull.</summary>
    private void WheelFeedback(DYVO_CarController? car, float c, float dt)
    {
        if (car is null || c >= FreeRevClutch) return;
        var gearbox = car.Gearbox;
        if (gearbox is not null && gearbox.gearInput <= 0f) return;
        float w = gearbox is not null ? car.GetAverageDrivenWheelEngineRPM(MathF.Abs(gearbox.CurrentGearRatio)) : 0f;
        float s = car.GetAverageWheelSlip(car.PoweredAxles);
        float st = s * car.throttleInput_V;
        float a = SpinLoosening * Mathx.Clamp01(2f * st * st);
        if (w <= 0f) return;
        if (w <= minEngineRPM && car.throttleInput_P > PullAwayThrottle) return;
        wantedEngineRPMRaw += (w - wantedEngineRPMRaw) * Mathx.Clamp01((WheelPull - a) * (1f - c) * engineCouplingToWheelsRate * dt);
    }

    // ---- steps 3 and 4: turbo and temperature ----

    private void UpdateTurbo(float dt)
    {
        if (!turboCharged || !engineRunning)
        {
            turboChargePsi = Mathx.MoveTowards(turboChargePsi, 0f, BoostRate * dt);
            turboBlowOut = false;
            lastFuelInput = fuelInput;
            return;
        }
        float lo = BoostFromIdleShare * minEngineRPM, hi = BoostFullShare * maxEngineRPM;
        float s = hi != lo ? Mathx.Clamp01((engineRPM - lo) / (hi - lo)) : 0f;
        float target = MathF.Pow(s, BoostCurveExponent) * maxTurboChargePsi * fuelInput;
        turboChargePsi = Mathx.MoveTowards(turboChargePsi, target, (BoostRate + BoostRate * Mathx.Clamp01(fuelInput)) * dt);
        turboBlowOut = lastFuelInput >= throttleLiftThreshold && fuelInput < throttleLiftThreshold && turboChargePsi > turboBlowOffMinPsi;
        lastFuelInput = fuelInput;
    }

    private void UpdateTemperature(float dt)
    {
        if (!simulateEngineTemperature) return;
        if (engineRunning)
            engineTemperature = Mathx.MoveTowards(engineTemperature, ambientTemperature + RunningHeat + LoadHeat * engineLoad, HeatingRate * dt);
        else
            engineTemperature = Mathx.MoveTowards(engineTemperature, ambientTemperature, CoolingRate * dt);
        engineTemperature = Mathx.Clamp(engineTemperature, ambientTemperature, MaxTemperature);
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
        torque *= 1f - KnockTorqueLoss * knockFactor;
        if (turboCharged && turboChargePsi > 0f && maxTurboChargePsi != 0f)
            torque *= 1f + turboChargePsi / maxTurboChargePsi * (turboChargerCoEfficient - 1f);
        torque *= WheelFeedbackTorqueScale(car);
        torque *= multiplier;
        torque *= Mathx.Clamp01(damageTorqueMultiplier);
        float limit = TorqueCeiling * MathF.Abs(maximumTorqueAsNM);
        producedTorqueAsNM = float.IsNaN(torque) ? 0f : Mathx.Clamp(torque, -limit, limit);
        multiplier = 1f;
    }

    private float TorqueTemperatureFactor()
    {
        if (!simulateEngineTemperature) return 1f;
        float t = engineTemperature, opt = optimalTemperature, amb = ambientTemperature;
        if (t < opt) return amb == opt ? ColdTorque : ColdTorque + ColdTorqueRecovery * Mathx.Clamp01((t - amb) / (opt - amb));
        if (t > opt + HotTorqueFrom && opt + HotTorqueFrom != MaxTemperature)
            return 1f - HotTorqueLoss * Mathx.Clamp01((t - opt - HotTorqueFrom) / (MaxTemperature - opt - HotTorqueFrom));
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
        if (along < -AgainstGearFrom) factor = 1f - MathF.Min(MathF.Abs(rpm) / AgainstGearSpan, 1f);
        float w = car.GetAverageDrivenWheelEngineRPM(MathF.Abs(ratio));
        if (w > RunAwayWheelFloor && engineRPM > RunAwayShare * w) factor *= 1f - RunAwayLoss * Mathx.Clamp01((engineRPM - w) / RunAwaySpan);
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
        if (c >= EngineBrakeClutch || gearbox.gearInput <= 0f || ratio == 0f) return;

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
            torque *= 1f + (overRevEngineBrakingMultiplier - 1f) * Mathx.Clamp01((w - maxEngineRPM) / (OverRevFull * maxEngineRPM - maxEngineRPM));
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
            float ratio = DYVO_Units.KmhFromMetresPerMinute(meanCircumference * (maxEngineRPM / last)) / maximumSpeed;
            foreach (var d in diffs)
            {
                if (!_maxSpeedLoggedOnce && MathF.Abs(d.finalDriveRatio - ratio) > LoggedRatioChange && DYVO_Settings.Instance.verboseLog)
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
        maximumSpeed = maximumSpeed_Old = DYVO_Units.KmhFromMetresPerMinute(meanCircumference * (maxEngineRPM / last / meanRatio));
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
