using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Bench;

/// <summary>
/// Cost of the effects of 20 demo cars circling at full lock and full throttle with handbrake pulses on one ground: lamps, wheel smoke on every
/// ground, sparks pools, blur discs, calipers, and the skid marks of all of them in one ring per ground, rebuilt
/// each frame. Measured as runtime frames of one 0.02 s physics step each (the particle simulation and the
/// mark rebuild run in the frame), against the same 20 cars without effects, and the bytes allocated per frame
/// once the rings are full (the goal is none; a background build costs its task). Three rounds, median shown, spread in brackets.
/// </summary>
public sealed class EffectsBench : IBench
{
    public string Name => "addons-effects";

    private const float Step = 0.02f;
    private const int Cars = 20;
    // Long enough for the mark rings to fill and every particle buffer to reach its cap.
    private const int Warmup = 1500;
    private const int Measured = 300;
    private const int Rounds = 3;

    public void Run(TextWriter output)
    {
        output.WriteLine("20 cars        | us/frame median [min-max] | bytes/frame | sections laid | quads shown | most smoking wheels");
        using (BenchSupport.QuietLog())
        {
            foreach (var (label, effects, tasks) in new[] { ("no effects", false, false), ("effects", true, false), ("effects+tasks", true, true) })
            {
                var times = new double[Rounds];
                double bytes = 0;
                int quads = 0, laid = 0, smoking = 0;
                for (int r = 0; r < Rounds; r++)
                {
                    (times[r], bytes, quads, laid, smoking) = Measure(effects, tasks);
                }
                Array.Sort(times);
                output.WriteLine($"{label,-14} | {times[1],10:F0} [{times[0]:F0}-{times[^1]:F0}] | {bytes,11:F0} | {laid,13} | {quads,11} | {smoking,19}");
            }
        }
    }

    private static (double MicrosPerFrame, double BytesPerFrame, int Quads, int Laid, int Smoking) Measure(bool effects, bool tasks)
    {
        using var runtime = new Runtime();
        DYVO_SceneManager.multithreadingSupported = false;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        var cars = new List<DemoCar>();
        for (int i = 0; i < Cars; i++)
        {
            var position = new Vector3((i % 5) * 40f, 0.2f, (i / 5) * 40f);
            // Without the sounds and the other add-ons (nitrous, fuel, exhaust, level of detail), which have benches of their own.
            cars.Add(DemoCar.Build(new DemoCar.Options { name = "Car" + i, position = position, effects = effects, sounds = false, addons = false }, car =>
            {
                car.Controller.neverAutoRegister = true;
                // The baseline lays no marks either.
                foreach (var w in car.Wheels) w.drawSkid = effects;
            }));
        }
        // Full throttle and full lock with the handbrake pulled a second in every two: every car spins round,
        // its tyres sliding, and smokes.
        new SceneObject("Driver").AddComponent<HandbrakePulses>();
        runtime.RunFrames(Warmup, Step);
        // The scene manager's probe may have switched tasks on; the bench decides.
        DYVO_SceneManager.multithreadingSupported = tasks;
        var watcher = new SceneObject("Smoke watcher").AddComponent<SmokeWatcher>();
        foreach (var car in cars) watcher.smoke.AddRange(car.Root.GetComponentsInChildren<DYVO_WheelSlipParticles>());
        int laidBefore = Laid();
        var timing = BenchSupport.TimeFrames(runtime, Step, Measured);
        double perFrame = timing.Median, bytes = timing.BytesPerStep;
        int laid = Laid() - laidBefore;
        int quads = 0;
        if (DYVO_SkidmarksManager.ExistingInstance is { } manager)
            foreach (var r in manager.skidmarks) quads += r?.VisibleQuads ?? 0;
        return (perFrame, bytes, quads, laid, watcher.most);
    }

    private static int Laid()
    {
        int n = 0;
        if (DYVO_SkidmarksManager.ExistingInstance is { } manager)
            foreach (var r in manager.skidmarks) n += r?.numMarks ?? 0;
        return n;
    }
}

/// <summary>Full throttle and lock for every car, the handbrake on for one second in every two.</summary>
internal sealed class HandbrakePulses : Component
{
    private bool _on;

    protected override void OnFrame()
    {
        bool on = (int)Time.SinceStart % 2 == 1;
        if (on == _on && Time.SinceStart > 0.1f) return;
        _on = on;
        DYVO_InputManager.Instance.OverrideInputs(new DYVO_Inputs { throttleInput = 1f, steerInput = 1f, handbrakeInput = on ? 1f : 0f });
    }
}

/// <summary>The largest number of wheel smoke emitters emitting at once, counted every frame.</summary>
internal sealed class SmokeWatcher : Component
{
    public readonly List<DYVO_WheelSlipParticles> smoke = new();
    public int most;

    protected override void OnLateFrame()
    {
        int n = 0;
        foreach (var s in smoke)
            if (s.WheelParticles is { } ps && ps.emission.enabled) n++;
        if (n > most) most = n;
    }
}
