using System.Collections.Concurrent;
using System.Reflection;
using Dyvo.Platform.Physics;

namespace Dyvo.Platform;

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    ImmediateGui = 8,
    AppPause = 16,
    AppQuit = 32,
}

/// <summary>Which per-frame hooks a component type overrides, and its hook order; computed once per type.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, (HookMask Mask, int Order)> Cache = new();

    public static (HookMask Mask, int Order) For(Type type) => Cache.GetOrAdd(type, Compute);

    private static (HookMask, int) Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Component.OnFrame))) mask |= HookMask.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) mask |= HookMask.LateFrame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) mask |= HookMask.PhysicsStep;
        if (Overrides(type, nameof(Component.OnImmediateGui))) mask |= HookMask.ImmediateGui;
        if (Overrides(type, nameof(Component.OnAppPause), typeof(bool))) mask |= HookMask.AppPause;
        if (Overrides(type, nameof(Component.OnAppQuit))) mask |= HookMask.AppQuit;
        int order = type.GetCustomAttribute<HookOrderAttribute>(inherit: true)?.Order ?? 0;
        return (mask, order);
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    public static int OrderOf(Type type) => For(type).Order;
}

/// <summary>Components that override one hook, kept sorted by hook order then creation.</summary>
internal sealed class HookList
{
    private readonly List<Component> _items = new();
    private Component[] _snapshot = Array.Empty<Component>();
    private bool _dirty;

    public void Add(Component c)
    {
        int at = Place(c);
        if (at < _items.Count && ReferenceEquals(_items[at], c)) return;
        _items.Insert(at, c);
        _dirty = true;
    }

    public void Remove(Component c)
    {
        // Found where it sorts; one whose type's order could not be read is looked for the slow way.
        int at = Place(c);
        if (at < _items.Count && ReferenceEquals(_items[at], c)) { _items.RemoveAt(at); _dirty = true; return; }
        if (_items.Remove(c)) _dirty = true;
    }

    /// <summary>Where <paramref name="c"/> sits (or would): by hook order, then creation.</summary>
    private int Place(Component c)
    {
        int order = HookTable.OrderOf(c.GetType());
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            var m = _items[mid];
            int mo = HookTable.OrderOf(m.GetType());
            if (mo < order || (mo == order && m.InstanceId < c.InstanceId)) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Puts back a component whose hooks rested; a pass under way picks it up if it sorts after the running hook.</summary>
    public void Resume(Component c)
    {
        Add(c);
        Resumed = true;
    }

    /// <summary>Whether a component came back from rest since the last snapshot.</summary>
    public bool Resumed { get; private set; }

    /// <summary>The position just after <paramref name="c"/> in the current snapshot, or -1 if it has left.</summary>
    public int IndexAfter(Component c)
    {
        int at = Array.IndexOf(_snapshot, c);
        return at < 0 ? -1 : at + 1;
    }

    /// <summary>A stable copy to iterate while hooks add or remove components.</summary>
    public Component[] Snapshot()
    {
        Resumed = false;
        if (_dirty)
        {
            _snapshot = Grouped();
            _dirty = false;
        }
        return _snapshot;
    }

    /// <summary>
    /// The components in hook order, except that the members of one hook group (the parts of one vehicle) run
    /// together, in their own hook order: one vehicle's state is fetched once a pass instead of once for each of
    /// its parts. Only the interleaving of different groups changes: a component outside any group keeps its
    /// place before or after every member of every group, so the order is regrouped between two such components.
    /// </summary>
    private Component[] Grouped()
    {
        var items = _items;
        var result = new Component[items.Count];
        int n = 0;
        var groups = _groups;
        var order = _groupOrder;
        int start = 0;
        for (int i = 0; i <= items.Count; i++)
        {
            var g = i < items.Count ? items[i].HookGroup : null;
            if (g is not null) continue;
            // items[start..i) are all grouped: their groups one after the other, each in its own order.
            if (i - start > 1)
            {
                order.Clear();
                for (int k = start; k < i; k++)
                {
                    var c = items[k];
                    var key = c.HookGroup!;
                    if (!groups.TryGetValue(key, out var members))
                    {
                        groups[key] = members = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
                        order.Add(key);
                    }
                    members.Add(c);
                }
                foreach (var key in order)
                {
                    var members = groups[key];
                    foreach (var m in members) result[n++] = m;
                    groups.Remove(key);
                    members.Clear();
                    _spareLists.Push(members);
                }
            }
            else if (i - start == 1) result[n++] = items[start];
            if (i < items.Count) result[n++] = items[i];
            start = i + 1;
        }
        return result;
    }

    // Kept between rebuilds, so that a list that changes often (one-shot sounds come and go) costs its copy alone.
    private readonly Dictionary<object, List<Component>> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _groupOrder = new();
    private readonly Stack<List<Component>> _spareLists = new();

    public int Count => _items.Count;
}
