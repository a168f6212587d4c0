/*
 * Exercises less common situations in the scene model, routines, scene loading, the clock and
 * saved preferences. Small nested components act as probes: they count, spawn or hold references,
 * and the tests inspect them after activating, copying, destroying or running frames. Probe hooks
 * write to the shared Probe.Journal, whose order is the evidence for hook order.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Core;

/// <summary>Corners of the scene model a component author runs into: creation order, templates, loads, clocks.</summary>
public class EdgeCaseTests : RuntimeTest
{
    /// <summary>
    /// The journal is static and outlives a test. xUnit builds a new instance per test, so
    /// replacing the list here keeps entries from leaking between tests.
    /// </summary>
    public EdgeCaseTests() => Probe.Journal = new List<string>();

    /// <summary>
    /// Components are added in the opposite order to the expected one, and the early one sits on
    /// the child. Hook order must therefore outrank both the order of adding and the depth in the
    /// tree, and each component is enabled right after its creation, before the next is created.
    /// </summary>
    [Fact]
    public void Creation_and_enabling_follow_hook_order_across_an_activated_tree()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        var child = new SceneObject("child", root.Transform);
        root.AddComponent<LateProbe>().label = "late";
        root.AddComponent<Probe>().label = "zero";
        child.AddComponent<EarlyProbe>().label = "early-child";
        root.SetActive(true);

        Assert.Equal(new[]
        {
            "early-child:Create", "early-child:Enabled", "zero:Create", "zero:Enabled", "late:Create", "late:Enabled",
        }, Probe.Journal);
    }

    public class StartsRoutineInCreate : Component
    {
        public int resumed;
        protected internal override void OnCreate() => StartRoutine(Body());
        /// <summary>
        /// Counts once before the yield and once after it, so a total of 2 shows that the routine
        /// started and was also resumed.
        /// </summary>
        private IEnumerator Body() { resumed++; yield return null; resumed++; }
    }

    [Fact]
    public void A_routine_can_start_in_the_creation_hook()
    {
        var c = new SceneObject("o").AddComponent<StartsRoutineInCreate>();
        Runtime.RunFrames(3);
        Assert.Equal(2, c.resumed);
        Assert.Empty(Logs.Warnings);
    }

    public class Receiver : Component
    {
        public int got;
        public void Take(int v) => got += v;
    }

    /// <summary>
    /// Each field is a shape that copying must treat specially: a multidimensional array,
    /// collections hashed by component, and delegates bound to a component, both alone and in a
    /// list.
    /// </summary>
    public class Holder : Component
    {
        public float[,] grid = new float[2, 3];
        public Dictionary<Component, float> byPart = new();
        public HashSet<Component> parts = new();
        public Action<int>? link;
        public List<Action<int>> links = new();
    }

    [Fact]
    public void Templates_copy_grids_rebuild_hashed_collections_and_rebind_delegates_to_the_copy()
    {
        var outside = new SceneObject("outside").AddComponent<Receiver>();
        var t = new SceneObject("t");
        t.SetActive(false);
        var h = t.AddComponent<Holder>();
        var inside = t.AddComponent<Receiver>();
        h.grid[1, 2] = 5f;
        h.byPart[inside] = 3f;
        h.parts.Add(inside);
        h.link = inside.Take;
        h.links.Add(inside.Take);
        h.links.Add(outside.Take);
        t.MakeTemplate();

        var copy = SceneObject.Instantiate(t);
        var ch = copy.GetComponent<Holder>()!;
        var cin = copy.GetComponent<Receiver>()!;

        Assert.Equal(5f, ch.grid[1, 2]);
        // The lookup goes through the hash of the copied component. Swapping the key without
        // rebuilding the dictionary could leave the entry in the wrong bucket, where it would not
        // be found.
        Assert.True(ch.byPart.ContainsKey(cin));
        Assert.False(ch.byPart.ContainsKey(inside));
        Assert.Contains(cin, ch.parts);
        ch.link!(2);
        foreach (var l in ch.links) l(10);
        // The copy's receiver gets 2 from link and 10 from the first list entry. The delegate
        // bound to the outside object keeps its target, which accounts for the other 10.
        Assert.Equal(12, cin.got);
        Assert.Equal(0, inside.got);
        Assert.Equal(10, outside.got);
    }

    [Fact]
    public void Instantiating_a_child_object_keeps_its_world_pose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("child", parent.Transform);
        // The child is at 10 + 1 = 11 in world space. Copying the local position alone would put
        // the copy at 1.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        var copy = SceneObject.Instantiate(child);

        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), copy.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_template_stays_inactive_when_moved_under_an_active_object()
    {
        var t = new SceneObject("t");
        t.SetActive(false);
        t.AddComponent<Probe>();
        t.MakeTemplate();
        // Asking for activation and then gaining an active parent are the two ways the template
        // could wake. Neither may do so, and the empty journal shows that no Probe hook ran.
        t.SetActive(true);
        t.Transform.SetParent(new SceneObject("host").Transform);
        Assert.False(t.ActiveInHierarchy);
        Assert.Empty(Probe.Journal);
    }

    /// <summary>
    /// Creates an object from inside the destruction hook, at the moment the old scene is being
    /// torn down.
    /// </summary>
    public class SpawnsOnDestroy : Component
    {
        public static SceneObject? Spawned;
        protected internal override void OnDestroyed() => Spawned = new SceneObject("spawned-on-destroy");
    }

    [Fact]
    public void Objects_made_while_a_scene_unloads_land_in_the_new_scene()
    {
        Scenes.Register("Edge-Next", "Scenes/Edge-Next", _ => { });
        new SceneObject("spawner").AddComponent<SpawnsOnDestroy>();
        Scenes.Load("Edge-Next");
        Assert.NotNull(SpawnsOnDestroy.Spawned);
        // No frame runs after Load, so the switch is complete when it returns. An object put into
        // the outgoing scene would fail here.
        Assert.Same(Runtime.ActiveScene, SpawnsOnDestroy.Spawned!.Scene);
        Assert.Contains(SpawnsOnDestroy.Spawned, Runtime.ActiveScene.RootObjects);
    }

    [Fact]
    public void Registering_a_scene_again_keeps_its_build_index()
    {
        Scenes.Register("Edge-A", "a", _ => { });
        Scenes.Register("Edge-B", "b", _ => { });
        // The index is read rather than assumed, because other scenes may already be registered.
        int a = Scenes.FindDefinition("Edge-A")!.BuildIndex;
        Scenes.Register("Edge-A", "a2", _ => { });
        Assert.Equal(a, Scenes.FindDefinition("Edge-A")!.BuildIndex);
        Assert.Equal("Edge-A", Scenes.Registered[a].Name);
    }

    [Fact]
    public void The_longest_frame_step_caps_scaled_time_so_physics_steps_do_not_pile_up()
    {
        Time.TimeScale = 4f;
        Time.MaximumDeltaTime = 1f / 3f;
        // The 1 s frame at scale 4 asks for 4 s but is capped at 1/3 s of scaled time, and 16 or
        // 17 steps fit that at about 0.02 s each. Capping before scaling would allow 4/3 s and
        // roughly four times the steps.
        Runtime.RunFrame(1f);
        Assert.InRange(Runtime.Clock.PhysicsStepCount, 16, 17);
    }

    [Fact]
    public void A_wait_of_one_second_at_60_fps_ends_on_the_sixtieth_frame()
    {
        var host = new SceneObject("h").AddComponent<Probe>();
        int resumedAt = -1;
        host.StartRoutine(Wait());
        Runtime.RunFrames(70, 1f / 60f);
        // Sixty additions of 1/60 in floating point may not land exactly on 1, and the wait must
        // not slip to frame 61 because of that.
        Assert.Equal(60, resumedAt);

        IEnumerator Wait() { yield return new WaitForSeconds(1f); resumedAt = Time.FrameCount; }
    }

    [Fact]
    public void Find_by_name_skips_an_inactive_namesake_and_destroyed_objects_read_inactive()
    {
        // Created first, so a search that took the first match by name would return this one.
        var hidden = new SceneObject("twin");
        hidden.SetActive(false);
        var shown = new SceneObject("twin");
        Assert.Same(shown, SceneObject.Find("twin"));

        SceneObject.Destroy(shown);
        // Destroy has not been followed by a frame, yet the object must already read as inactive
        // and be missing from searches.
        Assert.False(shown.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("twin"));
    }

    [Fact]
    public void A_preferences_file_with_a_repeated_key_is_moved_aside()
    {
        string path = DataFolder.Combine(Preferences.FileName);
        File.WriteAllText(path, "{\"a\": {\"type\": \"int\", \"value\": \"1\"}, \"a\": {\"type\": \"int\", \"value\": \"2\"}}");
        Preferences.Reload();
        // Neither duplicate wins: the whole file is rejected and the key reads as missing, which
        // gives 0.
        Assert.Equal(0, Preferences.GetInt("a"));
        Assert.Single(Directory.GetFiles(DataFolder.Path, Preferences.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_failed_save_keeps_the_store_dirty_and_concurrent_saves_all_succeed()
    {
        Preferences.SetInt("x", 1);
        // Fails the save just before the new file would take its place. Save must report this by
        // returning false, not by letting the exception out.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        try { Assert.False(Preferences.Save()); }
        finally { AtomicFile.BeforeRename = null; }
        Assert.True(Preferences.IsDirty);

        int failures = 0;
        Parallel.For(0, 64, i =>
        {
            Preferences.SetInt("k" + i, i);
            // The loop body runs on several threads at once, so the counter needs an atomic
            // increment.
            if (!Preferences.Save()) Interlocked.Increment(ref failures);
        });
        Assert.Equal(0, failures);
        // Reading the file again makes the next check prove what reached the disk, not what was
        // held in memory.
        Preferences.Reload();
        Assert.Equal(63, Preferences.GetInt("k63"));
    }
}
