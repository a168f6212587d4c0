using System.Runtime.ExceptionServices;

namespace Dyvo.Platform.Jobs;

/// <summary>
/// A reusable slot for a job over an index range (see <see cref="JobSlot"/>), cut into batches like
/// <see cref="ParallelFor"/>: the thread that runs it works through the batches and a few pool threads help, each
/// taking the next batch not yet taken; indices inside a batch run in order. Nothing is allocated per run.
/// </summary>
public sealed class ReusableParallelFor<TJob> : JobSlot where TJob : struct, IJobParallelFor
{
    /// <summary>Most pool threads asked to help one run, besides the thread running it.</summary>
    public const int MaxHelpers = 3;

    private TJob _job;
    private int _length, _batchSize, _batchCount;
    private int _nextBatch, _finishedBatches;
    // Helpers may take batches only while the run is open; the run waits for every helper inside to leave
    // before it ends, so a later schedule never rewrites the job under a helper.
    private int _open, _helpersInside;
    private Exception? _helperFailure;
    private readonly Helper _helper;

    public ReusableParallelFor() => _helper = new Helper(this);

    /// <summary>Runs indices 0..length-1 of <paramref name="job"/> in batches once <paramref name="dependsOn"/> has completed.</summary>
    public JobHandle Schedule(in TJob job, int length, int batchSize, JobHandle dependsOn = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        EnsureFree();
        _job = job;
        _length = length;
        _batchSize = batchSize;
        return Enqueue(dependsOn);
    }

    protected override void Run()
    {
        int batches = (int)(((long)_length + _batchSize - 1) / _batchSize);
        if (batches == 0) return;
        _batchCount = batches;
        _nextBatch = 0;
        _finishedBatches = 0;
        Volatile.Write(ref _open, 1);
        int helpers = Math.Min(Math.Min(batches - 1, Environment.ProcessorCount - 1), MaxHelpers);
        for (int i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(_helper, preferLocal: false);

        Exception? failure = null;
        try
        {
            TakeBatches();
        }
        catch (Exception e)
        {
            failure = e;
        }
        Interlocked.Exchange(ref _open, 0);
        var spin = new SpinWait();
        while (Volatile.Read(ref _helpersInside) != 0 || (failure is null && Volatile.Read(ref _finishedBatches) < batches && _helperFailure is null))
            spin.SpinOnce(sleep1Threshold: -1);
        var helperFailure = Interlocked.Exchange(ref _helperFailure, null);
        if ((failure ?? helperFailure) is { } thrown) ExceptionDispatchInfo.Capture(thrown).Throw();
    }

    private void TakeBatches()
    {
        int batch;
        while ((batch = Interlocked.Increment(ref _nextBatch) - 1) < _batchCount)
        {
            int start = batch * _batchSize;
            int end = (int)Math.Min(_length, (long)start + _batchSize);
            for (int i = start; i < end; i++) _job.Execute(i);
            Interlocked.Increment(ref _finishedBatches);
        }
    }

    private void Help()
    {
        Interlocked.Increment(ref _helpersInside);
        try
        {
            if (Volatile.Read(ref _open) == 1) TakeBatches();
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _helperFailure, e, null);
        }
        finally
        {
            Interlocked.Decrement(ref _helpersInside);
        }
    }

    private sealed class Helper : IThreadPoolWorkItem
    {
        private readonly ReusableParallelFor<TJob> _owner;

        public Helper(ReusableParallelFor<TJob> owner) => _owner = owner;

        public void Execute() => _owner.Help();
    }
}
