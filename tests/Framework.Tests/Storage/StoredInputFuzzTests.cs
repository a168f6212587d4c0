using System.Text;
using System.Text.Json.Nodes;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Storage;

/// <summary>
/// Seeded random damage to the shipped settings, ground and rebinds files (cut short, values of the wrong
/// kind, NaN, huge numbers, binary), each followed by two seconds of driving: never an exception, never a pose
/// that is not a number.
/// </summary>
public class StoredInputFuzzTests : StoredInputRig
{
    private const int Cases = 24;

    private static readonly JsonNode?[] Poisons =
    {
        "NaN", "Infinity", "-Infinity", 1e30, -1e30, 1e9, -5, 0, "text", true, null, new JsonObject(), new JsonArray(), new JsonArray(1, 2),
    };

    private readonly ITestOutputHelper _output;

    public StoredInputFuzzTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        for (int i = 0; i < Cases; i++) seeds.Add(1000 + i);
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Damaged_stored_files_never_crash_a_drive_nor_make_the_pose_non_finite(int seed)
    {
        var random = new Random(seed);
        string rebinds = new JsonObject
        {
            ["bindings"] = new JsonArray(
                new JsonObject { ["action"] = "Vehicle/Throttle", ["id"] = "021351a6-d09d-3f1f-a2e6-492581794a8f", ["path"] = "<Keyboard>/i" },
                new JsonObject { ["action"] = "Vehicle/Steering", ["id"] = "ba9bfa39-2231-3ca3-84ff-d25c79cbacf0", ["path"] = "<Keyboard>/j" }),
        }.ToJsonString();
        var files = new (string Path, string Text)[]
        {
            (AssetPath(DYVO_Settings.AssetName), File.ReadAllText(AssetPath(DYVO_Settings.AssetName))),
            (AssetPath(DYVO_GroundMaterials.AssetName), File.ReadAllText(AssetPath(DYVO_GroundMaterials.AssetName))),
            (PreferencesPath, new JsonObject { [DYVO_RebindSaveLoad.PreferenceKey] = new JsonObject { ["type"] = "string", ["value"] = rebinds } }.ToJsonString()),
        };
        // One to three of the files damaged, each in one to four places.
        foreach (int f in Enumerable.Range(0, files.Length).OrderBy(_ => random.Next()).Take(random.Next(1, files.Length + 1)))
        {
            var (path, text) = files[f];
            byte[] damaged = Damage(path == PreferencesPath ? DamageRebinds(text, random) : text, random, out string how);
            File.WriteAllBytes(path, damaged);
            _output.WriteLine($"{Path.GetFileName(path)}: {how}");
        }
        Preferences.Reload();

        float speed = DriveSeconds(2f, car =>
        {
            var p = car.Root.Transform.Position;
            var q = car.Root.Transform.Rotation;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"pose {p} {q}");
        });
        DYVO_Singleton<DYVO_SceneManager>.Instance.enabled = false;
        Runtime.Quit();
        _output.WriteLine($"{speed:0.0} km/h; {Logs.Warnings.Count()} warnings");
        Assert.True(float.IsFinite(speed));
    }

    private static string DamageRebinds(string preferences, Random random)
    {
        if (random.Next(2) == 0) return preferences;
        var root = JsonNode.Parse(preferences)!;
        var entry = root[DYVO_RebindSaveLoad.PreferenceKey]!;
        var (inner, _) = Mutate(entry["value"]!.GetValue<string>(), random);
        entry["value"] = inner;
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
