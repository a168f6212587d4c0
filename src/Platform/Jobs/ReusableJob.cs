namespace Dyvo.Platform.Jobs;

/// <summary>A reusable slot for one kind of single job (see <see cref="JobSlot"/>).</summary>
public sealed class ReusableJob<TJob> : JobSlot where TJob : struct, IJob
{
    private TJob _job;

    /// <summary>Runs <paramref name="job"/> once <paramref name="dependsOn"/> has completed; a failed dependency fails this run with its exception.</summary>
    public JobHandle Schedule(in TJob job, JobHandle dependsOn = default)
    {
        EnsureFree();
        _job = job;
        return Enqueue(dependsOn);
    }

    protected override void Run() => _job.Execute();
}
