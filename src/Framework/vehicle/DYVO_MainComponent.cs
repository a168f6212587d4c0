using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// The vehicle hub on the vehicle's root object: at creation it initializes every part below it, and afterwards
/// it is the one place through which the controller, the parts and other subsystems reach the vehicle's parts.
/// Every accessor tolerates an absent part (null, an empty group or 0). Single-part accessors look at the direct
/// children of the vehicle; parts deeper down reach their slot by registering.
/// </summary>
public abstract partial class DYVO_MainComponent : Component
{
    private DYVO_Settings? _DYVOSettings;
    [NotAuthored] public List<IDYVO_Component> components;
    [NotAuthored] public IDYVO_UpgradeComponent[] upgradeComponents;
    private DYVO_CarController? _carController;
    private RigidBody? _rigid;
    private DYVO_Input? _inputs;
    private DYVO_Engine? _engine;
    private DYVO_Clutch? _clutch;
    private DYVO_Gearbox? _gearbox;
    private DYVO_Differential[]? _differentials;
    private DYVO_Axles? _axles;
    private DYVO_Axle? _axleFront;
    private DYVO_Axle? _axleRear;
    private readonly List<DYVO_Axle> _poweredAxles;
    private readonly List<DYVO_Axle> _brakedAxles;
    private readonly List<DYVO_Axle> _steeredAxles;
    private readonly List<DYVO_Axle> _handbrakedAxles;
    private DYVO_AeroDynamics? _aero;
    private DYVO_Audio? _audio;
    private DYVO_Lights? _lights;
    private DYVO_Stability? _stability;
    private DYVO_Damage? _damage;
    private DYVO_DamageMechanics? _damageMechanics;
    private DYVO_DeformationSolver? _deformationSolver;
    private DYVO_Particles? _particles;
    private DYVO_OtherAddons? _otherAddons;
    private DYVO_WheelCollider[]? _allWheelColliders;
    private DYVO_Customizer? _customizer;
    private DYVO_Lod? _LOD;
    private Transform? _centerPosition;

    // Initial values of the controller's run-time fields. A base constructor runs after the derived type's field
    // initialisers, so this records exactly what the initialisers wrote.
    private readonly RunTimeState _initialRunTimeState;

    protected DYVO_MainComponent()
    {
        _initialRunTimeState = RunTimeState.Capture(this);
        components = new List<IDYVO_Component>();
        upgradeComponents = Array.Empty<IDYVO_UpgradeComponent>();
        _poweredAxles = new List<DYVO_Axle>();
        _brakedAxles = new List<DYVO_Axle>();
        _steeredAxles = new List<DYVO_Axle>();
        _handbrakedAxles = new List<DYVO_Axle>();
    }

    public DYVO_Settings DYVOSettings => _DYVOSettings ??= DYVO_RuntimeSettings.DYVOSettingsInstance;

    public DYVO_CarController? CarController
    {
        get
        {
            if (!IsAlive(_carController)) _carController = GetComponent<DYVO_CarController>();
            return _carController;
        }
        set => _carController = value;
    }

    public RigidBody? Rigid
    {
        get
        {
            if (!IsAlive(_rigid)) _rigid = GetComponent<RigidBody>();
            return _rigid;
        }
        set => _rigid = value;
    }

    public DYVO_Engine? Engine { get => Child(ref _engine); set => _engine = value; }
    public DYVO_Clutch? Clutch { get => Child(ref _clutch); set => _clutch = value; }
    public DYVO_Gearbox? Gearbox { get => Child(ref _gearbox); set => _gearbox = value; }
    public DYVO_Axles? AxleManager { get => Child(ref _axles); set => _axles = value; }
    public DYVO_AeroDynamics? AeroDynamics { get => Child(ref _aero); set => _aero = value; }
    public DYVO_Input? Inputs { get => Child(ref _inputs); set => _inputs = value; }
    public DYVO_Audio? Audio { get => Child(ref _audio); set => _audio = value; }
    public DYVO_Lights? Lights { get => Child(ref _lights); set => _lights = value; }
    public DYVO_Stability? Stability { get => Child(ref _stability); set => _stability = value; }
    public DYVO_Damage? Damage { get => Child(ref _damage); set => _damage = value; }
    public DYVO_DamageMechanics? DamageMechanics { get => Child(ref _damageMechanics); set => _damageMechanics = value; }
    public DYVO_DeformationSolver? DeformationSolver { get => Child(ref _deformationSolver); set => _deformationSolver = value; }
    public DYVO_Particles? Particles { get => Child(ref _particles); set => _particles = value; }
    public DYVO_Customizer? Customizer { get => Child(ref _customizer); set => _customizer = value; }
    public DYVO_Lod? LOD { get => Child(ref _LOD); set => _LOD = value; }
    public DYVO_OtherAddons? OtherAddonsManager { get => Child(ref _otherAddons); set => _otherAddons = value; }

    /// <summary>Every differential under the vehicle, inactive ones included; gathered while the cache is null only.</summary>
    public DYVO_Differential[] Differentials
    {
        get => _differentials ??= OwnParts(GetComponentsInChildren<DYVO_Differential>(true));
        set => _differentials = value;
    }

    public void UpdateDifferentials() => _differentials = OwnParts(GetComponentsInChildren<DYVO_Differential>(true));

    /// <summary>Every wheel under the vehicle, inactive ones included; gathered again while the cache is empty.</summary>
    public DYVO_WheelCollider[] AllWheelColliders
    {
        get
        {
            if (_allWheelColliders is null || _allWheelColliders.Length == 0)
                _allWheelColliders = OwnParts(GetComponentsInChildren<DYVO_WheelCollider>(true));
            return _allWheelColliders;
        }
        set => _allWheelColliders = value;
    }

    /// <summary>The axle whose left wheel sits furthest forward; null with fewer than two axles.</summary>
    public DYVO_Axle? FrontAxle
    {
        get
        {
            _axleFront = PickAxle(front: true);
            return _axleFront;
        }
    }

    /// <summary>The axle whose left wheel sits furthest back; null with fewer than two axles.</summary>
    public DYVO_Axle? RearAxle
    {
        get
        {
            _axleRear = PickAxle(front: false);
            return _axleRear;
        }
    }

    private DYVO_Axle? PickAxle(bool front)
    {
        var manager = AxleManager;
        if (manager is null) return null;
        var list = manager.Axles;
        if (list is null || list.Count < 2) return null;
        DYVO_Axle? best = null;
        float bestZ = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var axle = list[i];
            // An axle without a left wheel has no position to compare and takes no part.
            if (!IsAlive(axle) || !IsAlive(axle.leftWheelCollider)) continue;
            float z = axle.leftWheelCollider!.Transform.LocalPosition.Z;
            if (best is null || (front ? z >= bestZ : z <= bestZ))
            {
                best = axle;
                bestZ = z;
            }
        }
        return best;
    }

    public List<DYVO_Axle> PoweredAxles => FillGroup(_poweredAxles, static a => a.isPower);
    public List<DYVO_Axle> BrakedAxles => FillGroup(_brakedAxles, static a => a.isBrake);
    public List<DYVO_Axle> SteeredAxles => FillGroup(_steeredAxles, static a => a.isSteer);
    public List<DYVO_Axle> HandbrakedAxles => FillGroup(_handbrakedAxles, static a => a.isHandbrake);

    private List<DYVO_Axle> FillGroup(List<DYVO_Axle> group, Func<DYVO_Axle, bool> member)
    {
        group.Clear();
        var manager = AxleManager;
        if (manager is null) return group;
        var list = manager.Axles;
        for (int i = 0; i < list.Count; i++)
        {
            var axle = list[i];
            if (IsAlive(axle) && member(axle)) group.Add(axle);
        }
        return group;
    }

    /// <summary>Differentials that exist, run, sit on an active object and drive an axle.</summary>
    public int ActiveDifferentials
    {
        get
        {
            var diffs = Differentials;
            if (diffs is null || diffs.Length == 0) return 0;
            int count = 0;
            foreach (var d in diffs)
                if (IsCounting(d)) count++;
            return count;
        }
    }

    internal static bool IsCounting(DYVO_Differential? d) =>
        IsAlive(d) && d!.IsActiveAndEnabled && d.SceneObject.ActiveInHierarchy && IsAlive(d.connectedAxle);

    /// <summary>World position of a marker at the centre of the vehicle's drawn bounds; the marker moves with the vehicle.</summary>
    public Vector3 CenterPosition
    {
        get
        {
            if (!IsAlive(_centerPosition) || _centerPosition!.SceneObject.IsDestroyed)
            {
                var marker = new SceneObject("_CenterPosition", Transform);
                // Without anything drawn the bounds centre is the world origin, which is not the vehicle's centre.
                bool drawn = DYVO_GetBounds.MaxBoundsExtent(Transform) > 0f;
                marker.Transform.Position = drawn ? DYVO_GetBounds.GetBoundsCenter(Transform) : Transform.Position;
                marker.Transform.Rotation = Transform.Rotation;
                _centerPosition = marker.Transform;
            }
            return _centerPosition.Position;
        }
    }

    private static bool IsAlive(Transform? t) => t is not null && !t.SceneObject.IsDestroyed;

    protected override void OnCreate() => GetAllComponents();

    /// <summary>The hub leads its vehicle's group: its parts' hooks run with its own, vehicle by vehicle.</summary>
    protected override object? HookGroup => this as DYVO_CarController;

    /// <summary>Fills every cache, then hands the controller to every part below the vehicle (inactive ones too).</summary>
    public void GetAllComponents()
    {
        _carController = this as DYVO_CarController;
        _ = CarController; _ = Rigid; _ = Engine; _ = Clutch; _ = Gearbox; _ = Differentials; _ = AxleManager;
        _ = FrontAxle; _ = RearAxle; _ = AllWheelColliders; _ = AeroDynamics; _ = Inputs; _ = Audio; _ = Lights;
        _ = Stability; _ = Damage; _ = DamageMechanics; _ = Particles; _ = Customizer; _ = LOD; _ = OtherAddonsManager;
        _ = PoweredAxles; _ = BrakedAxles; _ = SteeredAxles; _ = HandbrakedAxles;

        var car = CarController;
        // A vehicle carried inside another (a car on a transporter) keeps its own parts: each part belongs to
        // the nearest vehicle above it.
        components = new List<IDYVO_Component>();
        foreach (var part in GetComponentsInChildren<IDYVO_Component>(true))
            if (IsOwnPart(part)) components.Add(part);
        var upgrades = new List<IDYVO_UpgradeComponent>();
        foreach (var upgrade in GetComponentsInChildren<IDYVO_UpgradeComponent>(true))
            if (IsOwnPart(upgrade)) upgrades.Add(upgrade);
        upgradeComponents = upgrades.ToArray();

        if (car is null) return;
        foreach (var part in components) part.Initialize(car);
        foreach (var upgrade in upgradeComponents) upgrade.Initialize(car);
    }

    /// <summary>
    /// Writes the controller's run-time fields (its telemetry and the impact timer) back to the values their
    /// initialisers gave them; parts are untouched. The values come from <see cref="RunTimeState"/>, taken when
    /// the controller was constructed, so a field added with an initialiser is reset to it with nothing to edit.
    /// </summary>
    public void ResetVehicle()
    {
        var c = CarController;
        if (c is null) return;
        c._initialRunTimeState.Restore(c);
    }

    /// <summary>The parts that belong to this vehicle rather than to one it carries.</summary>
    private T[] OwnParts<T>(T[] found) where T : Component => Array.FindAll(found, p => IsOwnPart(p));

    private bool IsOwnPart(object part) =>
        part is not Component c || ReferenceEquals(c.SceneObject.GetComponentInParent<DYVO_CarController>(true), this);

    private T? Child<T>(ref T? cache) where T : Component
    {
        if (IsAlive(cache)) return cache;
        // A part the vehicle does not have is looked for again only once the scene's hierarchies have changed.
        ref int missed = ref MissedAt(PartSlot<T>.Index);
        if (missed == SceneObject.HierarchyVersion + 1) return cache = null;
        cache = DYVO_TryGetComponentInChildren.Get<T>(Transform);
        missed = cache is null ? SceneObject.HierarchyVersion + 1 : 0;
        return cache;
    }

    // Per part type, the hierarchy version (plus one, so that zero means never) at which it was last missed.
    private int[] _partMissedAt = Array.Empty<int>();

    private ref int MissedAt(int slot)
    {
        if (slot >= _partMissedAt.Length) Array.Resize(ref _partMissedAt, Math.Max(slot + 1, 16));
        return ref _partMissedAt[slot];
    }

    private static int _partSlots;

    private static class PartSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _partSlots) - 1;
    }
}
