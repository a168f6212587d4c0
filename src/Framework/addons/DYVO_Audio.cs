using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Every sound of one vehicle: the layered engine, engine start, turbo whistle and blow-off, gear clicks,
/// reverse whine, brakes, flat-tyre rumble, nitrous hiss, backfire, wind, crashes and the tyre deflate and
/// inflate one-shots. It owns no clip: each sound is an authored record, and its source is made the first
/// frame its clip is present, then only re-tuned. Disabling the part silences every source below it.
/// </summary>
public partial class DYVO_Audio : DYVO_Component
{
    /// <summary>Volumes below this are written as silence.</summary>
    public const float AUDIO_DEADZONE = 0.04f;
    /// <summary>Pitches below this are written as a stopped read head.</summary>
    public const float PITCH_DEADZONE = 0.04f;

    /// <summary>Crash sounds ringing at once; the oldest is cut for a new one.</summary>
    private const int MaxCrashSources = 5;
    /// <summary>Contact impulse that plays a crash at full volume, N s.</summary>
    private const float FullCrashImpulse = 20000f;
    /// <summary>Backwards speed at which the reverse whine is full, km/h.</summary>
    private const float FullReverseSpeed = 40f;
    /// <summary>Speed at which the wind is full, km/h.</summary>
    private const float FullWindSpeed = 200f;
    /// <summary>Front-wheel revolutions above which a braking wheel squeals fully, rpm.</summary>
    private const float FullBrakeWheelRPM = 50f;
    /// <summary>Driven-wheel revolutions (as engine rpm) at which a flat tyre rumbles fully.</summary>
    private const float FullFlatRPM = 1000f;
    /// <summary>Rates of the exponential approach of volume and pitch, 1/s.</summary>
    private const float VolumeRate = 80f, PitchRate = 60f;

    /// <summary>Output group of every created source; none means the default output.</summary>
    public AudioMixerGroup? audioMixer;
    public EngineSound?[] engineSounds = new EngineSound?[4];
    public EngineStart engineStart = new();
    public GearboxSound gearboxSound = new();
    [NotAuthored] public int lastGear;
    public CrashSound crashSound = new();
    [NotAuthored] public Queue<AudioSource> crashAudioSources = new();
    public ReverseSound reverseSound = new();
    public WindSound windSound = new();
    public BrakeSound brakeSound = new();
    public NosSound nosSound = new();
    public TurboSound turboSound = new();
    public ExhaustFlameSound exhaustFlameSound = new();
    public BlowSound blowSound = new();
    public DeflateSound wheelDeflateSound = new();
    public InflateSound wheelInflateSound = new();
    public FlatSound wheelFlatSound = new();
    [NotAuthored] public AudioSource[]? allAudioSources;
    [NotAuthored] public bool[]? audioStatesBeforeDisabling;
    [NotAuthored] public DYVO_Axle? cachedFrontAxle;
    [NotAuthored] public DYVO_Engine? cachedEngine;
    [NotAuthored] public DYVO_Gearbox? cachedGearbox;
    [NotAuthored] public DYVO_OtherAddons? cachedOtherAddons;
    [NotAuthored] public string engineStartName = "", turboSoundName = "", blowSoundName = "", reverseSoundName = "", brakeSoundName = "",
        wheelFlatSoundName = "", nosSoundName = "", windSoundName = "", wheelDeflateSoundName = "", wheelInflateSoundName = "";
    [NotAuthored] public string[] engineSoundOnNames = Array.Empty<string>(), engineSoundOffNames = Array.Empty<string>(),
        gearboxSoundNames = Array.Empty<string>(), exhaustFlameSoundNames = Array.Empty<string>(), crashSoundNames = Array.Empty<string>();

    /// <summary>Picks clips and the blow-off variant; tests hand in a seeded one.</summary>
    [NotAuthored] public RandomSource? random;

    private RandomSource Random => random ?? RandomSource.Shared;

    // Which layers sounded last frame, to notice one coming in from silence.
    private bool[] _layerHeard = Array.Empty<bool>();

    // ---- operations ----

    protected override void RegisterWith(DYVO_CarController car) => car.Audio = this;

    public override void Reload() { }

    /// <summary>A crash sound for a contact, loud with its impulse, at the first contact point.</summary>
    public void OnCollision(Contact collision)
    {
        while (crashAudioSources.Count > 0 && !EngineObject.IsAlive(crashAudioSources.Peek())) crashAudioSources.Dequeue();
        if (!crashSound.HasClips || collision.Collider is null) return;
        float volume = MathF.Min(collision.Impulse.Length() / FullCrashImpulse, 1f) * crashSound.maxVolume;
        if (!(volume > AUDIO_DEADZONE)) return;
        if (crashAudioSources.Count >= MaxCrashSources)
        {
            var oldest = crashAudioSources.Dequeue();
            if (EngineObject.IsAlive(oldest)) SceneObject.Destroy(oldest.SceneObject);
        }
        int r = Random.Range(0, crashSound.audioClips.Length);
        var source = OneShot(crashSound, crashSound.audioClips[r], NameAt(crashSoundNames, r, crashSound.audioClips[r]), volume);
        if (collision.ContactCount > 0) source.Transform.Position = collision.GetContact(0).Point;
        crashAudioSources.Enqueue(source);
        crashSound.audioSource = source;
    }

    public void DeflateWheel() => PlayOnce(wheelDeflateSound, wheelDeflateSoundName);

    public void InflateWheel() => PlayOnce(wheelInflateSound, wheelInflateSoundName);

    /// <summary>Silences the engine for good: its layer sources go and the layers are dropped.</summary>
    public void DisableEngineSounds()
    {
        foreach (var layer in engineSounds)
        {
            if (layer is null) continue;
            if (EngineObject.IsAlive(layer.audioSourceOn)) SceneObject.Destroy(layer.audioSourceOn!.SceneObject);
            if (EngineObject.IsAlive(layer.audioSourceOff)) SceneObject.Destroy(layer.audioSourceOff!.SceneObject);
        }
        engineSounds = Array.Empty<EngineSound?>();
    }

    /// <summary>
    /// Authoring defaults of a newly added part: four engine layers (low, medium, high, idle) and fresh records,
    /// all carrying the settings' default clips, routed to the settings' mixer group.
    /// </summary>
    public void OnValidateAuthoring()
    {
        var s = DYVO_Settings.Instance;
        audioMixer = s.audioMixer;
        engineSounds = new EngineSound?[]
        {
            Layer(s.engineLowClipOn, s.engineLowClipOff, 0.85f, 1.45f, 0f, 4000f, 0.6f),
            Layer(s.engineMedClipOn, s.engineMedClipOff, 0.85f, 1.75f, 2000f, 7000f, 0.65f),
            Layer(s.engineHighClipOn, s.engineHighClipOff, 0.9f, 1.3f, 5000f, 8000f, 0.7f),
            Layer(s.engineIdleClipOn, s.engineIdleClipOff, 0.55f, 1.55f, 0f, 1200f, 0.6f),
        };
        engineStart = new EngineStart { audioClips = s.engineStartClip };
        gearboxSound = new GearboxSound { audioClips = s.gearClips ?? Array.Empty<AudioClip>() };
        crashSound = new CrashSound { audioClips = s.crashClips ?? Array.Empty<AudioClip>() };
        reverseSound = new ReverseSound { audioClips = s.reversingClip };
        windSound = new WindSound { audioClips = s.windClip };
        brakeSound = new BrakeSound { audioClips = s.brakeClip };
        nosSound = new NosSound { audioClips = s.NOSClip };
        turboSound = new TurboSound { audioClips = s.turboClip };
        exhaustFlameSound = new ExhaustFlameSound { audioClips = s.exhaustFlameClips ?? Array.Empty<AudioClip>() };
        blowSound = new BlowSound { audioClips = s.blowoutClip is null ? Array.Empty<AudioClip>() : new[] { s.blowoutClip } };
        wheelDeflateSound = new DeflateSound { audioClips = s.wheelDeflateClip };
        wheelInflateSound = new InflateSound { audioClips = s.wheelInflateClip };
        wheelFlatSound = new FlatSound { audioClips = s.wheelFlatClip };

        static EngineSound Layer(AudioClip? on, AudioClip? off, float minPitch, float maxPitch, float minRpm, float maxRpm, float volume) => new()
        {
            audioClipOn = on, audioClipOff = off, localPosition = new Vector3(0f, 0f, 1.5f), minDistance = 10f, maxDistance = 120f,
            minPitch = minPitch, maxPitch = maxPitch, minRPM = minRpm, maxRPM = maxRpm, maxVolume = volume,
        };
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        base.OnStart();
        var car = CarController;
        cachedEngine = car?.Engine;
        cachedGearbox = car?.Gearbox;
        cachedOtherAddons = car?.OtherAddonsManager;
        cachedFrontAxle = car?.FrontAxle;
        CacheClipNames();
        StartRoutine(CollectSourcesAfterStep());
    }

    private IEnumerator CollectSourcesAfterStep()
    {
        yield return new WaitForPhysicsStep();
        allAudioSources = GetComponentsInChildren<AudioSource>(true);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        var sources = GetComponentsInChildren<AudioSource>(true);
        var states = new bool[sources.Length];
        for (int i = 0; i < sources.Length; i++)
        {
            var obj = sources[i].SceneObject;
            states[i] = obj.ActiveSelf;
            if (!obj.IsPendingDestroy) obj.SetActive(false);
        }
        allAudioSources = sources;
        audioStatesBeforeDisabling = states;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var sources = allAudioSources;
        var states = audioStatesBeforeDisabling;
        if (sources is null || states is null || sources.Length != states.Length) return;
        for (int i = 0; i < sources.Length; i++)
        {
            // One-shots removed themselves when they were switched off; they have nothing to come back to.
            var source = sources[i];
            if (!EngineObject.IsAlive(source) || source.SceneObject.IsPendingDestroy) continue;
            source.SceneObject.SetActive(states[i]);
        }
    }

    /// <summary>Names every source object after its clip, so that a vehicle's sounds read clearly in the scene.</summary>
    public void CacheClipNames()
    {
        engineStartName = ClipName(engineStart.audioClips);
        turboSoundName = ClipName(turboSound.audioClips);
        blowSoundName = ClipName(blowSound.HasClips ? blowSound.audioClips[0] : null);
        reverseSoundName = ClipName(reverseSound.audioClips);
        brakeSoundName = ClipName(brakeSound.audioClips);
        wheelFlatSoundName = ClipName(wheelFlatSound.audioClips);
        nosSoundName = ClipName(nosSound.audioClips);
        windSoundName = ClipName(windSound.audioClips);
        wheelDeflateSoundName = ClipName(wheelDeflateSound.audioClips);
        wheelInflateSoundName = ClipName(wheelInflateSound.audioClips);
        var layers = engineSounds ?? Array.Empty<EngineSound?>();
        engineSoundOnNames = new string[layers.Length];
        engineSoundOffNames = new string[layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            engineSoundOnNames[i] = ClipName(layers[i]?.audioClipOn);
            engineSoundOffNames[i] = ClipName(layers[i]?.audioClipOff);
        }
        gearboxSoundNames = ClipNames(gearboxSound.audioClips);
        exhaustFlameSoundNames = ClipNames(exhaustFlameSound.audioClips);
        crashSoundNames = ClipNames(crashSound.audioClips);

        static string[] ClipNames(AudioClip[]? clips)
        {
            if (clips is null) return Array.Empty<string>();
            var names = new string[clips.Length];
            for (int i = 0; i < clips.Length; i++) names[i] = ClipName(clips[i]);
            return names;
        }
    }

    private static string ClipName(AudioClip? clip) => clip?.Name ?? "";

    // A clip assigned after start has no cached name yet; its own name serves.
    private static string NameOf(string cached, AudioClip clip) => string.IsNullOrEmpty(cached) ? clip.Name : cached;

    private static string NameAt(string[] names, int i, AudioClip clip) => NameOf(i < names.Length ? names[i] : "", clip);

    // ---- every frame ----

    protected override void OnFrame()
    {
        UpdateEngine();
        UpdateGearbox();
        if (!UpdateWheels()) return;
        UpdateExhaust();
        UpdateWind();
    }

    private void UpdateEngine()
    {
        var engine = cachedEngine;
        var car = CarController;
        if (!EngineObject.IsAlive(engine) || car is null) return;

        var start = Ensure(engineStart, engineStart.audioClips, engineStartName, engineStart.maxVolume, loop: false, play: false);
        if (start is not null && !start.isPlaying && engine!.engineStarting) start.Play();

        UpdateLayers(car.engineRPM, car.throttleInput_V);

        if (engine!.turboCharged)
        {
            var turbo = Ensure(turboSound, turboSound.audioClips, turboSoundName, 0f, loop: true, play: true);
            if (turbo is not null)
            {
                float charge = engine.maxTurboChargePsi != 0f ? Mathx.Clamp01(engine.turboChargePsi / engine.maxTurboChargePsi) : 0f;
                turbo.volume = Dead(charge * turboSound.maxVolume);
            }
        }

        if (blowSound.HasClips && engine.turboCharged)
        {
            var blow = Ensure(blowSound, blowSound.audioClips[0], blowSoundName, blowSound.maxVolume, loop: false, play: false);
            if (blow is not null && engine.turboBlowOut && !blow.isPlaying)
            {
                blow.clip = blowSound.audioClips[Random.Range(0, blowSound.audioClips.Length)];
                blow.Play();
            }
        }
    }

    private void UpdateLayers(float rpm, float throttle)
    {
        var layers = engineSounds;
        if (layers is null || layers.Length == 0) return;
        int top = TopLayer(layers);
        if (_layerHeard.Length != layers.Length) _layerHeard = new bool[layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            if (layer is null) continue;
            if (!EngineObject.IsAlive(layer.audioSourceOn) && layer.audioClipOn is not null)
                layer.audioSourceOn = Place(NewSource(NameAt(engineSoundOnNames, i, layer.audioClipOn), layer.minDistance, layer.maxDistance, 0f, layer.audioClipOn, true, false), layer.localPosition);
            if (!EngineObject.IsAlive(layer.audioSourceOff) && layer.audioClipOff is not null)
                layer.audioSourceOff = Place(NewSource(NameAt(engineSoundOffNames, i, layer.audioClipOff), layer.minDistance, layer.maxDistance, 0f, layer.audioClipOff, true, false), layer.localPosition);
            StartIfQuiet(layer.audioSourceOn);
            StartIfQuiet(layer.audioSourceOff);

            LayerLevel(layer, i == top, rpm, out float volume, out float pitch);
            bool heard = volume > 0f;
            if (heard && !_layerHeard[i]) JoinRhythm(layers, i);
            _layerHeard[i] = heard;
            LerpSource(layer.audioSourceOn, throttle * volume, pitch);
            LerpSource(layer.audioSourceOff, (1f - throttle) * volume, pitch);
        }
    }

    /// <summary>
    /// A layer coming in from silence picks up the engine's rhythm where the loudest sounding layer is. Layers
    /// hold their pitch while silent outside their band, so their loops drift apart; two layers at the same
    /// pitch but out of step would cancel each other's firing pulses during the cross-fade. Layer loops are made
    /// to hold the same number of engine cycles, so the same share of the loop is the same place in the cycle.
    /// </summary>
    private void JoinRhythm(EngineSound?[] layers, int joining)
    {
        AudioSource? lead = null;
        for (int j = 0; j < layers.Length; j++)
        {
            var other = layers[j];
            if (j == joining || other is null || !_layerHeard[j]) continue;
            lead = Louder(lead, other.audioSourceOn);
            lead = Louder(lead, other.audioSourceOff);
        }
        if (lead?.clip is null || !lead.isPlaying) return;
        double share = (double)lead.timeSamples / lead.clip.samples;
        var layer = layers[joining]!;
        Follow(layer.audioSourceOn, share);
        Follow(layer.audioSourceOff, share);

        static AudioSource? Louder(AudioSource? best, AudioSource? candidate) =>
            EngineObject.IsAlive(candidate) && candidate!.clip is not null && (best is null || candidate.volume > best.volume) ? candidate : best;

        static void Follow(AudioSource? source, double share)
        {
            if (EngineObject.IsAlive(source) && source!.clip is not null) source.timeSamples = (int)(share * source.clip.samples);
        }
    }

    /// <summary>The layer that carries the sound above every band: the one reaching highest (the first on a tie).</summary>
    internal static int TopLayer(EngineSound?[] layers)
    {
        int top = -1;
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = layers[i];
            if (layer is null || !layer.HasClips) continue;
            if (top < 0 || layer.maxRPM > layers[top]!.maxRPM) top = i;
        }
        return top;
    }

    /// <summary>
    /// Volume and pitch of one layer at <paramref name="rpm"/>: pitch runs linearly across the band; the volume is
    /// a bell peaking mid-band, except that the top layer holds full volume from mid-band upward and beyond.
    /// </summary>
    public static void LayerLevel(EngineSound layer, bool isTop, float rpm, out float volume, out float pitch)
    {
        float span = layer.maxRPM - layer.minRPM;
        float t = span == 0f ? 0f : Mathx.Clamp01((rpm - layer.minRPM) / span);
        pitch = layer.minPitch + (layer.maxPitch - layer.minPitch) * t;
        if (rpm < layer.minRPM)
        {
            volume = 0f;
            pitch = layer.minPitch;
        }
        else if (rpm > layer.maxRPM)
        {
            pitch = layer.maxPitch;
            volume = isTop ? layer.maxVolume : 0f;
        }
        else
        {
            float x = span == 0f ? 0f : (rpm - layer.minRPM) / span;
            float bell = 1f - (2f * x - 1f) * (2f * x - 1f);
            volume = (isTop && x >= 0.5f ? 1f : bell) * layer.maxVolume;
        }
    }

    private void UpdateGearbox()
    {
        var car = CarController;
        if (!EngineObject.IsAlive(cachedGearbox) || car is null) return;

        if (gearboxSound.HasClips && car.currentGear != lastGear)
        {
            int r = Random.Range(0, gearboxSound.audioClips.Length);
            gearboxSound.audioSource = OneShot(gearboxSound, gearboxSound.audioClips[r], NameAt(gearboxSoundNames, r, gearboxSound.audioClips[r]), gearboxSound.maxVolume);
            lastGear = car.currentGear;
        }

        var reverse = Ensure(reverseSound, reverseSound.audioClips, reverseSoundName, 0f, loop: true, play: true);
        if (reverse is not null)
        {
            float backwards = car.speed <= 0f ? car.speed : 0f;
            float x = MathF.Min(MathF.Abs(backwards) / FullReverseSpeed, 1f);
            reverse.volume = Dead(x * reverseSound.maxVolume);
            reverse.pitch = DeadPitch(reverseSound.minPitch + (reverseSound.maxPitch - reverseSound.minPitch) * x);
        }
    }

    /// <summary>Brake squeal and flat-tyre rumble; false ends this frame's update (a flat source was just made).</summary>
    private bool UpdateWheels()
    {
        var car = CarController;
        if (car is null) return true;
        var wheels = car.AllWheelColliders;
        if (wheels.Length == 0) return true;

        var brake = Ensure(brakeSound, brakeSound.audioClips, brakeSoundName, 0f, loop: true, play: true);
        var axle = cachedFrontAxle;
        if (brake is not null && EngineObject.IsAlive(axle))
        {
            var left = axle!.leftWheelCollider?.PhysicsWheel;
            var right = axle.rightWheelCollider?.PhysicsWheel;
            if (EngineObject.IsAlive(left) && EngineObject.IsAlive(right))
            {
                float b = axle.maxBrakeTorque > 0f ? Mathx.Clamp01((left!.brakeTorque + right!.brakeTorque) / (2f * axle.maxBrakeTorque)) : 0f;
                float w = Mathx.Clamp01((MathF.Abs(left!.rpm) + MathF.Abs(right!.rpm)) / 2f / FullBrakeWheelRPM);
                brake.volume = Dead(b * w * brakeSound.maxVolume);
            }
        }

        for (int i = 0; i < wheels.Length; i++)
        {
            if (!EngineObject.IsAlive(wheels[i]) || !wheels[i].deflated) continue;
            if (!EngineObject.IsAlive(wheelFlatSound.audioSource))
            {
                if (wheelFlatSound.audioClips is null) return true;
                Ensure(wheelFlatSound, wheelFlatSound.audioClips, wheelFlatSoundName, 0f, loop: true, play: false);
                return false;
            }
            var flat = wheelFlatSound.audioSource!;
            float grounded = car.IsGrounded ? 1f : 0f;
            flat.volume = Dead(Mathx.Clamp01(MathF.Abs(car.tractionWheelRPM2EngineRPM) / FullFlatRPM) * wheelFlatSound.maxVolume * grounded);
            StartIfQuiet(flat);
            return true;
        }
        if (EngineObject.IsAlive(wheelFlatSound.audioSource) && wheelFlatSound.audioSource!.isPlaying) wheelFlatSound.audioSource.Stop();
        return true;
    }

    private void UpdateExhaust()
    {
        var addons = cachedOtherAddons;
        if (!EngineObject.IsAlive(addons)) return;

        var nos = addons!.Nos;
        if (nos is not null)
        {
            var hiss = Ensure(nosSound, nosSound.audioClips, nosSoundName, 0f, loop: true, play: true);
            if (hiss is not null) hiss.volume = Dead(nos.nosInUse ? nosSound.maxVolume : 0f);
        }

        var exhausts = addons.Exhausts?.Exhaust;
        if (exhausts is null || exhausts.Length == 0 || !EngineObject.IsAlive(exhausts[0]) || !exhaustFlameSound.HasClips) return;
        var pops = exhaustFlameSound.audioSource;
        if (!EngineObject.IsAlive(pops))
        {
            int r = Random.Range(0, exhaustFlameSound.audioClips.Length);
            Ensure(exhaustFlameSound, exhaustFlameSound.audioClips[r], NameAt(exhaustFlameSoundNames, r, exhaustFlameSound.audioClips[r]), 0f, loop: true, play: true);
            return;
        }
        bool ownPops = false;
        foreach (var e in exhausts)
            if (EngineObject.IsAlive(e) && e.playBackfireSound) { ownPops = true; break; }
        if (ownPops)
        {
            if (pops!.isPlaying) pops.Stop();
            return;
        }
        if (exhausts[0].popping)
        {
            if (!pops!.isPlaying)
            {
                pops.clip = exhaustFlameSound.audioClips[Random.Range(0, exhaustFlameSound.audioClips.Length)];
                pops.volume = Dead(exhaustFlameSound.maxVolume);
                pops.Play();
            }
        }
        else if (pops!.isPlaying) pops.Stop();
    }

    private void UpdateWind()
    {
        var car = CarController;
        if (car is null) return;
        var wind = Ensure(windSound, windSound.audioClips, windSoundName, 0f, loop: true, play: true);
        if (wind is not null) wind.volume = Dead(MathF.Min(MathF.Abs(car.speed) / FullWindSpeed, 1f) * windSound.maxVolume);
    }

    // ---- sources ----

    /// <summary>Moves a source toward its volume and pitch, quickly but without clicks; silence is exact.</summary>
    public void LerpSource(AudioSource? source, float targetVolume, float targetPitch)
    {
        if (!EngineObject.IsAlive(source) || source!.clip is null) return;
        if (targetVolume < AUDIO_DEADZONE) targetVolume = 0f;
        if (targetPitch < PITCH_DEADZONE) targetPitch = 0f;
        float dt = Time.DeltaTime;
        source.volume += (targetVolume - source.volume) * Mathx.Clamp01(1f - MathF.Exp(-VolumeRate * dt));
        source.pitch += (targetPitch - source.pitch) * Mathx.Clamp01(1f - MathF.Exp(-PitchRate * dt));
        if (targetVolume == 0f && source.volume < AUDIO_DEADZONE) source.volume = 0f;
        if (targetPitch == 0f && source.pitch < PITCH_DEADZONE) source.pitch = 0f;
    }

    /// <summary>The record's source, made now (at its place) when it is missing and its clip is present.</summary>
    private AudioSource? Ensure(Sound record, AudioClip? clip, string name, float volume, bool loop, bool play)
    {
        if (EngineObject.IsAlive(record.audioSource)) return record.audioSource;
        if (clip is null) return null;
        record.audioSource = Place(NewSource(NameOf(name, clip), record.minDistance, record.maxDistance, volume, clip, loop, play), record.localPosition);
        return record.audioSource;
    }

    private AudioSource NewSource(string name, float minDistance, float maxDistance, float volume, AudioClip clip, bool loop, bool play) =>
        DYVO_AudioSource.NewAudioSource(audioMixer, SceneObject, name, minDistance, maxDistance, volume, clip, loop, play, false);

    /// <summary>A one-shot at the record's place that removes itself when finished.</summary>
    private AudioSource OneShot(Sound record, AudioClip clip, string name, float volume) =>
        Place(DYVO_AudioSource.NewAudioSource(audioMixer, SceneObject, name, record.minDistance, record.maxDistance, volume, clip, false, true, true), record.localPosition);

    private void PlayOnce(SingleClipSound record, string name)
    {
        if (record.audioClips is null) return;
        record.audioSource = OneShot(record, record.audioClips, NameOf(name, record.audioClips), record.maxVolume);
    }

    private static AudioSource Place(AudioSource source, Vector3 localPosition)
    {
        source.Transform.LocalPosition = localPosition;
        return source;
    }

    private static void StartIfQuiet(AudioSource? source)
    {
        if (EngineObject.IsAlive(source) && !source!.isPlaying && source.IsActiveAndEnabled) source.Play();
    }

    private static float Dead(float volume) => volume < AUDIO_DEADZONE ? 0f : volume;

    private static float DeadPitch(float pitch) => pitch < PITCH_DEADZONE ? 0f : pitch;
}
