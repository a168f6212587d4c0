/*
 * Measures what software mixing costs in processor time and allocations on the calling thread. A
 * runtime is filled with looping sources routed through one mixer group, stepped two frames, then
 * mixed by direct calls into a reused buffer. Unmeasured buffers come first, so first-use work
 * stays out of the timed loop.
 */
using System.Diagnostics;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Bench;

/// <summary>Software mix cost: 64 playing positional sources (a few filtered), as a device pulls 1024-frame buffers.</summary>
public sealed class AudioBench : IBench
{
    public string Name => "Audio mix";

    public void Run(TextWriter output)
    {
        const int rate = 48_000, frames = 1024, sources = 64, buffers = 2000;
        Log.Sink = null;
        using var runtime = new Runtime();
        var module = AudioMixerModule.For(runtime);
        module.MaxRealVoices = sources;
        module.ExternallyClocked = true;
        new SceneObject("Listener").AddComponent<AudioListener>();
        var mixer = new AudioMixer("Bench");
        mixer.ExposeParameter("DYVO_Pitch", mixer.master, AudioMixerParameter.Pitch);
        var group = mixer.CreateGroup("Vehicles");
        var clips = new[]
        {
            AudioClips.Saw("low", 110f, 1f, 0.3f)!, AudioClips.Sine("mid", 440f, 1f, 0.3f)!,
            AudioClips.Noise("wind", 1f, 0.2f, smoothing: 0.9f)!, AudioClips.Square("high", 880f, 0.5f, 0.2f, 22_050)!,
        };
        // The fixed seed gives the same source positions on each run, keeping results comparable.
        var rng = new RandomSource(3);
        for (int i = 0; i < sources; i++)
        {
            var obj = new SceneObject("Source " + i);
            obj.Transform.Position = rng.InsideUnitSphere * 60f;
            var s = obj.AddComponent<AudioSource>();
            s.clip = clips[i % clips.Length];
            // Clips last a second at most while about 44 s are mixed, so without looping the
            // sources would run out.
            s.loop = true;
            s.spatialBlend = i % 8 == 0 ? 0f : 1f;
            s.minDistance = 5f;
            s.maxDistance = 200f;
            s.pitch = 0.6f + 0.02f * i;
            s.outputAudioMixerGroup = group;
            // Sixteen sources are filtered, among them the eight with no spatial blend.
            if (i % 4 == 0) obj.AddComponent<AudioLowPassFilter>().cutoffFrequency = 2000f;
            s.Play();
        }
        runtime.RunFrames(2);

        var buffer = new float[frames * 2];
        for (int i = 0; i < 50; i++) module.Mix(buffer, frames, rate);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < buffers; i++)
        {
            // Since i is a multiple of 10 here, i % 20 is 0 or 10, so the pitch alternates between
            // 0.65 and 0.825.
            if (i % 10 == 0) mixer.SetFloat("DYVO_Pitch", 0.65f + 0.35f * (i % 20) / 20f);
            module.Mix(buffer, frames, rate);
        }
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        double perBuffer = sw.Elapsed.TotalMilliseconds / buffers;
        // 1024 frames at 48 kHz last about 21.3 ms, the time available to mix one buffer.
        double audioMs = frames * 1000.0 / rate;
        output.WriteLine($"{sources} sources, {module.RealVoiceCount} heard, {frames} frames at {rate} Hz");
        output.WriteLine($"mix: {perBuffer * 1000:F1} us per buffer ({perBuffer / audioMs * 100:F2}% of real time)");
        // Divides by all 64 sources, whatever number was heard.
        output.WriteLine($"per source-frame: {sw.Elapsed.TotalMilliseconds * 1e6 / ((double)buffers * frames * sources):F2} ns");
        output.WriteLine($"allocated while mixing: {allocated} bytes");
    }
}
