namespace Dyvo.Platform.Jobs;

/// <summary>
/// A scheduled job. <see cref="Complete"/> waits for it and rethrows what the job (or a job it depended on) threw;
/// a default handle stands for nothing to wait for.
/// </summary>
public readonly struct JobHandle
{
    internal readonly Task? Task;

    internal JobHandle(Task task) => Task = task;

    public bool IsCompleted => Task is null || Task.IsCompleted;

    /// <summary>True once the job ended by throwing; <see cref="Complete"/> then throws the same exception.</summary>
    public bool IsFaulted => Task is { IsFaulted: true } or { IsCanceled: true };

    /// <summary>Blocks until the job has run; throws the job's exception, with its original type and stack.</summary>
    public void Complete()
    {
        Task?.GetAwaiter().GetResult();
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
            if (h.Task is null) continue;
            if (single is null) { single = h.Task; continue; }
            many ??= new List<Task> { single };
            many.Add(h.Task);
        }
        if (many is not null) return new JobHandle(System.Threading.Tasks.Task.WhenAll(many));
        return single is null ? default : new JobHandle(single);
    }

    /// <summary>Completes every handle; throws the first failure after all have finished.</summary>
    public static void CompleteAll(params JobHandle[] handles) => CombineDependencies(handles).Complete();
}
