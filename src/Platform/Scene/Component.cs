using System.Collections;
using Dyvo.Platform.Physics;

namespace Dyvo.Platform;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks below: <see cref="OnCreate"/> once when the
/// component first finds its object active, <see cref="OnEnabled"/>/<see cref="OnDisabled"/> on every change of
/// effective activity, <see cref="OnStart"/> once before its first frame or physics step, and nothing after
/// destruction. All hooks of all components run in <see cref="HookOrderAttribute"/> order, except that the
/// frame, late-frame and physics-step hooks of one <see cref="HookGroup"/> run together (see there).
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EffectivelyEnabled;
    internal readonly List<Routine> Routines = new();

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set => base.Name = value;
    }

    /// <summary>Hooks that depend on being enabled run only while this is true.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null && !IsDestroyed) UpdateLifecycle();
        }
    }

    /// <summary>
    /// While true the runtime skips this component's frame, late-frame and physics-step hooks: its owner found it
    /// at a fixed point (a step leaves its state as it was) and clears this as soon as that may no longer hold.
    /// Lifecycle hooks, contacts, zones and routines are not affected.
    /// </summary>
    public bool HooksResting
    {
        get => _hooksResting;
        set
        {
            if (_hooksResting == value) return;
            _hooksResting = value;
            // Out of the runtime's hook lists while resting, so a resting component costs the loop nothing.
            if (!IsDestroyed) Runtime.Current?.HooksRestingChanged(this);
        }
    }

    private bool _hooksResting;

    /// <summary>
    /// Components that name the same group (the parts of one vehicle) run each frame, late-frame and physics-step
    /// hook together, in hook order among themselves, at the place of the group's first member; null (the
    /// default) runs in plain hook order. Read when the runtime's hook lists change.
    /// </summary>
    protected internal virtual object? HookGroup => null;

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EffectivelyEnabled;

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    // ---- hooks ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnZoneEnter(Collider other) { }
    protected internal virtual void OnZoneStay(Collider other) { }
    protected internal virtual void OnZoneExit(Collider other) { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnImmediateGui() { }

    // ---- shortcuts ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- routines and timed calls ----

    /// <summary>Runs an iterator routine now until its first yield; it stops when this component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = Recycled(routine) ?? new Routine(this, routine);
        // During OnCreate the component is not yet marked enabled, but it is about to be: let it start routines.
        bool aboutToRun = Created && _enabled && !IsPendingDestroy && _sceneObject is { ActiveInHierarchy: true };
        if (!EffectivelyEnabled && !aboutToRun)
        {
            Log.Warning($"Routine could not be started because the component '{Name}' is not active.", this);
            r.Finish();
            return r;
        }
        Routines.Add(r);
        Runtime.Require().Routines.Start(r);
        return r;
    }

    // The last routines this component ran to the end, kept to be started again from the same enumerator.
    private Routine?[]? _finishedRoutines;

    private Routine? Recycled(IEnumerator body)
    {
        var finished = _finishedRoutines;
        if (finished is null) return null;
        for (int i = 0; i < finished.Length; i++)
        {
            var r = finished[i];
            if (r is null || !ReferenceEquals(r.Body, body) || !r.IsDone) continue;
            finished[i] = null;
            r.Restart(body);
            return r;
        }
        return null;
    }

    /// <summary>A routine of this component ran to its end: it may be started again from its enumerator.</summary>
    internal void RoutineFinished(Routine r)
    {
        var finished = _finishedRoutines ??= new Routine?[2];
        for (int i = 0; i < finished.Length; i++)
            if (finished[i] is null || ReferenceEquals(finished[i], r)) { finished[i] = r; return; }
        Array.Copy(finished, 1, finished, 0, finished.Length - 1);
        finished[^1] = r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
        Routines.Remove(routine);
    }

    /// <summary>Whether a routine of this component is still running (started and not yet at its end).</summary>
    public bool HasRunningRoutines
    {
        get
        {
            foreach (var r in Routines) if (!r.IsDone) return true;
            return false;
        }
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
    }

    public void Invoke(string methodName, float delay) => Runtime.Require().Invocations.Add(this, methodName, delay, -1f);
    public void Invoke(Action action, float delay) => Runtime.Require().Invocations.Add(this, action, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Require().Invocations.Add(this, methodName, delay, rate);
    public void InvokeRepeating(Action action, float delay, float rate) => Runtime.Require().Invocations.Add(this, action, delay, rate);
    public void CancelInvoke() => Runtime.Current?.Invocations.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current?.Invocations.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current?.Invocations.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => Runtime.Current?.Invocations.IsInvoking(this, null) ?? false;

    // ---- lifecycle plumbing ----

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Brings the hook state in line with the object's activity and the enabled flag.</summary>
    internal void UpdateLifecycle()
    {
        if (IsDestroyed || _sceneObject is null) return;
        bool active = _sceneObject.ActiveInHierarchy && !IsPendingDestroy;
        if (active && !Created)
        {
            Created = true;
            Runtime.Require().Register(this);
            Runtime.Guard(this, OnCreate);
            if (IsDestroyed || IsPendingDestroy) return;
            active = _sceneObject.ActiveInHierarchy;
        }
        bool shouldRun = active && _enabled && Created;
        if (shouldRun == EffectivelyEnabled) return;
        EffectivelyEnabled = shouldRun;
        if (shouldRun)
        {
            Runtime.Require().QueueStart(this);
            Runtime.Guard(this, OnEnabled);
        }
        else
        {
            StopAllRoutines();
            Runtime.Guard(this, OnDisabled);
        }
    }
}
