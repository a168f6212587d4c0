using System.Reflection;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>One authored receiver of an output link: a component and the name of its operation taking a record.</summary>
public sealed class DYVO_OutputReceiver
{
    public Component? target;
    public string operation = "ReceiveOutput";

    // Resolved on first use; a copied vehicle resolves against its own copy of the target.
    private Action<DYVO_Output>? _bound;
    private Component? _boundTarget;
    private bool _reportedUnresolved;

    internal void Invoke(DYVO_Output output)
    {
        var t = target;
        if (t is null || t.IsDestroyed) return;
        if (_bound is null || !ReferenceEquals(_boundTarget, t))
        {
            _bound = Resolve(t);
            _boundTarget = t;
            if (_bound is null)
            {
                if (!_reportedUnresolved)
                {
                    _reportedUnresolved = true;
                    Log.Warning("DYVO: output receiver '" + t.Name + "' (" + t.GetType().Name + ") has no operation '" + operation +
                                "' taking a DYVO_Output; the link skips it.", t);
                }
                return;
            }
        }
        _bound(output);
    }

    private Action<DYVO_Output>? Resolve(Component t)
    {
        if (string.IsNullOrEmpty(operation)) return null;
        var method = t.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, null, new[] { typeof(DYVO_Output) }, null);
        if (method is null || method.ReturnType != typeof(void)) return null;
        return (Action<DYVO_Output>)Delegate.CreateDelegate(typeof(Action<DYVO_Output>), t, method);
    }
}

/// <summary>
/// The output link of a drivetrain stage: an ordered list of authored receivers (wired with the vehicle, copied
/// with it) plus listeners added at run time. Only the authored receivers count as wiring.
/// </summary>
public sealed class DYVO_Event_Output
{
    public List<DYVO_OutputReceiver> receivers = new();

    private readonly List<Action<DYVO_Output>?> _listeners = new();

    /// <summary>True when at least one authored receiver names a target.</summary>
    public bool HasAuthoredReceivers
    {
        get
        {
            foreach (var r in receivers)
                if (r?.target is not null) return true;
            return false;
        }
    }

    /// <summary>Wires a receiver as authored data (builders and tools, before the vehicle starts).</summary>
    public void AddReceiver(Component target, string operation = "ReceiveOutput") =>
        receivers.Add(new DYVO_OutputReceiver { target = target, operation = operation });

    public void RemoveReceivers(Component target) => receivers.RemoveAll(r => r is null || ReferenceEquals(r.target, target));

    /// <summary>A run-time listener: called after the authored receivers, not counted as wiring.</summary>
    public void AddListener(Action<DYVO_Output> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<DYVO_Output> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every receiver in authored order, then the run-time listeners.</summary>
    public void Invoke(DYVO_Output output)
    {
        for (int i = 0; i < receivers.Count; i++) receivers[i]?.Invoke(output);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]?.Invoke(output);
    }
}
