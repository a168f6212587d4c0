using System.Diagnostics;
using System.Globalization;

namespace Dyvo.Platform;

/// <summary>
/// Holds a frame loop to a rate: each frame ends on a fixed schedule of 1/rate steps from where the rate was
/// set, so a sleep that overshoots is made up by the next frames instead of piling up. A loop that falls more
/// than a few frames behind (a stall, a slow frame) starts the schedule afresh rather than sprinting to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Within this much of the deadline the pacer spins instead of sleeping (sleeps overshoot), seconds.</summary>
    private const double SpinWindow = 0.002;
    /// <summary>Frames the loop may fall behind and still make up (a hiccup); beyond that the schedule restarts.</summary>
    private const double MaxLag = 4;

    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private double _deadline = double.NaN;
    private int _rate;

    /// <summary>On the wall clock.</summary>
    public FramePacer() : this(() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, s => Thread.Sleep(TimeSpan.FromSeconds(s))) { }

    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="sleep">Waits about that many seconds.</param>
    public FramePacer(Func<double> now, Action<double> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

    /// <summary>Waits until the end of the current frame at <paramref name="rate"/> frames a second (1 or more).</summary>
    public void EndFrame(int rate)
    {
        rate = Math.Max(1, rate);
        double period = 1.0 / rate;
        double now = _now();
        if (rate != _rate || double.IsNaN(_deadline) || now - _deadline > MaxLag * period)
        {
            // A new rate, the first frame, or too far behind: this frame ends now and the schedule starts here.
            _rate = rate;
            _deadline = now;
        }
        for (double left = _deadline - now; left > 0; left = _deadline - _now())
            if (left > SpinWindow) _sleep(left - SpinWindow);
        _deadline += period;
    }

    /// <summary>
    /// What a finished run says of its pace: every frame it ran, and the rate of those after the first (which
    /// uploads everything), timed from the end of the first to the end of the last.
    /// </summary>
    public static string Report(int frames, double secondsAfterFirst, int target)
    {
        int timed = frames - 1;
        string rate = timed > 0 && secondsAfterFirst > 0
            ? string.Create(CultureInfo.InvariantCulture, $"the {timed} after the first in {secondsAfterFirst:0.000} s: {timed / secondsAfterFirst:0.0} frames a second")
            : "too few to time";
        string count = frames == 1 ? "1 frame" : frames.ToString(CultureInfo.InvariantCulture) + " frames";
        return string.Create(CultureInfo.InvariantCulture, $"{count}; {rate} (target {target}).");
    }
}
