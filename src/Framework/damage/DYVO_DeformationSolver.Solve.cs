using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Jobs;

namespace HalvekGames.DYVO;

// The solve of the awake islands (step and write-back jobs scheduled together, completed in the same step),
// the copy into the damage data and the meshes with staggered normals, the budget's sample, and impacts.
public partial class DYVO_DeformationSolver
{
    private void SolveAwakeIslands(DYVO_Damage damage, DYVO_DeformationTier tier)
    {
        var list = islands;
        float dt = Time.FixedDeltaTime;
        if (list is null || list.Length == 0 || !(dt > 0f)) return;
        EnsurePendingCapacity(list.Length);
        var parameters = MakeSolveParams(damage, dt);

        var profiler = Profiler.Get();
        profiler.Begin(SolveMarker);
        int pending = 0, awakeParticles = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var island = list[i];
            if (island is null || !island.IsAwake) continue;
            if (pending == 0) SolveStopwatch.Restart();
            if (!island.ScheduleStep(parameters, out var step)) continue;
            pendingHandles![pending] = island.ScheduleWriteBack(step);
            pendingIslands![pending] = island;
            pendingIslandIndices![pending] = i;
            pending++;
            awakeParticles += island.ParticleCount;
        }
        if (pending == 0)
        {
            SolveStopwatch.Stop();
            profiler.End();
            return;
        }

        // Every job ends before any island is finished: a failing job, or a failure while finishing one island,
        // must not leave the others' workers writing into buffers that a later disposal frees.
        Exception? failure = null;
        for (int slot = 0; slot < pending; slot++)
        {
            try { pendingHandles![slot].Complete(); }
            catch (Exception e)
            {
                failure ??= e;
                pendingIslands![slot] = null;
            }
        }
        try
        {
            for (int slot = 0; slot < pending; slot++)
            {
                if (pendingIslands![slot] is not { } island) continue;
                int index = pendingIslandIndices![slot];
                island.FinishStep(parameters);
                bool normals = !island.IsAwake || NormalsDue(index, tier);
                ApplyIslandToMesh(damage, island, true, normals);
            }
        }
        finally
        {
            Array.Clear(pendingIslands!, 0, pending);
        }
        profiler.End();
        SolveStopwatch.Stop();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        solveStepCount++;
        DYVO_DeformationBudget.SubmitSolveSample((float)SolveStopwatch.Elapsed.TotalMilliseconds, awakeParticles, tier);
    }

    private DYVO_DeformationIsland.SolveParams MakeSolveParams(DYVO_Damage damage, float dt) => new()
    {
        deltaTime = dt,
        substeps = substeps,
        iterations = solverIterations,
        velocityDamping = velocityDamping,
        anchorCompliance = anchorCompliance,
        anchorComplianceScale = repairMode ? RepairAnchorComplianceScale : 1f,
        stretchCompliance = stretchCompliance,
        bendCompliance = bendCompliance,
        plasticYield = plasticYield,
        plasticRate = plasticRate,
        maximumDamage = damage.maximumDamage,
        sleepVelocity = SleepVelocity,
        settleTime = settleTime,
        maxAwakeTime = maxAwakeTime,
        suspendPlasticity = repairMode,
        suspendAwakeTimeout = repairMode,
    };

    // The pending arrays only grow, so a steady solve allocates nothing.
    private void EnsurePendingCapacity(int count)
    {
        if (pendingHandles is null || pendingHandles.Length < count) pendingHandles = new JobHandle[count];
        if (pendingIslands is null || pendingIslands.Length < count) pendingIslands = new DYVO_DeformationIsland?[count];
        if (pendingIslandIndices is null || pendingIslandIndices.Length < count) pendingIslandIndices = new int[count];
    }

    /// <summary>Whether an awake island recomputes its normals this step: never at Softened, else staggered by index.</summary>
    public bool IsNormalRecalcDue(int islandIndex) => NormalsDue(islandIndex, CurrentTier);

    private bool NormalsDue(int islandIndex, DYVO_DeformationTier tier)
    {
        if (tier == DYVO_DeformationTier.Softened) return false;
        if (normalRecalcInterval < 2) return true;
        return (islandIndex + solveStepCount) % normalRecalcInterval == 0;
    }

    /// <summary>Writes an island's shape (synchronously) into the damage data and its mesh, with normals.</summary>
    public void ApplyIslandToMesh(DYVO_Damage damage, DYVO_DeformationIsland island) => ApplyIslandToMesh(damage, island, false, true);

    /// <summary>
    /// Copies the island's write-back (prepared by the scheduled job, or made now) into its entry of the damage
    /// component's damaged vertex data, then hands those vertices to the mesh, with normals when due and bounds.
    /// </summary>
    public void ApplyIslandToMesh(DYVO_Damage damage, DYVO_DeformationIsland island, bool prepared, bool recalculateNormalsNow)
    {
        var data = damage.damagedMeshData;
        int index = island.MeshDataIndex;
        if (data is null || (uint)index >= (uint)data.Length || data[index] is null) return;
        var target = data[index].meshVerts;
        bool copied = prepared ? island.CopyWriteBackTo(target) : island.WriteBack(target);
        if (!copied) return;
        var mesh = island.BoundMeshHolder is { } holder && EngineObject.IsAlive(holder) ? holder.sharedMesh : null;
        if (mesh is null || mesh.IsDestroyed || mesh.vertexCount != target.Length) return;
        mesh.SetVertices(target);
        if (damage.recalculateNormals && recalculateNormalsNow) damage.RecalculateMeshNormals(mesh, index);
        if (damage.recalculateBounds) mesh.RecalculateBounds();
    }

    /// <summary>
    /// An impact from the damage component: every island whose mesh is shown is pushed at the point, within the
    /// resolved radius, at a speed of <see cref="impactEnergyScale"/> per unit of impulse.
    /// </summary>
    public void InjectImpact(Vector3 point, Vector3 normal, float impulse)
    {
        if (!(impulse > 0f)) return;
        lastImpactEnergy = impulse;
        if (islands is null || !(resolvedImpactRadius > 0f)) return;
        float speed = MathF.Max(impactEnergyScale, 0f) * impulse;
        if (!(speed > 0f)) return;
        float stepTime = Time.FixedDeltaTime / Math.Max(1, substeps);
        foreach (var island in islands)
        {
            var holder = island?.BoundMeshHolder;
            if (island is null || !EngineObject.IsAlive(holder) || !holder!.SceneObject.ActiveInHierarchy) continue;
            island.InjectImpact(point, normal, resolvedImpactRadius, speed, stepTime);
        }
    }
}
