/*
 * Resolves which behaviour preset governs a vehicle, writes it into the vehicle's parts and sets
 * how finely the physics wheels sub-step. CheckBehavior runs on enabling and on the
 * behaviour-changed event; it tests whether a preset applies, waits one physics step in a routine
 * and then calls ApplyBehavior. That method works through body, aerodynamics, stability, input
 * filter, axles, gearbox and differentials, skipping those that are absent. Sub-steps take a
 * parallel path through ReapplyWheelSubsteps, so they are also set on vehicles that get no preset.
 * Both paths look up the preset through GetVehicleBehaviorType.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

// Behaviour presets and wheel sub-steps: two duties of the controller that reach into many of its parts.
public partial class DYVO_CarController
{
    /// <summary>The preset in force: the vehicle's own when it names a valid one, else the settings' global choice.</summary>
    public DYVO_Settings.BehaviorType? GetVehicleBehaviorType()
    {
        var settings = DYVOSettings;
        var presets = settings.behaviorTypes;
        // The upper test keeps an index left over from a longer preset list from throwing: with 3
        // presets, index 3 falls through to the global choice, as does -1.
        if (useCustomBehavior && customBehaviorIndex >= 0 && presets is not null && customBehaviorIndex < presets.Length)
            return presets[customBehaviorIndex];
        return settings.SelectedBehaviorType;
    }

    /// <summary>Applies the preset in force one physics step from now, unless the vehicle ignores presets.</summary>
    public void CheckBehavior()
    {
        if (ineffectiveBehavior) return;
        var settings = DYVOSettings;
        bool custom = useCustomBehavior && customBehaviorIndex >= 0 && GetVehicleBehaviorType() is not null;
        bool global = settings.overrideBehavior && settings.SelectedBehaviorType is not null;
        if (!custom && !global) return;
        // This test comes before the routine starts, so a call on a disabled vehicle is dropped,
        // not queued; OnEnabled calls CheckBehavior again.
        if (!IsActiveAndEnabled) return;
        StartRoutine(ApplyBehaviorDelayed());
    }

    /// <summary>
    /// OnEnabled calls CheckBehavior before ResetVehicle, so the wait makes the preset's writes
    /// land after that reset.
    /// </summary>
    private IEnumerator ApplyBehaviorDelayed()
    {
        yield return WaitForPhysicsStep.Instance;
        // The preset is looked up again after the wait, so a choice changed in the meantime wins,
        // and one that has gone leaves the parts untouched.
        var preset = GetVehicleBehaviorType();
        if (preset is not null) ApplyBehavior(preset);
    }

    /// <summary>Writes the preset into the parts; min/max pairs bound the vehicle's own values rather than replace them.</summary>
    public void ApplyBehavior(DYVO_Settings.BehaviorType p)
    {
        // Throws before the first write, so a null preset cannot leave the vehicle half
        // configured.
        ArgumentNullException.ThrowIfNull(p);
        if (DYVOSettings.useFixedWheelColliders) ConfigureWheelSubsteps();

        var body = Rigid;
        if (body is not null) body.angularDamping = p.angularDrag;

        var aero = AeroDynamics;
        if (p.applyInertiaScale && aero is not null)
        {
            aero.overrideInertiaTensor = true;
            aero.inertiaTensorMode = DYVO_AeroDynamics.InertiaTensorMode.Multiplier;
            // A zero scale counts as unset and becomes 1 on each axis, since multiplying by zero
            // would wipe out the inertia. The mode and scale are written before RecomputeInertia,
            // which has to come last to see them.
            aero.inertiaTensorScale = p.inertiaScale == Vector3.Zero ? Vector3.One : p.inertiaScale;
            aero.RecomputeInertia();
        }

        var stability = Stability;
        if (stability is not null) ApplyBehaviorToStability(stability, p);

        var filter = Inputs;
        if (filter is not null)
        {
            filter.steeringCurve = p.steeringCurve;
            filter.steeringLimiter = p.limitSteering;
            filter.counterSteering = p.counterSteering;
            // Bounding starts from the filter's present value, so presets applied in turn leave a
            // trace: 5 under a range of 1 to 3 becomes 3, and a later range of 2 to 10 keeps 3 and
            // does not bring back 5.
            filter.counterSteerFactor = Bound(filter.counterSteerFactor, p.counterSteeringMinimum, p.counterSteeringMaximum);
            filter.ResetInputs();
        }

        var axles = AxleManager?.Axles;
        if (axles is not null)
        {
            // Anti-roll, steering speed and friction are written only with two or more axles in
            // the list; suspension, in the loop below, is written even for a single axle.
            if (axles.Count > 1)
            {
                foreach (var axle in axles)
                {
                    if (!EngineObject.IsAlive(axle)) continue;
                    // Only a floor applies here: with a minimum of 1000, an axle at 500 rises to
                    // 1000 and one at 2000 stays.
                    axle.antirollForce = MathF.Max(axle.antirollForce, p.antiRollMinimum);
                    axle.steerSpeed = Bound(axle.steerSpeed, p.steeringSpeedMinimum, p.steeringSpeedMaximum);
                    ApplyFrictionCurves(axle.leftWheelCollider, p);
                    ApplyFrictionCurves(axle.rightWheelCollider, p);
                }
            }
            foreach (var axle in axles)
            {
                if (!EngineObject.IsAlive(axle)) continue;
                ApplySuspension(axle.leftWheelCollider, p);
                ApplySuspension(axle.rightWheelCollider, p);
            }
        }

        var gearbox = Gearbox;
        if (gearbox is not null)
        {
            // The threshold is replaced outright, while the shifting time keeps the gearbox's own
            // value as far as the preset's range allows.
            gearbox.shiftThreshold = p.gearShiftingThreshold;
            gearbox.shiftingTime = Bound(gearbox.shiftingTime, p.gearShiftingDelayMinimum, p.gearShiftingDelayMaximum);
        }

        foreach (var differential in Differentials)
            if (EngineObject.IsAlive(differential)) differential.differentialType = p.differentialType;
    }

    // A preset range authored upside down must not throw: the upper bound wins, as in a clamp that tests it last.
    private static float Bound(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    private static void ApplyFrictionCurves(DYVO_WheelCollider? wheel, DYVO_Settings.BehaviorType p)
    {
        if (!EngineObject.IsAlive(wheel)) return;
        var w = wheel!;
        w.driftMode = p.driftMode;
        // The sign of the wheel's local Z picks the curve set, and exactly 0 takes the _R set. The
        // position is relative to the wheel's direct parent, so moving a wheel in the hierarchy
        // can change its set.
        if (w.Transform.LocalPosition.Z > 0f)
        {
            w.SetFrictionCurvesForward(p.forwardExtremumSlip_F, p.forwardExtremumValue_F, p.forwardAsymptoteSlip_F, p.forwardAsymptoteValue_F);
            w.SetFrictionCurvesSideways(p.sidewaysExtremumSlip_F, p.sidewaysExtremumValue_F, p.sidewaysAsymptoteSlip_F, p.sidewaysAsymptoteValue_F);
        }
        else
        {
            w.SetFrictionCurvesForward(p.forwardExtremumSlip_R, p.forwardExtremumValue_R, p.forwardAsymptoteSlip_R, p.forwardAsymptoteValue_R);
            w.SetFrictionCurvesSideways(p.sidewaysExtremumSlip_R, p.sidewaysExtremumValue_R, p.sidewaysAsymptoteSlip_R, p.sidewaysAsymptoteValue_R);
        }
    }

    private static void ApplySuspension(DYVO_WheelCollider? wheel, DYVO_Settings.BehaviorType p)
    {
        if (!EngineObject.IsAlive(wheel)) return;
        // Multiplies the wheel's base values, not the forces last set, so a multiplier of 1.2 on a
        // base spring of 50000 asks for 60000.
        wheel!.SetSuspensionForces(p.suspensionSpringMultiplier * wheel.BaseSuspensionSpring, p.suspensionDamperMultiplier * wheel.BaseSuspensionDamper);
    }

    /// <summary>
    /// Switches and drift values are overwritten; only the three helper strengths are bounded,
    /// which lets each vehicle keep its own tuning inside the preset's range.
    /// </summary>
    private static void ApplyBehaviorToStability(DYVO_Stability s, DYVO_Settings.BehaviorType p)
    {
        s.ABS = p.ABS;
        s.ESP = p.ESP;
        s.TCS = p.TCS;
        s.steeringHelper = p.steeringHelper;
        s.tractionHelper = p.tractionHelper;
        s.angularDragHelper = p.angularDragHelper;
        s.steerHelperStrength = Bound(s.steerHelperStrength, p.steeringHelperStrengthMinimum, p.steeringHelperStrengthMaximum);
        s.tractionHelperStrength = Bound(s.tractionHelperStrength, p.tractionHelperStrengthMinimum, p.tractionHelperStrengthMaximum);
        s.angularDragHelperStrength = Bound(s.angularDragHelperStrength, p.angularDragHelperMinimum, p.angularDragHelperMaximum);
        s.driftAngleLimiter = p.driftAngleLimiter;
        s.maxDriftAngle = p.driftAngleLimit;
        s.driftAngleCorrectionFactor = p.driftAngleCorrectionFactor;
        s.driftYawTorqueMultiplier = p.driftYawTorqueMultiplier;
        s.driftForwardForceMultiplier = p.driftForwardForceMultiplier;
        s.driftSidewaysForceMultiplier = p.driftSidewaysForceMultiplier;
        s.driftMinSpeed = p.driftMinSpeed;
        s.driftFullForceSpeed = p.driftFullForceSpeed;
        s.driftThrottleYawFactor = p.driftThrottleYawFactor;
        s.driftRearSidewaysStiffnessMin = p.driftRearSidewaysStiffnessMin;
        s.driftRearForwardStiffnessMin = p.driftRearForwardStiffnessMin;
        s.driftFrontSidewaysStiffnessMin = p.driftFrontSidewaysStiffnessMin;
        s.driftFrictionResponseSpeed = p.driftFrictionResponseSpeed;
        s.driftFrictionRecoverySpeed = p.driftFrictionRecoverySpeed;
        s.driftMaxAngularVelocity = p.driftMaxAngularVelocity;
        s.driftCounterSteerRecoveryBoost = p.driftCounterSteerRecoveryBoost;
        s.driftMomentumMaintenanceForce = p.driftMomentumMaintenanceForce;
        s.driftForceSmoothing = p.driftForceSmoothing;
    }

    /// <summary>Speed threshold (m/s) and wheel sub-steps below and above it for a profile; unknown values are Realistic.</summary>
    public static DYVO_WheelSubsteps GetWheelSubstepValues(DYVO_WheelSubstepProfile profile) => DYVO_WheelSubstepTable.Get(profile);

    /// <summary>Gives the physics engine the sub-steps of the profile in force, through the first physics wheel.</summary>
    public void ConfigureWheelSubsteps()
    {
        var wheels = AllWheelColliders;
        if (wheels.Length == 0) return;
        // The vehicle's own profile wins when overridden, then the preset's; Realistic is reached
        // only when no preset is in force.
        var profile = overrideWheelSubstepProfile ? wheelSubstepProfile : GetVehicleBehaviorType()?.wheelSubstepProfile ?? DYVO_WheelSubstepProfile.Realistic;
        var values = GetWheelSubstepValues(profile);
        foreach (var wheel in wheels)
        {
            // Destroyed wheels and those without a physics wheel are passed over until one accepts
            // the values; if none does, nothing is configured and no error is raised.
            if (!EngineObject.IsAlive(wheel)) continue;
            var physics = wheel.PhysicsWheel;
            if (physics is null) continue;
            physics.ConfigureVehicleSubsteps(values.speedThreshold, values.stepsBelowThreshold, values.stepsAboveThreshold);
            return;
        }
    }

    /// <summary>Configures the sub-steps again one physics step from now (after enabling, or a wheel's repair).</summary>
    public void ReapplyWheelSubsteps()
    {
        if (!DYVOSettings.useFixedWheelColliders || !SceneObject.ActiveInHierarchy || !IsActiveAndEnabled) return;
        StartRoutine(ReapplyWheelSubstepsDelayed());
    }

    private IEnumerator ReapplyWheelSubstepsDelayed()
    {
        yield return WaitForPhysicsStep.Instance;
        // The profile is resolved only now, after the wait, so changes made during that step are
        // included.
        ConfigureWheelSubsteps();
    }
}
