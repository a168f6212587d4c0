using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using PlatformLight = Dyvo.Platform.Rendering.Light;

namespace Dyvo.Apps.Content;

/// <summary>
/// What makes the demo car look alive, added the way an authored vehicle carries it: its lamps (low and high
/// beams, tail, brake, reverse and four indicators, each a light with a glowing lens), its particles (wheel
/// smoke on every ground, rim, impact and scrape sparks, engine smoke), blurred wheel discs and brake calipers;
/// a police car also gets a roof bar of red and blue strobes. The effect templates are made once per scene and
/// handed to the run-time settings and ground materials, as an authored project would set them.
/// </summary>
public static class DemoCarEffects
{
    private static Templates? s_templates;

    /// <summary>Effect templates of the active scene.</summary>
    private sealed class Templates
    {
        public Scene? Scene;
        public SceneObject Smoke = null!, Impact = null!, Scrape = null!, Rim = null!, EngineSmoke = null!, EngineFire = null!, Blur = null!;
    }

    public static void Add(DemoCar car, bool police)
    {
        var t = SceneTemplates();
        var root = car.Root.Transform;
        var o = car.Built;

        var box = new SceneObject("LightBox", root);
        box.AddComponent<DYVO_LightBox>();
        box.AddComponent<DYVO_Lights>();
        Lamps(car, box.Transform, o);
        if (police) PoliceBar(box.Transform, o);

        var particles = new SceneObject("Particles", root).AddComponent<DYVO_Particles>();
        particles.contactSparklePrefab = t.Impact;
        particles.scratchSparklePrefab = t.Scrape;
        particles.wheelSparklePrefab = t.Rim;
        particles.enableDamageSmoke = true;
        particles.damageSmokePrefab = t.EngineSmoke;
        particles.damageFirePrefab = t.EngineFire;

        var addons = car.Addons ??= new SceneObject("Addons", root).AddComponent<DYVO_OtherAddons>();
        var blur = new SceneObject("WheelBlur", addons.Transform).AddComponent<DYVO_WheelBlur>();
        // The template's disc is one metre across the radius; scaled to the wheel and just outside the tyre.
        blur.scale = o.wheelRadius * 1.02f;
        blur.offset = new Vector3(0.012f, 0f, 0f);

        foreach (var w in car.Wheels) Caliper(w, o);
    }

    private static Templates SceneTemplates()
    {
        var scene = Runtime.Require().ActiveScene;
        if (s_templates is { } cached && cached.Scene == scene && EngineObject.IsAlive(cached.Smoke)) return cached;
        var t = new Templates
        {
            Scene = scene,
            Smoke = Emitter("Tyre smoke", loop: true, lifetime: 2f, speed: 0.8f, size: 0.6f, grow: 2.6f, colour: new Color(0.78f, 0.78f, 0.8f, 0.28f),
                gravity: -0.03f, rate: 10f, cap: 160, additive: false),
            // The impact part scales the rate by impulse / 500 and the scrape part by the sliding speed (m/s):
            // a pair of constants, so that the part's multiplier scales the authored rate instead of replacing it.
            // The particle part turns impact and scrape emitters out of their contact. Sparks fly a metre or two
            // under full gravity, drawn as hot streaks along their flight so that they read at night.
            Impact = Emitter("Impact sparks", loop: false, lifetime: new MinMaxCurve(0.4f, 0.8f), speed: new MinMaxCurve(4f, 9f), size: 0.07f, grow: 0.6f,
                colour: new Color(1f, 0.9f, 0.6f, 1f), gravity: 1f, rate: new MinMaxCurve(6f, 10f), cap: 200, additive: true, angle: 50f, streak: 0.07f),
            Scrape = Emitter("Scrape sparks", loop: true, lifetime: new MinMaxCurve(0.5f, 0.9f), speed: new MinMaxCurve(3f, 7f), size: 0.06f, grow: 0.6f,
                colour: new Color(1f, 0.88f, 0.55f, 1f), gravity: 1f, rate: new MinMaxCurve(40f, 60f), cap: 300, additive: true, angle: 25f, streak: 0.07f),
            Rim = Emitter("Rim sparks", loop: true, lifetime: 0.3f, speed: 4f, size: 0.05f, grow: 0.3f, colour: new Color(1f, 0.8f, 0.4f, 1f),
                gravity: 1f, rate: 60f, cap: 80, additive: true, streak: 0.04f),
            EngineSmoke = Emitter("Engine smoke", loop: true, lifetime: 3f, speed: 1.2f, size: 0.5f, grow: 3f, colour: new Color(0.5f, 0.5f, 0.5f, 0.4f),
                gravity: -0.05f, rate: 6f, cap: 200, additive: false),
            EngineFire = Emitter("Engine fire", loop: true, lifetime: 0.7f, speed: 1.5f, size: 0.35f, grow: 0.3f, colour: new Color(1f, 0.45f, 0.1f, 0.9f),
                gravity: -0.3f, rate: 40f, cap: 120, additive: true),
        };
        t.Smoke.AddComponent<DYVO_WheelSlipParticles>();
        t.Blur = BlurDisc();
        s_templates = t;

        foreach (var f in DYVO_RuntimeSettings.DYVOGroundMaterialsInstance.frictions ?? Array.Empty<DYVO_GroundMaterials.GroundMaterialFrictions>())
            if (f is not null && !EngineObject.IsAlive(f.groundParticles)) f.groundParticles = t.Smoke;
        if (!EngineObject.IsAlive(DYVO_RuntimeSettings.DYVOSettingsInstance.wheelBlur)) DYVO_RuntimeSettings.DYVOSettingsInstance.wheelBlur = t.Blur;
        return t;
    }

    private static SceneObject Emitter(string name, bool loop, MinMaxCurve lifetime, MinMaxCurve speed, float size, float grow, Color colour,
        float gravity, MinMaxCurve rate, int cap, bool additive, float? angle = null, float streak = 0f)
    {
        var obj = new SceneObject(name);
        // Glowing emitters throw back along the car (their copies take the car's heading; the particle part turns
        // impact and scrape sparks out of each contact instead); smoke keeps its system on the root, beside its
        // slip part.
        var holder = obj;
        if (additive)
        {
            holder = new SceneObject("Emitter", obj.Transform);
            holder.Transform.LocalRotation = Rot.Euler(-10f, 180f, 0f);
        }
        var ps = holder.AddComponent<ParticleSystem>();
        ps.main.loop = loop;
        ps.main.duration = loop ? 5f : 0.15f;
        ps.main.startLifetime = lifetime;
        ps.main.startSpeed = speed;
        ps.main.startSize = size;
        ps.main.startColor = colour;
        ps.main.gravityModifier = gravity;
        ps.main.maxParticles = cap;
        ps.main.playOnAwake = false;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = rate;
        ps.shape.angle = angle ?? (additive ? 55f : 30f);
        ps.shape.radius = additive ? 0.05f : 0.25f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.end = new Color(1f, 1f, 1f, 0f);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.end = grow;
        if (streak > 0f)
        {
            // Hot streaks: yellow-white when thrown, cooling to a dull red as they fade.
            ps.rendering.renderMode = ParticleSystemRenderMode.Stretch;
            ps.rendering.lengthScale = 1.5f;
            ps.rendering.velocityScale = streak;
            ps.colorOverLifetime.end = new Color(1f, 0.45f, 0.15f, 0f);
        }
        ps.material = new Material(additive ? Shader.Additive : Shader.Transparent) { Name = name };
        obj.MakeTemplate();
        return obj;
    }

    /// <summary>
    /// The demo wheel's face smeared by its spin, out from the centre in shares of the disc's radius (1.02 wheel
    /// radii): the hub, the five spokes (three tenths silver, the rest dark gaps) run together into one grey,
    /// the rim's lip, the tyre's sidewall, then clear. The spokes' ring is the most opaque: it is what hides the
    /// strobing spokes; hub and sidewall look much the same spinning or not and stay faint.
    /// </summary>
    private static readonly ProceduralTextures.BlurRing[] BlurRings =
    {
        new(0.18f, 0.7f, 0.35f), new(0.5f, 0.3f, 0.85f), new(0.61f, 0.68f, 0.6f), new(0.98f, 0.08f, 0.4f),
    };

    // The two faces of a disc along Y (turned onto the axle by the blur part) as wide as the tyre, drawn see-through
    // with a radial smear; the blur part fades them in as the wheel spins up.
    private static SceneObject BlurDisc()
    {
        var node = new SceneObject("Wheel blur");
        var disc = new SceneObject("Disc", node.Transform);
        disc.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Caps(1f, 0.78f, 32, "Blur disc");
        var material = new Material(Shader.Transparent) { Name = "Wheel blur", color = Color.White };
        material.mainTexture = ProceduralTextures.WheelBlur(128, BlurRings);
        disc.AddComponent<MeshRenderer>().sharedMaterial = material;
        node.MakeTemplate();
        return node;
    }

    // ---- lamps ----

    private static void Lamps(DemoCar car, Transform box, DemoCar.Options o)
    {
        var bodyRenderer = car.BodyMesh.GetComponent<MeshRenderer>();
        float hx = o.bodySize.X / 2f, hz = o.bodySize.Z / 2f, y = o.mountHeight + 0.25f;
        var warm = new Color(1f, 0.95f, 0.82f);
        var red = new Color(1f, 0.06f, 0.04f);
        var amber = new Color(1f, 0.55f, 0.06f);
        foreach (float side in new[] { -1f, 1f })
        {
            var low = Lamp(box, "Low beam", new Vector3(side * 0.45f * hx * 2f / 1.8f, y, hz + 0.05f), DYVO_Light.LightType.Headlight_LowBeam,
                LightType.Spot, warm, 2.5f, 24f);
            low.LightSource!.spotAngle = 65f;
            low.Transform.LocalRotation = Rot.Euler(7f, 0f, 0f);
            low.emissiveRenderer = bodyRenderer;
            low.emissiveMaterialIndex = (int)DemoCarMeshes.BodyPart.HeadLight;
            low.emissiveColor = new Color(1.4f, 1.35f, 1.1f);
            low.flareBrightness = 0.6f;

            var high = Lamp(box, "High beam", new Vector3(side * 0.3f, y, hz + 0.05f), DYVO_Light.LightType.Headlight_HighBeam,
                LightType.Spot, warm, 3f, 45f);
            high.LightSource!.spotAngle = 35f;
            high.Transform.LocalRotation = Rot.Euler(2f, 0f, 0f);
            high.useLensFlares = false;

            var tail = Lamp(box, "Tail light", new Vector3(side * 0.5f * hx * 2f / 1.8f, y + 0.05f, -hz - 0.05f), DYVO_Light.LightType.Taillight,
                LightType.Point, red, 0.8f, 2.5f);
            tail.emissiveRenderer = bodyRenderer;
            tail.emissiveMaterialIndex = (int)DemoCarMeshes.BodyPart.TailLight;
            tail.emissiveColor = new Color(0.9f, 0.03f, 0.02f);
            tail.useLensFlares = false;

            var brake = Lamp(box, "Brake light", new Vector3(side * 0.3f, y + 0.02f, -hz - 0.06f), DYVO_Light.LightType.Brakelight,
                LightType.Point, red, 2f, 4f);
            Lens(brake, new Vector3(0.16f, 0.05f, 0.02f), new Color(0.4f, 0.02f, 0.02f), new Color(1.6f, 0.05f, 0.03f));

            foreach (float end in new[] { 1f, -1f })
            {
                var type = side < 0f ? DYVO_Light.LightType.IndicatorLeftLight : DYVO_Light.LightType.IndicatorRightLight;
                var indicator = Lamp(box, "Indicator", new Vector3(side * (hx - 0.08f), y - 0.04f, end * (hz + 0.04f)), type,
                    LightType.Point, amber, 1.6f, 2.5f);
                Lens(indicator, new Vector3(0.08f, 0.05f, 0.02f), new Color(0.45f, 0.25f, 0.02f), new Color(1.6f, 0.8f, 0.05f));
            }
        }
        var reverse = Lamp(box, "Reverse light", new Vector3(0f, y - 0.08f, -hz - 0.06f), DYVO_Light.LightType.Reverselight,
            LightType.Point, Color.White, 1.5f, 4f);
        Lens(reverse, new Vector3(0.14f, 0.04f, 0.02f), new Color(0.6f, 0.6f, 0.6f), new Color(1.3f, 1.3f, 1.3f));
    }

    private static DYVO_Light Lamp(Transform box, string name, Vector3 local, DYVO_Light.LightType role, LightType kind, Color colour, float intensity, float range)
    {
        var obj = new SceneObject(name, box);
        obj.Transform.LocalPosition = local;
        var source = obj.AddComponent<PlatformLight>();
        source.type = kind;
        source.color = colour;
        source.range = range;
        source.intensity = 0f;
        var lamp = obj.AddComponent<DYVO_Light>();
        lamp.lightType = role;
        lamp.intensity = intensity;
        lamp.useLensFlares = false;
        return lamp;
    }

    // A small glowing lens of its own for lamps that have no lens in the body mesh.
    private static void Lens(DYVO_Light lamp, Vector3 size, Color colour, Color glow)
    {
        var lens = new SceneObject("Lens", lamp.Transform);
        lens.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        var renderer = lens.AddComponent<MeshRenderer>();
        var material = new Material { Name = lamp.SceneObject.Name + " lens", color = colour };
        material.SetFloat(Surface.EmissiveExposureWeightProperty, 0f);
        renderer.sharedMaterial = material;
        lamp.emissiveRenderer = renderer;
        lamp.emissiveColor = glow;
    }

    private static void PoliceBar(Transform box, DemoCar.Options o)
    {
        float top = o.mountHeight + 1.05f;
        var bar = new SceneObject("Light bar", box);
        bar.Transform.LocalPosition = new Vector3(0f, top, -0.2f);
        bar.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(1.1f, 0.1f, 0.22f);
        bar.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "Light bar", color = new Color(0.1f, 0.1f, 0.12f) };
        var police = box.SceneObject.AddComponent<DYVO_PoliceLights>();
        police.sirenMode = DYVO_PoliceLights.SirenMode.On;
        police.redLights = new[] { Strobe(bar.Transform, -0.35f, new Color(1f, 0.05f, 0.05f)), Strobe(bar.Transform, -0.15f, new Color(1f, 0.05f, 0.05f)) };
        police.blueLights = new[] { Strobe(bar.Transform, 0.15f, new Color(0.1f, 0.25f, 1f)), Strobe(bar.Transform, 0.35f, new Color(0.1f, 0.25f, 1f)) };
    }

    private static PlatformLight Strobe(Transform bar, float x, Color colour)
    {
        var obj = new SceneObject("Strobe", bar);
        obj.Transform.LocalPosition = new Vector3(x, 0.09f, 0f);
        obj.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(0.18f, 0.08f, 0.18f);
        var glass = new Material(Shader.Unlit) { Name = "Strobe", color = colour };
        obj.AddComponent<MeshRenderer>().sharedMaterial = glass;
        var l = obj.AddComponent<PlatformLight>();
        l.type = LightType.Point;
        l.color = colour;
        l.range = 9f;
        l.intensity = 0f;
        return l;
    }

    private static void Caliper(DYVO_WheelCollider wheel, DemoCar.Options o)
    {
        var model = wheel.wheelModel!;
        var obj = new SceneObject("Caliper", model.Parent ?? wheel.CarController!.Transform);
        float side = wheel.Transform.LocalPosition.X >= 0f ? 1f : -1f;
        obj.Transform.LocalPosition = model.LocalPosition + new Vector3(-side * 0.02f, 0.02f, -o.wheelRadius * 0.55f);
        obj.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(0.06f, 0.16f, 0.1f);
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "Caliper", color = new Color(0.8f, 0.1f, 0.08f) };
        obj.AddComponent<DYVO_Caliper>().wheelCollider = wheel;
    }
}
