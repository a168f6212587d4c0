using System.Runtime.CompilerServices;

namespace Dyvo.Platform.Storage;

/// <summary>
/// Named assets: <c>assets/&lt;name&gt;.json</c> next to the program, or objects registered in code. A loaded
/// asset is cached and the same instance is handed to every caller; <see cref="RuntimeCopy{T}"/> makes the
/// independent copy that run-time changes go to.
/// </summary>
public static class Assets
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<object, string> Known = new();
    private static string? _folder;

    /// <summary>The folder assets are read from; defaults to "assets" beside the program.</summary>
    public static string Folder
    {
        get => _folder ?? Path.Combine(AppContext.BaseDirectory, "assets");
        set => _folder = value;
    }

    /// <summary>The named asset, or the type's defaults when it is missing or malformed (with a warning for the latter).</summary>
    public static T Load<T>(string name) where T : class, new() => TryLoad<T>(name, out var asset) ? asset : Remember(name, new T(), cache: false);

    /// <summary>The named asset; false when there is none. A malformed file logs a warning and counts as none.</summary>
    public static bool TryLoad<T>(string name, out T asset) where T : class => TryLoad(name, out asset, read: null);

    /// <summary>
    /// As <see cref="TryLoad{T}(string, out T)"/>, with the file at the given path read into the asset by
    /// <paramref name="read"/> when given; a reader that returns nothing counts as no asset.
    /// </summary>
    public static bool TryLoad<T>(string name, out T asset, Func<string, T?>? read) where T : class
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(name, out var cached) && cached is T typed)
            {
                asset = typed;
                return true;
            }
        }
        asset = null!;
        if (!IsSafeName(name))
        {
            Log.Warning($"Asset name '{name}' is not a plain name; nothing was loaded.");
            return false;
        }
        string path = Path.Combine(Folder, name + ".json");
        if (!File.Exists(path)) return false;
        if (read is not null)
        {
            if (read(path) is not { } custom) return false;
            asset = Remember(name, custom, cache: true);
            return true;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Asset file '{path}' could not be read ({e.Message}); using defaults.");
            return false;
        }
        if (!Json.TryDeserialize<T>(text, out var value, out string? error))
        {
            Log.Warning($"Asset file '{path}' is malformed ({error}); using defaults.");
            return false;
        }
        asset = Remember(name, value, cache: true);
        return true;
    }

    /// <summary>Registers an asset made in code under a name (replacing a loaded one).</summary>
    public static void Register(string name, object asset)
    {
        lock (Gate) Loaded[name] = asset;
        Known.AddOrUpdate(asset, name);
    }

    /// <summary>True for objects handed out by this registry: copies of templates share them rather than copying them.</summary>
    public static bool IsAsset(object obj) => Known.TryGetValue(obj, out _);

    /// <summary>An independent deep copy of a plain-record asset.</summary>
    public static T RuntimeCopy<T>(T asset) where T : class => Json.Clone(asset);

    /// <summary>Drops every cached asset; the next load reads the files again.</summary>
    [ResetStaticState]
    public static void Unload()
    {
        lock (Gate) Loaded.Clear();
    }

    private static T Remember<T>(string name, T value, bool cache) where T : class
    {
        if (cache) lock (Gate) Loaded[name] = value;
        Known.AddOrUpdate(value, name);
        return value;
    }

    private static bool IsSafeName(string name) =>
        name.Length > 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(new[] { '/', '\\' }) < 0;
}
