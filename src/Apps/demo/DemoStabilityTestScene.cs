using System.Numerics;
using Dyvo.Apps.Diagnostics;
using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The driving benches' ground: a wide flat square with the spawn marker near its south edge, heading north, so
/// a run-up to 120 km/h, a stop and sustained cornering at 90 km/h all stay on it. Each bench spawns its own vehicle in
/// the player's place, so one bench is active at a time; the chooser at the bottom right switches between them.
/// </summary>
public static class DemoStabilityTestScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "demo_StabilityTest";
    /// <summary>Side of the ground, m: 1.2 km of straight from the marker and 800 m to either side.</summary>
    private const float GroundSize = 1600f;
    /// <summary>The marker, m south of the centre.</summary>
    private static readonly Vector3 SpawnAt = new(0f, 0f, -600f);
    /// <summary>The demo vehicle the benches start with: the full demo car.</summary>
    private const int BenchVehicle = 0;

    public sealed class Parts
    {
        public DemoBlankScene.Parts World = null!;
        public BenchChooser Chooser = null!;
        public DYVO_BehaviorTest Behavior = null!;
        public DYVO_StabilityTest Stability = null!;
        public DYVO_ESPDetailedTest Esp = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts
        {
            World = DemoBlankScene.World(SpawnAt + new Vector3(0f, 1.2f, -7f), blankGround: true, withDemo: false, groundSize: GroundSize),
        };
        DemoVehicles.EnsureRegistered();
        var marker = new SceneObject("DYVO_SpawnPoint");
        marker.Transform.Position = SpawnAt;

        parts.Behavior = Bench<DYVO_BehaviorTest>("Behavior Bench");
        parts.Stability = Bench<DYVO_StabilityTest>("Stability Bench");
        parts.Esp = Bench<DYVO_ESPDetailedTest>("ESP Bench");
        parts.Chooser = new SceneObject("Bench Chooser").AddComponent<BenchChooser>();
        parts.Chooser.benches.Add(new BenchChooser.Entry("Behavior", parts.Behavior));
        parts.Chooser.benches.Add(new BenchChooser.Entry("Stability", parts.Stability));
        parts.Chooser.benches.Add(new BenchChooser.Entry("ESP", parts.Esp));
        parts.Chooser.Select(0);
        return parts;
    }

    // Switched off until the chooser picks it: an enabled bench takes the player's vehicle at once.
    private static T Bench<T>(string name) where T : DrivingBench, new()
    {
        var bench = new SceneObject(name).AddComponent<T>();
        bench.selectedVehicleIndex = BenchVehicle;
        bench.enabled = false;
        return bench;
    }

    /// <summary>The scene's runs: each enables its bench, starts it and reports its results.</summary>
    public static void RegisterRuns()
    {
        SceneRuns.Register(Name, "behaviour-race", _ => Start<DYVO_BehaviorTest>(b => b.RunSuite(DYVO_BehaviorTest.Suite.Race)));
        SceneRuns.Register(Name, "behaviour-drift", _ => Start<DYVO_BehaviorTest>(b => b.RunSuite(DYVO_BehaviorTest.Suite.Drift)));
        SceneRuns.Register(Name, "stability", _ => Start<DYVO_StabilityTest>(b => b.RunAllTests()));
        SceneRuns.Register(Name, "esp", _ => Start<DYVO_ESPDetailedTest>(b => b.RunAllTests()));
    }

    private static ISceneRun? Start<T>(Action<T> start) where T : DrivingBench
    {
        var chooser = SceneObject.FindObjectOfType<BenchChooser>(includeInactive: true);
        var bench = chooser?.Select<T>();
        if (bench is null) return null;
        start(bench);
        return BenchRun.Of(bench);
    }
}
