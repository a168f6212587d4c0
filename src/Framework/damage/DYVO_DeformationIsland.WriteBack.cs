using System.Numerics;
using Dyvo.Platform.Jobs;

namespace HalvekGames.DYVO;

// Particle motion back to mesh vertices: each vertex keeps its own offset from its particle, so welded and
// decimated vertices move rigidly with the particle they belong to.
public sealed unsafe partial class DYVO_DeformationIsland
{
    /// <summary>The write-back job: one index per vertex, each writing only its own output element.</summary>
    public struct IslandWriteBackJob : IJobParallelFor
    {
        public Vector3* positions, buildPositions;
        public int* vertexParticles;
        public Vector3* vertexBuildPositions, output;

        public readonly void Execute(int vertex)
        {
            int p = vertexParticles[vertex];
            output[vertex] = positions[p] - buildPositions[p] + vertexBuildPositions[vertex];
        }
    }

    /// <summary>Writes back on this thread and copies the result into <paramref name="target"/>; false on a mis-sized target.</summary>
    public bool WriteBack(Vector3[]? target)
    {
        if (target is null || target.Length != vertexCount || !TryBuildWriteBackJob(out var job)) return false;
        for (int v = 0; v < vertexCount; v++) job.Execute(v);
        vertexOutput!.AsSpan().CopyTo(target);
        return true;
    }

    /// <summary>Schedules the write-back as a parallel loop after <paramref name="dependency"/>; the dependency itself when there is nothing to do.</summary>
    public JobHandle ScheduleWriteBack(JobHandle dependency)
    {
        if (vertexCount <= 0 || !TryBuildWriteBackJob(out var job)) return dependency;
        writeBackSlot ??= new ReusableParallelFor<IslandWriteBackJob>();
        lastWriteBackRun = writeBackSlot.Schedule(job, vertexCount, WRITE_BACK_INNER_BATCH, dependency);
        return lastWriteBackRun;
    }

    /// <summary>Copies the last write-back output; false on a missing or mis-sized target or without buffers.</summary>
    public bool CopyWriteBackTo(Vector3[]? target)
    {
        if (target is null || IsDisposed || target.Length != vertexCount) return false;
        vertexOutput!.AsSpan().CopyTo(target);
        return true;
    }

    private bool TryBuildWriteBackJob(out IslandWriteBackJob job)
    {
        job = default;
        if (IsDisposed) return false;
        job = new IslandWriteBackJob
        {
            positions = particlePositions!.GetUnsafePointer(),
            buildPositions = particleBuildPositions!.GetUnsafePointer(),
            vertexParticles = vertexParticles!.GetUnsafePointer(),
            vertexBuildPositions = vertexBuildPositions!.GetUnsafePointer(),
            output = vertexOutput!.GetUnsafePointer(),
        };
        return true;
    }
}
