using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dyvo.Platform.Storage;

/// <summary>
/// Key-value preferences (int, float, string) in one JSON file in the data folder. Values live in memory and
/// reach the disk on <see cref="Save"/> (and at application quit); a corrupt file is moved aside as
/// <c>.corrupt</c> and the store starts empty.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, string Text);

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _entries;
    private static bool _dirty;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    public static int GetInt(string key, int defaultValue = 0)
    {
        var e = Get(key);
        return e is { Kind: Kind.Int } && int.TryParse(e.Value.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        var e = Get(key);
        return e is { Kind: Kind.Float } && float.TryParse(e.Value.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        var e = Get(key);
        return e is { Kind: Kind.String } ? e.Value.Text : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Load().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Load().Remove(key)) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Load().Clear(); _dirty = true; }
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { lock (Gate) return Load().Keys.ToArray(); }
    }

    /// <summary>Writes the store to disk through a temporary file; false when the write failed.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            var root = new JsonObject();
            foreach (var (key, e) in Load().OrderBy(k => k.Key, StringComparer.Ordinal))
                root[key] = new JsonObject { ["type"] = e.Kind.ToString().ToLowerInvariant(), ["value"] = e.Text };
            string text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Written under the lock: two saves at once would share the temporary file. The store stays dirty
            // when the write fails, so that quitting tries again.
            bool saved = DataFolder.WriteAllText(FileName, text);
            if (saved) _dirty = false;
            return saved;
        }
    }

    public static bool IsDirty { get { lock (Gate) return _dirty; } }

    /// <summary>Forgets the in-memory copy so the next access reads the file again (a restart, for tests).</summary>
    [ResetStaticState]
    public static void Reload()
    {
        lock (Gate) { _entries = null; _dirty = false; }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) { Load()[key] = entry; _dirty = true; }
    }

    private static Entry? Get(string key)
    {
        lock (Gate) return Load().TryGetValue(key, out var e) ? e : null;
    }

    private static Dictionary<string, Entry> Load()
    {
        if (_entries is not null) return _entries;
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string path = DataFolder.Combine(FileName);
        if (!File.Exists(path)) return _entries;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("The root is not an object.");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) throw new JsonException($"Entry '{key}' is not an object.");
                string type = o["type"]?.GetValue<string>() ?? throw new JsonException($"Entry '{key}' has no type.");
                string value = o["value"]?.GetValue<string>() ?? "";
                Kind kind = type switch
                {
                    "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.String,
                    _ => throw new JsonException($"Entry '{key}' has unknown type '{type}'."),
                };
                _entries[key] = new Entry(kind, value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or ArgumentException)
        {
            Log.Warning($"Preferences file '{path}' is corrupt ({e.Message}); it was moved aside as '{FileName}.corrupt' and the preferences start empty.");
            _entries.Clear();
            AtomicFile.MoveAsideCorrupt(path);
        }
        return _entries;
    }
}
