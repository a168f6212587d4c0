/*
 * Tests the demo's vehicle spawner: warming up a pool of vehicles, spawning with and without the
 * pool, choosing by index, and the loading overlay with its spinner. A test builds template cars,
 * puts them in the registry, and only then creates the spawner, which takes its vehicles from
 * there. Frames drive the warm-up forward, while SpawnNow returns its vehicle at once. Results are
 * read from the spawner's public state, the scene manager's active vehicle and the log.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class DemoManagerTests : RuntimeTest
{
    private const float Step = 0.02f;

    // A demo car kept as a template; a soft body builds on this thread so that a test can count its steps.
    internal static DYVO_CarController Template(string name, bool softBody = false, Action<DemoCar>? configure = null)
    {
        var car = DemoCar.Build(new DemoCar.Options { name = name, activate = false, softBody = softBody, sounds = false }, c =>
        {
            // The search includes inactive objects because a template is never activated. A car
            // without a soft body has no solver and is passed over; configure runs afterwards and
            // can still change what was set.
            if (c.Controller.GetComponentInChildren<DYVO_DeformationSolver>(true) is { } solver) solver.asyncIslandBuild = false;
            configure?.Invoke(c);
        });
        car.Root.MakeTemplate();
        return car.Controller;
    }

    /// <summary>
    /// The order of the arguments is the vehicle index that SelectVehicle takes.
    /// </summary>
    internal static DYVO_DemoVehicles Registry(params DYVO_CarController[] templates)
    {
        var registry = new DYVO_DemoVehicles { vehicles = templates };
        Assets.Register("DYVO_DemoVehicles", registry);
        return registry;
    }

    /// <summary>
    /// The options are set while the object is inactive, so that switches such as useVehiclePool or
    /// the time-out are in place before the spawner starts.
    /// </summary>
    private static DYVO_Demo Demo(Action<DYVO_Demo>? configure = null)
    {
        var obj = new SceneObject("Demo");
        obj.SetActive(false);
        var demo = obj.AddComponent<DYVO_Demo>();
        configure?.Invoke(demo);
        obj.SetActive(true);
        return demo;
    }

    /// <summary>
    /// Checks before each frame, so it runs none if the condition already holds. It gives up at the
    /// limit without a word: the caller has to check the outcome itself.
    /// </summary>
    private void FramesUntil(Func<bool> done, int limit)
    {
        for (int i = 0; i < limit && !done(); i++) Runtime.RunFrame(Step);
    }

    [Fact]
    public void The_pool_prewarms_every_vehicle_frozen_high_above_and_parks_it_with_its_build_limit_back()
    {
        Registry(Template("Soft", softBody: true), Template("Plain"), Template("Soft2", softBody: true));
        var demo = Demo();
        Runtime.RunFrame(Step);
        // Makes the wait below mean something: if the warm-up were not yet under way, FramesUntil
        // would return at once.
        Assert.True(demo.IsWarmingUp);
        FramesUntil(() => !demo.IsWarmingUp, 600);

        Assert.False(demo.IsWarmingUp);
        Assert.Equal(3, demo.warmUpDone);
        Assert.Equal(1f, demo.WarmUpProgress);
        foreach (var v in demo.pooledVehicles!)
        {
            Assert.NotNull(v);
            Assert.False(v!.SceneObject.ActiveSelf);
            // The body is kinematic during the warm-up, which is what keeps it from falling, and
            // has to be given back live.
            Assert.False(v.Rigid!.isKinematic);
            // Parked where it was spawned: a body left live drops about 4 mm in its first step alone.
            Assert.InRange(v.Transform.Position.Y, DYVO_Demo.WarmUpHeight - 1e-3f, DYVO_Demo.WarmUpHeight + 1e-3f);
            Assert.Equal(Vector3.Zero, v.Rigid.velocity);
            if (v.GetComponentInChildren<DYVO_DeformationSolver>(true) is { } solver)
            {
                Assert.True(solver.IslandsBuilt);
                // 2 is the solver's normal limit; the warm-up holds it at 0 and has to restore it.
                Assert.Equal(2, solver.islandsPerBuildStep);
            }
        }
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("timed out"));
        Assert.False(demo.IsWarmingUp);
        // Warming up must not make any of the vehicles the player's.
        Assert.Null(DYVO_SceneManager.Instance.activePlayerVehicle);
    }

    // Throws away each finished build, so the solver never reports its islands and the warm-up runs to its time-out.
    [HookOrder(20)]
    internal sealed class NeverBuilt : Component
    {
        /// <summary>
        /// Works in every physics step, so a build that finishes again is thrown away again. Until
        /// a controller with a solver can be found it does nothing.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            if (GetComponentInParent<DYVO_CarController>()?.DeformationSolver is { } solver) solver.built = false;
        }
    }

    [Fact]
    public void A_vehicle_warming_up_to_its_time_out_hangs_frozen_and_is_used_anyway()
    {
        Registry(Template("Slow", softBody: true, c => c.Root.AddComponent<NeverBuilt>()));
        var demo = Demo(d => d.warmUpTimeoutPerVehicle = 1f);
        Runtime.RunFrame(Step);
        Assert.True(demo.IsWarmingUp);
        // The time-out of 1 s is 50 frames, so a limit of 200 leaves ample room.
        FramesUntil(() => !demo.IsWarmingUp, 200);

        Assert.False(demo.IsWarmingUp);
        var v = demo.pooledVehicles![0]!;
        // A second of free fall is almost 5 m.
        Assert.InRange(v.Transform.Position.Y, DYVO_Demo.WarmUpHeight - 1e-3f, DYVO_Demo.WarmUpHeight + 1e-3f);
        Assert.Contains("DYVO_Demo: warm-up of 'Slow' timed out after 1.0s. Its deformation solver had not finished building; its first selection may still wait on the overlay.", Logs.Warnings);
        // The limit is restored after a time-out as well, not only after a finished build.
        Assert.Equal(2, v.GetComponentInChildren<DYVO_DeformationSolver>(true)!.islandsPerBuildStep);
    }

    [Fact]
    public void A_solver_with_nothing_to_build_does_not_hold_the_warm_up_to_its_time_out()
    {
        // Its only body mesh is not readable, so the build finds nothing to make islands from.
        Registry(Template("Bare", softBody: true, c => c.BodyMesh.sharedMesh!.isReadable = false));
        var demo = Demo(d => d.warmUpTimeoutPerVehicle = 5f);
        // The vehicle comes into the pool some frames after the start, so the solver can be
        // fetched only once its slot is filled.
        FramesUntil(() => demo.pooledVehicles?[0] is not null, 10);
        var solver = demo.pooledVehicles![0]!.GetComponentInChildren<DYVO_DeformationSolver>(true)!;
        // Well inside the 5 s time-out (250 frames).
        FramesUntil(() => !demo.IsWarmingUp, 20);
        Assert.False(demo.IsWarmingUp);
        // The flag stays false to the end, so the warm-up cannot have waited for it: it has to
        // recognise a build with nothing to do by other means.
        Assert.False(solver.IslandsBuilt);
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("timed out"));
    }

    [Fact]
    public void A_disable_in_the_middle_of_the_warm_up_gives_the_solver_its_limit_back_and_unfreezes_it()
    {
        Registry(Template("Soft", softBody: true));
        var demo = Demo();
        FramesUntil(() => demo.pooledVehicles?[0] is not null, 10);
        var vehicle = demo.pooledVehicles![0]!;
        var solver = vehicle.GetComponentInChildren<DYVO_DeformationSolver>(true)!;
        // The values during the warm-up are checked first, so that the opposite values after the
        // switch-off prove a reset and not just an untouched vehicle.
        Assert.Equal(0, solver.islandsPerBuildStep);
        Assert.True(vehicle.Rigid!.isKinematic);

        demo.SceneObject.SetActive(false);
        Assert.Equal(2, solver.islandsPerBuildStep);
        Assert.False(vehicle.Rigid.isKinematic);
        Assert.False(demo.IsWarmingUp);
        Assert.False(demo.spawnInProgress);
    }

    [Fact]
    public void Spawn_during_the_warm_up_does_nothing()
    {
        Registry(Template("Soft", softBody: true), Template("Plain"));
        var demo = Demo();
        Runtime.RunFrames(3, Step);
        demo.Spawn();
        // One more frame lets a spawn that was only begun show itself before the absence of a
        // player vehicle is checked.
        Runtime.RunFrame(Step);
        Assert.Null(DYVO_SceneManager.Instance.activePlayerVehicle);
    }

    [Fact]
    public void A_spawn_from_a_vehicle_at_20_ms_keeps_20_ms_and_the_heading()
    {
        TestVehicle.Ground();
        Registry(Template("Next"));
        var demo = Demo(d => { d.useVehiclePool = false; d.showLoadingIndicator = false; });
        var first = demo.SpawnNow()!;
        Runtime.RunFrames(10, Step);
        first.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        // 20 m/s along world X, which is straight ahead for a car turned 90 degrees about Y.
        first.Rigid!.velocity = new Vector3(20f, 0f, 0f);

        var next = demo.SpawnNow()!;
        Assert.NotSame(first, next);
        // Compares the speed alone, to three decimals; the heading has its own check below.
        Assert.Equal(20f, next.Rigid!.velocity.Length(), 3);
        Assert.Equal(90f, Rot.ToEuler(next.Transform.Rotation).Y, 1);
        Runtime.RunFrame(Step);
        // Without the pool the old vehicle is destroyed and not parked, which is checked after a
        // frame has run.
        Assert.True(first.IsDestroyed);
        Assert.Same(next, DYVO_SceneManager.Instance.activePlayerVehicle);
    }

    [Fact]
    public void The_first_vehicle_without_a_player_or_camera_stands_half_a_metre_above_the_origin()
    {
        Registry(Template("A"));
        var demo = Demo(d => d.useVehiclePool = false);
        var v = demo.SpawnNow()!;
        // No frame runs between the spawn and this check, so nothing has moved the vehicle yet and
        // the exact comparison holds.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), v.Transform.Position);
        Assert.Equal(Vector3.Zero, v.Rigid!.velocity);
    }

    [Theory]
    [InlineData(99, 4)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void The_selected_index_is_clamped_to_the_registry_and_stored(int asked, int spawned)
    {
        var templates = Enumerable.Range(0, 5).Select(i => Template("Car" + i)).ToArray();
        Registry(templates);
        var demo = Demo(d => d.useVehiclePool = false);
        demo.SelectVehicle(asked);
        var v = demo.SpawnNow()!;
        // Five templates give the indices 0 to 4, so 99 becomes 4, -3 becomes 0 and 2 stays. The
        // names Car0 to Car4 tell which template the vehicle was copied from.
        Assert.Equal(spawned, demo.selectedVehicleIndex);
        Assert.Equal("Car" + spawned, v.SceneObject.Name);
    }

    [Fact]
    public void A_pooled_vehicle_is_parked_on_the_next_spawn_and_comes_back_repaired()
    {
        Registry(Template("A"), Template("B"));
        // With the warm-up off, the pool is filled only as vehicles are asked for, so SpawnNow can
        // be called right away.
        var demo = Demo(d => { d.preWarmVehiclesOnStart = false; d.showLoadingIndicator = false; });
        Runtime.RunFrame(Step);
        var a = demo.SpawnNow()!;
        demo.SelectVehicle(1);
        var b = demo.SpawnNow()!;
        // Parked means inactive but not destroyed, which is what lets the same instance be handed
        // out again below.
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(a.IsDestroyed);
        demo.SelectVehicle(0);
        Assert.Same(a, demo.SpawnNow());
        Assert.True(a.SceneObject.ActiveSelf);
        // Shows that the repair has been asked for; no frame runs between the spawn and this
        // check.
        Assert.True(a.Damage!.repairNow);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_registry_spawning_says_so_and_changes_nothing()
    {
        var demo = Demo(d => d.useVehiclePool = false);
        Assert.Null(demo.SpawnNow());
        Assert.Contains(Logs.Errors, e => e.StartsWith("DYVO_DemoVehicles registry not found or empty.", StringComparison.Ordinal));
        // With nothing to warm up the progress reads as complete, not as zero.
        Assert.Equal(1f, demo.WarmUpProgress);
    }

    [Fact]
    public void The_spinner_is_a_ring_whose_opacity_rises_around_it()
    {
        var sprite = DYVO_Demo.MakeSpinnerSprite();
        var t = (Dyvo.Platform.Rendering.Texture2D)sprite.texture;
        Assert.Equal(0f, t.GetPixel(64, 64).a);            // the hole
        Assert.Equal(0f, t.GetPixel(0, 0).a);              // outside
        float low = t.GetPixel(8, 63).a;                   // just past the start of the sweep, on the left
        float high = t.GetPixel(8, 64).a;                  // just before its end, beside it
        // Both samples lie almost equally far from the middle, so the difference comes from the
        // angle around the ring and not from the radius.
        Assert.True(high > low, $"{high} > {low}");
    }

    [Fact]
    public void The_overlays_spinner_turns_270_degrees_a_second_clockwise_in_unscaled_time_and_only_while_shown()
    {
        // A soft body whose islands are built in physics steps: with the game paused the warm-up waits, and the
        // overlay stays up.
        Registry(Template("Soft", softBody: true));
        var demo = Demo();
        Runtime.Clock.TimeScale = 0f;
        Runtime.RunFrames(2, Step);
        Assert.True(demo.loadingOverlay!.ActiveSelf);
        var spinner = demo.loadingSpinner!.Transform;
        var start = spinner.LocalRotation;
        const int frames = 10;
        Runtime.RunFrames(frames, Step);
        float turned = SignedAngleAboutZ(start, spinner.LocalRotation);
        // 270 degrees a second for 10 frames of 0.02 s is 54 degrees, negative for clockwise. That
        // stays well under half a turn, so the angle can be read without ambiguity.
        Assert.Equal(-270f * Step * frames, turned, 0.5f);

        Runtime.Clock.TimeScale = 1f;
        FramesUntil(() => !demo.IsWarmingUp, 600);
        Assert.False(demo.loadingOverlay.ActiveSelf);
        // Taken once the overlay is hidden; the five frames after it must not change the rotation
        // at all.
        var parked = spinner.LocalRotation;
        Runtime.RunFrames(5, Step);
        Assert.Equal(parked, spinner.LocalRotation);
    }

    // The turn from a to b about the local depth axis, degrees, positive counter-clockwise.
    private static float SignedAngleAboutZ(Quaternion a, Quaternion b)
    {
        // The turn that leads from a to b. For a turn by an angle about Z alone, Z is the sine and
        // W the cosine of half of it, so -54 degrees gives about -0.454 and 0.891, and twice their
        // arctangent is -54 again.
        var d = Quaternion.Inverse(a) * b;
        return 2f * MathF.Atan2(d.Z, d.W) * (180f / MathF.PI);
    }
}
