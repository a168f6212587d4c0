using System.Numerics;

namespace HalvekGames.DYVO;

/// <summary>
/// What the damage component asks of the vehicle's soft-body solver: whether it owns the body meshes, an impact
/// to inject, and the operations of a repair and of a snapshot load. The damage component decides when each is
/// called; the solver decides how.
/// </summary>
public interface IDYVO_DeformationSolver
{
    /// <summary>Islands built and the solver's tier allows it to write the meshes: direct denting stands aside.</summary>
    bool OwnsMeshes { get; }

    /// <summary>Built, with at least one island.</summary>
    bool IslandsBuilt { get; }

    /// <summary>Some island is awake and not frozen (a springing repair is still moving).</summary>
    bool HasLiveIslands { get; }

    /// <summary>Every unfrozen island lies within tolerance of its authored shape.</summary>
    bool IsFullySettled { get; }

    /// <summary>Repairs snap at once instead of springing back.</summary>
    bool InstantRepair { get; }

    /// <summary>Real seconds a springing repair may take before it is snapped, s (at least 0.5).</summary>
    float RepairSettleTimeout { get; }

    /// <summary>An impact at a world point along a world normal, with the scaled impulse times the deformation multiplier.</summary>
    void InjectImpact(Vector3 point, Vector3 normal, float impulse);

    /// <summary>Starts a springing repair: the damaged shape is kept as a snapshot and the authored shape becomes the rest shape.</summary>
    void BeginRepair();

    /// <summary>Puts every island back to the shape it had when the repair began; true when any did.</summary>
    bool RestoreRepairSnapshot();

    /// <summary>Snaps every island to its authored shape and writes the meshes; true when any snapped.</summary>
    bool SnapToAuthored();

    /// <summary>Writes every awake island to its mesh, then puts every island to sleep and drops its repair snapshot.</summary>
    void BakeAndSleepAll();

    /// <summary>Re-seeds the islands from the damage component's authored and damaged vertices; true when any was rebound.</summary>
    bool RebindToLoadedState();
}
