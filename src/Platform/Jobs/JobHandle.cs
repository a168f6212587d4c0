namespace Dyvo.Platform.Jobs;

/// <summary>
/// A scheduled job. <see cref="Complete"/> waits for it and rethrows what the job (or a job it depended on) threw;
/// a default handle stands for nothing to wait for.
/// </summary>
public readonly struct JobHandle
{
    internal readonly Task? Task;
    // A run of a reusable slot instead of a task: the slot and which of its runs.
    internal readonly JobSlot? Slot;
    internal readonly int Version;

    internal JobHandle(Task task) => Task = task;

    internal JobHandle(JobSlot slot, int version)
    {
        Slot = slot;
        Version = version;
    }

    public bool IsCompleted => Slot is not null ? Slot.IsCompleted(Version) : Task is null || Task.IsCompleted;

    /// <summary>True once the job ended by throwing; <see cref="Complete"/> then throws the same exception.</summary>
    public bool IsFaulted => Slot is not null ? Slot.IsFaulted(Version) : Task is { IsFaulted: true } or { IsCanceled: true };

    /// <summary>
    /// Blocks until the job has run (running a reusable slot's job on this thread when no worker has started it);
    /// throws the job's exception, with its original type and stack.
    /// </summary>
    public void Complete()
    {
        if (Slot is not null) Slot.Complete(Version);
        else Task?.GetAwaiter().GetResult();
    }

    /// <summary>The job as a task, for joining it with others; a slot's run is waited for on the pool.</summary>
    internal Task? AsTask()
    {
        if (Slot is null) return Task;
        var handle = this;
        return System.Threading.Tasks.Task.Run(handle.Complete);
    }

    /// <summary>A handle that completes when both have.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => CombineDependencies(new[] { a, b });

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c) => CombineDependencies(new[] { a, b, c });

    /// <summary>A handle that completes when all have; it fails with the first failure among them.</summary>
    public static JobHandle CombineDependencies(params JobHandle[] handles)
    {
        Task? single = null;
        List<Task>? many = null;
        foreach (var h in handles)
        {
            var task = h.AsTask();
            if (task is null) continue;
            if (single is null) { single = task; continue; }
            many ??= new List<Task> { single };
            many.Add(task);
        }
        if (many is not null) return new JobHandle(System.Threading.Tasks.Task.WhenAll(many));
        return single is null ? default : new JobHandle(single);
    }

    /// <summary>Completes every handle; throws the first failure after all have finished.</summary>
    public static void CompleteAll(params JobHandle[] handles) => CombineDependencies(handles).Complete();
}
