/*
 * Exercises the deformation solver on the probe's car by comparing dent averages, drawn-mesh
 * deltas, solve-step counts and island objects before and after each action. XpbdSolverSection
 * first crashes the car with the solver off, then takes the car's own solver or adds one, waits
 * for its islands, and runs SolverDents, SolverRepairs and SolverReenables in that order. The
 * first two end with a repair, so the next stage starts from a mended body. Temporary scene
 * changes are noted in fields, from which RestoreSolver can undo them if the section stops early.
 * WaitWhileReal leaves its elapsed time in _realWaited for the messages.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;
using Route = HalvekGames.DYVO.DYVO_DeformationSolver.EnableRoute;
using RepairRoute = HalvekGames.DYVO.DYVO_Damage.RepairRoute;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The damage probe's soft-body solver section: a dent made through the solver persists and survives sleep, a
/// hidden mesh is left alone, triangles do not fold over and seams do not tear, instant, settled and pre-empted
/// repairs take their routes, stored snapshots re-bind, and every re-enable route of the solver behaves.
/// </summary>
public partial class DYVO_DamageProbe
{
    /// <summary>
    /// Names the child object created when the car has no solver of its own.
    /// </summary>
    public const string AddedSolverName = "DYVO_DamageProbe_DeformationSolver";

    /// <summary>
    /// Upper limits rather than fixed delays: each wait ends as soon as its condition clears.
    /// </summary>
    private const float BuildWait = 30f, SleepWait = 25f, RedentWait = 10f; // s of real time
    private const float TinyDrift = 1e-6f;              // m
    /// <summary>
    /// Two sides of a seam that each move by maximumDamage in opposite directions differ by 2 times
    /// that amount, so 1.4 is stricter than the geometric limit. With a maximum of 0.5 m the bound
    /// is 0.7 m.
    /// </summary>
    private const float SeamBound = 1.4f;               // × maximumDamage
    /// <summary>
    /// Applied briefly to make the build parameters differ from those the islands were built with.
    /// </summary>
    private const int ReducedParticleCap = 500;

    /// <summary>
    /// Non-null only while the section has an object of its own in the scene or has hidden one of
    /// the car's meshes.
    /// </summary>
    private SceneObject? _addedSolverObject, _hiddenMeshObject;
    private DYVO_DeformationSolver? _solverUnderTest;
    /// <summary>
    /// The saved value means something only while _solverInstantRepairMutated is true.
    /// </summary>
    private bool _savedInstantRepair, _solverInstantRepairMutated, _solverDisabledByUs;
    private float _realWaited;

    /// <summary>
    /// The checks that depend on built islands. The solver-off crash check is absent because it has
    /// been reported by the time the build can fail. A check added to the three solver stages needs
    /// its name here too.
    /// </summary>
    private static readonly string[] RemainingXpbd =
    {
        "xpbd-dent-persists", "xpbd-plasticity-survives-sleep", "xpbd-hidden-mesh-unmutated", "xpbd-foldover-bounded",
        "xpbd-seam-separation-bounded", "xpbd-sleep-reached", "xpbd-repair-springback-settles", "xpbd-repair-preempted-by-damage",
        "xpbd-saveload-rebind", "xpbd-load-writes-mesh", "xpbd-repair-instant-same-frame", "xpbd-reenable-same-frame",
        "xpbd-reenable-topology-retained", "xpbd-reenable-dent-preserved", "xpbd-reenable-absorbs-legacy-dent",
        "xpbd-reenable-dents-after-rebind", "xpbd-reenable-params-force-rebuild", "xpbd-reenable-frozen-falls-back",
    };

    /// <summary>
    /// Reports failures, not skips, because a solver that cannot build is itself a defect. It goes
    /// through the whole list without looking at what has been reported already.
    /// </summary>
    public void FailRemainingXpbd(string reason)
    {
        foreach (var name in RemainingXpbd) Check(name, false, reason);
    }

    /// <summary>Frames while <paramref name="condition"/> holds, <paramref name="cap"/> s of real time at most (the time goes to <see cref="_realWaited"/>).</summary>
    private IEnumerator WaitWhileReal(Func<bool> condition, float cap)
    {
        // Measured on the real clock, so a change of game time scale does not stretch or shorten
        // the limit.
        float t0 = Time.RealSinceStart;
        while (condition() && Time.RealSinceStart - t0 < cap) yield return null;
        // Can exceed the cap by the length of the last frame. It does not say whether the
        // condition cleared, so callers test that again, and they must read the time before the
        // next wait replaces it.
        _realWaited = Time.RealSinceStart - t0;
    }

    /// <summary>
    /// The common reset between steps, so that a dent from one check does not raise the baseline of
    /// the next.
    /// </summary>
    private IEnumerator RepairAndSettle()
    {
        Damage.repairNow = true;
        yield return WaitForRepair(3);
    }

    /// <summary>
    /// Works from whatever point the section reached, because a null or false field means there is
    /// nothing to undo; a second call then does nothing. The added object is destroyed first, so
    /// the block for the solver under test applies to a solver that belonged to the car.
    /// </summary>
    private void RestoreSolver()
    {
        if (EngineObject.IsAlive(_addedSolverObject)) SceneObject.DestroyImmediate(_addedSolverObject);
        _addedSolverObject = null;
        if (EngineObject.IsAlive(_hiddenMeshObject)) _hiddenMeshObject!.SetActive(true);
        _hiddenMeshObject = null;
        if (EngineObject.IsAlive(_solverUnderTest))
        {
            if (_solverInstantRepairMutated) _solverUnderTest!.instantRepair = _savedInstantRepair;
            if (_solverDisabledByUs) _solverUnderTest!.enabled = true;
        }
        _solverInstantRepairMutated = _solverDisabledByUs = false;
        _solverUnderTest = null;
    }

    /// <summary>
    /// The stored vertices, in the mesh's local space. Take a Copy where a state from before an
    /// action is needed for comparison.
    /// </summary>
    private Vector3[]? DamagedVerts(int index) => Verts(Damage.damagedMeshData, index);

    /// <summary>
    /// A shallow clone is enough, since Vector3 is a value type and the elements themselves are
    /// copied.
    /// </summary>
    private static Vector3[]? Copy(Vector3[]? v) => v is null ? null : (Vector3[])v.Clone();

    /// <summary>
    /// Largest difference on a single axis: a vertex off by (0.1, 0.3, 0.2) gives 0.3. Nothing is
    /// squared, so a difference as small as 1e-30 is not lost to underflow, which matters where the
    /// result must be exactly 0. Arrays of different length give float.MaxValue and so fail any
    /// bound.
    /// </summary>
    private static float MaxAxisDrift(Vector3[] a, Vector3[] b)
    {
        if (a.Length != b.Length) return float.MaxValue;
        float max = 0f;
        for (int i = 0; i < a.Length; i++)
        {
            var d = Vector3.Abs(a[i] - b[i]);
            max = MathF.Max(max, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
        }
        return max;
    }

    /// <summary>
    /// Asks each island at the moment of the call, so two calls around an impact show whether it
    /// woke one. Missing islands are not counted.
    /// </summary>
    private int AwakeIslands(DYVO_DeformationSolver solver)
    {
        int n = 0;
        for (int i = 0; i < solver.IslandCount; i++) if (solver.GetIsland(i) is { IsAwake: true }) n++;
        return n;
    }

    /// <summary>
    /// World-space bounds, or null without a live renderer; callers then fall back to another point
    /// or pass the mesh over.
    /// </summary>
    private static Bounds? RendererBounds(MeshFilter holder) =>
        holder.GetComponent<MeshRenderer>() is { } renderer && EngineObject.IsAlive(renderer) ? renderer.bounds : null;

    /// <summary>
    /// The whole solver run. It ends early with one skip if the vehicle has nothing to deform, or
    /// with the full list of failures if the islands are not built in time.
    /// </summary>
    public IEnumerator XpbdSolverSection()
    {
        var damage = Damage;
        var holders = damage.meshHolders;
        // Deformation must be on, and there must be both mesh holders and original vertices,
        // because later measurements are taken against them.
        if (!damage.meshDeformation || holders is not { Length: > 0 } || damage.originalMeshData is not { Length: > 0 })
        {
            string detail = "nothing buildable on this vehicle (meshDeformation=" + B(damage.meshDeformation) + " meshFilters=" + (holders?.Length ?? 0)
                + " originalMeshData=" + (damage.originalMeshData?.Length ?? 0) + ") \u2014 no other xpbd-* assertion emitted";
            Log.Warning(Prefix + "XPBD section SKIPPED \u2014 " + detail + ".", this);
            Skip("xpbd-section-skipped", detail);
            yield break;
        }
        // The vehicle's own smallest meaningful vertex offset serves as the threshold between
        // dented and clean.
        float tolerance = damage.minimumVertDistanceForDamagedMesh;
        var preExisting = car!.DeformationSolver;
        yield return RepairAndSettle();
        // The repair may still be pending when the first wait returns, so up to 3 s more is
        // allowed before baselines are read.
        yield return WaitWhileReal(() => damage.repairPending || damage.repairNow, 3f);

        if (preExisting is not null)
        {
            // Stored before the solver is switched off, so that RestoreSolver knows which one to
            // switch back on.
            _solverUnderTest = preExisting;
            preExisting.enabled = false;
            _solverDisabledByUs = true;
            yield return WaitFrames(2);
        }
        if (_crashEnvironmentSupported)
        {
            // Reads the stored vertices and the drawn meshes separately, since one could change
            // without the other.
            float meanBefore = DentMean(), liveBefore = LiveMeshDeltaMax();
            yield return Relaunch(LaunchSpeed);
            float meanAfter = DentMean(), liveAfter = LiveMeshDeltaMax();
            // The stored average has to rise and the drawn maximum has to grow by more than the
            // tolerance. With a tolerance of 0.01, growth from 0 to 0.008 fails and to 0.012
            // passes.
            Check("xpbd-legacy-liveness", meanAfter > meanBefore && liveAfter - liveBefore > tolerance && damage.deformed,
                "solver=" + (preExisting is not null ? "pre-existing, disabled for this impact" : "absent (natural state)") + " dmgMeshMean " + meanBefore.ToString("F6")
                + " -> " + meanAfter.ToString("F6") + " liveMeshMax " + liveBefore.ToString("F5") + " -> " + liveAfter.ToString("F5") + " deformed=" + B(damage.deformed));
        }
        else
        {
            Skip("xpbd-legacy-liveness", "SKIPPED (recorded, not asserted) \u2014 no usable crash lane (no consistent ground for the runway), so the legacy-path launch cannot be delivered in this scene");
        }
        if (_solverDisabledByUs)
        {
            preExisting!.enabled = true;
            _solverDisabledByUs = false;
            yield return WaitFrames(2);
        }

        var solver = preExisting;
        if (solver is null)
        {
            // Parented to the car with no offset or rotation, so the solver's object shares the
            // car's frame.
            _addedSolverObject = new SceneObject(AddedSolverName, car.Transform);
            _addedSolverObject.Transform.LocalPosition = Vector3.Zero;
            _addedSolverObject.Transform.LocalRotation = Quaternion.Identity;
            solver = _addedSolverObject.AddComponent<DYVO_DeformationSolver>();
            solver.Initialize(car);
        }
        _solverUnderTest = solver;

        // Building is not expected to finish in the frame that starts it, so the loop polls for up
        // to 30 s.
        yield return WaitWhileReal(() => !solver.IslandsBuilt, BuildWait);
        if (!solver.IslandsBuilt)
        {
            FailRemainingXpbd("islands never built after " + F1(_realWaited) + " s wall clock \u2014 islandCount=" + solver.IslandCount + " meshFilters="
                + holders.Length + " enabled=" + B(solver.IsActiveAndEnabled));
            yield break;
        }
        // Clears the dents of the solver-off crash; otherwise they would be part of the baseline
        // for the solver's own dent.
        yield return RepairAndSettle();

        yield return SolverDents(solver, tolerance);
        yield return SolverRepairs(solver, tolerance);
        yield return SolverReenables(solver, tolerance);
        yield return RunBudgetIntegration(solver);

        // A solver that came with the car stays in place and enabled; only the object added above
        // is removed.
        if (_addedSolverObject is not null) SceneObject.DestroyImmediate(_addedSolverObject);
        _addedSolverObject = null;
        _solverUnderTest = null;
        yield return WaitFrames(2);
    }

    // Steps 9 to 12: the dent through the solver, its sleep, the hidden mesh, fold-over and seams.
    private int _heavyMeshIndex = -1;
    /// <summary>
    /// World-space target of the heavy impact. It starts as a point ahead of the car and becomes a
    /// surface point of the hidden mesh if one is found.
    /// </summary>
    private Vector3 _heavyPoint;

    /// <summary>
    /// Crashes with the solver on and lets the islands sleep, then injects two further impacts
    /// without a repair in between. Each check therefore compares with a reading taken just before
    /// its own impact.
    /// </summary>
    private IEnumerator SolverDents(DYVO_DeformationSolver solver, float tolerance)
    {
        var damage = Damage;
        float meanBefore = DentMean();
        int stepsBefore = solver.solveStepCount;
        yield return Relaunch(LaunchSpeed);
        yield return ParkAtLaneStart();
        yield return WaitWhileReal(() => solver.HasLiveIslands, SleepWait);
        float sleepWait = _realWaited;
        // Taken once the islands are asleep or the wait has run out; the persistence check later
        // requires this exact count, so even one more step fails it.
        int stepsAtSleep = solver.solveStepCount;
        float meanAtSleep = DentMean(), deepest = DentMax();
        // The step count must have risen, because a solver that was never woken would also report
        // no live islands.
        Check("xpbd-sleep-reached", !solver.HasLiveIslands && solver.AwakeIslandCount == 0 && stepsBefore < stepsAtSleep,
            "awake=" + solver.AwakeIslandCount + "/" + solver.IslandCount + " frozen=" + solver.FrozenIslandCount + " solveSteps " + stepsBefore + " -> " + stepsAtSleep
            + " lastImpactEnergy=" + F3(solver.lastImpactEnergy) + " afterSeconds=" + F1(sleepWait) + " (maxAwakeTime=" + F1(solver.maxAwakeTime) + ")");
        // Asking for solver steps and impact energy as well as a deeper average rules out a dent
        // that reached the mesh by the direct path.
        Check("xpbd-dent-persists", meanBefore < meanAtSleep && deepest > tolerance && damage.deformed && stepsBefore < stepsAtSleep && solver.lastImpactEnergy > 0f,
            "dmgMeshMean " + meanBefore.ToString("F6") + " -> " + meanAtSleep.ToString("F6") + " deepest=" + deepest.ToString("F4") + " m (tolerance " + tolerance.ToString("F4")
            + ") deformed=" + B(damage.deformed) + " solveSteps " + stepsBefore + " -> " + stepsAtSleep + " (solver-routed) lastImpactEnergy=" + F3(solver.lastImpactEnergy));
        // Sixty idle frames give a sleeping solver time to step, or the dent time to creep back,
        // if either were going to happen.
        yield return WaitFrames(60);
        float meanLater = DentMean();
        Check("xpbd-plasticity-survives-sleep", solver.solveStepCount == stepsAtSleep && MathF.Abs(meanLater - meanAtSleep) < TinyDrift && meanLater > 0f,
            "solveSteps " + stepsAtSleep + " -> " + solver.solveStepCount + " (must not move) dmgMeshMean " + meanAtSleep.ToString("F7") + " -> " + meanLater.ToString("F7")
            + " over 60 frames, awake=" + solver.AwakeIslandCount);

        // An impact beside a mesh whose object is off must leave that mesh's stored vertices alone.
        var holders = damage.meshHolders!;
        int deepestIndex = DeepestDentMeshIndex();
        int index = IsHiddenMeshCandidate(deepestIndex) ? deepestIndex : -1;
        // Prefers the mesh with the deepest dent, then takes the lowest index that qualifies. If
        // mesh 2 is deepest but unsuitable and mesh 0 is too, mesh 1 is tried next.
        for (int i = 0; index < 0 && i < holders.Length; i++) if (IsHiddenMeshCandidate(i)) index = i;
        _heavyMeshIndex = index;
        _heavyPoint = car!.Transform.Position + car.Transform.Forward * 1.5f;
        var back = -car.Transform.Forward;
        if (index < 0)
        {
            // Having no mesh to hide counts as a failure here. The heavy impact further down still
            // runs, at the point ahead of the car.
            Check("xpbd-hidden-mesh-unmutated", false, "no mesh to hide: hidden-mesh index " + index + " names no active body mesh with stored vertices");
        }
        else
        {
            var holder = holders[index]!;
            var centre = RendererBounds(holder)?.center ?? holder.Transform.Position;
            // The centre is moved into the mesh's local space because the stored vertices it is
            // compared with are local.
            var localCentre = holder.Transform.InverseTransformPoint(centre);
            var verts = DamagedVerts(index)!;
            int nearest = 0;
            // A linear search over squared distances; it finds the vertex nearest the centre of
            // the bounds, so the impact lands on the surface and not in the empty middle of a
            // shell.
            for (int j = 1; j < verts.Length; j++)
                if (Vector3.DistanceSquared(verts[j], localCentre) < Vector3.DistanceSquared(verts[nearest], localCentre)) nearest = j;
            var impact = holder.Transform.TransformPoint(verts[nearest]);
            _heavyPoint = impact;
            // A solver radius of zero or less falls back to the damage component's deformation
            // radius.
            float radius = solver.impactRadius > 0f ? solver.impactRadius : damage.deformationRadius;
            bool neighbour = false;
            for (int i = 0; i < holders.Length; i++)
            {
                if (i == index || !EngineObject.IsAlive(holders[i]) || !holders[i]!.SceneObject.ActiveInHierarchy || RendererBounds(holders[i]!) is not { } b) continue;
                // Clamping gives the point of the box closest to the impact. With the impact at x
                // = 0 and a box starting at x = 0.3, the squared distance is 0.09, which is within
                // a radius of 0.5 (0.25).
                var closest = Vector3.Clamp(impact, b.min, b.max);
                if (Vector3.DistanceSquared(closest, impact) <= radius * radius) neighbour = true;
            }
            // Copied before the impact, since comparing the stored array with itself could not
            // show a change made in place.
            var copy = Copy(verts)!;
            int steps0 = solver.solveStepCount;
            // The field is set before the object is switched off, so a stop during the waits still
            // lets RestoreSolver show the mesh again.
            _hiddenMeshObject = holder.SceneObject;
            _hiddenMeshObject.SetActive(false);
            yield return WaitFrames(2);
            solver.InjectImpact(impact, back, 2f);
            yield return WaitWhileReal(() => solver.HasLiveIslands, SleepWait);
            float settle = _realWaited;
            _hiddenMeshObject.SetActive(true);
            _hiddenMeshObject = null;
            yield return WaitFrames(2);
            var now = DamagedVerts(index);
            float drift = now is null ? 0f : MaxVertexDrift(copy, now);
            // With another mesh in range the solver must have stepped, or an unchanged hidden mesh
            // would prove nothing. With none in range, no steps are demanded.
            bool live = solver.solveStepCount > steps0 || !neighbour || holders.Length < 2;
            Check("xpbd-hidden-mesh-unmutated", drift < TinyDrift && live,
                "mesh " + index + " hidden during a direct InjectImpact(2) at its nearest surface point; drift=" + R(drift) + " m (tolerance 1e-6) solveSteps " + steps0 + " -> "
                + solver.solveStepCount + " neighborInRange=" + B(neighbour) + " (neighbors must dent when in range, proving the impact was live) settleWait=" + F1(settle) + " s");
        }

        // Triangles already flipped by the earlier impacts are counted first and not held against
        // this one.
        int flippedBefore = CountFlippedTriangles(out _);
        float meanFold = DentMean();
        int stepsFold = solver.solveStepCount;
        solver.InjectImpact(_heavyPoint, back, 4f);
        yield return WaitWhileReal(() => solver.HasLiveIslands, SleepWait);
        int flippedAfter = CountFlippedTriangles(out int total);
        // A tenth of the triangles, but at least 500: 3,000 triangles allow 500 and 20,000 allow
        // 2,000.
        int allowance = Math.Max(total / 10, 500);
        float meanFoldAfter = DentMean();
        // The average may move either way, because a heavy blow on a dented body can push vertices
        // back towards their original place as well as away from it.
        Check("xpbd-foldover-bounded", solver.solveStepCount > stepsFold && MathF.Abs(meanFoldAfter - meanFold) > TinyDrift && flippedAfter - flippedBefore <= allowance,
            "flipped " + flippedBefore + " -> " + flippedAfter + " of " + total + " triangles (allowance +" + allowance + ") after InjectImpact(4) at mesh " + _heavyMeshIndex
            + " bounds center; dmgMeshMean " + meanFold.ToString("F6") + " -> " + meanFoldAfter.ToString("F6") + " solveSteps " + stepsFold + " -> " + solver.solveStepCount
            + " (impact must be live: solver stepped AND mesh moved, either direction) settleWait=" + F1(_realWaited) + " s");

        // A negative result means there were no seam pairs to compare. It lies below the bound, so
        // a body made of one mesh passes.
        float mismatch = MaxSeamDisplacementMismatch(out int pairs);
        float maxDamage = damage.maximumDamage;
        if (maxDamage > 0f)
        {
            float ratio = mismatch >= 0f ? mismatch / maxDamage : -1f;
            Check("xpbd-seam-separation-bounded", mismatch < SeamBound * maxDamage,
                "worst cross-mesh seam displacement mismatch=" + (mismatch < 0f ? "n/a (no seam pairs)" : mismatch.ToString("F4") + " m") + " over " + pairs + " seam pairs (ratio "
                + (ratio < 0f ? "n/a" : F3(ratio)) + " x maximumDamage vs bound " + F2(SeamBound) + " x = " + F2(SeamBound * maxDamage) + " m, structural cap 2.00 x; maximumDamage="
                + F2(maxDamage) + "; -1/no-pairs passes \u2014 a single-mesh body has no seams)");
        }
        else
        {
            // Without a maximum there is no bound to scale, so the check passes by definition and
            // the message records the measurement.
            Check("xpbd-seam-separation-bounded", true, "unclamped vehicle (maximumDamage=0) \u2014 no structural ceiling to enforce; measured mismatch=" + mismatch.ToString("F4")
                + " m over " + pairs + " pairs (recorded, not asserted)");
        }
        yield return RepairAndSettle();
    }

    // Steps 13 to 17: re-dent, instant repair, load, pre-empted repair, settled repair.
    private IEnumerator SolverRepairs(DYVO_DeformationSolver solver, float tolerance)
    {
        var damage = Damage;
        yield return Relaunch(LaunchSpeed);
        yield return ParkAtLaneStart();
        yield return WaitWhileReal(() => solver.HasLiveIslands, SleepWait);

        // The readings that follow describe the same state as this snapshot, so nothing that
        // changes the mesh may come between Save and the repair request.
        damage.Save();
        int deepestIndex = DeepestDentMeshIndex();
        float savedMean = DentMean();
        int islandsBeforeLoad = solver.IslandCount;
        // Kept per mesh, because a single maximum would not show dents that came back on the wrong
        // mesh.
        var savedProfile = LiveMeshDeltaProfile();
        float savedLiveMax = ProfileMax(savedProfile);
        int dentedSaved = ProfileDentedCount(savedProfile, tolerance);
        // The old value is stored before the flag and the change, so RestoreSolver cannot write
        // back a value that was never read.
        _savedInstantRepair = solver.instantRepair;
        _solverInstantRepairMutated = true;
        solver.instantRepair = true;
        int repairedBefore = _repairedEvents;
        damage.repairNow = true;
        // A fixed five frames instead of polling: an instant repair that needs longer has to fail
        // here.
        yield return WaitFrames(5);
        float liveAfter = LiveMeshDeltaMax();
        float meanNow = DentMean();
        Check("xpbd-repair-instant-same-frame",
            damage.repaired && !damage.repairPending && damage.lastRepairRoute == RepairRoute.InstantSnap && _repairedEvents > repairedBefore && savedMean > 0f && meanNow < savedMean && liveAfter < tolerance,
            "route=" + damage.lastRepairRoute + " repaired=" + B(damage.repaired) + " pending=" + B(damage.repairPending) + " dmgMeshMean " + savedMean.ToString("F6") + " -> "
            + meanNow.ToString("F6") + " liveMeshMax=" + liveAfter.ToString("F6") + " repairedEvents " + repairedBefore + " -> " + _repairedEvents + " (5 fixed frames, no polling)");
        // Put back before the pre-emption step, which needs a repair that stays pending for a few
        // frames.
        solver.instantRepair = _savedInstantRepair;
        _solverInstantRepairMutated = false;

        damage.Load();
        yield return WaitFrames(5);
        // A thousandth of the saved average, but at least 0.00001: an average of 0.02 allows
        // 0.00002, while 0.004 would give 0.000004 and is raised to the minimum.
        float loadTolerance = MathF.Max(savedMean * 0.001f, 0.00001f);
        float loadedMean = DentMean();
        // Loading must keep the island count and wake none of them, besides bringing the average
        // back.
        Check("xpbd-saveload-rebind", solver.IslandsBuilt && solver.IslandCount == islandsBeforeLoad && MathF.Abs(loadedMean - savedMean) < loadTolerance && !solver.HasLiveIslands,
            "islands=" + solver.IslandCount + "/" + islandsBeforeLoad + " dmgMeshMean saved=" + savedMean.ToString("F6") + " loaded=" + loadedMean.ToString("F6") + " (tolerance "
            + loadTolerance.ToString("F7") + ") awake=" + solver.AwakeIslandCount);
        var profile = LiveMeshDeltaProfile();
        float max = ProfileMax(profile), drift = ProfileMaxDrift(savedProfile, profile);
        // The drawn meshes must have been clean before the load, which shows that the dents seen
        // now came from Load. A negative drift is refused.
        Check("xpbd-load-writes-mesh",
            liveAfter < tolerance && savedLiveMax > tolerance && max > tolerance && drift >= 0f && drift < tolerance && MathF.Abs(max - savedLiveMax) < tolerance,
            "liveMeshMax saved=" + savedLiveMax.ToString("F6") + " before load=" + liveAfter.ToString("F6") + " after load=" + max.ToString("F6") + " (tolerance " + tolerance.ToString("F4")
            + "); per-mesh maxDrift saved-vs-loaded=" + R(drift) + " over " + profile.Length + " meshes; dented meshes saved=" + dentedSaved + " loaded="
            + ProfileDentedCount(profile, tolerance) + "; meshFilters[0] after load=" + LiveMeshDelta(0).ToString("F6") + ", deepest dent mesh index=" + deepestIndex);

        // Fresh damage during a pending repair abandons it and leaves the stored dent exactly as it was.
        var copy = Copy(DamagedVerts(deepestIndex));
        int repairedPre = _repairedEvents, stampBefore = damage.damageStamp;
        damage.repairNow = true;
        yield return WaitFrames(3);
        // If the repair had already finished, the damage below would interrupt nothing, so the
        // check fails unless a pending repair was seen.
        bool sawPending = damage.repairPending;
        // A flat tyre is fresh damage; a car without wheels is damaged directly instead.
        var wheel = FirstWheel;
        if (wheel is not null) wheel.Deflate();
        else damage.MarkDamaged();
        yield return WaitFrames(5);
        var nowVerts = DamagedVerts(deepestIndex);
        // With no stored vertices to begin with, the drift is -1, which fails the test for exactly
        // 0.
        float preemptDrift = copy is null ? -1f : nowVerts is null ? 0f : MaxAxisDrift(copy, nowVerts);
        Check("xpbd-repair-preempted-by-damage",
            sawPending && !damage.repaired && !damage.repairPending && damage.lastRepairRoute == RepairRoute.Preempted && _repairedEvents == repairedPre && preemptDrift == 0f,
            "sawPending=" + B(sawPending) + " repaired=" + B(damage.repaired) + " pending=" + B(damage.repairPending) + " route=" + damage.lastRepairRoute + " repairedEvents "
            + repairedPre + " -> " + _repairedEvents + " (must not move) damageStamp " + stampBefore + " -> " + damage.damageStamp + " maxVertDrift=" + R(preemptDrift) + " m on mesh "
            + deepestIndex + " (exactly 0 bit for bit: restoring the snapshot and one write-back is deterministic; this build compiles the solver's jobs as plain C#, with no job-compiler switch)");
        // The flat tyre served only to interrupt the repair, so it is undone before the settled
        // repair is measured.
        wheel?.Inflate();
        yield return WaitFrames(3);

        // The interrupted repair left the dent in place, and that dent is what the settled repair
        // now has to remove. An average of 0 here would fail the check.
        float meanRepair = DentMean();
        int repairedSettle = _repairedEvents;
        yield return RepairAndSettle();
        float liveSettled = LiveMeshDeltaMax();
        // The route must be SettledClean, so a repair that ended by snapping or by being
        // interrupted does not pass even if the mesh looks clean.
        Check("xpbd-repair-springback-settles",
            meanRepair > 0f && damage.repaired && !damage.repairPending && damage.lastRepairRoute == RepairRoute.SettledClean && _repairedEvents > repairedSettle && liveSettled < tolerance,
            "route=" + damage.lastRepairRoute + " seconds=" + F2(damage.lastRepairSeconds) + " dmgMeshMean " + meanRepair.ToString("F6") + " -> " + DentMean().ToString("F6")
            + " liveMeshMax=" + liveSettled.ToString("F6") + " (tolerance " + tolerance.ToString("F4") + ") repairedEvents " + repairedSettle + " -> " + _repairedEvents);
        yield return null;
        yield return RepairAndSettle();
    }

    // Steps 18 to 22: the enable routes of the solver.
    private IEnumerator SolverReenables(DYVO_DeformationSolver solver, float tolerance)
    {
        var damage = Damage;
        int count = solver.IslandCount;
        // Holds references to the island objects themselves, so a re-bind can be told from a
        // rebuild that yields islands of equal size.
        var islands = new DYVO_DeformationIsland?[count];
        var particles = new int[count];
        var constraints = new int[count];
        for (int i = 0; i < count; i++)
        {
            islands[i] = solver.GetIsland(i);
            // A missing island is recorded as -1, a size that no real island can match.
            particles[i] = islands[i]?.ParticleCount ?? -1;
            constraints[i] = islands[i]?.ConstraintCount ?? -1;
        }
        float meanBefore = DentMean();
        solver.enabled = false;
        yield return WaitFrames(2);
        solver.enabled = true;
        // Read in the statements straight after enabling, with no yield between them, so a re-bind
        // that needed another frame would fail.
        Check("xpbd-reenable-same-frame", solver.IslandsBuilt && solver.IslandCount == count && solver.lastEnableRoute == Route.Rebound,
            "route=" + solver.lastEnableRoute + " islandsBuilt=" + B(solver.IslandsBuilt) + " islandCount " + count + " -> " + solver.IslandCount
            + " (no polling: a re-bind completes inside the solver's enable hook)");
        int same = 0, counts = 0;
        for (int i = 0; i < count && i < solver.IslandCount; i++)
        {
            var island = solver.GetIsland(i);
            if (ReferenceEquals(island, islands[i])) same++;
            if (island is not null && island.ParticleCount == particles[i] && island.ConstraintCount == constraints[i]) counts++;
        }
        // At least one island is required, because with none the comparisons would reduce to 0
        // equals 0 and pass.
        Check("xpbd-reenable-topology-retained", count >= 1 && same == count && counts == same,
            "sameIslandObjects=" + same + "/" + count + " sameParticleAndConstraintCounts=" + counts + "/" + count);
        float meanAfter = DentMean();
        Check("xpbd-reenable-dent-preserved", MathF.Abs(meanAfter - meanBefore) < tolerance,
            "dmgMeshMean " + meanBefore.ToString("F6") + " -> " + meanAfter.ToString("F6") + " (tolerance " + tolerance.ToString("F4") + ")");

        // A dent made directly while the solver was off is taken over on enable.
        solver.enabled = false;
        yield return WaitFrames(2);
        float meanPre = DentMean();
        yield return Relaunch(LaunchSpeed);
        // Read while the solver is still off, so the dent measured here was made without it.
        float meanLegacy = DentMean(), liveLegacy = LiveMeshDeltaMax();
        solver.enabled = true;
        float meanRebound = DentMean(), liveRebound = LiveMeshDeltaMax();
        // The average must rise from the crash, stay within the tolerance across the enable, and
        // still show on the drawn meshes. The last part catches an enable that keeps the stored
        // data but redraws a clean body.
        Check("xpbd-reenable-absorbs-legacy-dent", meanLegacy > meanPre && MathF.Abs(meanRebound - meanLegacy) < tolerance && liveRebound > tolerance,
            "route=" + solver.lastEnableRoute + " dmgMeshMean " + meanPre.ToString("F6") + " -> (legacy impact) " + meanLegacy.ToString("F6") + " -> (after rebind) "
            + meanRebound.ToString("F6") + " liveMeshMax " + liveLegacy.ToString("F5") + " -> " + liveRebound.ToString("F5"));

        // Counted before and after the impact with no yield between, so InjectImpact itself has to
        // wake an island.
        int awakeBefore = AwakeIslands(solver);
        float meanDent = DentMean();
        var holders = damage.meshHolders!;
        // Fallback target for when the first mesh has no usable bounds. Otherwise the point is
        // moved from the centre of the bounds along the car's forward axis by half the box depth,
        // so a half depth of 2 puts it 2 ahead of the centre.
        Vector3 point = car!.Transform.Position + car.Transform.Forward * 0.5f;
        if (holders.Length > 0 && EngineObject.IsAlive(holders[0]) && holders[0]!.sharedMesh is not null && RendererBounds(holders[0]!) is { } b0)
            point = b0.center + car.Transform.Forward * b0.extents.Z;
        solver.InjectImpact(point, -car.Transform.Forward, 6f);
        int awakeAfter = AwakeIslands(solver);
        // Ends as soon as the average has grown by more than the tolerance; the check then
        // measures again, so a timeout is reported as a failure.
        yield return WaitWhileReal(() => DentMean() <= meanDent + tolerance, RedentWait);
        Check("xpbd-reenable-dents-after-rebind", awakeBefore < awakeAfter && DentMean() > meanDent + tolerance,
            "awakeIslands " + awakeBefore + " -> " + awakeAfter + " dmgMeshMean " + meanDent.ToString("F6") + " -> " + DentMean().ToString("F6") + " after " + F2(_realWaited) + " s wall clock");

        // A changed particle cap makes the next enable rebuild within it.
        int cap = solver.maxParticlesPerMesh;
        solver.enabled = false;
        yield return WaitFrames(2);
        // Changed while the solver is off, so the next enable is the first to meet the new cap.
        solver.maxParticlesPerMesh = ReducedParticleCap;
        solver.enabled = true;
        var route = solver.lastEnableRoute;
        // Read at once, because a rebuild has to clear the built state inside the enable; after
        // the wait it would be true again.
        bool builtCleared = !solver.IslandsBuilt;
        yield return WaitWhileReal(() => !solver.IslandsBuilt, BuildWait);
        int worst = 0;
        // The largest island decides, since the cap applies to each mesh separately. A missing
        // island counts as 0.
        for (int i = 0; i < solver.IslandCount; i++) worst = Math.Max(worst, solver.GetIsland(i)?.ParticleCount ?? 0);
        Check("xpbd-reenable-params-force-rebuild", route == Route.RebuiltBuildParamsChanged && builtCleared && worst <= ReducedParticleCap && solver.IslandsBuilt,
            "route=" + route + " builtCleared=" + B(builtCleared) + " rebuilt in " + F1(_realWaited) + " s, worstIslandParticles=" + worst + " (cap 500)");
        // Restoring the cap is a parameter change too, so the resulting rebuild is waited out
        // here. Otherwise the next enable would meet both a changed cap and a frozen island, and
        // its route would not show which one caused it.
        solver.maxParticlesPerMesh = cap;
        solver.enabled = false;
        yield return WaitFrames(2);
        solver.enabled = true;
        yield return WaitWhileReal(() => !solver.IslandsBuilt, BuildWait);

        // A detached part freezes its island; the next enable rebuilds with new island objects.
        var parts = damage.parts;
        DYVO_DetachablePart? part = null;
        // The first live part is enough, since the check asks for at least one frozen island.
        if (parts is not null) foreach (var p in parts) if (EngineObject.IsAlive(p)) { part = p; break; }
        if (part is null)
        {
            Skip("xpbd-reenable-frozen-falls-back", "SKIPPED (recorded, not asserted) \u2014 vehicle has no detachable parts, so no island can be frozen");
            yield break;
        }
        // With its strength at 0 the part has nothing left to resist the collision that follows,
        // which is meant to detach it.
        part.strength = 0f;
        part.OnCollision(1000f);
        yield return WaitFrames(3);
        // Read before the solver is switched off, because the rebuild replaces the islands and the
        // frozen state with them.
        int frozen = solver.FrozenIslandCount;
        var first = solver.GetIsland(0);
        solver.enabled = false;
        yield return WaitFrames(2);
        solver.enabled = true;
        route = solver.lastEnableRoute;
        builtCleared = !solver.IslandsBuilt;
        yield return WaitWhileReal(() => !solver.IslandsBuilt, BuildWait);
        // Compares identity, not size: a rebuilt island may have the same particle count as the
        // old one but must be a new object.
        bool replaced = !ReferenceEquals(solver.GetIsland(0), first);
        Check("xpbd-reenable-frozen-falls-back", builtCleared && frozen >= 1 && route == Route.RebuiltFrozenIslands && replaced,
            "frozenIslands=" + frozen + " route=" + route + " builtCleared=" + B(builtCleared) + " islandObjectsReplaced=" + B(replaced) + " rebuilt in " + F1(_realWaited) + " s");
        yield return RepairAndSettle();
    }
}
