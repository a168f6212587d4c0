using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// The component that makes an object a vehicle. On top of the hub it announces the vehicle when enabled and
/// disabled, checks the drivetrain's torque links at start, and every physics step copies the player-side inputs,
/// averages the vehicle-side inputs back from the axles and gathers the drivetrain telemetry that cameras, sound,
/// interface, AI and add-ons read. It applies no force itself: the parts do that in their own steps, after it.
/// </summary>
[HookOrder(DYVO_HookOrder.CarController)]
public partial class DYVO_CarController : DYVO_MainComponent
{
    // ---- settings ----

    /// <summary>The player's inputs reach the vehicle; without it the input filter's disable brakes apply.</summary>
    public bool canControl = true;
    /// <summary>Something other than the player drives (an AI driver, a replay); the player is not in control.</summary>
    public bool externalControl;
    /// <summary>The scene manager leaves this vehicle out of its automatic player-vehicle registration.</summary>
    public bool neverAutoRegister;
    /// <summary>The next vehicle enabled takes <see cref="neverAutoRegister"/> and clears this.</summary>
    public static bool pendingNeverAutoRegister;
    /// <summary>Contact impulse from which a contact counts as an impact, N s (0-100000).</summary>
    public float impactMinImpulse = 1f;
    /// <summary>Shortest time between two impact events, s (0-10).</summary>
    public float impactCooldown = 0.5f;
    /// <summary>No behaviour preset is applied to this vehicle.</summary>
    public bool ineffectiveBehavior;
    /// <summary>This vehicle uses the preset at <see cref="customBehaviorIndex"/> instead of the selected one.</summary>
    public bool useCustomBehavior;
    /// <summary>Index in the settings' preset list of the preset this vehicle uses (-1 = none).</summary>
    public int customBehaviorIndex = -1;
    /// <summary>This vehicle uses <see cref="wheelSubstepProfile"/> instead of the settings' profile.</summary>
    public bool overrideWheelSubstepProfile;
    /// <summary>How finely the physics wheels sub-step, when overridden.</summary>
    public DYVO_WheelSubstepProfile wheelSubstepProfile = DYVO_WheelSubstepProfile.Realistic;

    // ---- run-time state ----

    // Time of the last impact event, s since start; far in the past until the first.
    [NotAuthored] public float _lastImpactTime = -999f;

    // Telemetry, rewritten every physics step; ResetVehicle puts every field back to its initialiser. Speeds are
    // km/h, revolutions rpm, torques N m, the steer angle degrees, inputs 0-1 (steering -1-1).
    [NotAuthored, RestTolerance(0.02f)] public float engineRPM;
    [NotAuthored] public float minEngineRPM = 800f;
    [NotAuthored] public float maxEngineRPM = 8000f;
    [NotAuthored] public int currentGear;
    [NotAuthored] public float currentGearRatio = 1f;
    [NotAuthored] public float lastGearRatio = 1f;
    [NotAuthored] public float differentialRatio = 1f;
    [NotAuthored] public float speed;
    [NotAuthored] public float wheelRPM2Speed;
    [NotAuthored] public float maximumSpeed;
    [NotAuthored] public float tractionWheelRPM2EngineRPM;
    [NotAuthored, RestTolerance(0.001f)] public float targetWheelSpeedForCurrentGear;
    [NotAuthored, RestTolerance(0.005f)] public float producedEngineTorque;
    [NotAuthored] public float producedGearboxTorque;
    [NotAuthored] public float producedDifferentialTorque;
    [NotAuthored] public int direction = 1;
    [NotAuthored] public bool engineStarting;
    [NotAuthored] public bool engineRunning;
    [NotAuthored] public bool shiftingNow;
    [NotAuthored] public bool NGearNow;
    [NotAuthored] public bool reversingNow;
    [NotAuthored] public float steerAngle;
    [NotAuthored, RestTolerance(5e-5f)] public float fuelInput_V;
    [NotAuthored] public float throttleInput_V;
    [NotAuthored] public float brakeInput_V;
    [NotAuthored] public float steerInput_V;
    [NotAuthored] public float handbrakeInput_V;
    [NotAuthored] public float clutchInput_V;
    [NotAuthored] public float gearInput_V = 1f;
    [NotAuthored] public float nosInput_V;
    [NotAuthored] public float throttleInput_P;
    [NotAuthored] public float brakeInput_P;
    [NotAuthored] public float steerInput_P;
    [NotAuthored] public float handbrakeInput_P;
    [NotAuthored] public float clutchInput_P;
    [NotAuthored] public float nosInput_P;
    [NotAuthored] public bool lowBeamLights;
    [NotAuthored] public bool highBeamLights;
    [NotAuthored] public bool indicatorsLeftLights;
    [NotAuthored] public bool indicatorsRightLights;
    [NotAuthored] public bool indicatorsAllLights;

    private DYVO_Events.onBehaviorChanged? _behaviorHandler;

    public float physicalSpeed => speed;
    public float absoluteSpeed => MathF.Abs(speed);

    /// <summary>At least one axle of the axle manager touches the ground.</summary>
    public bool IsGrounded
    {
        get
        {
            var manager = AxleManager;
            if (manager is null) return false;
            var axles = manager.Axles;
            for (int i = 0; i < axles.Count; i++)
                if (EngineObject.IsAlive(axles[i]) && axles[i].isGrounded) return true;
            return false;
        }
    }

    /// <summary>The trailer hitched to this vehicle, when one is attached.</summary>
    public DYVO_TrailerController? ConnectedTrailer
    {
        get
        {
            var attacher = OtherAddonsManager?.TrailAttacher;
            var trailer = attacher?.attachedTrailer;
            return EngineObject.IsAlive(trailer) && trailer!.attached ? trailer : null;
        }
    }

    public bool IsControllableByPlayer => canControl && !externalControl;

    public void SetCanControl(bool state) => canControl = state;

    public void StartEngine() => SetEngine(true);

    public void KillEngine() => SetEngine(false);

    /// <summary>Switches the engine at once (no start delay); the engine's own start is the delayed one.</summary>
    public void SetEngine(bool state)
    {
        var engine = Engine;
        if (engine is not null) engine.engineRunning = state;
    }

    public static void SetPendingNeverAutoRegister(bool state) => pendingNeverAutoRegister = state;

    [ResetStaticState]
    public static void ResetPendingNeverAutoRegister() => pendingNeverAutoRegister = false;

    public void OnWheelDeflated() => Audio?.DeflateWheel();

    public void OnWheelInflated() => Audio?.InflateWheel();

    // ---- lifecycle ----

    protected override void OnEnabled()
    {
        if (pendingNeverAutoRegister)
        {
            pendingNeverAutoRegister = false;
            neverAutoRegister = true;
        }
        if (HasAIDriver()) DYVO_Events.Event_OnDYVOAISpawned(this);
        else DYVO_Events.Event_OnDYVOSpawned(this);
        _behaviorHandler ??= CheckBehavior;
        DYVO_Events.OnBehaviorChanged += _behaviorHandler;
        CheckBehavior();
        ResetVehicle();
        ReapplyWheelSubsteps();
    }

    protected override void OnStart()
    {
        var settings = DYVOSettings;
        var rigid = Rigid;
        if (settings.applyMaxAngularVelocity && rigid is not null) rigid.maxAngularVelocity = settings.maxAngularVelocity;
        if (settings.useFixedWheelColliders) ConfigureWheelSubsteps();
        CheckTorqueLinks();
    }

    protected override void OnDisabled()
    {
        if (HasAIDriver()) DYVO_Events.Event_OnDYVOAIDestroyed(this);
        else DYVO_Events.Event_OnDYVODestroyed(this);
        if (_behaviorHandler is not null) DYVO_Events.OnBehaviorChanged -= _behaviorHandler;
    }

    private bool HasAIDriver() => OtherAddonsManager?.AI is not null;

    /// <summary>Warns about each drivetrain stage whose output link has no authored receiver.</summary>
    private void CheckTorqueLinks()
    {
        string name = SceneObject.Name;
        var engine = Engine;
        if (engine is not null && !engine.outputEvent.HasAuthoredReceivers)
            Log.Warning("DYVO: Engine→Clutch torque link is not wired on '" + name + "'. The drivetrain will deliver no torque to the wheels. Re-run the Setup Wizard or wire Engine.outputEvent → Clutch.ReceiveOutput.", this);
        var clutch = Clutch;
        if (clutch is not null && !clutch.outputEvent.HasAuthoredReceivers)
            Log.Warning("DYVO: Clutch→Gearbox torque link is not wired on '" + name + "'. The drivetrain will deliver no torque to the wheels. Re-run the Setup Wizard or wire Clutch.outputEvent → Gearbox.ReceiveOutput.", this);
        var gearbox = Gearbox;
        if (gearbox is not null && !gearbox.outputEvent.HasAuthoredReceivers)
            Log.Warning("DYVO: Gearbox→Differential torque link is not wired on '" + name + "'. The drivetrain will deliver no torque to the wheels. Re-run the Setup Wizard or wire Gearbox.outputEvent → Differential.ReceiveOutput.", this);
    }

    // ---- physics step ----

    // The parked vehicle's parts at rest, and the test that wakes them.
    private readonly VehicleRest _rest = new();

    /// <summary>Whether the vehicle's parts are resting (parked, every part at its fixed point, hooks skipped).</summary>
    public bool PartsResting => _rest.Resting;

    /// <summary>
    /// Wakes the vehicle's resting parts: they run again from the next hook on. Code that writes a part's fields
    /// (other than the controller's and the input part's, which are watched) while the vehicle is parked calls this.
    /// </summary>
    public void WakeParts() => _rest.Wake();

    protected override void OnFrame()
    {
        // A frame that follows a step in which the body woke runs the parts' frame hooks, as it would have anyway.
        _rest.Skip(this, step: false);
    }

    protected override void OnPhysicsStep()
    {
        if (_rest.Skip(this, step: true)) return;
        GatherPlayerInputs();
        GatherVehicleInputs();
        GatherTelemetry();
    }

    private void GatherPlayerInputs()
    {
        var inputs = Inputs;
        if (inputs is null) return;
        if (canControl)
        {
            throttleInput_P = inputs.throttleInput;
            brakeInput_P = inputs.brakeInput;
            steerInput_P = inputs.steerInput;
            handbrakeInput_P = inputs.handbrakeInput;
            clutchInput_P = inputs.clutchInput;
            nosInput_P = inputs.nosInput;
        }
        else
        {
            throttleInput_P = 0f;
            steerInput_P = 0f;
            clutchInput_P = 0f;
            nosInput_P = 0f;
            brakeInput_P = inputs.applyBrakeOnDisable ? 1f : 0f;
            handbrakeInput_P = inputs.applyHandBrakeOnDisable ? 1f : 0f;
        }
    }

    private void GatherVehicleInputs()
    {
        fuelInput_V = throttleInput_V = brakeInput_V = steerInput_V = handbrakeInput_V = 0f;
        clutchInput_V = gearInput_V = nosInput_V = 0f;

        var engine = Engine;
        if (engine is not null) fuelInput_V = engine.fuelInput;

        var powered = PoweredAxles;
        float throttleSum = 0f;
        for (int i = 0; i < powered.Count; i++) throttleSum += powered[i].throttleInput;
        throttleInput_V = throttleSum / Mathx.Clamp(powered.Count, 1, 20);

        var braked = BrakedAxles;
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < braked.Count; i++)
        {
            var a = braked[i];
            if (a.maxBrakeTorque <= float.Epsilon) continue;
            sum += a.producedBrakeTorqueNM / a.maxBrakeTorque;
            n++;
        }
        if (n > 0) brakeInput_V = sum / n;

        var steered = SteeredAxles;
        sum = 0f; n = 0;
        for (int i = 0; i < steered.Count; i++)
        {
            var a = steered[i];
            if (a.maxSteerAngle <= float.Epsilon) continue;
            sum += a.steerAngle / a.maxSteerAngle;
            n++;
        }
        if (n > 0) steerInput_V = sum / n;

        var gearbox = Gearbox;
        var handbraked = HandbrakedAxles;
        float h = gearbox is not null && gearbox.IsParked ? 1f : Mathx.Clamp01(handbrakeInput_P);
        if (h < 0.2f) h = 0f;
        sum = 0f; n = 0;
        for (int i = 0; i < handbraked.Count; i++)
        {
            var a = handbraked[i];
            if (a.maxBrakeTorque <= float.Epsilon) continue;
            sum += Mathx.Clamp01(h * MathF.Max(a.handbrakeMultiplier, 0f));
            n++;
        }
        if (n > 0) handbrakeInput_V = Mathx.Clamp01(sum / n);

        var clutch = Clutch;
        if (clutch is not null) clutchInput_V = clutch.clutchInput;
        if (gearbox is not null) gearInput_V = gearbox.gearInput;
        var nos = OtherAddonsManager?.Nos;
        nosInput_V = nos is not null && nos.nosInUse ? 1f : 0f;

        var lights = Lights;
        if (lights is not null)
        {
            lowBeamLights = lights.lowBeamHeadlights;
            highBeamLights = lights.highBeamHeadlights;
            indicatorsLeftLights = lights.indicatorsLeft;
            indicatorsRightLights = lights.indicatorsRight;
            indicatorsAllLights = lights.indicatorsAll;
        }

        var front = FrontAxle;
        if (front is not null) steerAngle = front.steerAngle;
    }

    private void GatherTelemetry()
    {
        var engine = Engine;
        if (engine is not null)
        {
            engineStarting = engine.engineStarting;
            engineRunning = engine.engineRunning;
            engineRPM = engine.engineRPM;
            minEngineRPM = engine.minEngineRPM;
            maxEngineRPM = engine.maxEngineRPM;
        }

        var gearbox = Gearbox;
        if (gearbox is not null)
        {
            currentGear = gearbox.currentGear;
            currentGearRatio = gearbox.CurrentGearRatio;
            lastGearRatio = gearbox.LastForwardGearRatio;
            direction = gearbox.IsInReverseGear ? -1 : 1;
            shiftingNow = gearbox.shiftingNow;
            reversingNow = gearbox.IsInReverseGear;
            NGearNow = gearbox.currentGearState.gearState == DYVO_Gearbox.GearState.Neutral;
        }

        differentialRatio = GetFinalDriveRatio();
        float slip = GetAverageWheelSlip(PoweredAxles);

        var rigid = Rigid;
        if (rigid is not null) speed = DYVO_Units.KmhFromMs(Transform.InverseTransformDirection(rigid.velocity).Z);

        tractionWheelRPM2EngineRPM = gearInput_V * GetAverageDrivenWheelEngineRPM(MathF.Abs(currentGearRatio)) * (1f - clutchInput_V);

        wheelRPM2Speed = GetAverageDrivenWheelSpeed();
        if (slip != 0f && MathF.Abs(slip) < 0.15f)
            wheelRPM2Speed += (speed - wheelRPM2Speed) * Mathx.Clamp01(MathF.Abs(slip) * 10f);

        targetWheelSpeedForCurrentGear = GetAverageDrivenWheelTargetSpeed(engineRPM, MathF.Abs(currentGearRatio));
        maximumSpeed = GetAverageDrivenWheelTargetSpeed(maxEngineRPM, lastGearRatio);

        if (engine is not null) producedEngineTorque = engine.producedTorqueAsNM;
        if (gearbox is not null) producedGearboxTorque = gearbox.producedTorqueAsNM;

        producedDifferentialTorque = 0f;
        var diffs = Differentials;
        int active = ActiveDifferentials;
        if (diffs.Length > 0 && active > 0)
        {
            float sum = 0f;
            foreach (var d in diffs)
                if (EngineObject.IsAlive(d) && d.SceneObject.ActiveInHierarchy) sum += d.producedTorqueAsNM;
            producedDifferentialTorque = sum / active;
        }
    }

    // ---- wheel averages ----

    /// <summary>A wheel counts when its part, its physics wheel and that wheel's enabled flag are all there.</summary>
    internal static bool Counts(DYVO_WheelCollider? wheel)
    {
        if (!EngineObject.IsAlive(wheel)) return false;
        var physics = wheel!.PhysicsWheel;
        return EngineObject.IsAlive(physics) && physics!.enabled;
    }

    /// <summary>Mean final drive ratio of the counting differentials; 0 when none counts.</summary>
    public float GetFinalDriveRatio()
    {
        float sum = 0f;
        int n = 0;
        foreach (var d in Differentials)
        {
            if (!IsCounting(d)) continue;
            sum += d.finalDriveRatio;
            n++;
        }
        return n > 0 ? sum / n : 0f;
    }

    /// <summary>Mean final drive ratio of the counting differentials that drive <paramref name="axle"/>.</summary>
    public float GetFinalDriveRatio(DYVO_Axle axle)
    {
        float sum = 0f;
        int n = 0;
        foreach (var d in Differentials)
        {
            if (!IsCounting(d) || !ReferenceEquals(d.connectedAxle, axle)) continue;
            sum += d.finalDriveRatio;
            n++;
        }
        return n > 0 ? sum / n : 0f;
    }

    /// <summary>Engine revolutions the driven wheels imply through the final drives and a gear ratio magnitude.</summary>
    public float GetAverageDrivenWheelEngineRPM(float gearRatioMagnitude) =>
        gearRatioMagnitude <= 0f ? 0f : AverageOverDrivenWheels(true, gearRatioMagnitude,
            static (ratio, d, p) => MathF.Abs(p.rpm) * d.finalDriveRatio * ratio);

    /// <summary>Mean rim speed of the driven wheels, km/h.</summary>
    public float GetAverageDrivenWheelSpeed() =>
        AverageOverDrivenWheels(false, 0f, static (_, _, p) => DYVO_Units.KmhFromMetresPerMinute(MathF.Abs(p.rpm) * p.radius * 2f * MathF.PI));

    /// <summary>Speed, km/h, of the driven wheels at the given engine revolutions through a gear ratio magnitude.</summary>
    public float GetAverageDrivenWheelTargetSpeed(float engineRpm, float gearRatioMagnitude) =>
        engineRpm <= 0f || gearRatioMagnitude <= 0f ? 0f : AverageOverDrivenWheels(true, engineRpm / gearRatioMagnitude,
            static (shaftRpm, d, p) => DYVO_Units.KmhFromMetresPerMinute(shaftRpm / d.finalDriveRatio * p.radius * 2f * MathF.PI));

    /// <summary>Mean signed revolutions of the driven wheels.</summary>
    public float GetAverageDrivenWheelRPMSigned() => AverageOverDrivenWheels(false, 0f, static (_, _, p) => p.rpm);

    /// <summary>
    /// Mean of a value over both wheels of every counting differential's axle (and, when asked, only those
    /// with a positive final drive); 0 when no wheel counts. The value is a static function of a state so that
    /// the per-step readers allocate nothing.
    /// </summary>
    private float AverageOverDrivenWheels(bool needsFinalDrive, float state, Func<float, DYVO_Differential, PhysicsWheel, float> value)
    {
        float sum = 0f;
        int n = 0;
        foreach (var d in Differentials)
        {
            if (!IsCounting(d) || (needsFinalDrive && d.finalDriveRatio <= 0f)) continue;
            var axle = d.connectedAxle!;
            if (Counts(axle.leftWheelCollider)) { sum += value(state, d, axle.leftWheelCollider!.PhysicsWheel!); n++; }
            if (Counts(axle.rightWheelCollider)) { sum += value(state, d, axle.rightWheelCollider!.PhysicsWheel!); n++; }
        }
        return n > 0 ? sum / n : 0f;
    }

    /// <summary>Mean forward slip of the listed axles' wheels; a mean below 0.1 in magnitude reads as 0.</summary>
    public float GetAverageWheelSlip(List<DYVO_Axle> axles)
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!EngineObject.IsAlive(axle)) continue;
            if (Counts(axle.leftWheelCollider)) { sum += axle.leftWheelCollider!.ForwardSlip; n++; }
            if (Counts(axle.rightWheelCollider)) { sum += axle.rightWheelCollider!.ForwardSlip; n++; }
        }
        if (n == 0) return 0f;
        float mean = sum / n;
        return MathF.Abs(mean) < 0.1f ? 0f : mean;
    }

    public float GetAverageWheelRadius(List<DYVO_Axle> axles)
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!EngineObject.IsAlive(axle)) continue;
            if (Counts(axle.leftWheelCollider)) { sum += axle.leftWheelCollider!.PhysicsWheel!.radius; n++; }
            if (Counts(axle.rightWheelCollider)) { sum += axle.rightWheelCollider!.PhysicsWheel!.radius; n++; }
        }
        return n > 0 ? sum / n : 0f;
    }

    public float GetAverageWheelRadius(DYVO_Axle? axle)
    {
        if (!EngineObject.IsAlive(axle)) return 0f;
        float sum = 0f;
        int n = 0;
        if (Counts(axle!.leftWheelCollider)) { sum += axle.leftWheelCollider!.PhysicsWheel!.radius; n++; }
        if (Counts(axle.rightWheelCollider)) { sum += axle.rightWheelCollider!.PhysicsWheel!.radius; n++; }
        return n > 0 ? sum / n : 0f;
    }

    public float GetAverageWheelRPM(List<DYVO_Axle> axles)
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!EngineObject.IsAlive(axle)) continue;
            if (Counts(axle.leftWheelCollider)) { sum += MathF.Abs(axle.leftWheelCollider!.PhysicsWheel!.rpm); n++; }
            if (Counts(axle.rightWheelCollider)) { sum += MathF.Abs(axle.rightWheelCollider!.PhysicsWheel!.rpm); n++; }
        }
        return n > 0 ? sum / n : 0f;
    }

    // ---- contacts ----

    protected override void OnContactBegin(Contact collision)
    {
        DYVO_Events.Event_OnDYVOCollision(this, collision);
        float impulse = collision.Impulse.Length();
        float now = Time.SinceStart;
        if (impulse >= impactMinImpulse && now - _lastImpactTime >= impactCooldown)
        {
            _lastImpactTime = now;
            DYVO_Events.Event_OnDYVOImpact(this, impulse);
        }
        Damage?.OnCollision(collision);
        Particles?.OnCollision(collision);
        Audio?.OnCollision(collision);
    }

    protected override void OnContactStay(Contact collision)
    {
        DYVO_Events.Event_OnDYVOCollision(this, collision);
        Particles?.OnContactStay(collision);
    }

    protected override void OnContactEnd(Contact collision) => Particles?.OnContactEnd(collision);
}
