using Dyvo.Platform;
using Dyvo.Platform.Jobs;
using Dyvo.Platform.Rendering;
using static HalvekGames.DYVO.DYVO_DeformationIsland;

namespace HalvekGames.DYVO;

// Building the islands: one build per solver, spread over physics steps. The blueprint of each mesh (the
// expensive, pure part) runs on background tasks behind one gate shared by all solvers; prefetch, finalising and
// publishing run on the main thread inside the physics step, rationed by islandsPerBuildStep and by the budget's
// build slots. A build whose background results can no longer be trusted continues synchronously; one whose
// input changes under it (a mesh holder or mesh swapped) is aborted and starts afresh; damage, repairs and loads
// made meanwhile are folded in by re-seeding the finished islands just before publication.
public partial class DYVO_DeformationSolver
{
    /// <summary>One mesh's background blueprint build.</summary>
    public sealed class AsyncBlueprintWork
    {
        public int meshDataIndex;
        public MeshFilter? meshHolder;
        /// <summary>The mesh read at prefetch; a different mesh at finalisation aborts the build.</summary>
        public Mesh? sourceMesh;
        public int generation;
        public Task<AsyncBlueprintResult>? task;
    }

    /// <summary>What a background blueprint task yields.</summary>
    public sealed class AsyncBlueprintResult
    {
        public int generation;
        public IslandBlueprint? blueprint;
        public Exception? exception;
        public bool canceled;
    }

    /// <summary>Background blueprint builds running at once across all solvers (half the processors, 1-4).</summary>
    public static readonly int AsyncWorkerLimit = TaskRunner.DefaultConcurrency;

    /// <summary>The gate every background blueprint task passes, <see cref="AsyncWorkerLimit"/> at a time.</summary>
    public static readonly TaskRunner AsyncWorkerGate = new(AsyncWorkerLimit);

    /// <summary>The blueprint phase the background tasks run; tests replace it to make a task fail.</summary>
    internal static Func<MeshBuildInput, IslandBlueprint?> BlueprintBuilder = BuildBlueprint;

    public static bool AsyncIslandBuildSupported => Environment.ProcessorCount > 1;
    public static int AsyncIslandWorkerCapacity => AsyncWorkerLimit;

    // The build in progress (the queue exists only while building) and what it started from.
    [NotAuthored] public List<int>? buildQueue;
    [NotAuthored] public List<DYVO_DeformationIsland>? buildResults;
    [NotAuthored] public int buildCursor;
    [NotAuthored] public List<AsyncBlueprintWork>? asyncBlueprintWork;
    [NotAuthored] public CancellationTokenSource? asyncBuildCancellation;
    [NotAuthored] public int asyncBuildGeneration;
    [NotAuthored] public bool activeBuildAsync;
    [NotAuthored] public bool warnedAsyncBuildFallback;
    [NotAuthored] public DYVO_Damage.OriginalMeshVerts[]? buildOriginalMeshDataReference, buildDamagedMeshDataReference;
    [NotAuthored] public int buildDamageStamp;
    [NotAuthored] public bool buildRepaired = true, buildDeformed, buildRepairPending;
    [NotAuthored] public float builtWeldEpsilon = float.NaN;
    [NotAuthored] public int builtMaxParticlesPerMesh = -1;
    [NotAuthored] public BuildParams activeBuildParams;
    private bool reseededAtPublish;

    public bool BuildInProgress => buildQueue is not null;
    public bool AsyncBuildActive => buildQueue is not null && activeBuildAsync;
    public int BuildCompletedCount => buildQueue is not null ? buildCursor : 0;
    public int BuildTotalCount => buildQueue?.Count ?? 0;

    /// <summary>Starts a build when none is in progress, then advances it by one step.</summary>
    public void TryBuildIslands(DYVO_Damage damage)
    {
        if (BuildInProgress || BeginIncrementalBuild(damage)) AdvanceIncrementalBuild(damage);
    }

    /// <summary>Queues every deformable body mesh (not a wheel's) and captures the seed state; false on mismatched damage data.</summary>
    public bool BeginIncrementalBuild(DYVO_Damage damage)
    {
        var holders = damage.meshHolders;
        var original = damage.originalMeshData;
        var damaged = damage.damagedMeshData;
        if (holders is null || holders.Length == 0 || original is null || damaged is null
            || original.Length != holders.Length || damaged.Length != holders.Length) return false;

        var wheels = CarController?.AllWheelColliders ?? Array.Empty<DYVO_WheelCollider>();
        var queue = new List<int>(holders.Length);
        for (int i = 0; i < holders.Length; i++)
        {
            var holder = holders[i];
            var mesh = EngineObject.IsAlive(holder) ? holder!.sharedMesh : null;
            if (mesh is null || mesh.IsDestroyed || !mesh.isReadable || mesh.vertexCount == 0 || IsWheelMesh(holder!, wheels)) continue;
            if (original[i]?.meshVerts.Length != mesh.vertexCount || damaged[i]?.meshVerts.Length != mesh.vertexCount) return false;
            queue.Add(i);
        }

        DisposeIslands();
        buildQueue = queue;
        buildResults = new List<DYVO_DeformationIsland>(queue.Count);
        buildCursor = 0;
        activeBuildParams = new BuildParams(weldEpsilon, maxParticlesPerMesh);
        CaptureBuildSeedState(damage);
        activeBuildAsync = false;
        if (asyncIslandBuild && AsyncIslandBuildSupported) BeginAsyncBlueprintBuild(damage);
        return true;
    }

    /// <summary>One step of the build: publish when every entry is done, else finish the next ready islands.</summary>
    public void AdvanceIncrementalBuild(DYVO_Damage damage)
    {
        if (buildQueue is null) return;
        bool verbose = DYVOSettings.verboseLog;
        if (buildCursor >= buildQueue.Count) PublishIncrementalBuild(damage, verbose);
        else if (activeBuildAsync) AdvanceAsyncBlueprintBuild(damage, verbose);
        else AdvanceSynchronousBuild(damage, verbose);
    }

    /// <summary>Prefetches every queued mesh on this thread and hands each valid input to a background task.</summary>
    public void BeginAsyncBlueprintBuild(DYVO_Damage damage)
    {
        activeBuildAsync = true;
        asyncBuildGeneration++;
        asyncBuildCancellation = new CancellationTokenSource();
        int generation = asyncBuildGeneration;
        var token = asyncBuildCancellation.Token;
        var work = new List<AsyncBlueprintWork>(buildQueue!.Count);
        asyncBlueprintWork = work;
        try
        {
            foreach (int index in buildQueue)
            {
                var holder = damage.meshHolders![index]!;
                var input = Prefetch(holder, damage.originalMeshData![index]?.meshVerts, damage.damagedMeshData![index]?.meshVerts, activeBuildParams);
                var task = input.valid
                    ? DispatchBlueprintBuild(input, generation, token)
                    : Task.FromResult(new AsyncBlueprintResult { generation = generation });
                work.Add(new AsyncBlueprintWork { meshDataIndex = index, meshHolder = holder, sourceMesh = holder.sharedMesh, generation = generation, task = task });
            }
        }
        catch (Exception failure)
        {
            FallBackToSynchronousBuild("dispatch or main-thread mesh prefetch failed", failure);
        }
    }

    /// <summary>The background task of one blueprint: it touches only its own input.</summary>
    public static Task<AsyncBlueprintResult> DispatchBlueprintBuild(MeshBuildInput input, int generation, CancellationToken cancellation)
    {
        var builder = BlueprintBuilder;
        return AsyncWorkerGate.Run(token =>
        {
            if (token.IsCancellationRequested) return new AsyncBlueprintResult { generation = generation, canceled = true };
            try
            {
                var blueprint = builder(input);
                return new AsyncBlueprintResult { generation = generation, blueprint = blueprint, canceled = token.IsCancellationRequested };
            }
            catch (OperationCanceledException)
            {
                return new AsyncBlueprintResult { generation = generation, canceled = true };
            }
            catch (Exception failure)
            {
                return new AsyncBlueprintResult { generation = generation, exception = failure };
            }
        }, cancellation);
    }

    /// <summary>Finishes the consecutive completed blueprints from the cursor, within this step's share and the granted slots.</summary>
    public void AdvanceAsyncBlueprintBuild(DYVO_Damage damage, bool verbose)
    {
        var queue = buildQueue!;
        int n = IslandsThisStep(queue.Count - buildCursor);
        var work = asyncBlueprintWork;
        int ready = 0;
        for (int k = 0; k < n; k++)
        {
            int i = buildCursor + k;
            if (work is null || i >= work.Count || work[i]?.task is null)
            {
                FallBackToSynchronousBuild("an async work item was missing", null);
                return;
            }
            if (!work[i].task!.IsCompleted) break;
            ready++;
        }
        if (ready == 0) return;
        int granted = DYVO_DeformationBudget.TryClaimBuildSlots(ready);
        for (int g = 0; g < granted; g++)
        {
            int entry = queue[buildCursor];
            var item = work![buildCursor];
            var holders = damage.meshHolders;
            if (!ValidateBuildQueueEntry(damage, entry) || item.meshDataIndex != entry || item.generation != asyncBuildGeneration
                || !EngineObject.IsAlive(item.meshHolder) || item.sourceMesh is null || item.sourceMesh.IsDestroyed
                || !ReferenceEquals(holders![entry], item.meshHolder) || !ReferenceEquals(item.meshHolder!.sharedMesh, item.sourceMesh))
            {
                AbortIncrementalBuild();
                return;
            }
            var task = item.task!;
            if (task.IsFaulted)
            {
                FallBackToSynchronousBuild("a blueprint task faulted", task.Exception?.InnerException ?? task.Exception);
                return;
            }
            var result = task.IsCanceled ? null : task.Result;
            if (result is null || result.generation != asyncBuildGeneration || result.canceled)
            {
                FallBackToSynchronousBuild("a blueprint task was canceled or became stale", null);
                return;
            }
            if (result.exception is not null)
            {
                FallBackToSynchronousBuild("background topology construction failed", result.exception);
                return;
            }
            var island = FinalizeBuild(item.meshHolder, result.blueprint);
            buildCursor++;
            RecordBuiltIsland(entry, item.meshHolder, island, verbose);
        }
        if (buildCursor >= queue.Count) PublishIncrementalBuild(damage, verbose);
    }

    /// <summary>Builds the next entries whole on this thread, within this step's share and the granted slots.</summary>
    public void AdvanceSynchronousBuild(DYVO_Damage damage, bool verbose)
    {
        var queue = buildQueue!;
        int granted = DYVO_DeformationBudget.TryClaimBuildSlots(IslandsThisStep(queue.Count - buildCursor));
        for (int g = 0; g < granted && buildCursor < queue.Count; g++)
        {
            int entry = queue[buildCursor];
            if (!ValidateBuildQueueEntry(damage, entry))
            {
                AbortIncrementalBuild();
                return;
            }
            var holder = damage.meshHolders![entry];
            var island = Build(holder, damage.originalMeshData![entry]?.meshVerts, damage.damagedMeshData![entry]?.meshVerts, activeBuildParams);
            buildCursor++;
            RecordBuiltIsland(entry, holder, island, verbose);
        }
        if (buildCursor >= queue.Count) PublishIncrementalBuild(damage, verbose);
    }

    private int IslandsThisStep(int remaining) =>
        islandsPerBuildStep > 0 && islandsPerBuildStep < remaining ? islandsPerBuildStep : remaining;

    /// <summary>Drops the background work and the islands finished so far; the same queue continues synchronously from its start.</summary>
    public void FallBackToSynchronousBuild(string reason, Exception? failure)
    {
        CancelAsyncWork();
        DisposeBuildResults();
        buildResults = new List<DYVO_DeformationIsland>(buildQueue?.Count ?? 0);
        buildCursor = 0;
        activeBuildAsync = false;
        if (warnedAsyncBuildFallback) return;
        warnedAsyncBuildFallback = true;
        string detail = failure is null ? "" : " (" + failure.GetType().Name + ": " + failure.Message + ")";
        Log.Warning("DYVO_DeformationSolver on '" + SceneObject.Name + "' could not continue its async island build because " + reason + detail + ". This spawn will use the synchronous incremental fallback.", this);
    }

    /// <summary>A finished island joins the results under its mesh index (a missing one, from an invalid mesh, is skipped).</summary>
    public void RecordBuiltIsland(int meshIndex, MeshFilter? meshHolder, DYVO_DeformationIsland? island, bool verbose)
    {
        if (island is null) return;
        island.MeshDataIndex = meshIndex;
        buildResults!.Add(island);
        if (verbose)
            Log.Info("DYVO_DeformationSolver built island '" + (meshHolder?.SceneObject.Name ?? "") + "': " + island.VertexCount + " verts -> " + island.ParticleCount + " particles, " + island.ConstraintCount + " constraints in " + island.BatchCount + " batches.", this);
    }

    /// <summary>The damage component still has that mesh holder, and authored and damaged data for every holder.</summary>
    public bool ValidateBuildQueueEntry(DYVO_Damage? damage, int meshIndex)
    {
        var holders = damage?.meshHolders;
        return holders is not null && (uint)meshIndex < (uint)holders.Length
            && damage!.originalMeshData?.Length == holders.Length && damage.damagedMeshData?.Length == holders.Length;
    }

    /// <summary>
    /// Before publication: when the damage data changed since the build began (new dents, a repair, a load), every
    /// finished island is re-seeded from it; false when an entry no longer fits, which aborts the build.
    /// </summary>
    public bool RefreshBuildSeedStateBeforePublish(DYVO_Damage damage)
    {
        reseededAtPublish = false;
        if (ReferenceEquals(damage.originalMeshData, buildOriginalMeshDataReference) && ReferenceEquals(damage.damagedMeshData, buildDamagedMeshDataReference)
            && damage.damageStamp == buildDamageStamp && damage.repaired == buildRepaired && damage.deformed == buildDeformed
            && damage.repairPending == buildRepairPending) return true;
        foreach (var island in buildResults!)
        {
            int index = island.MeshDataIndex;
            if (!ValidateBuildQueueEntry(damage, index)) return false;
            if (!island.RebindToLoadedState(damage.originalMeshData![index]?.meshVerts, damage.damagedMeshData![index]?.meshVerts)) return false;
        }
        reseededAtPublish = true;
        return true;
    }

    /// <summary>Publishes the finished islands once every entry is done (after the seed check).</summary>
    public void PublishIncrementalBuild(DYVO_Damage damage, bool verbose)
    {
        if (buildQueue is null || buildCursor < buildQueue.Count) return;
        if (!RefreshBuildSeedStateBeforePublish(damage))
        {
            AbortIncrementalBuild();
            return;
        }
        ReleaseCompletedAsyncWork();
        islands = buildResults!.ToArray();
        built = true;
        buildQueue = null;
        buildResults = null;
        buildCursor = 0;
        activeBuildAsync = false;
        ClearBuildSeedState();
        pendingHandles = new JobHandle[islands.Length];
        pendingIslands = new DYVO_DeformationIsland?[islands.Length];
        pendingIslandIndices = new int[islands.Length];
        // A dent made during the build went into the damage data, but once the islands own the meshes the
        // damage component no longer writes them: show the re-seeded shape now.
        if (reseededAtPublish)
            foreach (var island in islands)
                if (island is not null) ApplyIslandToMesh(damage, island);
        ResolveImpactRadius(damage);
        builtWeldEpsilon = activeBuildParams.weldEpsilon;
        builtMaxParticlesPerMesh = activeBuildParams.maxParticlesPerMesh;
        if (verbose)
            Log.Info("DYVO_DeformationSolver on '" + VehicleName + "' built " + islands.Length + " island(s), impact radius " + resolvedImpactRadius.ToString("0.000") + " m.", this);
    }

    /// <summary>Ends the build in progress: background work cancelled, finished islands disposed, nothing published.</summary>
    public void AbortIncrementalBuild()
    {
        CancelAsyncWork();
        DisposeBuildResults();
        buildQueue = null;
        buildResults = null;
        buildCursor = 0;
        activeBuildAsync = false;
        ClearBuildSeedState();
    }

    /// <summary>A new generation at once, so results still in flight can never be used; the work list is forgotten.</summary>
    public void CancelAsyncWork()
    {
        asyncBuildGeneration++;
        asyncBuildCancellation?.Cancel();
        asyncBuildCancellation?.Dispose();
        asyncBuildCancellation = null;
        asyncBlueprintWork = null;
    }

    /// <summary>Forgets the finished background work of a published build.</summary>
    public void ReleaseCompletedAsyncWork()
    {
        asyncBuildCancellation?.Dispose();
        asyncBuildCancellation = null;
        asyncBlueprintWork = null;
    }

    public void CaptureBuildSeedState(DYVO_Damage damage)
    {
        buildOriginalMeshDataReference = damage.originalMeshData;
        buildDamagedMeshDataReference = damage.damagedMeshData;
        buildDamageStamp = damage.damageStamp;
        buildRepaired = damage.repaired;
        buildDeformed = damage.deformed;
        buildRepairPending = damage.repairPending;
    }

    public void ClearBuildSeedState()
    {
        buildOriginalMeshDataReference = null;
        buildDamagedMeshDataReference = null;
        buildDamageStamp = 0;
        buildRepaired = true;
        buildDeformed = false;
        buildRepairPending = false;
    }

    /// <summary>The holder's object is a wheel's model or lies below one: wheels turn, so they get no island.</summary>
    public static bool IsWheelMesh(MeshFilter holder, DYVO_WheelCollider[] wheels) => DYVO_Damage.IsWheelModel(holder.Transform, wheels);

    private void DisposeBuildResults()
    {
        if (buildResults is null) return;
        foreach (var island in buildResults) island.Dispose();
        buildResults.Clear();
    }
}
