namespace HalvekGames.DYVO;

/// <summary>How much of the soft-body work a vehicle's deformation solver may do, cheapest last.</summary>
public enum DYVO_DeformationTier
{
    /// <summary>Solves every awake island and recomputes normals on its staggered schedule.</summary>
    Full = 0,
    /// <summary>Solves, but skips normal recalculation except when an island falls asleep.</summary>
    Softened = 1,
    /// <summary>Stands down: the damage component deforms the meshes directly; islands are kept asleep.</summary>
    Legacy = 2,
    /// <summary>Islands released to stay under the memory cap; no build starts until re-admission.</summary>
    Dormant = 3,
}
