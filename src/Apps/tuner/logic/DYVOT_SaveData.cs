namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The shop's one save record: balance, whether the starting balance was granted, what is owned on every
/// vehicle, and per vehicle the purchased levels and the committed finish. Stored as one JSON object.
/// </summary>
public sealed class DYVOT_SaveData
{
    /// <summary>Record layout version; written, never compared when loading.</summary>
    public int version = 1;
    /// <summary>Wallet balance, play currency (0 and up).</summary>
    public int balance;
    /// <summary>The starting balance has been granted.</summary>
    public bool initialized;
    /// <summary>Ownership keys of items owned on every vehicle, in the order bought, no duplicates.</summary>
    public List<string> globalOwned = new();
    /// <summary>Purchased upgrade levels, one record per vehicle id.</summary>
    public List<DYVOT_VehicleUpgradeRecord> vehicleUpgrades = new();
    /// <summary>Committed paint finish, one record per vehicle id.</summary>
    public List<DYVOT_VehicleFinishRecord> vehicleFinishes = new();

    /// <summary>
    /// Puts right what the reader can leave behind from hand-edited text: an explicit null list becomes empty,
    /// null items and null texts are dropped or emptied, so every reader may rely on the lists being there.
    /// </summary>
    public DYVOT_SaveData Normalized()
    {
        globalOwned ??= new List<string>();
        globalOwned.RemoveAll(k => k is null);
        vehicleUpgrades ??= new List<DYVOT_VehicleUpgradeRecord>();
        vehicleUpgrades.RemoveAll(r => r is null);
        foreach (var r in vehicleUpgrades) r.vehicleId ??= "";
        vehicleFinishes ??= new List<DYVOT_VehicleFinishRecord>();
        vehicleFinishes.RemoveAll(r => r is null);
        foreach (var r in vehicleFinishes)
        {
            r.vehicleId ??= "";
            r.finishId ??= "";
        }
        return this;
    }
}
