namespace Dyvo.Platform.Jobs;

/// <summary>
/// Background work on the thread pool, at most <see cref="MaxConcurrency"/> pieces at once (a semaphore gates
/// them; the rest wait their turn). Each piece is handed a token that trips when the caller's token is cancelled,
/// on <see cref="CancelAll"/> or on disposal; work should check it and stop. A piece cancelled while still waiting
/// never runs. Failures and cancellations surface on the returned task.
/// </summary>
public sealed class TaskRunner : IDisposable
{
    private readonly SemaphoreSlim _gate;
    private CancellationTokenSource _lifetime = new();
    private int _running, _waiting;
    private volatile bool _disposed;

    public TaskRunner(int maxConcurrency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrency, 1);
        MaxConcurrency = maxConcurrency;
        _gate = new SemaphoreSlim(maxConcurrency, maxConcurrency);
    }

    /// <summary>Half the processors, between 1 and 4: leaves room for the main thread and the physics.</summary>
    public static int DefaultConcurrency => Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2));

    public int MaxConcurrency { get; }

    /// <summary>Pieces running now.</summary>
    public int RunningCount => Volatile.Read(ref _running);

    /// <summary>Pieces waiting for a slot.</summary>
    public int WaitingCount => Volatile.Read(ref _waiting);

    public Task Run(Action<CancellationToken> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run<bool>(token => { work(token); return true; }, cancellationToken);
    }

    public Task<T> Run<T>(Func<CancellationToken, T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return RunAsync(token => Task.FromResult(work(token)), cancellationToken);
    }

    /// <summary>Asynchronous work; it holds its slot until the returned task ends.</summary>
    public Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _lifetime.Token);
        Interlocked.Increment(ref _waiting);
        return Task.Run(() => Execute(work, linked));
    }

    private async Task<T> Execute<T>(Func<CancellationToken, Task<T>> work, CancellationTokenSource linked)
    {
        var token = linked.Token;
        bool entered = false, counted = true;
        try
        {
            await _gate.WaitAsync(token).ConfigureAwait(false);
            entered = true;
            Interlocked.Decrement(ref _waiting);
            counted = false;
            token.ThrowIfCancellationRequested();
            Interlocked.Increment(ref _running);
            try
            {
                return await work(token).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        }
        finally
        {
            if (counted) Interlocked.Decrement(ref _waiting);
            if (entered) _gate.Release();
            linked.Dispose();
        }
    }

    /// <summary>Cancels every piece queued or running now; later pieces run normally.</summary>
    public void CancelAll()
    {
        var old = Interlocked.Exchange(ref _lifetime, new CancellationTokenSource());
        old.Cancel();
    }

    /// <summary>Cancels everything; no new work is accepted. Running pieces finish on their own thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lifetime.Cancel();
    }
}
