// Stand-ins for parts of later subsystems that the vehicle hub, the part base, the controller and the scene
// manager reach. Each carries only the members those callers use, so the callers compile and skip the step
// while the part is absent. Like a real part, a stand-in declares its own hub slot (RegisterWith), its reset
// (Reload) and whether it may live without a vehicle (NeedsCarController). The subsystem that builds a part
// deletes its lines here and declares the real type (same base) with these members and overrides.
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// ---- vehicle core (wheels, input filter, aerodynamics, stability) ----

// ---- cameras and interface ----

public partial class DYVO_UIManager : DYVO_GenericComponent;

// ---- damage ----

public partial class DYVO_DamageMechanics : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car) => car.DamageMechanics = this;
}

/// <summary>Until the soft-body solver exists it owns nothing, so damage dents and repairs the meshes directly.</summary>
public partial class DYVO_DeformationSolver : DYVO_Component, IDYVO_DeformationSolver
{
    public bool instantRepair;
    public float repairSettleTimeout = 6f;
    protected override void RegisterWith(DYVO_CarController car) => car.DeformationSolver = this;
    public bool OwnsMeshes => false;
    public bool IslandsBuilt => false;
    public bool HasLiveIslands => false;
    public bool IsFullySettled => true;
    bool IDYVO_DeformationSolver.InstantRepair => instantRepair;
    float IDYVO_DeformationSolver.RepairSettleTimeout => repairSettleTimeout;
    public void InjectImpact(System.Numerics.Vector3 point, System.Numerics.Vector3 normal, float impulse) { }
    public void BeginRepair() { }
    public bool RestoreRepairSnapshot() => false;
    public bool SnapToAuthored() => false;
    public void BakeAndSleepAll() { }
    public bool RebindToLoadedState() => false;
}

public partial class DYVO_DetachablePart : DYVO_Component
{
    public Collider[] partColliders = Array.Empty<Collider>();
    public float strength = 100f;
    public bool broken;
    public void OnCollision(float amount) { }
    public void OnRepair() { }
    public void RestoreState(float savedStrength, bool savedBroken) { }
}

// ---- add-ons and effects ----

public partial class DYVO_Audio : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car) => car.Audio = this;
    public override void Reload() { }
    public void OnCollision(Contact collision) { }
    public void DeflateWheel() { }
    public void InflateWheel() { }
}

public partial class DYVO_Lod : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car) => car.LOD = this;
    public override void Reload() { }
}

public partial class DYVO_Recorder : DYVO_Component
{
    public enum RecorderMode { Neutral = 0, Play = 1, Record = 2 }
    public RecorderMode mode;
    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Recorder = this;
    }
    public override void Reload() { }
    public void Record() { }
    public void Play() { }
}

public partial class DYVO_Exhausts : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Exhausts = this;
    }
}

public partial class DYVO_Limiter : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Limiter = this;
    }
    public override void Reload() { }
}

public partial class DYVO_Nos : DYVO_Component
{
    public bool nosInUse;
    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Nos = this;
    }
    public override void Reload() { }
}

public partial class DYVO_TrailerAttacher : DYVO_Component
{
    public DYVO_TrailerController? attachedTrailer;
    protected override bool NeedsCarController => false;
    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.TrailAttacher = this;
    }
}

public partial class DYVO_TrailerController : DYVO_GenericComponent
{
    public bool attached;
    public void DetachTrailer() { }
}

public partial class DYVO_FuelTank : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.FuelTank = this;
    }
    public override void Reload() { }
}

// ---- AI ----

public partial class DYVO_AI : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.AI = this;
    }
    public override void Reload() { }
}

// ---- customization ----

public partial class DYVO_Customizer : DYVO_Component
{
    protected override void RegisterWith(DYVO_CarController car) => car.Customizer = this;
    public override void Reload() { }
}

public interface IDYVO_UpgradeComponent
{
    void Initialize(DYVO_CarController carController);
}

public partial class DYVO_VehicleUpgrade_Speed : DYVO_Component
{
    public float defMaxSpeed;
}

public partial class DYVO_ChangableWheels;

public static partial class DYVO_RuntimeSettings
{
    private static DYVO_ChangableWheels? _DYVOChangableWheels;

    /// <summary>The run-time copy of the changeable-wheels catalogue.</summary>
    public static DYVO_ChangableWheels DYVOChangableWheelsInstance => _DYVOChangableWheels ??= new DYVO_ChangableWheels();

    static partial void ClearOtherCopies() => _DYVOChangableWheels = null;
}
