using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Base of every vehicle part. It finds the owning <see cref="DYVO_CarController"/> among its parents (or is
/// handed it by the hub), registers itself in the hub's slot for its type, hands out the run-time settings,
/// ground materials, changeable wheels and scene manager, and resets the part's run-time state each time the
/// part is enabled or disabled. Parts that override a hook call the base hook first.
/// </summary>
public abstract class DYVO_Component : Component, IDYVO_Component
{
    private DYVO_Settings? _DYVOSettings;
    private DYVO_GroundMaterials? _DYVOGroundMaterials;
    private DYVO_ChangableWheels? _DYVOChangableWheels;
    private DYVO_SceneManager? _JQVSceneManager;
    private DYVO_CarController? _carController;

    public DYVO_Settings DYVOSettings => _DYVOSettings ??= DYVO_RuntimeSettings.DYVOSettingsInstance;

    public DYVO_GroundMaterials DYVOGroundMaterials => _DYVOGroundMaterials ??= DYVO_RuntimeSettings.DYVOGroundMaterialsInstance;

    public DYVO_ChangableWheels DYVOChangableWheels => _DYVOChangableWheels ??= DYVO_RuntimeSettings.DYVOChangableWheelsInstance;

    public DYVO_SceneManager DYVOSceneManager
    {
        get
        {
            if (!EngineObject.IsAlive(_JQVSceneManager)) _JQVSceneManager = DYVO_SceneManager.Instance;
            return _JQVSceneManager!;
        }
    }

    /// <summary>
    /// The owning vehicle: the nearest controller on this object or above (inactive objects included), found
    /// again when the cached one is gone; finding one registers the part. Null when there is none.
    /// </summary>
    public DYVO_CarController? CarController
    {
        get
        {
            if (!EngineObject.IsAlive(_carController))
            {
                _carController = SceneObject.GetComponentInParent<DYVO_CarController>(true);
                if (_carController is not null) Register(_carController, this);
            }
            return EngineObject.IsAlive(_carController) ? _carController : null;
        }
        set => _carController = value;
    }

    /// <summary>A vehicle's parts run their hooks together, vehicle by vehicle (see <see cref="Component.HookGroup"/>).</summary>
    protected override object? HookGroup => _carController;

    public void Initialize(DYVO_CarController carController)
    {
        _carController = carController;
        Register(CarController, this);
    }

    protected override void OnCreate()
    {
        if (CarController is not null || !NeedsCarController) return;
        Log.Error("Couldn't find DYVO_CarController in parent, this component named " + SceneObject.Name + " is disabled!", this);
        enabled = false;
    }

    protected override void OnStart() { }

    protected override void OnEnabled() => CheckOnEnableDisable();

    protected override void OnDisabled() => CheckOnEnableDisable();

    // ---- what each part type declares for itself ----

    /// <summary>
    /// Whether a part found without a vehicle logs and switches itself off. Parts that may stand alone (a lamp,
    /// a trailer hitch, slip particles on a loose wheel) answer false.
    /// </summary>
    protected virtual bool NeedsCarController => true;

    /// <summary>
    /// Puts this part into its slot on the vehicle hub (or the hub's axle list, the add-on directory...). A part
    /// without a slot keeps the default, which does nothing. Runs on every registration, so it must be idempotent.
    /// </summary>
    protected virtual void RegisterWith(DYVO_CarController car) { }

    /// <summary>
    /// Whether this part may rest with its parked vehicle (see <see cref="VehicleRest"/>): true for a part whose
    /// hooks are a function of its own fields, the vehicle's, its body, physics wheels and the player's inputs,
    /// with no clock or random source of its own. A vehicle rests only if every part of it says so.
    /// </summary>
    protected internal virtual bool RestsWithVehicle => false;

    /// <summary>Resets the part's run-time state to rest; runs on every enable and every disable.</summary>
    public virtual void Reload() { }

    /// <summary>Puts <paramref name="part"/> into the vehicle hub's slot for its type.</summary>
    public void Register(DYVO_CarController? vehicle, DYVO_Component part)
    {
        if (!EngineObject.IsAlive(vehicle))
        {
            Log.Error("This component named " + part + " is missing DYVO_CarController on parent. Be sure this component is a child object of the DYVO_CarController!", this);
            enabled = false;
            return;
        }
        _carController = vehicle;
        part.RegisterWith(vehicle!);
    }

    /// <summary>
    /// The vehicle's add-on directory, where an add-on registers. Without one the add-on has nowhere to go and
    /// switches itself off (null).
    /// </summary>
    protected DYVO_OtherAddons? AddonDirectory(DYVO_CarController car)
    {
        var addons = car.OtherAddonsManager;
        if (addons is null) enabled = false;
        return addons;
    }

    /// <summary>Runs the part's reset; called on every enable and every disable.</summary>
    public void CheckOnEnableDisable()
    {
        // A part switched on or off changes what the vehicle does: its parked parts run again.
        if (EngineObject.IsAlive(_carController)) _carController!.WakeParts();
        Reload();
    }
}
