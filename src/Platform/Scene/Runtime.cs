using System.Reflection;

namespace Dyvo.Platform;

/// <summary>
/// Owns the active scene, the clock, the modules and every live component, and runs the frame:
/// before-frame (devices, input), physics steps (hooks, simulation, physics routines), frame hooks, routines and
/// timed calls, late-frame hooks, after-late-frame modules, immediate-mode panels, end-of-frame routines, then
/// deferred destruction and scene loads. Headless code drives it with <see cref="RunFrames"/> and <see cref="StepPhysics"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;

    private readonly HookList _frame = new(), _late = new(), _physics = new(), _gui = new(), _pause = new(), _quit = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(EngineObject Obj, float Due)> _delayedDestroy = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<IRuntimeModule> _modules = new();
    private readonly Dictionary<Type, IRuntimeModule> _moduleByType = new();
    private IRuntimeModule[] _moduleSnapshot = Array.Empty<IRuntimeModule>();
    private SceneDefinition? _pendingLoad;
    private bool _inFrame;

    public Runtime()
    {
        _current = this;
        EngineObject.RestartNumbering();
        RunStaticResets();
        Clock = new Clock();
        Routines = new RoutineScheduler(this);
        Invocations = new Invocations(this);
        PersistentScene = new Scene("DontDestroyOnLoad", "", -1);
        ActiveScene = new Scene("Untitled", "", -1);
    }

    /// <summary>The runtime of this process (the last one created and not disposed).</summary>
    public static Runtime? Current => _current;

    public static Runtime Require() => _current ?? Missing();

    // Apart from Require, so that Require itself is small enough to be inlined where parts read the clock.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Runtime Missing() =>
        throw new InvalidOperationException("No runtime: create a Runtime before building scene objects.");

    public Clock Clock { get; }
    internal RoutineScheduler Routines { get; }
    internal Invocations Invocations { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return PersistentScene; } }

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>When on, an exception thrown by a hook propagates instead of being logged (tests use this).</summary>
    public bool RethrowHookExceptions { get; set; }

    public int HookExceptionCount { get; private set; }

    // ---- modules ----

    public T GetModule<T>(Func<Runtime, T> create) where T : class, IRuntimeModule
    {
        if (_moduleByType.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var module = create(this);
        _moduleByType[typeof(T)] = module;
        _modules.Add(module);
        _modules.Sort((a, b) => a.ModuleOrder.CompareTo(b.ModuleOrder));
        _moduleSnapshot = _modules.ToArray();
        return module;
    }

    /// <summary>The physics world once made: read by every body and wheel, so it is not looked up by type each time.</summary>
    internal Physics.PhysicsWorld? Physics;

    public T? FindModule<T>() where T : class, IRuntimeModule =>
        _moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    // ---- the loop ----

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaTime"/> real seconds each.</summary>
    public void RunFrames(int count, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < count && !QuitRequested; i++) RunFrame(deltaTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / deltaTime - 1e-4f);
        RunFrames(frames, deltaTime);
    }

    public void RunFrame(float deltaTime)
    {
        _inFrame = true;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = MathF.Max(0f, deltaTime);
        c.UnscaledTime += c.UnscaledDeltaTime;
        c.FrameDeltaTime = MathF.Min(c.UnscaledDeltaTime * c.TimeScale, c.MaximumDeltaTime);

        foreach (var m in _moduleSnapshot) m.BeforeFrame();
        FlushStarts();

        c.Accumulator += c.FrameDeltaTime;
        // Floating error must not eat a step that the frame rate says is due.
        while (c.Accumulator >= c.FixedDeltaTime - 1e-5f && c.TimeScale > 0f)
        {
            c.Accumulator -= c.FixedDeltaTime;
            PhysicsStep();
        }
        c.ScaledTime += c.FrameDeltaTime;

        FlushStarts();
        RunHooks(_frame, HookMask.Frame);
        Routines.ResumeFrame();
        Invocations.Run();
        RunDelayedDestroys();
        RunHooks(_late, HookMask.LateFrame);
        foreach (var m in _moduleSnapshot) m.AfterLateFrame(c.FrameDeltaTime);
        RunImmediateGui();
        Routines.ResumeEndOfFrame();
        EndFrame();
    }

    /// <summary>Runs physics steps alone (no frame hooks), as many as asked, whatever the time scale.</summary>
    public void StepPhysics(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            FlushStarts();
            PhysicsStep();
            ProcessDestroys();
        }
    }

    private void PhysicsStep()
    {
        var c = Clock;
        c.InPhysicsStep = true;
        try
        {
            FlushStarts();
            RunHooks(_physics, HookMask.PhysicsStep);
            foreach (var m in _moduleSnapshot) m.Simulate(c.FixedDeltaTime);
            c.FixedTime += c.FixedDeltaTime;
            c.PhysicsStepCount++;
            Routines.ResumePhysics();
        }
        finally
        {
            c.InPhysicsStep = false;
        }
    }

    /// <summary>
    /// The panel frame, after the late-frame hooks and the modules (the retained interface has laid itself out):
    /// every enabled component's <c>OnImmediateGui</c> draws into one panel frame, which a window backend draws
    /// over everything else and a headless run leaves undrawn. Without such components no panel context exists.
    /// </summary>
    private void RunImmediateGui()
    {
        var hooks = _gui.Snapshot();
        bool any = false;
        foreach (var comp in hooks) any |= Runs(comp);
        if (!any)
        {
            FindModule<Panels.PanelFrame>()?.Clear();
            return;
        }
        var frame = Panels.PanelFrame.Of(this);
        frame.Begin(Clock.UnscaledDeltaTime);
        try
        {
            foreach (var comp in hooks)
            {
                if (!Runs(comp)) continue;
                Call(comp, HookMask.ImmediateGui);
                frame.AfterHook(comp);
            }
        }
        finally
        {
            frame.End();
        }
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var comp in _pause.Snapshot())
            if (!comp.IsDestroyed && comp.Created) Guard(comp, () => comp.OnAppPause(paused));
    }

    /// <summary>Asks the application to end: every live component hears <c>OnAppQuit</c> once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var comp in _quit.Snapshot())
            if (!comp.IsDestroyed && comp.Created) Guard(comp, comp.OnAppQuit);
        // Preferences written during the session must not be lost because nobody called Save.
        if (Storage.Preferences.IsDirty) Storage.Preferences.Save();
    }

    /// <summary>
    /// One hook of every component in hook order. Components that come back from rest during the pass (woken by
    /// a hook before them) run in it, where they sort, as if they had never left; other changes wait for the next pass.
    /// </summary>
    private static void RunHooks(HookList list, HookMask hook)
    {
        var items = list.Snapshot();
        for (int i = 0; i < items.Length; i++)
        {
            var comp = items[i];
            if (Runs(comp)) Call(comp, hook);
            if (!list.Resumed) continue;
            items = list.Snapshot();
            int after = list.IndexAfter(comp);
            if (after >= 0) i = after - 1;
        }
    }

    private static bool Runs(Component c) => c.EffectivelyEnabled && c.Started && !c.IsPendingDestroy && !c.IsDestroyed;

    private void EndFrame()
    {
        ProcessDestroys();
        if (_pendingLoad is not null)
        {
            var def = _pendingLoad;
            _pendingLoad = null;
            LoadNow(def);
        }
        _inFrame = false;
    }

    // ---- registration and start ----

    internal void Register(Component c)
    {
        var (mask, _) = HookTable.For(c.GetType());
        if (!c.HooksResting) AddHooks(c, mask);
        if (mask.HasFlag(HookMask.ImmediateGui)) _gui.Add(c);
        if (mask.HasFlag(HookMask.AppPause)) _pause.Add(c);
        if (mask.HasFlag(HookMask.AppQuit)) _quit.Add(c);
    }

    private void AddHooks(Component c, HookMask mask)
    {
        if (mask.HasFlag(HookMask.Frame)) _frame.Add(c);
        if (mask.HasFlag(HookMask.LateFrame)) _late.Add(c);
        if (mask.HasFlag(HookMask.PhysicsStep)) _physics.Add(c);
    }

    /// <summary>A component's frame, late-frame and physics-step hooks leave the loop while it rests, and return in their place.</summary>
    internal void HooksRestingChanged(Component c)
    {
        if (!c.Created || c.IsDestroyed) return;
        if (c.HooksResting)
        {
            _frame.Remove(c); _late.Remove(c); _physics.Remove(c);
        }
        else
        {
            var mask = HookTable.For(c.GetType()).Mask;
            if (mask.HasFlag(HookMask.Frame)) _frame.Resume(c);
            if (mask.HasFlag(HookMask.LateFrame)) _late.Resume(c);
            if (mask.HasFlag(HookMask.PhysicsStep)) _physics.Resume(c);
        }
    }

    private void Unregister(Component c)
    {
        _frame.Remove(c); _late.Remove(c); _physics.Remove(c); _gui.Remove(c); _pause.Remove(c); _quit.Remove(c);
        _pendingStart.Remove(c);
    }

    internal void QueueStart(Component c)
    {
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    /// <summary>Starts, in hook order, every component enabled since the last flush; starts that enable more repeat.</summary>
    private void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            Array.Sort(batch, (a, b) =>
            {
                int oa = HookTable.OrderOf(a.GetType()), ob = HookTable.OrderOf(b.GetType());
                return oa != ob ? oa.CompareTo(ob) : a.InstanceId.CompareTo(b.InstanceId);
            });
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed || c.IsPendingDestroy) continue;
                if (!c.EffectivelyEnabled) { continue; }
                c.Started = true;
                Guard(c, c.OnStart);
            }
        }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { _delayedDestroy.Add((obj, Clock.ScaledTime + delay)); return; }
        if (obj.IsPendingDestroy) return;
        MarkPending(obj);
        _pendingDestroy.Add(obj);
        if (!_inFrame && !Clock.InPhysicsStep) ProcessDestroys();
    }

    private static void MarkPending(EngineObject obj)
    {
        obj.IsPendingDestroy = true;
        if (obj is SceneObject so)
        {
            foreach (var c in so.ComponentList) c.IsPendingDestroy = true;
            foreach (var child in so.Transform.ChildList) MarkPending(child.SceneObject);
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        float now = Clock.ScaledTime;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroy[i];
            if (due > now) continue;
            _delayedDestroy.RemoveAt(i);
            ScheduleDestroy(obj, 0f);
        }
    }

    private void ProcessDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case Component c:
                DisableForDestroy(c);
                FinishDestroy(c);
                c.SceneObject.RemoveComponentFromList(c);
                break;
            case SceneObject so:
                MarkPending(so);
                DisableTree(so);
                DestroyTree(so);
                so.DetachFromOwner();
                so.Transform.ClearParent();
                so.Scene = null;
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void DisableTree(SceneObject so)
    {
        foreach (var c in so.ComponentList.ToArray()) DisableForDestroy(c);
        foreach (var child in so.Transform.ChildList.ToArray()) DisableTree(child.SceneObject);
    }

    private static void DestroyTree(SceneObject so)
    {
        foreach (var child in so.Transform.ChildList.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in so.ComponentList.ToArray()) FinishDestroy(c);
        so.IsDestroyed = true;
        so.MarkInactiveForDestroy();
    }

    private static void DisableForDestroy(Component c)
    {
        c.IsPendingDestroy = true;
        if (!c.EffectivelyEnabled) return;
        c.EffectivelyEnabled = false;
        c.StopAllRoutines();
        Guard(c, c.OnDisabled);
    }

    private static void FinishDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Created) Guard(c, c.OnDestroyed);
        c.IsDestroyed = true;
        c.StopAllRoutines();
        var rt = _current;
        if (rt is not null)
        {
            rt.Unregister(c);
            rt.Invocations.Cancel(c, null);
        }
    }

    // ---- scenes ----

    internal void RequestSceneLoad(SceneDefinition def)
    {
        if (_inFrame || Clock.InPhysicsStep) _pendingLoad = def;
        else LoadNow(def);
    }

    private void LoadNow(SceneDefinition def)
    {
        var previous = ActiveScene;
        foreach (var m in _moduleSnapshot) m.SceneUnloading(previous);
        // The new scene is active before the old one is torn down, so that whatever the teardown hooks create
        // lands in a loaded scene instead of in the one being unloaded.
        var scene = new Scene(def.Name, def.Path, def.BuildIndex);
        ActiveScene = scene;
        foreach (var root in previous.RootList.ToArray()) DestroyNow(root);
        previous.IsLoaded = false;
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{def.Name}' failed to build: {e}");
        }
        Scenes.RaiseActiveSceneChanged(previous, scene);
    }

    // ---- errors ----

    /// <summary>The per-frame hooks, dispatched without a delegate so the hot loops allocate nothing.</summary>
    private static void Call(Component c, HookMask hook)
    {
        try
        {
            switch (hook)
            {
                case HookMask.Frame: c.OnFrame(); break;
                case HookMask.LateFrame: c.OnLateFrame(); break;
                case HookMask.PhysicsStep: c.OnPhysicsStep(); break;
                case HookMask.ImmediateGui: c.OnImmediateGui(); break;
            }
        }
        catch (Exception e) when (_current is not { RethrowHookExceptions: true })
        {
            ReportHookException(c, e);
        }
    }

    internal static void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) when (_current is not { RethrowHookExceptions: true })
        {
            ReportHookException(c, e);
        }
    }

    internal static void ReportHookException(Component c, Exception e)
    {
        if (_current is { } rt)
        {
            rt.HookExceptionCount++;
            if (rt.RethrowHookExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }
        Log.Error($"{e.GetType().Name} in {c.GetType().Name} on '{c.Name}': {e.Message}\n{e.StackTrace}", c);
    }

    // ---- start-up and shut-down ----

    private static readonly Dictionary<Assembly, MethodInfo[]> ResetMethods = new();

    private static void RunStaticResets()
    {
        string platformName = typeof(Runtime).Assembly.GetName().Name!;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            MethodInfo[]? methods;
            lock (ResetMethods)
            {
                if (!ResetMethods.TryGetValue(asm, out methods))
                {
                    methods = asm == typeof(Runtime).Assembly || asm.GetReferencedAssemblies().Any(a => a.Name == platformName)
                        ? FindResets(asm)
                        : Array.Empty<MethodInfo>();
                    ResetMethods[asm] = methods;
                }
            }
            foreach (var m in methods) m.Invoke(null, null);
        }
    }

    private static MethodInfo[] FindResets(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<ResetStaticStateAttribute>() is not null && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
            .ToArray();
    }

    public void Dispose()
    {
        foreach (var m in _moduleSnapshot) m.Shutdown();
        foreach (var root in ActiveScene.RootList.ToArray()) DestroyNow(root);
        foreach (var root in PersistentScene.RootList.ToArray()) DestroyNow(root);
        if (_current == this) _current = null;
    }
}
