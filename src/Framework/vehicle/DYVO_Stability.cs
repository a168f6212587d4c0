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
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    public enum ESPMode
    {
        /// <summary>Stability control brakes and also cuts engine torque.</summary>
        Normal = 0,
        /// <summary>Braking only, no torque cut.</summary>
        Sport = 1,
    }

    // ---- settings: which aids run ----

    /// <summary>Anti-lock brakes: a braked wheel that locks gets its brake cut for a step.</summary>
    public bool ABS = true;
    /// <summary>Stability control: one wheel braked against oversteer or understeer.</summary>
    public bool ESP = true;
    /// <summary>Traction control: a driven wheel that spins gets its motor torque cut for a step.</summary>
    public bool TCS = true;
    /// <summary>Lateral grip and steering forces on the body, with yaw damping.</summary>
    public bool steeringHelper = true;
    /// <summary>Front grip relief while the front wheels point into a slide.</summary>
    public bool tractionHelper = true;
    /// <summary>Angular damping of the body rising with speed.</summary>
    public bool angularDragHelper;
    /// <summary>Spin damped while the body slides past <see cref="maxDriftAngle"/>.</summary>
    public bool driftAngleLimiter;

    // ---- run-time state every aid shares ----

    // The axles and their groups. The groups are read again every step: the differential marks the axle it
    // drives on its own first step, after this part started, so a list kept from the start could miss it.
    // They are copies, so that a read of the hub's lists elsewhere cannot empty them while an aid walks them.
    [NotAuthored] public DYVO_Axles? AxleManager;
    [NotAuthored] public DYVO_Axle? frontAxle;
    [NotAuthored] public DYVO_Axle? rearAxle;
    [NotAuthored] public List<DYVO_Axle> poweredAxles = new();
    [NotAuthored] public List<DYVO_Axle> steeringAxles = new();
    [NotAuthored] public List<DYVO_Axle> brakedAxles = new();
    // Rises over two seconds on the ground (0-1); held at 0.35 under the handbrake.
    [NotAuthored] public float groundedFactor;
    // 1 minus the vehicle-side handbrake (0-1): a full handbrake switches every aid off.
    [NotAuthored] public float currentStabilityFactor = 1f;

    private const float GroundedRiseRate = 0.5f;        // 1/s: full ground factor after two seconds down
    private const float HandbrakeInput = 0.5f;          // vehicle-side handbrake (0-1) that holds the factor low
    private const float HandbrakeGroundedFactor = 0.35f; // ground factor under that handbrake (0-1)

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
            RefreshAxleGroups(car);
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
        RefreshAxleGroups(car);

        if (car.IsGrounded) groundedFactor += dt * GroundedRiseRate;
        else groundedFactor = 0f;
        groundedFactor = car.handbrakeInput_V > HandbrakeInput ? HandbrakeGroundedFactor : Mathx.Clamp01(groundedFactor);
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

    /// <summary>The powered, steered and braked axles as their flags stand now (the drivetrain sets the powered one).</summary>
    private void RefreshAxleGroups(DYVO_CarController car)
    {
        CopyGroup(car.PoweredAxles, poweredAxles);
        CopyGroup(car.SteeredAxles, steeringAxles);
        CopyGroup(car.BrakedAxles, brakedAxles);
    }

    private static void CopyGroup(List<DYVO_Axle> from, List<DYVO_Axle> to)
    {
        to.Clear();
        for (int i = 0; i < from.Count; i++) to.Add(from[i]);
    }

    /// <summary>Gravity's magnitude in the current physics world.</summary>
    private static float Gravity() => PhysicsWorld.Current.gravity.Length();
}
