/*
 * Drives the pacer on a fake clock held in _now, so timing is checked without waiting. Each clock
 * read costs 10 microseconds, and a sleep overshoots by 30 percent plus half a millisecond. Run
 * plays frames of _work seconds, each closed by EndFrame, and returns the simulated rate.
 */
namespace Dyvo.Platform.Tests.Core;

/// <summary>The pacer on a simulated clock whose sleeps overshoot, as real ones do.</summary>
public class FramePacerTests
{
    private double _now;
    private double _work;
    private readonly FramePacer _pacer;

    public FramePacerTests() => _pacer = new FramePacer(() => _now += 1e-5, s => _now += s * 1.3 + 0.0005);

    private double Run(int frames, int rate)
    {
        double start = _now;
        for (int i = 0; i < frames; i++)
        {
            _now += _work;
            _pacer.EndFrame(rate);
        }
        return frames / (_now - start);
    }

    [Theory]
    [InlineData(30, 0.004)]
    [InlineData(60, 0.010)]
    [InlineData(120, 0.006)]
    [InlineData(144, 0.0)]
    public void Two_seconds_hold_the_rate_within_a_percent_despite_overshooting_sleeps(int rate, double work)
    {
        _work = work;
        // One frame goes first, so the measured span does not include the pacer's first call.
        Run(1, rate);
        double measured = Run(rate * 2, rate);
        Assert.InRange(measured, rate * 0.99, rate * 1.01);
    }

    [Fact]
    public void After_a_stall_it_does_not_sprint_to_catch_up()
    {
        Run(10, 60);
        _now += 1.0;
        // Taken after the stall, so the lost second stays out of the span.
        double start = _now;
        Run(10, 60);
        // Ten frames take ten periods again, not a burst of frames that make up the lost second.
        Assert.InRange(_now - start, 9.0 / 60, 11.0 / 60);
    }

    [Fact]
    public void Frames_slower_than_the_rate_are_not_held_back()
    {
        // Work of 0.05 s alone gives 20 frames a second, so any added sleep would pull the result
        // under 19.5.
        _work = 0.05;
        double measured = Run(20, 60);
        Assert.InRange(measured, 19.5, 20.5);
    }

    [Theory]
    [InlineData(2, 0.5, 30, "2 frames; the 1 after the first in 0.500 s: 2.0 frames a second (target 30).")]
    [InlineData(61, 2.0, 30, "61 frames; the 60 after the first in 2.000 s: 30.0 frames a second (target 30).")]
    [InlineData(1, 0.0, 60, "1 frame; too few to time (target 60).")]
    public void The_report_counts_every_frame_and_times_those_after_the_first(int frames, double seconds, int target, string report) =>
        Assert.Equal(report, FramePacer.Report(frames, seconds, target));
}
