using System.Diagnostics;

namespace Dyvo.Platform;

/// <summary>One named scope's totals over a frame.</summary>
/// <param name="Milliseconds">Time inside the scope summed over its calls, nested scopes included.</param>
/// <param name="Calls">How often the scope ended in the frame.</param>
public readonly record struct ProfileSample(string Name, double Milliseconds, int Calls);

/// <summary>
/// Named timing scopes on the main thread: <see cref="Begin"/>/<see cref="End"/> (or <see cref="Sample"/> in a
/// using block) add to the current frame's total per name; when the next frame starts the totals move to
/// <see cref="LastFrame"/>, where benches and the telemetry overlay read them. Scopes nest; each keeps its own total.
/// A scope may enclose the frame boundary itself (the desktop loop times the whole runtime frame).
/// </summary>
public sealed class Profiler : IRuntimeModule
{
    /// <summary>First of the frame: the previous frame's totals are final before anything else runs.</summary>
    public const int Order = -1000;

    private sealed class Entry
    {
        public required string Name;
        public long Ticks;
        public int Calls;
    }

    private readonly Func<long> _clock;
    private readonly double _ticksPerMs;
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly List<Entry> _entries = new();
    private readonly Stack<(Entry Entry, long Start)> _open = new();
    private readonly List<ProfileSample> _last = new();
    private bool _warned;
    private long _lastBoundary = long.MinValue;

    internal Profiler(Func<long> clock, long ticksPerSecond)
    {
        _clock = clock;
        _ticksPerMs = ticksPerSecond / 1000.0;
    }

    public static Profiler Of(Runtime runtime) => runtime.GetModule(_ => new Profiler(Stopwatch.GetTimestamp, Stopwatch.Frequency));

    /// <summary>
    /// The runtime's profiler, made to read <paramref name="clock"/> when the runtime has none yet: a bench times
    /// main-thread scopes by the thread's CPU time this way, so waits for a shared core do not count.
    /// </summary>
    public static Profiler Of(Runtime runtime, Func<long> clock, long ticksPerSecond)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerSecond, 1);
        return runtime.GetModule(_ => new Profiler(clock, ticksPerSecond));
    }

    /// <summary>The current runtime's profiler.</summary>
    public static Profiler Get() => Of(Runtime.Require());

    public int ModuleOrder => Order;

    /// <summary>Totals of the last finished frame, in the order the names were first used.</summary>
    public IReadOnlyList<ProfileSample> LastFrame => _last;

    /// <summary>The last finished frame's total for <paramref name="name"/>; 0 when it did not run.</summary>
    public double LastFrameMilliseconds(string name)
    {
        foreach (var s in _last) if (s.Name == name) return s.Milliseconds;
        return 0;
    }

    public void Begin(string name)
    {
        if (!_byName.TryGetValue(name, out var entry))
        {
            entry = new Entry { Name = name };
            _byName[name] = entry;
            _entries.Add(entry);
        }
        _open.Push((entry, _clock()));
    }

    /// <summary>Closes the innermost open scope; an end without a begin is reported once and ignored.</summary>
    public void End()
    {
        if (_open.Count == 0)
        {
            if (!_warned) Log.Warning("Profiler.End without a matching Begin.");
            _warned = true;
            return;
        }
        var (entry, start) = _open.Pop();
        entry.Ticks += _clock() - start;
        entry.Calls++;
    }

    /// <summary>A scope that ends when disposed: <c>using (profiler.Sample("Wheels")) { ... }</c>.</summary>
    public Scope Sample(string name)
    {
        Begin(name);
        return new Scope(this);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Profiler _profiler;
        internal Scope(Profiler profiler) => _profiler = profiler;
        public void Dispose() => _profiler?.End();
    }

    void IRuntimeModule.BeforeFrame() => FinishFrame();

    /// <summary>
    /// Moves this frame's totals to <see cref="LastFrame"/>. A scope open now (one round the whole runtime frame,
    /// say) counts in the frame it ends in; one that was already open at the previous boundary was forgotten, and is
    /// reported and closed here.
    /// </summary>
    internal void FinishFrame()
    {
        long now = _clock();
        if (_open.Count > 0 && _open.ToArray()[^1].Start < _lastBoundary)
        {
            Log.Warning($"Profiler scope '{_open.ToArray()[^1].Entry.Name}' was left open for a whole frame; closed there.");
            while (_open.Count > 0) End();
        }
        _lastBoundary = now;
        _last.Clear();
        foreach (var e in _entries)
        {
            if (e.Calls == 0) continue;
            _last.Add(new ProfileSample(e.Name, e.Ticks / _ticksPerMs, e.Calls));
            e.Ticks = 0;
            e.Calls = 0;
        }
    }
}
