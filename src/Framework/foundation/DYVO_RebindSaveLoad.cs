using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>Keeps the player's binding overrides of the player controls in the preferences store under "rebinds".</summary>
public static class DYVO_RebindSaveLoad
{
    public const string PreferenceKey = "rebinds";

    /// <summary>Stores the current binding overrides.</summary>
    public static void Save()
    {
        var asset = DYVO_InputActions.Instance?.inputActions;
        if (asset is null) return;
        Preferences.SetString(PreferenceKey, asset.SaveBindingOverridesAsJson());
        Preferences.Save();
    }

    /// <summary>Replaces the current binding overrides by the stored set; nothing stored leaves them as they are.</summary>
    public static void Load()
    {
        var asset = DYVO_InputActions.Instance?.inputActions;
        if (asset is null) return;
        string json = Preferences.GetString(PreferenceKey, "");
        if (string.IsNullOrEmpty(json)) return;
        // A malformed stored set is reported by the actions library and leaves the bindings as they are.
        asset.LoadBindingOverridesFromJson(json, removeExisting: true);
    }
}
