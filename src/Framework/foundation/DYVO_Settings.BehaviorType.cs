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
        public string behaviorName = "New Behavior";

        public bool ABS = true;
        public bool ESP = true;
        public bool TCS = true;
        public bool steeringHelper = true;
        public bool tractionHelper = true;
        public bool angularDragHelper;
        public bool driftMode;
        public bool driftAngleLimiter;
        public float driftAngleLimit = 30f;
        public float driftAngleCorrectionFactor = 3f;
        public float driftYawTorqueMultiplier = 0.7f;
        public float driftForwardForceMultiplier = 2000f;
        public float driftSidewaysForceMultiplier = 1500f;
        public float driftMinSpeed = 20f;
        public float driftFullForceSpeed = 80f;
        public float driftThrottleYawFactor = 0.3f;
        public float driftRearSidewaysStiffnessMin = 0.45f;
        public float driftRearForwardStiffnessMin = 0.8f;
        public float driftFrontSidewaysStiffnessMin = 0.9f;
        public float driftFrictionResponseSpeed = 8f;
        public float driftFrictionRecoverySpeed = 4f;
        public float driftMaxAngularVelocity = 120f;
        public float driftCounterSteerRecoveryBoost = 2f;
        public float driftMomentumMaintenanceForce = 800f;
        public float driftForceSmoothing = 8f;

        /// <summary>Absolute speed in km/h to the factor the input filter multiplies the steering input by.</summary>
        public AnimationCurve steeringCurve = DefaultSteeringCurve();

        public float steeringSensitivity = 1f;
        public bool counterSteering = true;
        public bool limitSteering = true;
        public DYVO_Differential.DifferentialType differentialType = DYVO_Differential.DifferentialType.Open;
        public float counterSteeringMinimum = 0.5f;
        public float counterSteeringMaximum = 1f;
        public float steeringSpeedMinimum = 0.5f;
        public float steeringSpeedMaximum = 1f;
        public float steeringHelperStrengthMinimum = 0.1f;
        public float steeringHelperStrengthMaximum = 1f;
        public float tractionHelperStrengthMinimum = 0.1f;
        public float tractionHelperStrengthMaximum = 1f;
        public float angularDrag = 0.1f;
        public float angularDragHelperMinimum = 0.1f;
        public float angularDragHelperMaximum = 1f;
        public bool applyInertiaScale;
        public Vector3 inertiaScale = Vector3.One;
        public float suspensionSpringMultiplier = 1f;
        public float suspensionDamperMultiplier = 1f;
        public DYVO_WheelSubstepProfile wheelSubstepProfile = DYVO_WheelSubstepProfile.Realistic;
        public float antiRollMinimum = 500f;
        public float gearShiftingThreshold = 0.8f;
        public float gearShiftingDelayMinimum = 0.15f;
        public float gearShiftingDelayMaximum = 0.5f;

        public float forwardExtremumSlip_F = 0.4f;
        public float forwardExtremumValue_F = 1f;
        public float forwardAsymptoteSlip_F = 0.8f;
        public float forwardAsymptoteValue_F = 0.5f;

        public float forwardExtremumSlip_R = 0.4f;
        public float forwardExtremumValue_R = 0.95f;
        public float forwardAsymptoteSlip_R = 0.75f;
        public float forwardAsymptoteValue_R = 0.5f;

        public float sidewaysExtremumSlip_F = 0.4f;
        public float sidewaysExtremumValue_F = 1f;
        public float sidewaysAsymptoteSlip_F = 0.5f;
        public float sidewaysAsymptoteValue_F = 0.75f;

        public float sidewaysExtremumSlip_R = 0.4f;
        public float sidewaysExtremumValue_R = 1.05f;
        public float sidewaysAsymptoteSlip_R = 0.5f;
        public float sidewaysAsymptoteValue_R = 0.8f;

        /// <summary>The steering curve a new preset starts with: a smooth curve through five speed keys.</summary>
        public static AnimationCurve DefaultSteeringCurve() =>
            DYVO_Curves.Smooth((0f, 40f), (50f, 20f), (100f, 11f), (150f, 6f), (200f, 5f));
    }
}
