using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Keeps the soft-body deformation of every vehicle in the scene within one time budget per physics step and a
/// memory cap. Once per step (whichever solver asks first) it scores the registered solvers, assigns each a
/// <see cref="DYVO_DeformationTier"/>, counts the awake work and, over the cap, releases the islands of idle
/// off-screen vehicles. It also hands out the per-step island build slots and keeps an on-line fitted model of
/// what a solve costs. Its switch, budget, build slots and cap are read from the stored settings asset (not its
/// run-time copy); tools override them at run time. Main thread only.
/// </summary>
public static partial class DYVO_DeformationBudget
{
    /// <summary>Why a solver has the tier it has.</summary>
    public enum TierReasonKind
    {
        Disabled = 0,
        ExemptPlayer = 1,
        RepairFloored = 2,
        RankedOnScreen = 3,
        RankedOffScreen = 4,
        MemoryCap = 5,
    }

    /// <summary>What the budget remembers of one tracked solver between passes.</summary>
    public struct TierState
    {
        public DYVO_DeformationTier tier;
        /// <summary>Physics-clock time the tier was entered, s.</summary>
        public float since;
        public TierReasonKind reason;
        public int rank;
        public int rankTotal;
        /// <summary>The solver's last impulse as last seen.</summary>
        public float lastImpactEnergy;
        /// <summary>Physics-clock time that impulse changed, s.</summary>
        public float lastImpactTime;
        /// <summary>Bytes freed when the memory pass made the solver dormant.</summary>
        public long releasedBytes;
        /// <summary>Physics-clock time the solver last had awake islands or a repair running, s.</summary>
        public float lastAwakeTime;
    }

    /// <summary>Share of the budget that may be committed before a promotion is allowed.</summary>
    public const float PromoteFraction = 0.75f;
    /// <summary>Time at a tier before a one-rung promotion, s.</summary>
    public const float PromoteDwellSeconds = 0.5f;
    /// <summary>Cost factor of Full, Softened, Legacy and Dormant.</summary>
    public static readonly float[] TierCostMultiplier = { 1f, 0.368f, 0f, 0f };
    /// <summary>Lowest tier the time allocation assigns.</summary>
    public const DYVO_DeformationTier GreedyFloorTier = DYVO_DeformationTier.Legacy;
    /// <summary>Idle time before a release, and time at Dormant before re-admission, s.</summary>
    public const float DormantDwellSeconds = 5f;
    /// <summary>Re-admission only while the total stays under this share of the cap.</summary>
    public const float MemoryReleaseFraction = 0.75f;
    /// <summary>At most one re-admission per this interval, s.</summary>
    public const float MemoryReleaseIntervalSeconds = 1f;
    public const float OnScreenScoreBonus = 1000f;
    /// <summary>Score for nearness: this / (camera distance in m + 1).</summary>
    public const float ProximityScoreScale = 1000f;
    /// <summary>Score of a fresh impact, fading to 0 over <see cref="RecencyWindowSeconds"/>.</summary>
    public const float MaxRecencyBonus = 10f;
    public const float RecencyWindowSeconds = 2f;
    /// <summary>Edge of the cube round a vehicle tested against the camera frustum, m.</summary>
    public const float VehicleBoundsExtentMeters = 6f;
    /// <summary>Search interval for the scene manager while none is found, s.</summary>
    public const float SceneManagerProbeIntervalSeconds = 1f;
    // Against this engine's solve (the DeformationBudget bench, one core, thread CPU time) the seeds charge a
    // demo car's body about twice what a Full solve costs and about what a Softened one costs, so while the fit
    // cannot run (every awake population alike, as in a pile-up of one model) the plan errs on the safe side.
    /// <summary>Initial fixed cost of a solve, ms.</summary>
    public const float SeedFixedOverheadMs = 1.2f;
    /// <summary>Initial cost per awake particle, ms.</summary>
    public const float SeedMarginalCostPerParticleMs = 0.00027f;
    public const float MinMarginalCostPerParticleMs = 2e-6f, MaxMarginalCostPerParticleMs = 0.005f;
    public const float MinFixedOverheadMs = 0f, MaxFixedOverheadMs = 5f;
    /// <summary>Smallest awake population a calibration sample may have.</summary>
    public const int CalibrationParticleFloor = 500;
    /// <summary>Decay of the calibration sums per sample.</summary>
    public const float CalibrationSmoothing = 0.98f;
    /// <summary>Decayed sample weight needed before the fit applies.</summary>
    public const float CalibrationMinSamples = 8f;
    /// <summary>Smallest relative spread of populations for a fit.</summary>
    public const float MinRelativeXVariance = 0.001f;

    // The fitted cost model: decayed least-squares sums and the clamped fit.
    private static float sN, sX, sY, sXX, sXY;
    private static float fixedOverheadMs = SeedFixedOverheadMs;
    private static float marginalCostPerParticleMs = SeedMarginalCostPerParticleMs;
    private static float lastMeasuredSolveMs;

    // Overrides from tools.
    private static float budgetOverrideMs = -1f;
    private static float memoryCapOverrideMB = -1f;
    private static bool? enabledOverride;

    // Solvers and their tiers.
    private static readonly List<DYVO_DeformationSolver> registered = new(16);
    private static readonly Dictionary<DYVO_DeformationSolver, TierState> tiers = new(16);
    private static float lastRecomputeTime = -1f;
    private static DYVO_SceneManager? sceneManager;
    private static float nextSceneManagerProbeTime = -1f;
    private static readonly Plane[] frustumPlanes = new Plane[6];

    // Per-pass scratch, grown to the next power of two of the solver count, never shrunk.
    private static int[] rankScratch = new int[32];
    private static DYVO_DeformationCandidate[] candidateScratch = new DYVO_DeformationCandidate[32];
    private static DYVO_DeformationTier[] resultScratch = new DYVO_DeformationTier[32];

    // What the last pass found.
    private static readonly int[] tierCounts = new int[4];
    private static int awakeIslandCount, awakeParticleCount;
    private static bool overBudgetWithNothingToDemote, exemptCostExceedsBudget;
    private static long totalIslandBytes;
    private static float nextMemoryReleaseTime = -1f;
    private static int buildSlotsRemaining;

    // ---- reading ----

    public static bool IsEnabled => enabledOverride ?? Settings?.deformationBudgetEnabled ?? false;

    /// <summary>Solve time all solvers share per physics step, ms.</summary>
    public static float EffectiveBudgetMs => budgetOverrideMs >= 0f ? budgetOverrideMs : Settings?.deformationBudgetMs ?? 6f;

    /// <summary>The memory cap of all island buffers, bytes; 0 = no cap.</summary>
    public static long MemoryCapBytes
    {
        get
        {
            float mb = memoryCapOverrideMB >= 0f ? memoryCapOverrideMB : Settings?.deformationMemoryCapMB ?? 0f;
            return mb <= 0f ? 0L : (long)(mb * 1024.0 * 1024.0);
        }
    }

    public static int RegisteredCount => registered.Count;
    public static int TrackedTierEntryCount => tiers.Count;
    public static int AwakeIslandCount => awakeIslandCount;
    public static int AwakeParticleCount => awakeParticleCount;
    public static float LastMeasuredSolveMs => lastMeasuredSolveMs;
    public static long TotalIslandBytes => totalIslandBytes;
    public static float FixedOverheadMs => fixedOverheadMs;
    public static float MarginalCostPerParticleMs => marginalCostPerParticleMs;
    public static bool OverBudgetWithNothingToDemote => overBudgetWithNothingToDemote;
    public static bool ExemptCostExceedsBudget => exemptCostExceedsBudget;
    public static bool OverMemoryCapWithNothingToRelease => MemoryCapBytes > 0 && totalIslandBytes > MemoryCapBytes;

    // The stored asset itself, not the run-time copy: the budget is a property of the build, not of a scene.
    private static DYVO_Settings? Settings => DYVO_Settings.Instance;

    // ---- registration and tiers ----

    public static void Register(DYVO_DeformationSolver? solver)
    {
        if (solver is null || registered.Contains(solver)) return;
        registered.Add(solver);
    }

    public static void Deregister(DYVO_DeformationSolver? solver)
    {
        if (solver is null) return;
        registered.Remove(solver);
        tiers.Remove(solver);
    }

    public static DYVO_DeformationTier GetTier(DYVO_DeformationSolver? solver) =>
        solver is not null && tiers.TryGetValue(solver, out var state) ? state.tier : DYVO_DeformationTier.Full;

    /// <summary>The reason for a solver's tier as the debug displays show it.</summary>
    public static string GetTierReason(DYVO_DeformationSolver? solver)
    {
        if (!IsEnabled) return "budget disabled";
        if (solver is null || !tiers.TryGetValue(solver, out var s)) return "not registered";
        return s.reason switch
        {
            TierReasonKind.ExemptPlayer => "player vehicle — never degraded",
            TierReasonKind.RepairFloored => "repair in flight — floored at softened",
            TierReasonKind.RankedOnScreen => "rank " + s.rank + " of " + s.rankTotal + ", on screen",
            TierReasonKind.RankedOffScreen => "rank " + s.rank + " of " + s.rankTotal + ", off screen",
            TierReasonKind.MemoryCap => "memory cap — islands released",
            _ => "budget disabled",
        };
    }

    /// <summary>Solvers the last pass placed in <paramref name="tier"/>.</summary>
    public static int TierCount(DYVO_DeformationTier tier) => (uint)tier < (uint)tierCounts.Length ? tierCounts[(int)tier] : 0;

    /// <summary>What the budget holds for a solver (its tier, reason, rank and release record); false when untracked.</summary>
    public static bool TryGetTierState(DYVO_DeformationSolver? solver, out TierState state)
    {
        state = default;
        return solver is not null && tiers.TryGetValue(solver, out state);
    }

    // ---- overrides ----

    /// <summary>The budget override, ms; -1 when none is set. A tool that sets overrides reads them first to put them back.</summary>
    public static float BudgetOverrideMs => budgetOverrideMs;

    /// <summary>The memory cap override, MB; -1 when none is set.</summary>
    public static float MemoryCapOverrideMB => memoryCapOverrideMB;

    /// <summary>The enabled override; null when the stored switch decides.</summary>
    public static bool? EnabledOverride => enabledOverride;

    /// <summary>A negative value clears the override.</summary>
    public static void SetBudgetOverride(float milliseconds) => budgetOverrideMs = milliseconds < 0f ? -1f : milliseconds;

    /// <summary>A negative value clears the override.</summary>
    public static void SetMemoryCapOverride(float megabytes) => memoryCapOverrideMB = megabytes < 0f ? -1f : megabytes;

    /// <summary>Null clears the override.</summary>
    public static void SetEnabledOverride(bool? enabled) => enabledOverride = enabled;

    /// <summary>Clears the switch override: the stored settings' switch applies again.</summary>
    public static void ClearEnabledOverride() => enabledOverride = null;

    // ---- the pass ----

    /// <summary>Runs the pass when the physics clock has moved on since the last one: once per step for all solvers.</summary>
    public static void TickIfNeeded()
    {
        float now = Time.FixedTime;
        if (now > lastRecomputeTime) Recompute(now);
    }

    /// <summary>Runs the pass at once.</summary>
    public static void RecomputeNow() => Recompute(Time.FixedTime);

    private static void Recompute(float now)
    {
        lastRecomputeTime = now;
        buildSlotsRemaining = Settings?.deformationBuildBudget ?? 0;
        totalIslandBytes = 0;
        awakeIslandCount = awakeParticleCount = 0;
        overBudgetWithNothingToDemote = exemptCostExceedsBudget = false;
        Array.Clear(tierCounts);

        for (int i = registered.Count - 1; i >= 0; i--)
        {
            var solver = registered[i];
            if (EngineObject.IsAlive(solver)) continue;
            registered.RemoveAt(i);
            tiers.Remove(solver);
        }
        int count = registered.Count;
        if (count == 0) return;
        EnsureScratch(count);

        float budget = EffectiveBudgetMs;
        var manager = ResolveSceneManager(now);
        var player = manager?.activePlayerVehicle;
        var camera = manager?.activeMainCamera;
        bool hasCamera = EngineObject.IsAlive(camera);
        var cameraPosition = Vector3.Zero;
        if (hasCamera)
        {
            cameraPosition = camera!.Transform.Position;
            camera.CalculateFrustumPlanes(frustumPlanes);
        }

        int rankTotal = 0;
        for (int i = 0; i < count; i++)
        {
            var solver = registered[i];
            if (!tiers.TryGetValue(solver, out var state))
                state = new TierState
                {
                    tier = DYVO_DeformationTier.Full, since = now, reason = TierReasonKind.Disabled,
                    lastImpactEnergy = solver.LastImpactEnergy, lastImpactTime = now, lastAwakeTime = now,
                };
            if (solver.LastImpactEnergy != state.lastImpactEnergy)
            {
                state.lastImpactEnergy = solver.LastImpactEnergy;
                state.lastImpactTime = now;
            }
            int awake = solver.AwakeParticleCount;
            if (awake > 0 || solver.IsRepairing) state.lastAwakeTime = now;
            tiers[solver] = state;

            var car = solver.CarController;
            var body = car?.Rigid;
            var position = EngineObject.IsAlive(body) ? body!.worldCenterOfMass : solver.Transform.Position;
            bool onScreen = true;
            float distance = 0f;
            if (hasCamera)
            {
                var cube = new Bounds(position, new Vector3(VehicleBoundsExtentMeters));
                onScreen = GeometryUtility.TestPlanesAABB(frustumPlanes, cube);
                distance = Vector3.Distance(cameraPosition, position);
            }
            float recency = Mathx.Clamp01((now - state.lastImpactTime) / RecencyWindowSeconds);
            bool exempt = car is not null && EngineObject.IsAlive(player) && ReferenceEquals(car, player);
            candidateScratch[i] = new DYVO_DeformationCandidate
            {
                awakeParticles = awake,
                currentTier = state.tier,
                exempt = exempt,
                onScreen = onScreen,
                score = (onScreen ? OnScreenScoreBonus : 0f) + ProximityScoreScale / (distance + 1f) + (1f - recency) * MaxRecencyBonus,
                secondsAtCurrentTier = now - state.since,
            };
            awakeParticleCount += awake;
            awakeIslandCount += solver.AwakeIslandCount;
            if (!exempt) rankTotal++;
        }

        Allocate(candidateScratch, count, budget, fixedOverheadMs, marginalCostPerParticleMs, resultScratch);

        float committed = 0f, exemptCost = 0f;
        int awakeOthers = 0, atFloor = 0;
        for (int i = 0; i < count; i++)
        {
            var solver = registered[i];
            ref var c = ref candidateScratch[i];
            var state = tiers[solver];
            var tier = resultScratch[i];
            var reason = c.exempt ? TierReasonKind.ExemptPlayer : c.onScreen ? TierReasonKind.RankedOnScreen : TierReasonKind.RankedOffScreen;
            int rank = 0;
            if (!c.exempt)
            {
                rank = 1;
                for (int j = 0; j < count; j++)
                    if (j != i && !candidateScratch[j].exempt && candidateScratch[j].score > c.score) rank++;
            }
            bool repairing = solver.IsRepairing;
            if (repairing && tier >= DYVO_DeformationTier.Legacy)
            {
                tier = DYVO_DeformationTier.Softened;
                reason = TierReasonKind.RepairFloored;
            }
            if (tier != state.tier) state.since = now;
            state.tier = tier;
            state.reason = reason;
            state.rank = rank;
            state.rankTotal = rankTotal;
            tiers[solver] = state;
            tierCounts[(int)tier]++;

            committed += CandidateCostMs(c.awakeParticles, tier, fixedOverheadMs, marginalCostPerParticleMs);
            if (c.exempt) exemptCost += CandidateCostMs(c.awakeParticles, DYVO_DeformationTier.Full, fixedOverheadMs, marginalCostPerParticleMs);
            else if (c.awakeParticles > 0)
            {
                awakeOthers++;
                var floor = repairing ? DYVO_DeformationTier.Softened : GreedyFloorTier;
                if (tier >= floor) atFloor++;
            }
        }
        exemptCostExceedsBudget = exemptCost > budget;
        overBudgetWithNothingToDemote = awakeOthers > 0 && atFloor == awakeOthers && committed > budget;

        RunMemoryPass(now, count);
    }

    private static void EnsureScratch(int count)
    {
        if (candidateScratch.Length >= count) return;
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)count);
        rankScratch = new int[size];
        candidateScratch = new DYVO_DeformationCandidate[size];
        resultScratch = new DYVO_DeformationTier[size];
    }

    private static DYVO_SceneManager? ResolveSceneManager(float now)
    {
        if (EngineObject.IsAlive(sceneManager)) return sceneManager;
        sceneManager = null;
        if (now < nextSceneManagerProbeTime) return null;
        sceneManager = DYVO_SceneManager.ExistingInstance ?? SceneObject.FindObjectOfType<DYVO_SceneManager>();
        if (sceneManager is null) nextSceneManagerProbeTime = now + SceneManagerProbeIntervalSeconds;
        return sceneManager;
    }

    /// <summary>Application start: nothing registered, no overrides, the seed cost model, every counter and time cleared.</summary>
    [ResetStaticState]
    public static void ResetStatics()
    {
        registered.Clear();
        tiers.Clear();
        budgetOverrideMs = -1f;
        memoryCapOverrideMB = -1f;
        enabledOverride = null;
        sceneManager = null;
        nextSceneManagerProbeTime = -1f;
        sN = sX = sY = sXX = sXY = 0f;
        fixedOverheadMs = SeedFixedOverheadMs;
        marginalCostPerParticleMs = SeedMarginalCostPerParticleMs;
        lastMeasuredSolveMs = 0f;
        lastRecomputeTime = -1f;
        nextMemoryReleaseTime = -1f;
        Array.Clear(tierCounts);
        awakeIslandCount = awakeParticleCount = 0;
        overBudgetWithNothingToDemote = exemptCostExceedsBudget = false;
        totalIslandBytes = 0;
        buildSlotsRemaining = 0;
    }
}
