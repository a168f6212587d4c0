using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// The once-per-scene registry: which vehicles exist and which one is the player's, the player camera and
/// driving display, the main camera, the scene's terrains for the ground lookup, and whether background tasks
/// work. Applies the settings' physics step and frame-rate cap at creation, raises the vehicle-changed events,
/// and carries the player-registration, behaviour, mobile-scheme, camera and transport operations.
/// </summary>
[HookOrder(DYVO_HookOrder.SceneManager)]
public partial class DYVO_SceneManager : DYVO_Singleton<DYVO_SceneManager>
{
    [NotAuthored] public DYVO_CarController? activePlayerVehicle;
    [NotAuthored] public DYVO_Camera? activePlayerCamera;
    [NotAuthored] public DYVO_UIManager? activePlayerCanvas;
    [NotAuthored] public Camera? activeMainCamera;
    [NotAuthored] public DYVO_CarController? lastActivePlayerVehicle;
    /// <summary>Each vehicle enabled becomes the player's vehicle (unless it opts out).</summary>
    public bool registerLastVehicleAsPlayer = true;
    /// <summary>The interface hides while there is no player vehicle.</summary>
    public bool disableUIWhenNoPlayerVehicle;
    /// <summary>The start-up probe saw background tasks run and report back.</summary>
    public static bool multithreadingSupported;
    [NotAuthored] public List<DYVO_CarController> allVehicles = new();
    [NotAuthored] public TerrainCollider[]? allTerrains;
    [NotAuthored] public Terrains[]? terrains;
    [NotAuthored] public bool terrainsInitialized;
    [NotAuthored] public bool asyncAttempted;
    [NotAuthored] public bool asyncReceived;

    private volatile bool _asyncAttempted;
    private volatile bool _asyncReceived;
    private bool _subscribed;

    [ResetStaticState]
    private static void ResetStatics() => multithreadingSupported = false;

    // ---- player registration ----

    public void RegisterPlayer(DYVO_CarController playerVehicle)
    {
        activePlayerVehicle = playerVehicle;
        TellCamera();
    }

    public void RegisterPlayer(DYVO_CarController playerVehicle, bool isControllable)
    {
        activePlayerVehicle = playerVehicle;
        playerVehicle.SetCanControl(isControllable);
        TellCamera();
    }

    public void RegisterPlayer(DYVO_CarController playerVehicle, bool isControllable, bool engineState)
    {
        activePlayerVehicle = playerVehicle;
        playerVehicle.SetCanControl(isControllable);
        playerVehicle.SetEngine(engineState);
        TellCamera();
    }

    private void TellCamera()
    {
        if (EngineObject.IsAlive(activePlayerCamera) && activePlayerVehicle is not null)
            activePlayerCamera!.SetTarget(activePlayerVehicle);
    }

    public void DeRegisterPlayer()
    {
        if (EngineObject.IsAlive(activePlayerVehicle)) activePlayerVehicle!.SetCanControl(false);
        activePlayerVehicle = null;
        if (lastActivePlayerVehicle is not null)
        {
            lastActivePlayerVehicle = null;
            DYVO_Events.Event_OnVehicleChanged();
            DYVO_Events.Event_OnVehicleChangedToVehicle(null);
        }
        if (EngineObject.IsAlive(activePlayerCamera)) activePlayerCamera!.RemoveTarget();
    }

    // ---- settings changes (run-time copy) ----

    public void SetBehavior(int behaviorIndex)
    {
        var settings = DYVOSettings;
        settings.overrideBehavior = true;
        settings.behaviorSelectedIndex = behaviorIndex;
        DYVO_Events.Event_OnBehaviorChanged();
    }

    public void ClearBehavior()
    {
        DYVOSettings.overrideBehavior = false;
        DYVO_Events.Event_OnBehaviorChanged();
    }

    public void SetMobileController(DYVO_Settings.MobileController mobileController) => DYVOSettings.mobileController = mobileController;

    public void ChangeCamera()
    {
        if (EngineObject.IsAlive(activePlayerCamera)) activePlayerCamera!.ChangeCamera();
    }

    // ---- transport ----

    /// <summary>Moves the player's vehicle (and its trailer) to the pose at once, at rest.</summary>
    public void Transport(Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.IsAlive(activePlayerVehicle)) return;
        Transport(activePlayerVehicle, position, rotation);
    }

    /// <summary>Moves the vehicle (and its trailer) to the pose at once, at rest.</summary>
    public void Transport(DYVO_CarController? vehicle, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.IsAlive(vehicle)) return;
        TransportBody(vehicle!, position, rotation, withTrailer: true);
    }

    /// <summary>
    /// With <paramref name="resetVelocity"/> the vehicle arrives at rest (its trailer stays where it is); without,
    /// only the body is moved and turned and keeps its motion.
    /// </summary>
    public void Transport(DYVO_CarController? vehicle, Vector3 position, Quaternion rotation, bool resetVelocity)
    {
        if (!EngineObject.IsAlive(vehicle)) return;
        if (resetVelocity)
        {
            TransportBody(vehicle!, position, rotation, withTrailer: false);
        }
        else
        {
            var body = vehicle!.Rigid;
            if (body is not null)
            {
                body.position = position;
                body.rotation = rotation;
                body.SyncTransform();
            }
        }
    }

    private static void TransportBody(DYVO_CarController vehicle, Vector3 position, Quaternion rotation, bool withTrailer)
    {
        var body = vehicle.Rigid;
        // The trailer keeps its pose relative to the vehicle, taken before the vehicle moves.
        var trailer = withTrailer ? vehicle.ConnectedTrailer : null;
        var trailerBody = trailer?.Rigid;
        Vector3 vehiclePos = body?.position ?? vehicle.Transform.Position;
        Quaternion vehicleRot = body?.rotation ?? vehicle.Transform.Rotation;

        if (body is not null)
        {
            var interpolation = body.interpolation;
            body.interpolation = RigidbodyInterpolation.None;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.position = position;
            body.rotation = rotation;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.interpolation = interpolation;
        }

        foreach (var wheel in vehicle.AllWheelColliders)
        {
            var physics = wheel.PhysicsWheel;
            if (physics is not null) physics.motorTorque = 0f;
        }

        if (trailerBody is not null)
        {
            var interpolation = trailerBody.interpolation;
            trailerBody.interpolation = RigidbodyInterpolation.None;
            var inverse = Quaternion.Inverse(vehicleRot);
            var offset = Vector3.Transform(trailerBody.position - vehiclePos, inverse);
            var relative = inverse * trailerBody.rotation;
            trailerBody.velocity = Vector3.Zero;
            trailerBody.angularVelocity = Vector3.Zero;
            trailerBody.position = position + Vector3.Transform(offset, rotation);
            trailerBody.rotation = rotation * relative;
            trailerBody.velocity = Vector3.Zero;
            trailerBody.angularVelocity = Vector3.Zero;
            trailerBody.interpolation = interpolation;
        }

        // Bodies and scene agree at once, before anything else reads the poses.
        body?.SyncTransform();
        trailerBody?.SyncTransform();
    }

    // ---- event handlers ----

    private void OnVehicleSpawned(DYVO_CarController vehicle)
    {
        if (!allVehicles.Contains(vehicle)) allVehicles.Add(vehicle);
        if (registerLastVehicleAsPlayer && !vehicle.neverAutoRegister) RegisterPlayer(vehicle);
    }

    private void OnAIVehicleSpawned(DYVO_CarController vehicle)
    {
        if (!allVehicles.Contains(vehicle)) allVehicles.Add(vehicle);
    }

    // A disabled vehicle leaves the list but stays the player's until someone deregisters it.
    private void OnVehicleDestroyed(DYVO_CarController vehicle) => allVehicles.Remove(vehicle);

    private void OnCameraSpawned(DYVO_Camera cam)
    {
        activePlayerCamera = cam;
        if (EngineObject.IsAlive(activePlayerVehicle)) cam.SetTarget(activePlayerVehicle!);
    }

    private void OnUISpawned(DYVO_UIManager ui) => activePlayerCanvas = ui;

    private void OnUIDestroyed(DYVO_UIManager ui)
    {
        if (ReferenceEquals(activePlayerCanvas, ui)) activePlayerCanvas = null;
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        Subscribe(true);
        var settings = DYVOSettings;
        if (settings.useTelemetry && settings.DYVOTelemetry is not null)
            SceneObject.Instantiate(settings.DYVOTelemetry, Vector3.Zero, Quaternion.Identity);
        if (settings.overrideFixedTimeStep) Time.FixedDeltaTime = settings.fixedTimeStep;
        if (settings.overrideFPS) Time.TargetFrameRate = settings.maxFPS;
        if (settings.autoSaveLoadInputRebind) DYVO_RebindSaveLoad.Load();
    }

    protected override void OnStart()
    {
        // There is no post-processing pipeline in our renderer, so there is nothing to switch on for the main
        // camera half a second after start, and no pipeline settings whose absence would be an error.
        StartRoutine(ReadTerrains());
        StartRoutine(ProbeBackgroundTasks());
    }

    protected override void OnDisabled()
    {
        if (DYVOSettings.autoSaveLoadInputRebind) DYVO_RebindSaveLoad.Save();
    }

    protected override void OnDestroyed() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on == _subscribed) return;
        _subscribed = on;
        if (on)
        {
            DYVO_Events.OnDYVOCameraSpawned += OnCameraSpawned;
            DYVO_Events.OnDYVOSpawned += OnVehicleSpawned;
            DYVO_Events.OnDYVOAISpawned += OnAIVehicleSpawned;
            DYVO_Events.OnDYVOUISpawned += OnUISpawned;
            DYVO_Events.OnDYVOUIDestroyed += OnUIDestroyed;
            DYVO_Events.OnDYVODestroyed += OnVehicleDestroyed;
            DYVO_Events.OnDYVOAIDestroyed += OnVehicleDestroyed;
        }
        else
        {
            DYVO_Events.OnDYVOCameraSpawned -= OnCameraSpawned;
            DYVO_Events.OnDYVOSpawned -= OnVehicleSpawned;
            DYVO_Events.OnDYVOAISpawned -= OnAIVehicleSpawned;
            DYVO_Events.OnDYVOUISpawned -= OnUISpawned;
            DYVO_Events.OnDYVOUIDestroyed -= OnUIDestroyed;
            DYVO_Events.OnDYVODestroyed -= OnVehicleDestroyed;
            DYVO_Events.OnDYVOAIDestroyed -= OnVehicleDestroyed;
        }
    }

    protected override void OnFrame()
    {
        if (EngineObject.IsAlive(activePlayerVehicle) && !ReferenceEquals(activePlayerVehicle, lastActivePlayerVehicle))
        {
            DYVO_Events.Event_OnVehicleChanged();
            DYVO_Events.Event_OnVehicleChangedToVehicle(activePlayerVehicle);
            lastActivePlayerVehicle = activePlayerVehicle;
        }
        var main = Camera.main;
        if (main is not null) activeMainCamera = main;
    }

    // ---- terrains ----

    /// <summary>What the ground lookup needs of one terrain, read once so that wheels never ask the terrain.</summary>
    public sealed class Terrains
    {
        public TerrainCollider? terrain;
        public TerrainData? mTerrainData;
        public SurfaceMaterial? terrainCollider;
        public int alphamapWidth;
        public int alphamapHeight;
        public float[,,]? mSplatmapData;
        public float mNumTextures;
    }

    private IEnumerator ReadTerrains()
    {
        yield return WaitForPhysicsStep.Instance;
        allTerrains = SceneObject.FindObjectsOfType<TerrainCollider>();
        yield return WaitForPhysicsStep.Instance;
        if (allTerrains.Length == 0) yield break;

        terrains = new Terrains[allTerrains.Length];
        bool complete = true;
        foreach (var terrain in allTerrains)
        {
            if (EngineObject.IsAlive(terrain) && terrain.terrainData is not null) continue;
            complete = false;
            // A destroyed terrain still has its name, but not necessarily an object to ask.
            string terrainName = terrain is null ? "terrain" : terrain.Name;
            Log.Error("Terrain data of the " + terrainName + " is missing! Check the terrain data...", this);
            yield return null;
        }
        if (!complete) yield break;

        for (int i = 0; i < allTerrains.Length; i++)
        {
            var terrain = allTerrains[i];
            var data = terrain.terrainData!;
            int width = data.alphamapWidth, height = data.alphamapHeight;
            var map = data.GetAlphamaps(0, 0, width, height);
            int cells = width * height;
            terrains[i] = new Terrains
            {
                terrain = terrain,
                mTerrainData = data,
                terrainCollider = terrain.sharedMaterial,
                alphamapWidth = width,
                alphamapHeight = height,
                mSplatmapData = map,
                mNumTextures = cells > 0 ? map.Length / (float)cells : 0f,
            };
        }
        terrainsInitialized = true;
    }

    // ---- background-task probe ----

    /// <summary>Longest the probe waits in real time for its thread-pool work once its second of game time is up, s (1-60).</summary>
    private const double ProbeRealTimeLimit = 10.0;

    /// <summary>The background work the last probe started (null while multithreading is off), for tests to join.</summary>
    internal Task? BackgroundProbe { get; private set; }

    /// <summary>The empty action the probe hands the thread pool; a test may hold it back.</summary>
    internal Action ProbeWork { get; set; } = static () => { };

    /// <summary>Real seconds from an arbitrary origin, read by the probe's bound; a test may stand in its own clock.</summary>
    internal Func<double> ProbeRealClock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private IEnumerator ProbeBackgroundTasks()
    {
        BackgroundProbe = null;
        asyncAttempted = asyncReceived = false;
        _asyncAttempted = _asyncReceived = false;
        if (!DYVOSettings.multithreading)
        {
            multithreadingSupported = false;
            yield break;
        }
        var work = ProbeWork;
        double started = ProbeRealClock();
        BackgroundProbe = Task.Run(async () =>
        {
            _asyncAttempted = true;
            await Task.Run(work).ConfigureAwait(false);
            _asyncReceived = true;
        });
        float remaining = 1f;
        while (remaining > 0f)
        {
            yield return null;
            remaining -= Time.DeltaTime;
        }
        // Headless and scripted frames can make that second of game time a few milliseconds of real time, and a
        // loaded machine can take longer than that to hand a pool thread over: work still on its way is given
        // real time before the platform is judged to have no background tasks.
        while (!_asyncReceived && ProbeRealClock() - started < ProbeRealTimeLimit) yield return null;
        asyncAttempted = _asyncAttempted;
        asyncReceived = _asyncReceived;
        multithreadingSupported = asyncAttempted && asyncReceived;
        if (!multithreadingSupported)
            Log.Warning("Multithreading is disabled on this platform, async can't be used with it. Regular methods will be used.", this);
    }
}
