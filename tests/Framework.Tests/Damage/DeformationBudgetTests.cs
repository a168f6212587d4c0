/*
 * Checks how DYVO_DeformationBudget shares a time budget and a memory cap among soft-body cars by
 * giving each a tier: Full, Softened, Legacy or Dormant. The tier rules are tested through
 * Allocate on made-up candidates with fixed costs, so every expected tier follows from simple
 * sums. Other cases use the budget's static state, that is its registry, cost fit, step gate,
 * build slots and overrides, with bare solvers or no solver at all. The two long tests at the end,
 * and the disabled-budget case, run real cars over several seconds to see islands released, kept
 * or rebuilt.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using Tier = HalvekGames.DYVO.DYVO_DeformationTier;

namespace Dyvo.Framework.Tests.Damage;

public class DeformationBudgetTests : SoftBodyTest
{
    private const float Fixed = 1f, Marginal = 0.0001f;   // ms, ms per particle: 9,000 awake particles cost 1.9 ms

    /// <summary>
    /// A candidate with awake particles, the kind that costs solve time. The default of 10 s at its
    /// tier is far beyond the 0.5 s needed for a promotion, so dwell time matters only in cases
    /// that pass it explicitly.
    /// </summary>
    private static DYVO_DeformationCandidate Awake(float score, int particles = 9000, Tier tier = Tier.Full, float dwelt = 10f, bool exempt = false) =>
        new() { score = score, awakeParticles = particles, currentTier = tier, secondsAtCurrentTier = dwelt, exempt = exempt, onScreen = true };

    /// <summary>
    /// Zero awake particles is what makes a car settled. It costs nothing at any tier, and other
    /// promotion rules apply to it.
    /// </summary>
    private static DYVO_DeformationCandidate Settled(float score, Tier tier, float dwelt = 10f) => Awake(score, 0, tier, dwelt);

    /// <summary>
    /// results[i] belongs to c[i]: the scores decide who is served first, but the answers stay in
    /// the order of the input.
    /// </summary>
    private static Tier[] Allocate(float budget, params DYVO_DeformationCandidate[] c)
    {
        var results = new Tier[c.Length];
        DYVO_DeformationBudget.Allocate(c, c.Length, budget, Fixed, Marginal, results);
        return results;
    }

    // A bare solver the budget can hold (no vehicle, so it switches itself off and never ticks on its own).
    private static DYVO_DeformationSolver Bare() => new SceneObject("Solver").AddComponent<DYVO_DeformationSolver>();

    /// <summary>
    /// Each case gets the running test instance as an argument, because a static initializer has no
    /// instance of its own; cases that need frames or cars use it as t, the others ignore it. A new
    /// entry is picked up by CaseNames and runs without further wiring.
    /// </summary>
    private static readonly Dictionary<string, Action<DeformationBudgetTests>> Cases = new()
    {
        ["three awake cars of 1 ms fit 6 ms; at 2.5 ms the lowest score goes first"] = _ =>
        {
            var three = new[] { Awake(3, 1), Awake(1, 1), Awake(2, 1) };    // one particle each: 1.0001 ms
            Assert.Equal(new[] { Tier.Full, Tier.Full, Tier.Full }, Allocate(6f, three));
            // The two best take 2.0002 ms; the 0.4998 ms left holds the lowest-scored one only at Softened.
            Assert.Equal(new[] { Tier.Full, Tier.Softened, Tier.Full }, Allocate(2.5f, three));
        },
        ["an exempt 10 ms car against 2 ms stays Full and every awake other car goes to Legacy"] = t =>
        {
            // The exempt car costs 1 + 90000 × 0.0001 = 10 ms and has the lowest score, yet it is
            // served regardless. That overspends the 2 ms, so nothing remains for the other two,
            // whatever their score or present tier.
            var c = new[] { Awake(1, 90000, exempt: true), Awake(5), Awake(4, tier: Tier.Softened) };
            Assert.Equal(new[] { Tier.Full, Tier.Legacy, Tier.Legacy }, Allocate(2f, c));
        },
        ["settled cars cost exactly nothing, even against 0.01 ms"] = _ =>
        {
            // With no cost to weigh, even the settled Softened car goes up to Full against a
            // budget smaller than any awake car's fixed cost.
            Assert.Equal(new[] { Tier.Full, Tier.Full, Tier.Full }, Allocate(0.01f, Settled(1, Tier.Full), Settled(2, Tier.Softened), Settled(3, Tier.Full)));
            Assert.Equal(0f, DYVO_DeformationBudget.CandidateCostMs(0, Tier.Full, Fixed, Marginal));
        },
        ["1,000 particles at 1 ms and 0.0001 ms each cost 1.1 ms Full and 0.4048 ms Softened"] = _ =>
        {
            Assert.Equal(1.1f, DYVO_DeformationBudget.CandidateCostMs(1000, Tier.Full, Fixed, Marginal), 5);
            // Softened comes to 0.4048 / 1.1 = 0.368 of the Full cost at this particle count.
            Assert.Equal(0.4048f, DYVO_DeformationBudget.CandidateCostMs(1000, Tier.Softened, Fixed, Marginal), 5);
            Assert.Equal(0f, DYVO_DeformationBudget.CandidateCostMs(1000, Tier.Legacy, Fixed, Marginal));
            // A value outside the enum costs nothing rather than throwing.
            Assert.Equal(0f, DYVO_DeformationBudget.CandidateCostMs(1000, (Tier)9, Fixed, Marginal));
        },
        ["promotion climbs one rung after 0.5 s; exempt and settled Softened cars reach Full at once"] = _ =>
        {
            // The dwell limit is inclusive: 0.4 s holds the car at Legacy and exactly 0.5 s lets
            // it go. It then reaches Softened and not Full, although 1.9 ms would easily fit in 10
            // ms.
            Assert.Equal(Tier.Legacy, Allocate(10f, Awake(1, tier: Tier.Legacy, dwelt: 0.4f))[0]);
            Assert.Equal(Tier.Softened, Allocate(10f, Awake(1, tier: Tier.Legacy, dwelt: 0.5f))[0]);
            Assert.Equal(Tier.Softened, Allocate(10f, Awake(1, tier: Tier.Softened, dwelt: 0f))[0]);   // not yet dwelt
            Assert.Equal(Tier.Full, Allocate(10f, Awake(1, tier: Tier.Softened, dwelt: 0.5f))[0]);
            Assert.Equal(Tier.Full, Allocate(10f, Awake(1, tier: Tier.Legacy, dwelt: 0f, exempt: true))[0]);
            // Exemption skips the waiting but not the rebuild: a Dormant car has given its islands
            // back, so it has to pass through Legacy first.
            Assert.Equal(Tier.Legacy, Allocate(10f, Awake(1, tier: Tier.Dormant, exempt: true))[0]);
            Assert.Equal(Tier.Full, Allocate(10f, Settled(1, Tier.Softened, dwelt: 0f))[0]);
        },
        ["four dwelt Legacy cars of 1 ms all climb in one pass against 3 ms"] = _ =>
        {
            // All four at Full would need 4.0004 ms. At Softened each fits in less than 0.5 ms, as
            // the first case shows, so together they stay under 2 ms of the 3. Awake cars are not
            // limited to one promotion a pass, unlike the settled Legacy cars in the next case.
            var c = Enumerable.Range(0, 4).Select(i => Awake(i, 1, Tier.Legacy, 0.5f)).ToArray();   // 1.0001 ms each
            Assert.Equal(new[] { Tier.Softened, Tier.Softened, Tier.Softened, Tier.Softened }, Allocate(3f, c));
        },
        ["settled Legacy cars leave one a pass, highest score first, only after 0.5 s and with headroom"] = _ =>
        {
            Assert.Equal(Tier.Legacy, Allocate(10f, Settled(1, Tier.Legacy, dwelt: 0.4f))[0]);
            // 8 ms of 10 committed by an exempt car: more than 0.75 of the budget, no stand-down exit.
            Assert.Equal(Tier.Legacy, Allocate(10f, Awake(0, 70000, exempt: true), Settled(1, Tier.Legacy))[1]);
            // Indexes 1 and 4 tie at score 9, and the lower index wins the single exit of the
            // first pass.
            var six = Enumerable.Range(0, 6).Select(i => Settled(new[] { 3f, 9f, 1f, 7f, 9f, 2f }[i], Tier.Legacy)).ToArray();
            var first = Allocate(10f, six);
            Assert.Equal(new[] { Tier.Legacy, Tier.Softened, Tier.Legacy, Tier.Legacy, Tier.Legacy, Tier.Legacy }, first);
            // Allocate only returns tiers and remembers nothing between calls, so the test writes
            // the result back to play the next pass. With index 1 out of Legacy, the exit falls to
            // index 4.
            six[1].currentTier = Tier.Softened;
            Assert.Equal(Tier.Softened, Allocate(10f, six)[4]);    // the equal 9 next, then 7 after it
        },
        ["a settled Dormant car stays Dormant whatever the free time"] = _ =>
        {
            // Score, dwell time and budget are all set far too high on purpose. What a Dormant car
            // lacks is memory, and none of these three supplies it.
            Assert.Equal(Tier.Dormant, Allocate(1000f, Settled(1000, Tier.Dormant, dwelt: 1000f))[0]);
        },
        ["only Full samples of spread populations move the fitted costs"] = _ =>
        {
            float f0 = DYVO_DeformationBudget.FixedOverheadMs, m0 = DYVO_DeformationBudget.MarginalCostPerParticleMs;
            // Every sample has the same 16,000 particles. One population cannot separate the fixed
            // part from the cost per particle, so both values must stay where they were.
            for (int i = 0; i < 64; i++) DYVO_DeformationBudget.SubmitSolveSample(3f, 16000, Tier.Full);
            Assert.Equal((f0, m0), (DYVO_DeformationBudget.FixedOverheadMs, DYVO_DeformationBudget.MarginalCostPerParticleMs));
            // Drops the samples above, so that they cannot take part in the fits that follow.
            DYVO_DeformationBudget.ResetStatics();
            for (int i = 0; i < 200; i++) DYVO_DeformationBudget.SubmitSolveSample(0.5f + 0.0002f * (1000 + 100 * (i % 20)), 1000 + 100 * (i % 20), Tier.Softened);
            Assert.Equal((f0, m0), (DYVO_DeformationBudget.FixedOverheadMs, DYVO_DeformationBudget.MarginalCostPerParticleMs));
            Assert.True(DYVO_DeformationBudget.LastMeasuredSolveMs > 0f);
            // The same samples at Full are accepted, and the fit has to recover the line they were
            // made from.
            for (int i = 0; i < 200; i++) DYVO_DeformationBudget.SubmitSolveSample(0.5f + 0.0002f * (1000 + 100 * (i % 20)), 1000 + 100 * (i % 20), Tier.Full);
            Assert.Equal(0.5f, DYVO_DeformationBudget.FixedOverheadMs, 2);
            Assert.Equal(0.0002f, DYVO_DeformationBudget.MarginalCostPerParticleMs, 6);
            // Below 500 particles, or slower than 0.005 ms a particle + 5 ms: measured, not fitted.
            DYVO_DeformationBudget.SubmitSolveSample(100f, 1000, Tier.Full);
            // One particle short of the minimum. The sample before it fails the other test: for
            // 1,000 particles the limit is 0.005 × 1000 + 5 = 10 ms, and it claims 100.
            DYVO_DeformationBudget.SubmitSolveSample(1f, 499, Tier.Full);
            Assert.Equal(0.0002f, DYVO_DeformationBudget.MarginalCostPerParticleMs, 6);
        },
        ["registering twice or nothing adds one; a destroyed solver is pruned by the next pass"] = t =>
        {
            // Read before the solver exists, so the difference covers anything registered from its
            // creation on.
            int before = DYVO_DeformationBudget.RegisteredCount;
            var solver = Bare();
            DYVO_DeformationBudget.Register(solver);
            DYVO_DeformationBudget.Register(solver);
            DYVO_DeformationBudget.Register(null);
            Assert.Equal(before + 1, DYVO_DeformationBudget.RegisteredCount);
            DYVO_DeformationBudget.RecomputeNow();
            Assert.Equal(1, DYVO_DeformationBudget.TrackedTierEntryCount);
            Assert.Equal("rank 1 of 1, on screen", DYVO_DeformationBudget.GetTierReason(solver));
            // Destroyed without being unregistered. The next pass has to notice the dead entry and
            // drop it from both the registry and the tier table, or the table would grow with
            // every car that leaves the scene.
            SceneObject.DestroyImmediate(solver.SceneObject);
            t.Frames(1);
            DYVO_DeformationBudget.RecomputeNow();
            Assert.Equal(before, DYVO_DeformationBudget.RegisteredCount);
            Assert.Equal(0, DYVO_DeformationBudget.TrackedTierEntryCount);
            Assert.Equal("not registered", DYVO_DeformationBudget.GetTierReason(solver));
        },
        ["a second tick in one physics step does not recount; the next step's first does"] = t =>
        {
            DYVO_DeformationBudget.Register(Bare());
            // Moves to a fresh physics step, so that the tick below is the first of its step and
            // really counts.
            t.Frames(1);
            DYVO_DeformationBudget.TickIfNeeded();
            Assert.Equal(1, DYVO_DeformationBudget.TierCount(Tier.Full));
            DYVO_DeformationBudget.Register(Bare());
            // Second tick in the same step: the solver just registered must not appear until the
            // step changes.
            DYVO_DeformationBudget.TickIfNeeded();
            Assert.Equal(1, DYVO_DeformationBudget.TierCount(Tier.Full));
            t.Frames(1);
            DYVO_DeformationBudget.TickIfNeeded();
            Assert.Equal(2, DYVO_DeformationBudget.TierCount(Tier.Full));
            Assert.Equal(0, DYVO_DeformationBudget.TierCount((Tier)7));
        },
        ["four build slots a step: the fifth claim waits for the next step, which refills before any tick"] = t =>
        {
            DYVO_DeformationBudget.Register(Bare());
            t.Frames(1);
            Assert.Equal(0, DYVO_DeformationBudget.TryClaimBuildSlots(0));
            Assert.Equal(3, DYVO_DeformationBudget.TryClaimBuildSlots(3));
            // A claim may be granted in part. After 3 of the 4 slots are gone, asking for 2 yields
            // 1, so a caller must use the returned number and not the one it asked for.
            Assert.Equal(1, DYVO_DeformationBudget.TryClaimBuildSlots(2));
            Assert.Equal(0, DYVO_DeformationBudget.TryClaimBuildSlots(1));
            // Nobody calls TickIfNeeded here, so the claim itself has to see that the step has
            // changed and refill the slots.
            t.Frames(1);
            Assert.Equal(1, DYVO_DeformationBudget.TryClaimBuildSlots(1));
        },
        ["with the budget disabled nothing is released, no bytes are counted and every tier reads Full"] = t =>
        {
            DYVO_DeformationBudget.SetEnabledOverride(false);
            DYVO_DeformationBudget.SetMemoryCapOverride(0.01f);
            // A tiny cap and no time at all are set together with the disabled flag, which has to
            // win over both. The 7 s below outlast the 5 s a settled car waits before its islands
            // can be released.
            DYVO_DeformationBudget.SetBudgetOverride(0f);
            var car = t.SoftCar(name: "Parked");
            t.Seconds(7f);
            Assert.True(SolverOf(car).IslandsBuilt);
            Assert.Equal(0, DYVO_DeformationBudget.TotalIslandBytes);
            Assert.Equal(Tier.Full, SolverOf(car).CurrentTier);
            Assert.Equal("budget disabled", SolverOf(car).TierReason);
        },
    };

    /// <summary>
    /// Only the names are handed to xUnit, which can list and serialise strings but not delegates.
    /// The test looks the body up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Budget_edge_cases(string name) => Cases[name](this);

    [Fact]
    public void Over_the_cap_a_parked_off_screen_car_is_released_and_comes_back_when_memory_frees()
    {
        // The camera looks away from the parked car, which is nobody's: once settled it stays at Full.
        var manager = DYVO_SceneManager.Instance;
        // Set before the car is created. Otherwise the car could be registered as the player's,
        // and a player's car is never released.
        manager.registerLastVehicleAsPlayer = false;
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 2f, -30f);
        // From z = -30 a half turn makes the camera face further along -Z, with the car behind it.
        eye.Transform.Rotation = Rot.Euler(0f, 180f, 0f);
        manager.activeMainCamera = eye.AddComponent<Camera>();
        var car = SoftCar(name: "Parked");
        var solver = SolverOf(car);
        var damage = DamageOf(car);
        FrontHit(car);
        Until(() => !solver.HasLiveIslands, 4f);
        // Until also returns when its time runs out, so the condition is asserted again before the
        // test builds on it.
        Assert.False(solver.HasLiveIslands);
        Assert.Equal(Tier.Full, solver.CurrentTier);
        Assert.EndsWith("off screen", solver.TierReason);
        var dented = Vertices(car);
        // Taken while the islands still exist. After the release the total reads 0, and this
        // figure is needed both for the cap and to check what the tier state remembers.
        long bytes = solver.EstimatedIslandBytes;
        Assert.True(bytes > 0);

        // A cap at half its islands: after 5 s settled it gives them back, keeping its shape.
        DYVO_DeformationBudget.SetMemoryCapOverride(bytes / 2f / (1024f * 1024f));
        float waited = Until(() => solver.CurrentTier == Tier.Dormant, 8f);
        Assert.InRange(waited, 0f, 5.1f);    // 5 s settled, counted from when it fell asleep
        Assert.False(solver.IslandsBuilt);
        Assert.True(solver.AllBuffersDisposed);
        Assert.Equal("memory cap — islands released", solver.TierReason);
        Assert.False(DYVO_DeformationBudget.OverMemoryCapWithNothingToRelease);
        Assert.Equal(0, DYVO_DeformationBudget.TotalIslandBytes);
        Assert.True(DYVO_DeformationBudget.TryGetTierState(solver, out var state) && state.releasedBytes == bytes);
        Assert.Equal(dented, Vertices(car));
        // Six more seconds under the same cap show that the release is stable: the freed bytes
        // must not count as room for the same car to come straight back.
        Seconds(6f);
        Assert.Equal(Tier.Dormant, solver.CurrentTier);    // no room: it stays released, and builds nothing
        Assert.False(solver.BuildInProgress);

        // Room again: back through Legacy, rebuilt from the damage data (the dent is kept), then up to Full.
        DYVO_DeformationBudget.SetMemoryCapOverride(-1f);
        // A single frame reaches only Legacy. The islands are rebuilt over later steps, which is
        // why the test then waits for OwnsMeshes.
        Frames(1);
        Assert.Equal(Tier.Legacy, solver.CurrentTier);
        Until(() => solver.OwnsMeshes, 3f);
        Assert.True(solver.IslandsBuilt);
        // The damage data is compared as well as the mesh, since it is the source of the rebuild
        // and a loss there would undo the dent later.
        Assert.True(MaxOffset(dented, damage.damagedMeshData![0].meshVerts) < 1e-5f);
        Assert.True(MaxOffset(dented, Vertices(car)) < 1e-5f);
        // A new hit must wake the rebuilt islands, which proves they are working and not merely
        // allocated.
        FrontHit(car);
        Assert.True(solver.HasLiveIslands);
    }

    [Fact]
    public void The_player_car_and_an_on_screen_car_are_never_released()
    {
        var manager = DYVO_SceneManager.Instance;
        var player = SoftCar();
        var shown = SoftCar(name: "Shown", position: new Vector3(8f, 0.2f, 0f));   // no camera: every car is on screen
        manager.activePlayerVehicle = player.Controller;
        // About 1 KB, far less than either car's islands, so the pressure to release lasts for the
        // whole run of 7 s.
        DYVO_DeformationBudget.SetMemoryCapOverride(0.001f);
        Seconds(7f);
        Assert.True(SolverOf(player).IslandsBuilt && SolverOf(shown).IslandsBuilt);
        // With both cars protected the budget stays over its cap and says so through this flag,
        // instead of releasing a car it must keep.
        Assert.True(DYVO_DeformationBudget.OverMemoryCapWithNothingToRelease);
    }
}
