using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Keeps the player's binding overrides of the player controls in the preferences store under "rebinds".
/// A stored set that cannot be read is not overwritten by a save that has nothing new to say; once the player
/// rebinds something, it is first kept under a key of its own.
/// </summary>
public static class DYVO_RebindSaveLoad
{
    public const string PreferenceKey = "rebinds";

    private const string NotText = "\0";

    // The overrides as they stood right after a stored set could not be read; nothing while the stored set is sound.
    private static string? _afterUnreadLoad;

    /// <summary>Stores the current binding overrides.</summary>
    public static void Save()
    {
        var asset = DYVO_InputActions.Instance?.inputActions;
        if (asset is null) return;
        string json = asset.SaveBindingOverridesAsJson();
        if (_afterUnreadLoad is not null)
        {
            if (json == _afterUnreadLoad) return;
            string aside = FreeKey();
            Preferences.MoveKey(PreferenceKey, aside);
            Log.Warning($"DYVO: the unreadable stored binding overrides were kept as preference '{aside}' before the new ones were saved.");
            _afterUnreadLoad = null;
        }
        Preferences.SetString(PreferenceKey, json);
        Preferences.Save();
    }

    /// <summary>Replaces the current binding overrides by the stored set; nothing stored leaves them as they are.</summary>
    public static void Load()
    {
        var asset = DYVO_InputActions.Instance?.inputActions;
        if (asset is null) return;
        _afterUnreadLoad = null;
        string json = Preferences.GetString(PreferenceKey, NotText);
        if (json == NotText)
        {
            if (!Preferences.HasKey(PreferenceKey)) return;
            Log.Warning($"DYVO: preference '{PreferenceKey}' is not text; the bindings were left as they were.");
        }
        else if (string.IsNullOrEmpty(json)) return;
        else if (asset.LoadBindingOverridesFromJson(json, removeExisting: true))
        {
            KeepNoEmptyPaths(asset);
            return;
        }
        // A malformed stored set has been reported by the actions library and left the bindings as they are.
        _afterUnreadLoad = asset.SaveBindingOverridesAsJson();
    }

    /// <summary>
    /// The rebinding screens only ever store a control, so an empty path in the stored set is damage: left in
    /// place it would unbind the control for good, since the next save writes it back.
    /// </summary>
    private static void KeepNoEmptyPaths(InputActionAsset asset)
    {
        foreach (var action in asset.AllActions)
            for (int i = 0; i < action.bindings.Count; i++)
            {
                if (action.bindings[i].overridePath is not { } path || !string.IsNullOrWhiteSpace(path)) continue;
                action.RemoveBindingOverride(i);
                Log.Warning($"DYVO: the stored rebind of '{action.FullName}' binding {i} has an empty path; the binding keeps its own.");
            }
    }

    private static string FreeKey()
    {
        for (int n = 1; ; n++)
            if (!Preferences.HasKey($"{PreferenceKey}.unreadable-{n}")) return $"{PreferenceKey}.unreadable-{n}";
    }

    [ResetStaticState]
    private static void Forget() => _afterUnreadLoad = null;
}
