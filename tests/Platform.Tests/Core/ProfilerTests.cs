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

        Assert.Equal(new[] { new ProfileSample("Vehicle", 3.0, 4), new ProfileSample("Wheel cast", 1.0, 4) }, p.LastFrame);
        Assert.Equal(1.0, p.LastFrameMilliseconds("Wheel cast"), 9);

        // A frame without the scopes reports nothing for them.
        Runtime.RunFrame(1f / 60f);
        Assert.Empty(p.LastFrame);
        Assert.Equal(0, p.LastFrameMilliseconds("Vehicle"));
    }

    [Fact]
    public void Unbalanced_scopes_are_reported_and_closed_at_the_frame_end()
    {
        var p = Make();
        p.End();
        p.End();
        Assert.Single(Logs.Warnings, m => m.Contains("without a matching Begin"));

        p.Begin("Left open");
        Spend(2);
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new ProfileSample("Left open", 2.0, 1), Assert.Single(p.LastFrame));
        Assert.Contains(Logs.Warnings, m => m.Contains("'Left open' was still open"));
    }
}
