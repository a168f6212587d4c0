namespace Dyvo.Platform.Interface;

/// <summary>
/// A list of callbacks a widget raises (a click, a changed value). Listeners added while it is being raised
/// first hear the next raise; removing one during a raise takes effect at once.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private readonly List<Action> _raising = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        _raising.Clear();
        _raising.AddRange(_listeners);
        foreach (var l in _raising)
            if (_listeners.Contains(l)) Run(l);
        _raising.Clear();
    }

    private static void Run(Action l)
    {
        try { l(); }
        catch (Exception e) when (Runtime.Current is not { RethrowHookExceptions: true })
        {
            Log.Error($"{e.GetType().Name} in an interface event listener: {e.Message}");
        }
    }
}

/// <summary>A list of callbacks that take the new value (see <see cref="UIEvent"/>).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly List<Action<T>> _raising = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        _raising.Clear();
        _raising.AddRange(_listeners);
        foreach (var l in _raising)
        {
            if (!_listeners.Contains(l)) continue;
            try { l(value); }
            catch (Exception e) when (Runtime.Current is not { RethrowHookExceptions: true })
            {
                Log.Error($"{e.GetType().Name} in an interface event listener: {e.Message}");
            }
        }
        _raising.Clear();
    }
}
