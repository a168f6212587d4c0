using System.Text;
using System.Text.Json.Nodes;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Storage;

/// <summary>
/// Seeded random damage to every stored thing the game reads (cut short, values of the wrong kind, NaN, huge
/// numbers, path-like texts, binary, over-long lists): the settings, ground-materials and input-actions assets,
/// the records asset and a replay file, and the preferences with the rebinds, the car's loadout and a touch
/// layout; then two seconds of driving, the touch controls built, every kept clip played, and the car's damage
/// snapshot stored, damaged and loaded back. Never an exception (hooks rethrow in tests), never a pose that is
/// not a number.
/// </summary>
public class StoredInputFuzzTests : StoredInputRig
{
    private const int Cases = 24;

    private static readonly JsonNode?[] Poisons =
    {
        "NaN", "Infinity", "-Infinity", 1e30, -1e30, 1e9, -5, 0, int.MaxValue, "text", "../../etc/passwd", "<Keyboard>/nothing", true, null,
        new JsonObject(), new JsonArray(), new JsonArray(1, 2), new JsonArray(null, null),
    };

    private readonly ITestOutputHelper _output;

    public StoredInputFuzzTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        for (int i = 0; i < Cases; i++) seeds.Add(1000 + i);
        return seeds;
    }

    private static readonly string Rebinds = new JsonObject
    {
        ["bindings"] = new JsonArray(
            new JsonObject { ["action"] = "Vehicle/Throttle", ["id"] = "021351a6-d09d-3f1f-a2e6-492581794a8f", ["path"] = "<Keyboard>/i" },
            new JsonObject { ["action"] = "Vehicle/Steering", ["id"] = "ba9bfa39-2231-3ca3-84ff-d25c79cbacf0", ["path"] = "<Keyboard>/j" }),
    }.ToJsonString();

    /// <summary>A loadout as the garage stores one: paint, levels, a spoiler and a full tuning block.</summary>
    private static string Loadout()
    {
        var loadout = new DYVO_CustomizationLoadout { paint = new Dyvo.Platform.Color(0.2f, 0.4f, 0.9f, 1f), engineLevel = 3, brakeLevel = 2, spoiler = 0 };
        loadout.customizationData = new DYVO_CustomizationData
        {
            initialized = true, suspensionSpringForceFront = 52000f, suspensionSpringForceRear = 50000f, suspensionTargetFront = 0.6f,
            suspensionTargetRear = 0.6f, cambersFront = -1.5f,
        };
        return loadout.ToJson();
    }

    /// <summary>A short clip of the car rolling forward, as a replay file holds it.</summary>
    private static string Replay()
    {
        var inputs = new JsonArray();
        var poses = new JsonArray();
        var rigids = new JsonArray();
        for (int i = 0; i < 20; i++)
        {
            inputs.Add(new JsonObject { ["throttleInput"] = 0.5, ["steerInput"] = 0.1 });
            poses.Add(new JsonObject { ["position"] = new JsonObject { ["x"] = 0, ["y"] = 0.2, ["z"] = i * 0.1 } });
            rigids.Add(new JsonObject { ["velocity"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 5 } });
        }
        return new JsonObject { ["recordName"] = "fuzzed", ["inputs"] = inputs, ["transforms"] = poses, ["rigids"] = rigids }.ToJsonString();
    }

    private static JsonObject Text(string value) => new() { ["type"] = "string", ["value"] = value };

    private static JsonObject Float(string value) => new() { ["type"] = "float", ["value"] = value };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Damaged_stored_files_never_crash_a_session_nor_make_the_pose_non_finite(int seed)
    {
        var random = new Random(seed);
        string replayPath = Path.Combine(DataDir, DYVO_RecordIO.SubFolder, "fuzzed.json");
        Directory.CreateDirectory(Path.GetDirectoryName(replayPath)!);
        var preferences = new JsonObject
        {
            ["volume"] = Float("0.35"),
            [DYVO_RebindSaveLoad.PreferenceKey] = Text(Rebinds),
            [LoadoutKey] = Text(Loadout()),
            [DYVO_UI_MobileLayoutManager.versionKey] = new JsonObject { ["type"] = "int", ["value"] = "1" },
            [DYVO_UI_MobileLayoutManager.prefPrefix + "Throttle_x"] = Float("0.8"),
            [DYVO_UI_MobileLayoutManager.prefPrefix + "Throttle_y"] = Float("0.2"),
            [DYVO_UI_MobileLayoutManager.prefPrefix + "Brake_x"] = Float("0.7"),
            [DYVO_UI_MobileLayoutManager.prefPrefix + "Brake_y"] = Float("0.2"),
        };
        var files = new (string Path, string Text)[]
        {
            (AssetPath(DYVO_Settings.AssetName), File.ReadAllText(AssetPath(DYVO_Settings.AssetName))),
            (AssetPath(DYVO_GroundMaterials.AssetName), File.ReadAllText(AssetPath(DYVO_GroundMaterials.AssetName))),
            (AssetPath(DYVO_InputActions.AssetName), File.ReadAllText(AssetPath(DYVO_InputActions.AssetName))),
            (AssetPath(DYVO_Records.AssetName), "{\"records\":[" + Replay().Replace("fuzzed", "asset clip", StringComparison.Ordinal) + "]}"),
            (replayPath, Replay()),
            (PreferencesPath, preferences.ToJsonString()),
        };
        foreach (var (path, text) in files) File.WriteAllText(path, text);
        // One to four of the files damaged, each in one to six places; in the preferences also the texts they hold.
        bool preferencesDamaged = false;
        foreach (int f in Enumerable.Range(0, files.Length).OrderBy(_ => random.Next()).Take(random.Next(1, 5)))
        {
            var (path, text) = files[f];
            preferencesDamaged |= path == PreferencesPath;
            if (path == PreferencesPath) text = DamageInner(text, random);
            if (path == AssetPath(DYVO_GroundMaterials.AssetName) && random.Next(4) == 0) text = LongGroundList(text, random);
            byte[] damaged = Damage(text, random, out string how);
            File.WriteAllBytes(path, damaged);
            _output.WriteLine($"{Path.GetFileName(path)}: {how}");
        }
        Preferences.Reload();

        void PoseIsFinite(Dyvo.Apps.Content.DemoCar car)
        {
            var p = car.Root.Transform.Position;
            var q = car.Root.Transform.Rotation;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"pose {p} {q}");
        }
        float speed = DriveSeconds(2f, PoseIsFinite);
        var car = Car_!;

        // What the drive does not read: the touch layout, the replays and a damage snapshot.
        Dyvo.Apps.Content.TouchControls.Build();
        Frames(3);
        foreach (var clip in DYVO_Records.Instance?.records ?? new())
        {
            car.Recorder!.Play(clip);
            Frames(10);
            if (car.Recorder.mode == DYVO_Recorder.RecorderMode.Play) car.Recorder.Play();
        }
        if (random.Next(2) == 0 && car.Controller.Damage is { } damage)
        {
            damage.Save();
            string key = DYVO_DamageData.KeyOf(CarName);
            byte[] snapshot = Damage(Preferences.GetString(key), random, out string how);
            _output.WriteLine($"damage snapshot: {how}");
            Preferences.SetString(key, Encoding.UTF8.GetString(snapshot));
            damage.Load();
        }
        for (int i = 0; i < 50; i++)
        {
            Frames(1);
            PoseIsFinite(car);
        }

        DYVO_Singleton<DYVO_SceneManager>.Instance.enabled = false;
        Runtime.Quit();
        _output.WriteLine($"{speed:0.0} km/h; {Logs.Warnings.Count()} warnings");
        foreach (var line in Logs.Warnings.Concat(Logs.Errors)) _output.WriteLine(line);
        Assert.True(float.IsFinite(speed));
        // What the session saved reads back, and the player's own entry is in it unless the file itself was damaged.
        var saved = JsonNode.Parse(File.ReadAllText(PreferencesPath))!.AsObject();
        if (!preferencesDamaged) Assert.Equal("0.35", saved["volume"]?["value"]?.GetValue<string>());
    }

    /// <summary>The preferences with one of the texts they hold (rebinds or loadout) damaged inside, half the time.</summary>
    private static string DamageInner(string preferences, Random random)
    {
        if (random.Next(2) == 0) return preferences;
        var root = JsonNode.Parse(preferences)!;
        var entry = root[random.Next(2) == 0 ? DYVO_RebindSaveLoad.PreferenceKey : LoadoutKey]!;
        var (inner, _) = Mutate(entry["value"]!.GetValue<string>(), random);
        entry["value"] = inner;
        return root.ToJsonString();
    }

    /// <summary>The ground list grown to a size a generated file could hold, up to three times the longest kept.</summary>
    private static string LongGroundList(string text, Random random)
    {
        var root = JsonNode.Parse(text)!;
        var list = root["frictions"]!.AsArray();
        var first = list[0]!;
        for (int n = random.Next(DYVO_SettingsValidation.MaxGrounds * 3); n > 0; n--) list.Add(first.DeepClone());
        return root.ToJsonString();
    }

    private static byte[] Damage(string text, Random random, out string how)
    {
        var (mutated, what) = Mutate(text, random);
        how = what;
        return Encoding.UTF8.GetBytes(mutated);
    }

    private static (string Text, string How) Mutate(string text, Random random)
    {
        switch (random.Next(6))
        {
            case 0:
            {
                int at = random.Next(text.Length);
                return (text[..at], $"cut at {at}");
            }
            case 1:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                int at = random.Next(bytes.Length), n = random.Next(1, 16);
                for (int i = at; i < Math.Min(bytes.Length, at + n); i++) bytes[i] = (byte)random.Next(256);
                return (Encoding.UTF8.GetString(bytes), $"{n} random bytes at {at}");
            }
            default:
            {
                var root = JsonNode.Parse(text)!;
                var nodes = new List<JsonNode>();
                Collect(root, nodes);
                // Mostly numbers, where a bad value does its harm; sometimes a whole record or list.
                var numbers = nodes.Where(n => n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList();
                var how = new StringBuilder();
                for (int k = random.Next(1, 7); k > 0; k--)
                {
                    var pool = numbers.Count > 0 && random.Next(4) > 0 ? numbers : nodes;
                    var node = pool[random.Next(pool.Count)];
                    if (node.Parent is null) continue;
                    string path = node.GetPath();
                    var poison = Poisons[random.Next(Poisons.Length)]?.DeepClone();
                    if (node.Parent is JsonObject o) o[node.GetPropertyName()] = poison;
                    else ((JsonArray)node.Parent)[node.GetElementIndex()] = poison;
                    nodes.Remove(node);
                    numbers.Remove(node);
                    how.Append($"{path} = {poison?.ToJsonString() ?? "null"}; ");
                }
                return (root.ToJsonString(), how.ToString());
            }
        }
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, child) in o) { if (child is not null) Collect(child, into); }
        else if (node is JsonArray a) foreach (var child in a) { if (child is not null) Collect(child, into); }
    }
}
