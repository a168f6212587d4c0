using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The tuner shop's settings asset, loaded by the name "DYVOT_Settings" on first use and kept until the
/// application starts again. Nothing when no such asset exists: the shop then runs on the defaults of its parts.
/// </summary>
public sealed class DYVOT_Settings
{
    public const string AssetName = "DYVOT_Settings";

    /// <summary>Catalogs the shop offers unless its controller names others.</summary>
    public DYVOT_CatalogSet? defaultCatalogSet;
    /// <summary>Economy unless the controller names another.</summary>
    public DYVOT_EconomyConfig? economyConfig;
    /// <summary>Look of the screens unless the controller names another.</summary>
    public DYVOT_Theme? theme;
    /// <summary>Garage camera shots and which category shows which, unless the controller names others.</summary>
    public DYVOT_ShotLibrary? shotLibrary;
    /// <summary>Keep the save record in "dyvo_tuner_save.json" of the data folder instead of the preferences.</summary>
    public bool useJsonFileBackend;
    /// <summary>Authored switch without run-time effect (a visit always reverts what was not bought).</summary>
    public bool revertPreviewOnLeave = true;
    /// <summary>Hide the dashboard, the touch controls and the controller's extra roots while the garage is open.</summary>
    public bool hideDYVOHudWhileOpen = true;
    /// <summary>The top bar offers a button that adds play currency (a demonstration shop).</summary>
    public bool debugAddCashButton = true;
    /// <summary>Categories in the order the rail shows them; the first opens a visit.</summary>
    public List<DYVOT_Category> categoryOrder = new(Enum.GetValues<DYVOT_Category>());
    /// <summary>Authored switch without run-time effect.</summary>
    public bool verboseLogging;

    private static readonly DYVO_StoredAsset<DYVOT_Settings> instance = new(AssetName, defaultsWhenMissing: false);

    /// <summary>The settings asset, or nothing while there is none.</summary>
    public static DYVOT_Settings? Instance => instance.Get();

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}
