using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Subscriber lists as immutable arrays replaced by compare-and-exchange: safe to change from any thread, and
/// a raise walks the array it read without allocating.
/// </summary>
public static class DYVO_Subscribers
{
    /// <summary>Appends the handler (each part of a combined delegate, in order).</summary>
    public static void Add<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler is null) return;
        var parts = Parts(handler);
        while (true)
        {
            var current = Volatile.Read(ref list);
            var next = new T[current.Length + parts.Length];
            current.CopyTo(next, 0);
            parts.CopyTo(next, current.Length);
            if (Interlocked.CompareExchange(ref list, next, current) == current) return;
        }
    }

    /// <summary>Takes out the most recently added occurrence of the handler (of its parts, as one run); nothing when absent.</summary>
    public static void Remove<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler is null) return;
        var parts = Parts(handler);
        while (true)
        {
            var current = Volatile.Read(ref list);
            int at = LastRun(current, parts);
            if (at < 0) return;
            var next = new T[current.Length - parts.Length];
            Array.Copy(current, 0, next, 0, at);
            Array.Copy(current, at + parts.Length, next, at, current.Length - at - parts.Length);
            if (Interlocked.CompareExchange(ref list, next, current) == current) return;
        }
    }

    /// <summary>True when the handler belongs to a component or scene object that has been destroyed.</summary>
    public static bool IsGone(Delegate handler) => handler.Target is EngineObject owner && owner.IsDestroyed;

    /// <summary>
    /// Exception filter for raisers: logs a subscriber's exception and lets the raise go on, unless the runtime
    /// rethrows hook exceptions (tests), in which case the exception propagates.
    /// </summary>
    public static bool Swallow(Exception e, string eventName, Delegate handler)
    {
        if (Runtime.Current is { RethrowHookExceptions: true }) return false;
        string owner = handler.Target is EngineObject o ? $" on '{o.Name}'" : "";
        Log.Error($"DYVO_Events: {e.GetType().Name} in a subscriber of {eventName} ({handler.Method.Name}{owner}): {e.Message}",
            handler.Target as EngineObject);
        return true;
    }

    private static T[] Parts<T>(T handler) where T : Delegate
    {
        var invocation = handler.GetInvocationList();
        if (invocation.Length == 1) return new[] { handler };
        var parts = new T[invocation.Length];
        for (int i = 0; i < invocation.Length; i++) parts[i] = (T)invocation[i];
        return parts;
    }

    private static int LastRun<T>(T[] list, T[] run) where T : Delegate
    {
        for (int start = list.Length - run.Length; start >= 0; start--)
        {
            bool match = true;
            for (int j = 0; j < run.Length && match; j++) match = list[start + j].Equals(run[j]);
            if (match) return start;
        }
        return -1;
    }
}
