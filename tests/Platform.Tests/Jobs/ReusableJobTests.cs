/*
 * Checks job slots that are scheduled again and again, ReusableJob for a single job and
 * ReusableParallelFor for a range. The usual chain is Fill, which writes known values, followed by
 * CountAndDouble, which depends on it, doubles each value and counts its visits. The two shared
 * buffers then show whether the order held and whether an index was missed or repeated. Other
 * tests cover a slot that is still busy, failures, allocation and mixing with jobs made by
 * Job.Schedule.
 */
using Dyvo.Platform.Jobs;

namespace Dyvo.Platform.Tests.Jobs;

public sealed class ReusableJobTests
{
    private struct Fill : IJob
    {
        public NativeBuffer<int> Data;
        public int Value;

        public readonly void Execute()
        {
            var span = Data.AsSpan();
            for (int i = 0; i < span.Length; i++) span[i] = Value + i;
        }
    }

    /// <summary>
    /// Doubling is not repeatable, so the result is right only if Fill ran before it in the same
    /// round. The count goes up atomically to catch two threads on one index.
    /// </summary>
    private struct CountAndDouble : IJobParallelFor
    {
        public NativeBuffer<int> Data, Hits;
        public int FailAt;

        public readonly void Execute(int index)
        {
            // The throw comes before the count, so a failing index leaves no mark. A FailAt of -1
            // matches no index and switches the failure off.
            if (index == FailAt) throw new ArgumentException($"index {index}");
            Interlocked.Increment(ref Hits[index]);
            Data[index] *= 2;
        }
    }

    private struct Throw : IJob
    {
        public readonly void Execute() => throw new InvalidOperationException("step failed");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1000, 7)]
    [InlineData(11_054, 256)]
    [InlineData(100_000, 4096)]
    public void Run_after_run_the_range_sees_the_job_before_it_and_every_index_runs_once(int length, int batchSize)
    {
        using var data = new NativeBuffer<int>(length);
        using var hits = new NativeBuffer<int>(length);
        var fill = new ReusableJob<Fill>();
        var twice = new ReusableParallelFor<CountAndDouble>();
        // The fill value changes with the round, so data left from the round before would not
        // match. In round 3, index 5 must hold 2 * (3 + 5) = 16.
        for (int round = 0; round < 20; round++)
        {
            var first = fill.Schedule(new Fill { Data = data, Value = round });
            twice.Schedule(new CountAndDouble { Data = data, Hits = hits, FailAt = -1 }, length, batchSize, first).Complete();
            // The first job's handle is never completed directly; waiting for the job that depends
            // on it is enough.
            Assert.True(first.IsCompleted);
            var d = data.AsSpan();
            var h = hits.AsSpan();
            for (int i = 0; i < length; i++)
            {
                if (d[i] != 2 * (round + i)) Assert.Fail($"round {round}, index {i}: {d[i]}");
                // Hits are not cleared between rounds, so after round r each index must stand at r
                // + 1.
                if (h[i] != round + 1) Assert.Fail($"round {round}, index {i} ran {h[i] - round} times");
            }
        }
    }

    [Fact]
    public void A_slot_takes_one_run_at_a_time_and_an_earlier_runs_handle_reads_completed()
    {
        using var data = new NativeBuffer<int>(4);
        var slot = new ReusableJob<Fill>();
        using var gate = new ManualResetEventSlim();
        // The gated dependency holds this run back, so the slot is surely still taken when the
        // second Schedule is tried.
        var earlier = slot.Schedule(new Fill { Data = data, Value = 1 }, Job.Schedule(() => gate.Wait()));
        Assert.Throws<InvalidOperationException>(() => slot.Schedule(new Fill { Data = data, Value = 2 }));
        Assert.False(earlier.IsCompleted);
        gate.Set();
        earlier.Complete();
        Assert.Equal(1, data[0]);
        var later = slot.Schedule(new Fill { Data = data, Value = 5 });
        // The slot now belongs to a newer run, but the old handle still stands for its own
        // finished one, and completing it again does no harm.
        Assert.True(earlier.IsCompleted);
        earlier.Complete();
        later.Complete();
        Assert.Equal(new[] { 5, 6, 7, 8 }, data.AsSpan().ToArray());
    }

    [Fact]
    public void A_failure_surfaces_with_its_own_type_fails_the_job_after_it_and_leaves_the_slot_usable()
    {
        using var data = new NativeBuffer<int>(1000);
        using var hits = new NativeBuffer<int>(1000);
        var failing = new ReusableJob<Throw>();
        var range = new ReusableParallelFor<CountAndDouble>();

        // Throw has no fields, so the default value is a complete job.
        var failed = failing.Schedule(default);
        var after = range.Schedule(new CountAndDouble { Data = data, Hits = hits, FailAt = -1 }, 1000, 10, failed);
        Assert.Equal("step failed", Assert.Throws<InvalidOperationException>(() => after.Complete()).Message);
        Assert.True(failed.IsFaulted && after.IsFaulted);
        // No index was counted: the range was skipped as a whole because the job before it failed.
        Assert.Equal(0, hits.AsSpan().ToArray().Sum());

        var bad = range.Schedule(new CountAndDouble { Data = data, Hits = hits, FailAt = 500 }, 1000, 10);
        Assert.Equal("index 500", Assert.Throws<ArgumentException>(() => bad.Complete()).Message);

        // Parts of the failed run may have counted their indices before or beside the throw, so
        // the counts are cleared before the slot's next run is checked.
        hits.AsSpan().Clear();
        range.Schedule(new CountAndDouble { Data = data, Hits = hits, FailAt = -1 }, 1000, 10).Complete();
        Assert.All(hits.AsSpan().ToArray(), h => Assert.Equal(1, h));
    }

    [Fact]
    public void Scheduling_and_completing_again_allocates_nothing()
    {
        using var data = new NativeBuffer<int>(5000);
        using var hits = new NativeBuffer<int>(5000);
        var fill = new ReusableJob<Fill>();
        var twice = new ReusableParallelFor<CountAndDouble>();
        // A local function that is called directly keeps its captured variables off the heap, so
        // the helper adds nothing to the measurement.
        void Round()
        {
            var first = fill.Schedule(new Fill { Data = data, Value = 0 });
            twice.Schedule(new CountAndDouble { Data = data, Hits = hits, FailAt = -1 }, data.Length, 256, first).Complete();
        }
        // Warm-up rounds, so that one-time allocations are over before measuring starts.
        for (int i = 0; i < 200; i++) Round();
        // The pool's shared queue grows now and then under other work (on the scheduling thread), so the least
        // any batch of rounds allocated is what a round costs.
        long least = long.MaxValue;
        for (int batch = 0; batch < 10; batch++)
        {
            // The counter covers the calling thread only, which is the one that schedules and
            // completes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_task_job_can_wait_for_a_slot_and_a_slot_for_a_task_job()
    {
        using var data = new NativeBuffer<int>(8);
        var fill = new ReusableJob<Fill>();
        int sum = 0;
        var total = Job.Schedule(() => { foreach (int v in data.AsSpan()) sum += v; }, fill.Schedule(new Fill { Data = data, Value = 1 }));
        total.Complete();
        // Fill writes 1 to 8, which add up to 36.
        Assert.Equal(36, sum);

        using var gate = new ManualResetEventSlim();
        var gated = Job.Schedule(() => gate.Wait());
        var afterTask = fill.Schedule(new Fill { Data = data, Value = 10 }, gated);
        // The default handle counts as done, so only the gated chain keeps the combined handle
        // open.
        Assert.False(JobHandle.CombineDependencies(afterTask, default).IsCompleted);
        gate.Set();
        // Combines a slot's handle with a task job's, so one Complete waits for both kinds.
        JobHandle.CombineDependencies(afterTask, Job.Schedule(() => { })).Complete();
        Assert.Equal(10, data[0]);
    }
}
