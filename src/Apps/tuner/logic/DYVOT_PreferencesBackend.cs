using System.Globalization;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The save record as one text entry of the preferences store, flushed to disk on every write.</summary>
public sealed class DYVOT_PreferencesBackend : IDYVOT_SaveBackend
{
    public const string DefaultKey = "DYVOT_Save_v1";

    /// <summary>Infix of the key an unreadable record is kept under: key, this, then the UTC time.</summary>
    public const string CorruptInfix = ".corrupt-";

    private readonly string key;

    public DYVOT_PreferencesBackend(string? key = null) => this.key = string.IsNullOrEmpty(key) ? DefaultKey : key;

    public string Key => key;

    public string? Read() => Preferences.HasKey(key) ? Preferences.GetString(key) : null;

    public void Write(string text)
    {
        Preferences.SetString(key, text);
        if (!Preferences.Save()) throw new IOException("the preferences store could not be written to disk");
    }

    public void Delete()
    {
        Preferences.DeleteKey(key);
        if (!Preferences.Save()) throw new IOException("the preferences store could not be written to disk");
    }

    public bool Exists() => Preferences.HasKey(key);

    public string? KeepAside()
    {
        if (!Preferences.HasKey(key)) return null;
        string stem = key + CorruptInfix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; Preferences.HasKey(target); n++) target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        // The move is made in memory; the disk keeps the old text under the old key until a save writes both.
        Preferences.MoveKey(key, target);
        Preferences.Save();
        return target;
    }
}
