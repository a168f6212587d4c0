using System.Text.Json;
using System.Text.Json.Nodes;
using Dyvo.Platform.Storage;

namespace Dyvo.Platform.Input;

/// <summary>
/// Saved binding overrides: <c>{"bindings":[{"action":"Map/Action","id":"binding id","path":"&lt;Keyboard&gt;/x"}]}</c>.
/// Bindings are found by identifier, so a reordered or extended asset still takes the player's rebinds.
/// Entries that name no binding of the asset (an action since removed, a binding of another version), whose path
/// names no control, or that are not entries at all are kept as read, in the owner's <c>kept</c> list, and
/// written back by the next save; the binding keeps its own path.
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

    public static string Save(IEnumerable<InputAction> actions, IReadOnlyList<string> kept)
    {
        var set = new Set();
        foreach (var a in actions)
            foreach (var b in a.bindings)
                if (b.overridePath is not null)
                    set.bindings.Add(new Entry { action = a.FullName, id = b.id.ToString(), path = b.overridePath });
        if (kept.Count == 0) return Json.Serialize(set);
        var root = JsonNode.Parse(Json.Serialize(set))!;
        var list = root["bindings"]!.AsArray();
        foreach (var raw in kept) list.Add(JsonNode.Parse(raw));
        return root.ToJsonString();
    }

    public static bool Load(string? json, IEnumerable<InputAction> scope, Func<string, InputAction?> findAction, bool removeExisting, string owner, List<string> kept)
    {
        // Read everything before touching a binding: a bad file must leave the current bindings exactly as they are.
        var entries = new List<(string Action, string Id, string Path, string Raw)>();
        var unread = new List<string>();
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
                    Log.Warning($"Binding override {n} for {owner} is incomplete (needs action, id and path); skipped and kept as it was.");
                    unread.Add(e.GetRawText());
                    continue;
                }
                entries.Add((action, id, path, e.GetRawText()));
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Binding overrides for {owner} are malformed ({e.Message}); bindings were left as they were.");
            return false;
        }

        if (removeExisting) kept.Clear();
        kept.AddRange(unread);
        var touched = new HashSet<InputAction>();
        if (removeExisting)
            foreach (var a in scope)
                if (a.ClearOverridesQuietly()) touched.Add(a);

        foreach (var (actionName, id, path, raw) in entries)
        {
            var action = findAction(actionName);
            if (action is null)
            {
                Log.Warning($"Binding override for unknown action '{actionName}' skipped and kept as it was.");
                kept.Add(raw);
                continue;
            }
            int index = Guid.TryParse(id, out var guid) ? action.GetBindingIndex(guid) : -1;
            if (index < 0 || action.bindings[index].isComposite)
            {
                Log.Warning($"Binding override for unknown binding '{id}' of action '{action.FullName}' skipped and kept as it was.");
                kept.Add(raw);
                continue;
            }
            // A path no control answers to would leave the binding dead (and a stored file is outside input: it
            // may hold anything). An empty path is the owner's to judge: it means "unbound" to some callers.
            if (!string.IsNullOrWhiteSpace(path) && InputControls.Resolve(path) is null)
            {
                Log.Warning($"Binding override path '{Shown(path)}' for binding '{id}' of action '{action.FullName}' names no control; skipped and kept as it was.");
                kept.Add(raw);
                continue;
            }
            action.bindings[index].overridePath = path;
            touched.Add(action);
        }
        foreach (var a in touched) a.BindingsChanged();
        return true;
    }

    private const int ShownPathLength = 60;

    private static string Shown(string path) => path.Length <= ShownPathLength ? path : path[..ShownPathLength] + "...";

    private static bool TryString(JsonElement e, string name, out string value)
    {
        value = "";
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.String) return false;
        value = p.GetString() ?? "";
        return true;
    }
}
