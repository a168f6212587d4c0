/*
 * Answers and records what has been bought, working on the record that DYVOT_SaveSystem holds in
 * memory. Data is fetched anew on each call, so a reload or wipe is seen at once. Lookups create
 * nothing; the per-vehicle setters add a missing record, fill it and then raise
 * OnOwnershipChanged. Nothing here calls Persist, so a change outlasts the run only if the caller
 * saves it.
 */
namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// What was bought, in the save record: ownership keys for every vehicle, purchased upgrade levels and the
/// committed paint finish per vehicle. Records are found by exact id and never removed.
/// </summary>
public sealed class DYVOT_OwnershipStore
{
    public const string TuningUnlockKey = "tuning:unlock";

    /// <summary>Highest purchasable upgrade level.</summary>
    public const int MaxUpgradeLevel = 5;

    private readonly DYVOT_SaveSystem save;

    public DYVOT_OwnershipStore(DYVOT_SaveSystem save) => this.save = save ?? throw new ArgumentNullException(nameof(save));

    public event Action? OnOwnershipChanged;

    public bool IsOwnedGlobal(string? key) => !string.IsNullOrEmpty(key) && save.Data.globalOwned.Contains(key, StringComparer.Ordinal);

    public void MarkOwnedGlobal(string? key)
    {
        // Skipping owned keys keeps globalOwned free of duplicates and raises no event when
        // nothing changed.
        if (string.IsNullOrEmpty(key) || IsOwnedGlobal(key)) return;
        save.Data.globalOwned.Add(key);
        RaiseChanged();
    }

    public int GetVehicleUpgradeLevel(string? vehicleGuid, DYVOT_UpgradeKind kind)
    {
        // Stored levels come back as loaded: the 0 to 5 limit is applied on writing, not here.
        if (string.IsNullOrEmpty(vehicleGuid) || FindUpgrades(vehicleGuid) is not { } record) return 0;
        return kind switch
        {
            DYVOT_UpgradeKind.Engine => record.engineLevel,
            DYVOT_UpgradeKind.Brake => record.brakeLevel,
            DYVOT_UpgradeKind.Handling => record.handlingLevel,
            DYVOT_UpgradeKind.Speed => record.speedLevel,
            _ => 0,
        };
    }

    public void SetVehicleUpgradeLevel(string? vehicleGuid, DYVOT_UpgradeKind kind, int level)
    {
        if (string.IsNullOrEmpty(vehicleGuid)) return;
        var record = FindUpgrades(vehicleGuid);
        if (record is null)
        {
            record = new DYVOT_VehicleUpgradeRecord { vehicleId = vehicleGuid };
            save.Data.vehicleUpgrades.Add(record);
        }
        // A level of 7 is stored as 5 and -1 as 0; a lower level than the stored one replaces it.
        level = Math.Clamp(level, 0, MaxUpgradeLevel);
        switch (kind)
        {
            case DYVOT_UpgradeKind.Engine: record.engineLevel = level; break;
            case DYVOT_UpgradeKind.Brake: record.brakeLevel = level; break;
            case DYVOT_UpgradeKind.Handling: record.handlingLevel = level; break;
            case DYVOT_UpgradeKind.Speed: record.speedLevel = level; break;
        }
        RaiseChanged();
    }

    /// <summary>
    /// Hands out the live record, not a copy, so editing it alters the save data without raising
    /// the event.
    /// </summary>
    public DYVOT_VehicleFinishRecord? GetVehiclePaintFinish(string? vehicleGuid)
    {
        if (string.IsNullOrEmpty(vehicleGuid)) return null;
        foreach (var r in save.Data.vehicleFinishes)
            if (string.Equals(r.vehicleId, vehicleGuid, StringComparison.Ordinal)) return r;
        return null;
    }

    public void SetVehiclePaintFinish(string? vehicleGuid, bool active, float metallic, float smoothness, float clearcoat, string? finishId)
    {
        if (string.IsNullOrEmpty(vehicleGuid)) return;
        var record = GetVehiclePaintFinish(vehicleGuid);
        if (record is null)
        {
            record = new DYVOT_VehicleFinishRecord { vehicleId = vehicleGuid };
            save.Data.vehicleFinishes.Add(record);
        }
        record.active = active;
        record.metallic = Math.Clamp(metallic, 0f, 1f);
        record.smoothness = Math.Clamp(smoothness, 0f, 1f);
        // Clear-coat is a scale up to 2, so 1.5 is kept here, while a metallic of 1.5 becomes 1.
        record.clearcoat = Math.Clamp(clearcoat, 0f, 2f);
        record.finishId = finishId ?? "";
        RaiseChanged();
    }

    /// <summary>
    /// Public because ResetProgress swaps the whole record without using the setters and must then
    /// notify listeners itself.
    /// </summary>
    public void RaiseChanged() => OnOwnershipChanged?.Invoke();

    /// <summary>
    /// The first match wins. Callers reject empty ids beforehand, so records whose null id was
    /// normalized to empty are never matched.
    /// </summary>
    private DYVOT_VehicleUpgradeRecord? FindUpgrades(string vehicleGuid)
    {
        foreach (var r in save.Data.vehicleUpgrades)
            if (string.Equals(r.vehicleId, vehicleGuid, StringComparison.Ordinal)) return r;
        return null;
    }
}
