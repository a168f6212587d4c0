/*
 * Pins down the order in which the runtime calls component hooks, from creation to destruction.
 * Probes write to one static journal, which the LifecycleTests constructor replaces before each
 * test, and an optional callback lets a test act from inside a hook. Most tests set up objects,
 * run frames or physics steps, and compare the whole journal, so an extra or missing call fails as
 * surely as a wrong order. Pause and quit are recorded on a separate component, and the last class
 * checks what a creation hook sees of its tree.
 */
using Dyvo.Platform;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Core;

/// <summary>Records every hook into a shared journal as "name:Hook".</summary>
public class Probe : Component
{
    public static List<string> Journal = new();
    public string label = "p";
    public Action<Probe, string>? onHook;

    /// <summary>
    /// The entry is added before the callback runs, so hooks set off by the callback appear after
    /// the one that caused them.
    /// </summary>
    private void Note(string hook)
    {
        Journal.Add($"{label}:{hook}");
        onHook?.Invoke(this, hook);
    }

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnabled() => Note("Enabled");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnFrame() => Note("Frame");
    protected internal override void OnLateFrame() => Note("Late");
    protected internal override void OnPhysicsStep() => Note("Physics");
    protected internal override void OnDisabled() => Note("Disabled");
    protected internal override void OnDestroyed() => Note("Destroyed");
}

[HookOrder(-10)] public class EarlyProbe : Probe { }
[HookOrder(5)] public class LateProbe : Probe { }

public class LifecycleTests : RuntimeTest
{
    /// <summary>
    /// The journal is static and outlives a test instance, so a new list keeps one test's entries
    /// out of the next.
    /// </summary>
    public LifecycleTests()
    {
        Probe.Journal = new List<string>();
        // Frames below are shorter than this step, so only the tests that ask for physics steps see them.
        Time.FixedDeltaTime = 1f;
    }

    private static List<string> J => Probe.Journal;

    /// <summary>
    /// Switching the object off also reaches probes already on it: on an active object with a
    /// created probe, this would journal an extra Disabled and Enabled. Callers therefore pass new
    /// or inactive objects. An object that was inactive stays so, and its probe is not created.
    /// </summary>
    private static T Add<T>(SceneObject o, string label, Action<Probe, string>? onHook = null) where T : Probe, new()
    {
        // Configure before the object is active so creation hooks see the label.
        bool wasActive = o.ActiveSelf;
        o.SetActive(false);
        var p = o.AddComponent<T>();
        p.label = label;
        p.onHook = onHook;
        o.SetActive(wasActive);
        return p;
    }

    [Fact]
    public void Hooks_run_in_priority_order_for_every_hook()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        // Added in the reverse of the expected order, so the result can come from the HookOrder
        // values -10, 0 and 5 and not from the order of adding.
        Add<LateProbe>(root, "late");
        Add<Probe>(root, "zero");
        Add<EarlyProbe>(root, "early");
        root.SetActive(true);
        J.Clear();
        // A step as long as the frame gives exactly one round of Physics hooks.
        Time.FixedDeltaTime = 0.02f;

        Runtime.RunFrame(0.02f);

        Assert.Equal(new[]
        {
            "early:Start", "zero:Start", "late:Start",
            "early:Physics", "zero:Physics", "late:Physics",
            "early:Frame", "zero:Frame", "late:Frame",
            "early:Late", "zero:Late", "late:Late",
        }, J);
    }

    [Fact]
    public void Added_to_active_object_creates_and_enables_at_once_and_starts_before_first_frame()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        Assert.Equal(new[] { "p:Create", "p:Enabled" }, J);
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new[] { "p:Create", "p:Enabled", "p:Start", "p:Frame", "p:Late" }, J);
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_activated_and_reactivation_does_not_recreate()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>();
        Runtime.RunFrame(1f / 60f);
        Assert.Empty(J);

        // The first activation creates and enables. Switching off and on again adds Disabled and
        // Enabled but no second Create, and the single Start waits for the next frame.
        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new[] { "p:Create", "p:Enabled", "p:Disabled", "p:Enabled", "p:Start", "p:Frame", "p:Late" }, J);
    }

    [Fact]
    public void Parent_deactivation_disables_children_and_enabled_flag_toggles()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        Runtime.RunFrame(1f / 60f);
        J.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The probe has already started, yet this frame adds nothing to the journal because its
        // parent is inactive.
        Runtime.RunFrame(1f / 60f);
        parent.SetActive(true);
        p.enabled = false;
        // Writing the same value again must be silent: the expected journal has one Disabled for
        // the two writes.
        p.enabled = false;
        Runtime.RunFrame(1f / 60f);
        p.enabled = true;

        Assert.Equal(new[] { "p:Disabled", "p:Enabled", "p:Disabled", "p:Enabled" }, J);
    }

    [Fact]
    public void Disabled_in_own_start_gets_no_frame_hooks()
    {
        var o = new SceneObject("o");
        // Start runs inside the first frame, so clearing the flag there has to hold back that same
        // frame's Frame and Late hooks as well as those of the two later frames.
        Add<Probe>(o, "p", (self, hook) => { if (hook == "Start") self.enabled = false; });
        Runtime.RunFrames(3, 1f / 60f);
        Assert.Equal(new[] { "p:Create", "p:Enabled", "p:Start", "p:Disabled" }, J);
    }

    [Fact]
    public void Destroyed_during_a_hook_finishes_at_end_of_frame_and_gets_no_more_hooks()
    {
        var o = new SceneObject("o");
        // Destruction is asked for in the Frame hook. The Late hook of that frame is already
        // skipped, while Disabled and Destroyed arrive before RunFrame returns.
        var p = Add<Probe>(o, "p", (self, hook) => { if (hook == "Frame") SceneObject.Destroy(self); });
        Runtime.RunFrame(1f / 60f);
        Assert.True(p.IsDestroyed);
        Runtime.RunFrames(2, 1f / 60f);
        Assert.Equal(new[] { "p:Create", "p:Enabled", "p:Start", "p:Frame", "p:Disabled", "p:Destroyed" }, J);
        Assert.Null(o.GetComponent<Probe>());
        Assert.False(EngineObject.IsAlive(p));
    }

    [Fact]
    public void Destroying_an_object_destroys_its_tree_and_a_never_created_component_hears_nothing()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        Add<Probe>(child, "live");
        var sleeper = new SceneObject("sleeper", root.Transform);
        sleeper.SetActive(false);
        // The sleeper is inactive when its probe is added, and Add leaves it so. Its Create never
        // runs, and so neither Disabled nor Destroyed is owed to it.
        Add<Probe>(sleeper, "asleep");
        J.Clear();

        // Called outside a frame, the destruction is complete on return; the asserts below run no
        // frame first.
        SceneObject.Destroy(root);

        Assert.True(root.IsDestroyed && child.IsDestroyed && sleeper.IsDestroyed);
        Assert.Equal(new[] { "live:Disabled", "live:Destroyed" }, J);
        Assert.DoesNotContain(root, Runtime.ActiveScene.RootObjects);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_next_frame_before_its_first_frame_hook()
    {
        var host = new SceneObject("host");
        Probe? added = null;
        Add<Probe>(host, "host", (self, hook) =>
        {
            // The null check limits this to one new object, since the host's Frame hook runs again
            // in the second frame. The new probe is created and enabled in the middle of the
            // host's hook, which is why its entries stand between host:Frame and host:Late.
            if (hook == "Frame" && added is null) added = Add<Probe>(new SceneObject("new"), "new");
        });
        Runtime.RunFrame(1f / 60f);
        Assert.Equal(new[] { "host:Create", "host:Enabled", "host:Start", "host:Frame", "new:Create", "new:Enabled", "host:Late" }, J);
        J.Clear();
        Runtime.RunFrame(1f / 60f);
        // All pending starts run ahead of the Frame pass, so new:Start comes even before the older
        // host's Frame hook.
        Assert.Equal(new[] { "new:Start", "host:Frame", "new:Frame", "host:Late", "new:Late" }, J);
    }

    [Fact]
    public void Start_runs_before_the_first_physics_step_too()
    {
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        // No frame has run yet, so the physics pass itself must deliver the pending Start, once
        // for the two steps.
        Runtime.StepPhysics(2);
        Assert.Equal(new[] { "p:Create", "p:Enabled", "p:Start", "p:Physics", "p:Physics" }, J);
    }

    [Fact]
    public void Hook_exceptions_are_logged_and_the_frame_goes_on_when_not_rethrown()
    {
        // With rethrowing off, the exception is logged and counted. The good probe, on another
        // object, must still get its Frame and Late hooks in the same frame.
        Runtime.RethrowHookExceptions = false;
        var o = new SceneObject("o");
        Add<Probe>(o, "bad", (_, hook) => { if (hook == "Frame") throw new InvalidOperationException("boom"); });
        Add<Probe>(new SceneObject("o2"), "good");
        Runtime.RunFrame(1f / 60f);
        Assert.Contains("good:Frame", J);
        Assert.Contains("good:Late", J);
        Assert.True(Logs.Contains("boom", LogLevel.Error));
        Assert.Equal(1, Runtime.HookExceptionCount);
    }

    [Fact]
    public void App_pause_and_quit_reach_components()
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<PauseProbe>();
        Runtime.SetPaused(true);
        // Repeating the current pause state, like asking to quit a second time below, must not
        // reach the component again.
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Runtime.Quit();
        Runtime.Quit();
        Assert.Equal(new[] { "pause:True", "pause:False", "quit" }, c.Seen);
        Assert.True(Runtime.QuitRequested);
    }

    public class PauseProbe : Component
    {
        public List<string> Seen = new();
        protected internal override void OnAppPause(bool paused) => Seen.Add($"pause:{paused}");
        protected internal override void OnAppQuit() => Seen.Add("quit");
    }
}

public class ActivationOrderTests : Dyvo.Tests.RuntimeTest
{
    public class SeesChild : Component
    {
        /// <summary>
        /// Must be assigned before the object is activated, since OnCreate reads it without a null
        /// check.
        /// </summary>
        public SceneObject? child;
        public bool childActiveAtCreate;
        protected internal override void OnCreate() => childActiveAtCreate = child!.ActiveInHierarchy;
    }

    [Fact]
    public void A_creation_hook_sees_the_whole_activated_tree_as_active()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        var child = new SceneObject("child", root.Transform);
        var probe = root.AddComponent<SeesChild>();
        probe.child = child;
        // Creation hooks may run only once the whole tree counts as active. If the root's hook ran
        // before the child's state was updated, the probe would record false.
        root.SetActive(true);
        Assert.True(probe.childActiveAtCreate);
    }
}
