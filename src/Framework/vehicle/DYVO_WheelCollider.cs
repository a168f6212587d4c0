using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// One wheel, on its own object beside the physics wheel that simulates suspension, tyre and spin. During a
/// physics step other parts add torques and set one-step cuts here (motor and brake from the axle, engine
/// braking from the engine, cuts from the stability aids); the wheel's own step, which runs after theirs, turns
/// them into the physics wheel's motor and brake torque and clears them.
/// </summary>
public partial class DYVO_WheelCollider : DYVO_Component
{
    public const float MIN_TORQUE_THRESHOLD = 5f;
    public const float SPEED_THRESHOLD_CHECK = 0.01f;
    public const float CIRCUMFERENCE_MULTIPLIER = 0.06f;
    public const float GEAR_SPEED_TOLERANCE = 1.02f;
    public const float LegacyFeedbackTorqueNm = 500f;

    [NotAuthored] private PhysicsWheel? _physicsWheel;
    public DYVO_Axle? connectedAxle;
    [NotAuthored] public WheelHit wheelHit;
    public Transform? wheelModel;
    [NotAuthored] public bool isGrounded;
    [NotAuthored] public float motorTorque;
    [NotAuthored] public float brakeTorque;
    [NotAuthored] public float steerInput;
    [NotAuthored] public float handbrakeInput;
    [NotAuthored] public float engineBrakeTorqueNm;
    [NotAuthored] public float wheelRPM2Speed;
    [NotAuthored] public float _filteredRpm;
    [NotAuthored] public float _filteredForwardSlip;
    [NotAuthored] public int _forwardSlipLastFrame = -1;
    [NotAuthored] public float _filteredSidewaysSlip;
    [NotAuthored] public int _sidewaysSlipLastFrame = -1;
    [NotAuthored] public float cutTractionESP;
    [NotAuthored] public float cutTractionTCS;
    [NotAuthored] public float cutBrakeABS;
    public bool deflated;
    [NotAuthored] public float deflationT;
    [NotAuthored] public float defRadius = -1f;
    [NotAuthored] public float damageSteerBias;
    public float wheelbase = 2.55f;
    public float trackWidth = 1.5f;
    [NotAuthored] public bool toeErrorApplied;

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
    private static float FilterFraction() => Mathx.Clamp01(1f - MathF.Pow(0.85f, Time.DeltaTime / 0.02f));

    /// <summary>The physics wheel's revolutions, smoothed on every read while the wheel touches the ground.</summary>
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
    public float ForwardSlip
    {
        get
        {
            if (PhysicsWheel is null) return 0f;
            int frame = Time.FrameCount;
            if (frame != _forwardSlipLastFrame)
            {
                _forwardSlipLastFrame = frame;
                float raw = isGrounded ? wheelHit.forwardSlip : 0f;
                _filteredForwardSlip += (raw - _filteredForwardSlip) * FilterFraction();
            }
            return _filteredForwardSlip;
        }
    }

    /// <summary>Sideways slip, filtered once per rendered frame.</summary>
    public float SidewaysSlip
    {
        get
        {
            if (PhysicsWheel is null) return 0f;
            int frame = Time.FrameCount;
            if (frame != _sidewaysSlipLastFrame)
            {
                _sidewaysSlipLastFrame = frame;
                float raw = isGrounded ? wheelHit.sidewaysSlip : 0f;
                _filteredSidewaysSlip += (raw - _filteredSidewaysSlip) * FilterFraction();
            }
            return _filteredSidewaysSlip;
        }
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

    public void Reload()
    {
        motorTorque = brakeTorque = engineBrakeTorqueNm = 0f;
        steerInput = handbrakeInput = 0f;
        cutTractionESP = cutTractionTCS = cutBrakeABS = 0f;
        damageSteerBias = 0f;
        if (!deflated)
        {
            deflationT = 0f;
            defRadius = -1f;
        }
        else deflationT = 1f;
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
        ReadGround(p);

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

    private void ReadGround(PhysicsWheel p)
    {
        isGrounded = p.GetGroundHit(out wheelHit);
    }
}
