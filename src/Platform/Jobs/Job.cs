namespace Dyvo.Platform.Jobs;

/// <summary>Single jobs on the thread pool, run after their dependencies.</summary>
public static class Job
{
    /// <summary>
    /// Runs <paramref name="work"/> once <paramref name="dependsOn"/> has completed. When the dependency failed, the
    /// work does not run and this job fails with the dependency's exception.
    /// </summary>
    public static JobHandle Schedule(Action work, JobHandle dependsOn = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (dependsOn.Slot is not null)
            return new JobHandle(Task.Run(() =>
            {
                dependsOn.Complete();
                work();
            }));
        if (dependsOn.Task is null) return new JobHandle(Task.Run(work));
        return new JobHandle(dependsOn.Task.ContinueWith(
            static (dependency, state) =>
            {
                dependency.GetAwaiter().GetResult();
                ((Action)state!)();
            },
            work, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default));
    }

    public static JobHandle Schedule<TJob>(TJob job, JobHandle dependsOn = default) where TJob : struct, IJob =>
        Schedule(job.Execute, dependsOn);
}
