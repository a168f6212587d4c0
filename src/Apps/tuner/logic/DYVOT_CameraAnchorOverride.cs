using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Lets a vehicle's author pin where garage shots look: each row names a shot kind and an object whose position
/// becomes that shot's focus point instead of the one worked out from the vehicle's bounds.
/// </summary>
public sealed class DYVOT_CameraAnchorOverride : Component
{
    /// <summary>One pinned focus point.</summary>
    public sealed class Row
    {
        public DYVOT_ShotKind kind;
        public SceneObject? focus;
    }

    public List<Row?> overrides = new();

    /// <summary>The focus object of the first row of that kind whose object still exists; nothing otherwise.</summary>
    public SceneObject? GetOverride(DYVOT_ShotKind kind)
    {
        foreach (var row in overrides)
            if (row is not null && row.kind == kind && IsAlive(row.focus)) return row.focus;
        return null;
    }
}
