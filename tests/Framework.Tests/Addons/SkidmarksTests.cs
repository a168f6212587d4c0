using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class SkidmarksTests : EffectsCarTest
{
    private static DYVO_Skidmarks Renderer()
    {
        var obj = new SceneObject("Marks");
        obj.AddComponent<MeshRenderer>();
        return obj.AddComponent<DYVO_Skidmarks>();
    }

    /// <summary>One trail of <paramref name="count"/> sections 0.3 m apart along +x.</summary>
    private static int Trail(DYVO_Skidmarks marks, int count, int last = -1, float x0 = 1f)
    {
        for (int i = 0; i < count; i++) last = marks.AddSkidMark(new Vector3(x0 + i * 0.3f, 0f, 0f), Vector3.UnitY, 0.8f, 0.25f, last);
        return last;
    }

    private static int DrawnQuads(Mesh mesh)
    {
        int n = 0;
        var v = mesh.VertexSpan;
        for (int q = 0; q < v.Length / 4; q++)
            if (v[4 * q] != Vector3.Zero || v[4 * q + 3] != Vector3.Zero) n++;
        return n;
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1023, 1022)]
    [InlineData(1024, 1023)]   // a full ring: every section but the oldest links back
    [InlineData(1025, 1023)]   // section 1024 overwrote section 0, so the link 1 -> 0 is gone
    [InlineData(3000, 1023)]
    public void A_ring_of_1024_sections_shows_at_most_1023_quads_and_the_mesh_is_sized_to_them(int sections, int quads)
    {
        DYVO_SceneManager.multithreadingSupported = false;
        var marks = Renderer();
        Trail(marks, sections);
        Frames(1);
        Assert.Equal(quads, marks.VisibleQuads);
        Assert.Equal(quads, DrawnQuads(marks.mesh!));
        Assert.Equal(4 * 1023, marks.mesh!.vertexCount);
        if (sections == 1025) Assert.Equal(1.3f + 0.3f * 1023f, marks.skidmarks[0].pos.X, 2);
    }

    [Theory]
    [InlineData(0.19f, false)]
    [InlineData(0.2f, true)]
    public void Consecutive_points_closer_than_two_tenths_of_a_metre_are_not_added(float gap, bool added)
    {
        var marks = Renderer();
        int first = marks.AddSkidMark(new Vector3(1f, 0f, 0f), Vector3.UnitY, 1f, 0.25f, -1);
        int second = marks.AddSkidMark(new Vector3(1f, 0f, 0f), Vector3.UnitY, 1f, 0.25f, first);
        int third = marks.AddSkidMark(new Vector3(1f + gap, 0f, 0f), Vector3.UnitY, 1f, 0.25f, second);
        Assert.Equal(added ? 2 : 1, third);
        Assert.Equal(added ? 3 : 2, marks.numMarks);
    }

    [Fact]
    public void Intensity_is_capped_at_one_and_a_negative_one_breaks_the_trail_and_a_trail_start_takes_its_second_s_edges()
    {
        var marks = Renderer();
        int a = marks.AddSkidMark(new Vector3(1f, 0f, 0f), Vector3.UnitY, 1.7f, 0.4f, -1);
        Assert.Equal(1f, marks.skidmarks[a].intensity);
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(1.5f, 0f, 0f), Vector3.UnitY, -0.1f, 0.4f, a));
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, 0.4f, a));
        int b = marks.AddSkidMark(new Vector3(1.5f, 0f, 0f), Vector3.UnitY, 0.5f, 0.4f, a);
        // Moving along +x on flat ground, the ribbon's left edge is towards +z (cross of travel and normal);
        // the first section, lifted 2 cm, was shaped by the second.
        Assert.Equal(new Vector3(1f, 0.02f, 0.2f), marks.skidmarks[a].posl);
        Assert.Equal(new Vector3(1.5f, 0.02f, -0.2f), marks.skidmarks[b].posr);
    }

    [Fact]
    public void A_clean_leaves_an_empty_mesh_after_the_next_frame()
    {
        DYVO_SceneManager.multithreadingSupported = false;
        var marks = Renderer();
        Trail(marks, 50);
        Frames(1);
        Assert.Equal(49, DrawnQuads(marks.mesh!));
        marks.Clean();
        Frames(1);
        Assert.Equal(0, DrawnQuads(marks.mesh!));
        // A new trail after the clean does not link to a stale section left from before it.
        Trail(marks, 2, last: 30, x0: 200f);
        Frames(1);
        Assert.Equal(1, DrawnQuads(marks.mesh!));
    }

    /// <summary>Runs queued tasks only when told, so a test decides when a background build finishes.</summary>
    private sealed class HeldScheduler : TaskScheduler
    {
        private readonly Queue<Task> _queue = new();
        protected override void QueueTask(Task task) => _queue.Enqueue(task);
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => _queue;
        public void RunAll() { while (_queue.TryDequeue(out var t)) TryExecuteTask(t); }
    }

    [Fact]
    public void Marks_added_while_a_background_build_runs_show_in_the_next_build()
    {
        DYVO_SceneManager.multithreadingSupported = true;
        var held = new HeldScheduler();
        var marks = Renderer();
        marks.buildScheduler = held;
        int last = Trail(marks, 20);
        Frames(1);
        Assert.True(marks.IsBuilding);
        // Added on the main thread while the build works from its copy of the ring, with a frame passing.
        Trail(marks, 10, last, x0: 1f + 20 * 0.3f);
        Frames(1);
        held.RunAll();
        Frames(1);
        Assert.Equal(19, marks.VisibleQuads);
        // That frame landed the first build and, the ring having changed meanwhile, started the next.
        Assert.True(marks.IsBuilding);
        held.RunAll();
        Frames(1);
        Assert.Equal(29, marks.VisibleQuads);
        Assert.Equal(29, DrawnQuads(marks.mesh!));
        Assert.False(marks.IsBuilding);
    }

    [Fact]
    public void A_background_build_on_the_thread_pool_lands_and_a_destroyed_renderer_drops_its_build()
    {
        DYVO_SceneManager.multithreadingSupported = true;
        var marks = Renderer();
        Trail(marks, 40);
        Frames(1);
        marks.CompleteBuild();
        Assert.Equal(39, marks.VisibleQuads);

        var held = new HeldScheduler();
        marks.buildScheduler = held;
        Trail(marks, 5, 39, x0: 1f + 40 * 0.3f);
        Frames(1);
        SceneObject.DestroyImmediate(marks.SceneObject);
        held.RunAll();
        Assert.True(marks.cancellationTokenSource!.IsCancellationRequested);
        Assert.Equal(39, marks.VisibleQuads);
    }

    [Fact]
    public void Grounds_of_one_look_share_a_renderer_and_a_ground_with_its_own_template_gets_its_own()
    {
        // A thousand grounds without a template and one with: two rings of marks, not a thousand and one.
        var own = Renderer();
        var grounds = new List<DYVO_GroundMaterials.GroundMaterialFrictions>();
        for (int i = 0; i < 1000; i++) grounds.Add(new() { name = "Ground " + i });
        grounds[7].skidmark = own;
        DYVO_RuntimeSettings.DYVOGroundMaterialsInstance.frictions = grounds.ToArray();
        var manager = DYVO_SkidmarksManager.Instance;
        Assert.Equal(1000, manager.skidmarks.Length);
        Assert.Equal(2, manager.skidmarks.Distinct().Count());
        Assert.Same(manager.skidmarks[0], manager.skidmarks[999]);
        Assert.NotSame(manager.skidmarks[0], manager.skidmarks[7]);
        Assert.Equal(2, manager.GetComponentsInChildren<DYVO_Skidmarks>(true).Length);
    }

    [Fact]
    public void Two_cars_sliding_on_different_grounds_both_leave_marks()
    {
        // The scene manager's background-task probe would switch the marks to background builds after its first
        // second, and on a busy machine a build landing late leaves too few quads shown at the check.
        DYVO_RuntimeSettings.DYVOSettingsInstance.multithreading = false;
        DYVO_SceneManager.multithreadingSupported = false;
        var grass = new SurfaceMaterial("Grass");
        var asphalt = Ground();
        asphalt.Transform.Position = new Vector3(-30f, -0.5f, 0f);
        asphalt.GetComponent<BoxCollider>()!.size = new Vector3(60f, 1f, 200f);
        var lawn = Ground();
        lawn.Transform.Position = new Vector3(30f, -0.5f, 0f);
        lawn.GetComponent<BoxCollider>()!.size = new Vector3(60f, 1f, 200f);
        lawn.GetComponent<BoxCollider>()!.sharedMaterial = grass;
        var table = new DYVO_GroundMaterials
        {
            frictions = new[]
            {
                new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Asphalt" },
                new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Grass", groundMaterial = grass },
            },
        };
        var onAsphalt = Car(position: new Vector3(-20f, 0.2f, 0f), name: "AsphaltCar");
        var onGrass = Car(position: new Vector3(20f, 0.2f, 0f), name: "GrassCar");
        foreach (var car in new[] { onAsphalt, onGrass })
            foreach (var w in car.Wheels) w.cachedGroundMaterials = table;
        Seconds(1f);
        // Both thrown sideways: every tyre slides, the wheels of the two cars reporting in turn.
        onAsphalt.Body.velocity = new Vector3(8f, 0f, 0f);
        onGrass.Body.velocity = new Vector3(-8f, 0f, 0f);
        var wheels = onAsphalt.Wheels.Concat(onGrass.Wheels).ToArray();
        var drew = new bool[wheels.Length];
        AfterWheelsProbe.Create(() =>
        {
            for (int i = 0; i < wheels.Length; i++) drew[i] |= wheels[i].lastSkidmark >= 0;
        });
        Seconds(0.6f);

        // Each car's first wheel to report in a step follows a wheel of the other ground: with one ground
        // memory for the whole manager its trail would restart every step and it would never draw.
        Assert.All(drew, Assert.True);
        var manager = DYVO_SkidmarksManager.Instance;
        Assert.Equal(1, onGrass.Wheels[0].groundIndex);
        Assert.True(manager.skidmarks[0]!.VisibleQuads >= 8, $"asphalt quads {manager.skidmarks[0]!.VisibleQuads}");
        Assert.True(manager.skidmarks[1]!.VisibleQuads >= 8, $"grass quads {manager.skidmarks[1]!.VisibleQuads}");
    }
}
