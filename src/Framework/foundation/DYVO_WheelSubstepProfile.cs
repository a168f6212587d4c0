namespace HalvekGames.DYVO;

/// <summary>How finely the physics wheels of a vehicle are sub-stepped.</summary>
public enum DYVO_WheelSubstepProfile
{
    Realistic = 0,
    Arcade = 1,
    OffRoad = 2,
    HighSpeed = 3,
}

/// <summary>
/// The values a sub-step profile stands for: the speed threshold in m/s and the wheel sub-steps below and
/// above it.
/// </summary>
public readonly record struct DYVO_WheelSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold);

/// <summary>The table of wheel sub-step profiles.</summary>
public static class DYVO_WheelSubstepTable
{
    /// <summary>The profile's values; any value outside Arcade..HighSpeed gives the Realistic values.</summary>
    public static DYVO_WheelSubsteps Get(DYVO_WheelSubstepProfile profile) => profile switch
    {
        DYVO_WheelSubstepProfile.Arcade => new(20f, 10, 6),
        DYVO_WheelSubstepProfile.OffRoad => new(10f, 14, 10),
        DYVO_WheelSubstepProfile.HighSpeed => new(30f, 22, 16),
        _ => new(10f, 12, 8),
    };

    public static void Get(DYVO_WheelSubstepProfile profile, out float speedThreshold, out int stepsBelowThreshold, out int stepsAboveThreshold)
    {
        var v = Get(profile);
        speedThreshold = v.speedThreshold;
        stepsBelowThreshold = v.stepsBelowThreshold;
        stepsAboveThreshold = v.stepsAboveThreshold;
    }
}
