/*
 * Checks scheduling of single jobs and parallel ranges, their dependencies and how failures
 * travel. Schedule returns a JobHandle, which a later job can take as its dependency, and Complete
 * waits for the work and rethrows its failure. Results are therefore read only after Complete, and
 * the buffers are disposed after that, when the test's scope ends.
 */
using Dyvo.Platform.Jobs;

namespace Dyvo.Platform.Tests.Jobs;

public sealed class JobTests
{
    private const int Million = 1_000_000;

    /// <summary>
    /// Each index writes only its own output element, so the batches need no locking.
    /// </summary>
    private struct SquarePlusIndex : IJobParallelFor
    {
        public NativeBuffer<float> Input;
        public NativeBuffer<float> Output;

        public readonly void Execute(int index) => Output[index] = Input[index] * Input[index] + index;
    }

    [Fact]
    public void A_parallel_job_over_a_million_elements_matches_a_serial_loop()
    {
        using var input = new NativeBuffer<float>(Million);
        using var output = new NativeBuffer<float>(Million);
        // A fixed seed gives the same input on each run.
        var rng = new Random(12345);
        var inSpan = input.AsSpan();
        for (int i = 0; i < Million; i++) inSpan[i] = (float)(rng.NextDouble() * 200 - 100);

        ParallelFor.Schedule(new SquarePlusIndex { Input = input, Output = output }, Million, 4096).Complete();

        var outSpan = output.AsSpan();
        for (int i = 0; i < Million; i++)
        {
            // The same float expression as in the job, so the results can be compared exactly
            // without a tolerance.
            float expected = inSpan[i] * inSpan[i] + i;
            if (outSpan[i] != expected) Assert.Fail($"Element {i}: {outSpan[i]} instead of {expected}");
        }
    }

    /// <summary>
    /// The sizes cover uneven splits: 1000 by 7 ends in a batch of 6, a million by 333 in a batch
    /// of one index, and 5000 is larger than the whole range.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1000, 1)]
    [InlineData(1000, 7)]
    [InlineData(1000, 1000)]
    [InlineData(1000, 5000)]
    [InlineData(Million, 333)]
    public void Every_index_runs_exactly_once_whatever_the_batch_size(int length, int batchSize)
    {
        using var hits = new NativeBuffer<int>(length);
        // The increment is atomic, so an index run twice at the same moment would still read 2.
        ParallelFor.Schedule(length, batchSize, i => Interlocked.Increment(ref hits[i])).Complete();
        var span = hits.AsSpan();
        for (int i = 0; i < length; i++)
            if (span[i] != 1) Assert.Fail($"Index {i} ran {span[i]} times");
    }

    [Fact]
    public void Bad_ranges_are_refused_and_an_empty_range_completes_at_once()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ParallelFor.Schedule(-1, 8, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => ParallelFor.Schedule(10, 0, _ => { }));
        // The body would throw if it ran, so a quiet Complete shows that it was not called. A
        // default handle, with no job behind it, also counts as done.
        var empty = ParallelFor.Schedule(0, 8, _ => throw new InvalidOperationException());
        Assert.True(empty.IsCompleted);
        empty.Complete();
        default(JobHandle).Complete();
    }

    [Fact]
    public void Dependent_jobs_run_in_order_and_see_earlier_results()
    {
        using var data = new NativeBuffer<int>(10_000);
        var fill = ParallelFor.Schedule(data.Length, 64, i => data[i] = i);
        // Without the dependency on fill, doubling could hit an element before its value is
        // written.
        var twice = ParallelFor.Schedule(data.Length, 64, i => data[i] *= 2, fill);
        long sum = 0;
        var total = Job.Schedule(() => { foreach (int v in data.AsSpan()) sum += v; }, twice);
        total.Complete();
        // Twice the sum of 0 to 9999, which is 99,990,000.
        Assert.Equal(2L * (10_000L * 9_999 / 2), sum);
    }

    [Fact]
    public void Combined_dependencies_wait_for_every_job()
    {
        int a = 0, b = 0, c = 0;
        // The gate keeps the first job running until the test opens it, so the waiting state can
        // be observed without relying on timing.
        using var gate = new ManualResetEventSlim();
        var ja = Job.Schedule(() => { gate.Wait(); a = 1; });
        var jb = Job.Schedule(() => b = 2);
        var jc = Job.Schedule(() => c = 3);
        int seen = -1;
        var after = Job.Schedule(() => seen = a + b + c, JobHandle.CombineDependencies(ja, jb, jc));
        // The other two are done and the gated one cannot finish, so the dependent job must still be waiting.
        jb.Complete();
        jc.Complete();
        Assert.False(after.IsCompleted);
        // The gate must open before Complete, which would otherwise wait for a job that cannot
        // end.
        gate.Set();
        after.Complete();
        Assert.Equal(6, seen);
    }

    [Fact]
    public void An_exception_in_a_job_surfaces_on_complete_with_its_own_type()
    {
        var job = Job.Schedule(() => throw new InvalidOperationException("bad input"));
        // Assert.Throws accepts only the exact type, so the failure must not arrive wrapped in an
        // AggregateException.
        var e = Assert.Throws<InvalidOperationException>(() => job.Complete());
        Assert.Equal("bad input", e.Message);
        Assert.True(job.IsFaulted);

        var parallel = ParallelFor.Schedule(1000, 10, i => { if (i == 500) throw new ArgumentException("index 500"); });
        Assert.Equal("index 500", Assert.Throws<ArgumentException>(() => parallel.Complete()).Message);
    }

    [Fact]
    public void A_job_after_a_failed_one_does_not_run_and_reports_the_first_failure()
    {
        bool ran = false;
        var failed = Job.Schedule(() => throw new InvalidOperationException("first"));
        var next = Job.Schedule(() => ran = true, failed);
        // The failure passes through two links, the skipped job and a combined handle whose other
        // part succeeds.
        var last = Job.Schedule(() => ran = true, JobHandle.CombineDependencies(next, Job.Schedule(() => { })));
        Assert.Equal("first", Assert.Throws<InvalidOperationException>(() => last.Complete()).Message);
        Assert.False(ran);
    }
}
