using System.Diagnostics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Bench.Foundation;

/// <summary>
/// Cost of raising the collision event, which every vehicle raises on every contact step: per raise with 1 and
/// 8 subscribers, and the bytes allocated per raise (the goal is none).
/// </summary>
public sealed class EventHubBench : IBench
{
    public string Name => "foundation-event-hub";

    public void Run(TextWriter output)
    {
        using var runtime = new Runtime();
        int calls = 0;
        foreach (int subscribers in new[] { 1, 8 })
        {
            DYVO_Events.ClearAllSubscribers();
            for (int i = 0; i < subscribers; i++) DYVO_Events.OnDYVOCollision += (_, _) => calls++;
            const int raises = 2_000_000;
            for (int i = 0; i < 10_000; i++) DYVO_Events.Event_OnDYVOCollision(null!, default);

            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < raises; i++) DYVO_Events.Event_OnDYVOCollision(null!, default);
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            output.WriteLine($"{subscribers} subscriber(s): {watch.Elapsed.TotalNanoseconds / raises:F1} ns per raise, " +
                             $"{(double)allocated / raises:F3} bytes allocated per raise");
        }
        DYVO_Events.ClearAllSubscribers();
        GC.KeepAlive(calls);
    }
}
