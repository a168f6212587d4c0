/*
 * Checks how the profiler adds up scopes and at which frame boundary it reports them. Make gets a
 * profiler from the runtime, so RunFrame closes its frames, and Spend moves the clock it reads.
 * Time therefore passes just where a test says so, and the totals can be compared exactly.
 */
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Core;

public class ProfilerTests : RuntimeTest
{
    private long _now;

    /// <summary>A profiler on a hand-moved clock of 1,000 ticks a millisecond.</summary>
    private Profiler Make() => Runtime.GetModule(_ => new Profiler(() => _now, 1_000_000));

    private void Spend(double ms) => _now += (long)(ms * 1000);

    [Fact]
    public void Scopes_sum_per_name_over_a_frame_and_nest()
    {
        var p = Make();
        Runtime.RunFrame(1f / 60f);
        for (int wheel = 0; wheel < 4; wheel++)
        {
            using (p.Sample("Vehicle"))
            {
                Spend(0.5);
                p.Begin("Wheel cast");
                Spend(0.25);
                p.End();
            }
        }
        Runtime.RunFrame(1f / 60f);

        // An outer scope includes the time of those inside it: Vehicle gets 4 x (0.5 + 0.25) = 3
        // ms, and Wheel cast 4 x 0.25 = 1 ms.
        Assert.Equal(new[] { new ProfileSample("Vehicle", 3.0, 4), new ProfileSample("Wheel cast", 1.0, 4) }, p.LastFrame);
        Assert.Equal(1.0, p.LastFrameMilliseconds("Wheel cast"), 9);

        // A frame without the scopes reports nothing for them.
        Runtime.RunFrame(1f / 60f);
        Assert.Empty(p.LastFrame);
        Assert.Equal(0, p.LastFrameMilliseconds("Vehicle"));
    }

    [Fact]
    public void A_scope_round_the_frame_boundary_counts_in_the_frame_it_ends_in()
    {
        var p = Make();
        Runtime.RunFrame(1f / 60f);
        for (int frame = 0; frame < 3; frame++)
        {
            p.Begin("Frame");
            Spend(1);
            Runtime.RunFrame(1f / 60f);
            Spend(4);
            p.End();
        }
        // The last scope ended after the loop's final RunFrame, so one more is needed to report
        // it: 1 ms before the boundary plus 4 ms after it, counted once.
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new ProfileSample("Frame", 5.0, 1), Assert.Single(p.LastFrame));
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Unbalanced_scopes_are_reported_and_a_forgotten_one_is_closed_after_a_whole_frame()
    {
        var p = Make();
        p.End();
        // The second stray End must not add another warning.
        p.End();
        Assert.Single(Logs.Warnings, m => m.Contains("without a matching Begin"));

        Runtime.RunFrame(1f / 60f);
        p.Begin("Left open");
        Spend(2);
        Runtime.RunFrame(1f / 60f);
        Assert.DoesNotContain(Logs.Warnings, m => m.Contains("left open"));
        Spend(1);
        // The scope may cross one boundary without complaint; at this second one it is closed with
        // 2 + 1 = 3 ms.
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new ProfileSample("Left open", 3.0, 1), Assert.Single(p.LastFrame));
        Assert.Contains(Logs.Warnings, m => m.Contains("'Left open' was left open for a whole frame"));
    }
}
