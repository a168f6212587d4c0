using System.Text.Json;
using Dyvo.Platform.Storage;

namespace Dyvo.Platform.Input;

/// <summary>
/// Saved binding overrides: <c>{"bindings":[{"action":"Map/Action","id":"binding id","path":"&lt;Keyboard&gt;/x"}]}</c>.
/// Bindings are found by identifier, so a reordered or extended asset still takes the player's rebinds.
/// </summary>
internal static class BindingOverrides
{
    private sealed class Entry
    {
        public string action = "";
        public string id = "";
        public string path = "";
    }

    private sealed class Set
    {
        public List<Entry> bindings = new();
    }

    public static string Save(IEnumerable<InputAction> actions)
    {
        var set = new Set();
        foreach (var a in actions)
            foreach (var b in a.bindings)
                if (b.overridePath is not null)
                    set.bindings.Add(new Entry { action = a.FullName, id = b.id.ToString(), path = b.overridePath });
        return Json.Serialize(set);
    }

    public static bool Load(string? json, IEnumerable<InputAction> scope, Func<string, InputAction?> findAction, bool removeExisting, string owner)
    {
        // Read everything before touching a binding: a bad file must leave the current bindings exactly as they are.
        var entries = new List<(string Action, string Id, string Path)>();
        try
        {
            if (string.IsNullOrWhiteSpace(json)) throw new JsonException("the text is empty");
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bindings", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("expected an object with a \"bindings\" array");
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                n++;
                if (e.ValueKind != JsonValueKind.Object
                    || !TryString(e, "action", out var action) || !TryString(e, "id", out var id) || !TryString(e, "path", out var path))
                {
                    Log.Warning($"Binding override {n} for {owner} is incomplete (needs action, id and path); skipped.");
                    continue;
                }
                entries.Add((action, id, path));
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Binding overrides for {owner} are malformed ({e.Message}); bindings were left as they were.");
            return false;
        }

        var touched = new HashSet<InputAction>();
        if (removeExisting)
            foreach (var a in scope)
                if (a.ClearOverridesQuietly()) touched.Add(a);

        foreach (var (actionName, id, path) in entries)
        {
            var action = findAction(actionName);
            if (action is null)
            {
                Log.Warning($"Binding override for unknown action '{actionName}' skipped.");
                continue;
            }
            int index = Guid.TryParse(id, out var guid) ? action.GetBindingIndex(guid) : -1;
            if (index < 0 || action.bindings[index].isComposite)
            {
                Log.Warning($"Binding override for unknown binding '{id}' of action '{action.FullName}' skipped.");
                continue;
            }
            action.bindings[index].overridePath = path;
            touched.Add(action);
        }
        foreach (var a in touched) a.BindingsChanged();
        return true;
    }

    private static bool TryString(JsonElement e, string name, out string value)
    {
        value = "";
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString() ?? "";
        return true;
    }
}
