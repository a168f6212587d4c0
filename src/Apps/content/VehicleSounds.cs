using Dyvo.Platform;
using Dyvo.Platform.Audio;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The vehicle sounds, made in code: four engine layers with on- and off-throttle loops, engine start, turbo
/// whistle and blow-off, gear clunks, reverse whine, brake squeal, tyre skid, flat-tyre flapping, tyre deflate
/// and inflate, nitrous hiss, wind, backfire pops and crash hits. <see cref="Install"/> hands them to the
/// settings (the clips new audio parts take) and to the grounds (the skid sound), with a vehicle mixer group.
/// </summary>
public static class VehicleSounds
{
    private const int Rate = EngineSoundSynth.SampleRate;

    /// <summary>Level of the vehicles' mixer group, dB.</summary>
    public const float VehicleBusDb = -9f;

    /// <summary>An engine layer: its band of revolutions and the revolutions its clips were made at.</summary>
    public readonly record struct Band(float MinRPM, float MaxRPM, float ReferenceRPM, float MaxVolume);

    /// <summary>
    /// Low, medium, high and idle, in the order of an audio part's layers; the pitch of each is revolutions /
    /// reference, so that every layer sounds at the engine's own firing frequency.
    /// </summary>
    public static readonly Band[] EngineBands =
    {
        new(600f, 4000f, 2000f, 0.6f),
        new(2000f, 7000f, 4500f, 0.65f),
        new(5000f, 8000f, 6500f, 0.7f),
        new(0f, 1600f, 800f, 0.6f),
    };

    private static Clips? _clips;
    private static readonly object Gate = new();

    /// <summary>Every clip, made once per process: they are immutable and shared by all cars.</summary>
    public static Clips All
    {
        get
        {
            lock (Gate) return _clips ??= new Clips();
        }
    }

    /// <summary>
    /// Puts the sounds into the stored settings and their run-time copy, and the skid sound into every ground
    /// that has none; once per settings instance a mixer "DYVO_AudioMixer" is made whose group "Vehicles" the
    /// sounds go through, with the crash camera's pitch exposed as "DYVO_Pitch".
    /// </summary>
    public static void Install()
    {
        var c = All;
        foreach (var s in new[] { DYVO_Settings.Instance, DYVO_RuntimeSettings.DYVOSettingsInstance })
        {
            if (s.audioMixer is null || s.audioMixer.IsDestroyed) s.audioMixer = (s == DYVO_Settings.Instance ? null : DYVO_Settings.Instance.audioMixer) ?? NewMixer();
            s.engineLowClipOn = c.EngineOn[0]; s.engineLowClipOff = c.EngineOff[0];
            s.engineMedClipOn = c.EngineOn[1]; s.engineMedClipOff = c.EngineOff[1];
            s.engineHighClipOn = c.EngineOn[2]; s.engineHighClipOff = c.EngineOff[2];
            s.engineIdleClipOn = c.EngineOn[3]; s.engineIdleClipOff = c.EngineOff[3];
            s.engineStartClip = c.EngineStart;
            s.reversingClip = c.Reverse;
            s.windClip = c.Wind;
            s.brakeClip = c.Brake;
            s.wheelDeflateClip = c.Deflate;
            s.wheelInflateClip = c.Inflate;
            s.wheelFlatClip = c.Flat;
            s.NOSClip = c.Nos;
            s.turboClip = c.Turbo;
            s.blowoutClip = c.BlowOff;
            s.gearClips = c.Gear;
            s.crashClips = c.Crash;
            s.exhaustFlameClips = c.Backfire;
        }
        foreach (var g in new[] { DYVO_GroundMaterials.Instance, DYVO_RuntimeSettings.DYVOGroundMaterialsInstance })
            foreach (var f in g.frictions)
                if (f is not null && f.groundSound is null) f.groundSound = c.Skid;
    }

    private static AudioMixerGroup NewMixer()
    {
        var mixer = new AudioMixer("DYVO_AudioMixer");
        mixer.ExposeParameter("DYVO_Pitch", mixer.master, AudioMixerParameter.Pitch);
        var vehicles = mixer.CreateGroup("Vehicles");
        // Headroom: a car's engine layers, four skidding tyres and a crash can ring together at full volume.
        vehicles.volume = VehicleBusDb;
        return vehicles;
    }

    /// <summary>The set of clips.</summary>
    public sealed class Clips
    {
        public readonly AudioClip[] EngineOn, EngineOff;
        public readonly AudioClip EngineStart, Turbo, BlowOff, Reverse, Brake, Skid, Flat, Deflate, Inflate, Nos, Wind;
        public readonly AudioClip[] Gear, Backfire, Crash;

        internal Clips()
        {
            string[] names = { "Engine Low", "Engine Medium", "Engine High", "Engine Idle" };
            EngineOn = new AudioClip[EngineBands.Length];
            EngineOff = new AudioClip[EngineBands.Length];
            for (int i = 0; i < EngineBands.Length; i++)
            {
                float rpm = EngineBands[i].ReferenceRPM;
                // Under load the pipe rings harder and the combustion roars; off throttle the pulses are soft and uneven.
                EngineOn[i] = EngineSoundSynth.Layer(new(names[i] + " On", rpm, RingLevel: 0.35f, NoiseLevel: 0.15f, Seed: 11 + i));
                EngineOff[i] = EngineSoundSynth.Layer(new(names[i] + " Off", rpm, PulseWidth: 0.5f, RingHarmonic: 4f, RingLevel: 0.15f, NoiseLevel: 0.06f, Unevenness: 0.18f, Seed: 31 + i));
            }
            EngineStart = Make("Engine Start", 1.4f, StarterAndCatch);
            Turbo = Loop("Turbo Whistle", 1f, (t, n) => 0.5f * Sin(3000f, t) + 0.12f * Sin(6000f, t) + 0.08f * n.Next(0.3f));
            BlowOff = Make("Turbo BlowOff", 0.7f, (t, n) => Hiss(n, 0.9f) * Attack(t, 0.01f) * MathF.Exp(-t / 0.22f));
            Reverse = Loop("Reverse Whine", 1f, (t, _) => 0.5f * Sin(950f, t) + 0.2f * Sin(1900f, t));
            Brake = Loop("Brake Squeal", 1f, (t, n) => 0.45f * Warble(2100f, 30f, 5f, t) + 0.1f * Hiss(n, 0.5f));
            Skid = Loop("Tyre Skid", 1f, (t, n) => 0.35f * Warble(680f, 40f, 7f, t) + 0.3f * Sin(1370f, t) * (0.6f + 0.4f * Sin(13f, t)) + 0.35f * n.Next(0.6f));
            Flat = Loop("Flat Tyre", 1f, (t, n) => Thumps(t, 8f, 0.03f, 70f) + 0.1f * n.Next(0.8f));
            Deflate = Make("Tyre Deflate", 1.2f, (t, n) => Hiss(n, 0.8f) * Attack(t, 0.005f) * MathF.Exp(-t / 0.45f));
            Inflate = Make("Tyre Inflate", 1f, (t, n) => 0.6f * Hiss(n, 0.7f) * MathF.Min(1f, t / 0.8f) * (1f - Attack(t - 0.95f, 0.05f)));
            Nos = Loop("Nitrous Hiss", 1f, (_, n) => Hiss(n, 0.8f));
            Wind = Loop("Wind", 2f, (t, n) => n.Next(0.985f) * (0.75f + 0.25f * Sin(0.5f, t)));
            Gear = new[] { Clunk("Gear Clunk 1", 95f, 1), Clunk("Gear Clunk 2", 120f, 2) };
            Backfire = new[] { Pops("Backfire 1", 0.05f, 0.21f, 0.33f), Pops("Backfire 2", 0.02f, 0.14f), Pops("Backfire 3", 0.04f, 0.12f, 0.2f, 0.36f) };
            Crash = new[] { Hit("Crash 1", 1, 380f, 1130f, 2270f), Hit("Crash 2", 2, 520f, 1460f, 3100f), Hit("Crash 3", 3, 290f, 870f, 1750f) };
        }

        private static float StarterAndCatch(float t, Noise n)
        {
            // The starter cranks the engine through its compressions, then the engine catches and settles.
            if (t < 0.8f) return 0.35f * Thumps(t, 9f, 0.05f, 110f) + 0.15f * Sin(220f, t) + 0.05f * n.Next(0.3f);
            float u = t - 0.8f;
            float fire = 40f - 12f * MathF.Min(1f, u / 0.6f);
            return (Thumps(u, fire, 0.012f, 160f) * 0.9f + 0.1f * n.Next(0.5f)) * MathF.Exp(-u / 0.9f);
        }

        private static AudioClip Clunk(string name, float body, int seed) => Make(name, 0.16f, (t, n) =>
            0.8f * Sin(body, t) * MathF.Exp(-t / 0.035f) + 0.5f * n.Next(0.2f) * MathF.Exp(-t / 0.008f), seed);

        private static AudioClip Pops(string name, params float[] at) => Make(name, 0.5f, (t, n) =>
        {
            float s = 0f;
            foreach (float p in at)
            {
                float u = t - p;
                if (u < 0f) continue;
                s += (0.9f * n.Next(0.35f) + 0.6f * Sin(65f, u)) * MathF.Exp(-u / 0.025f);
            }
            return s;
        }, at.Length);

        private static AudioClip Hit(string name, int seed, params float[] modes) => Make(name, 0.9f, (t, n) =>
        {
            float s = 1.0f * Sin(55f, t) * MathF.Exp(-t / 0.12f) + 0.7f * n.Next(0.3f) * MathF.Exp(-t / 0.06f);
            for (int i = 0; i < modes.Length; i++) s += 0.25f / (i + 1) * Sin(modes[i], t) * MathF.Exp(-t / (0.25f / (i + 1)));
            return s;
        }, seed);
    }

    // ---- small synthesis kit ----

    /// <summary>Seeded noise darkened by a one-pole low-pass of the given smoothing (0 white .. 0.99 rumble), rescaled to about ±1.</summary>
    private sealed class Noise(int seed)
    {
        private readonly RandomSource _rng = new(seed);
        private float _y;

        public float Next(float smoothing)
        {
            _y = smoothing * _y + (1f - smoothing) * _rng.Range(-1f, 1f);
            return _y / MathF.Sqrt((1f - smoothing) / (1f + smoothing)) * 0.5f;
        }
    }

    private static float Sin(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    /// <summary>
    /// A tone whose pitch swings by ±<paramref name="depthHz"/> at <paramref name="rateHz"/>: the swing goes into the
    /// phase, so the pitch stays within its band (modulating the frequency term itself would sweep ever wider
    /// with time and jump at a loop's seam).
    /// </summary>
    private static float Warble(float hz, float depthHz, float rateHz, float t) =>
        MathF.Sin(2f * MathF.PI * hz * t + depthHz / rateHz * MathF.Sin(2f * MathF.PI * rateHz * t));

    private static float Attack(float t, float seconds) => t <= 0f ? 0f : MathF.Min(1f, t / seconds);

    /// <summary>White noise at a level: the hiss of escaping gas.</summary>
    private static float Hiss(Noise n, float level) => level * 0.5f * n.Next(0f);

    /// <summary>A train of damped low thumps at <paramref name="rate"/> per second.</summary>
    private static float Thumps(float t, float rate, float decay, float body)
    {
        float u = t * rate;
        float since = (u - MathF.Floor(u)) / rate;
        return Sin(body, since) * MathF.Exp(-since / decay);
    }

    private static AudioClip Make(string name, float seconds, Func<float, Noise, float> f, int seed = 7)
    {
        int frames = (int)(seconds * Rate);
        var n = new Noise(seed);
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = f(i / (float)Rate, n);
        EngineSoundSynth.RemoveMeanAndNormalize(data, 0.8f);
        return AudioClip.Create(name, frames, 1, Rate, data)!;
    }

    /// <summary>A loop: periodic parts are tuned by the caller to whole cycles per second; the seam is cross-faded.</summary>
    private static AudioClip Loop(string name, float seconds, Func<float, Noise, float> f, int seed = 5)
    {
        int frames = (int)(seconds * Rate), fade = Rate / 20;
        var n = new Noise(seed);
        var raw = new float[frames + fade];
        for (int i = 0; i < raw.Length; i++) raw[i] = f(i / (float)Rate, n);
        // The tail past the end is blended into the start, so the last sample runs on into the first.
        var data = new float[frames];
        Array.Copy(raw, data, frames);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            data[i] = raw[frames + i] * (1f - w) + raw[i] * w;
        }
        EngineSoundSynth.RemoveMeanAndNormalize(data, 0.7f);
        return AudioClip.Create(name, frames, 1, Rate, data)!;
    }
}
