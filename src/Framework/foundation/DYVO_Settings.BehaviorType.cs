using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

public partial class DYVO_Settings
{
    /// <summary>
    /// One behaviour preset: the handling values a vehicle takes when the preset is applied to it. Min/max
    /// pairs bound a vehicle's own value instead of replacing it.
    /// </summary>
    public class BehaviorType
    {
        /// <summary>Name shown in the preset list.</summary>
        public string behaviorName = "New Behavior";

        /// <summary>Stability part's anti-lock brakes.</summary>
        public bool ABS = true;
        /// <summary>Stability part's stability control.</summary>
        public bool ESP = true;
        /// <summary>Stability part's traction control.</summary>
        public bool TCS = true;
        /// <summary>Stability part's steering helper.</summary>
        public bool steeringHelper = true;
        /// <summary>Stability part's traction helper.</summary>
        public bool tractionHelper = true;
        /// <summary>Stability part's angular-drag helper.</summary>
        public bool angularDragHelper;
        /// <summary>Drift assistance runs and the wheels take drift grip.</summary>
        public bool driftMode;
        /// <summary>Stability part's drift-angle limiter.</summary>
        public bool driftAngleLimiter;
        /// <summary>Stability part's maxDriftAngle, degrees (0-180).</summary>
        public float driftAngleLimit = 30f;
        /// <summary>Spin damping rate past the drift angle, 1/s (0-100).</summary>
        public float driftAngleCorrectionFactor = 3f;
        /// <summary>Drift yaw acceleration at full steer, rad/s^2 (0-100).</summary>
        public float driftYawTorqueMultiplier = 0.7f;
        /// <summary>Drift forward push per unit of rear sideways slip, N (0-100000).</summary>
        public float driftForwardForceMultiplier = 2000f;
        /// <summary>Drift sideways push per unit of rear sideways slip, N (0-100000).</summary>
        public float driftSidewaysForceMultiplier = 1500f;
        /// <summary>Speed from which the drift forces start, km/h (0-1000).</summary>
        public float driftMinSpeed = 20f;
        /// <summary>Speed from which the drift forces are whole, km/h (0-1000).</summary>
        public float driftFullForceSpeed = 80f;
        /// <summary>Share of the drift yaw that throttle adds, factor (0-100).</summary>
        public float driftThrottleYawFactor = 0.3f;
        /// <summary>Rear sideways grip left at full drift, factor (0-10).</summary>
        public float driftRearSidewaysStiffnessMin = 0.45f;
        /// <summary>Rear forward grip left at full drift, factor (0-10).</summary>
        public float driftRearForwardStiffnessMin = 0.8f;
        /// <summary>Front sideways grip left at full drift, factor (0-10).</summary>
        public float driftFrontSidewaysStiffnessMin = 0.9f;
        /// <summary>Rate at which grip falls while drifting, 1/s (0-1000).</summary>
        public float driftFrictionResponseSpeed = 8f;
        /// <summary>Rate at which grip returns after a drift, 1/s (0-1000).</summary>
        public float driftFrictionRecoverySpeed = 4f;
        /// <summary>Cap on the yaw rate in a drift, deg/s (0-10000; 0 = none).</summary>
        public float driftMaxAngularVelocity = 120f;
        /// <summary>Yaw multiplier while counter-steering (0-100; 1 = none, 1-5).</summary>
        public float driftCounterSteerRecoveryBoost = 2f;
        /// <summary>Forward push that keeps a drift going, N (0-100000).</summary>
        public float driftMomentumMaintenanceForce = 800f;
        /// <summary>Rate at which drift torque and forces follow their targets, 1/s (0-1000).</summary>
        public float driftForceSmoothing = 8f;

        /// <summary>Absolute speed in km/h to the factor the input filter multiplies the steering input by.</summary>
        public AnimationCurve steeringCurve = DefaultSteeringCurve();

        /// <summary>Carried with the preset; applying the preset does not use it (0-10; factor).</summary>
        public float steeringSensitivity = 1f;
        /// <summary>Input filter's counter-steering.</summary>
        public bool counterSteering = true;
        /// <summary>Input filter's steering limiter.</summary>
        public bool limitSteering = true;
        public DYVO_Differential.DifferentialType differentialType = DYVO_Differential.DifferentialType.Open;
        /// <summary>Lower bound of the input filter's counterSteerFactor (0-10).</summary>
        public float counterSteeringMinimum = 0.5f;
        /// <summary>Upper bound of the input filter's counterSteerFactor (0-10).</summary>
        public float counterSteeringMaximum = 1f;
        /// <summary>Lower bound of the axles' steerSpeed (0-100).</summary>
        public float steeringSpeedMinimum = 0.5f;
        /// <summary>Upper bound of the axles' steerSpeed (0-100).</summary>
        public float steeringSpeedMaximum = 1f;
        /// <summary>Lower bound of the steering helper's strength (0-10).</summary>
        public float steeringHelperStrengthMinimum = 0.1f;
        /// <summary>Upper bound of the steering helper's strength (0-10).</summary>
        public float steeringHelperStrengthMaximum = 1f;
        /// <summary>Lower bound of the traction helper's strength (0-10).</summary>
        public float tractionHelperStrengthMinimum = 0.1f;
        /// <summary>Upper bound of the traction helper's strength (0-10).</summary>
        public float tractionHelperStrengthMaximum = 1f;
        /// <summary>Angular damping of the vehicle body, 1/s (0-10).</summary>
        public float angularDrag = 0.1f;
        /// <summary>Lower bound of the angular-drag helper's strength (0-10).</summary>
        public float angularDragHelperMinimum = 0.1f;
        /// <summary>Upper bound of the angular-drag helper's strength (0-10).</summary>
        public float angularDragHelperMaximum = 1f;
        /// <summary>The aerodynamics part scales the body's inertia by <see cref="inertiaScale"/>.</summary>
        public bool applyInertiaScale;
        public Vector3 inertiaScale = Vector3.One;
        /// <summary>Each wheel's spring as a multiple of its base spring (0.1-5).</summary>
        public float suspensionSpringMultiplier = 1f;
        /// <summary>Each wheel's damper as a multiple of its base damper (0.1-5).</summary>
        public float suspensionDamperMultiplier = 1f;
        public DYVO_WheelSubstepProfile wheelSubstepProfile = DYVO_WheelSubstepProfile.Realistic;
        /// <summary>Axles' anti-roll force is raised to at least this, N per unit of travel difference (0-50000).</summary>
        public float antiRollMinimum = 500f;
        /// <summary>Gearbox shiftThreshold: share of a gear's target speed to shift up (0.1-1.5).</summary>
        public float gearShiftingThreshold = 0.8f;
        /// <summary>Lower bound of the gearbox's shiftingTime, s (0-5).</summary>
        public float gearShiftingDelayMinimum = 0.15f;
        /// <summary>Upper bound of the gearbox's shiftingTime, s (0-5).</summary>
        public float gearShiftingDelayMaximum = 0.5f;

        /// <summary>Forward friction curve of the front wheels: slip at peak grip (0.01-10).</summary>
        public float forwardExtremumSlip_F = 0.4f;
        /// <summary>Forward friction curve of the front wheels: grip at the peak, factor (0-10).</summary>
        public float forwardExtremumValue_F = 1f;
        /// <summary>Forward friction curve of the front wheels: slip where grip levels off (0.01-10; above the peak slip).</summary>
        public float forwardAsymptoteSlip_F = 0.8f;
        /// <summary>Forward friction curve of the front wheels: grip when sliding, factor (0-10).</summary>
        public float forwardAsymptoteValue_F = 0.5f;

        /// <summary>Forward friction curve of the rear wheels: slip at peak grip (0.01-10).</summary>
        public float forwardExtremumSlip_R = 0.4f;
        /// <summary>Forward friction curve of the rear wheels: grip at the peak, factor (0-10).</summary>
        public float forwardExtremumValue_R = 0.95f;
        /// <summary>Forward friction curve of the rear wheels: slip where grip levels off (0.01-10; above the peak slip).</summary>
        public float forwardAsymptoteSlip_R = 0.75f;
        /// <summary>Forward friction curve of the rear wheels: grip when sliding, factor (0-10).</summary>
        public float forwardAsymptoteValue_R = 0.5f;

        /// <summary>Sideways friction curve of the front wheels: slip at peak grip (0.01-10).</summary>
        public float sidewaysExtremumSlip_F = 0.4f;
        /// <summary>Sideways friction curve of the front wheels: grip at the peak, factor (0-10).</summary>
        public float sidewaysExtremumValue_F = 1f;
        /// <summary>Sideways friction curve of the front wheels: slip where grip levels off (0.01-10; above the peak slip).</summary>
        public float sidewaysAsymptoteSlip_F = 0.5f;
        /// <summary>Sideways friction curve of the front wheels: grip when sliding, factor (0-10).</summary>
        public float sidewaysAsymptoteValue_F = 0.75f;

        /// <summary>Sideways friction curve of the rear wheels: slip at peak grip (0.01-10).</summary>
        public float sidewaysExtremumSlip_R = 0.4f;
        /// <summary>Sideways friction curve of the rear wheels: grip at the peak, factor (0-10).</summary>
        public float sidewaysExtremumValue_R = 1.05f;
        /// <summary>Sideways friction curve of the rear wheels: slip where grip levels off (0.01-10; above the peak slip).</summary>
        public float sidewaysAsymptoteSlip_R = 0.5f;
        /// <summary>Sideways friction curve of the rear wheels: grip when sliding, factor (0-10).</summary>
        public float sidewaysAsymptoteValue_R = 0.8f;

        /// <summary>The steering curve a new preset starts with: a smooth curve through five speed keys.</summary>
        public static AnimationCurve DefaultSteeringCurve() =>
            DYVO_Curves.Smooth((0f, 40f), (50f, 20f), (100f, 11f), (150f, 6f), (200f, 5f));
    }
}
