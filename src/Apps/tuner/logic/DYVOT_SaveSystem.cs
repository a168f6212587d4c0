using System.Text.Json;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Loads the shop's save record once, hands it out, writes it back on demand and wipes it. A stored text that
/// is not a record is kept aside by the backend before a fresh record takes its place; when it cannot be kept
/// aside nothing is written over it for the rest of the run.
/// </summary>
public sealed class DYVOT_SaveSystem
{
    private readonly IDYVOT_SaveBackend backend;
    private DYVOT_SaveData? data;
    private bool storeLeftAsIs;

    public DYVOT_SaveSystem(IDYVOT_SaveBackend? backend = null)
    {
        this.backend = backend ?? new DYVOT_PreferencesBackend(DYVOT_PreferencesBackend.DefaultKey);
        Load();
    }

    public IDYVOT_SaveBackend Backend => backend;

    /// <summary>The record in memory, loaded first when none is held.</summary>
    public DYVOT_SaveData Data
    {
        get
        {
            if (data is null) Load();
            return data!;
        }
    }

    /// <summary>The backend the settings choose: the JSON file when <c>useJsonFileBackend</c> is on, else the preferences.</summary>
    public static IDYVOT_SaveBackend ChooseBackend(DYVOT_Settings? settings) =>
        settings is { useJsonFileBackend: true }
            ? new DYVOT_JsonFileBackend(DYVOT_JsonFileBackend.DefaultFileName)
            : new DYVOT_PreferencesBackend(DYVOT_PreferencesBackend.DefaultKey);

    public void Load()
    {
        data = null;
        string? problem = null;
        try
        {
            string? text = backend.Read();
            if (!string.IsNullOrEmpty(text))
                data = (Json.Deserialize<DYVOT_SaveData>(text) ?? throw new JsonException("the text holds no record")).Normalized();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = e.Message;
        }
        if (problem is not null)
        {
            string? aside = backend.KeepAside();
            storeLeftAsIs = aside is null;
            Log.Warning("[DYVO Tuner] Save data was corrupt and has been reset. " + problem +
                        (aside is null
                            ? " The stored text could not be kept aside, so it is left as it is and progress is not saved this run."
                            : " The stored text was kept as '" + aside + "'."));
        }
        data ??= new DYVOT_SaveData();
    }

    public void Persist()
    {
        var record = Data;
        if (storeLeftAsIs)
        {
            Log.Warning("[DYVO Tuner] Persist failed (progress kept in memory): the unreadable save is left as it is this run.");
            return;
        }
        try { backend.Write(Json.Serialize(record)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or JsonException)
        {
            Log.Warning("[DYVO Tuner] Persist failed (progress kept in memory): " + e.Message);
        }
    }

    public void Wipe()
    {
        if (storeLeftAsIs) Log.Warning("[DYVO Tuner] Save wipe failed: the unreadable save is left as it is this run.");
        else
        {
            try { backend.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning("[DYVO Tuner] Save wipe failed: " + e.Message);
            }
        }
        data = new DYVOT_SaveData();
    }

    /// <summary>First-run seeding: grants the starting balance once and persists; false when it was granted before.</summary>
    public bool SeedStartingBalance(int startingBalance)
    {
        var record = Data;
        if (record.initialized) return false;
        record.initialized = true;
        record.balance = Math.Max(0, startingBalance);
        Persist();
        return true;
    }

    /// <summary>Progress reset: wipe, seed again (which now always applies), then tell the screens, balance first.</summary>
    public void ResetProgress(int startingBalance, DYVOT_Wallet wallet, DYVOT_OwnershipStore ownership)
    {
        Wipe();
        SeedStartingBalance(startingBalance);
        wallet.RaiseChanged();
        ownership.RaiseChanged();
    }
}
