/*
 * Drives a live deformation solver through the budget's tiers and records each outcome with Check,
 * or with Skip where a section's preconditions are missing. The three Run methods are coroutines
 * that chain: integration ends by starting the demotion section, which ends by starting the memory
 * pass. A section builds a situation from injected impacts, an emptied player slot and budget or
 * memory cap overrides, lets physics steps or a direct recompute act on it, and reads the solver
 * back. TakePlayerSlot and GiveBackLiveBudget bracket that shared state, so the second must run
 * before a section hands over. Dents are judged by comparing vertex arrays through the measurement
 * methods of the same class.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;
using Tier = HalvekGames.DYVO.DYVO_DeformationTier;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The damage probe's budget sections on the player's own solver: tiers from the real recompute, the player's
/// exemption, the repair floor, an allocation-free recompute and the cost fit (integration); standing down to
/// Legacy and back (demotion, "budget-t2-"); the memory cap that sends an off-screen car to Dormant and back
/// (memory pass, "budget-t3-"). Each section gives the player slot and the overrides back when it ends.
/// </summary>
public partial class DYVO_DamageProbe
{
    private const float Starved = 0.001f;          // ms: a budget nothing awake fits
    private const float SoftenedShare = 0.6f;      // of a vehicle's own Full cost: room for Softened, not Full
    /// <summary>
    /// Must stay above zero, because the memory pass uses an override of 0 to disable the cap. At
    /// the 1048576 bytes per MB used in the reports this is about 1049 bytes, so built islands of
    /// ordinary size exceed it.
    /// </summary>
    private const float TinyMemoryCapMB = 0.001f;
    private const float OffScreenBehind = 25f;     // m behind the main camera
    private const float LegacyDwell = 6.5f;        // s of fixed-step time, past the budget's 5 s dormant dwell
    private const float FrustumBox = 6f;           // m edge of the box tested against the frustum
    private const float HoldCap = 40f, PromoteWait = 10f; // s of real time

    /// <summary>
    /// Looked up again at the start of each section. It stays null in a scene without a manager,
    /// and TakePlayerSlot then does nothing.
    /// </summary>
    private DYVO_SceneManager? _budgetManager;
    private DYVO_CarController? _playerBefore;
    /// <summary>
    /// Kept apart from _playerBefore because null is a valid saved value: the slot may have been
    /// empty when it was taken, and must then be given back empty.
    /// </summary>
    private bool _playerSlotTaken;
    private DYVO_Camera? _budgetCameraUnderTest;
    /// <summary>
    /// Set only when the memory pass itself switched the camera component off, so a camera that was
    /// already disabled is not enabled on the way out.
    /// </summary>
    private bool _budgetCameraDisabledByUs;

    /// <summary>
    /// Worked out anew on each read, so an impact follows the car after it has been parked or posed
    /// elsewhere. The point lies 1.5 m ahead of the car's origin and the normal points back at the
    /// car, like a frontal hit. Both need a non-null car.
    /// </summary>
    private Vector3 ImpactPoint => car!.Transform.Position + car.Transform.Forward * 1.5f;
    private Vector3 ImpactNormal => -car!.Transform.Forward;

    /// <summary>
    /// Empties the player slot, which ends the car's exemption and lets the budget demote it.
    /// </summary>
    private void TakePlayerSlot()
    {
        if (_budgetManager is null) return;
        // Saves the occupant on the first call only. A second call before the slot is given back
        // would otherwise store the null written below and lose the real player vehicle.
        if (!_playerSlotTaken) _playerBefore = _budgetManager.activePlayerVehicle;
        _playerSlotTaken = true;
        _budgetManager.activePlayerVehicle = null;
    }

    /// <summary>The player slot, the budget override and the memory cap override as the section found them.</summary>
    private void GiveBackLiveBudget()
    {
        // The manager may have been destroyed while the section waited, so it is written only
        // while alive. Clearing the flag afterwards makes a repeated call harmless to the slot and
        // lets the next section save a fresh occupant.
        if (_playerSlotTaken && EngineObject.IsAlive(_budgetManager)) _budgetManager!.activePlayerVehicle = _playerBefore;
        _playerSlotTaken = false;
        if (_budgetCameraDisabledByUs && EngineObject.IsAlive(_budgetCameraUnderTest)) _budgetCameraUnderTest!.enabled = true;
        _budgetCameraDisabledByUs = false;
        _budgetCameraUnderTest = null;
        // Without captured values the found fields hold nothing worth restoring, and writing them
        // would replace the live overrides. The slot and the camera above do not depend on the
        // capture and are restored either way.
        if (!_budgetCaptured) return;
        DYVO_DeformationBudget.SetBudgetOverride(_foundBudgetOverride);
        DYVO_DeformationBudget.SetMemoryCapOverride(_foundMemoryCapOverride);
        DYVO_DeformationBudget.SetEnabledOverride(_foundEnabledOverride);
        // The memory pass turns the stored switch off for a while, so the switch is restored here
        // along with its override.
        if (DYVO_Settings.Instance is { } settings) settings.deformationBudgetEnabled = _foundBudgetSwitch;
    }

    /// <summary>
    /// Waits for n physics steps; zero or a negative n ends at once without waiting.
    /// </summary>
    private static IEnumerator Steps(int n)
    {
        for (int i = 0; i < n; i++) yield return WaitForPhysicsStep.Instance;
    }

    /// <summary>
    /// Counts the islands due at this moment only. With staggered recalculation one reading can
    /// miss islands whose turn comes on another step, so callers add up readings over a whole
    /// interval.
    /// </summary>
    private int DueIslands(DYVO_DeformationSolver solver)
    {
        int n = 0;
        for (int i = 0; i < solver.IslandCount; i++) if (solver.IsNormalRecalcDue(i)) n++;
        return n;
    }

    public bool IsVehicleOutsideFrustum(Camera? camera)
    {
        // A missing camera or car counts as not outside, so the result is true only after a real
        // frustum test.
        if (!EngineObject.IsAlive(camera) || !EngineObject.IsAlive(car)) return false;
        // Centres the box on the body's centre of mass, falling back to the transform when there
        // is no rigid body. The 6 m edge leaves 3 m on each side, so true means the whole box lies
        // outside, not just the centre.
        var centre = car!.Rigid is { } body ? body.worldCenterOfMass : car.Transform.Position;
        var planes = GeometryUtility.CalculateFrustumPlanes(camera!);
        return !GeometryUtility.TestPlanesAABB(planes, new Bounds(centre, new Vector3(FrustumBox)));
    }

    /// <summary>
    /// Keeps the car at rest until the given fixed-step time has passed. Progress is measured in
    /// fixed time, but unscaled frame time is added up beside it, so the wait still ends after 40 s
    /// when fixed time advances slowly or not at all.
    /// </summary>
    public IEnumerator HoldOffScreen(float fixedSeconds)
    {
        float start = Time.FixedTime, w = 0f;
        while (Time.FixedTime - start < fixedSeconds && w < HoldCap)
        {
            StopBody();
            w += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    // ---- integration ----

    public IEnumerator RunBudgetIntegration(DYVO_DeformationSolver solver)
    {
        // Leaving here also leaves out the demotion and memory sections, since they are reached
        // from the end of this method.
        if (!DYVO_DeformationBudget.IsEnabled)
        {
            Skip("budget-integration-skipped", "DYVO_Settings.deformationBudgetEnabled is off \u2014 every tier is pinned Full by design, so no budget-* integration assertion was emitted");
            yield break;
        }
        _budgetManager = SceneObject.FindObjectOfType<DYVO_SceneManager>(true);
        // The idle check needs zero awake particles, so islands still moving from earlier work are
        // given time to settle, then two steps let the tier follow.
        yield return WaitWhileReal(() => solver.HasLiveIslands, SleepWait);
        float settled = _realWaited;
        yield return Steps(2);
        Check("budget-idle-vehicle-is-full", solver.AwakeParticleCount == 0 && solver.CurrentTier == Tier.Full,
            "tier on a settled vehicle with headroom: " + solver.CurrentTier + " (" + solver.TierReason + ") awakeParticles=" + solver.AwakeParticleCount + " budget="
            + F2(DYVO_DeformationBudget.EffectiveBudgetMs) + "ms settledAfter=" + F1(settled) + "s");

        // The car still holds whatever slot it was found in. The impact wakes particles so that
        // the starved budget has something to demote; a sleeping car staying Full would prove
        // nothing.
        solver.InjectImpact(ImpactPoint, ImpactNormal, 2f);
        DYVO_DeformationBudget.SetBudgetOverride(Starved);
        yield return Steps(2);
        int awakeExempt = solver.AwakeParticleCount;
        var tierExempt = solver.CurrentTier;
        // An interval of 0 or less is read as 1, so at least one sample is taken. With an interval
        // of 4 the loop takes 4 samples and waits 3 times, covering each phase of the stagger
        // once, the first without a wait.
        int window = Math.Max(solver.normalRecalcInterval, 1);
        int dueAtFull = 0;
        for (int s = 0; s < window; s++)
        {
            if (s > 0) yield return WaitForPhysicsStep.Instance;
            dueAtFull += DueIslands(solver);
        }
        Check("budget-player-never-degraded", awakeExempt >= 1 && tierExempt == Tier.Full,
            "player tier under a 0.001 ms budget: " + tierExempt + " (" + solver.TierReason + ") awakeParticles=" + awakeExempt + " exemptCostExceedsBudget="
            + B(DYVO_DeformationBudget.ExemptCostExceedsBudget));

        TakePlayerSlot();
        // From here to the tier reading nothing yields. The particles counted, the cost derived
        // from them and the recompute therefore refer to the same awake population.
        solver.InjectImpact(ImpactPoint, ImpactNormal, 2f);
        int awakeSoft = solver.AwakeParticleCount;
        float fullCost = DYVO_DeformationBudget.CandidateCostMs(awakeSoft, Tier.Full, DYVO_DeformationBudget.FixedOverheadMs, DYVO_DeformationBudget.MarginalCostPerParticleMs);
        // Scales the budget to this car instead of using a fixed figure. If its Full cost is 2 ms
        // the budget becomes 1.2 ms: too little for Full, while Softened is expected to fit.
        DYVO_DeformationBudget.SetBudgetOverride(fullCost * SoftenedShare);
        DYVO_DeformationBudget.RecomputeNow();
        var tierSoft = solver.CurrentTier;
        string reasonSoft = solver.TierReason;
        bool stayedSoftened = true;
        int dueAtSoftened = 0;
        for (int s = 0; s < window; s++)
        {
            if (s > 0) yield return WaitForPhysicsStep.Instance;
            // One step at another tier would mix its due islands into the count, so the sampling
            // stops and the check fails through stayedSoftened.
            if (solver.CurrentTier != Tier.Softened) { stayedSoftened = false; break; }
            dueAtSoftened += DueIslands(solver);
        }
        Check("budget-demotes-non-exempt-vehicle-to-softened", awakeSoft >= 1 && tierSoft == Tier.Softened,
            "a non-exempt awake vehicle against 60% of its own Full cost (" + F3(fullCost * SoftenedShare) + " of " + F3(fullCost) + " ms) must land on Softened, got "
            + tierSoft + " (" + reasonSoft + ") awakeParticles=" + awakeSoft);
        // The count at Full is the control: finding none due at Softened means something only if
        // the same window found at least one at Full.
        Check("budget-softened-suppresses-normals-stagger", stayedSoftened && dueAtFull >= 1 && dueAtSoftened == 0,
            "islands due a staggered normals recalculation over a " + window + "-step window: " + dueAtFull + " at Full -> " + dueAtSoftened + " at Softened (islands="
            + solver.IslandCount + ", normalRecalcInterval=" + solver.normalRecalcInterval + ", stayedSoftened=" + B(stayedSoftened) + ")");

        // Wakes the car again, as particles may have settled during the window. The direct
        // recompute then acts on the new budget without waiting for a step.
        solver.InjectImpact(ImpactPoint, ImpactNormal, 2f);
        int awake = solver.AwakeParticleCount;
        DYVO_DeformationBudget.SetBudgetOverride(Starved);
        DYVO_DeformationBudget.RecomputeNow();
        Check("budget-recompute-demotes-to-legacy", awake > 0 && solver.CurrentTier == Tier.Legacy && !solver.repairMode,
            "a non-exempt awake vehicle under a 0.001 ms budget must reach the allocator floor: " + solver.CurrentTier + " (" + solver.TierReason + ") awakeParticles=" + awake
            + " repairing=" + B(solver.repairMode) + " overBudgetWithNothingToDemote=" + B(DYVO_DeformationBudget.OverBudgetWithNothingToDemote));

        // Budget and exemption stay as they were for the Legacy result, so the repair is the one
        // deliberate change. Its flag is read before the recompute to show that the repair was in
        // flight when the tier was chosen.
        solver.BeginRepair();
        bool repairing = solver.repairMode;
        DYVO_DeformationBudget.RecomputeNow();
        Check("budget-repair-floors-at-softened", repairing && solver.CurrentTier == Tier.Softened,
            "tier during an in-flight repair under the same 0.001 ms budget that produced Legacy above: " + solver.CurrentTier + " (repairing=" + B(repairing) + ", " + solver.TierReason + ")");

        // Two unmeasured recomputes come first, so that anything allocated only on early calls
        // falls outside the count.
        DYVO_DeformationBudget.RecomputeNow();
        DYVO_DeformationBudget.RecomputeNow();
        // The counter covers the current thread only, and the loop does not yield, so no other
        // coroutine's allocations slip in. The message text is built after the second reading and
        // does not count either.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 64; i++) DYVO_DeformationBudget.RecomputeNow();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        Check("budget-recompute-allocation-free", b1 == b0,
            "64 recomputes over " + DYVO_DeformationBudget.RegisteredCount + " registered solver(s) allocated " + (b1 - b0) + " bytes, must be exactly 0 (awakeParticles="
            + DYVO_DeformationBudget.AwakeParticleCount + " awakeIslands=" + DYVO_DeformationBudget.AwakeIslandCount + ")");

        // The fit's two values are compared with exact equality below, because ignored samples
        // must leave them untouched, not merely close.
        float o0 = DYVO_DeformationBudget.FixedOverheadMs, m0 = DYVO_DeformationBudget.MarginalCostPerParticleMs;
        // Two populations at the same time would be a usable fit if accepted: a straight line
        // through 0.01 ms at 20000 and at 60000 particles has slope 0 and an overhead of 0.01 ms.
        // Only the Softened tag should keep these samples out.
        for (int i = 0; i < 200; i++) DYVO_DeformationBudget.SubmitSolveSample(0.01f, i % 2 == 0 ? 20000 : 60000, Tier.Softened);
        Check("budget-fit-ignores-throttled-samples",
            DYVO_DeformationBudget.FixedOverheadMs == o0 && DYVO_DeformationBudget.MarginalCostPerParticleMs == m0 && DYVO_DeformationBudget.LastMeasuredSolveMs == 0.01f,
            "200 Softened samples at 0.01 ms must not move the fit: overhead " + o0.ToString("F6") + " -> " + DYVO_DeformationBudget.FixedOverheadMs.ToString("F6") + ", marginal "
            + m0.ToString("E3") + " -> " + DYVO_DeformationBudget.MarginalCostPerParticleMs.ToString("E3") + "; lastMeasuredSolveMs=" + DYVO_DeformationBudget.LastMeasuredSolveMs.ToString("F4")
            + " (readout must still follow the throttled step)");
        // Control run: times and populations are the same as before and only the tier differs, so
        // a moved fit shows that the tag made the difference.
        for (int i = 0; i < 200; i++) DYVO_DeformationBudget.SubmitSolveSample(0.01f, i % 2 == 0 ? 20000 : 60000, Tier.Full);
        Check("budget-fit-accepts-full-samples", DYVO_DeformationBudget.FixedOverheadMs != o0 || DYVO_DeformationBudget.MarginalCostPerParticleMs != m0,
            "the same 200-sample stream tagged Full MUST move the fit, or the assertion above is vacuous: overhead " + o0.ToString("F6") + " -> "
            + DYVO_DeformationBudget.FixedOverheadMs.ToString("F6") + ", marginal " + m0.ToString("E3") + " -> " + DYVO_DeformationBudget.MarginalCostPerParticleMs.ToString("E3"));
        // One population cannot separate overhead from cost per particle: the 3.0 ms mean at 16000
        // fits 3.0 ms plus nothing as well as 1.4 ms plus 0.0001 ms each. The long run comes
        // before the baseline, so movement caused by the earlier two-population samples is over
        // before o1 and m1 are read.
        for (int i = 0; i < 1200; i++) DYVO_DeformationBudget.SubmitSolveSample(i % 2 == 0 ? 2.4f : 3.6f, 16000, Tier.Full);
        float o1 = DYVO_DeformationBudget.FixedOverheadMs, m1 = DYVO_DeformationBudget.MarginalCostPerParticleMs;
        // The count is even, so the last sample has an odd index and measures 3.6 ms, the value
        // the readout is compared with.
        for (int i = 0; i < 64; i++) DYVO_DeformationBudget.SubmitSolveSample(i % 2 == 0 ? 2.4f : 3.6f, 16000, Tier.Full);
        Check("budget-fit-holds-seed-on-degenerate-window",
            DYVO_DeformationBudget.FixedOverheadMs == o1 && DYVO_DeformationBudget.MarginalCostPerParticleMs == m1 && DYVO_DeformationBudget.LastMeasuredSolveMs == 3.6f,
            "64 further Full samples at a SINGLE awake population (16,000 particles, 2.4/3.6 ms) must move the fit by exactly zero: overhead " + o1.ToString("F6") + " -> "
            + DYVO_DeformationBudget.FixedOverheadMs.ToString("F6") + ", marginal " + m1.ToString("E3") + " -> " + DYVO_DeformationBudget.MarginalCostPerParticleMs.ToString("E3")
            + "; lastMeasuredSolveMs=" + DYVO_DeformationBudget.LastMeasuredSolveMs.ToString("F4") + " (readout must still follow the sample)");

        // The starved budget and the empty slot go first, so the repair begun above finishes under
        // the found settings. The wait is bounded by the solver's own settle timeout plus a
        // second, and a full repair then gives the next section an undented car.
        GiveBackLiveBudget();
        yield return WaitWhileReal(() => solver.repairMode, solver.repairSettleTimeout + 1f);
        Damage.repairNow = true;
        yield return WaitForRepair(3);
        yield return RunBudgetDemotion(solver);
    }

    // ---- demotion ----

    public IEnumerator RunBudgetDemotion(DYVO_DeformationSolver solver)
    {
        var damage = Damage;
        // The checks below compare stored vertices, so both vertex tables must exist and the
        // islands must be built.
        if (damage.damagedMeshData is null || damage.originalMeshData is null || !solver.IslandsBuilt)
        {
            Skip("budget-t2-section-skipped", "no live solver with built islands and readable mesh data \u2014 no budget-t2-* assertion emitted");
            yield break;
        }
        _budgetManager = SceneObject.FindObjectOfType<DYVO_SceneManager>(true);
        // The dent is made before the slot is taken and the budget starved, so that the solver has
        // six steps to write it into the meshes.
        solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
        yield return Steps(6);
        int meshIndex = DeepestDentMeshIndex();
        // The index is -1 when no vertex moved. The length tests guard the direct use of both
        // tables with it.
        if (meshIndex < 0 || meshIndex >= damage.damagedMeshData.Length || meshIndex >= damage.originalMeshData.Length)
        {
            Skip("budget-t2-section-skipped", "the solver produced no measurable dent to demote across (deepestDentMeshIndex=" + meshIndex + ") \u2014 no budget-t2-* assertion emitted");
            GiveBackLiveBudget();
            yield break;
        }
        // A snapshot is needed because later checks read the damaged vertices again; holding the
        // live array would compare it with itself. Missing or mismatched arrays give
        // float.MaxValue as drift, which fails the checks instead of passing as zero.
        var before = Copy(DamagedVerts(meshIndex));
        float dentDepth = MaxVertexDrift(Verts(damage.originalMeshData, meshIndex), DamagedVerts(meshIndex));
        // Read with no wait before the demotion, so the later equality of step counts also covers
        // the very step on which the car stands down.
        int stepsBefore = solver.solveStepCount, awakeBefore = solver.AwakeParticleCount;
        TakePlayerSlot();
        DYVO_DeformationBudget.SetBudgetOverride(Starved);
        yield return WaitForPhysicsStep.Instance;

        var tier = solver.CurrentTier;
        bool owns = damage.SolverOwnsMeshes();
        float drift = MaxVertexDrift(before, DamagedVerts(meshIndex));
        int islands = solver.IslandCount;
        bool disposed = solver.AllBuffersDisposed;
        int awakeIslands = solver.AwakeIslandCount;
        Check("budget-t2-solver-stands-down", awakeBefore > 0 && tier == Tier.Legacy && !owns,
            "a non-exempt awake vehicle under a 0.001 ms budget must hand its meshes back: tier=" + tier + " (" + solver.TierReason + ") ownsMeshes=" + B(owns) + " awakeParticlesBefore=" + awakeBefore);
        Check("budget-t2-islands-baked-and-asleep", awakeIslands == 0 && !solver.HasLiveIslands,
            "standing down must bake and sleep every island: awakeIslands=" + awakeIslands + "/" + islands + " hasLiveIslands=" + B(solver.HasLiveIslands));
        // Exact zero is required: standing down hands over the vertices as they are, so even a
        // rounding difference would mean they were rewritten.
        Check("budget-t2-mesh-state-preserved", drift == 0f,
            "demotion must not move a single vertex; drift = " + drift.ToString("F9") + " m on mesh " + meshIndex + " (dent depth " + dentDepth.ToString("F4") + " m)");
        Check("budget-t2-islands-retained", islands > 0 && !disposed, "T2 must retain islands (only T3 disposes); islands=" + islands + " disposed=" + B(disposed));

        // Standing down put the islands to sleep, and a sleeping solver would not step anyway.
        // Waking them shows that it is the tier that stops the solve.
        solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
        int awakeDemoted = solver.AwakeIslandCount;
        yield return Steps(3);
        int steps = solver.solveStepCount;
        float drift2 = MaxVertexDrift(before, DamagedVerts(meshIndex));
        int awakeBeforePromotion = solver.AwakeIslandCount;
        Check("budget-t2-solve-actually-stops", awakeDemoted > 0 && solver.CurrentTier == Tier.Legacy && steps == stepsBefore && drift2 == 0f,
            "3 fixed steps at Legacy with " + awakeDemoted + " island(s) awake and a fresh impact injected: solveStepCount " + stepsBefore + " -> " + steps + " (must not move), tier="
            + solver.CurrentTier + " (" + solver.TierReason + "), meshDrift=" + drift2.ToString("F9") + " m");

        // With the slot and overrides back the car may climb to Full, which is given up to 10 s of
        // real time. The further step lets the promotion take effect before ownership and islands
        // are read.
        GiveBackLiveBudget();
        yield return WaitWhileReal(() => solver.CurrentTier != Tier.Full, PromoteWait);
        yield return WaitForPhysicsStep.Instance;
        tier = solver.CurrentTier;
        owns = damage.SolverOwnsMeshes();
        awakeIslands = solver.AwakeIslandCount;
        float drift3 = MaxVertexDrift(before, DamagedVerts(meshIndex));
        Check("budget-t2-promotes-back-to-full", tier == Tier.Full && owns, "tier after the budget and the player slot were restored: " + tier + " (" + solver.TierReason + ") ownsMeshes=" + B(owns));
        // The islands were awake just before the promotion, so finding none awake afterwards shows
        // that their old state was dropped and not continued.
        Check("budget-t2-promotion-rebinds-not-resumes", awakeBeforePromotion > 0 && awakeIslands == 0,
            "promotion must rebind, not resume: awakeIslands " + awakeBeforePromotion + " -> " + awakeIslands + " (a bare resume would leave them awake and stepping from island state the legacy path never wrote to)");
        // The dent must exceed the 1 mm tolerance for the test to mean anything. If a 5 mm dent
        // were lost in the round trip, the drift would be 5 mm and the check would fail.
        Check("budget-t2-dent-survives-round-trip", drift3 < 0.001f && dentDepth > 0.001f,
            "dent drift across a demote/promote round trip: " + drift3.ToString("F6") + " m against a " + dentDepth.ToString("F4") + " m dent on mesh " + meshIndex);

        // The crash needs the wall; without it the section goes straight to its clean-up.
        if (EngineObject.IsAlive(_wall))
        {
            damage.MarkDamaged();
            damage.repairNow = true;
            yield return WaitForRepair(3);
            yield return ParkAtLaneStart();
            TakePlayerSlot();
            DYVO_DeformationBudget.SetBudgetOverride(Starved);
            solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
            yield return Steps(2);
            // The first impact gives the budget an awake car to demote, which bakes and sleeps the
            // islands. The second wakes them again, so the crash is taken with live islands that
            // the solver must still leave alone.
            solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
            yield return WaitForPhysicsStep.Instance;
            bool stoodDown = !damage.SolverOwnsMeshes() && solver.CurrentTier == Tier.Legacy;
            // Baselines are taken after the stand-down and before the launch, so differences come
            // from the drive and the crash.
            int stepsBeforeCrash = solver.solveStepCount, stampBefore = damage.damageStamp;
            float liveBefore = LiveMeshDeltaMax(), meanBefore = DentMean();
            var body = car!.Rigid!;
            // Height is removed so the car turns about the vertical only. An almost zero distance
            // gives no direction to normalise; the car then keeps its present heading.
            var towards = (_wall!.Transform.Position - body.position).WithY(0f);
            var direction = towards.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(towards);
            if (direction != Vector3.Zero) body.rotation = Rot.LookRotation(direction, Vec.Up);
            // The launch velocity is read from the transform, so the new body rotation has to
            // reach it first or the car would leave along its old heading.
            body.SyncTransform();
            body.velocity = car.Transform.Forward * LaunchSpeed;
            body.angularVelocity = Vector3.Zero;
            float t = 0f;
            while (body.velocity.Length() > StoppedSpeed && t < LaunchCap)
            {
                // Ownership is sampled every frame and the flag is never set back to true, so a
                // single frame in which the solver held the meshes fails the check.
                if (damage.SolverOwnsMeshes()) stoodDown = false;
                yield return null;
                t += Time.DeltaTime;
            }
            // Ten more frames after the car has stopped or the time cap was hit let late mesh
            // changes arrive, with ownership still watched.
            for (int i = 0; i < 10; i++)
            {
                if (damage.SolverOwnsMeshes()) stoodDown = false;
                yield return null;
            }
            float meanAfter = DentMean(), liveAfter = LiveMeshDeltaMax();
            int stepsAfter = solver.solveStepCount, stampAfter = damage.damageStamp, deepest = DeepestDentMeshIndex();
            // Used in the report only; the pass condition rests on the mean and the live mesh.
            float legacyDent = deepest < 0 ? 0f : MaxVertexDrift(Verts(damage.originalMeshData, deepest), DamagedVerts(deepest));
            // The mean must cross 2 mm, from below before the crash to above after it, so an old
            // dent cannot pass as a new one. The unchanged solve count shows that the solver did
            // not make it.
            Check("budget-t2-legacy-dent-lands-while-stood-down",
                stoodDown && stepsAfter == stepsBeforeCrash && stampBefore < stampAfter && meanBefore < 0.002f && meanAfter > 0.002f && liveAfter > 0.01f,
                "14 m/s wall crash taken entirely at Legacy: stoodDownThroughout=" + B(stoodDown) + " solveStepCount " + stepsBeforeCrash + " -> " + stepsAfter + " (must not move) damageStamp "
                + stampBefore + " -> " + stampAfter + " (must move, or the car never reached the wall); dentMean " + meanBefore.ToString("F6") + " -> " + meanAfter.ToString("F6")
                + " m; live mesh " + liveBefore.ToString("F4") + " -> " + liveAfter.ToString("F4") + " m; deepest legacy dent " + legacyDent.ToString("F4") + " m on mesh " + deepest);
            yield return ParkAtLaneStart();
        }
        GiveBackLiveBudget();
        damage.repairNow = true;
        yield return WaitForRepair(3);
        yield return RunBudgetMemoryPass(solver);
    }

    // ---- memory pass ----

    public IEnumerator RunBudgetMemoryPass(DYVO_DeformationSolver solver)
    {
        var damage = Damage;
        if (damage.damagedMeshData is null || damage.originalMeshData is null || !solver.IslandsBuilt)
        {
            Skip("budget-t3-section-skipped", "no live solver with built islands and readable mesh data \u2014 no budget-t3-* assertion emitted");
            yield break;
        }
        long builtBytes = solver.EstimatedIslandBytes;
        Check("budget-t3-reports-memory", builtBytes > 0,
            "a built solver must report non-zero island memory: " + builtBytes + " B (" + F3(builtBytes / 1048576f) + " MB) across " + solver.IslandCount
            + " island(s) (for reference: 5.998 MB for the demo's vehicles at 4000 particles per mesh, about 8.11 MB at the default of 6000)");
        _budgetManager = SceneObject.FindObjectOfType<DYVO_SceneManager>(true);
        var frustumCamera = _budgetManager?.activeMainCamera;
        // Nothing has been overridden yet at this point, so leaving needs no restore.
        if (_budgetManager is null || !EngineObject.IsAlive(frustumCamera))
        {
            Skip("budget-t3-section-skipped", "no DYVO_SceneManager with an active main camera \u2014 every vehicle reads as on screen by design, so no vehicle is ever eligible for the memory pass in this scene");
            yield break;
        }
        yield return ParkAtLaneStart();
        solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
        yield return Steps(6);
        int meshIndex = DeepestDentMeshIndex();
        if (meshIndex < 0 || meshIndex >= damage.damagedMeshData.Length || meshIndex >= damage.originalMeshData.Length)
        {
            Skip("budget-t3-section-skipped", "the solver produced no measurable dent to carry across a dispose (deepestDentMeshIndex=" + meshIndex + ") \u2014 no further budget-t3-* assertion emitted");
            GiveBackLiveBudget();
            yield break;
        }
        float dentDepth = MaxVertexDrift(Verts(damage.originalMeshData, meshIndex), DamagedVerts(meshIndex));
        TakePlayerSlot();
        DYVO_DeformationBudget.SetBudgetOverride(Starved);
        // Zero disables the cap, leaving processor cost as the only pressure while the dwell runs.
        DYVO_DeformationBudget.SetMemoryCapOverride(0f);
        yield return WaitForPhysicsStep.Instance;
        // The step before this one stands the car down and sleeps its islands, so a second impact
        // is needed to hold it at Legacy as an awake vehicle.
        solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
        yield return WaitForPhysicsStep.Instance;

        _budgetCameraUnderTest = SceneObject.FindObjectOfType<DYVO_Camera>(true);
        // An enabled camera component could move the view during the dwell and bring the car back
        // into the frustum. The flag tells GiveBackLiveBudget to switch it on again.
        if (_budgetCameraUnderTest is not null && _budgetCameraUnderTest.enabled)
        {
            _budgetCameraUnderTest.enabled = false;
            _budgetCameraDisabledByUs = true;
        }
        // Steps back along the view but keeps the lane's height. With the camera at Z = 10 looking
        // along +Z, the car goes to Z = -15 and its test box spans roughly -18 to -12, well behind
        // the view.
        var behind = frustumCamera!.Transform.Position - frustumCamera.Transform.Forward * OffScreenBehind;
        Pose(new Vector3(behind.X, _launchLanePos.Y, behind.Z), Quaternion.Identity, Vector3.Zero);
        yield return WaitForPhysicsStep.Instance;

        bool offScreen = IsVehicleOutsideFrustum(frustumCamera);
        float dwellStart = Time.FixedTime;
        yield return HoldOffScreen(LegacyDwell);
        Check("budget-t3-not-reached-by-cpu-pressure", solver.CurrentTier == Tier.Legacy && solver.IslandsBuilt && solver.EstimatedIslandBytes > 0,
            "CPU pressure alone must never reach Dormant \u2014 off screen (confirmed=" + B(offScreen) + "), non-exempt, awake, " + F1(Time.FixedTime - dwellStart)
            + " s at tier, under a 0.001 ms budget, with the memory cap disabled: tier=" + solver.CurrentTier + " (" + solver.TierReason + ") islandsBuilt=" + B(solver.IslandsBuilt)
            + " bytes=" + solver.EstimatedIslandBytes);

        if (DYVO_Settings.Instance is { } settings)
        {
            // The stored switch is what is tested; an override of it (the laboratory's) would hide it.
            DYVO_DeformationBudget.SetEnabledOverride(null);
            // The car is now off screen, at Legacy past the dwell and over a tiny cap, so the
            // switch is the one thing left to prevent a release.
            settings.deformationBudgetEnabled = false;
            DYVO_DeformationBudget.SetMemoryCapOverride(TinyMemoryCapMB);
            yield return Steps(2);
            Check("budget-t3-honours-master-switch",
                solver.IslandsBuilt && solver.EstimatedIslandBytes >= 1 && !solver.AllBuffersDisposed && DYVO_DeformationBudget.TotalIslandBytes == 0 && solver.CurrentTier == Tier.Full,
                "with deformationBudgetEnabled off, a vehicle one step from a dispose must keep every byte and read Full: islandsBuilt=" + B(solver.IslandsBuilt) + " islands="
                + solver.IslandCount + " bytes=" + solver.EstimatedIslandBytes + " brokerTotal=" + DYVO_DeformationBudget.TotalIslandBytes + " (must be 0 \u2014 the pass returns before summing) tier="
                + solver.CurrentTier);
            // With the switch off the car went back to Full, so standing down and the dwell must
            // be gone through again. The cap is disabled meanwhile, or the release could come
            // before the hand-driven steps below.
            settings.deformationBudgetEnabled = true;
            DYVO_DeformationBudget.SetMemoryCapOverride(0f);
            solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
            yield return WaitForPhysicsStep.Instance;
            solver.InjectImpact(ImpactPoint, ImpactNormal, 4f);
            yield return WaitForPhysicsStep.Instance;
            yield return HoldOffScreen(LegacyDwell);
        }

        // Finds the island that belongs to the dented mesh, since the drift is measured on that
        // mesh alone.
        DYVO_DeformationIsland? island = null;
        for (int i = 0; i < solver.IslandCount && island is null; i++)
            if (solver.GetIsland(i) is { } candidate && candidate.MeshDataIndex == meshIndex) island = candidate;
        var beforeRelease = Copy(DamagedVerts(meshIndex));
        int stepped = 0;
        // A sleeping or missing island leaves stepped at 0, which fails both checks that depend on
        // it instead of letting them pass untested.
        if (island is { IsAwake: true })
        {
            // Uses the solver's own settings and one fixed step of time, so the hand-driven motion
            // resembles a normal solve.
            var p = new DYVO_DeformationIsland.SolveParams
            {
                deltaTime = Time.FixedDeltaTime, substeps = solver.substeps, iterations = solver.solverIterations, velocityDamping = solver.velocityDamping,
                anchorCompliance = solver.anchorCompliance, anchorComplianceScale = 1f, stretchCompliance = solver.stretchCompliance, bendCompliance = solver.bendCompliance,
                plasticYield = solver.plasticYield, plasticRate = solver.plasticRate, maximumDamage = damage.maximumDamage, sleepVelocity = DYVO_DeformationSolver.SleepVelocity,
                settleTime = solver.settleTime, maxAwakeTime = solver.maxAwakeTime,
            };
            // Moves the particles while the solver is stood down, so their motion exists in the
            // island but not in the mesh. That gap is what shows later whether the release baked
            // first.
            for (int i = 0; i < 3; i++) if (island.Step(p)) stepped++;
        }
        // Read before the cap is lowered, so it covers the hand-driven steps alone and must be 0.
        float unwritten = MaxVertexDrift(beforeRelease, DamagedVerts(meshIndex));

        // Every other condition for a release already holds, so a single step under the tiny cap
        // should be enough.
        DYVO_DeformationBudget.SetMemoryCapOverride(TinyMemoryCapMB);
        yield return WaitForPhysicsStep.Instance;
        var tier = solver.CurrentTier;
        bool disposed = solver.AllBuffersDisposed, owns = damage.SolverOwnsMeshes();
        int islands = solver.IslandCount;
        long bytesAfter = solver.EstimatedIslandBytes;
        Check("budget-t3-releases-over-cap", tier == Tier.Dormant && disposed && islands == 0 && bytesAfter == 0 && !owns,
            "an off-screen vehicle held at Legacy past the dwell must release its islands once the scene is over the memory cap: tier=" + tier + " (" + solver.TierReason + ") disposed="
            + B(disposed) + " islands=" + islands + " bytes " + builtBytes + " -> " + bytesAfter + " ownsMeshes=" + B(owns) + " offScreenConfirmed=" + B(offScreen));
        float drift = MaxVertexDrift(beforeRelease, DamagedVerts(meshIndex));
        Check("budget-t3-mesh-state-preserved", stepped >= 1 && unwritten == 0f && dentDepth > 0.001f,
            "a stood-down solver must not write the mesh, however far its particles are driven: " + stepped + " hand-driven island step(s) moved the mesh by " + unwritten.ToString("F9")
            + " m on mesh " + meshIndex + " carrying a " + dentDepth.ToString("F4") + " m dent (must be exactly 0)");
        // Measured from the same snapshot as unwritten. Since that was 0, a drift now comes from
        // the release writing the particles back. The 1 m limit also rejects the float.MaxValue
        // given for missing or mismatched arrays.
        Check("budget-t3-bakes-before-dispose", stepped > 0 && drift > 0f && drift <= 1f,
            "the dispose must bake first, or the un-written particle motion is lost: drift = " + drift.ToString("F9") + " m on mesh " + meshIndex
            + " across the release (must be > 0 \u2014 it reads exactly 0 without BakeAndSleepAll), from " + stepped + " hand-driven step(s) the stopped solve never wrote back");

        // Ten steps give a deferred build the chance to start, which it must not take while the
        // car is Dormant.
        yield return Steps(10);
        Check("budget-t3-no-rebuild-while-dormant", solver.CurrentTier == Tier.Dormant && !solver.IslandsBuilt && solver.IslandCount == 0 && solver.EstimatedIslandBytes == 0,
            "a Dormant solver must not rebuild the islands the memory pass just released: tier=" + solver.CurrentTier + " islandsBuilt=" + B(solver.IslandsBuilt) + " islands="
            + solver.IslandCount + " bytes=" + solver.EstimatedIslandBytes + " after 10 fixed steps");

        // Ends the tiny cap; the check below treats this as the cap restored, unlike the 0 that
        // disabled it. Leaving Dormant may take up to 12 s of fixed time, with a real-time limit
        // in case fixed time lags.
        DYVO_DeformationBudget.SetMemoryCapOverride(-1f);
        float exitStart = Time.FixedTime, real0 = Time.RealSinceStart;
        while (solver.CurrentTier == Tier.Dormant && Time.FixedTime - exitStart < 12f && Time.RealSinceStart - real0 < HoldCap)
        {
            StopBody();
            yield return null;
        }
        Check("budget-t3-releases-back-under-cap", solver.CurrentTier != Tier.Dormant,
            "restoring the cap must hand the memory back \u2014 Dormant is not an absorbing state: tier=" + solver.CurrentTier + " (" + solver.TierReason + ") after " + F1(Time.FixedTime - exitStart) + " s");
        // Leaving the tier and rebuilding are separate events, so the rebuild gets its own clock
        // and its own 40 s limit.
        float rebuild0 = Time.RealSinceStart;
        while (!solver.IslandsBuilt && Time.RealSinceStart - rebuild0 < HoldCap)
        {
            StopBody();
            yield return null;
        }
        Check("budget-t3-rebuilds-after-release", solver.IslandsBuilt && solver.IslandCount > 0 && solver.EstimatedIslandBytes > 0,
            "the deferred build must resume once the tier leaves Dormant: islandsBuilt=" + B(solver.IslandsBuilt) + " islands=" + solver.IslandCount + " bytes " + bytesAfter + " -> "
            + solver.EstimatedIslandBytes + " in " + F1(Time.RealSinceStart - rebuild0) + " s");

        // Restores the slot, overrides, switch and camera before the car returns to the lane, then
        // repairs the dent so that the probe ends with an undamaged car.
        GiveBackLiveBudget();
        yield return ParkAtLaneStart();
        damage.MarkDamaged();
        damage.repairNow = true;
        yield return WaitForRepair(3);
    }
}
