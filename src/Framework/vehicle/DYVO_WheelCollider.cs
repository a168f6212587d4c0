using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// One wheel, on its own object beside the physics wheel that simulates suspension, tyre and spin. During a
/// physics step other parts add torques and set one-step cuts here (motor and brake from the axle, engine
/// braking from the engine, cuts from the stability aids); the wheel's own step, which runs after theirs, turns
/// them into the physics wheel's motor and brake torque and clears them. The same step reads the ground under
/// the tyre, sets the tyre's grip from it, lays skid marks, heats the tyre and drives the skid sound.
/// </summary>
[HookOrder(DYVO_HookOrder.WheelCollider)]
public partial class DYVO_WheelCollider : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    /// <summary>Tyre heating while skidding, degrees C per second per unit of total slip (typically 25).</summary>
    public const float WHEEL_TEMPERATURE_INCREASE_RATE = 25f;
    /// <summary>Tyre cooling, degrees C per second, always acting (typically 4).</summary>
    public const float WHEEL_TEMPERATURE_DECREASE_RATE = 4f;
    /// <summary>Coldest tyre, degrees C: the ambient the tyre cools back to.</summary>
    public const float MIN_WHEEL_TEMPERATURE = 20f;
    /// <summary>Hottest tyre, degrees C.</summary>
    public const float MAX_WHEEL_TEMPERATURE = 125f;
    /// <summary>Wheel mass as a fraction of the body mass with fixed wheel settings: body kg divided by this.</summary>
    public const float WHEEL_MASS_DIVIDER = 25f;
    /// <summary>Height of the suspension force's application point above the tyre's contact point, m.</summary>
    public const float WHEEL_FORCE_APP_POINT_DISTANCE = 0.1f;
    /// <summary>Suspension travel with fixed wheel settings, m.</summary>
    public const float WHEEL_SUSPENSION_DISTANCE = 0.2f;
    /// <summary>Suspension spring rate with fixed wheel settings, N/m.</summary>
    public const float WHEEL_SPRING_VALUE = 50000f;
    /// <summary>Suspension damper rate with fixed wheel settings, N s/m.</summary>
    public const float WHEEL_DAMPER_VALUE = 3500f;
    /// <summary>Longitudinal slip at the tyre's peak grip with fixed wheel settings (ratio, 0-1).</summary>
    public const float FORWARD_FRICTION_EXTREMUM_SLIP = 0.4f;
    /// <summary>Lateral slip at the tyre's peak grip with fixed wheel settings (ratio, 0-1).</summary>
    public const float SIDEWAYS_FRICTION_EXTREMUM_SLIP = 0.35f;
    /// <summary>Brake torque below which the wheel is left unbraked, N m.</summary>
    public const float MIN_TORQUE_THRESHOLD = 5f;
    /// <summary>Wheel speed below which the rim speed reads 0, rpm.</summary>
    public const float SPEED_THRESHOLD_CHECK = 0.01f;
    /// <summary>
    /// km/h per metre per minute (60 / 1000) folded into one factor. The rim speed has always been computed with
    /// it; <see cref="DYVO_Units.KmhFromMetresPerMinute"/> multiplies by 60 and divides by 1000, which rounds
    /// differently in the last bit, so the two are kept apart rather than letting the wheel's readings move.
    /// </summary>
    public const float CIRCUMFERENCE_MULTIPLIER = 0.06f;
    /// <summary>Degrees per second of spin per rpm (360 / 60), for the drawn model.</summary>
    public const float RPM_TO_DEGREES_MULTIPLIER = 6f;
    /// <summary>A full handbrake takes 1/this of the sideways grip (5: a fifth).</summary>
    public const float HANDBRAKE_DIVISOR = 5f;
    /// <summary>Rim speed over the gear's target speed by more than this factor cuts the motor torque (1.02).</summary>
    public const float GEAR_SPEED_TOLERANCE = 1.02f;
    /// <summary>Delay before the skid sound's source is made, s.</summary>
    public const float AUDIO_SOURCE_CREATION_DELAY = 0.02f;
    /// <summary>Skid volume (0-1) below which a fading sound is cut to silence.</summary>
    public const float SKID_VOLUME_THRESHOLD = 0.02f;
    /// <summary>Skid volume (0-1) at or below which a playing sound stops.</summary>
    public const float MIN_AUDIO_VOLUME_TO_STOP = 0.05f;
    /// <summary>Engine-braking torque of a 0-1 feedback intensity of 1, N m.</summary>
    public const float LegacyFeedbackTorqueNm = 500f;

    // ---- settings ----

    /// <summary>The axle this wheel belongs to; the axle writes it every step.</summary>
    public DYVO_Axle? connectedAxle;
    /// <summary>Drawn model placed and turned to match the physics wheel each frame.</summary>
    public Transform? wheelModel;
    /// <summary>The drawn model follows the physics wheel.</summary>
    public bool alignWheels = true;
    /// <summary>Tyre width, for skid marks, m (0.1-0.5).</summary>
    public float width = 0.25f;
    /// <summary>Camber of the drawn model, degrees (-10-10; mirrored on the left).</summary>
    public float camber;
    /// <summary>Caster of the drawn model, degrees (-10-10; mirrored on the left).</summary>
    public float caster;
    /// <summary>Sideways offset of the drawn model toward the vehicle's centre, m (-0.2-0.2).</summary>
    public float offset;
    /// <summary>Factor on the ground's forward and sideways stiffness (1 = as the ground gives, 0-2).</summary>
    public float grip = 1f;
    /// <summary>The wheel lays skid marks while it slides past the ground's slip.</summary>
    public bool drawSkid = true;
    /// <summary>Distance to the other axle, for steering geometry, m (1-5).</summary>
    public float wheelbase = 2.55f;
    /// <summary>Distance to the other wheel of the axle, m (0.5-3).</summary>
    public float trackWidth = 1.5f;

    // ---- run-time state ----

    [NotAuthored] private PhysicsWheel? _physicsWheel;
    [NotAuthored] public WheelHit wheelHit;
    [NotAuthored] public bool isGrounded;
    [NotAuthored] public bool isSkidding;
    // Index into the ground materials of the ground under the tyre.
    [NotAuthored] public int groundIndex;
    [NotAuthored] public DYVO_GroundMaterials? cachedGroundMaterials;
    [NotAuthored] public DYVO_SkidmarksManager? cachedSkidmarksManager;
    [NotAuthored] public int lastSkidmark = -1;
    /// <summary>The ground this wheel last reported a skid point on, so its trail restarts when it changes.</summary>
    [NotAuthored] public int lastSkidmarkGroundIndex;
    // Suspension as the physics wheel had it at start, N/m and N s/m.
    [NotAuthored] public float BaseSuspensionSpring;
    [NotAuthored] public float BaseSuspensionDamper;
    // What the parts asked of this step (torques N m, inputs 0-1), turned into the physics wheel's torques and
    // cleared by the wheel's own step.
    [NotAuthored] public float motorTorque;
    [NotAuthored] public float brakeTorque;
    [NotAuthored] public float steerInput;
    [NotAuthored] public float handbrakeInput;
    [NotAuthored] public float engineBrakeTorqueNm;
    // One-step cuts from the aids (0-1).
    [NotAuthored] public float cutTractionESP;
    [NotAuthored] public float cutTractionTCS;
    [NotAuthored] public float cutBrakeABS;
    // Drift assistance's grip factors (0-1).
    [NotAuthored] public bool driftMode;
    [NotAuthored] public float driftForwardStiffnessMultiplier = 1f;
    [NotAuthored] public float driftSidewaysStiffnessMultiplier = 1f;
    // Readings: rim speed (km/h), filtered revolutions and slips, the drawn model's spin (degrees), tyre heat (degrees C).
    [NotAuthored] public float wheelRPM2Speed;
    [NotAuthored] public float _filteredRpm;
    [NotAuthored] public float _filteredForwardSlip;
    [NotAuthored, FrameStamp] public int _forwardSlipLastFrame = -1;
    [NotAuthored] public float _filteredSidewaysSlip;
    [NotAuthored, FrameStamp] public int _sidewaysSlipLastFrame = -1;
    [NotAuthored] public float wheelRotation;
    [NotAuthored] public float totalWheelTemp = MIN_WHEEL_TEMPERATURE;
    [NotAuthored] public float bumpForce;
    [NotAuthored] public float oldForce;
    [NotAuthored] public bool toeErrorApplied;
    // Skid sound.
    [NotAuthored] public AudioSource? skidAudioSource;
    [NotAuthored] public AudioClip? skidClip;
    [NotAuthored] public float skidVolume;

    /// <summary>The physics wheel on this object; the framework never creates one.</summary>
    public PhysicsWheel? PhysicsWheel
    {
        get
        {
            if (!EngineObject.IsAlive(_physicsWheel)) _physicsWheel = GetComponent<PhysicsWheel>();
            return _physicsWheel;
        }
    }

    private bool PhysicsEnabled
    {
        get
        {
            var p = PhysicsWheel;
            return p is not null && p.enabled;
        }
    }

    // Blend of a filtered value toward its raw value that is the same per second whatever the step length.
    private static float FilterFraction()
    {
        // The step length hardly ever changes, so the power is kept with the length it was worked out for, both
        // in one word so that worlds stepped on other threads never read one without the other.
        float dt = Time.DeltaTime;
        long kept = Volatile.Read(ref _filterFraction);
        if ((int)(kept >> 32) == BitConverter.SingleToInt32Bits(dt)) return BitConverter.Int32BitsToSingle((int)kept);
        float fraction = Mathx.Clamp01(1f - MathF.Pow(0.85f, dt / 0.02f));
        Volatile.Write(ref _filterFraction, ((long)BitConverter.SingleToInt32Bits(dt) << 32) | (uint)BitConverter.SingleToInt32Bits(fraction));
        return fraction;
    }

    // Step length (high half) and the fraction for it (low half); all zero bits are a zero step's zero fraction.
    private static long _filterFraction;

    /// <summary>
    /// The physics wheel's revolutions, smoothed while the wheel touches the ground. Beware: the smoothing step
    /// runs on every read, not once per step, so two reads in one step filter twice and a reader that skips steps
    /// filters less. Read it once where a step needs it and keep the value; the raw figure is
    /// <c>PhysicsWheel.rpm</c>. (The slips below filter once per frame instead.)
    /// </summary>
    public float WheelRPM
    {
        get
        {
            var p = PhysicsWheel;
            if (p is null) return 0f;
            if (p.isGrounded) _filteredRpm += (p.rpm - _filteredRpm) * FilterFraction();
            return _filteredRpm;
        }
    }

    /// <summary>Forward slip, filtered once per rendered frame so that every reader of a frame sees the same value.</summary>
    public float ForwardSlip =>
        PhysicsWheel is null ? 0f : FilterOncePerFrame(ref _forwardSlipLastFrame, ref _filteredForwardSlip, wheelHit.forwardSlip);

    /// <summary>Sideways slip, filtered once per rendered frame.</summary>
    public float SidewaysSlip =>
        PhysicsWheel is null ? 0f : FilterOncePerFrame(ref _sidewaysSlipLastFrame, ref _filteredSidewaysSlip, wheelHit.sidewaysSlip);

    private float FilterOncePerFrame(ref int lastFrame, ref float filtered, float groundedValue)
    {
        int frame = Time.FrameCount;
        if (frame != lastFrame)
        {
            lastFrame = frame;
            float raw = isGrounded ? groundedValue : 0f;
            filtered += (raw - filtered) * FilterFraction();
        }
        return filtered;
    }

    public float TotalSlip => PhysicsWheel is null ? 0f : MathF.Abs(ForwardSlip) + MathF.Abs(SidewaysSlip);
    public float totalSlip => TotalSlip;
    public float wheelSlipAmountForward => ForwardSlip;
    public float wheelSlipAmountSideways => SidewaysSlip;

    /// <summary>Engine braking as a 0..1 intensity of <see cref="LegacyFeedbackTorqueNm"/>.</summary>
    public float negativeFeedbackIntensity
    {
        get => Mathx.Clamp01(engineBrakeTorqueNm / LegacyFeedbackTorqueNm);
        set => engineBrakeTorqueNm = MathF.Max(0f, value * LegacyFeedbackTorqueNm);
    }

    // ---- torque interface ----

    public void AddMotorTorque(float torque)
    {
        if (PhysicsEnabled) motorTorque += torque;
    }

    public void AddBrakeTorque(float torque)
    {
        if (PhysicsEnabled) brakeTorque += torque;
    }

    public void AddHandbrakeTorque(float torque)
    {
        if (!PhysicsEnabled) return;
        brakeTorque += torque;
        handbrakeInput += Mathx.Clamp01(torque / 1000f);
    }

    public void AddEngineBrakeTorque(float nmAtWheel)
    {
        if (PhysicsEnabled && nmAtWheel > 0f) engineBrakeTorqueNm += nmAtWheel;
    }

    public void AddNegativeFeedback(float intensity) => AddEngineBrakeTorque(Mathx.Clamp01(intensity) * LegacyFeedbackTorqueNm);

    public void CutTractionESP(float _cutTraction)
    {
        if (PhysicsEnabled) cutTractionESP = _cutTraction;
    }

    public void CutTractionTCS(float _cutTraction)
    {
        if (PhysicsEnabled) cutTractionTCS = _cutTraction;
    }

    public void CutBrakeABS(float _cutBrake)
    {
        if (PhysicsEnabled) cutBrakeABS = _cutBrake;
    }

    /// <summary>Ackermann steering: the inner wheel of a turn steers more than the outer one.</summary>
    public void ApplySteering(float steeringAngle)
    {
        var p = PhysicsWheel;
        if (p is null || !p.enabled) return;
        float angle = 0f;
        if (steeringAngle != 0f)
        {
            float turnRadius = wheelbase / MathF.Tan(MathF.Abs(steeringAngle) * Mathx.Deg2Rad);
            float half = trackWidth / 2f;
            bool left = Transform.LocalPosition.X < 0f;
            if (steeringAngle > 0f)
                angle = MathF.Atan(wheelbase / (left ? turnRadius + half : turnRadius - half)) * Mathx.Rad2Deg;
            else
                angle = -MathF.Atan(wheelbase / (left ? turnRadius - half : turnRadius + half)) * Mathx.Rad2Deg;
        }
        p.steerAngle = angle + damageSteerBias;
    }

    /// <summary>Replaces the forward curve's points; its stiffness waits at 0 for the next friction step.</summary>
    public void SetFrictionCurvesForward(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        var p = PhysicsWheel;
        if (p is null) return;
        p.forwardFriction = new WheelFrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 0f);
    }

    /// <summary>Replaces the sideways curve's points; its stiffness waits at 0 for the next friction step.</summary>
    public void SetFrictionCurvesSideways(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        var p = PhysicsWheel;
        if (p is null) return;
        p.sidewaysFriction = new WheelFrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 0f);
    }

    public void SetSuspension(float spring, float damper, float distance)
    {
        var p = PhysicsWheel;
        if (p is null) return;
        SetSuspensionForces(spring, damper);
        p.suspensionDistance = distance;
    }

    public void SetSuspensionForces(float spring, float damper)
    {
        var p = PhysicsWheel;
        if (p is null) return;
        var s = p.suspensionSpring;
        s.spring = spring;
        s.damper = damper;
        p.suspensionSpring = s;
    }

    public override void Reload()
    {
        wheelRotation = bumpForce = oldForce = 0f;
        steerInput = handbrakeInput = 0f;
        motorTorque = brakeTorque = engineBrakeTorqueNm = 0f;
        cutTractionESP = cutTractionTCS = cutBrakeABS = 0f;
        skidVolume = 0f;
        damageSteerBias = 0f;
        lastSkidmark = -1;
        lastSkidmarkGroundIndex = 0;
        if (!deflated)
        {
            deflationT = 0f;
            defRadius = -1f;
        }
        else deflationT = 1f;
        if (EngineObject.IsAlive(skidAudioSource))
        {
            skidAudioSource!.volume = 0f;
            skidAudioSource.pitch = 1f;
        }
    }

    /// <summary>Authoring reset for a wheel added beside a physics wheel: the standard suspension and slip points.</summary>
    public void OnValidateAuthoring()
    {
        var p = PhysicsWheel;
        if (p is null) return;
        var body = SceneObject.GetComponentInParent<DYVO_CarController>(true)?.Rigid;
        if (DYVO_Settings.Instance.useFixedWheelColliders && body is not null) p.mass = body.mass / WHEEL_MASS_DIVIDER;
        p.forceAppPointDistance = WHEEL_FORCE_APP_POINT_DISTANCE;
        p.suspensionDistance = WHEEL_SUSPENSION_DISTANCE;
        p.suspensionSpring = new JointSpring(WHEEL_SPRING_VALUE, WHEEL_DAMPER_VALUE, 0.4f);
        var forward = p.forwardFriction;
        forward.extremumSlip = FORWARD_FRICTION_EXTREMUM_SLIP;
        p.forwardFriction = forward;
        var sideways = p.sidewaysFriction;
        sideways.extremumSlip = SIDEWAYS_FRICTION_EXTREMUM_SLIP;
        p.sidewaysFriction = sideways;
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!enabled) return;
        if (wheelModel is null)
        {
            Log.Error("Wheel model is not selected for " + SceneObject.Name + ". Disabling this wheelcollider.", this);
            enabled = false;
            return;
        }
        int layer = Layers.NameToLayer(DYVO_Settings.Instance.DYVOWheelColliderLayer);
        if (layer >= 0) SceneObject.Layer = layer;

        var p = PhysicsWheel;
        BaseSuspensionSpring = p is not null && p.suspensionSpring.spring > 0f ? p.suspensionSpring.spring : WHEEL_SPRING_VALUE;
        BaseSuspensionDamper = p is not null && p.suspensionSpring.damper > 0f ? p.suspensionSpring.damper : WHEEL_DAMPER_VALUE;
        cachedGroundMaterials = DYVO_GroundMaterials.Instance;
        cachedSkidmarksManager = DYVO_SkidmarksManager.Instance;
    }

    protected override void OnStart()
    {
        base.OnStart();
        var p = PhysicsWheel;
        var body = CarController?.Rigid;
        if (DYVOSettings.useFixedWheelColliders && p is not null && body is not null) p.mass = body.mass / WHEEL_MASS_DIVIDER;
        CreatePivot();
        Invoke(CreateAudioSource, AUDIO_SOURCE_CREATION_DELAY);
    }

    protected override void OnFrame()
    {
        if (alignWheels) WheelAlign();
    }

    /// <summary>
    /// The looping skid sound, made on the vehicle so that it follows the body and routed with the vehicle's
    /// other sounds; with an audio part it joins that part's sources, so that silencing the audio silences it.
    /// </summary>
    public void CreateAudioSource()
    {
        if (EngineObject.IsAlive(skidAudioSource)) return;
        var car = CarController;
        if (car is null) return;
        var audio = car.Audio;
        var group = audio?.audioMixer;
        const string name = "Skid Sound AudioSource";
        var source = group is not null
            ? DYVO_AudioSource.NewAudioSource(group, car.SceneObject, name, 3f, 50f, 0f, null, true, true, false)
            : DYVO_AudioSource.NewAudioSource(car.SceneObject, name, 3f, 50f, 0f, null, true, true, false);
        if (audio is not null) source.Transform.SetParent(audio.Transform.ChildCount > 0 ? audio.Transform.GetChild(0) : audio.Transform, true);
        skidAudioSource = source;
    }

    // ---- physics step ----

    protected override void OnPhysicsStep()
    {
        var p = PhysicsWheel;
        if (p is null || !p.enabled) return;

        // 1. wheel speed, signed with the spin
        wheelRPM2Speed = MathF.Abs(WheelRPM) > SPEED_THRESHOLD_CHECK ? p.radius * 2f * MathF.PI * WheelRPM * CIRCUMFERENCE_MULTIPLIER : 0f;

        ApplyMotorTorque(p);
        ApplyBrakeTorque(p);
        UpdateGroundIndex(p);
        var ground = GroundEntry();
        if (ground is not null) ApplyFrictions(p, ground);
        else if (HasFrictions) handbrakeInput = 0f;
        if (ground is not null) LaySkidmarks(ground);
        UpdateTemperature();
        if (ground is not null) UpdateSkidSoundAndBump(ground);
        ApplyToeError(p);

        engineBrakeTorqueNm = 0f;
    }

    private void ApplyMotorTorque(PhysicsWheel p)
    {
        float t = motorTorque;
        if (t < 0f)
        {
            if (cutTractionTCS != 0f && MathF.Abs(ForwardSlip) > 0.05f && WheelRPM < 0f)
            {
                float cut = MathF.Max(0f, -t * MathF.Abs(ForwardSlip) * cutTractionTCS);
                t = MathF.Min(t + cut, 0f);
            }
            if (MathF.Abs(t) < 1f) t = 0f;
        }
        else
        {
            if (cutTractionESP != 0f)
            {
                float cut = MathF.Max(0f, t * MathF.Abs(SidewaysSlip) * cutTractionESP);
                t = MathF.Max(t - cut, 0f);
            }
            if (cutTractionTCS != 0f && MathF.Abs(ForwardSlip) > 0.05f && WheelRPM >= 0f)
            {
                float cut = MathF.Max(0f, t * MathF.Abs(ForwardSlip) * cutTractionTCS);
                t = MathF.Max(t - cut, 0f);
            }
            if (MathF.Abs(t) < 1f || CheckOvertorque() || wheelRPM2Speed < -50f) t = 0f;
        }

        // Engine braking always opposes the wheel's rolling.
        if (engineBrakeTorqueNm > 0f && MathF.Abs(wheelRPM2Speed) > 0.5f)
            t = wheelRPM2Speed >= 0f ? t - engineBrakeTorqueNm : t + engineBrakeTorqueNm;

        p.motorTorque = t;
        motorTorque = 0f;
        cutTractionESP = 0f;
        cutTractionTCS = 0f;
    }

    /// <summary>No forward drive without a running engine, above the vehicle's top speed, or past the gear's target speed.</summary>
    public bool CheckOvertorque()
    {
        var car = CarController;
        if (car is null) return true;
        if (!car.engineRunning) return true;
        if (car.absoluteSpeed > car.maximumSpeed) return true;
        var gearbox = car.Gearbox;
        if (gearbox is not null)
        {
            var speeds = gearbox.TargetSpeeds;
            int gear = gearbox.currentGear;
            if (speeds is not null && gear >= 0 && gear < speeds.Length && MathF.Abs(wheelRPM2Speed) > speeds[gear] * GEAR_SPEED_TOLERANCE)
                return true;
        }
        return false;
    }

    private void ApplyBrakeTorque(PhysicsWheel p)
    {
        float b = brakeTorque;
        if (cutBrakeABS != 0f) b -= MathF.Max(0f, b * cutBrakeABS);
        b = MathF.Max(b, 0f);
        p.brakeTorque = b < MIN_TORQUE_THRESHOLD ? 0f : b;
        cutBrakeABS = 0f;
        brakeTorque = 0f;
    }

    private bool HasFrictions => cachedGroundMaterials?.frictions is not null;

    /// <summary>The ground entry under the wheel, or nothing when the index names none.</summary>
    private DYVO_GroundMaterials.GroundMaterialFrictions? GroundEntry()
    {
        var frictions = cachedGroundMaterials?.frictions;
        if (frictions is null || groundIndex < 0 || groundIndex >= frictions.Length) return null;
        return frictions[groundIndex];
    }

    private void UpdateGroundIndex(PhysicsWheel p)
    {
        isGrounded = p.GetGroundHit(out wheelHit);
        var materials = cachedGroundMaterials;
        var frictions = materials?.frictions;
        var collider = wheelHit.collider;
        if (!isGrounded || wheelHit.point == Vector3.Zero || collider is null || frictions is null)
        {
            groundIndex = 0;
            return;
        }

        var surface = collider.sharedMaterial;
        if (surface is not null)
        {
            for (int i = 0; i < frictions.Length; i++)
            {
                if (frictions[i] is { } f && ReferenceEquals(f.groundMaterial, surface))
                {
                    groundIndex = i;
                    return;
                }
            }
        }

        var manager = DYVOSceneManager;
        var terrainFrictions = materials!.terrainFrictions;
        if (!manager.terrainsInitialized || terrainFrictions is null)
        {
            groundIndex = 0;
            return;
        }

        // From here on a ground the lookup cannot place keeps the previous index.
        var terrains = manager.terrains;
        if (terrains is null || surface is null) return;
        DYVO_GroundMaterials.TerrainFrictions? terrainEntry = null;
        for (int i = 0; i < terrainFrictions.Length; i++)
            if (terrainFrictions[i] is { } t && ReferenceEquals(t.groundMaterial, surface)) { terrainEntry = t; break; }
        if (terrainEntry is null) return;
        DYVO_SceneManager.Terrains? record = null;
        for (int i = 0; i < terrains.Length; i++)
            if (terrains[i] is { } r && ReferenceEquals(r.terrainCollider, surface)) { record = r; break; }
        if (record is null) return;

        var map = record.mSplatmapData;
        var at = ConvertToSplatMapCoordinate(record.terrain, Transform.Position);
        if (map is null || !(at.X >= 0f && at.X < record.alphamapWidth && at.Z >= 0f && at.Z < record.alphamapHeight)) return;
        int row = (int)at.Z, column = (int)at.X;
        if (row >= map.GetLength(0) || column >= map.GetLength(1)) return;

        // A point where no layer has weight names no layer: the index stays as it was.
        int layers = Math.Min((int)record.mNumTextures, map.GetLength(2));
        int layer = -1;
        for (int l = 0; l < layers; l++)
            if (map[row, column, l] > 0f) layer = l;
        if (layer < 0) return;
        groundIndex = layer;
        var mapping = terrainEntry.splatmapIndexes;
        if (mapping is not null && groundIndex < mapping.Length && mapping[groundIndex] is { } m) groundIndex = m.index;
    }

    /// <summary>A world position in the terrain's layer-weight map, as (column, 0, row).</summary>
    public static Vector3 ConvertToSplatMapCoordinate(TerrainCollider? terrain, Vector3 playerPos)
    {
        var data = terrain?.terrainData;
        if (terrain is null || data is null) return Vector3.Zero;
        var origin = terrain.Transform.Position;
        var size = data.size;
        float x = (playerPos.X - origin.X) / size.X * data.alphamapWidth;
        float z = (playerPos.Z - origin.Z) / size.Z * data.alphamapHeight;
        return new Vector3(x, 0f, z);
    }

    private void ApplyFrictions(PhysicsWheel p, DYVO_GroundMaterials.GroundMaterialFrictions f)
    {
        isSkidding = TotalSlip >= f.slip;
        var forward = p.forwardFriction;
        var sideways = p.sidewaysFriction;
        float forwardStiffness = f.forwardStiffness * grip;
        float tractionHelp = connectedAxle is not null ? connectedAxle.tractionHelpedSidewaysStiffness : 1f;
        float sidewaysStiffness = f.sidewaysStiffness * grip * (1f - handbrakeInput / HANDBRAKE_DIVISOR) * tractionHelp;
        if (deflated)
        {
            float k = 1f + (deflatedStiffnessMultiplier - 1f) * Mathx.Clamp01(deflationT);
            forwardStiffness *= k;
            sidewaysStiffness *= k;
        }
        if (driftMode)
        {
            forwardStiffness *= driftForwardStiffnessMultiplier;
            sidewaysStiffness *= driftSidewaysStiffnessMultiplier;
        }
        forward.stiffness = forwardStiffness;
        sideways.stiffness = sidewaysStiffness;
        p.forwardFriction = forward;
        p.sidewaysFriction = sideways;
        handbrakeInput = 0f;
        p.wheelDampingRate = f.damp * (1f - 0.5f * MathF.Min(MathF.Abs(p.motorTorque) / 100f, 1f));
    }

    private void LaySkidmarks(DYVO_GroundMaterials.GroundMaterialFrictions f)
    {
        if (!drawSkid) return;
        float slip = TotalSlip;
        if (slip <= f.slip)
        {
            lastSkidmark = -1;
            return;
        }
        var body = CarController?.Rigid;
        var velocity = body?.velocity ?? Vector3.Zero;
        var skidPoint = wheelHit.point + velocity * Time.DeltaTime;
        if (velocity.Length() > 0.1f && isGrounded && wheelHit.normal != Vector3.Zero && wheelHit.point != Vector3.Zero
            && skidPoint != Vector3.Zero && skidPoint.Length() >= 0.1f)
        {
            var manager = cachedSkidmarksManager;
            if (EngineObject.IsAlive(manager))
                lastSkidmark = manager!.AddSkidMark(skidPoint, wheelHit.normal, slip - f.slip, width, lastSkidmark, groundIndex, ref lastSkidmarkGroundIndex);
            return;
        }
        lastSkidmark = -1;
    }

    private void UpdateTemperature()
    {
        float dt = Time.DeltaTime;
        if (isSkidding) totalWheelTemp += WHEEL_TEMPERATURE_INCREASE_RATE * TotalSlip * dt;
        totalWheelTemp = Mathx.Clamp(totalWheelTemp - WHEEL_TEMPERATURE_DECREASE_RATE * dt, MIN_WHEEL_TEMPERATURE, MAX_WHEEL_TEMPERATURE);
    }

    private void UpdateSkidSoundAndBump(DYVO_GroundMaterials.GroundMaterialFrictions f)
    {
        var source = skidAudioSource;
        if (EngineObject.IsAlive(source))
        {
            float k = Mathx.Clamp01(Time.DeltaTime * 10f);
            float slip = TotalSlip;
            if (slip > f.slip)
            {
                skidClip = f.groundSound;
                skidVolume = f.volume;
                if (!ReferenceEquals(source!.clip, skidClip)) source.clip = skidClip;
                if (!source.isPlaying && source.IsActiveAndEnabled) source.Play();
                var body = CarController?.Rigid;
                if (body is not null && body.velocity.Length() > 0.1f)
                {
                    float excess = Mathx.Clamp01(slip - f.slip);
                    float target = skidVolume * excess;
                    source.volume += (target - source.volume) * k;
                    source.pitch += (0.7f + 0.3f * excess - source.pitch) * k;
                    if (target <= 0f && source.volume < SKID_VOLUME_THRESHOLD) source.volume = 0f;
                }
                else FadeSkid(source!, k);
            }
            else
            {
                FadeSkid(source!, k);
                if (source!.volume <= MIN_AUDIO_VOLUME_TO_STOP && source.isPlaying) source.Stop();
            }
        }
        bumpForce = wheelHit.force - oldForce;
        oldForce = wheelHit.force;

        static void FadeSkid(AudioSource s, float k)
        {
            s.volume -= s.volume * k;
            s.pitch += (1f - s.pitch) * k;
            if (s.volume < SKID_VOLUME_THRESHOLD) s.volume = 0f;
        }
    }

    private void ApplyToeError(PhysicsWheel p)
    {
        if (connectedAxle is not null && connectedAxle.isSteer) return;
        if (damageSteerBias != 0f)
        {
            p.steerAngle = damageSteerBias;
            toeErrorApplied = true;
        }
        else if (toeErrorApplied)
        {
            p.steerAngle = 0f;
            toeErrorApplied = false;
        }
    }
}
