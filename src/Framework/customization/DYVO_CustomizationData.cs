using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The tuning block of a loadout: suspension, camber and the carried switches, in the order of their stored
/// keys. The tuning manager fills it from the vehicle once (<see cref="initialized"/>) and applies it after.
/// </summary>
public sealed class DYVO_CustomizationData
{
    /// <summary>Set once the tuning manager has filled the block from the vehicle.</summary>
    public bool initialized;
    /// <summary>Front suspension travel, metres (0-1).</summary>
    public float suspensionDistanceFront = 0.2f;
    /// <summary>Rear suspension travel, metres (0-1).</summary>
    public float suspensionDistanceRear = 0.2f;
    /// <summary>Front spring force, N/m (0-200000).</summary>
    public float suspensionSpringForceFront = 55000f;
    /// <summary>Rear spring force, N/m (0-200000).</summary>
    public float suspensionSpringForceRear = 55000f;
    /// <summary>Front damper, N s/m (0-20000).</summary>
    public float suspensionDamperFront = 3500f;
    /// <summary>Rear damper, N s/m (0-20000).</summary>
    public float suspensionDamperRear = 3500f;
    /// <summary>Front ride height, factor (0-1); the spring's target position is 1 minus this.</summary>
    public float suspensionTargetFront = 0.5f;
    /// <summary>Rear ride height, factor (0-1).</summary>
    public float suspensionTargetRear = 0.5f;
    /// <summary>Front camber, degrees (-10-10).</summary>
    public float cambersFront;
    /// <summary>Rear camber, degrees (-10-10).</summary>
    public float cambersRear;
    /// <summary>Gearbox shift threshold, factor (0-1); carried, not applied.</summary>
    public float gearShiftingThreshold = 0.8f;
    /// <summary>Clutch engagement threshold, factor (0-1); carried, not applied.</summary>
    public float clutchThreshold = 0.1f;
    public bool counterSteering = true;
    public bool steeringLimiter = true;
    public bool ABS;
    public bool ESP;
    public bool TCS;
    public bool SH;
    public bool NOS;
    public bool revLimiter;
    public bool automaticTransmission;
    /// <summary>Low- and high-beam headlight colour, each channel 0-1.</summary>
    public Color headlightColor = new(1f, 1f, 1f, 1f);
    /// <summary>Tyre-smoke start colour, each channel 0-1.</summary>
    public Color wheelSmokeColor = new(1f, 1f, 1f, 1f);

    public DYVO_CustomizationData() { }

    public DYVO_CustomizationData(bool initialized, float suspensionDistanceFront, float suspensionDistanceRear,
        float suspensionSpringForceFront, float suspensionSpringForceRear, float suspensionDamperFront, float suspensionDamperRear,
        float suspensionTargetFront, float suspensionTargetRear, float cambersFront, float cambersRear,
        float gearShiftingThreshold, float clutchThreshold, bool counterSteering, bool steeringLimiter,
        bool ABS, bool ESP, bool TCS, bool SH, bool NOS, bool revLimiter, bool automaticTransmission,
        Color headlightColor, Color wheelSmokeColor)
    {
        this.initialized = initialized;
        this.suspensionDistanceFront = suspensionDistanceFront;
        this.suspensionDistanceRear = suspensionDistanceRear;
        this.suspensionSpringForceFront = suspensionSpringForceFront;
        this.suspensionSpringForceRear = suspensionSpringForceRear;
        this.suspensionDamperFront = suspensionDamperFront;
        this.suspensionDamperRear = suspensionDamperRear;
        this.suspensionTargetFront = suspensionTargetFront;
        this.suspensionTargetRear = suspensionTargetRear;
        this.cambersFront = cambersFront;
        this.cambersRear = cambersRear;
        this.gearShiftingThreshold = gearShiftingThreshold;
        this.clutchThreshold = clutchThreshold;
        this.counterSteering = counterSteering;
        this.steeringLimiter = steeringLimiter;
        this.ABS = ABS;
        this.ESP = ESP;
        this.TCS = TCS;
        this.SH = SH;
        this.NOS = NOS;
        this.revLimiter = revLimiter;
        this.automaticTransmission = automaticTransmission;
        this.headlightColor = headlightColor;
        this.wheelSmokeColor = wheelSmokeColor;
    }
}
