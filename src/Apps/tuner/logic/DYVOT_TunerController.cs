using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The tuner shop's entry point and the owner of its services (save system, wallet, ownership, checkout,
/// customizer adapter, garage session), built when it is created, with the starting balance granted on the
/// first run. Opening the garage hands a vehicle to the shop: it stops and is held, its damage is off, the
/// driving interface, the player camera and the driving display go off and the garage camera frames it.
/// Closing gives all of it back, each piece to the state it was found in. The screens reach the shop through
/// <see cref="Instance"/>.
/// </summary>
public sealed partial class DYVOT_TunerController : Component
{
    // ---- authored ----

    /// <summary>Catalogs to offer instead of the settings' default set.</summary>
    public DYVOT_CatalogSet? catalogSetOverride;
    /// <summary>Economy to use instead of the settings' one.</summary>
    public DYVOT_EconomyConfig? economyOverride;
    /// <summary>Look of the screens instead of the settings' theme.</summary>
    public DYVOT_Theme? themeOverride;
    /// <summary>Garage camera shots to use instead of the settings' library.</summary>
    public DYVOT_ShotLibrary? shotLibraryOverride;
    /// <summary>The camera director to use; when absent one is found in the scene or made.</summary>
    public DYVOT_CameraDirector? cameraDirector;
    /// <summary>The vehicle to tune; when absent the player's vehicle.</summary>
    public DYVO_CarController? explicitVehicle;
    /// <summary>Open the garage when the component starts.</summary>
    public bool openOnStart;
    /// <summary>More interface roots to hide while the garage is open.</summary>
    public List<SceneObject?> additionalHudRootsToHide = new();
    /// <summary>The player camera to switch off while open; found in the scene when absent.</summary>
    public DYVO_Camera? dyvoCamera;
    /// <summary>The driving display to switch off while open; found in the scene when absent.</summary>
    public DYVO_UIManager? dyvoCanvas;
    /// <summary>After closing, make the vehicle the player's.</summary>
    public bool registerAsPlayerAfterExit;
    /// <summary>After closing, start the vehicle's engine.</summary>
    public bool startEngineAfterExit;
    /// <summary>After closing, give the vehicle's controls to the player.</summary>
    public bool enableInputsAfterExit;

    // ---- run-time ----

    [NotAuthored] public DYVOT_SaveSystem? saveSystem;
    [NotAuthored] public DYVOT_Wallet? wallet;
    [NotAuthored] public DYVOT_OwnershipStore? ownership;
    [NotAuthored] public DYVOT_CheckoutService? checkoutService;
    [NotAuthored] public DYVOT_CustomizerAdapter? adapter;
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public DYVOT_CameraDirector? director;
    [NotAuthored] public bool directorWasSpawned;
    [NotAuthored] public bool runtimeEconomyEnabled = true;

    private Action? garageOpened, garageClosed;
    private Action<DYVO_CarController>? vehicleBound;

    private static DYVOT_TunerController? instance;

    /// <summary>True while a garage is open: set when an opening has done every step, cleared when a closing ends.</summary>
    public static bool IsActive { get; private set; }

    [ResetStaticState]
    private static void ResetStatics()
    {
        instance = null;
        IsActive = false;
    }

    /// <summary>The registered controller; without one, the first controller in the scene, which is then kept.</summary>
    public static DYVOT_TunerController? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindObjectOfType<DYVOT_TunerController>();
            return instance;
        }
    }

    public event Action OnGarageOpened { add => garageOpened += value; remove => garageOpened -= value; }
    public event Action OnGarageClosed { add => garageClosed += value; remove => garageClosed -= value; }
    public event Action<DYVO_CarController> OnVehicleBound { add => vehicleBound += value; remove => vehicleBound -= value; }

    public DYVOT_TunerSession? Session => session;
    public DYVOT_CustomizerAdapter? Adapter => adapter;
    public DYVOT_Wallet? Wallet => wallet;
    public DYVOT_OwnershipStore? Ownership => ownership;
    public DYVOT_CheckoutService? Checkout => checkoutService;
    public DYVOT_SaveSystem? SaveSystem => saveSystem;
    public DYVOT_CameraDirector? Director => IsAlive(director) ? director : null;

    public DYVOT_CatalogSet? Catalogs => catalogSetOverride ?? DYVOT_Settings.Instance?.defaultCatalogSet;
    public DYVOT_EconomyConfig? Economy => economyOverride ?? DYVOT_Settings.Instance?.economyConfig;
    public DYVOT_Theme? Theme => themeOverride ?? DYVOT_Settings.Instance?.theme;
    public DYVOT_ShotLibrary? Shots => shotLibraryOverride ?? DYVOT_Settings.Instance?.shotLibrary;

    // ---- creation and destruction ----

    protected override void OnCreate()
    {
        if (!IsAlive(instance)) instance = this;
        saveSystem = new DYVOT_SaveSystem(DYVOT_SaveSystem.ChooseBackend(DYVOT_Settings.Instance));
        wallet = new DYVOT_Wallet(saveSystem);
        ownership = new DYVOT_OwnershipStore(saveSystem);
        runtimeEconomyEnabled = Economy?.economyEnabled ?? true;
        checkoutService = new DYVOT_CheckoutService(wallet, ownership,
            basePrice => Economy is { } economy ? economy.GetEffectivePrice(basePrice) : basePrice,
            () => runtimeEconomyEnabled && (Economy?.economyEnabled ?? true),
            saveSystem.Persist);
        adapter = new DYVOT_CustomizerAdapter();
        var store = ownership;
        var save = saveSystem;
        session = new DYVOT_TunerSession(adapter, checkoutService, Economy)
        {
            OwnershipForReconcile = store.SetVehicleUpgradeLevel,
            PaintFinishRead = store.GetVehiclePaintFinish,
            PaintFinishWrite = (vehicleGuid, entry) =>
            {
                store.SetVehiclePaintFinish(vehicleGuid, !entry.finishStockPayload, entry.metallicPayload, entry.smoothnessPayload,
                    entry.clearcoatPayload, entry.entryId);
                save.Persist();
            },
        };
        saveSystem.SeedStartingBalance(DYVOT_EconomyConfig.StartingBalanceOf(Economy));
    }

    protected override void OnStart()
    {
        if (openOnStart) OpenGarage();
    }

    protected override void OnDestroyed()
    {
        if (session is { CurrentState: not DYVOT_TunerSession.State.Closed }) CloseGarage();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- opening and closing ----

    /// <summary>The vehicle a plain opening tunes: the explicit one, else the player's, else the first in the scene.</summary>
    public DYVO_CarController? TargetVehicle()
    {
        if (IsAlive(explicitVehicle)) return explicitVehicle;
        var manager = DYVO_Singleton<DYVO_SceneManager>.ExistingInstance ?? SceneObject.FindObjectOfType<DYVO_SceneManager>();
        if (manager is not null && IsAlive(manager.activePlayerVehicle)) return manager.activePlayerVehicle;
        return SceneObject.FindObjectOfType<DYVO_CarController>();
    }

    public void OpenGarage() => OpenGarage(TargetVehicle());

    public void OpenGarage(DYVO_CarController? vehicle)
    {
        if (IsActive || session is null) return;
        if (!DYVOT_TunerSession.Exists(vehicle))
        {
            Log.Warning("[DYVO Tuner] No vehicle found to open the garage on.", this);
            return;
        }
        var catalogs = Catalogs;
        if (catalogs is null)
            Log.Warning("[DYVO Tuner] No catalog set assigned — the garage will open empty. Assign one on this controller (Catalog Set Override) " +
                        "or as the project default on DYVOT_Settings. The project ships the demo car's catalogs (DemoTunerShop.Catalogs).", this);

        var identity = vehicle!.SceneObject.GetComponentInChildren<DYVOT_VehicleId>(includeInactive: true)
                       ?? vehicle.SceneObject.AddComponent<DYVOT_VehicleId>();
        identity.EnsureValidAndUnique();
        identity.ApplyToCustomizer();

        if (!session.Open(vehicle, identity.Guid, catalogs)) return;

        if (vehicle.Rigid is { isKinematic: false })
            DYVO.Transport(vehicle, vehicle.Transform.Position, vehicle.Transform.Rotation, resetVelocity: true);

        HideInterface();
        TakeCamera(vehicle);
        SwitchOffPlayerViews();

        IsActive = true;
        vehicleBound?.Invoke(vehicle);
        garageOpened?.Invoke();
    }

    /// <summary>Closes the visit, discarding what was not bought, and hands the vehicle back.</summary>
    public void CloseGarage()
    {
        if (session is null || session.CurrentState == DYVOT_TunerSession.State.Closed) return;
        var vehicle = session.Vehicle;
        ReleaseCamera();
        session.Close(discardCart: true);
        RestoreInterface();
        SwitchOnPlayerViews(vehicle);

        if (DYVOT_TunerSession.Exists(vehicle))
        {
            if (enableInputsAfterExit) DYVO.SetControl(vehicle, true);
            if (startEngineAfterExit) DYVO.SetEngine(vehicle, true);
            if (registerAsPlayerAfterExit) DYVO.RegisterPlayerVehicle(vehicle);
        }
        IsActive = false;
        garageClosed?.Invoke();
    }

    private void TakeCamera(DYVO_CarController vehicle)
    {
        director = IsAlive(cameraDirector) ? cameraDirector : SceneObject.FindObjectOfType<DYVOT_CameraDirector>(includeInactive: true);
        directorWasSpawned = false;
        if (director is null)
        {
            director = new SceneObject("DYVOT_CameraDirector").AddComponent<DYVOT_CameraDirector>();
            directorWasSpawned = true;
        }
        else if (!director.SceneObject.ActiveInHierarchy) director.SceneObject.SetActive(true);
        director.TakeOver(vehicle, Shots);
        session!.OnCategoryChanged += director.SetCategory;
        director.SetCategory(session.CurrentCategory);
    }

    private void ReleaseCamera()
    {
        if (director is null) return;
        session!.OnCategoryChanged -= director.SetCategory;
        if (IsAlive(director))
        {
            director.Release();
            if (directorWasSpawned) SceneObject.Destroy(director.SceneObject);
        }
        director = null;
        directorWasSpawned = false;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        if (session is null || session.CurrentState == DYVOT_TunerSession.State.Closed) return;
        adapter!.Update();
        var vehicle = session.Vehicle;
        if (!DYVOT_TunerSession.Exists(vehicle))
        {
            Log.Warning("[DYVO Tuner] The garage vehicle was destroyed mid-session — closing.", this);
            CloseGarage();
            return;
        }
        if (vehicle!.canControl) DYVO.SetControl(vehicle, false);
        if (vehicle.Engine is { engineRunning: true }) DYVO.SetEngine(vehicle, false);
    }

    // ---- operations for the screens ----

    /// <summary>Adds play currency (nothing for 0 or less) and saves the record in every case.</summary>
    public void AddCurrency(int amount)
    {
        wallet?.Earn(amount);
        saveSystem?.Persist();
    }

    /// <summary>Switches the economy for this run only; the screens hear it as a balance and an ownership change.</summary>
    public void SetEconomyEnabled(bool state)
    {
        runtimeEconomyEnabled = state;
        wallet?.RaiseChanged();
        ownership?.RaiseChanged();
    }

    /// <summary>During a visit: empties the cart and puts the vehicle back to its factory parts, deleting its saved loadout.</summary>
    public void ResetVehicleToStock()
    {
        if (session is null || session.CurrentState == DYVOT_TunerSession.State.Closed) return;
        session.ClearCart();
        adapter!.ResetToStock();
        session.ProjectCartOntoVehicle();
    }

    /// <summary>Wipes all shop progress and grants the starting balance again.</summary>
    public void ResetProgress()
    {
        if (saveSystem is null || wallet is null || ownership is null) return;
        saveSystem.ResetProgress(DYVOT_EconomyConfig.StartingBalanceOf(Economy), wallet, ownership);
    }
}
