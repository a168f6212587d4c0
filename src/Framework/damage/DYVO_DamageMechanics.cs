using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Turns body damage into mechanical faults every physics step: the engine loses torque with the health of its
/// zone and overheats when driven hard while damaged, bent wheels get a toe error that pulls the steering, a
/// wheel pushed far enough out of place leaks and then drags as a flat, and a badly damaged engine zone catches
/// fire and, after a while, kills the engine. It runs before the engine so the torque factor it writes is the
/// one this step's torque is made with.
/// </summary>
[HookOrder(DYVO_HookOrder.DamageMechanics)]
public class DYVO_DamageMechanics : DYVO_Component
{
    // Engine torque and heat.
    /// <summary>Engine torque loss and overheating.</summary>
    public bool engineDamage = true;
    /// <summary>Zone whose health is the engine's health.</summary>
    public DYVO_DamageZone engineZone = DYVO_DamageZone.Front;
    /// <summary>Torque factor (0-1) by engine health (0-1).</summary>
    public AnimationCurve healthToTorqueCurve = AnimationCurve.Linear(0f, 0.4f, 1f, 1f);
    /// <summary>Heat builds only while engine health is below this, factor (0-1).</summary>
    public float overheatHealthThreshold = 0.5f;
    /// <summary>Time to build full heat at a heat rate of 1, s (above 0).</summary>
    public float overheatBuildTime = 60f;
    /// <summary>Heat rate (0 and up) by normalised engine speed (0-1).</summary>
    public AnimationCurve rpmToHeatRateCurve = new(new Keyframe(0f, 0.1f, 0f, 0f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 2f, 0f, 0f));
    /// <summary>Time to cool from full heat, s (above 0).</summary>
    public float overheatCoolTime = 45f;
    /// <summary>Share of torque lost at full heat, factor (0-1).</summary>
    public float overheatTorqueFade = 0.3f;

    // Toe error.
    /// <summary>Toe error from bent wheels.</summary>
    public bool steeringMisalignment = true;
    /// <summary>Toe error of a wheel displaced by the damage's maximumDamage, degrees (0-45).</summary>
    public float maxToeError = 3f;
    /// <summary>Toe factor (0-1) by normalised displacement (0-1).</summary>
    public AnimationCurve offsetToToeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    // Leaks and flats.
    /// <summary>Slow leaks from bent wheels.</summary>
    public bool stagedDeflation = true;
    /// <summary>Normalised displacement that starts a leak, factor (0-1).</summary>
    public float leakThreshold = 0.5f;
    /// <summary>Duration of the gradual deflation, s (0 = at once).</summary>
    public float slowLeakDuration = 10f;
    /// <summary>Wobble of a flat wheel's drawn model, degrees (0-10), handed to every wheel while leaks are on.</summary>
    public float wobbleAmplitude = 1.5f;
    /// <summary>Brake torque on a fully flat wheel at speed, N m (0 and up).</summary>
    public float deflatedBrakeDrag = 50f;

    // Fire.
    /// <summary>Engine fire.</summary>
    public bool fireDamage = true;
    /// <summary>Engine health at or below which a fire can start, factor (0-1).</summary>
    public float fireHealthThreshold = 0.15f;
    /// <summary>Time at or below the threshold before ignition, s (0 and up).</summary>
    public float fireIgnitionDelay = 3f;
    /// <summary>Burning time after which the engine is killed, s (above 0).</summary>
    public float fireToEngineDeathTime = 20f;
    /// <summary>Engine health above which (and above the fire threshold) a fire goes out, factor (0-1).</summary>
    public float fireExtinguishHealthThreshold = 0.35f;

    /// <summary>Recompute the body's inertia when a part or wheel comes off.</summary>
    public bool recomputeInertiaOnDetach;

    // The fire and heat the particles and the damage display read.
    [NotAuthored] private bool _isOnFire;
    [NotAuthored] private float _fireIntensity01;
    [NotAuthored] private float _engineHeat01;

    // Fire timeline: time below the threshold, time burning, and whether the burn has stopped the engine.
    [NotAuthored] public float fireIgnitionTimer;
    [NotAuthored] public float fireTimer;
    [NotAuthored] public bool fireDeathApplied;
    [NotAuthored] public bool engineKilledByFire;

    // One warning each, per component.
    [NotAuthored] public bool warnedNoDamage;
    [NotAuthored] public bool warnedNoZoneTracking;
    [NotAuthored] public bool warnedNoMaximumDamage;

    // Per wheel of the vehicle: a leak has been started for the current displacement.
    [NotAuthored] public bool[]? leakTriggered;

    // Below this a speed counts as standing, km/h; a flat drags in full from here on.
    private const float FlatDragFullSpeed = 5f;

    public bool IsOnFire { get => _isOnFire; set => _isOnFire = value; }
    public float FireIntensity01 { get => _fireIntensity01; set => _fireIntensity01 = value; }
    public float EngineHeat01 { get => _engineHeat01; set => _engineHeat01 = value; }

    protected override void RegisterWith(DYVO_CarController car) => car.DamageMechanics = this;

    // ---- lifecycle ----

    protected override void OnEnabled()
    {
        base.OnEnabled();
        DYVO_Events.OnDYVORepaired += OnVehicleRepaired;
        DYVO_Events.OnDYVOPartDetached += OnPartDetached;
        DYVO_Events.OnDYVOWheelDetached += OnWheelDetached;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DYVO_Events.OnDYVORepaired -= OnVehicleRepaired;
        DYVO_Events.OnDYVOPartDetached -= OnPartDetached;
        DYVO_Events.OnDYVOWheelDetached -= OnWheelDetached;
        Neutralise();
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        var car = CarController;
        if (car is null) return;
        var damage = car.Damage;
        if (damage is null)
        {
            if (!warnedNoDamage)
            {
                warnedNoDamage = true;
                Log.Warning("DYVO_DamageMechanics on '" + car.SceneObject.Name + "' needs an DYVO_Damage component (with Track Zone Health enabled) — idling.", this);
            }
            Neutralise();
            return;
        }
        warnedNoDamage = false;
        WarnAboutSettings(car, damage);

        float dt = Time.DeltaTime;
        float health = damage.GetZoneHealth((int)engineZone);
        EngineDamage(car, health, dt);
        SteeringMisalignment(car, damage);
        StagedDeflation(car, damage);
        Fire(car, health, dt);
    }

    private void WarnAboutSettings(DYVO_CarController car, DYVO_Damage damage)
    {
        if (!damage.trackZoneHealth && (engineDamage || fireDamage) && !warnedNoZoneTracking)
        {
            warnedNoZoneTracking = true;
            Log.Warning("DYVO_DamageMechanics on '" + car.SceneObject.Name + "' has engine damage and/or fire enabled, but DYVO_Damage.trackZoneHealth is off — those two read zone health and will see a fully healthy engine zone. Steering misalignment and staged deflation are unaffected.", this);
        }
        if (damage.maximumDamage <= 0f && (steeringMisalignment || stagedDeflation) && !warnedNoMaximumDamage)
        {
            warnedNoMaximumDamage = true;
            Log.Warning("DYVO_DamageMechanics on '" + car.SceneObject.Name + "' has steering misalignment and/or staged deflation enabled, but DYVO_Damage.maximumDamage is 0 — both normalize wheel displacement against it, so both stay inert. Set a positive maximumDamage (default 0.75) to use them.", this);
        }
    }

    // ---- the four effects, in the order the step runs them ----

    private void EngineDamage(DYVO_CarController car, float health, float dt)
    {
        var engine = car.Engine;
        if (engine is null) return;
        if (!engineDamage)
        {
            _engineHeat01 = 0f;
            engine.damageTorqueMultiplier = 1f;
            return;
        }
        if (engine.engineRunning && health < overheatHealthThreshold)
        {
            float range = engine.maxEngineRPM - engine.minEngineRPM;
            float s = range > 0f ? Mathx.Clamp01((engine.engineRPM - engine.minEngineRPM) / range) : 0f;
            _engineHeat01 = Mathx.Clamp01(_engineHeat01 + dt * MathF.Max(rpmToHeatRateCurve.Evaluate(s), 0f) / overheatBuildTime);
        }
        else
        {
            _engineHeat01 = Mathx.Clamp01(_engineHeat01 - dt / overheatCoolTime);
        }
        engine.damageTorqueMultiplier = Mathx.Clamp01(healthToTorqueCurve.Evaluate(health) * (1f - _engineHeat01 * overheatTorqueFade));
    }

    private void SteeringMisalignment(DYVO_CarController car, DYVO_Damage damage)
    {
        var wheels = car.AllWheelColliders;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!EngineObject.IsAlive(wheel)) continue;
            float bias = 0f;
            if (steeringMisalignment && damage.maximumDamage > 0f)
            {
                float offset = damage.GetWheelDamageOffset(i);
                float side = offset > float.Epsilon ? Math.Clamp(SidewaysDisplacement(damage, i) / offset, -1f, 1f) : 0f;
                bias = offsetToToeCurve.Evaluate(Mathx.Clamp01(offset / damage.maximumDamage)) * maxToeError * side;
            }
            wheel.damageSteerBias = bias;
        }
    }

    // How far a wheel's stored position has moved sideways from its authored one, m; 0 without both records.
    private static float SidewaysDisplacement(DYVO_Damage damage, int index)
    {
        var authored = damage.originalWheelData;
        var damaged = damage.damagedWheelData;
        if (authored is null || damaged is null || index >= authored.Length || index >= damaged.Length) return 0f;
        if (authored[index] is null || damaged[index] is null) return 0f;
        return damaged[index].wheelPosition.X - authored[index].wheelPosition.X;
    }

    private void StagedDeflation(DYVO_CarController car, DYVO_Damage damage)
    {
        var wheels = car.AllWheelColliders;
        if (leakTriggered is null || leakTriggered.Length != wheels.Length) leakTriggered = new bool[wheels.Length];
        float gate = Mathx.Clamp01(car.absoluteSpeed / FlatDragFullSpeed);
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!EngineObject.IsAlive(wheel)) continue;
            if (!stagedDeflation)
            {
                wheel.deflationWobble = 0f;
                leakTriggered[i] = false;
                continue;
            }
            wheel.deflationWobble = wobbleAmplitude;
            if (damage.maximumDamage > 0f)
            {
                float d = MathF.Min(damage.GetWheelDamageOffset(i) / damage.maximumDamage, 1f);
                if (!(d > 0f) || d < leakThreshold)
                {
                    leakTriggered[i] = false;
                }
                else if (!leakTriggered[i])
                {
                    // Stays set while the wheel stays bent, so a tyre re-inflated while still bent is not let down again.
                    leakTriggered[i] = true;
                    wheel.Deflate(slowLeakDuration);
                }
            }
            else
            {
                leakTriggered[i] = false;
            }
            if (wheel.deflated && gate > 0f && deflatedBrakeDrag > 0f)
                wheel.AddBrakeTorque(gate * deflatedBrakeDrag * wheel.deflationT);
        }
    }

    private void Fire(DYVO_CarController car, float health, float dt)
    {
        float outAbove = MathF.Max(fireHealthThreshold, fireExtinguishHealthThreshold);
        if (!fireDamage || (_isOnFire && health > outAbove))
        {
            PutOutFire();
            return;
        }
        if (!_isOnFire)
        {
            if (health < 1f && health <= fireHealthThreshold)
            {
                fireIgnitionTimer += dt;
                if (fireIgnitionTimer >= fireIgnitionDelay)
                {
                    _isOnFire = true;
                    fireTimer = 0f;
                    DYVO_Events.Event_OnDYVOCaughtFire(car);
                }
            }
            else
            {
                fireIgnitionTimer = 0f;
            }
            return;
        }
        fireTimer += dt;
        _fireIntensity01 = Mathx.Clamp01(fireTimer / fireToEngineDeathTime);
        // Retried every step until it counts, so an engine the driver had switched off dies once it runs again.
        if (fireTimer >= fireToEngineDeathTime && !fireDeathApplied && TryKillEngine(car)) fireDeathApplied = true;
    }

    private bool TryKillEngine(DYVO_CarController car)
    {
        var engine = car.Engine;
        if (engine is not null && !engine.engineRunning) return false;
        engineKilledByFire = true;
        car.KillEngine();
        return true;
    }

    private void PutOutFire()
    {
        _isOnFire = false;
        _fireIntensity01 = 0f;
        fireIgnitionTimer = 0f;
        fireTimer = 0f;
        RestartEngineKilledByFire();
    }

    private void RestartEngineKilledByFire()
    {
        fireDeathApplied = false;
        if (!engineKilledByFire) return;
        engineKilledByFire = false;
        CarController?.StartEngine();
    }

    /// <summary>Every fault off: no fire, no heat, full torque, straight and steady wheels.</summary>
    private void Neutralise()
    {
        PutOutFire();
        _engineHeat01 = 0f;
        if (leakTriggered is not null) Array.Clear(leakTriggered);
        var car = CarController;
        if (car is null) return;
        if (car.Engine is { } engine) engine.damageTorqueMultiplier = 1f;
        foreach (var wheel in car.AllWheelColliders)
        {
            if (!EngineObject.IsAlive(wheel)) continue;
            wheel.damageSteerBias = 0f;
            wheel.deflationWobble = 0f;
        }
    }

    // ---- events ----

    /// <summary>A repair of this vehicle puts the fire out and cools the engine; leaks re-arm once the wheels are back.</summary>
    public void OnVehicleRepaired(DYVO_CarController vehicle)
    {
        if (vehicle != CarController) return;
        _isOnFire = false;
        fireIgnitionTimer = 0f;
        fireTimer = 0f;
        _fireIntensity01 = 0f;
        _engineHeat01 = 0f;
        if (vehicle.Engine is { } engine) engine.damageTorqueMultiplier = 1f;
        RestartEngineKilledByFire();
    }

    public void OnPartDetached(DYVO_CarController vehicle, DYVO_DetachablePart part) => OnLostMass(vehicle);

    public void OnWheelDetached(DYVO_CarController vehicle, DYVO_WheelCollider wheel) => OnLostMass(vehicle);

    private void OnLostMass(DYVO_CarController vehicle)
    {
        if (vehicle != CarController || !recomputeInertiaOnDetach) return;
        vehicle.AeroDynamics?.RecomputeInertia();
    }
}
