using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// The vehicle's driving aids. Every physics step, after the axles have handed their torques to the wheels and
/// before the wheels apply them, it runs each aid behind its own switch: stability control (one wheel braked
/// against oversteer or understeer, with a traction cut), traction control, anti-lock brakes, the steering,
/// traction and angular-drag helpers, the drift-angle limit and, for a drift preset, drift assistance. The
/// braking aids work only through the wheels' one-step cuts and brake torque; the helpers push the body.
/// A full handbrake switches every aid off through <see cref="currentStabilityFactor"/>.
/// </summary>
[HookOrder(DYVO_HookOrder.Stability)]
public partial class DYVO_Stability : DYVO_Component
{
    public enum ESPMode
    {
        /// <summary>Stability control brakes and also cuts engine torque.</summary>
        Normal = 0,
        /// <summary>Braking only, no torque cut.</summary>
        Sport = 1,
    }

    [NotAuthored] public DYVO_Axles? AxleManager;
    [NotAuthored] public DYVO_Axle? frontAxle;
    [NotAuthored] public DYVO_Axle? rearAxle;
    [NotAuthored] public List<DYVO_Axle> poweredAxles = new();
    [NotAuthored] public List<DYVO_Axle> steeringAxles = new();
    [NotAuthored] public List<DYVO_Axle> brakedAxles = new();

    public bool ABS = true;
    public bool ESP = true;
    public bool TCS = true;

    public float engageABSThreshold = 0.5f;
    public float espDeadband = 6f;
    public ESPMode espMode = ESPMode.Sport;
    public float preserveSpeedFactor = 1f;
    public float espDeactivationDeadband = 2.5f;
    public float espMinInterventionTime = 0.055f;
    public float espMinNoticeableBrakeTorque = 75f;
    public float espUIMinHoldTime = 0.1f;
    public float understeerGradient = 0.01f;
    public float estimatedMu = 0.85f;
    public float espPGain = 4f;
    public float espDGain = 0.3f;
    public float yawRateTimeConstant = 0.25f;
    public float espModeCommitTime = 0.2f;
    public float sideslipMaxAngle = 10f;
    public float sideslipMaxRate = 15f;
    public float engageTCSThreshold = 0.35f;
    public float ABSIntensity = 1f;
    public float ESPIntensity = 0.5f;
    public float TCSIntensity = 0.25f;

    [NotAuthored] public bool ABSEngaged;
    [NotAuthored] public bool ESPEngaged;
    [NotAuthored] public bool ESPIndicatorEngaged;
    [NotAuthored] public bool TCSEngaged;

    [NotAuthored] public float debugYawActualDegS;
    [NotAuthored] public float debugYawRefDegS;
    [NotAuthored] public float debugYawErrorDegS;
    [NotAuthored] public float debugSideslipAngleDeg;
    [NotAuthored] public float debugSideslipRateDegS;
    [NotAuthored] public int debugActiveWheelIndex = -1;
    [NotAuthored] public bool debugIsOversteer;

    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public bool angularDragHelper;
    public bool driftAngleLimiter;
    public float maxDriftAngle = 30f;
    public float driftAngleCorrectionFactor = 2f;
    public float steerHelperStrength = 0.025f;
    public float tractionHelperStrength = 0.05f;
    public float angularDragHelperStrength = 0.075f;
    public float minSpeedHelperStrength = 0.2f;
    public float maxSpeedHelperStrength = 1f;
    public float fullHelperSpeed = 80f;
    public float minSteerAngleForAssist = 1f;
    public float steerAssistMinSpeed = 10f;
    public float steerAssistMaxSpeed = 60f;
    public float highSpeedThreshold = 60f;
    public float highSpeedSafetyRange = 80f;
    public float driftForceSmoothing = 8f;
    public float espBrakeSmoothing = 2f;
    public float steerHelperForceSmoothing = 15f;

    [NotAuthored] public float groundedFactor;
    [NotAuthored] public float currentStabilityFactor = 1f;
    [NotAuthored] public float previousGroundedScaling = 1f;
    [NotAuthored] public int previousGroundedWheelCount = 4;
    [NotAuthored] public float driftIntensity;
    [NotAuthored] public float smoothedDriftIntensity;

    public float driftYawTorqueMultiplier = 0.7f;
    public float driftForwardForceMultiplier = 1500f;
    public float driftSidewaysForceMultiplier = 1750f;
    public float driftMinSpeed = 20f;
    public float driftFullForceSpeed = 80f;
    public float driftThrottleYawFactor = 0.55f;
    public float driftRearSidewaysStiffnessMin = 0.5f;
    public float driftRearForwardStiffnessMin = 0.9f;
    public float driftFrontSidewaysStiffnessMin = 0.7f;
    public float driftFrictionResponseSpeed = 12f;
    public float driftFrictionRecoverySpeed = 10f;
    public float driftMaxAngularVelocity = 65f;
    public float driftCounterSteerRecoveryBoost = 2f;
    public float driftMomentumMaintenanceForce = 800f;

    [NotAuthored] public Vector3 smoothedDriftTorque;
    [NotAuthored] public Vector3 smoothedDriftForwardForce;
    [NotAuthored] public Vector3 smoothedDriftSidewaysForce;

    [NotAuthored] public float smoothedESPFrontLeftBrake;
    [NotAuthored] public float smoothedESPFrontRightBrake;
    [NotAuthored] public float smoothedESPRearLeftBrake;
    [NotAuthored] public float smoothedESPRearRightBrake;

    [NotAuthored] public bool _espPersistentlyEngaged;
    [NotAuthored] public float _espEngagementTimer;
    [NotAuthored] public float _espUIHoldTimer;
    [NotAuthored] public float _prevYawError;
    [NotAuthored] public float _filteredYawRef;
    [NotAuthored] public float _sideslipAngle;
    [NotAuthored] public float _prevSideslipAngle;
    [NotAuthored] public float _sideslipRate;
    [NotAuthored] public bool _prevIsOversteer;
    [NotAuthored] public float _modeCommitTimer;

    [NotAuthored] public float espWheelbase;
    [NotAuthored] public float espFrontTrackWidth;
    [NotAuthored] public float espRearTrackWidth;
    [NotAuthored] public float espFrontWheelRadius;
    [NotAuthored] public float espRearWheelRadius;
    [NotAuthored] public bool espGeometryCached;

    [NotAuthored] public Dictionary<DYVO_WheelCollider, Vector3> smoothedLateralForces = new();
    [NotAuthored] public Dictionary<DYVO_WheelCollider, Vector3> smoothedSteerForces = new();
    [NotAuthored] public float wheelForceFactor;
    [NotAuthored] public float smoothedTractionStiffness = 1f;

    // ---- smoothing convention shared by every aid ----

    /// <summary>The blend fraction of one step toward a target at the given rate per second.</summary>
    public static float Blend(float dt, float rate) => Mathx.Clamp01(dt * rate);

    private static void Smooth(ref float value, float target, float k) => value += (target - value) * k;

    private static void Smooth(ref Vector3 value, Vector3 target, float k) => value += (target - value) * k;

    private static bool Alive(Component? c) => EngineObject.IsAlive(c);

    // ---- lifecycle ----

    protected override void OnStart()
    {
        base.OnStart();
        var car = CarController;
        if (car is not null)
        {
            AxleManager = car.AxleManager;
            frontAxle = car.FrontAxle;
            rearAxle = car.RearAxle;
            // Copies: the hub refills its group lists on every read, and the aids keep the axles seen at start.
            poweredAxles = new List<DYVO_Axle>(car.PoweredAxles);
            steeringAxles = new List<DYVO_Axle>(car.SteeredAxles);
            brakedAxles = new List<DYVO_Axle>(car.BrakedAxles);
        }
        CacheESPGeometry();
    }

    protected override void RegisterWith(DYVO_CarController car) => car.Stability = this;

    /// <summary>Clears the run-time state; the part base calls it on every enable and disable.</summary>
    public override void Reload()
    {
        ABSEngaged = ESPEngaged = ESPIndicatorEngaged = TCSEngaged = false;
        groundedFactor = 0f;
        currentStabilityFactor = 1f;
        previousGroundedScaling = 1f;
        previousGroundedWheelCount = 4;
        driftIntensity = smoothedDriftIntensity = 0f;
        ClearDebug();
        espGeometryCached = false;
        smoothedLateralForces.Clear();
        smoothedSteerForces.Clear();
    }

    private void ClearDebug()
    {
        debugYawActualDegS = debugYawRefDegS = debugYawErrorDegS = 0f;
        debugSideslipAngleDeg = debugSideslipRateDegS = 0f;
        debugActiveWheelIndex = -1;
        debugIsOversteer = false;
    }

    /// <summary>Wheelbase, track widths and wheel radii that turn a yaw moment into one wheel's brake torque.</summary>
    public void CacheESPGeometry()
    {
        espGeometryCached = false;
        if (!Alive(frontAxle) || !Alive(rearAxle)) return;

        var front = frontAxle!;
        var reference = Alive(front.leftWheelCollider) ? front.leftWheelCollider : front.rightWheelCollider;
        if (Alive(reference)) espWheelbase = reference!.wheelbase;
        if (espWheelbase < 0.1f) espWheelbase = 2.5f;

        ReadAxleGeometry(front, ref espFrontTrackWidth, ref espFrontWheelRadius);
        ReadAxleGeometry(rearAxle!, ref espRearTrackWidth, ref espRearWheelRadius);
        espGeometryCached = true;

        static void ReadAxleGeometry(DYVO_Axle axle, ref float track, ref float radius)
        {
            var left = axle.leftWheelCollider;
            if (Alive(left))
            {
                track = left!.trackWidth;
                var physics = left.PhysicsWheel;
                radius = Alive(physics) ? physics!.radius : 0.3f;
            }
            if (track < 0.1f) track = 1.5f;
            if (radius < 0.01f) radius = 0.3f;
        }
    }

    // ---- physics step ----

    protected override void OnPhysicsStep()
    {
        var car = CarController;
        if (car is null) return;
        float dt = Time.DeltaTime;

        if (car.IsGrounded) groundedFactor += dt * 0.5f;
        else groundedFactor = 0f;
        groundedFactor = car.handbrakeInput_V > 0.5f ? 0.35f : Mathx.Clamp01(groundedFactor);
        currentStabilityFactor = Mathx.Clamp01(1f - car.handbrakeInput_V);

        if (ESP) UpdateESP(car, dt);
        if (TCS) UpdateTCS(car);
        if (ABS) UpdateABS();
        if (steeringHelper) SteerHelper(car, dt);
        if (tractionHelper) TractionHelper(car, dt);
        if (angularDragHelper) AngularDragHelper(car, dt);
        if (driftAngleLimiter) LimitDriftAngle(car, dt);

        var preset = car.GetVehicleBehaviorType();
        if (preset is not null && preset.driftMode) Drift(car, dt);
        else ResetDriftFriction();
    }

    /// <summary>Gravity's magnitude in the current physics world.</summary>
    private static float Gravity() => PhysicsWorld.Current.gravity.Length();
}
