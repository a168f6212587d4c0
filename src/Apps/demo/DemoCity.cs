using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The small demo city, built in code: a ring road round four blocks with a cross of streets through the
/// middle (nine junctions), raised pavements with kerbs, window-textured buildings, a showroom plaza in the
/// north-east block, drive-through repair, fuel and customization stations on the central cross, a speed zone
/// and a spike strip, a teleporter gate with its spawn point, loose props and a sign whose glow cycles.
/// </summary>
public static class DemoCity
{
    /// <summary>Centre lines of the streets, m: the same three along x and along z.</summary>
    public static readonly float[] StreetLines = { -Ring, 0f, Ring };

    /// <summary>Distance of the ring road's centre line from the city centre, m.</summary>
    public const float Ring = 80f;
    public const float StreetWidth = 12f;
    /// <summary>Distance of a lane's centre from its street's centre line, m (traffic keeps right).</summary>
    public const float LaneOffset = 3f;
    /// <summary>Height of the pavements above the road, m.</summary>
    public const float KerbHeight = 0.15f;
    /// <summary>How far the streets run past the ring before the city ends, m.</summary>
    private const float Outskirts = 30f;

    /// <summary>Where the player's first vehicle appears: the northbound lane of the southern central street.</summary>
    public static readonly Vector3 PlayerStart = new(LaneOffset, 1.2f, -50f);

    // Along the central cross: the drive-through stations, the speed zone, the spike strip, the teleporter.
    public static readonly Vector3 RepairAt = new(-40f, 0f, 0f), GasAt = new(40f, 0f, 0f), CustomizationAt = new(0f, 0f, 40f);
    public static readonly Vector3 SpeedZoneAt = new(-62f, 0f, 0f), SpikeStripAt = new(62f, 0f, LaneOffset);
    public static readonly Vector3 TeleporterAt = new(0f, 0f, -68f);
    /// <summary>Where the teleporter puts a vehicle: the southbound lane of the northern central street, heading south.</summary>
    public static readonly Vector3 TeleportTarget = new(-LaneOffset, 0.6f, 62f);
    /// <summary>The showroom plaza's centre, where the customization corner parks a vehicle, and its trigger at the plaza's mouth.</summary>
    public static readonly Vector3 ShowroomAt = new(40f, KerbHeight, 40f), ShowroomTriggerAt = new(40f, KerbHeight, 12f);
    /// <summary>Name of the object holding the street surfaces ("Street ...") and their markings.</summary>
    public const string StreetsName = "Streets";
    /// <summary>Name of the sign face whose glow cycles.</summary>
    public const string SignName = "Neon Sign";

    public sealed class Parts
    {
        public DYVO_SpeedLimiter SpeedZone = null!;
        public DYVO_SpikeStrip SpikeStrip = null!;
        public DYVO_RepairStation Repair = null!;
        public DYVO_GasStation Gas = null!;
        public DYVO_CustomizationStation CustomizationStation = null!;
        public DYVO_CustomizationTrigger CustomizationTrigger = null!;
        public DYVO_CustomizationDemo Corner = null!;
        public DYVO_Teleporter Teleporter = null!;
        public DYVO_RainbowEmission Sign = null!;
        public List<DYVO_Prop> Props = new();
    }

    private static readonly Color Asphalt = new(0.24f, 0.245f, 0.26f), Pavement = new(0.62f, 0.61f, 0.58f),
        Kerb = new(0.78f, 0.77f, 0.74f), Line = new(0.92f, 0.92f, 0.88f), Grass = new(0.38f, 0.52f, 0.3f);

    /// <summary>Lays the city out; the caller brings the light, camera and vehicles.</summary>
    public static Parts Build()
    {
        var parts = new Parts();
        Ground();
        Streets();
        Blocks();
        Stations(parts);
        Hazards(parts);
        Teleporter(parts);
        Props(parts);
        Sign(parts);
        return parts;
    }

    // ---- ground, streets and blocks ----

    private static float Extent => Ring + Outskirts;

    private static void Ground()
    {
        float size = 2f * Extent + 400f;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        var grass = TestScene.Solid("Grass", MeshBuilder.Plane(size, size, 40, 40), new Vector3(0f, 0.001f, 0f), Quaternion.Identity, new Color(0.9f, 0.95f, 0.85f));
        grass.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = ProceduralTextures.Checker(256, 64, Grass, (Grass * 0.9f) with { a = 1f });
    }

    private static void Streets()
    {
        var road = new SceneObject(StreetsName);
        float length = 2f * Extent;
        foreach (float line in StreetLines)
        {
            Flat("Street NS", road, new Vector3(line, 0.01f, 0f), new Vector2(StreetWidth, length), Asphalt);
            Flat("Street EW", road, new Vector3(0f, 0.011f, line), new Vector2(length, StreetWidth), Asphalt);
        }
        // Dashed centre lines between the junctions, and a stop line before each junction.
        foreach (float line in StreetLines)
        for (float s = -Extent + 2f; s < Extent - 2f; s += 6f)
        {
            if (NearJunction(s + 1.5f)) continue;
            Flat("Centre line", road, new Vector3(line, 0.02f, s + 1.5f), new Vector2(0.18f, 3f), Line);
            Flat("Centre line", road, new Vector3(s + 1.5f, 0.021f, line), new Vector2(3f, 0.18f), Line);
        }
    }

    private static bool NearJunction(float s)
    {
        foreach (float line in StreetLines)
            if (MathF.Abs(s - line) < StreetWidth / 2f + 2f) return true;
        return false;
    }

    /// <summary>The four blocks inside the ring, each a raised pavement with kerbs and buildings; the plaza block keeps its south-west quarter open.</summary>
    private static void Blocks()
    {
        var random = new Random(31);
        float side = Ring - StreetWidth;
        var facade = FacadeTexture();
        foreach (float bx in new[] { -Ring / 2f, Ring / 2f })
        foreach (float bz in new[] { -Ring / 2f, Ring / 2f })
        {
            var centre = new Vector3(bx, 0f, bz);
            var slab = TestTrack.Solid("Pavement", new Vector3(side, KerbHeight, side), centre + new Vector3(0f, KerbHeight / 2f, 0f), Quaternion.Identity, Pavement);
            KerbEdges(slab, side);
            bool plaza = bx > 0f && bz > 0f;
            const float plot = 24f, spread = 17f;
            foreach (float qx in new[] { -1f, 1f })
            foreach (float qz in new[] { -1f, 1f })
            {
                // The showroom's open square faces the central cross.
                if (plaza && qz < 0f) continue;
                float height = 8f + (float)random.NextDouble() * 30f;
                float w = plot - (float)random.NextDouble() * 6f, d = plot - (float)random.NextDouble() * 6f;
                var at = centre + new Vector3(qx * spread, KerbHeight + height / 2f, qz * spread);
                var tint = Color.Lerp(new Color(0.72f, 0.66f, 0.58f), new Color(0.55f, 0.6f, 0.68f), (float)random.NextDouble());
                Building(at, new Vector3(w, height, d), tint, facade);
            }
        }
        // Showroom floor and its back wall on the plaza.
        TestScene.Solid("Showroom Floor", MeshBuilder.Cylinder(6f, 0.04f, 48), ShowroomAt + new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Color(0.3f, 0.3f, 0.34f));
        TestTrack.Solid("Showroom Wall", new Vector3(34f, 6f, 0.6f), ShowroomAt + new Vector3(0f, 3f, 10f), Quaternion.Identity, new Color(0.18f, 0.18f, 0.22f));
    }

    private static void KerbEdges(SceneObject slab, float side)
    {
        var c = slab.Transform.Position;
        float h = KerbHeight + 0.02f, half = side / 2f - 0.15f;
        foreach (var (offset, size) in new[]
        {
            (new Vector3(half, 0f, 0f), new Vector3(0.3f, h, side)), (new Vector3(-half, 0f, 0f), new Vector3(0.3f, h, side)),
            (new Vector3(0f, 0f, half), new Vector3(side, h, 0.3f)), (new Vector3(0f, 0f, -half), new Vector3(side, h, 0.3f)),
        })
            TestScene.Solid("Kerb", MeshBuilder.Box(size), new Vector3(c.X, h / 2f, c.Z) + offset, Quaternion.Identity, Kerb);
    }

    /// <summary>Storey height and window pitch of the facades, m.</summary>
    private const float Storey = 3.2f, WindowPitch = 3f;

    private static void Building(Vector3 centre, Vector3 size, Color tint, Texture2D facade)
    {
        var obj = new SceneObject("Building");
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().size = size;
        obj.AddComponent<MeshFilter>().sharedMesh = FacadeBox(size);
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "Facade", color = tint, mainTexture = facade };
        // A flat roof rim, so the top does not read as a wall.
        TestScene.Solid("Roof", MeshBuilder.Box(size.X + 0.4f, 0.4f, size.Z + 0.4f), centre + new Vector3(0f, size.Y / 2f + 0.2f, 0f), Quaternion.Identity, (tint * 0.7f) with { a = 1f });
    }

    /// <summary>A box whose walls repeat one window per <see cref="WindowPitch"/> by <see cref="Storey"/>; the roof and floor take plain wall.</summary>
    private static Mesh FacadeBox(Vector3 size)
    {
        var mesh = MeshBuilder.Box(size, "Facade");
        var uv = mesh.uv;
        var normals = mesh.normals;
        for (int i = 0; i < uv.Length; i++)
        {
            var n = normals[i];
            if (MathF.Abs(n.Y) > 0.5f) { uv[i] = new Vector2(0.02f, 0.02f); continue; }
            float across = MathF.Abs(n.X) > 0.5f ? size.Z : size.X;
            uv[i] = new Vector2(uv[i].X * MathF.Round(across / WindowPitch), uv[i].Y * MathF.Max(1f, MathF.Round(size.Y / Storey)));
        }
        mesh.uv = uv;
        return mesh;
    }

    /// <summary>One window bay: wall round a dark pane with a lighter sill, tinted by each building's colour.</summary>
    private static Texture2D FacadeTexture()
    {
        const int n = 32;
        var tex = new Texture2D(n, n) { Name = "Facade", wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            bool pane = x is >= 7 and < 25 && y is >= 9 and < 27;
            bool sill = x is >= 5 and < 27 && y is >= 6 and < 9;
            var c = pane ? new Color(0.16f, 0.2f, 0.27f) : sill ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.9f, 0.9f, 0.9f);
            if (pane && x - y > 4 && x - y < 9) c = new Color(0.4f, 0.46f, 0.55f);
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    // ---- stations, hazards and the teleporter ----

    private static void Stations(Parts parts)
    {
        parts.Repair = Zone<DYVO_RepairStation>("Repair Station", RepairAt, new Vector3(10f, 3f, StreetWidth));
        Canopy("Repair Canopy", RepairAt, alongX: true, new Color(0.2f, 0.45f, 0.9f));
        parts.Gas = Zone<DYVO_GasStation>("Gas Station", GasAt, new Vector3(10f, 3f, StreetWidth));
        parts.Gas.refillSpeed = 5f;
        Canopy("Gas Canopy", GasAt, alongX: true, new Color(0.2f, 0.7f, 0.3f));
        // Both pumps on the south pavement: the north side is the way onto the showroom plaza.
        foreach (float along in new[] { -2.5f, 2.5f })
            TestTrack.Solid("Pump", new Vector3(0.8f, 1.6f, 0.6f), GasAt + new Vector3(along, KerbHeight + 0.8f, -(StreetWidth / 2f + 1.2f)), Quaternion.Identity, new Color(0.9f, 0.85f, 0.2f));
        parts.CustomizationStation = Zone<DYVO_CustomizationStation>("Customization Station", CustomizationAt, new Vector3(StreetWidth, 3f, 10f));
        Canopy("Customization Canopy", CustomizationAt, alongX: false, new Color(0.65f, 0.3f, 0.85f));
    }

    /// <summary>A drive-through roof over the street on four posts standing on the pavements.</summary>
    private static void Canopy(string name, Vector3 at, bool alongX, Color colour)
    {
        float across = StreetWidth / 2f + 0.8f;
        var posts = new Color(0.85f, 0.85f, 0.86f);
        foreach (float a in new[] { -4f, 4f })
        foreach (float b in new[] { -across, across })
        {
            var offset = alongX ? new Vector3(a, 0f, b) : new Vector3(b, 0f, a);
            TestTrack.Solid(name + " Post", new Vector3(0.35f, 5f, 0.35f), at + offset + new Vector3(0f, 2.5f, 0f), Quaternion.Identity, posts);
        }
        var roof = alongX ? new Vector3(10f, 0.5f, 2f * across + 1f) : new Vector3(2f * across + 1f, 0.5f, 10f);
        TestTrack.Solid(name, roof, at + new Vector3(0f, 5.25f, 0f), Quaternion.Identity, colour);
    }

    private static void Hazards(Parts parts)
    {
        parts.SpeedZone = Zone<DYVO_SpeedLimiter>("Speed Zone", SpeedZoneAt, new Vector3(20f, 3f, StreetWidth));
        // Yellow chevrons across the road mark the zone.
        for (float x = -9f; x <= 9f; x += 3f)
            Flat("Speed Zone Marking", null, SpeedZoneAt + new Vector3(x, 0.025f, 0f), new Vector2(0.6f, StreetWidth - 1f), new Color(0.95f, 0.8f, 0.1f));
        parts.SpikeStrip = Zone<DYVO_SpikeStrip>("Spike Strip", SpikeStripAt, new Vector3(0.7f, 0.6f, StreetWidth / 2f - 0.5f));
        TestScene.Solid("Spikes", MeshBuilder.Box(0.5f, 0.06f, StreetWidth / 2f - 0.5f), SpikeStripAt + new Vector3(0f, 0.03f, 0f), Quaternion.Identity, new Color(0.12f, 0.12f, 0.13f));
        for (float z = -2.5f; z <= 2.5f; z += 0.5f)
            TestScene.Solid("Spike", MeshBuilder.Box(0.06f, 0.12f, 0.06f), SpikeStripAt + new Vector3(0f, 0.09f, z), Rot.Euler(0f, 45f, 0f), new Color(0.75f, 0.75f, 0.78f));
    }

    private static void Teleporter(Parts parts)
    {
        var spawn = new SceneObject("Teleporter Spawn Point");
        spawn.Transform.SetPositionAndRotation(TeleportTarget, Rot.Euler(0f, 180f, 0f));
        TestScene.Solid("Spawn Point Marker", MeshBuilder.Cylinder(2f, 0.03f, 32), new Vector3(TeleportTarget.X, 0.02f, TeleportTarget.Z), Quaternion.Identity, new Color(0.3f, 0.7f, 1f));
        parts.Teleporter = Zone<DYVO_Teleporter>("Teleporter", TeleporterAt, new Vector3(StreetWidth, 3f, 2f));
        parts.Teleporter.spawnPoint = spawn.Transform;
        // The gate: two glowing pillars and a lintel across the street.
        foreach (var (size, offset) in new[]
        {
            (new Vector3(0.6f, 5f, 0.6f), new Vector3(-StreetWidth / 2f - 0.5f, 2.5f, 0f)), (new Vector3(0.6f, 5f, 0.6f), new Vector3(StreetWidth / 2f + 0.5f, 2.5f, 0f)),
            (new Vector3(StreetWidth + 1.6f, 0.6f, 0.6f), new Vector3(0f, 5.3f, 0f)),
        })
        {
            var part = TestScene.Solid("Teleporter Gate", MeshBuilder.Box(size), TeleporterAt + offset, Quaternion.Identity, new Color(0.3f, 0.7f, 1f));
            Glow(part, new Color(0.3f, 0.8f, 1.4f));
        }
    }

    /// <summary>A trigger box of <paramref name="size"/> standing on the road at <paramref name="foot"/>, with its zone component.</summary>
    public static T Zone<T>(string name, Vector3 foot, Vector3 size) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = foot + new Vector3(0f, size.Y / 2f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        var zone = obj.AddComponent<T>();
        obj.SetActive(true);
        return zone;
    }

    // ---- props and the sign ----

    private static void Props(Parts parts)
    {
        // Cones along the kerb of the southern street, crates at the central junction's corners, barrels by the pumps.
        for (int i = 0; i < 6; i++)
            parts.Props.Add(Prop("Cone", MeshBuilder.Cylinder(0.22f, 0.7f, 16), new Vector3(0.44f, 0.7f, 0.44f),
                new Vector3(StreetWidth / 2f - 0.6f, 0.35f, -34f + i * 3f), new Color(1f, 0.45f, 0.05f), 6f));
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        for (int k = 0; k < 3; k++)
        {
            var at = new Vector3(x * (StreetWidth / 2f + 2f + (k % 2) * 1.1f), KerbHeight + 0.5f + (k / 2) * 1f, z * (StreetWidth / 2f + 2f));
            parts.Props.Add(Prop("Crate", MeshBuilder.Box(1f, 1f, 1f), Vector3.One, at, new Color(0.7f, 0.5f, 0.28f), 40f));
        }
        for (int i = 0; i < 3; i++)
            parts.Props.Add(Prop("Barrel", MeshBuilder.Cylinder(0.3f, 0.9f, 20), new Vector3(0.6f, 0.9f, 0.6f),
                GasAt + new Vector3(6f + i * 0.8f, KerbHeight + 0.45f, -(StreetWidth / 2f + 1.5f)), new Color(0.75f, 0.12f, 0.1f), 30f));
    }

    private static DYVO_Prop Prop(string name, Mesh mesh, Vector3 box, Vector3 at, Color colour, float mass)
    {
        var obj = TestScene.Solid(name, mesh, at, Quaternion.Identity, colour);
        obj.SetActive(false);
        obj.AddComponent<BoxCollider>().size = box;
        obj.AddComponent<RigidBody>().mass = mass;
        var prop = obj.AddComponent<DYVO_Prop>();
        obj.SetActive(true);
        return prop;
    }

    /// <summary>A board on a post at the central junction's south-east corner, facing the start, its face glowing through the hues.</summary>
    private static void Sign(Parts parts)
    {
        var foot = new Vector3(StreetWidth / 2f + 3f, KerbHeight, -StreetWidth / 2f - 3f);
        TestTrack.Solid("Sign Post", new Vector3(0.3f, 6f, 0.3f), foot + new Vector3(0f, 3f, 0f), Quaternion.Identity, new Color(0.3f, 0.3f, 0.32f));
        TestTrack.Solid("Sign Board", new Vector3(5f, 2f, 0.3f), foot + new Vector3(0f, 6.5f, 0f), Quaternion.Identity, new Color(0.1f, 0.1f, 0.12f));
        TestScene.Solid(SignName, MeshBuilder.Box(4.6f, 1.6f, 0.05f), foot + new Vector3(0f, 6.5f, -0.18f), Quaternion.Identity, new Color(0.2f, 0.2f, 0.2f));
        var cycle = new SceneObject("DYVO_RainbowEmission").AddComponent<DYVO_RainbowEmission>();
        cycle.targetName = SignName;
        cycle.intensity = 1.6f;
        parts.Sign = cycle;
    }

    private static void Glow(SceneObject obj, Color emission)
    {
        var material = obj.GetComponent<MeshRenderer>()!.sharedMaterial!;
        material.EnableKeyword(Shader.EmissionKeyword);
        material.SetColor(Shader.EmissionColorProperty, emission);
    }

    private static void Flat(string name, SceneObject? parent, Vector3 at, Vector2 size, Color colour)
    {
        var obj = TestScene.Solid(name, MeshBuilder.Plane(size.X, size.Y), at, Quaternion.Identity, colour);
        if (parent is not null) obj.Transform.SetParent(parent.Transform);
    }
}
