using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// One exhaust pipe: idle smoke scaled by throttle, and backfire flames when the throttle is lifted in a band of
/// revolutions, under nitrous and while launch control cuts fuel, each ignition with a flash of the flame light,
/// its own pop sound and a kick of the player's camera. The flame light flickers while the flame burns.
/// </summary>
public class DYVO_Exhaust : DYVO_Component
{
    /// <summary>Above this speed the exhaust's smoke is blown away unseen, km/h.</summary>
    private const float SmokeMaxSpeed = 25f;
    /// <summary>Throttle at or below which a lift-off can pop; at or above it the lift-off timer restarts (0..1).</summary>
    private const float LiftOffThrottle = 0.25f;
    /// <summary>Longest lift-off backfire, s.</summary>
    private const float LiftOffPopTime = 0.5f;
    /// <summary>Nitrous input at or above which the flame burns (0..1).</summary>
    private const float NosFlameInput = 0.75f;
    /// <summary>Seconds between main-camera lookups.</summary>
    private const float CameraLookupInterval = 1f;

    [NotAuthored] public Camera? mainCam;
    /// <summary>Backfire when the throttle is lifted inside the revolution band.</summary>
    public bool flameOnCutOff;
    /// <summary>Backfire while launch control cuts the fuel.</summary>
    public bool flameOnLaunchControl = true;
    /// <summary>Revolution band of lift-off backfires, rpm.</summary>
    public float backfireMinRPM = 5000f, backfireMaxRPM = 5500f;
    /// <summary>Smoke, on this object (required).</summary>
    [NotAuthored] public ParticleSystem? particle;
    [NotAuthored] public ParticleSystem.EmissionModule? emission;
    /// <summary>Flame (optional).</summary>
    public ParticleSystem? flame;
    [NotAuthored] public ParticleSystem.EmissionModule? subEmission;
    [NotAuthored] public Light? flameLight;
    [NotAuthored] public LensFlare? lensFlareComponent;
    /// <summary>Strength of the flare seen straight down the pipe (0..).</summary>
    public float flareBrightness = 1f;
    [NotAuthored] public float finalFlareBrightness;
    [NotAuthored] public float flameTime;
    public Color flameColor = new(1f, 0f, 0f, 1f);
    public Color boostFlameColor = new(0f, 0f, 1f, 1f);
    /// <summary>Light the flame per pixel (else per vertex, cheaper).</summary>
    public bool usePixelLight = true;
    /// <summary>Reach of the flame light, metres.</summary>
    public float flameLightRange = 3f;
    /// <summary>Light intensity per unit of flame level (0..).</summary>
    public float flameLightIntensityMultiplier = 8f;
    /// <summary>Length of the ignition flash, s.</summary>
    public float flameLightFlashDuration = 0.2f;
    /// <summary>Flash level over the flash's normalised time.</summary>
    public AnimationCurve flameLightCurve = new(new Keyframe(0f, 0f), new Keyframe(0.05f, 1f), new Keyframe(0.2f, 0f));
    /// <summary>Steady flame level after the flash (0..1).</summary>
    public float flameLightBaseIntensity = 0.3f;
    /// <summary>Flicker amplitude around the steady level (0..1).</summary>
    public float flameLightFlicker = 0.1f;
    /// <summary>Flicker speed, noise cells per second.</summary>
    public float flameLightFlickerFrequency = 15f;
    /// <summary>This pipe plays its own pops (the vehicle audio's central backfire then keeps quiet).</summary>
    public bool playBackfireSound = true;
    public AudioClip[] backfireClips = Array.Empty<AudioClip>();
    /// <summary>Volume of a pop (0..1).</summary>
    public float backfireSoundVolume = 0.5f;
    /// <summary>Distances of the pop sound, metres.</summary>
    public float backfireSoundMinDistance = 1f, backfireSoundMaxDistance = 15f;
    /// <summary>Kick the player's camera on each pop.</summary>
    public bool triggerCameraShake = true;
    public float backfireShakeIntensity = 0.5f;
    public float nosIgnitionShakeIntensity = 0.3f;
    /// <summary>Time for the flame to turn from its colour to the boost colour, s.</summary>
    public float nosColorTransitionDuration = 0.25f;
    /// <summary>Smoke rate bounds, particles per second.</summary>
    public float minEmission = 5f, maxEmission = 20f;
    /// <summary>Smoke start size bounds, metres.</summary>
    public float minSize = 1f, maxSize = 4f;
    /// <summary>Smoke start speed bounds, m/s.</summary>
    public float minSpeed = 0.1f, maxSpeed = 1f;
    [NotAuthored] public bool popping;
    [NotAuthored] public float currentFlashTime;
    [NotAuthored] public bool wasPopping, wasNosActive;
    [NotAuthored] public AudioSource? audioSource;
    [NotAuthored] public float noiseOffset;
    [NotAuthored] public float nosActiveTime;

    /// <summary>Pitch, clip and flame-speed draws; tests hand in a seeded one.</summary>
    [NotAuthored] public RandomSource? random;

    private RandomSource Random => random ?? RandomSource.Shared;

    protected override void OnStart()
    {
        base.OnStart();
        particle = GetComponent<ParticleSystem>();
        if (particle is null)
        {
            Log.Error("Exhaust '" + SceneObject.Name + "' has no particle system for its smoke; disabling this exhaust.", this);
            enabled = false;
            return;
        }
        emission = particle.emission;
        subEmission = flame?.emission;
        flameLight = flame?.GetComponentInChildren<Light>(true);
        if (flameLight is not null)
        {
            flameLight.range = flameLightRange;
            flameLight.renderMode = usePixelLight ? LightRenderMode.ForcePixel : LightRenderMode.ForceVertex;
            // The pipe draws its own flare, seen from behind only.
            flameLight.flareBrightness = 0f;
        }
        InvokeRepeating(FindMainCamera, 0f, CameraLookupInterval);
        noiseOffset = Random.Range(0f, 999.999f);
        if (playBackfireSound) CreateAudioSource();
        lensFlareComponent = GetComponentInChildren<LensFlare>(true);
    }

    private void CreateAudioSource()
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = backfireSoundMinDistance;
        source.maxDistance = backfireSoundMaxDistance;
        source.rolloffMode = AudioRolloffMode.Logarithmic;
        var group = CarController?.Audio?.audioMixer;
        if (group is not null) source.outputAudioMixerGroup = group;
        if (backfireClips is null || backfireClips.Length == 0) backfireClips = DYVOSettings.exhaustFlameClips ?? Array.Empty<AudioClip>();
        audioSource = source;
    }

    /// <summary>The camera that sees the flare; looked up again every second.</summary>
    public void FindMainCamera() => mainCam = Camera.main;

    protected override void OnFrame()
    {
        if (particle is null || emission is null) return;
        var car = CarController;
        var engine = car?.Engine;
        if (car is null || engine is null)
        {
            emission.enabled = false;
            return;
        }
        float throttle = car.throttleInput_V;
        Smoke(car, engine, throttle);
        if (flame is not null) Flame(car, engine, throttle);
        Flare();
    }

    private void Smoke(DYVO_CarController car, DYVO_Engine engine, float throttle)
    {
        if (!engine.engineRunning || car.absoluteSpeed > SmokeMaxSpeed)
        {
            emission!.enabled = false;
            return;
        }
        emission!.enabled = true;
        emission.rateOverTime = Mathx.Clamp(maxEmission * throttle, minEmission, maxEmission);
        particle!.main.startSpeed = Mathx.Clamp(maxSpeed * throttle, minSpeed, maxSpeed);
        particle.main.startSize = Mathx.Clamp(maxSize * throttle, minSize, maxSize);
    }

    private void Flame(DYVO_CarController car, DYVO_Engine engine, float throttle)
    {
        if (!engine.engineRunning)
        {
            emission!.enabled = false;
            if (subEmission is not null) subEmission.enabled = false;
            if (flameLight is not null) flameLight.intensity = 0f;
            popping = wasPopping = wasNosActive = false;
            return;
        }
        float dt = Time.DeltaTime;
        if (throttle >= LiftOffThrottle) flameTime = 0f;
        bool nosActive = car.nosInput_V >= NosFlameInput;
        float rpm = car.engineRPM;
        bool pop = (flameOnCutOff && rpm >= backfireMinRPM && rpm <= backfireMaxRPM && throttle <= LiftOffThrottle && flameTime <= LiftOffPopTime)
                   || nosActive
                   || (flameOnLaunchControl && engine.launchControlActive && engine.cutFuel);

        if (pop && (!wasPopping || (nosActive && !wasNosActive))) Ignite(nosActive);
        wasPopping = pop;
        wasNosActive = nosActive;
        nosActiveTime = nosActive ? nosActiveTime + dt : 0f;

        if (!pop)
        {
            popping = false;
            if (subEmission is not null) subEmission.enabled = false;
            nosActiveTime = 0f;
            flame!.main.startSpeedMultiplier = 1f;
            if (flameLight is not null) flameLight.intensity = 0f;
            return;
        }

        popping = true;
        flameTime += dt;
        currentFlashTime += dt;
        if (subEmission is not null) subEmission.enabled = true;
        float level = currentFlashTime < flameLightFlashDuration
            ? flameLightCurve.Evaluate(currentFlashTime / flameLightFlashDuration)
            : flameLightBaseIntensity + (2f * Noise.Perlin(Time.SinceStart * flameLightFlickerFrequency, noiseOffset) - 1f) * flameLightFlicker;
        var color = flameColor;
        if (nosActive)
        {
            float t = nosColorTransitionDuration > 0f ? Mathx.Clamp01(nosActiveTime / nosColorTransitionDuration) : 1f;
            color = Color.Lerp(flameColor, boostFlameColor, t);
        }
        flame!.main.startColor = color;
        if (flameLight is not null)
        {
            flameLight.color = color;
            flameLight.intensity = level * flameLightIntensityMultiplier;
        }
    }

    private void Ignite(bool underNitrous)
    {
        currentFlashTime = 0f;
        if (playBackfireSound && EngineObject.IsAlive(audioSource) && backfireClips is { Length: > 0 } && audioSource!.IsActiveAndEnabled)
        {
            var clip = backfireClips[Random.Range(0, backfireClips.Length)];
            audioSource.pitch = Random.Range(0.85f, 1.15f);
            if (clip is not null) audioSource.PlayOneShot(clip, backfireSoundVolume);
        }
        if (triggerCameraShake) TriggerCameraShake(underNitrous ? nosIgnitionShakeIntensity : backfireShakeIntensity);
        flame!.main.startSpeedMultiplier = Random.Range(0.85f, 1.25f);
    }

    private void Flare()
    {
        var flare = lensFlareComponent;
        if (!EngineObject.IsAlive(flare) || !EngineObject.IsAlive(mainCam) || flameLight is null) return;
        Vector3 toCamera = mainCam!.Transform.Position - Transform.Position;
        float distance = toCamera.Length();
        float angle = Vec.Angle(Transform.Forward, toCamera);
        float brightness = Mathx.Approximately(angle, 0f)
            ? flareBrightness
            : (300f - 3f * angle) / 300f * (8f / distance * flareBrightness) / 3f;
        finalFlareBrightness = MathF.Max(brightness, 0f);
        flare!.brightness = finalFlareBrightness * flameLight.intensity;
    }

    /// <summary>Kicks the player's camera, when this exhaust's vehicle is the player's.</summary>
    public void TriggerCameraShake(float intensity)
    {
        var car = CarController;
        var manager = DYVO_SceneManager.ExistingInstance;
        if (car is null || manager is null || !ReferenceEquals(manager.activePlayerVehicle, car)) return;
        var camera = manager.activePlayerCamera;
        if (EngineObject.IsAlive(camera)) camera!.TriggerCollisionShake(intensity);
    }
}
