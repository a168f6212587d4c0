/*
 * Converts an InputActionAsset to and from JSON by way of plain data classes that mirror the
 * file's nesting. Writing goes through Describe, which copies the live asset into those classes
 * for the serializer. Reading parses the whole value, unwraps it if needed, deserializes it into
 * the same classes and hands them to Build, which recreates maps, actions and bindings through the
 * asset's own add methods. A root of the wrong shape throws, while an unusable entry inside it is
 * skipped or adjusted.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dyvo.Platform.Input;

/// <summary>
/// The file form of an <see cref="InputActionAsset"/>: maps holding actions holding bindings, types written as
/// names. A file that wraps the asset in an object's "inputActions" field is read the same way, so a settings
/// record that carries the asset in such a field and the asset itself can share one file.
/// </summary>
internal sealed class InputActionAssetJson : JsonConverter<InputActionAsset>
{
    /// <summary>
    /// These classes hold their data in public fields, which System.Text.Json ignores unless the
    /// options passed in include fields. An initializer covers only a missing property: an explicit
    /// null in the file overwrites it, so Build checks for null again.
    /// </summary>
    internal sealed class AssetData
    {
        public string name = "";
        public List<MapData> maps = new();
    }

    internal sealed class MapData
    {
        public string name = "";
        public string? id;
        public List<ActionData> actions = new();
    }

    internal sealed class ActionData
    {
        public string name = "";
        /// <summary>
        /// An action without a type is read as Value with no warning; an explicit null or unknown
        /// type gets one in Build.
        /// </summary>
        public string type = nameof(InputActionType.Value);
        public string? id;
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? expectedControlType;
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? processors;
        public List<BindingData> bindings = new();
    }

    internal sealed class BindingData
    {
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? name;
        public string? id;
        public string path = "";
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? processors;
        /// <summary>
        /// False is left out of the file and comes back as false, the field's default, when read.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool isComposite;
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool isPartOfComposite;
    }

    public override InputActionAsset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("An input actions asset is a JSON object.");
        // A "maps" property on the outer object wins, so "inputActions" is followed only without
        // one. With neither, the object itself is read and gives an asset with no maps.
        if (!root.TryGetProperty("maps", out _) && root.TryGetProperty("inputActions", out var inner)) root = inner;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("An input actions asset is a JSON object.");
        var data = root.Deserialize<AssetData>(options) ?? throw new JsonException("Empty input actions asset.");
        return Build(data);
    }

    /// <summary>
    /// Serializes the AssetData rather than the asset, since passing the asset with these options
    /// would call this converter again without end.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, InputActionAsset value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, Describe(value), options);

    private static AssetData Describe(InputActionAsset asset)
    {
        var data = new AssetData { name = asset.name };
        foreach (var map in asset.actionMaps)
        {
            var m = new MapData { name = map.name, id = map.id.ToString() };
            foreach (var action in map.actions)
            {
                var a = new ActionData
                {
                    name = action.name,
                    type = action.type.ToString(),
                    id = action.id.ToString(),
                    expectedControlType = action.expectedControlType.Length > 0 ? action.expectedControlType : null,
                    processors = action.processors.Length > 0 ? action.processors : null,
                };
                foreach (var b in action.bindings)
                {
                    a.bindings.Add(new BindingData
                    {
                        name = b.name.Length > 0 ? b.name : null,
                        id = b.id.ToString(),
                        path = b.path,
                        processors = b.processors.Length > 0 ? b.processors : null,
                        isComposite = b.isComposite,
                        isPartOfComposite = b.isPartOfComposite,
                    });
                }
                m.actions.Add(a);
            }
            data.maps.Add(m);
        }
        return data;
    }

    /// <summary>Builds the asset, skipping (with a warning) what cannot be used rather than failing the whole file.</summary>
    private static InputActionAsset Build(AssetData data)
    {
        var asset = new InputActionAsset(data.name ?? "");
        foreach (var m in data.maps ?? new List<MapData>())
        {
            if (m is null) continue;
            // AddActionMap throws on a blank or taken name, so both are tested first. Case is
            // ignored: after "Vehicle", a map "vehicle" is skipped with all its actions.
            if (string.IsNullOrWhiteSpace(m.name) || asset.FindActionMap(m.name) is not null)
            {
                Log.Warning($"Input actions '{asset.name}': a map without a name or with a repeated name ('{m.name}') was skipped.");
                continue;
            }
            var map = asset.AddActionMap(m.name, ParseId(m.id));
            foreach (var a in m.actions ?? new List<ActionData>())
            {
                if (a is null) continue;
                if (string.IsNullOrWhiteSpace(a.name) || map.FindAction(a.name) is not null)
                {
                    Log.Warning($"Input actions '{asset.name}': an action without a name or with a repeated name ('{a.name}') in map '{map.name}' was skipped.");
                    continue;
                }
                // Enum.TryParse also accepts numbers, so "99" would parse; IsDefined rejects
                // values that have no name.
                if (!Enum.TryParse<InputActionType>(a.type, ignoreCase: true, out var type) || !Enum.IsDefined(type))
                {
                    Log.Warning($"Input actions '{asset.name}': action '{map.name}/{a.name}' has an unknown type '{a.type}'; read as Value.");
                    type = InputActionType.Value;
                }
                var action = map.AddAction(a.name, type, a.expectedControlType, a.processors, ParseId(a.id));
                bool inComposite = false;
                foreach (var b in a.bindings ?? new List<BindingData>())
                {
                    if (b is null) continue;
                    bool part = b.isPartOfComposite && !b.isComposite;
                    if (part && !inComposite)
                    {
                        Log.Warning($"Input actions '{asset.name}': composite part '{b.name}' of action '{action.FullName}' follows no composite; read as a plain binding.");
                        part = false;
                    }
                    // A part must directly follow its composite or another accepted part. In the
                    // order composite, part, plain, part, the plain binding ends the run and the
                    // last part is read as plain.
                    inComposite = b.isComposite || part;
                    // Inserting at the current count appends, which keeps the file order that
                    // composites depend on. Only a part passes its name on.
                    action.Insert(action.bindings.Count, part ? b.name : null, b.path ?? "", b.processors, b.isComposite, part, ParseId(b.id));
                }
            }
        }
        return asset;
    }

    /// <summary>
    /// A missing or malformed id gives null without a warning; maps and actions then get a stable
    /// id derived from their names, such as "Game/Vehicle" for map "Vehicle" in asset "Game".
    /// </summary>
    private static Guid? ParseId(string? id) => Guid.TryParse(id, out var g) ? g : null;
}
