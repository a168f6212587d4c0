using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// A vehicle's stable save identity: 32 lower-case hexadecimal digits of a random 128-bit identifier. The
/// shop's records are kept under it, and it can be written through into the customizer's save key. Vehicles
/// built in code carry a fixed identity, since a new one each run would orphan their records.
/// </summary>
public sealed class DYVOT_VehicleId : Component
{
    /// <summary>The identity; "" until one is made.</summary>
    public string guid = "";
    /// <summary>Copy the identity into the customizer's save key.</summary>
    public bool writeThroughToSaveFileName = true;
    /// <summary>Carry over a loadout stored under the vehicle's object name (or the customizer's earlier key).</summary>
    public bool migrateLegacySaveKey = true;
    /// <summary>Not read by the shop.</summary>
    public string displayName = "";

    /// <summary>The identity; a new one is made first when it is empty.</summary>
    public string Guid
    {
        get
        {
            if (string.IsNullOrEmpty(guid)) guid = NewIdentity();
            return guid;
        }
    }

    /// <summary>A new random identity: 32 lower-case hexadecimal digits, no separators.</summary>
    public static string NewIdentity() => System.Guid.NewGuid().ToString("N");

    protected override void OnCreate()
    {
        EnsureValidAndUnique();
        ApplyToCustomizer();
    }

    public void OnValidateAuthoring()
    {
        if (string.IsNullOrEmpty(guid)) guid = NewIdentity();
    }

    /// <summary>An empty identity gets a new one; one that another identity in the scene already has is replaced, with a warning.</summary>
    public void EnsureValidAndUnique()
    {
        if (string.IsNullOrEmpty(guid))
        {
            guid = NewIdentity();
            return;
        }
        foreach (var other in SceneObject.FindObjectsOfType<DYVOT_VehicleId>(includeInactive: true))
        {
            if (ReferenceEquals(other, this) || !string.Equals(other.guid, guid, StringComparison.Ordinal)) continue;
            guid = NewIdentity();
            Log.Warning("[DYVO Tuner] Duplicate vehicle id detected on '" + SceneObject.Name + "' — regenerated. The duplicate keeps its own save identity.", this);
            return;
        }
    }

    /// <summary>
    /// Makes the identity the customizer's save key, first copying a loadout stored under the vehicle's object
    /// name (or under the customizer's own earlier key) to it while nothing is stored under the identity.
    /// </summary>
    public void ApplyToCustomizer()
    {
        if (!writeThroughToSaveFileName) return;
        var vehicle = GetComponentInParent<DYVO_CarController>(true);
        var customizer = vehicle?.GetComponentInChildren<DYVO_Customizer>(true);
        if (vehicle is null || customizer is null) return;
        string id = Guid;
        if (migrateLegacySaveKey && !Preferences.HasKey(id))
        {
            string? legacy = Legacy(vehicle.SceneObject.Name) ?? Legacy(customizer.saveFileName);
            if (legacy is not null) Preferences.SetString(id, Preferences.GetString(legacy));
        }
        customizer.saveFileName = id;
    }

    /// <summary>A new identity, then written through to the customizer.</summary>
    public void Regenerate()
    {
        guid = NewIdentity();
        ApplyToCustomizer();
    }

    private string? Legacy(string? key) =>
        !string.IsNullOrEmpty(key) && !string.Equals(key, guid, StringComparison.Ordinal) && Preferences.HasKey(key) ? key : null;
}
