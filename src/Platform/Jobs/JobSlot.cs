using System.Runtime.ExceptionServices;

namespace Dyvo.Platform.Jobs;

/// <summary>
/// A job its owner schedules again and again (once per physics step, say) without allocating: the slot keeps the
/// job's data and its completion signal between runs and enters the thread pool itself. Whoever completes it
/// first does the work: a worker that picks it up, or the thread calling <see cref="JobHandle.Complete"/> when no
/// worker has started it yet, so a caller never waits for a thread to wake when it could run the job itself.
/// With a single processor the run is left for <see cref="JobHandle.Complete"/> (or a dependent job) to do: a
/// pool thread woken for it could only take the processor from the thread that is going to wait for it anyway.
/// A slot runs one job at a time: it may be scheduled again only once its last run has ended, and a handle of an
/// earlier run then reads as completed.
/// </summary>
public abstract class JobSlot : IThreadPoolWorkItem
{
    private const int Idle = 0, Queued = 1, Running = 2, Done = 3;

    private int _state = Idle;
    private int _version;
    private JobHandle _dependency;
    private ExceptionDispatchInfo? _failure;
    // Threads waiting for a run another thread is doing block on this lock (after a short spin).
    private readonly object _gate = new();
    private int _waiters;

    /// <summary>The work of one run, on whichever thread claimed it.</summary>
    protected abstract void Run();

    /// <summary>Throws when the last run has not ended; a slot holds one run at a time.</summary>
    protected void EnsureFree()
    {
        int state = Volatile.Read(ref _state);
        if (state is Queued or Running)
            throw new InvalidOperationException($"{GetType().Name} was scheduled again before its last run completed.");
    }

    /// <summary>Queues a run after <paramref name="dependsOn"/>; the caller has stored the run's data already.</summary>
    protected JobHandle Enqueue(JobHandle dependsOn)
    {
        _dependency = dependsOn;
        _failure = null;
        int version = Interlocked.Increment(ref _version);
        Volatile.Write(ref _state, Queued);
        if (Environment.ProcessorCount > 1) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return new JobHandle(this, version);
    }

    void IThreadPoolWorkItem.Execute()
    {
        // A run already claimed by a completing caller leaves this queue entry with nothing to do; one queued for
        // an earlier run may start the current one, which is as good as its own entry doing it.
        if (Interlocked.CompareExchange(ref _state, Running, Queued) == Queued) RunClaimed();
    }

    private void RunClaimed()
    {
        try
        {
            _dependency.Complete();
            Run();
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
        _dependency = default;
        Interlocked.Exchange(ref _state, Done);
        if (Volatile.Read(ref _waiters) > 0)
            lock (_gate) Monitor.PulseAll(_gate);
    }

    private bool Ended(int version) => Volatile.Read(ref _state) == Done || Volatile.Read(ref _version) != version;

    private void WaitForRun(int version)
    {
        var spin = new SpinWait();
        while (!Ended(version))
        {
            if (!spin.NextSpinWillYield)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            lock (_gate)
            {
                Interlocked.Increment(ref _waiters);
                while (!Ended(version)) Monitor.Wait(_gate);
                Interlocked.Decrement(ref _waiters);
            }
        }
    }

    internal bool IsCompleted(int version) => Volatile.Read(ref _state) is Done or Idle || Volatile.Read(ref _version) != version;

    internal bool IsFaulted(int version) => Volatile.Read(ref _state) == Done && Volatile.Read(ref _version) == version && _failure is not null;

    /// <summary>Runs the job here when nobody has started it, else waits for it; rethrows its failure.</summary>
    internal void Complete(int version)
    {
        while (true)
        {
            int state = Volatile.Read(ref _state);
            if (Volatile.Read(ref _version) != version) return;
            switch (state)
            {
                case Done:
                    _failure?.Throw();
                    return;
                case Queued:
                    if (Interlocked.CompareExchange(ref _state, Running, Queued) == Queued) RunClaimed();
                    break;
                case Running:
                    WaitForRun(version);
                    break;
                default:
                    return;
            }
        }
    }
}
