using Dyvo.Platform;
using static HalvekGames.DYVO.DYVO_Settings;
using static HalvekGames.DYVO.DYVO_GroundMaterials;

namespace HalvekGames.DYVO;

/// <summary>
/// What the stored settings and ground materials may hold, and the check that holds a loaded asset to it.
/// The ranges are wide: they keep out what the simulation cannot survive or what stops a car dead (a zero or
/// runaway physics step, springs and anti-roll forces that launch the body, negative grip), not tuning choices.
/// Every number must also be finite, so fields without a range here are still checked for that.
/// </summary>
internal static class DYVO_SettingsValidation
{
    private static readonly Dictionary<(Type, string), DYVO_ValueRange> Ranges = new()
    {
        // Settings. The physics step is the one every system is tuned for; below 1 ms the work per second
        // explodes, above 100 ms the wheels and joints no longer hold together.
        [(typeof(DYVO_Settings), nameof(DYVO_Settings.fixedTimeStep))] = new(0.001, 0.1),
        [(typeof(DYVO_Settings), nameof(DYVO_Settings.deformationBudgetMs))] = new(0, 1000),
        [(typeof(DYVO_Settings), nameof(DYVO_Settings.deformationBuildBudget))] = new(0, 64),
        [(typeof(DYVO_Settings), nameof(DYVO_Settings.deformationMemoryCapMB))] = new(0, 65536),
        [(typeof(DYVO_Settings), nameof(DYVO_Settings.maxAngularVelocity))] = new(0.1, 1000),
        [(typeof(DYVO_Settings), nameof(DYVO_Settings.maxFPS))] = new(-1, 1000),
        [(typeof(DYVO_Settings), nameof(DYVO_Settings.gyroSensitivity))] = new(0, 100),

        // Behaviour presets: strengths and multipliers positive and bounded.
        [(typeof(BehaviorType), nameof(BehaviorType.driftAngleLimit))] = new(0, 180),
        [(typeof(BehaviorType), nameof(BehaviorType.driftAngleCorrectionFactor))] = new(0, 100),
        [(typeof(BehaviorType), nameof(BehaviorType.driftYawTorqueMultiplier))] = new(0, 100),
        [(typeof(BehaviorType), nameof(BehaviorType.driftForwardForceMultiplier))] = new(0, 100000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftSidewaysForceMultiplier))] = new(0, 100000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftMinSpeed))] = new(0, 1000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftFullForceSpeed))] = new(0, 1000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftThrottleYawFactor))] = new(0, 100),
        [(typeof(BehaviorType), nameof(BehaviorType.driftRearSidewaysStiffnessMin))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.driftRearForwardStiffnessMin))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.driftFrontSidewaysStiffnessMin))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.driftFrictionResponseSpeed))] = new(0, 1000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftFrictionRecoverySpeed))] = new(0, 1000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftMaxAngularVelocity))] = new(0, 10000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftCounterSteerRecoveryBoost))] = new(0, 100),
        [(typeof(BehaviorType), nameof(BehaviorType.driftMomentumMaintenanceForce))] = new(0, 100000),
        [(typeof(BehaviorType), nameof(BehaviorType.driftForceSmoothing))] = new(0, 1000),
        [(typeof(BehaviorType), nameof(BehaviorType.steeringSensitivity))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.counterSteeringMinimum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.counterSteeringMaximum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.steeringSpeedMinimum))] = new(0, 100),
        [(typeof(BehaviorType), nameof(BehaviorType.steeringSpeedMaximum))] = new(0, 100),
        [(typeof(BehaviorType), nameof(BehaviorType.steeringHelperStrengthMinimum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.steeringHelperStrengthMaximum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.tractionHelperStrengthMinimum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.tractionHelperStrengthMaximum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.angularDrag))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.angularDragHelperMinimum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.angularDragHelperMaximum))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.inertiaScale))] = new(0, 100),
        // A spring or damper a few times the car's own is a stiff sports setting; hundreds of times throws it.
        [(typeof(BehaviorType), nameof(BehaviorType.suspensionSpringMultiplier))] = new(0.1, 5),
        [(typeof(BehaviorType), nameof(BehaviorType.suspensionDamperMultiplier))] = new(0.1, 5),
        // Newtons per unit of travel difference; well above any car's weight flings it.
        [(typeof(BehaviorType), nameof(BehaviorType.antiRollMinimum))] = new(0, 50000),
        [(typeof(BehaviorType), nameof(BehaviorType.gearShiftingThreshold))] = new(0.1, 1.5),
        [(typeof(BehaviorType), nameof(BehaviorType.gearShiftingDelayMinimum))] = new(0, 5),
        [(typeof(BehaviorType), nameof(BehaviorType.gearShiftingDelayMaximum))] = new(0, 5),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardExtremumSlip_F))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardExtremumValue_F))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardAsymptoteSlip_F))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardAsymptoteValue_F))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardExtremumSlip_R))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardExtremumValue_R))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardAsymptoteSlip_R))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.forwardAsymptoteValue_R))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysExtremumSlip_F))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysExtremumValue_F))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysAsymptoteSlip_F))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysAsymptoteValue_F))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysExtremumSlip_R))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysExtremumValue_R))] = new(0, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysAsymptoteSlip_R))] = new(0.01, 10),
        [(typeof(BehaviorType), nameof(BehaviorType.sidewaysAsymptoteValue_R))] = new(0, 10),

        [(typeof(DYVO_LightSetupData), nameof(DYVO_LightSetupData.defaultIntensityForHeadlights))] = new(0, 100),
        [(typeof(DYVO_LightSetupData), nameof(DYVO_LightSetupData.defaultIntensityForBrakeLights))] = new(0, 100),
        [(typeof(DYVO_LightSetupData), nameof(DYVO_LightSetupData.defaultIntensityForReverseLights))] = new(0, 100),
        [(typeof(DYVO_LightSetupData), nameof(DYVO_LightSetupData.defaultIntensityForIndicatorLights))] = new(0, 100),

        // Ground: grip factors of the tyre's own curve, a skid threshold, a wheel damping rate, a volume.
        [(typeof(GroundMaterialFrictions), nameof(GroundMaterialFrictions.forwardStiffness))] = new(0, 10),
        [(typeof(GroundMaterialFrictions), nameof(GroundMaterialFrictions.sidewaysStiffness))] = new(0, 10),
        [(typeof(GroundMaterialFrictions), nameof(GroundMaterialFrictions.slip))] = new(0, 10),
        [(typeof(GroundMaterialFrictions), nameof(GroundMaterialFrictions.damp))] = new(0, 100),
        [(typeof(GroundMaterialFrictions), nameof(GroundMaterialFrictions.volume))] = new(0, 10),
    };

    private static readonly (Type, string, string)[] Pairs =
    {
        (typeof(BehaviorType), nameof(BehaviorType.counterSteeringMinimum), nameof(BehaviorType.counterSteeringMaximum)),
        (typeof(BehaviorType), nameof(BehaviorType.steeringSpeedMinimum), nameof(BehaviorType.steeringSpeedMaximum)),
        (typeof(BehaviorType), nameof(BehaviorType.steeringHelperStrengthMinimum), nameof(BehaviorType.steeringHelperStrengthMaximum)),
        (typeof(BehaviorType), nameof(BehaviorType.tractionHelperStrengthMinimum), nameof(BehaviorType.tractionHelperStrengthMaximum)),
        (typeof(BehaviorType), nameof(BehaviorType.angularDragHelperMinimum), nameof(BehaviorType.angularDragHelperMaximum)),
        (typeof(BehaviorType), nameof(BehaviorType.gearShiftingDelayMinimum), nameof(BehaviorType.gearShiftingDelayMaximum)),
    };

    // The first ground entry is every wheel's fallback, so the list may not be empty; without presets neither a
    // vehicle's own choice nor the override has anything to apply.
    private static readonly (Type, string)[] NonEmpty =
    {
        (typeof(DYVO_GroundMaterials), nameof(DYVO_GroundMaterials.frictions)),
        (typeof(DYVO_Settings), nameof(DYVO_Settings.behaviorTypes)),
    };

    private static readonly (Type, string, string)[] Indexes =
    {
        (typeof(DYVO_Settings), nameof(DYVO_Settings.behaviorSelectedIndex), nameof(DYVO_Settings.behaviorTypes)),
    };

    // Every ground costs each wheel a lookup and each scene its marks and emitters; no world has more kinds of
    // ground than this, and a longer list is a damaged or generated file.
    public const int MaxGrounds = 1024;

    private static readonly Dictionary<(Type, string), int> Longest = new()
    {
        [(typeof(DYVO_GroundMaterials), nameof(DYVO_GroundMaterials.frictions))] = MaxGrounds,
        [(typeof(DYVO_GroundMaterials), nameof(DYVO_GroundMaterials.terrainFrictions))] = MaxGrounds,
    };

    /// <summary>Puts the bad values of loaded settings right from the shipped ones; the number of values mended.</summary>
    public static int Check(DYVO_Settings loaded, DYVO_Settings shipped) => Check(DYVO_Settings.AssetName, loaded, shipped);

    /// <summary>Puts the bad values of loaded ground materials right from the shipped ones; the number of values mended.</summary>
    public static int Check(DYVO_GroundMaterials loaded, DYVO_GroundMaterials shipped) => Check(DYVO_GroundMaterials.AssetName, loaded, shipped);

    private static int Check(string asset, object loaded, object shipped)
    {
        var check = new DYVO_StoredValueCheck($"stored asset '{asset}'", Ranges, Pairs, NonEmpty, Longest, indexes: Indexes);
        check.Record(loaded, shipped, "");
        return check.Mended;
    }
}
