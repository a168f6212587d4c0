/*
 * Queues delayed and repeating component calls and fires them against the runtime's scaled clock.
 * A method name is resolved to a delegate when it is added, so both public ways of adding end in
 * the same kind of entry. Run makes the due calls from a snapshot, because a call may add or
 * cancel entries while the pass is under way. Cancelling marks an entry before removing it, which
 * is how a snapshot already being walked learns to skip it.
 */
using System.Reflection;

namespace Dyvo.Platform;

/// <summary>Timed and repeating calls on components, on scaled time; cancelled when their component is destroyed.</summary>
internal sealed class Invocations
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string? Name;
        public required Action Call;
        public float Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _snapshot = new();

    public Invocations(Runtime runtime) => _runtime = runtime;

    public void Add(Component owner, string methodName, float delay, float rate)
    {
        var method = FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Warning($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.", owner);
            return;
        }
        Add(owner, methodName, () => method.Invoke(owner, null), delay, rate);
    }

    public void Add(Component owner, Action action, float delay, float rate) =>
        Add(owner, action.Method.Name, action, delay, rate);

    private void Add(Component owner, string? name, Action call, float delay, float rate)
    {
        if (owner.IsDestroyed) return;
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Call = call,
            Due = _runtime.Clock.ScaledTime + MathF.Max(0f, delay), Rate = rate,
        });
    }

    /// <summary>
    /// A null name cancels all of the owner's entries.
    /// </summary>
    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsInvoking(Component owner, string? name) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && (name is null || e.Name == name));

    public void Run()
    {
        float now = _runtime.Clock.ScaledTime;
        _snapshot.Clear();
        _snapshot.AddRange(_entries);
        foreach (var e in _snapshot)
        {
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // A repeating call catches up one call per frame rather than bursting after a long frame.
            if (now + 1e-6f < e.Due) continue;
            // Rescheduled or retired before the call, so the call can cancel its own repeat. With
            // Due 11 and Rate 0.5, a frame at 12.2 calls once and leaves Due at 11.5, which fires
            // next frame. A rate of zero or less means one call.
            if (e.Rate > 0f) e.Due += e.Rate; else e.Cancelled = true;
            // An inactive owner misses this call rather than having it postponed; a one-shot is
            // already spent here.
            if (!e.Owner.SceneObject.ActiveInHierarchy) continue;
            try { e.Call(); }
            catch (TargetInvocationException tie) { Runtime.ReportHookException(e.Owner, tie.InnerException ?? tie); }
            catch (Exception ex) { Runtime.ReportHookException(e.Owner, ex); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Walks up the base types because reflection on a derived type does not return a base
        // type's private methods. The most derived parameterless match wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}
