using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Bench;

/// <summary>
/// Mixing cost of 20 demo cars with every source their audio makes (engine layers on and off throttle, start,
/// reverse, brakes, flat tyre, nitrous, wind, four skids and the exhaust's own pops), per second of audio on
/// one core: the software mixer pulling 1024-frame buffers as a device would. Each car runs its engine at its
/// own revolutions with the throttle part open and the nitrous held, one tyre flat, parked in a grid around the
/// listener. Measured with every playing source heard, and with the default budget of heard voices.
/// </summary>
public sealed class VehicleAudioBench : IBench
{
    public string Name => "vehicle-audio-mix";

    private const int Cars = 20, Rate = 48_000, BufferFrames = 1024;
    private const float Step = 0.02f, Seconds = 10f;

    public void Run(TextWriter output)
    {
        using (BenchSupport.QuietLog())
        {
            output.WriteLine("voices heard at most | sources | playing | heard | ms per s of audio | share of one core | bytes allocated");
            foreach (int budget in new[] { int.MaxValue, 32 })
            {
                var r = Measure(budget);
                output.WriteLine($"{(budget == int.MaxValue ? "all" : budget.ToString()),20} | {r.Sources,7} | {r.Playing,7} | {r.Heard,5} | {r.MsPerSecond,17:F1} | {r.MsPerSecond / 10.0,16:F2}% | {r.Bytes,15}");
            }
        }
    }

    private static (int Sources, int Playing, int Heard, double MsPerSecond, long Bytes) Measure(int budget)
    {
        using var runtime = new Runtime();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        new SceneObject("Listener").AddComponent<AudioListener>().Transform.Position = new Vector3(0f, 2f, 0f);
        var cars = new List<DemoCar>();
        for (int i = 0; i < Cars; i++)
        {
            var position = new Vector3(-40f + 20f * (i % 5), 0.2f, -30f + 20f * (i / 5));
            var car = DemoCar.Build(new DemoCar.Options { name = "Car " + i, position = position, inputFilter = false });
            cars.Add(car);
        }
        runtime.RunFrames(10, Step);
        for (int i = 0; i < Cars; i++)
        {
            var car = cars[i];
            car.Engine.OverrideRPM(1200f + 300f * i);
            car.Controller.throttleInput_P = 0.7f;
            car.Controller.nosInput_P = 1f;
            car.Controller.brakeInput_P = 0.5f;
            car.Wheels[3].Deflate();
        }
        runtime.RunFrames(25, Step);

        var module = AudioMixerModule.For(runtime);
        module.ExternallyClocked = true;
        module.MaxRealVoices = budget;
        var sources = 0;
        var playing = 0;
        foreach (var car in cars)
            foreach (var s in car.Root.GetComponentsInChildren<AudioSource>(true))
            {
                sources++;
                if (s.isPlaying) playing++;
            }

        var buffer = new float[BufferFrames * 2];
        for (int i = 0; i < 50; i++) module.Mix(buffer, BufferFrames, Rate);
        int buffers = (int)(Seconds * Rate / BufferFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < buffers; i++) module.Mix(buffer, BufferFrames, Rate);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double audioSeconds = buffers * BufferFrames / (double)Rate;
        return (sources, playing, module.RealVoiceCount, watch.Elapsed.TotalMilliseconds / audioSeconds, bytes);
    }
}
