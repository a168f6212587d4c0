using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using PlatformLight = Dyvo.Platform.Rendering.Light;

namespace HalvekGames.DYVO;

/// <summary>
/// The particles of one vehicle: smoke and dirt thrown up by each slipping wheel on its ground, smoulder from
/// hot tyres, sparks of rims on flat tyres, impact sparks with a short flash, scrape sparks along sliding
/// contacts, engine-damage smoke and fire, and one-shots when a tyre blows, a part or wheel comes off or a lamp
/// breaks. Every emitter is made once at start and reused; the contacts come from the car controller.
/// </summary>
public partial class DYVO_Particles : DYVO_Component
{
    /// <summary>
    /// One wheel's ground emitters, one per ground material in the table's order (empty entries allowed). Grounds
    /// that name the same template share one emitter, so a long ground table costs one emitter per look.
    /// </summary>
    public class WheelParticles
    {
        public DYVO_WheelCollider? wheelCollider;
        public List<DYVO_WheelSlipParticles?> allWheelParticles = new();
        /// <summary>Each emitter of <see cref="allWheelParticles"/> once: the ones a frame switches off.</summary>
        internal List<DYVO_WheelSlipParticles> emitters = new();
    }

    /// <summary>Template of the impact sparks.</summary>
    public SceneObject? contactSparklePrefab;
    /// <summary>Template of the scrape sparks.</summary>
    public SceneObject? scratchSparklePrefab;
    /// <summary>Template of the sparks of a rim rolling on a flat tyre.</summary>
    public SceneObject? wheelSparklePrefab;
    /// <summary>Layers whose contacts make sparks, bit mask (all layers = -1).</summary>
    public int collisionFilter = -1;
    /// <summary>Extra particles at the hardest impacts, count (0 or more).</summary>
    public int impactExtraParticlesMax = 60;
    /// <summary>Flash a light with impact sparks.</summary>
    public bool impactLights = true;
    /// <summary>Normalised impulse (impulse / 7,500, 0-10) from which an impact flashes.</summary>
    public float impactLightMinImpulse = 2f;
    /// <summary>Seconds of continuous scraping before the spark rate ramps up (0 or more).</summary>
    public float scrapeRampDelay = 1f;
    /// <summary>Spark-rate multiplier reached 3 s after the delay (1 = no ramp).</summary>
    public float scrapeRampMaxMultiplier = 3f;
    /// <summary>Make damage smoke and fire.</summary>
    public bool enableDamageSmoke;
    /// <summary>Where smoke and fire sit; without one, over the front of the body.</summary>
    public Transform? damageSmokeAnchor;
    public SceneObject? damageSmokePrefab;
    public SceneObject? damageFirePrefab;
    public SceneObject? blowoutBurstPrefab;
    public SceneObject? detachDebrisPrefab;
    public SceneObject? glassShardPrefab;
    /// <summary>Hot tyres smoulder while not skidding.</summary>
    public bool tireSmolder = true;
    /// <summary>Smoulder intensity at full heat, factor (0-1).</summary>
    public float maxSmolderVolume = 0.4f;
    /// <summary>Impact and scrape emitters each, count (0 or more).</summary>
    public int maximumContactSparkle = 5;

    /// <summary>Flash fade time, seconds.</summary>
    public const float impactLightFadeSeconds = 0.15f;
    /// <summary>Tyre temperature above which tyres smoulder, degrees C.</summary>
    public const float SMOLDER_TEMPERATURE = 117f;

    // Pools and one-shots, made once at start.
    [NotAuthored] public PlatformLight?[] contactLights = Array.Empty<PlatformLight?>();
    [NotAuthored] public float[] contactLightTimes = Array.Empty<float>();
    [NotAuthored] public float[] contactLightBaseIntensity = Array.Empty<float>();
    [NotAuthored] public float scrapeTime;
    [NotAuthored] public ParticleSystem? damageSmokeInstance;
    [NotAuthored] public ParticleSystem? damageFireInstance;
    [NotAuthored] public ParticleSystem? blowoutInstance;
    [NotAuthored] public ParticleSystem? detachDebrisInstance;
    [NotAuthored] public ParticleSystem? glassShardInstance;
    [NotAuthored] public bool[] wheelWasDeflated = Array.Empty<bool>();
    [NotAuthored] public List<ParticleSystem> contactSparkeList = new();
    [NotAuthored] public List<ParticleSystem> scratchSparkeList = new();
    [NotAuthored] public List<ParticleSystem> wheelSparkleList = new();
    [NotAuthored] public bool[] scratchEmitting = Array.Empty<bool>();
    [NotAuthored] public List<ContactPoint> scratchContacts = new();
    [NotAuthored] public WheelParticles[] wheelParticles = Array.Empty<WheelParticles>();

    /// <summary>Full smoulder this many degrees above the threshold, degrees C.</summary>
    private const float SmolderRange = 8f;
    /// <summary>Tyre temperature scale for smoke: 20 degrees C is cold (0), 125 hot (1).</summary>
    private const float ColdTyre = 20f, TyreTemperatureSpan = 105f;
    /// <summary>A rim throws sparks from this wheel speed, rpm.</summary>
    private const float RimSparkRpm = 250f;
    /// <summary>Zone health below which the engine smokes, factor (0-1).</summary>
    private const float SmokeHealth = 0.7f;

    protected override void RegisterWith(DYVO_CarController car) => car.Particles = this;

    protected override void OnStart()
    {
        base.OnStart();
        TakeSettingsTemplates();
        var wheels = Wheels;
        if (contactSparklePrefab is not null && contactSparkeList.Count == 0) MakeImpactPool();
        if (scratchSparklePrefab is not null && scratchSparkeList.Count == 0)
        {
            for (int i = 0; i < maximumContactSparkle; i++) PoolCopy(scratchSparklePrefab, scratchSparkeList);
        }
        scratchEmitting = new bool[scratchSparkeList.Count];
        if (wheelSparklePrefab is not null && wheelSparkleList.Count == 0)
        {
            foreach (var w in wheels)
            {
                var copy = SceneObject.Instantiate(wheelSparklePrefab, w.Transform.Position, w.Transform.Rotation, w.Transform);
                if (copy.GetComponentInChildren<ParticleSystem>() is { } ps) { ps.emission.enabled = false; wheelSparkleList.Add(ps); }
            }
        }
        MakeGroundEmitters(wheels);
        MakeDamageSmoke();
        blowoutInstance ??= OneShot(blowoutBurstPrefab);
        detachDebrisInstance ??= OneShot(detachDebrisPrefab);
        glassShardInstance ??= OneShot(glassShardPrefab);
        wheelWasDeflated = new bool[wheels.Length];
        for (int i = 0; i < wheels.Length; i++) wheelWasDeflated[i] = wheels[i].deflated;
    }

    private DYVO_WheelCollider[] Wheels => CarController?.AllWheelColliders ?? Array.Empty<DYVO_WheelCollider>();

    // The stored settings asset (not the run-time copy) supplies templates the part leaves empty.
    private void TakeSettingsTemplates()
    {
        var s = DYVO_Settings.Instance;
        damageSmokePrefab ??= s.damageSmokeParticles;
        damageFirePrefab ??= s.damageFireParticles;
        blowoutBurstPrefab ??= s.blowoutParticles;
        detachDebrisPrefab ??= s.detachDebrisParticles;
        glassShardPrefab ??= s.glassShardParticles;
    }

    private void MakeImpactPool()
    {
        for (int i = 0; i < maximumContactSparkle; i++)
        {
            var ps = PoolCopy(contactSparklePrefab!, contactSparkeList);
            if (ps is null) continue;
            var light = ps.SceneObject.AddComponent<PlatformLight>();
            light.type = LightType.Point;
            light.range = 4f;
            light.color = new Color(1f, 0.6f, 0.3f, 1f);
            light.shadows = LightShadows.None;
            light.enabled = false;
        }
        contactLights = new PlatformLight?[contactSparkeList.Count];
        contactLightTimes = new float[contactSparkeList.Count];
        contactLightBaseIntensity = new float[contactSparkeList.Count];
        for (int i = 0; i < contactSparkeList.Count; i++) contactLights[i] = contactSparkeList[i].GetComponent<PlatformLight>();
    }

    private ParticleSystem? PoolCopy(SceneObject template, List<ParticleSystem> into)
    {
        var copy = SceneObject.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        if (copy.GetComponentInChildren<ParticleSystem>() is not { } ps) return null;
        ps.emission.enabled = false;
        into.Add(ps);
        return ps;
    }

    private void MakeGroundEmitters(DYVO_WheelCollider[] wheels)
    {
        var frictions = DYVOGroundMaterials.frictions ?? Array.Empty<DYVO_GroundMaterials.GroundMaterialFrictions>();
        wheelParticles = new WheelParticles[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var entry = new WheelParticles { wheelCollider = wheels[i] };
            var copies = new Dictionary<SceneObject, DYVO_WheelSlipParticles?>();
            foreach (var f in frictions)
            {
                DYVO_WheelSlipParticles? slip = null;
                if (f?.groundParticles is { } template && !copies.TryGetValue(template, out slip))
                {
                    var copy = SceneObject.Instantiate(template, wheels[i].Transform);
                    copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                    foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(true)) ps.emission.enabled = false;
                    slip = copy.GetComponentInChildren<DYVO_WheelSlipParticles>();
                    copies[template] = slip;
                    if (slip is not null) entry.emitters.Add(slip);
                }
                entry.allWheelParticles.Add(slip);
            }
            wheelParticles[i] = entry;
        }
    }

    private void MakeDamageSmoke()
    {
        if (damageSmokeInstance is not null || !enableDamageSmoke || (damageSmokePrefab is null && damageFirePrefab is null)) return;
        var car = CarController;
        if (car is null) return;
        Vector3 at;
        Transform parent;
        if (damageSmokeAnchor is not null)
        {
            at = damageSmokeAnchor.Position;
            parent = damageSmokeAnchor;
        }
        else
        {
            var e = BodyHalfSize(car.Transform);
            at = car.Transform.Position + car.Transform.Forward * (0.6f * e.Z) + car.Transform.Up * (0.55f * e.Y);
            parent = car.Transform.Root;
        }
        damageSmokeInstance = Copy(damageSmokePrefab, at, Transform.Rotation, parent);
        damageFireInstance = Copy(damageFirePrefab, at, Transform.Rotation, parent);
    }

    private static ParticleSystem? Copy(SceneObject? template, Vector3 at, Quaternion rotation, Transform parent)
    {
        if (template is null) return null;
        var ps = SceneObject.Instantiate(template, at, rotation, parent).GetComponentInChildren<ParticleSystem>();
        if (ps is not null) ps.emission.enabled = false;
        return ps;
    }

    // Half the size of the combined world bounds of every active drawn mesh below the vehicle.
    private static Vector3 BodyHalfSize(Transform vehicle)
    {
        bool any = false;
        Bounds b = default;
        foreach (var r in vehicle.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            if (!any) { b = r.bounds; any = true; }
            else b.Encapsulate(r.bounds);
        }
        return any ? b.extents : Vector3.Zero;
    }

    private ParticleSystem? OneShot(SceneObject? template)
    {
        if (template is null) return null;
        return SceneObject.Instantiate(template, Transform.Position, Quaternion.Identity, Transform).GetComponentInChildren<ParticleSystem>();
    }

    /// <summary>Moves a one-shot emitter to <paramref name="at"/> and plays it with its children.</summary>
    private static void PlayAt(ParticleSystem? ps, Vector3 at)
    {
        if (!IsAlive(ps)) return;
        ps!.Transform.Position = at;
        ps.Play(true);
    }

    protected override void OnFrame()
    {
        var wheels = Wheels;
        RimSparks(wheels);
        BlowOuts(wheels);
        GroundParticles();
        FadeFlashes();
        DamageSmoke();
    }

    private void RimSparks(DYVO_WheelCollider[] wheels)
    {
        for (int i = 0; i < wheelSparkleList.Count && i < wheels.Length; i++)
        {
            var p = wheels[i].PhysicsWheel;
            bool on = p is not null && p.enabled && wheels[i].deflated && MathF.Abs(p.rpm) >= RimSparkRpm;
            var ps = wheelSparkleList[i];
            if (ps.emission.enabled == on) continue;
            ps.emission.enabled = on;
            if (on && !ps.isPlaying) ps.Play(false);
        }
    }

    private void BlowOuts(DYVO_WheelCollider[] wheels)
    {
        for (int i = 0; i < wheelWasDeflated.Length && i < wheels.Length; i++)
        {
            bool now = wheels[i].deflated;
            if (now && !wheelWasDeflated[i]) PlayAt(blowoutInstance, wheels[i].Transform.Position);
            wheelWasDeflated[i] = now;
        }
    }

    private void GroundParticles()
    {
        foreach (var entry in wheelParticles)
        {
            var w = entry.wheelCollider;
            if (!IsAlive(w)) continue;
            bool colliderOn = w!.PhysicsWheel is { } p && p.enabled;
            float t = w.totalWheelTemp;
            if (colliderOn && w.isSkidding) EmitOn(entry, w.groundIndex, w.TotalSlip, t);
            else if (tireSmolder && colliderOn && t > SMOLDER_TEMPERATURE)
                EmitOn(entry, w.groundIndex, maxSmolderVolume * Mathx.Clamp01((t - SMOLDER_TEMPERATURE) / SmolderRange), t);
            else
                foreach (var slip in entry.emitters) slip.Emit(false, 0f);
        }
    }

    /// <summary>Ground <paramref name="k"/>'s emitter smokes with slip <paramref name="s"/> at tyre temperature <paramref name="t"/>; the others stop.</summary>
    private static void EmitOn(WheelParticles entry, int k, float s, float t)
    {
        float tn = Mathx.Clamp01((t - ColdTyre) / TyreTemperatureSpan);
        var list = entry.allWheelParticles;
        var on = (uint)k < (uint)list.Count ? list[k] : null;
        var emitters = entry.emitters;
        for (int j = 0; j < emitters.Count; j++)
            if (!ReferenceEquals(emitters[j], on)) emitters[j].Emit(false, 0f);
        on?.Emit(true, tn * s, tn);
    }

    private void FadeFlashes()
    {
        float now = Time.SinceStart;
        for (int i = 0; i < contactLights.Length; i++)
        {
            var l = contactLights[i];
            if (!IsAlive(l) || !l!.enabled) continue;
            float x = (now - contactLightTimes[i]) / impactLightFadeSeconds;
            if (x >= 1f) l.enabled = false;
            else l.intensity = (1f - x) * contactLightBaseIntensity[i];
        }
    }

    private void DamageSmoke()
    {
        var car = CarController;
        var damage = car?.Damage;
        if (damage is null || (damageSmokeInstance is null && damageFireInstance is null)) return;
        // The engine's zone, running hot counting as damage; without the mechanical part, the front.
        var mechanics = car!.DamageMechanics;
        bool hasMechanics = IsAlive(mechanics);
        float h = hasMechanics
            ? MathF.Min(damage.GetZoneHealth((int)mechanics!.engineZone), 1f - 0.5f * mechanics.EngineHeat01)
            : damage.GetZoneHealth(0);
        if (IsAlive(damageSmokeInstance)) SmokeFor(damageSmokeInstance!, h);
        if (!IsAlive(damageFireInstance)) return;
        bool burning = hasMechanics && mechanics!.IsActiveAndEnabled && mechanics.IsOnFire;
        var fire = damageFireInstance!;
        if (burning)
        {
            if (!fire.emission.enabled) fire.emission.enabled = true;
            if (!fire.isEmitting) fire.Play(true);
        }
        else if (fire.emission.enabled || fire.isEmitting)
        {
            fire.emission.enabled = false;
            fire.Stop(true);
        }
    }

    /// <summary>Engine smoke for health <paramref name="h"/> (0-1): denser and darker the lower it is.</summary>
    public static void SmokeFor(ParticleSystem smoke, float h)
    {
        if (h >= SmokeHealth)
        {
            if (smoke.emission.enabled) smoke.emission.enabled = false;
            return;
        }
        float d = Mathx.Clamp01((SmokeHealth - h) / SmokeHealth);
        smoke.emission.enabled = true;
        smoke.emission.rateOverTimeMultiplier = 6f + 22f * d;
        float g = 0.8f - 0.68f * d;
        smoke.main.startColor = new Color(g, g, g, 0.35f + 0.25f * d);
        if (!smoke.isEmitting) smoke.Play(false);
    }
}
