using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// One event's subscribers, the single implementation behind every framework event. Subscribers run in the order
/// they subscribed and a callback added twice runs twice; subscribing and unsubscribing are safe from any thread,
/// and a raise walks the list as it was when the raise began, without allocating. A subscriber whose component
/// has been destroyed is skipped; an exception thrown by one subscriber is logged (with the event's name) and the
/// rest still run.
/// </summary>
/// <typeparam name="T">The event's delegate type.</typeparam>
public sealed class DYVO_SubscriberList<T> : IDYVO_SubscriberList where T : Delegate
{
    private T[] _handlers = Array.Empty<T>();

    public DYVO_SubscriberList(string eventName) => EventName = eventName;

    /// <summary>The public event's name, used in the log line of a failing subscriber.</summary>
    public string EventName { get; }

    /// <summary>Number of subscriptions (each part of a combined delegate counts once).</summary>
    public int Count => Volatile.Read(ref _handlers).Length;

    public void Add(T? handler) => DYVO_Subscribers.Add(ref _handlers, handler);

    public void Remove(T? handler) => DYVO_Subscribers.Remove(ref _handlers, handler);

    public void Clear() => Volatile.Write(ref _handlers, Array.Empty<T>());

    /// <summary>
    /// Calls <paramref name="invoke"/> with each live subscriber and <paramref name="args"/>. Pass a static lambda
    /// (<c>static (h, a) =&gt; h(a.vehicle, a.impulse)</c>) and a value tuple, and the raise allocates nothing.
    /// </summary>
    public void Raise<TArgs>(TArgs args, Action<T, TArgs> invoke)
    {
        var list = Volatile.Read(ref _handlers);
        for (int i = 0; i < list.Length; i++)
        {
            var handler = list[i];
            if (DYVO_Subscribers.IsGone(handler)) continue;
            try { invoke(handler, args); }
            catch (Exception e) when (DYVO_Subscribers.Swallow(e, EventName, handler)) { }
        }
    }

    /// <summary>Raise for an event without arguments: <c>Raise(static h =&gt; h())</c>.</summary>
    public void Raise(Action<T> invoke) => Raise(invoke, static (handler, call) => call(handler));
}

/// <summary>What a set of events needs from each of its lists: its name, its size and a way to empty it.</summary>
public interface IDYVO_SubscriberList
{
    string EventName { get; }
    int Count { get; }
    void Clear();
}

/// <summary>
/// The subscriber lists of one class's events, so that the class can empty them all at start-up and count one
/// by its event's name without a line per event.
/// </summary>
public sealed class DYVO_SubscriberGroup
{
    private readonly List<IDYVO_SubscriberList> _lists = new();

    /// <summary>A new list for the event named <paramref name="eventName"/>, kept in this group.</summary>
    public DYVO_SubscriberList<T> List<T>(string eventName) where T : Delegate
    {
        var list = new DYVO_SubscriberList<T>(eventName);
        _lists.Add(list);
        return list;
    }

    public void ClearAll()
    {
        foreach (var list in _lists) list.Clear();
    }

    /// <summary>Subscriptions of the named event; -1 for a name this group does not hold.</summary>
    public int Count(string eventName)
    {
        foreach (var list in _lists)
            if (list.EventName == eventName) return list.Count;
        return -1;
    }
}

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
