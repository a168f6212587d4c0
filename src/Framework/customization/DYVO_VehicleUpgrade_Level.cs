using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// What the four level components share: a level 0..5, the factory value of what they change, taken from the
/// vehicle the first time it is needed, and the factor level 5 applies to it.
/// </summary>
public abstract class DYVO_VehicleUpgrade_Level : DYVO_Component
{
    /// <summary>Highest level.</summary>
    public const int MaxLevel = 5;

    [NotAuthored] protected int level;

    /// <summary>The stored level; values above 5 are ignored, a negative one acts as 0.</summary>
    protected void SetLevel(int value)
    {
        if (value <= MaxLevel) level = value;
    }

    /// <summary>The factor <paramref name="level"/> applies, between 1 and <paramref name="efficiency"/>.</summary>
    public static float Scaled(float factory, float efficiency, int level)
    {
        float t = Math.Clamp(level / (float)MaxLevel, 0f, 1f);
        return factory + (factory * efficiency - factory) * t;
    }

    public void Initialize() => UpdateStats();

    /// <summary>Applies the current level; a missing target part is said once and switches the component off.</summary>
    public abstract void UpdateStats();

    /// <summary>Back to level 0 and the factory value.</summary>
    public abstract void Restore();

    protected void Missing(string message)
    {
        Log.Error(message, this);
        enabled = false;
    }
}
