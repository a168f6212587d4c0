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

    public void Initialize(DYVO_CarController carController)
    {
        _carController = carController;
        Register(CarController, this);
    }

    protected override void OnCreate()
    {
        if (CarController is not null) return;
        var type = GetType();
        if (type == typeof(DYVO_Light) || type == typeof(DYVO_TrailerAttacher) || type == typeof(DYVO_WheelSlipParticles)) return;
        Log.Error("Couldn't find DYVO_CarController in parent, this component named " + SceneObject.Name + " is disabled!", this);
        enabled = false;
    }

    protected override void OnStart() { }

    protected override void OnEnabled() => CheckOnEnableDisable();

    protected override void OnDisabled() => CheckOnEnableDisable();

    /// <summary>Puts <paramref name="part"/> into the vehicle hub's slot for its type.</summary>
    public void Register(DYVO_CarController? vehicle, DYVO_Component part)
    {
        if (!EngineObject.IsAlive(vehicle))
        {
            Log.Error("This component named " + part + " is missing DYVO_CarController on parent. Be sure this component is a child object of the DYVO_CarController!", this);
            enabled = false;
            return;
        }
        var car = vehicle!;
        _carController = car;

        switch (part)
        {
            case DYVO_Engine engine: car.Engine = engine; break;
            case DYVO_Clutch clutch: car.Clutch = clutch; break;
            case DYVO_Gearbox gearbox: car.Gearbox = gearbox; break;
            case DYVO_Differential: car.UpdateDifferentials(); break;
            case DYVO_Axles axles: car.AxleManager = axles; break;
            case DYVO_Axle axle:
                var manager = car.AxleManager;
                if (manager is null) { enabled = false; break; }
                var list = manager.Axles;
                if (!list.Contains(axle)) list.Add(axle);
                break;
            case DYVO_WheelCollider: break;
            case DYVO_AeroDynamics aero: car.AeroDynamics = aero; break;
            case DYVO_Audio audio: car.Audio = audio; break;
            case DYVO_Input input: car.Inputs = input; break;
            case DYVO_Lights lights: car.Lights = lights; break;
            case DYVO_Light light: car.Lights?.RegisterLight(light); break;
            case DYVO_Stability stability: car.Stability = stability; break;
            case DYVO_Damage damage: car.Damage = damage; break;
            case DYVO_DamageMechanics mechanics: car.DamageMechanics = mechanics; break;
            case DYVO_DeformationSolver solver: car.DeformationSolver = solver; break;
            case DYVO_Particles particles: car.Particles = particles; break;
            case DYVO_Customizer customizer: car.Customizer = customizer; break;
            case DYVO_Lod lod: car.LOD = lod; break;
            case DYVO_Recorder recorder: WithAddons(car, a => a.Recorder = recorder); break;
            case DYVO_OtherAddons addons: car.OtherAddonsManager = addons; break;
            case DYVO_Exhausts exhausts: WithAddons(car, a => a.Exhausts = exhausts); break;
            case DYVO_Limiter limiter: WithAddons(car, a => a.Limiter = limiter); break;
            case DYVO_Nos nos: WithAddons(car, a => a.Nos = nos); break;
            case DYVO_TrailerAttacher attacher: WithAddons(car, a => a.TrailAttacher = attacher); break;
            case DYVO_Visual_Dashboard dashboard: WithAddons(car, a => a.Dashboard = dashboard); break;
            case DYVO_Exterior_Cameras cameras: WithAddons(car, a => a.ExteriorCameras = cameras); break;
            case DYVO_AI ai: WithAddons(car, a => a.AI = ai); break;
            case DYVO_WheelBlur blur: WithAddons(car, a => a.WheelBlur = blur); break;
            case DYVO_FuelTank tank: WithAddons(car, a => a.FuelTank = tank); break;
            case DYVO_BodyTilt tilt: WithAddons(car, a => a.BodyTilt = tilt); break;
        }
    }

    // An add-on lives in the vehicle's add-on directory; without one it has nowhere to go and switches off.
    private void WithAddons(DYVO_CarController car, Action<DYVO_OtherAddons> assign)
    {
        var addons = car.OtherAddonsManager;
        if (addons is null) { enabled = false; return; }
        assign(addons);
    }

    /// <summary>Runs the part type's reset; called on every enable and every disable.</summary>
    public void CheckOnEnableDisable()
    {
        switch (this)
        {
            case DYVO_Engine p: p.Reload(); break;
            case DYVO_Clutch p: p.Reload(); break;
            case DYVO_Gearbox p: p.Reload(); break;
            case DYVO_Differential p: p.Reload(); break;
            case DYVO_Axle p: p.Reload(); break;
            case DYVO_WheelCollider p: p.Reload(); break;
            case DYVO_AeroDynamics p: p.Reload(); break;
            case DYVO_AI p: p.Reload(); break;
            case DYVO_Audio p: p.Reload(); break;
            case DYVO_Input p: p.ResetInputs(); break;
            case DYVO_Light p: p.Reload(); break;
            case DYVO_Lights p: p.Reload(); break;
            case DYVO_Limiter p: p.Reload(); break;
            case DYVO_Nos p: p.Reload(); break;
            case DYVO_Recorder p: p.Reload(); break;
            case DYVO_Stability p: p.Reload(); break;
            case DYVO_Visual_Dashboard p: p.Reload(); break;
            case DYVO_Customizer p: p.Reload(); break;
            case DYVO_WheelBlur p: p.Reload(); break;
            case DYVO_FuelTank p: p.Reload(); break;
            case DYVO_BodyTilt p: p.Reload(); break;
            case DYVO_Lod p: p.Reload(); break;
            case DYVO_Damage p: p.Reload(); break;
        }
    }
}
