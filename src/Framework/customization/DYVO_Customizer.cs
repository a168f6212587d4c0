using System.Collections;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Owns a vehicle's choices of paint, parts, levels and tuning: keeps them in one loadout, stores the loadout
/// as JSON in the preferences under <see cref="saveFileName"/>, and hands out the eight upgrade managers,
/// which it initializes, restores, hides and shows as a group. The managers apply choices to the vehicle; only
/// the customizer reads and writes the stored text.
/// </summary>
public class DYVO_Customizer : DYVO_Component
{
    public enum InitializeMethod { OnCreate = 0, OnEnabled = 1, OnStart = 2, DelayedByPhysicsStep = 3 }

    /// <summary>Preference key of this vehicle's loadout; must be stable across runs. Empty: nothing is stored.</summary>
    public string saveFileName = "";
    /// <summary>Authored switch without run-time effect; initialisation follows <see cref="initializeMethod"/>.</summary>
    public bool autoInitialize = true;
    /// <summary>Read the stored loadout at creation.</summary>
    public bool autoLoadLoadout = true;
    /// <summary>The managers' committing operations save the loadout right after they change it.</summary>
    public bool autoSave = true;
    /// <summary>When the managers are initialized.</summary>
    public InitializeMethod initializeMethod = InitializeMethod.OnStart;
    /// <summary>The current choices.</summary>
    public DYVO_CustomizationLoadout? loadout = new();

    [NotAuthored] private DYVO_VehicleUpgrade_PaintManager? _paintManager;
    [NotAuthored] private DYVO_VehicleUpgrade_WheelManager? _wheelManager;
    [NotAuthored] private DYVO_VehicleUpgrade_UpgradeManager? _upgradeManager;
    [NotAuthored] private DYVO_VehicleUpgrade_SpoilerManager? _spoilerManager;
    [NotAuthored] private DYVO_VehicleUpgrade_SirenManager? _sirenManager;
    [NotAuthored] private DYVO_VehicleUpgrade_CustomizationManager? _customizationManager;
    [NotAuthored] private DYVO_VehicleUpgrade_DecalManager? _decalManager;
    [NotAuthored] private DYVO_VehicleUpgrade_NeonManager? _neonManager;

    // Which live customizer claimed each save key in this run.
    private static Dictionary<string, DYVO_Customizer>? _activeSaveKeys;

    /// <summary>Suffix of the key under which a stored loadout that could not be read is kept for the player.</summary>
    public const string UnreadableSuffix = ".unreadable";

    public DYVO_VehicleUpgrade_PaintManager? PaintManager => Find(ref _paintManager);
    public DYVO_VehicleUpgrade_WheelManager? WheelManager => Find(ref _wheelManager);
    public DYVO_VehicleUpgrade_UpgradeManager? UpgradeManager => Find(ref _upgradeManager);
    public DYVO_VehicleUpgrade_SpoilerManager? SpoilerManager => Find(ref _spoilerManager);
    public DYVO_VehicleUpgrade_SirenManager? SirenManager => Find(ref _sirenManager);
    public DYVO_VehicleUpgrade_CustomizationManager? CustomizationManager => Find(ref _customizationManager);
    public DYVO_VehicleUpgrade_DecalManager? DecalManager => Find(ref _decalManager);
    public DYVO_VehicleUpgrade_NeonManager? NeonManager => Find(ref _neonManager);

    /// <summary>The customizer that claimed <paramref name="key"/> in this run, if any.</summary>
    public static DYVO_Customizer? ActiveSaveKeyOwner(string key) =>
        _activeSaveKeys is not null && _activeSaveKeys.TryGetValue(key, out var owner) ? owner : null;

    protected override void RegisterWith(DYVO_CarController car) => car.Customizer = this;

    public override void Reload() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        EnsureUniqueSaveFileName();
        if (autoLoadLoadout) Load();
        if (initializeMethod == InitializeMethod.OnCreate) Initialize();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (initializeMethod == InitializeMethod.OnEnabled) Initialize();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (initializeMethod == InitializeMethod.OnStart) Initialize();
        else if (initializeMethod == InitializeMethod.DelayedByPhysicsStep) StartRoutine(InitializeAfterPhysicsStep());
    }

    protected override void OnDestroyed() => ReleaseSaveKey();

    private IEnumerator InitializeAfterPhysicsStep()
    {
        yield return WaitForPhysicsStep.Instance;
        Initialize();
    }

    /// <summary>The current loadout, made (and kept) when there is none.</summary>
    public DYVO_CustomizationLoadout GetLoadout() => loadout ??= new DYVO_CustomizationLoadout();

    /// <summary>Stores the loadout under the save key (not flushed to disk). Without a key nothing is stored.</summary>
    public void Save()
    {
        var current = GetLoadout();
        if (string.IsNullOrEmpty(saveFileName)) return;
        Preferences.SetString(saveFileName, current.ToJson());
    }

    /// <summary>
    /// Replaces the loadout with the stored one; nothing is applied to the vehicle. The text is read field by
    /// field: a bad value takes the default with a warning and the rest is used. A stored text that is not a
    /// loadout at all leaves the defaults, with a warning, and is kept aside under the key plus
    /// <see cref="UnreadableSuffix"/> and a time stamp, a key of its own each time, so that neither the next save
    /// nor a later unreadable text destroys a copy the player may want back.
    /// </summary>
    public void Load()
    {
        if (string.IsNullOrEmpty(saveFileName) || !Preferences.HasKey(saveFileName)) return;
        string text = Preferences.GetString(saveFileName);
        loadout = DYVO_CustomizationLoadout.FromJson(text, saveFileName, out string? error);
        if (loadout is not null) return;
        string aside = AsideKey();
        Log.Warning("DYVO_Customizer on '" + SceneObject.Name + "': the stored loadout '" + saveFileName + "' could not be read (" +
                    error + "); using the default loadout. The stored text is kept under '" + aside + "'.", this);
        Preferences.SetString(aside, text);
        loadout = new DYVO_CustomizationLoadout();
    }

    /// <summary>A key no kept copy holds yet: the save key, <see cref="UnreadableSuffix"/>, the time, and a count when that is taken.</summary>
    private string AsideKey()
    {
        string stem = saveFileName + UnreadableSuffix + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string key = stem;
        for (int n = 2; Preferences.HasKey(key); n++) key = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return key;
    }

    /// <summary>Forgets the stored loadout, takes a default one and returns every present manager to the factory state.</summary>
    public void Delete()
    {
        if (!string.IsNullOrEmpty(saveFileName) && Preferences.HasKey(saveFileName)) Preferences.DeleteKey(saveFileName);
        loadout = new DYVO_CustomizationLoadout();
        PaintManager?.Restore();
        WheelManager?.Restore();
        UpgradeManager?.Restore();
        SpoilerManager?.Restore();
        SirenManager?.Restore();
        CustomizationManager?.Restore();
        DecalManager?.Restore();
        NeonManager?.Restore();
    }

    /// <summary>Lets every present manager capture the factory state it needs and apply the loadout.</summary>
    public void Initialize()
    {
        GetLoadout();
        PaintManager?.Initialize();
        WheelManager?.Initialize();
        UpgradeManager?.Initialize();
        SpoilerManager?.Initialize();
        SirenManager?.Initialize();
        CustomizationManager?.Initialize();
        DecalManager?.Initialize();
        NeonManager?.Initialize();
    }

    /// <summary>Hides every spoiler, siren, decal and the neon; choices are kept.</summary>
    public void HideAll()
    {
        SpoilerManager?.DisableAll();
        SirenManager?.DisableAll();
        DecalManager?.DisableAll();
        NeonManager?.DisableAll();
    }

    /// <summary>Shows every spoiler and siren, and the decal and neon holders with their empty materials.</summary>
    public void ShowAll()
    {
        SpoilerManager?.EnableAll();
        SirenManager?.EnableAll();
        DecalManager?.EnableAll();
        NeonManager?.EnableAll();
    }

    /// <summary>Gives the save key back when this customizer is its latest claimant.</summary>
    public void ReleaseSaveKey()
    {
        if (string.IsNullOrEmpty(saveFileName) || _activeSaveKeys is null) return;
        if (_activeSaveKeys.TryGetValue(saveFileName, out var owner) && ReferenceEquals(owner, this)) _activeSaveKeys.Remove(saveFileName);
    }

    /// <summary>
    /// Claims the save key for this customizer. An empty key stores nothing (a fresh random key each run would
    /// only fill the store with loadouts no run reads again). A key another live customizer holds is shared:
    /// both read and write one loadout, which is almost always an authoring slip, so it is said once.
    /// </summary>
    private void EnsureUniqueSaveFileName()
    {
        if (string.IsNullOrEmpty(saveFileName))
        {
            Log.Warning("DYVO_Customizer on '" + SceneObject.Name + "' has an empty saveFileName - its loadout is not stored. " +
                        "Set a stable saveFileName in the inspector for persistent per-vehicle loadouts.", this);
            return;
        }
        _activeSaveKeys ??= new Dictionary<string, DYVO_Customizer>(StringComparer.Ordinal);
        if (_activeSaveKeys.TryGetValue(saveFileName, out var other) && !ReferenceEquals(other, this) && IsAlive(other))
            Log.Warning("DYVO_Customizer on '" + SceneObject.Name + "' shares the saveFileName '" + saveFileName + "' with '" +
                        other.SceneObject.Name + "' - both vehicles read and write the same loadout.", this);
        _activeSaveKeys[saveFileName] = this;
    }

    [ResetStaticState]
    private static void ResetActiveSaveKeys() => _activeSaveKeys?.Clear();

    private T? Find<T>(ref T? cached) where T : Component
    {
        if (!IsAlive(cached)) cached = GetComponentInChildren<T>(true);
        return cached;
    }
}
