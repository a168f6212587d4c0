using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dyvo.Platform.Storage;

/// <summary>
/// Key-value preferences (int, float, string) in one JSON file in the data folder. Values live in memory and
/// reach the disk on <see cref="Save"/> (and at application quit). The player's file is never lost: entries
/// this version does not understand are kept as read and written back; a file that cannot be read at all is
/// moved aside under a name of its own and the store starts empty, or, when it cannot be moved, is left alone
/// and nothing is saved for the rest of the run. A data folder that cannot be made or written leaves an
/// in-memory store for the run.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private enum Kind { Int, Float, String, Unknown }

    private readonly record struct Entry(Kind Kind, string Text);

    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? _entries;
    private static bool _dirty;
    private static bool _saveDisabled;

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

    /// <summary>Moves an entry, whatever it holds, to another key (replacing what was there); nothing when it is absent.</summary>
    public static void MoveKey(string from, string to)
    {
        ArgumentNullException.ThrowIfNull(to);
        lock (Gate)
        {
            var entries = Load();
            if (!entries.Remove(from, out var e)) return;
            entries[to] = e;
            _dirty = true;
        }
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
            var entries = Load();
            if (_saveDisabled) return false;
            var root = new JsonObject();
            foreach (var (key, e) in entries.OrderBy(k => k.Key, StringComparer.Ordinal))
                root[key] = e.Kind == Kind.Unknown ? JsonNode.Parse(e.Text)
                    : new JsonObject { ["type"] = e.Kind.ToString().ToLowerInvariant(), ["value"] = e.Text };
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
        lock (Gate) { _entries = null; _dirty = false; _saveDisabled = false; }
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
        // A folder that cannot take a file has said so once; the store lives in memory for this run.
        _saveDisabled = !DataFolder.IsUsable;
        string path = DataFolder.Combine(FileName);
        if (!File.Exists(path)) return _entries;
        List<KeyValuePair<string, JsonNode?>> root;
        try
        {
            // Listed inside the guard: a repeated key only shows when the object is first read.
            root = (JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the root is not an object")).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            SetAside(path, e.Message);
            return _entries;
        }
        foreach (var (key, node) in root)
        {
            if (Understood(node) is { } entry)
            {
                _entries[key] = entry;
                continue;
            }
            Log.Warning($"DYVO: preferences entry '{key}' in '{path}' is not understood; it is kept as it was.");
            _entries[key] = new Entry(Kind.Unknown, node?.ToJsonString() ?? "null");
        }
        return _entries;
    }

    private static Entry? Understood(JsonNode? node)
    {
        if (node is not JsonObject o || o["type"] is not JsonValue type || !type.TryGetValue(out string? name)) return null;
        string value = "";
        if (o["value"] is { } v && (v is not JsonValue text || !text.TryGetValue(out value!))) return null;
        Kind? kind = name switch { "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.String, _ => null };
        return kind is { } k ? new Entry(k, value) : null;
    }

    /// <summary>
    /// Keeps an unreadable file from being overwritten: moved to a name of its own, or, when that fails, left
    /// where it is with saving switched off for the run.
    /// </summary>
    private static void SetAside(string path, string problem)
    {
        if (!_saveDisabled && AtomicFile.MoveAsideCorrupt(path) is { } moved)
        {
            Log.Warning($"DYVO: preferences file '{path}' cannot be read ({problem}); it was moved aside as '{System.IO.Path.GetFileName(moved)}' and the preferences start empty.");
            return;
        }
        bool already = _saveDisabled;
        _saveDisabled = true;
        if (already) Log.Warning($"DYVO: preferences file '{path}' cannot be read ({problem}); it is left as it is.");
        else Log.Error($"DYVO: preferences file '{path}' cannot be read ({problem}) nor moved aside; it is left as it is and preferences are not saved this run.");
    }
}
