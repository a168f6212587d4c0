// Members the stability aids read from parts that are still being completed (wheel drift multipliers, the
// preset in force, the aerodynamics part's centre-of-mass marker). Each goes when its owner's real member lands.
using Dyvo.Platform;

namespace HalvekGames.DYVO;

public partial class DYVO_WheelCollider
{
    [NotAuthored] public bool driftMode;
    [NotAuthored] public float driftForwardStiffnessMultiplier = 1f;
    [NotAuthored] public float driftSidewaysStiffnessMultiplier = 1f;
}

public partial class DYVO_CarController
{
    public DYVO_Settings.BehaviorType? GetVehicleBehaviorType()
    {
        var settings = DYVOSettings;
        var presets = settings.behaviorTypes;
        if (useCustomBehavior && customBehaviorIndex >= 0 && presets is not null && customBehaviorIndex < presets.Length)
            return presets[customBehaviorIndex];
        return settings.SelectedBehaviorType;
    }
}

public partial class DYVO_AeroDynamics
{
    public Transform? COM { get; set; }
}
