using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Turns the vehicle body's collisions into damage: the zone that was hit loses health, the body meshes dent
/// (through the soft-body solver when it owns them, else directly), wheels are pushed out of place and torn off,
/// detachable parts and lights are weakened, and the damage events are raised. It also carries out repairs and
/// keeps the damage snapshot. The authored state (vertices, normals, wheel poses) is captured once at start.
/// </summary>
public partial class DYVO_Damage : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    /// <summary>How the direct dent chooses its direction.</summary>
    public enum DeformationDirectionMode
    {
        /// <summary>From the contact toward the vehicle's origin, worked out in the vehicle's frame and used unchanged in every mesh's frame.</summary>
        Legacy = 0,
        /// <summary>Along the contact normal, taken into each mesh's own frame.</summary>
        Corrected = 1,
    }

    /// <summary>One mesh's vertex positions in the mesh's own frame.</summary>
    [Serializable]
    public sealed class OriginalMeshVerts
    {
        public Vector3[] meshVerts = Array.Empty<Vector3>();
    }

    /// <summary>A wheel object's pose relative to its parent.</summary>
    [Serializable]
    public sealed class OriginalWheelPos
    {
        public Vector3 wheelPosition;
        public Quaternion wheelRotation = Quaternion.Identity;
    }

    // The impulse that makes one unit of scaled impulse, N s; and the most one contact can count for.
    private const float ImpulsePerUnit = 7500f;
    private const float MaxScaledImpulse = 10f;
    private const float DirectionEpsilon = 1e-5f;

    // What can be damaged and how it is gathered.
    /// <summary>Key stem of the damage snapshot ("&lt;saveName&gt;_DamageData"); every vehicle needs its own.</summary>
    public string saveName = "";
    /// <summary>The deformable body meshes (gathered at start unless installation is by hand).</summary>
    public MeshFilter?[]? meshHolders;
    /// <summary>Lights that impacts can break.</summary>
    public DYVO_Light?[]? lights;
    /// <summary>Detachable parts that impacts weaken.</summary>
    public DYVO_DetachablePart?[]? parts;
    /// <summary>Wheels that impacts push out of place; each moves its own entry of the wheel data.</summary>
    public DYVO_WheelCollider?[]? wheels;
    /// <summary>Gather meshes, parts, lights and wheels at start instead of using the authored lists.</summary>
    public bool automaticInstallation = true;
    /// <summary>Include inactive objects when gathering.</summary>
    public bool processInactiveObjects;
    /// <summary>Layers of the other object that cause damage (bit mask).</summary>
    public int damageFilter = Layers.AllLayers;

    // The body's dents.
    /// <summary>Dent the body meshes.</summary>
    public bool meshDeformation = true;
    /// <summary>Create a soft-body solver at start.</summary>
    public bool softBodyDeformation;
    /// <summary>Farthest a vertex may move from its authored place, and the wheel-detach distance, m (0-5; 0 = no limit, no detach).</summary>
    public float maximumDamage = 0.75f;
    /// <summary>Reach of the direct dent, m (0.01-5).</summary>
    public float deformationRadius = 0.75f;
    /// <summary>Strength of mesh deformation, direct and soft-body, multiplier (1 = as hit; 0-10).</summary>
    public float deformationMultiplier = 1f;
    /// <summary>Direction rule of the direct dent; Legacy suits meshes whose frame is the vehicle's.</summary>
    public DeformationDirectionMode deformationDirectionMode = DeformationDirectionMode.Legacy;
    /// <summary>Scaled impulses below this are ignored, units of 7,500 N s (0-10).</summary>
    public float minimumCollisionImpulse = 0.5f;
    /// <summary>Distance from the authored place above which a vertex or wheel still counts as damaged, m (0-0.1).</summary>
    public float minimumVertDistanceForDamagedMesh = 0.002f;

    // Normals and bounds after every vertex write.
    /// <summary>Recompute normals after the vertices change.</summary>
    public bool recalculateNormals = true;
    /// <summary>Keep authored normals on vertices that barely moved.</summary>
    public bool preserveAuthoredNormals = true;
    /// <summary>Distance over which a moved vertex's normal blends from authored to recomputed, m (0.0001-1).</summary>
    public float normalDeformBlendRange = 0.1f;
    /// <summary>Average normals across texture seams (vertices sharing a position and an authored normal).</summary>
    public bool weldSeamNormals = true;
    /// <summary>Recompute mesh bounds after the vertices change.</summary>
    public bool recalculateBounds = true;

    // Wheels, lights, parts and zones.
    /// <summary>Push wheels out of place.</summary>
    public bool wheelDamage = true;
    /// <summary>Reach of wheel damage from the contact to the wheel, m (0-10).</summary>
    public float wheelDamageRadius = 2f;
    /// <summary>Strength of wheel displacement, multiplier (1 = as hit; 0-10).</summary>
    public float wheelDamageMultiplier = 1f;
    /// <summary>Tear off wheels pushed beyond <see cref="maximumDamage"/>.</summary>
    public bool wheelDetachment = true;
    /// <summary>No wheel comes off within this long after start, s of game time (0-10).</summary>
    public float spawnDetachGrace = 1f;
    /// <summary>Break lights near the contact.</summary>
    public bool lightDamage = true;
    /// <summary>Reach of light damage, m (0-5).</summary>
    public float lightDamageRadius = 0.75f;
    /// <summary>Strength of light damage, multiplier (1 = as hit; 0-10).</summary>
    public float lightDamageMultiplier = 1f;
    /// <summary>Weaken detachable parts near the contact.</summary>
    public bool partDamage = true;
    /// <summary>Reach of part damage, m (0-5).</summary>
    public float partDamageRadius = 1f;
    /// <summary>Strength of part damage, multiplier (1 = as hit; 0-10).</summary>
    public float partDamageMultiplier = 1f;
    /// <summary>Keep the health of the four body zones.</summary>
    public bool trackZoneHealth = true;
    /// <summary>Health points lost per unit of scaled impulse, points (0-100).</summary>
    public float zoneDamageMultiplier = 3f;
    /// <summary>Create a mechanical-damage part at start.</summary>
    public bool mechanicalDamage;

    // The captured authored state, the dents and the snapshot record.
    [NotAuthored] public bool initialized;
    /// <summary>Per-object mesh copies made for deformation; destroyed with the component.</summary>
    [NotAuthored] public List<Mesh> instancedMeshes = new();
    [NotAuthored] public OriginalMeshVerts[]? originalMeshData;
    [NotAuthored] public OriginalMeshVerts[]? damagedMeshData;
    [NotAuthored] public OriginalWheelPos[]? originalWheelData;
    [NotAuthored] public OriginalWheelPos[]? damagedWheelData;
    [NotAuthored] public Vector3[][]? authoredNormals;
    [NotAuthored] public int[][][]? seamNormalGroups;
    [NotAuthored] public DYVO_Octree?[]? octrees;
    [NotAuthored] public DamageData? damageData = new();

    // Damage and repair in flight.
    /// <summary>Health of Front, Rear, Left and Right, points (0-100).</summary>
    [NotAuthored] public float[]? zoneHealth = { 100f, 100f, 100f, 100f };
    /// <summary>The last damaging contact: its world point and normal.</summary>
    [NotAuthored] public ContactPoint contactPoint;
    [NotAuthored] public bool deformingNow;
    [NotAuthored] public bool deformed;
    [NotAuthored] public int damageStamp;
    /// <summary>A repair is requested; acted on in the next frame while the vehicle is damaged.</summary>
    [NotAuthored] public bool repairNow;
    [NotAuthored] public bool repaired = true;
    [NotAuthored] public bool repairPending;
    [NotAuthored] public int repairStamp;
    [NotAuthored] public RepairRoute lastRepairRoute;
    [NotAuthored] public float lastRepairSeconds;
    [NotAuthored] public float repairElapsed;
    [NotAuthored] public float _spawnTime = -999f;

    // Reused across hits and frames.
    [NotAuthored] public List<Vector3> normalBuffer = new();
    [NotAuthored] public CancellationTokenSource? cancellationTokenSource = new();

    // One warning each per component.
    private bool _warnedZone, _warnedSharedKey, _warnedOctree;

    public bool RepairPending => repairPending;
    public int DamageStamp => damageStamp;
    public RepairRoute LastRepairRoute => lastRepairRoute;
    public float LastRepairSeconds => lastRepairSeconds;

    private string VehicleName => CarController?.SceneObject.Name ?? SceneObject.Name;

    protected override void RegisterWith(DYVO_CarController car) => car.Damage = this;

    /// <summary>Run by the part base at every enable and disable: drops requests in flight.</summary>
    public override void Reload()
    {
        repairNow = false;
        deformingNow = false;
        repairPending = false;
        var solver = Solver;
        if (solver is not null && solver.IslandsBuilt) solver.BakeAndSleepAll();
        cancellationTokenSource?.Cancel();
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = null;
        contactPoint = default;
    }

    protected override void OnStart()
    {
        base.OnStart();
        Initialize();
    }

    /// <summary>Authoring validation: an empty key stem takes the vehicle's name.</summary>
    public void OnValidateAuthoring()
    {
        if (string.IsNullOrEmpty(saveName)) saveName = SceneObject.GetComponentInParent<DYVO_CarController>(true)?.SceneObject.Name ?? SceneObject.Name;
    }

    /// <summary>One-time set-up: gathers what can be damaged and captures its authored state.</summary>
    public void Initialize()
    {
        if (initialized) return;
        var car = CarController;
        if (automaticInstallation) Gather(car);
        CheckMeshData();
        CheckWheelData();
        if (mechanicalDamage) EnsurePart<DYVO_DamageMechanics>(car, "DYVO_DamageMechanics");
        if (softBodyDeformation) EnsurePart<DYVO_DeformationSolver>(car, "DYVO_DeformationSolver");
        initialized = true;
        _spawnTime = Time.SinceStart;
        WarnIfKeyShared();
    }

    private void Gather(DYVO_CarController? car)
    {
        var root = car?.SceneObject ?? SceneObject;
        var holders = new List<MeshFilter?>();
        var allWheels = car?.AllWheelColliders ?? Array.Empty<DYVO_WheelCollider>();
        foreach (var holder in root.GetComponentsInChildren<MeshFilter>(processInactiveObjects))
        {
            if (holder.GetComponent<MeshRenderer>() is null) continue;
            var mesh = holder.sharedMesh;
            if (mesh is null || mesh.IsDestroyed) continue;
            if (!mesh.isReadable)
            {
                Log.Warning("Skipping non-readable mesh '" + holder.SceneObject.Name + "' for damage deformation. Enable 'Read/Write' in the mesh Import Settings to include this mesh.", this);
                continue;
            }
            if (IsWheelModel(holder.Transform, allWheels) || holders.Contains(holder)) continue;
            holders.Add(holder);
        }
        meshHolders = holders.ToArray();
        parts = root.GetComponentsInChildren<DYVO_DetachablePart>(processInactiveObjects);
        lights = root.GetComponentsInChildren<DYVO_Light>(processInactiveObjects);
        wheels = allWheels;
    }

    /// <summary>The object is a wheel's model or lies below one (wheels without a model are ignored).</summary>
    internal static bool IsWheelModel(Transform t, DYVO_WheelCollider[] allWheels)
    {
        foreach (var wheel in allWheels)
        {
            var model = EngineObject.IsAlive(wheel) ? wheel.wheelModel : null;
            if (model is null || model.SceneObject.IsDestroyed) continue;
            if (t == model || t.IsChildOf(model)) return true;
        }
        return false;
    }

    /// <summary>Captures each body mesh's authored vertices and normals on its own per-object copy.</summary>
    public void CheckMeshData()
    {
        var holders = meshHolders ?? Array.Empty<MeshFilter?>();
        originalMeshData = new OriginalMeshVerts[holders.Length];
        damagedMeshData = new OriginalMeshVerts[holders.Length];
        authoredNormals = new Vector3[holders.Length][];
        for (int i = 0; i < holders.Length; i++)
        {
            var mesh = EngineObject.IsAlive(holders[i]) ? holders[i]!.mesh : null;
            if (mesh is null)
            {
                originalMeshData[i] = new OriginalMeshVerts();
                damagedMeshData[i] = new OriginalMeshVerts();
                authoredNormals[i] = Array.Empty<Vector3>();
                continue;
            }
            mesh.MarkDynamic();
            if (!instancedMeshes.Contains(mesh)) instancedMeshes.Add(mesh);
            originalMeshData[i] = new OriginalMeshVerts { meshVerts = mesh.vertices };
            damagedMeshData[i] = new OriginalMeshVerts { meshVerts = mesh.vertices };
            authoredNormals[i] = mesh.NormalSpan.Length == mesh.vertexCount ? mesh.normals : Array.Empty<Vector3>();
        }
        octrees = null;
        seamNormalGroups = null;
        if (recalculateNormals && preserveAuthoredNormals && weldSeamNormals) BuildAllSeamNormalGroups();
    }

    /// <summary>Captures each wheel object's authored local pose, in the order of the vehicle's wheels.</summary>
    public void CheckWheelData()
    {
        var all = CarController?.AllWheelColliders ?? Array.Empty<DYVO_WheelCollider>();
        originalWheelData = new OriginalWheelPos[all.Length];
        damagedWheelData = new OriginalWheelPos[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            var t = all[i].Transform;
            originalWheelData[i] = new OriginalWheelPos { wheelPosition = t.LocalPosition, wheelRotation = t.LocalRotation };
            damagedWheelData[i] = new OriginalWheelPos { wheelPosition = t.LocalPosition, wheelRotation = t.LocalRotation };
        }
    }

    private void EnsurePart<T>(DYVO_CarController? car, string name) where T : DYVO_Component, new()
    {
        var scope = car?.SceneObject ?? SceneObject;
        if (scope.GetComponentInChildren<T>(true) is not null) return;
        var child = new SceneObject(name, Transform);
        child.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var part = child.AddComponent<T>();
        if (car is not null) part.Initialize(car);
    }

    // Two vehicles with one key overwrite each other's snapshot; content is expected to give each its own.
    private void WarnIfKeyShared()
    {
        if (_warnedSharedKey) return;
        foreach (var other in SceneObject.FindObjectsOfType<DYVO_Damage>())
        {
            if (other == this || !other.initialized || other.saveName != saveName) continue;
            if (other.CarController == CarController) continue;
            _warnedSharedKey = true;
            Log.Warning("Vehicles '" + VehicleName + "' and '" + other.VehicleName + "' share the damage snapshot key '" + saveName + DYVO_DamageData.KeySuffix + "'; their saves overwrite each other. Give each vehicle its own saveName.", this);
            return;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        cancellationTokenSource?.Cancel();
        foreach (var mesh in instancedMeshes) SceneObject.Destroy(mesh);
        instancedMeshes.Clear();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (repairNow && !repaired) CheckRepair();
        if (deformingNow && !deformed) CheckDamage();
        if (repairPending) PollSolverRepair();
    }

    // ---- reading the state ----

    /// <summary>A zone's health as 0..1; 1 when health is not kept, or for a zone outside 0..3 (with one warning).</summary>
    public float GetZoneHealth(int zone)
    {
        if (zoneHealth is null || zoneHealth.Length < 4) return 1f;
        if ((uint)zone > 3u)
        {
            if (!_warnedZone)
            {
                _warnedZone = true;
                Log.Warning("Damage zone " + zone + " asked of vehicle '" + VehicleName + "' is not one of 0..3 (Front, Rear, Left, Right); it reads as undamaged.", this);
            }
            return 1f;
        }
        return Mathx.Clamp01(zoneHealth[zone] / 100f);
    }

    /// <summary>0 for an intact body, 1 when every zone is at 0.</summary>
    public float GetOverallDamageRatio()
    {
        if (zoneHealth is null || zoneHealth.Length < 4) return 0f;
        float sum = 0f;
        for (int i = 0; i < 4; i++) sum += Math.Clamp(zoneHealth[i], 0f, 100f);
        return 1f - sum / 400f;
    }

    /// <summary>How far a wheel's stored position has been pushed from its authored one, m.</summary>
    public float GetWheelDamageOffset(int wheelIndex)
    {
        if (wheelIndex < 0 || originalWheelData is null || damagedWheelData is null) return 0f;
        if (wheelIndex >= originalWheelData.Length || wheelIndex >= damagedWheelData.Length) return 0f;
        var a = originalWheelData[wheelIndex];
        var d = damagedWheelData[wheelIndex];
        return a is null || d is null ? 0f : Vector3.Distance(d.wheelPosition, a.wheelPosition);
    }

    /// <summary>The solver writes the body meshes: it exists, runs, and reports that it owns them.</summary>
    public bool SolverOwnsMeshes()
    {
        var solver = CarController?.DeformationSolver;
        return solver is not null && solver.IsActiveAndEnabled && ((IDYVO_DeformationSolver)solver).OwnsMeshes;
    }

    private IDYVO_DeformationSolver? Solver => CarController?.DeformationSolver;

    // The solver when it runs, else nothing.
    private IDYVO_DeformationSolver? RunningSolver
    {
        get
        {
            var solver = CarController?.DeformationSolver;
            return solver is not null && solver.IsActiveAndEnabled ? solver : null;
        }
    }

    /// <summary>Fresh damage: the vehicle is no longer repaired, and a springing repair in flight is undone.</summary>
    public void MarkDamaged()
    {
        repaired = false;
        damageStamp++;
        if (!repairPending) return;
        repairPending = false;
        lastRepairRoute = RepairRoute.Preempted;
        Solver?.RestoreRepairSnapshot();
    }

    // ---- snapshot ----

    public void Save()
    {
        var car = CarController;
        if (car is null || !initialized) return;
        DYVO_DamageData.SaveDamageRaw(car, saveName);
    }

    public void Load()
    {
        var car = CarController;
        if (car is null || !initialized) return;
        DYVO_DamageData.LoadDamageRaw(car, saveName);
    }

    public void Delete() => DYVO_DamageData.DeleteDamage(saveName);

    // ---- nearest vertex by scan ----

    /// <summary>The mesh vertex nearest to a world point, in the mesh's frame, by a scan of every vertex (the zero vector for an empty mesh).</summary>
    public Vector3 NearestVertexRaw(Transform frame, MeshFilter holder, Vector3 worldPoint)
    {
        var mesh = holder.sharedMesh;
        if (mesh is null) return Vector3.Zero;
        return Nearest(mesh.VertexSpan, frame.InverseTransformPoint(worldPoint));
    }

    /// <summary>The same scan on a background task, cancelled with this component.</summary>
    public Task<Vector3> NearestVertex(Transform frame, MeshFilter holder, Vector3 worldPoint)
    {
        cancellationTokenSource ??= new CancellationTokenSource();
        var token = cancellationTokenSource.Token;
        var vertices = holder.sharedMesh?.vertices ?? Array.Empty<Vector3>();
        var local = frame.InverseTransformPoint(worldPoint);
        return Task.Run(() => Nearest(vertices, local), token);
    }

    private static Vector3 Nearest(ReadOnlySpan<Vector3> vertices, Vector3 point)
    {
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = (vertices[i] - point).LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = vertices[i]; }
        }
        return best;
    }
}
