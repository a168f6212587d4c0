using System.Text.Json.Serialization;
using Dyvo.Platform.Storage;

namespace Dyvo.Platform.Input;

/// <summary>
/// A set of action maps, stored as JSON. Load one by name from the assets folder with <see cref="Load"/>, or build
/// one in code with <see cref="AddActionMap"/>. Binding overrides (the player's rebinds) are kept apart from the
/// authored bindings and saved as their own JSON.
/// </summary>
[JsonConverter(typeof(InputActionAssetJson))]
public sealed class InputActionAsset
{
    private readonly List<InputActionMap> _maps = new();
    private readonly List<string> _keptOverrides = new(); // saved overrides this asset cannot place, written back as read

    public InputActionAsset() : this("")
    {
    }

    public InputActionAsset(string name)
    {
        this.name = name ?? "";
    }

    public string name { get; }
    public IReadOnlyList<InputActionMap> actionMaps => _maps;

    /// <summary>True while any action of any map is enabled.</summary>
    public bool enabled => _maps.Exists(m => m.enabled);

    /// <summary>The named asset from the assets folder, or null (with a warning when the file is malformed).</summary>
    public static InputActionAsset? Load(string assetName) => Assets.TryLoad<InputActionAsset>(assetName, out var asset) ? asset : null;

    public InputActionMap AddActionMap(string mapName) => AddActionMap(mapName, null);

    internal InputActionMap AddActionMap(string mapName, Guid? id)
    {
        if (string.IsNullOrWhiteSpace(mapName)) throw new ArgumentException("An action map needs a name.", nameof(mapName));
        if (FindActionMap(mapName) is not null) throw new ArgumentException($"Asset '{name}' already has a map '{mapName}'.", nameof(mapName));
        var map = new InputActionMap(this, mapName, id ?? InputIds.Stable($"{name}/{mapName}"));
        _maps.Add(map);
        return map;
    }

    /// <summary>The map of that name (case ignored) or identifier; null, or an exception when asked, if there is none.</summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in _maps)
            if (string.Equals(m.name, nameOrId, StringComparison.OrdinalIgnoreCase)) return m;
        if (Guid.TryParse(nameOrId, out var guid))
            foreach (var m in _maps)
                if (m.id == guid) return m;
        if (throwIfNotFound) throw new ArgumentException($"No action map '{nameOrId}' in asset '{name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>"Map/Action", or an action name searched in every map in order.</summary>
    public InputAction? FindAction(string nameOrPath, bool throwIfNotFound = false)
    {
        int slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        InputAction? found = null;
        if (slash > 0)
        {
            found = FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        }
        if (found is null)
        {
            foreach (var m in _maps)
                if ((found = m.FindAction(nameOrPath)) is not null) break;
        }
        if (found is null && throwIfNotFound) throw new ArgumentException($"No action '{nameOrPath}' in asset '{name}'.", nameof(nameOrPath));
        return found;
    }

    public IEnumerable<InputAction> AllActions => _maps.SelectMany(m => m.actions);

    public void Enable()
    {
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    // ---- overrides ----

    /// <summary>
    /// Every overridden binding as JSON: <c>{"bindings":[{"action":"Vehicle/Throttle","id":"…","path":"&lt;Keyboard&gt;/x"}]}</c>.
    /// </summary>
    public string SaveBindingOverridesAsJson() => BindingOverrides.Save(AllActions, _keptOverrides);

    /// <summary>
    /// Applies saved overrides. With <paramref name="removeExisting"/> the saved set replaces the current one.
    /// Unknown actions or bindings are skipped with a warning; malformed JSON changes nothing (warning, false).
    /// </summary>
    public bool LoadBindingOverridesFromJson(string json, bool removeExisting = true) =>
        BindingOverrides.Load(json, AllActions, p => FindActionForOverride(p), removeExisting, $"asset '{name}'", _keptOverrides);

    private InputAction? FindActionForOverride(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 ? FindActionMap(path[..slash])?.FindAction(path[(slash + 1)..]) : FindAction(path);
    }

    public void RemoveAllBindingOverrides()
    {
        foreach (var m in _maps) m.RemoveAllBindingOverrides();
    }

    // ---- JSON ----

    /// <summary>Indented, with paths written as typed ("&lt;Keyboard&gt;/w"), for files people edit.</summary>
    internal static readonly System.Text.Json.JsonSerializerOptions FileOptions = CreateFileOptions();

    private static System.Text.Json.JsonSerializerOptions CreateFileOptions()
    {
        var o = Json.CreateOptions(indented: true);
        o.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        return o;
    }

    public string ToJson(bool indented = true) => indented ? System.Text.Json.JsonSerializer.Serialize(this, FileOptions) : Json.Serialize(this);

    /// <summary>Reads an asset; throws <see cref="FormatException"/> on malformed text.</summary>
    public static InputActionAsset FromJson(string json)
    {
        if (!TryFromJson(json, out var asset, out var error)) throw new FormatException($"Input actions JSON is malformed: {error}");
        return asset;
    }

    public static bool TryFromJson(string? json, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InputActionAsset? asset, out string? error) =>
        Json.TryDeserialize(json, out asset, out error);

    /// <summary>An independent copy of the authored asset (no overrides, nothing enabled).</summary>
    public InputActionAsset Clone() => FromJson(ToJson(indented: false));

    public override string ToString() => name;
}
