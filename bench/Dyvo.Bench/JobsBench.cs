/*
 * Times an element-wise float kernel in a plain loop and through ParallelFor, then the scheduling
 * of a chain of empty jobs. Best supplies each kernel timing; the serial figure is taken once per
 * length and shared by the three batch rows of that length. The chain is timed in a single pass.
 */
using System.Diagnostics;
using Dyvo.Platform.Jobs;

namespace Dyvo.Bench;

/// <summary>Parallel-for against a serial loop over native buffers, and the cost of scheduling a small job.</summary>
public sealed class JobsBench : IBench
{
    public string Name => "Jobs";

    private struct Kernel : IJobParallelFor
    {
        public NativeBuffer<float> Input, Output;

        public readonly void Execute(int i)
        {
            float x = Input[i];
            Output[i] = MathF.Sqrt(x * x + 1f) * MathF.Sin(x);
        }
    }

    public void Run(TextWriter output)
    {
        foreach (int length in new[] { 100_000, 1_000_000, 10_000_000 })
        {
            using var input = new NativeBuffer<float>(length);
            using var result = new NativeBuffer<float>(length);
            var span = input.AsSpan();
            for (int i = 0; i < length; i++) span[i] = i * 0.001f;
            var job = new Kernel { Input = input, Output = result };

            double serial = Best(() => { for (int i = 0; i < length; i++) job.Execute(i); });
            foreach (int batch in new[] { 256, 4096, 65536 })
            {
                // Complete has to return inside the timed action, both to count the whole run and
                // because the buffers are disposed at the end of this iteration.
                double parallel = Best(() => ParallelFor.Schedule(job, length, batch).Complete());
                output.WriteLine($"{length,10:N0} elements, batch {batch,6}: serial {serial,8:F2} ms, parallel {parallel,8:F2} ms, x{serial / parallel:F1}");
            }
        }

        const int jobs = 10_000;
        var sw = Stopwatch.StartNew();
        var handle = default(JobHandle);
        // Each job depends on the one before, so completing the last handle waits for the whole
        // chain.
        for (int i = 0; i < jobs; i++) handle = Job.Schedule(static () => { }, handle);
        handle.Complete();
        output.WriteLine($"chain of {jobs:N0} empty dependent jobs: {sw.Elapsed.TotalMilliseconds * 1000 / jobs:F2} us per job");
    }

    private static double Best(Action run)
    {
        // An untimed first run keeps JIT compilation out of the five timed ones.
        run();
        double best = double.MaxValue;
        for (int r = 0; r < 5; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}
