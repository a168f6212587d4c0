/*
 * Checks DYVO_DeformationBudget by calling it directly and comparing its answers with worked
 * expectations. RunBudgetArithmetic feeds hand-made candidates through Allocate and reads the
 * resulting tiers, so it needs no waiting. RunBudgetRegistry and RunBudgetBuildRate are coroutines
 * on the live, scene-wide budget: they yield between physics steps because both the recompute and
 * the build-slot pool renew once a step, which makes the placing of each yield and tick part of
 * the test. What they change in the scene is held in fields, so that RestoreBudget can undo it
 * from whatever point the run stopped at.
 */
using System.Collections;
using Dyvo.Platform;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;
using Tier = HalvekGames.DYVO.DYVO_DeformationTier;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The damage probe's first three sections, on the shared deformation budget before the vehicle is touched: the
/// pure allocation step against fixed candidate vectors, the registry and its once-a-step recompute with a
/// throw-away solver, and the per-step pool of island build slots.
/// </summary>
public partial class DYVO_DamageProbe
{
    private const float ArithmeticMarginalMs = 0.0001f; // ms a particle: 10000 awake particles cost 1 ms at Full
    private const float RoundTripOverrideMs = 3.25f;
    /// <summary>
    /// Stops the drain loop should claims never run dry. The loop tests drained &lt;= DrainGuard
    /// before each claim, so it can take at most 4096 slots.
    /// </summary>
    private const int DrainGuard = 4095;

    /// <summary>
    /// Shared by the allocation cases, the largest of which fills six of the eight slots. A slot
    /// keeps its candidate until Candidate writes it again, and Allocate is told through count how
    /// many slots belong to the case.
    /// </summary>
    private readonly DYVO_DeformationCandidate[] _candidates = new DYVO_DeformationCandidate[8];
    private readonly Tier[] _tiers = new Tier[8];

    // The budget's switch and overrides as the run found them.
    private bool _budgetCaptured, _foundBudgetSwitch;
    private float _foundBudgetOverride, _foundMemoryCapOverride;
    /// <summary>
    /// Null is a value of its own here, meaning that no override was set, and it is handed back as
    /// null.
    /// </summary>
    private bool? _foundEnabledOverride;
    private SceneObject? _budgetHost;
    private readonly List<DYVO_DeformationSolver> _silencedSolvers = new();

    /// <summary>
    /// Must run before the first override is changed. The flag makes a second call do nothing,
    /// since by then the live values may be the probe's own and would replace the ones to restore.
    /// </summary>
    private void CaptureBudget()
    {
        if (_budgetCaptured) return;
        _budgetCaptured = true;
        // Without a settings instance this stores false, which is never written anywhere unless an
        // instance exists by the time RestoreBudget runs.
        _foundBudgetSwitch = DYVO_Settings.Instance?.deformationBudgetEnabled ?? false;
        _foundBudgetOverride = DYVO_DeformationBudget.BudgetOverrideMs;
        _foundMemoryCapOverride = DYVO_DeformationBudget.MemoryCapOverrideMB;
        _foundEnabledOverride = DYVO_DeformationBudget.EnabledOverride;
    }

    /// <summary>
    /// Can be called repeatedly and from any point of the run: each part checks for itself whether
    /// there is something to undo, then clears its marker.
    /// </summary>
    private void RestoreBudget()
    {
        if (EngineObject.IsAlive(_budgetHost))
        {
            // Deregistered while the solver still exists, so its registry and tier entries go at
            // once instead of waiting for a later tick to prune them.
            DYVO_DeformationBudget.Deregister(_budgetHost!.GetComponent<DYVO_DeformationSolver>());
            SceneObject.DestroyImmediate(_budgetHost);
        }
        _budgetHost = null;
        // Stands ahead of the _budgetCaptured test because RunBudgetFirstClaimantServed disables
        // solvers without calling CaptureBudget. Solvers destroyed in the meantime are passed
        // over.
        foreach (var solver in _silencedSolvers) if (EngineObject.IsAlive(solver)) solver.enabled = true;
        _silencedSolvers.Clear();
        if (!_budgetCaptured) return;
        _budgetCaptured = false;
        if (DYVO_Settings.Instance is { } settings) settings.deformationBudgetEnabled = _foundBudgetSwitch;
        DYVO_DeformationBudget.SetBudgetOverride(_foundBudgetOverride);
        DYVO_DeformationBudget.SetMemoryCapOverride(_foundMemoryCapOverride);
        DYVO_DeformationBudget.SetEnabledOverride(_foundEnabledOverride);
    }

    // ---- allocation ----

    private void Candidate(int i, float score, int awake, Tier tier, float dwell, bool exempt = false) =>
        _candidates[i] = new DYVO_DeformationCandidate { score = score, awakeParticles = awake, currentTier = tier, secondsAtCurrentTier = dwell, exempt = exempt };

    /// <summary>
    /// Passes a fixed overhead of 0, so a Full candidate costs only its awake particles times the
    /// marginal rate: 10000 x 0.0001 = 1 ms. The results land in _tiers and are not copied back to
    /// _candidates, so consecutive calls start from the same current tiers.
    /// </summary>
    private void Allocate(int count, float budgetMs) =>
        DYVO_DeformationBudget.Allocate(_candidates, count, budgetMs, 0f, ArithmeticMarginalMs, _tiers);

    /// <summary>
    /// Joins the tiers of count slots starting at from, for the check details: T(0, 3) might give
    /// "Full/Full/Softened". It reads the latest Allocate result, so it has to be called before the
    /// next one.
    /// </summary>
    private string T(int from, int count)
    {
        var s = new System.Text.StringBuilder();
        for (int i = from; i < from + count; i++) s.Append(i > from ? "/" : "").Append(_tiers[i]);
        return s.ToString();
    }

    /// <summary>
    /// Fills slots 0 to 2 with falling scores, so that slot 2 is the first due for demotion: a
    /// score0 of 10 gives 10, 9 and 8. The dwell is zero.
    /// </summary>
    private void Three(float score0, int awake, Tier tier)
    {
        for (int i = 0; i < 3; i++) Candidate(i, score0 - i, awake, tier, 0f);
    }

    /// <summary>
    /// The order of the cases matters, because several rewrite one slot and rely on the others
    /// still holding what an earlier case put there. When inserting a case, check which slots the
    /// following ones inherit.
    /// </summary>
    public void RunBudgetArithmetic()
    {
        Three(10f, 10000, Tier.Full);
        Allocate(3, 6f);
        Check("budget-under-budget-all-full", _tiers[0] == Tier.Full && _tiers[1] == Tier.Full && _tiers[2] == Tier.Full,
            "3 x 1.0 ms against a 6 ms budget: " + T(0, 3));

        Allocate(3, 2.5f);
        // The last comparison takes a larger enum value as a deeper demotion: the lowest-scored
        // slot must have left Full and be demoted at least as far as the middle one.
        Check("budget-demotes-lowest-score-first", _tiers[0] == Tier.Full && _tiers[2] != Tier.Full && _tiers[2] >= _tiers[1],
            "3 x 1.0 ms against 2.5 ms: " + T(0, 3));

        // Only slot 0 is replaced: 100000 x 0.0001 = 10 ms. Slots 1 and 2 are still the 1 ms
        // candidates with scores 9 and 8, and they are the ones expected to give way.
        Candidate(0, 10f, 100000, Tier.Full, 0f, exempt: true);
        Allocate(3, 2f);
        Check("budget-exempt-pinned-full", _tiers[0] == Tier.Full, "exempt candidate costing 10 ms against a 2 ms budget: " + T(0, 1));
        Check("budget-exempt-overrun-reported", _tiers[1] != Tier.Full && _tiers[2] != Tier.Full,
            "everything demotable must be demoted when the exempt set alone exceeds budget: " + T(1, 2));

        // With no awake particles each candidate costs 0 ms, so demoting one would free nothing,
        // however small the budget.
        Three(10f, 0, Tier.Full);
        Allocate(3, 0.01f);
        Check("budget-settled-never-demoted", _tiers[0] == Tier.Full && _tiers[1] == Tier.Full && _tiers[2] == Tier.Full,
            "3 settled vehicles against a 0.01 ms budget must all stay Full: " + T(0, 3));

        // This and the next case differ only in dwell, 0.1 s against 1 s. The 1 ms candidate is
        // far below the 10 ms budget in both, so dwell alone decides the outcome.
        Candidate(0, 10f, 10000, Tier.Softened, 0.1f);
        Allocate(1, 10f);
        Check("budget-promote-requires-dwell", _tiers[0] == Tier.Softened, "promotion before the 0.5 s dwell elapsed: " + T(0, 1));
        Candidate(0, 10f, 10000, Tier.Softened, 1f);
        Allocate(1, 10f);
        Check("budget-promotes-after-dwell", _tiers[0] == Tier.Full, "no promotion after 1 s at 10 % of budget: " + T(0, 1));
        Candidate(0, 10f, 10000, Tier.Legacy, 1f);
        Allocate(1, 10f);
        Check("budget-promotes-one-rung-at-a-time", _tiers[0] == Tier.Softened, "Legacy must step to Softened, not jump to Full: " + T(0, 1));

        float cost = DYVO_DeformationBudget.CandidateCostMs(1000, Tier.Full, 1f, ArithmeticMarginalMs);
        Check("budget-charges-fixed-overhead", NearlyEqual(cost, 1.1f), "1000 particles at 1.0 ms fixed + 0.0001 ms/particle must cost 1.1 ms, got " + G(cost));
        // Compared with exact zero, not NearlyEqual, because the 1 ms overhead must be left out
        // altogether when nothing is awake.
        float settledCost = DYVO_DeformationBudget.CandidateCostMs(0, Tier.Full, 1f, ArithmeticMarginalMs);
        Check("budget-settled-costs-nothing-not-even-overhead", settledCost == 0f, "a settled vehicle must cost exactly zero, got " + G(settledCost));

        Candidate(0, 10f, 10000, Tier.Legacy, 0f, exempt: true);
        Candidate(1, 5f, 0, Tier.Softened, 0f);
        Allocate(2, 10f);
        Check("budget-exempt-promotes-straight-to-full", _tiers[0] == Tier.Full,
            "an exempt vehicle at Legacy with zero dwell must reach Full in ONE recompute, got " + T(0, 1));
        Check("budget-settled-promotes-straight-to-full", _tiers[1] == Tier.Full,
            "a settled vehicle at Softened with zero dwell must reach Full in ONE recompute \u2014 the one-rung-plus-dwell rule alone would have held it at Softened, got " + T(1, 1));

        Candidate(0, 10f, 10000, Tier.Dormant, 0f, exempt: true);
        Allocate(1, 10f);
        Check("budget-exempt-dormant-routes-via-legacy", _tiers[0] == Tier.Legacy,
            "an exempt vehicle at Dormant must be raised to Legacy, never force-woken to Full, got " + T(0, 1));

        for (int i = 0; i < 4; i++) Candidate(i, 10f - i, 10000, Tier.Legacy, 1f);
        Allocate(4, 3f);
        Check("budget-promotes-out-of-a-fully-demoted-scene", _tiers[0] == Tier.Softened && _tiers[1] == Tier.Softened && _tiers[2] == Tier.Softened && _tiers[3] == Tier.Softened,
            "4 x Legacy (spending 0) against a 3 ms budget must all climb one rung \u2014 4 x 0.368 = 1.472 ms, under the 2.25 ms threshold \u2014 got " + T(0, 4));

        // Slot 0 stays in place for the next four allocations as a steady load: exempt, at Full
        // and costing 10000 x 0.0001 = 1 ms. Those cases vary only slot 1 or the budget.
        Candidate(0, 10f, 10000, Tier.Full, 1f, exempt: true);
        Candidate(1, 5f, 0, Tier.Legacy, 0f);
        Allocate(2, 10f);
        Check("budget-settled-legacy-stays-legacy", _tiers[1] == Tier.Legacy,
            "a settled vehicle at Legacy with zero dwell must STAY at Legacy \u2014 raising it undoes the stand-down one step after it happens \u2014 got " + T(1, 1));
        Candidate(1, 5f, 0, Tier.Legacy, 1f);
        Allocate(2, 10f);
        Check("budget-settled-legacy-exits-on-dwell", _tiers[1] == Tier.Softened,
            "preservation must not be a one-way trap: a settled vehicle at Legacy with the dwell elapsed and the scene committing 1.0 ms of a 7.5 ms promote threshold must climb one rung, got " + T(1, 1));
        // Same candidates as the case before, with only the budget lowered. Promotion is allowed
        // up to 75 % of it, so the limit falls from 7.5 ms to 0.9 ms, below the 1 ms slot 0
        // already takes.
        Allocate(2, 1.2f);
        Check("budget-settled-legacy-exit-needs-headroom", _tiers[1] == Tier.Legacy,
            "a settled vehicle at Legacy must NOT climb while the scene has already committed 1.0 ms of a 0.9 ms promote threshold, however long its dwell, got " + T(1, 1));
        Candidate(1, 5f, 0, Tier.Dormant, 60f);
        Allocate(2, 10f);
        Check("budget-settled-dormant-has-no-exit", _tiers[1] == Tier.Dormant,
            "a settled vehicle at Dormant must stay Dormant however much dwell and headroom it has \u2014 the stand-down exit is Legacy-only, got " + T(1, 1));

        // Scores run from 10 down to 5, and all six cost nothing and have served their dwell, so
        // neither budget nor dwell can hold any back. Only the limit of one such promotion per
        // recompute can.
        for (int i = 0; i < 6; i++) Candidate(i, 10f - i, 0, Tier.Legacy, 1f);
        Allocate(6, 10f);
        int promoted = 0;
        for (int i = 0; i < 6; i++) if (_tiers[i] == Tier.Softened) promoted++;
        Check("budget-settled-legacy-exit-throttled", promoted == 1 && _tiers[0] == Tier.Softened,
            "six settled Legacy vehicles clearing the dwell together must yield exactly ONE promotion, and it must be the highest-scored \u2014 each promotion costs a ~9 ms rebind, so an unthrottled pass spends ~54 ms in one fixed step \u2014 got "
            + promoted + " promoted, first=" + T(0, 6));
        // Writes the previous winner back at its new tier, as the next recompute would find it,
        // while slots 1 to 5 are still Legacy. Slot 0 is left out of the check because a settled
        // vehicle at Softened goes on to Full by itself.
        Candidate(0, 10f, 0, Tier.Softened, 1f);
        Allocate(6, 10f);
        Check("budget-settled-legacy-exit-serialises",
            _tiers[1] == Tier.Softened && _tiers[2] == Tier.Legacy && _tiers[3] == Tier.Legacy && _tiers[4] == Tier.Legacy && _tiers[5] == Tier.Legacy,
            "the throttle must serialise rather than starve: with the winner promoted, the next recompute must take the next-highest-scored vehicle and still only one \u2014 got " + T(1, 5));
    }

    /// <summary>A check when its precondition holds, else the same finding recorded as skipped (passed, not judged).</summary>
    private void Add(bool judged, string name, bool pass, string detail)
    {
        if (judged) Check(name, pass, detail);
        else Skip(name, detail);
    }

    // ---- registry ----

    private static readonly WaitForPhysicsStep Step = WaitForPhysicsStep.Instance;

    /// <summary>
    /// Follows one throw-away solver through register, recompute, deregister and destruction.
    /// Counts are compared with a baseline and not with fixed numbers, since the scene may have
    /// solvers of its own.
    /// </summary>
    public IEnumerator RunBudgetRegistry()
    {
        CaptureBudget();
        _budgetHost = new SceneObject("DYVO_DamageProbe_BudgetSolver");
        // Made inactive before the solver is added. The baseline below must not include this
        // solver: had it registered itself by then, the explicit Register calls would add nothing
        // and the expected rise of one would not appear.
        _budgetHost.SetActive(false);
        var solver = _budgetHost.AddComponent<DYVO_DeformationSolver>();
        yield return Step;

        // Uses up this step's recompute before the baselines are read, so that the registrations
        // below cannot reach the tier counts until the next step.
        DYVO_DeformationBudget.TickIfNeeded();
        int registered = DYVO_DeformationBudget.RegisteredCount, tracked = DYVO_DeformationBudget.TrackedTierEntryCount;
        int full = DYVO_DeformationBudget.TierCount(Tier.Full);
        DYVO_DeformationBudget.Register(solver);
        DYVO_DeformationBudget.Register(solver);
        DYVO_DeformationBudget.Register(null);
        Check("budget-register-is-idempotent", DYVO_DeformationBudget.RegisteredCount == registered + 1,
            "registered " + registered + " -> " + DYVO_DeformationBudget.RegisteredCount + " after two Register calls of the same solver plus one null (baseline registry holds "
            + registered + " scene solver(s))");

        // Expected to be "not registered" although Register has just run: the reason is written by
        // the recompute, and this step's has already happened.
        string reasonBefore = DYVO_DeformationBudget.GetTierReason(solver);
        yield return Step;
        DYVO_DeformationBudget.TickIfNeeded();
        string reason = DYVO_DeformationBudget.GetTierReason(solver);
        var tier = DYVO_DeformationBudget.GetTier(solver);
        int fullNow = DYVO_DeformationBudget.TierCount(Tier.Full), trackedNow = DYVO_DeformationBudget.TrackedTierEntryCount;
        bool assessed = DYVO_DeformationBudget.IsEnabled;
        Add(assessed, "budget-recompute-assigns-tier",
            tier == Tier.Full && fullNow == full + 1 && trackedNow == tracked + 1 && reasonBefore == "not registered" && reason.StartsWith("rank ", StringComparison.Ordinal),
            "tier=" + tier + " tierCount(Full) " + full + " -> " + fullNow + " tracked " + tracked + " -> " + trackedNow + " reason '" + reasonBefore + "' -> '" + reason
            + "' budget=" + G(DYVO_DeformationBudget.EffectiveBudgetMs) + "ms overBudget=" + B(DYVO_DeformationBudget.OverBudgetWithNothingToDemote)
            + " exemptOver=" + B(DYVO_DeformationBudget.ExemptCostExceedsBudget)
            + (assessed ? "" : " (SKIPPED - the deformation budget is switched off, so no tier is assessed)"));

        // No yield since the last tick, on purpose. Deregister takes the solver out of the
        // registry and the tier entries at once, but the count of Full tiers comes from the
        // recompute and must stay one too high until the next step.
        DYVO_DeformationBudget.Deregister(solver);
        DYVO_DeformationBudget.Deregister(null);
        DYVO_DeformationBudget.TickIfNeeded();
        fullNow = DYVO_DeformationBudget.TierCount(Tier.Full);
        int registeredNow = DYVO_DeformationBudget.RegisteredCount;
        Check("budget-tick-idempotent-within-step", fullNow == full + 1 && registeredNow == registered,
            "same-step re-tick must not recompute: tierCount(Full)=" + fullNow + " (stale by design, baseline " + full + ") registered=" + registeredNow + " (baseline " + registered + ")");
        trackedNow = DYVO_DeformationBudget.TrackedTierEntryCount;
        Check("budget-deregister-clears-tier-entry", trackedNow == tracked, "tracked tier entries after Deregister=" + trackedNow + " (baseline " + tracked + ")");
        yield return Step;

        DYVO_DeformationBudget.TickIfNeeded();
        fullNow = DYVO_DeformationBudget.TierCount(Tier.Full);
        Check("budget-tick-runs-on-new-step", fullNow == full, "new-step tick must re-count the registry: tierCount(Full)=" + fullNow + " (baseline " + full + ")");
        // Registered again and ticked in a new step, so that it holds both a registry entry and a
        // tier entry when it is destroyed.
        DYVO_DeformationBudget.Register(solver);
        yield return Step;

        DYVO_DeformationBudget.TickIfNeeded();
        // Confirms that both counts rose first. Without it, a solver that was never tracked would
        // also leave the counts at the baseline and pass the prune check.
        bool trackedBeforeDestroy = DYVO_DeformationBudget.RegisteredCount == registered + 1 && DYVO_DeformationBudget.TrackedTierEntryCount == tracked + 1;
        // Destroyed without Deregister, so only the budget's own pruning can remove the two
        // entries. The field is cleared because RestoreBudget has nothing left to destroy.
        SceneObject.DestroyImmediate(_budgetHost);
        _budgetHost = null;
        yield return Step;
        yield return Step;
        DYVO_DeformationBudget.TickIfNeeded();
        registeredNow = DYVO_DeformationBudget.RegisteredCount;
        trackedNow = DYVO_DeformationBudget.TrackedTierEntryCount;
        Check("budget-prunes-destroyed-solver", trackedBeforeDestroy && registeredNow == registered && trackedNow == tracked,
            "tracked before destroy=" + B(trackedBeforeDestroy) + " -> registered=" + registeredNow + " tracked=" + trackedNow + " (both must return to the baseline "
            + registered + "/" + tracked + " \u2014 a registry-only prune strands the tier entry)");

        // From the stored budget, not from an override some tool had set: that one comes back right after.
        DYVO_DeformationBudget.SetBudgetOverride(-1f);
        // The budget in force with no override, which -1 selects. Clearing the override later must
        // bring back this same value.
        float derived = DYVO_DeformationBudget.EffectiveBudgetMs;
        DYVO_DeformationBudget.SetBudgetOverride(RoundTripOverrideMs);
        float overridden = DYVO_DeformationBudget.EffectiveBudgetMs;
        DYVO_DeformationBudget.SetBudgetOverride(-1f);
        float cleared = DYVO_DeformationBudget.EffectiveBudgetMs;
        DYVO_DeformationBudget.SetBudgetOverride(_foundBudgetOverride);
        Check("budget-override-round-trip", NearlyEqual(overridden, RoundTripOverrideMs) && NearlyEqual(cleared, derived) && derived > 0f,
            "derived=" + G(derived) + " overridden=" + G(overridden) + " cleared=" + G(cleared));
    }

    // ---- build slots ----

    public IEnumerator RunBudgetBuildRate()
    {
        DYVO_DeformationBudget.TickIfNeeded();
        // Missing settings count as a cap of 0, which is the disabled state, so the check is then
        // skipped and not failed.
        int cap = DYVO_Settings.Instance?.deformationBuildBudget ?? 0;
        int granted = 0;
        // Each claim returns the number of slots granted, which may be fewer than asked. The 40
        // requested here must therefore add up to no more than the cap.
        for (int i = 0; i < 10; i++) granted += DYVO_DeformationBudget.TryClaimBuildSlots(4);
        Add(cap > 0, "budget-build-rate-capped", cap <= 0 || granted <= cap,
            "10 solvers asking 4 slots each against a cap of " + cap + " granted " + granted + " (0 disables the cap and grants every request; a grant below the cap means a real solver had already claimed part of this step's pool \u2014 "
            + DYVO_DeformationBudget.RegisteredCount + " solver(s) registered)");
        yield return RunBudgetFirstClaimantServed(cap);
    }

    /// <summary>
    /// Empties the pool in one step and claims again in the next, to show that a claim renews the
    /// pool by itself.
    /// </summary>
    public IEnumerator RunBudgetFirstClaimantServed(int cap)
    {
        foreach (var solver in SceneObject.FindObjectsOfType<DYVO_DeformationSolver>())
            if (solver.enabled)
            {
                // A solver left running could claim in the next step ahead of the probe and have
                // the pool renewed on its behalf. Each one is listed as it is disabled, so
                // RestoreBudget can enable it again if the run stops at a yield; solvers found
                // disabled are not listed and stay so.
                solver.enabled = false;
                _silencedSolvers.Add(solver);
            }
        int silenced = _silencedSolvers.Count;
        yield return Step;

        DYVO_DeformationBudget.TickIfNeeded();
        int drained = 0;
        // Skipped at a cap of 0, where each request is granted and only DrainGuard would end the
        // loop.
        if (cap > 0)
            while (drained <= DrainGuard && DYVO_DeformationBudget.TryClaimBuildSlots(1) > 0) drained++;
        int control = DYVO_DeformationBudget.TryClaimBuildSlots(1);
        yield return Step;

        // There must be no TickIfNeeded between the yield and this claim. A tick would refill the
        // pool first, and the check would pass without showing that the claim can do so.
        int first = DYVO_DeformationBudget.TryClaimBuildSlots(1);
        Add(cap > 0, "budget-build-rate-first-claimant-served", cap <= 0 || (control == 0 && first == 1),
            "drained " + drained + " slot(s) from a cap of " + cap + ", then a same-step claim granted " + control + " (must be 0 \u2014 the control) and the first claim of the NEXT step, with no tick of its own and every solver silenced, granted " + first
            + " (must be 1: a claim made before the step's tick must refill the pool rather than read the drained one, or the first solver to claim in the physics-step order starves); "
            + silenced + " solver(s) silenced; a cap of 0 disables the pool and grants every request, which makes this check vacuous");
        // Enabled here at once so that later sections find the solvers running. Clearing the list
        // keeps RestoreBudget from enabling them a second time, after something else may have
        // switched one off.
        foreach (var solver in _silencedSolvers) if (EngineObject.IsAlive(solver)) solver.enabled = true;
        _silencedSolvers.Clear();
    }
}
