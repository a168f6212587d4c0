using System.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Jobs;

namespace HalvekGames.DYVO;

/// <summary>
/// Soft-body deformation of the vehicle's body meshes: one <see cref="DYVO_DeformationIsland"/> per deformable
/// body mesh of the damage component, built over several physics steps (the blueprints on background tasks when
/// there is more than one processor). Every physics step it steps the awake islands on the job system and writes
/// their shape into the meshes and into the damage component's damaged vertex data, so saving, rebinding and the
/// direct dent always start from the solver's latest shape. It obeys the tier the deformation budget gives it: at
/// Full and Softened it owns the meshes, at Legacy and Dormant it stands down and the damage component dents
/// directly. Repairs spring the body back; detached parts freeze their islands. The build is in the .Build file,
/// the solve in .Solve, repair and stand-down in .Repair.
/// </summary>
public partial class DYVO_DeformationSolver : DYVO_Component, IDYVO_DeformationSolver
{
    /// <summary>The preset behind the five material values.</summary>
    public enum BodyStiffnessPreset
    {
        Soft = 0,
        Standard = 1,
        Stiff = 2,
        /// <summary>The five values are the author's own.</summary>
        Custom = 3,
    }

    /// <summary>What the last enable did with the islands it found.</summary>
    public enum EnableRoute
    {
        FirstBuild = 0,
        Rebound = 1,
        RigUnavailable = 2,
        RebuiltRigReshaped = 3,
        RebuiltBuildParamsChanged = 4,
        RebuiltFrozenIslands = 5,
        RebuiltBindingInvalid = 6,
    }

    /// <summary>Peak particle speed below which an island counts as settling, m/s.</summary>
    public const float SleepVelocity = 0.001f;
    /// <summary>Anchor compliance factor during a springing repair: the pull home is ten times stiffer.</summary>
    public const float RepairAnchorComplianceScale = 0.1f;
    /// <summary>Name of the profiling scope round one vehicle's solve.</summary>
    public const string SolveMarker = "DYVO_DeformationSolver.Solve";
    /// <summary>Times every solve; the solves of all vehicles run one after another on the main thread.</summary>
    public static readonly Stopwatch SolveStopwatch = new();

    // The step.
    /// <summary>Constraint iterations per sub-step, count (2-12).</summary>
    public int solverIterations = 6;
    /// <summary>Sub-steps per physics step, count (1-3).</summary>
    public int substeps = 1;
    /// <summary>Velocity kept per sub-step, factor (0.85-0.999).</summary>
    public float velocityDamping = 0.94f;
    /// <summary>Settling time before an island sleeps, s (at least 0.05).</summary>
    public float settleTime = 0.5f;
    /// <summary>Awake time after which an island sleeps regardless, s (at least 0.5).</summary>
    public float maxAwakeTime = 3f;
    /// <summary>Physics steps between normal recalculations of an awake island, steps (below 2 = every step).</summary>
    public int normalRecalcInterval = 3;

    // The material.
    /// <summary>Selected preset; only <see cref="ApplyStiffnessPreset"/> writes its five values.</summary>
    public BodyStiffnessPreset stiffnessPreset = BodyStiffnessPreset.Standard;
    /// <summary>Compliance of the pull toward the rest shape, m/N (at least 0).</summary>
    public float anchorCompliance = 0.002f;
    /// <summary>Compliance of the stretch constraints, m/N (at least 0).</summary>
    public float stretchCompliance = 1e-6f;
    /// <summary>Compliance of the bend constraints, m/N (at least 0).</summary>
    public float bendCompliance = 1e-4f;
    /// <summary>Deformation tolerated before it becomes permanent, m (at least 1e-4).</summary>
    public float plasticYield = 0.002f;
    /// <summary>Share of the excess over the yield made permanent per step, factor (0-1).</summary>
    public float plasticRate = 0.9f;
    /// <summary>Preset whose values were last written.</summary>
    public BodyStiffnessPreset lastAppliedPreset = BodyStiffnessPreset.Standard;

    // Impacts.
    /// <summary>Push radius, m (at most 0 = the damage component's deformation radius).</summary>
    public float impactRadius = -1f;
    /// <summary>Push speed per unit of damage impulse, (m/s) per unit (at least 0).</summary>
    public float impactEnergyScale = 1.75f;

    // Building.
    /// <summary>Vertices closer than this weld into one particle, m (at least 1e-6).</summary>
    public float weldEpsilon = 0.0001f;
    /// <summary>Particle cap of one island; larger meshes are clustered, count (at least 64).</summary>
    public int maxParticlesPerMesh = 6000;
    /// <summary>Build blueprints on background tasks when the device has more than one processor.</summary>
    public bool asyncIslandBuild = true;
    /// <summary>Islands finished per physics step, count (at least 0; 0 = all that are ready).</summary>
    public int islandsPerBuildStep = 2;

    // Repair.
    /// <summary>Repairs snap at once instead of springing back.</summary>
    public bool instantRepair;
    /// <summary>Unscaled seconds a springing repair may take before it is snapped, s (at least 0.5).</summary>
    public float repairSettleTimeout = 6f;

    // One-time warnings and the stale-preset check.
    [NotAuthored] public bool warnedNoDamage, warnedMeshDeformationDisabled;
    [NotAuthored] public bool checkedStalePreset;
    [NotAuthored] public int checkedStalePresetValue = 1;

    // The published islands and the per-step scratch of scheduled jobs (sized to the island count).
    [NotAuthored] public DYVO_DeformationIsland?[]? islands;
    [NotAuthored] public JobHandle[]? pendingHandles;
    [NotAuthored] public DYVO_DeformationIsland?[]? pendingIslands;
    [NotAuthored] public int[]? pendingIslandIndices;
    [NotAuthored] public bool built;

    // Run-time state of the solver.
    [NotAuthored] public float resolvedImpactRadius = -1f;
    [NotAuthored] public EnableRoute lastEnableRoute = EnableRoute.FirstBuild;
    [NotAuthored] public float lastImpactEnergy;
    [NotAuthored] public bool repairMode;
    [NotAuthored] public bool inactiveMeshDeformationDisabled;
    [NotAuthored] public int solveStepCount;
    [NotAuthored] public DYVO_DeformationTier previousTier = DYVO_DeformationTier.Full;

    protected override void RegisterWith(DYVO_CarController car) => car.DeformationSolver = this;

    // ---- reading ----

    public bool IslandsBuilt => built && islands is { Length: > 0 };
    public int IslandCount => islands?.Length ?? 0;

    public int AwakeIslandCount
    {
        get
        {
            int n = 0;
            if (islands is not null)
                foreach (var island in islands)
                    if (island is { IsAwake: true, IsFrozen: false }) n++;
            return n;
        }
    }

    public int AwakeParticleCount
    {
        get
        {
            int n = 0;
            if (islands is not null)
                foreach (var island in islands)
                    if (island is { IsAwake: true, IsFrozen: false }) n += island.ParticleCount;
            return n;
        }
    }

    public int FrozenIslandCount
    {
        get
        {
            int n = 0;
            if (islands is not null)
                foreach (var island in islands)
                    if (island is { IsFrozen: true }) n++;
            return n;
        }
    }

    public bool HasLiveIslands => AwakeIslandCount > 0;

    public bool IsFullySettled
    {
        get
        {
            if (islands is null) return true;
            float tolerance = CarController?.Damage is { } damage ? damage.minimumVertDistanceForDamagedMesh : 0.002f;
            foreach (var island in islands)
                if (island is { IsFrozen: false } && !island.IsWithinAuthored(tolerance)) return false;
            return true;
        }
    }

    public bool HasRepairSnapshot
    {
        get
        {
            if (islands is not null)
                foreach (var island in islands)
                    if (island is { HasRepairSnapshot: true }) return true;
            return false;
        }
    }

    public bool IsRepairing => repairMode;
    public bool InactiveMeshDeformationDisabled => inactiveMeshDeformationDisabled;
    public int SolveStepCount => solveStepCount;
    public EnableRoute LastEnableRoute => lastEnableRoute;

    public DYVO_DeformationTier CurrentTier =>
        DYVO_DeformationBudget.IsEnabled ? DYVO_DeformationBudget.GetTier(this) : DYVO_DeformationTier.Full;

    public bool OwnsMeshes => IslandsBuilt && CurrentTier < DYVO_DeformationTier.Legacy;
    public string TierReason => DYVO_DeformationBudget.GetTierReason(this);
    public float ResolvedImpactRadius => resolvedImpactRadius;
    public float LastImpactEnergy => lastImpactEnergy;

    public bool AllBuffersDisposed
    {
        get
        {
            if (islands is null) return true;
            foreach (var island in islands)
                if (island is { IsDisposed: false }) return false;
            return true;
        }
    }

    /// <summary>Bytes of the published islands plus those of a build in progress.</summary>
    public long EstimatedIslandBytes
    {
        get
        {
            long bytes = 0;
            if (islands is not null)
                foreach (var island in islands)
                    if (island is not null) bytes += island.EstimatedBytes;
            if (buildResults is not null)
                foreach (var island in buildResults)
                    bytes += island.EstimatedBytes;
            return bytes;
        }
    }

    bool IDYVO_DeformationSolver.InstantRepair => instantRepair;
    float IDYVO_DeformationSolver.RepairSettleTimeout => repairSettleTimeout;

    public DYVO_DeformationIsland? GetIsland(int index) =>
        islands is not null && (uint)index < (uint)islands.Length ? islands[index] : null;

    /// <summary>Particles, constraints, awake and peak speed of one island; all zero for a bad index.</summary>
    public (int particles, int constraints, bool awake, float peakSpeed) GetIslandStats(int index)
    {
        var island = GetIsland(index);
        return island is null ? (0, 0, false, 0f) : (island.ParticleCount, island.ConstraintCount, island.IsAwake, island.MaxVelocity);
    }

    private string VehicleName => CarController?.SceneObject.Name ?? SceneObject.Name;

    // ---- lifecycle ----

    protected override void OnEnabled()
    {
        base.OnEnabled();
        repairMode = false;
        var damage = CarController?.Damage;
        lastEnableRoute = DecideEnableRoute(damage);
        if (lastEnableRoute == EnableRoute.Rebound)
        {
            ResolveImpactRadius(damage!);
            if (RebindToLoadedState())
            {
                if (DYVOSettings.verboseLog)
                    Log.Info("DYVO_DeformationSolver on '" + VehicleName + "' rebound " + IslandCount + " island(s) in place on enable, impact radius " + resolvedImpactRadius.ToString("0.000") + " m.", this);
            }
            else
            {
                lastEnableRoute = EnableRoute.RebuiltBindingInvalid;
                DisposeIslands();
                built = false;
            }
        }
        else if (lastEnableRoute != EnableRoute.FirstBuild)
        {
            DisposeIslands();
            built = false;
        }
        DYVO_Events.OnDYVOPartDetached += OnPartDetached;
        DYVO_DeformationBudget.Register(this);
        previousTier = DYVO_DeformationTier.Full;
    }

    private EnableRoute DecideEnableRoute(DYVO_Damage? damage)
    {
        if (!built || islands is null || islands.Length == 0) return EnableRoute.FirstBuild;
        if (damage is null) return EnableRoute.RigUnavailable;
        var holders = damage.meshHolders;
        var original = damage.originalMeshData;
        var damaged = damage.damagedMeshData;
        if (holders is null || holders.Length == 0 || original is null || damaged is null
            || original.Length != holders.Length || damaged.Length != holders.Length) return EnableRoute.RebuiltRigReshaped;
        if (!ApproximatelyMatches(weldEpsilon, builtWeldEpsilon) || maxParticlesPerMesh != builtMaxParticlesPerMesh)
            return EnableRoute.RebuiltBuildParamsChanged;
        foreach (var island in islands)
            if (island is { IsFrozen: true }) return EnableRoute.RebuiltFrozenIslands;
        foreach (var island in islands)
        {
            if (island is null || island.IsDisposed) return EnableRoute.RebuiltBindingInvalid;
            int index = island.MeshDataIndex;
            if ((uint)index >= (uint)holders.Length) return EnableRoute.RebuiltBindingInvalid;
            var holder = holders[index];
            var mesh = EngineObject.IsAlive(holder) ? holder!.sharedMesh : null;
            if (!ReferenceEquals(island.BoundMeshHolder, holder) || mesh is null || mesh.IsDestroyed) return EnableRoute.RebuiltBindingInvalid;
            int n = mesh.vertexCount;
            if (n != island.VertexCount || original[index]?.meshVerts.Length != n || damaged[index]?.meshVerts.Length != n)
                return EnableRoute.RebuiltBindingInvalid;
        }
        return EnableRoute.Rebound;
    }

    protected override void OnDisabled()
    {
        DYVO_DeformationBudget.Deregister(this);
        base.OnDisabled();
        DYVO_Events.OnDYVOPartDetached -= OnPartDetached;
        if (BuildInProgress)
        {
            AbortIncrementalBuild();
            built = false;
        }
        BakeAndSleepAll();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DYVO_Events.OnDYVOPartDetached -= OnPartDetached;
        DYVO_DeformationBudget.Deregister(this);
        DisposeIslands();
    }

    /// <summary>Authoring validation: the limits of each setting, and a newly chosen preset written through.</summary>
    public void OnValidateAuthoring()
    {
        solverIterations = Math.Clamp(solverIterations, 2, 12);
        substeps = Math.Clamp(substeps, 1, 3);
        velocityDamping = Math.Clamp(velocityDamping, 0.85f, 0.999f);
        settleTime = MathF.Max(settleTime, 0.05f);
        maxAwakeTime = MathF.Max(maxAwakeTime, 0.5f);
        anchorCompliance = MathF.Max(anchorCompliance, 0f);
        stretchCompliance = MathF.Max(stretchCompliance, 0f);
        bendCompliance = MathF.Max(bendCompliance, 0f);
        plasticYield = MathF.Max(plasticYield, 1e-4f);
        plasticRate = Mathx.Clamp01(plasticRate);
        if (impactRadius <= 0f) impactRadius = -1f;
        impactEnergyScale = MathF.Max(impactEnergyScale, 0f);
        weldEpsilon = MathF.Max(weldEpsilon, 1e-6f);
        maxParticlesPerMesh = Math.Max(maxParticlesPerMesh, 64);
        islandsPerBuildStep = Math.Max(islandsPerBuildStep, 0);
        repairSettleTimeout = MathF.Max(repairSettleTimeout, 0.5f);
        if (stiffnessPreset != BodyStiffnessPreset.Custom && stiffnessPreset != lastAppliedPreset) ApplyStiffnessPreset(stiffnessPreset);
    }

    // ---- the physics step ----

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (normalRecalcInterval <= 0) normalRecalcInterval = 1;
        var car = CarController;
        if (car is null) return;
        CheckStalePreset();

        var damage = car.Damage;
        if (damage is null)
        {
            if (!warnedNoDamage)
            {
                warnedNoDamage = true;
                Log.Warning("DYVO_DeformationSolver on '" + VehicleName + "' needs an DYVO_Damage component — idling.", this);
            }
            return;
        }
        warnedNoDamage = false;

        if (!built && CurrentTier != DYVO_DeformationTier.Dormant) TryBuildIslands(damage);

        if (IslandsBuilt && !damage.meshDeformation)
        {
            inactiveMeshDeformationDisabled = true;
            if (!warnedMeshDeformationDisabled)
            {
                warnedMeshDeformationDisabled = true;
                Log.Warning("DYVO_DeformationSolver on '" + VehicleName + "' built its islands, but DYVO_Damage.meshDeformation is disabled — impacts never reach the solver. Enable 'Mesh Deformation' on DYVO_Damage, or remove this component.", this);
            }
        }
        else
        {
            inactiveMeshDeformationDisabled = false;
            warnedMeshDeformationDisabled = false;
        }

        DYVO_DeformationBudget.TickIfNeeded();
        var tier = CurrentTier;
        if (tier != previousTier)
        {
            OnTierChanged(previousTier, tier);
            previousTier = tier;
        }
        if (tier < DYVO_DeformationTier.Legacy) SolveAwakeIslands(damage, tier);
        if (repairMode && !HasLiveIslands) repairMode = false;
    }

    // Crossing the Legacy line hands the meshes over: going down bakes the shape reached so the direct dent
    // continues from it; coming back re-seeds from whatever the direct dent wrote meanwhile (never resumes).
    private void OnTierChanged(DYVO_DeformationTier from, DYVO_DeformationTier to)
    {
        bool wasOwning = from < DYVO_DeformationTier.Legacy, owning = to < DYVO_DeformationTier.Legacy;
        if (wasOwning == owning) return;
        if (!owning) BakeAndSleepAll();
        else if (IslandsBuilt) RebindToLoadedState();
    }

    /// <summary>Sets the radius in use: <see cref="impactRadius"/> when 0 or more, else the damage component's deformation radius.</summary>
    public void ResolveImpactRadius(DYVO_Damage damage) =>
        resolvedImpactRadius = impactRadius >= 0f ? impactRadius : damage.deformationRadius;
}
