/*
 * Checks the scene object model: copying objects and templates, component searches, transforms and
 * their change marks, rotation conventions, scene loading, static resets and layers. Part carries
 * one field of each kind that copying must treat differently, and BuildTemplate links two of them
 * across a small tree. The transform tests read a value, change something up the chain and read
 * again, so that cached results are put to the test. Positions are compared through AssertClose,
 * as rotations leave small rounding errors.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Core;

public class SceneModelTests : RuntimeTest
{
    public class Part : Component
    {
        public float power = 1f;
        public string label = "";
        public List<float> curve = new();
        public Part? sibling;
        public SceneObject? target;
        public Transform? anchor;
        public Shared? shared;
        /// <summary>
        /// Holds the power that OnCreate saw, and -1 until that hook has run, which shows whether
        /// values were in place before creation.
        /// </summary>
        public int createdWithPowerSeen = -1;
        /// <summary>
        /// Private and unmarked, so a copy starts from its default of 0 although the template holds
        /// 5.
        /// </summary>
        private int _runtimeState;
        /// <summary>
        /// Private too, but the attribute makes it part of what is copied: the 9 set on the
        /// template must arrive in the copy.
        /// </summary>
        [Authored] private int _authoredState;
        public int RuntimeState { get => _runtimeState; set => _runtimeState = value; }
        public int AuthoredState { get => _authoredState; set => _authoredState = value; }
        protected internal override void OnCreate() => createdWithPowerSeen = (int)power;
    }

    /// <summary>
    /// An engine object that belongs to no scene tree; copies keep pointing at the same instance.
    /// </summary>
    public class Shared : EngineObject { }

    private static SceneObject BuildTemplate(SceneObject outside, Shared asset)
    {
        var root = new SceneObject("car");
        // Switched off before any component is added, so no creation hook runs on the template
        // itself.
        root.SetActive(false);
        var body = new SceneObject("body", root.Transform) { Tag = "Body", Layer = 3 };
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = root.AddComponent<Part>();
        var b = body.AddComponent<Part>();
        // The links cover the cases a copy must tell apart: a component, an object and a transform
        // inside the tree, which are repointed, and an asset and an object outside it, which are
        // kept.
        a.power = 7; a.label = "a"; a.curve.AddRange(new[] { 1f, 2f }); a.sibling = b; a.target = body;
        a.anchor = body.Transform; a.shared = asset; a.RuntimeState = 5; a.AuthoredState = 9;
        b.power = 3; b.sibling = a; b.target = outside;
        root.MakeTemplate();
        return root;
    }

    [Fact]
    public void Instantiating_a_template_copies_authored_values_and_repoints_internal_references()
    {
        var outside = new SceneObject("outside");
        var asset = new Shared();
        var template = BuildTemplate(outside, asset);

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Rot.Euler(0, 90, 0));

        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        var a = copy.GetComponent<Part>()!;
        var b = copy.Transform.Find("body")!.SceneObject.GetComponent<Part>()!;
        var ta = template.GetComponent<Part>()!;
        // Seeing 7 and not the default 1 proves that the copied fields were filled in before
        // OnCreate ran.
        Assert.Equal(7, a.createdWithPowerSeen);
        Assert.Equal("a", a.label);
        Assert.Same(b, a.sibling);
        Assert.Same(a, b.sibling);
        Assert.Same(b.SceneObject, a.target);
        Assert.Same(b.Transform, a.anchor);
        Assert.Same(outside, b.target);
        Assert.Same(asset, a.shared);
        Assert.NotSame(ta.curve, a.curve);
        Assert.Equal(ta.curve, a.curve);
        Assert.Equal(0, a.RuntimeState);
        Assert.Equal(9, a.AuthoredState);
        Assert.Equal("Body", b.SceneObject.Tag);
        Assert.Equal(3, b.SceneObject.Layer);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        // The copy is yawed by 90 degrees, which turns its local +Z to world +X, so a point one
        // unit ahead lies at 10 + 1 = 11.
        AssertClose(new Vector3(11, 0, 0), copy.Transform.TransformPoint(Vector3.UnitZ));
        AssertClose(new Vector3(10, 1, 0), b.Transform.Position);

        a.curve.Add(3);
        // Growing the copy's list leaves the template's two entries alone, as the copy has a list
        // of its own.
        Assert.Equal(2, ta.curve.Count);
        // Templates stay out of scene searches, even those that include inactive objects.
        Assert.DoesNotContain(ta, SceneObject.FindObjectsOfType<Part>(includeInactive: true));
    }

    [Fact]
    public void Instantiate_copies_the_active_state_of_a_plain_object()
    {
        var o = new SceneObject("plain");
        // The object is still active here, so OnCreate runs inside AddComponent and records the
        // default power of 1 before 2 is assigned.
        o.AddComponent<Part>().power = 2;
        o.SetActive(false);
        var copy = SceneObject.Instantiate(o);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(2, copy.GetComponent<Part>()!.power);
        // The copy is inactive, so its creation hook has not run: the field holds the original's value.
        Assert.Equal(1, copy.GetComponent<Part>()!.createdWithPowerSeen);
    }

    [Fact]
    public void Component_searches_honour_inactive_objects_only_when_asked()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        var deep = new SceneObject("deep", hidden.Transform);
        var part = deep.AddComponent<Part>();
        // Only the middle object is switched off. The part's own object keeps its active flag, so
        // the searches must judge by the state of the whole chain.
        hidden.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Part>());
        Assert.Same(part, root.GetComponentInChildren<Part>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Part>());
        Assert.Single(root.GetComponentsInChildren<Part>(true));
        Assert.Null(SceneObject.FindObjectOfType<Part>());
        Assert.Same(part, SceneObject.FindObjectOfType<Part>(includeInactive: true));

        var top = root.AddComponent<Part>();
        // The upward search starts at the object itself, so the part on deep is found before the
        // one on the root.
        Assert.Same(part, deep.GetComponentInParent<Part>(includeInactive: true));
        Assert.Equal(2, deep.GetComponentsInParent<Part>(true).Length);
        // The search starts from an inactive object, yet still reaches the active root and returns
        // its part.
        Assert.Equal(new[] { top }, hidden.GetComponentsInParent<Part>());
    }

    [Fact]
    public void Transform_round_trips_points_and_directions_through_a_rotated_scaled_parent()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Rot.Euler(10, 40, -20);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 1);
        child.Transform.LocalRotation = Rot.Euler(0, 30, 0);

        var p = new Vector3(3, -1, 2);
        // Each pair must undo itself. Position, rotation and scale apply to points, and the
        // rotated, scaled parent makes a step left out or done in the wrong order visible.
        AssertClose(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
        AssertClose(p, child.Transform.InverseTransformDirection(child.Transform.TransformDirection(p)));
        AssertClose(p, child.Transform.InverseTransformVector(child.Transform.TransformVector(p)));
        // The matrix and the direct method are two ways to the same point and have to agree.
        AssertClose(Vector3.Transform(p, child.Transform.LocalToWorldMatrix), child.Transform.TransformPoint(p));
        // The parent's scale of 2 must not stretch the axis vectors.
        Assert.Equal(1f, child.Transform.Forward.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(child.Transform.Forward, child.Transform.Right), 4);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_pose_as_asked()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = Rot.Euler(0, 90, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0, 0, 2);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        AssertClose(new Vector3(0, 0, 2), b.Transform.Position);
        Assert.Contains(b.Transform, a.Transform.Children);
        Assert.DoesNotContain(b, Runtime.ActiveScene.RootObjects);

        // a is yawed 90 degrees (local +Z is world +X), so b's local position under a is (-2, 0, -5).
        AssertClose(new Vector3(-2, 0, -5), b.Transform.LocalPosition);
        // Without keeping the world pose, the local values stay as they are and, with no parent,
        // become the world pose.
        b.Transform.SetParent(null, worldPositionStays: false);
        AssertClose(new Vector3(-2, 0, -5), b.Transform.Position);
        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        // Back under the same parent, the unchanged local pose leads to the starting point again.
        AssertClose(new Vector3(0, 0, 2), b.Transform.Position);
        // b is a child of a at this point, so this would close a loop in the tree and is refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }


    [Fact]
    public void A_world_pose_read_before_a_change_up_the_chain_is_not_kept_after_it()
    {
        var root = new SceneObject("root");
        var middle = new SceneObject("middle", root.Transform);
        var leaf = new SceneObject("leaf", middle.Transform);
        var other = new SceneObject("other");
        other.Transform.SetPositionAndRotation(new Vector3(0, 5, 0), Rot.Euler(0, -90, 0));
        middle.Transform.LocalPosition = new Vector3(0, 0, 2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This first read gives any cached world pose a chance to form, so that the steps below
        // can show it going stale.
        AssertClose(new Vector3(1, 0, 2), leaf.Transform.Position);

        // The leaf is read again after each change above it, each kind of change once.
        var steps = new (Action Change, Vector3 Position, float Yaw)[]
        {
            (() => root.Transform.Position = new Vector3(10, 0, 0), new Vector3(11, 0, 2), 0),
            (() => root.Transform.Rotation = Rot.Euler(0, 90, 0), new Vector3(12, 0, -1), 90),
            (() => middle.Transform.LocalScale = new Vector3(2, 2, 2), new Vector3(12, 0, -2), 90),
            (() => middle.Transform.SetParent(other.Transform, worldPositionStays: false), new Vector3(-2, 5, 2), -90),
            (() => middle.Transform.SetLocalPositionAndRotation(Vector3.Zero, Rot.Euler(0, 90, 0)), new Vector3(2, 5, 0), 0),
        };
        // The changes add up, so the order of the steps matters. After the second, for example,
        // the root is at (10, 0, 0) with a yaw of 90, which turns the leaf's offset (1, 0, 2) into
        // (2, 0, -1) and places it at (12, 0, -1). In the last, the new yaw of 90 cancels the
        // parent's -90, while the scale of 2 set earlier still doubles the leaf's offset.
        foreach (var (change, position, yaw) in steps)
        {
            change();
            AssertClose(position, leaf.Transform.Position);
            AssertClose(Vector3.Transform(Vec.Forward, Rot.Euler(0, yaw, 0)), leaf.Transform.Forward);
        }
    }

    [Fact]
    public void A_change_marks_the_transform_and_its_descendants_until_each_is_cleared()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        var other = new SceneObject("other");
        Transform[] all = { root.Transform, child.Transform, grandchild.Transform, other.Transform };
        void ClearAll() { foreach (var t in all) t.hasChanged = false; }

        // Building the tree may itself leave marks, so the test first brings all four to a known
        // state.
        ClearAll();
        Assert.All(all, t => Assert.False(t.hasChanged));
        root.Transform.Position = Vector3.One;
        Assert.True(root.Transform.hasChanged && child.Transform.hasChanged && grandchild.Transform.hasChanged);
        Assert.False(other.Transform.hasChanged);

        // Clearing the parent alone leaves the children marked; clearing a child leaves the parent's mark alone.
        root.Transform.hasChanged = false;
        Assert.True(child.Transform.hasChanged && grandchild.Transform.hasChanged);
        child.Transform.hasChanged = false;
        Assert.False(child.Transform.hasChanged);
        Assert.True(grandchild.Transform.hasChanged);

        // A cleared child is marked again by its parent's next change, and a middle change reaches only what is below.
        ClearAll();
        child.Transform.LocalRotation = Rot.Euler(0, 30, 0);
        Assert.False(root.Transform.hasChanged);
        Assert.True(child.Transform.hasChanged && grandchild.Transform.hasChanged);
        ClearAll();
        // Setting both values in one call must reach the grandchild just as a single property
        // does.
        root.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Assert.True(grandchild.Transform.hasChanged);

        // Moving to another parent marks the moved subtree, and it stays marked after leaving a changed ancestor.
        ClearAll();
        child.Transform.SetParent(other.Transform);
        Assert.True(child.Transform.hasChanged && grandchild.Transform.hasChanged);
        Assert.False(root.Transform.hasChanged || other.Transform.hasChanged);
        ClearAll();
        // The child has left this root, so the change must no longer reach it or its own child.
        root.Transform.Position = Vector3.UnitX;
        Assert.False(child.Transform.hasChanged || grandchild.Transform.hasChanged);

        // Set by hand it marks that transform only.
        other.Transform.hasChanged = true;
        Assert.True(other.Transform.hasChanged);
        Assert.False(child.Transform.hasChanged);
    }
    [Fact]
    public void Positive_yaw_turns_forward_toward_right()
    {
        var q = Rot.Euler(0, 90, 0);
        AssertClose(Vec.Right, Vector3.Transform(Vec.Forward, q));
        // Seen about the up axis, a turn from forward to right counts as positive, which matches
        // the sign of yaw in Rot.Euler.
        Assert.Equal(90f, Vec.SignedAngle(Vec.Forward, Vec.Right, Vec.Up), 3);
        Assert.Equal(-90f, Vec.SignedAngle(Vec.Forward, Vec.Left, Vec.Up), 3);
        AssertClose(Vec.Right, Vector3.Transform(Vec.Forward, Rot.LookRotation(Vec.Right)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 5f, 181f)]
    [InlineData(90f, 45f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        // Compares the rotations and not the angles, since different triples can describe the same
        // rotation. The tolerance is 0.05 degrees.
        var back = Rot.Euler(Rot.ToEuler(q));
        Assert.True(Rot.Angle(q, back) < 0.05f, $"{Rot.ToEuler(q)}");
    }

    [Fact]
    public void Scene_loading_replaces_objects_keeps_persistent_ones_and_announces_the_change()
    {
        int built = 0;
        // The builder runs on each load and counts itself; Alpha is loaded twice below, by name
        // and by build index, so the count ends at 2.
        Scenes.Register("Alpha", "Scenes/Alpha", _ => { built++; new SceneObject("alpha-thing"); });
        Scenes.Register("Beta", "Scenes/Beta", _ => new SceneObject("beta-thing"));
        var keeper = new SceneObject("keeper");
        // Marks the object to survive loading; doomed, made right after it without the mark, is
        // the counterpart that must go.
        SceneObject.DontDestroyOnLoad(keeper);
        var doomed = new SceneObject("doomed");
        (string? from, string to) change = default;
        Scenes.ActiveSceneChanged += (a, b) => change = (a?.Name, b.Name);

        // Outside a frame the load takes effect before the call returns, so the asserts need no
        // frame in between.
        Assert.True(Scenes.Load("Alpha"));
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(SceneObject.Find("alpha-thing"));
        Assert.Equal(("Untitled", "Alpha"), change);

        // The path given at registration works as a key as well as the name.
        Assert.True(Scenes.Load("Scenes/Beta"));
        Assert.Null(SceneObject.Find("alpha-thing"));
        Assert.True(Scenes.Load(Scenes.FindDefinition("Alpha")!.BuildIndex));
        Assert.Equal("Alpha", Runtime.ActiveScene.Name);
        Assert.Equal(2, built);
        // An unknown name is no exception: the call returns false and logs an error that names the
        // scene.
        Assert.False(Scenes.Load("Nowhere"));
        Assert.True(Logs.Contains("Nowhere", LogLevel.Error));
    }

    public class Loader : Component
    {
        /// <summary>
        /// Asks for the load from inside the Frame hook. The loader is itself removed by that load,
        /// so it does not ask again.
        /// </summary>
        protected internal override void OnFrame() => Scenes.Load("Gamma");
    }

    [Fact]
    public void A_load_asked_inside_a_frame_happens_at_its_end()
    {
        Scenes.Register("Gamma", "Scenes/Gamma", _ => new SceneObject("gamma-thing"));
        var loader = new SceneObject("loader").AddComponent<Loader>();
        Runtime.RunFrame(1f / 60f);
        Assert.Equal("Gamma", Runtime.ActiveScene.Name);
        Assert.True(loader.IsDestroyed);
    }

    private static int _resets;

    [ResetStaticState]
    private static void CountReset() => _resets++;

    [Fact]
    public void Static_state_resets_run_when_a_runtime_starts()
    {
        // The counter is static and other runtimes in the process raise it too, so the test
        // compares with the value just before and not with a fixed number.
        int before = _resets;
        using (new Runtime()) { }
        Assert.Equal(before + 1, _resets);
    }

    [Fact]
    public void Layers_are_named_and_registered_into_free_slots()
    {
        int v = Layers.Register("DYVO_Vehicle");
        // New names get slots from 8 to 31, and registering the same name again returns the slot
        // it already has.
        Assert.InRange(v, 8, 31);
        Assert.Equal(v, Layers.Register("DYVO_Vehicle"));
        Assert.Equal("DYVO_Vehicle", Layers.LayerToName(v));
        // Default is layer 0 and adds bit 0, the vehicle layer adds bit v, and the unknown name
        // adds nothing.
        Assert.Equal((1 << v) | 1, Layers.GetMask("DYVO_Vehicle", "Default", "nope"));
        Assert.Equal(2, Layers.NameToLayer("Ignore Raycast"));
        // Layers run from 0 to 31, one bit each in a 32-bit mask, so 32 is the first number past
        // the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("x").Layer = 32);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
