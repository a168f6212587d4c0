using System.Runtime.ExceptionServices;

namespace Dyvo.Platform.Jobs;

/// <summary>
/// Jobs over an index range 0..length-1, cut into batches of <c>batchSize</c> indices; batches run on the thread
/// pool in any order and on any number of threads, indices inside a batch in order.
/// </summary>
public static class ParallelFor
{
    public static JobHandle Schedule(int length, int batchSize, Action<int> body, JobHandle dependsOn = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        Check(length, batchSize);
        if (length == 0) return dependsOn;
        return Job.Schedule(() => Run(length, batchSize, body), dependsOn);
    }

    public static JobHandle Schedule<TJob>(TJob job, int length, int batchSize, JobHandle dependsOn = default) where TJob : struct, IJobParallelFor
    {
        Check(length, batchSize);
        if (length == 0) return dependsOn;
        var runner = new StructRunner<TJob>(job);
        return Job.Schedule(() => Run(length, batchSize, runner.Execute), dependsOn);
    }

    /// <summary>Runs the range on this thread and the pool and returns when every index is done (no scheduling).</summary>
    public static void Run(int length, int batchSize, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Check(length, batchSize);
        if (length == 0) return;
        int batches = (int)(((long)length + batchSize - 1) / batchSize);
        try
        {
            Parallel.For(0, batches, b =>
            {
                int start = b * batchSize;
                int end = (int)Math.Min(length, (long)start + batchSize);
                for (int i = start; i < end; i++) body(i);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            // One failing batch: surface its exception as thrown rather than wrapped.
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    private static void Check(int length, int batchSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
    }

    /// <summary>Holds the struct once, so every index runs on the same copy of its data.</summary>
    private sealed class StructRunner<TJob> where TJob : struct, IJobParallelFor
    {
        private TJob _job;

        public StructRunner(TJob job) => _job = job;

        public void Execute(int index) => _job.Execute(index);
    }
}
