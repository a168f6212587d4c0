using System.Collections;
using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Puts the player into a vehicle chosen from the demo registry, where the current one stands, with its heading
/// and speed, replacing the old one. A pool keeps one instance per registry entry so that switching back is
/// instant; pre-warming spawns every entry high above the scene, frozen, lets its soft body build all its
/// islands, and parks it inactive. A loading overlay covers the screen while vehicles are prepared.
/// </summary>
public partial class DYVO_Demo : DYVO_GenericComponent
{
    /// <summary>Index into the registry's vehicles; clamped to the list when spawning and stored back.</summary>
    public int selectedVehicleIndex;
    /// <summary>Player camera mode written at every spawn.</summary>
    public DYVO_Camera.CameraMode cameraMode = DYVO_Camera.CameraMode.TPS;
    /// <summary>Spawned and pre-warmed vehicles get their low beams on.</summary>
    public bool isNight;
    /// <summary>Use the loading overlay.</summary>
    public bool showLoadingIndicator = true;
    public string loadingIndicatorTextString = "Loading vehicles...";
    public string loadingIndicatorSubText = "This may take a moment";
    /// <summary>Least time the overlay stays after a spawn's solver wait, s of unscaled frame time (at least 0).</summary>
    public float loadingIndicatorMinDuration = 0.2f;
    /// <summary>Longest wait for a spawned vehicle's solver, s of real time (at least 1 is used).</summary>
    public float loadingIndicatorTimeout = 30f;
    /// <summary>Keep and reuse one instance per registry entry.</summary>
    public bool useVehiclePool = true;
    /// <summary>Pre-warm the whole pool at start (only with the pool).</summary>
    public bool preWarmVehiclesOnStart = true;
    /// <summary>Longest warm-up wait per vehicle, s of real time (at least 1 is used).</summary>
    public float warmUpTimeoutPerVehicle = 10f;
    /// <summary>A vehicle taken from the pool is fully repaired.</summary>
    public bool repairOnReuse = true;

    /// <summary>Height of the warm-up point above its reference, m.</summary>
    public const float WarmUpHeight = 500f;
    /// <summary>
    /// How far above the pose it starts from (the last vehicle's, or the camera's) a vehicle appears, m. A scene
    /// stands its camera this much below where the first vehicle is to appear: dropped from much higher, a car
    /// lands on its body.
    /// </summary>
    public const float SpawnLift = 0.5f;

    [NotAuthored] public DYVO_CarController?[]? pooledVehicles;
    [NotAuthored] public bool warmingUp;
    [NotAuthored] public int warmUpDone, warmUpTotal;
    [NotAuthored] public bool spawnInProgress;
    // The warm-up's changes to the vehicle being warmed, undone however the wait ends.
    [NotAuthored] private readonly DYVO_DemoWarmUp warmUp = new();

    public bool IsWarmingUp => warmingUp;

    public float WarmUpProgress => warmUpTotal <= 0 ? 1f : Math.Clamp((float)warmUpDone / warmUpTotal, 0f, 1f);

    public void SelectVehicle(int index) => selectedVehicleIndex = index;

    /// <summary>The preference holding the vehicle last chosen in the selection scene.</summary>
    public const string SelectedVehiclePreference = "SelectedDYVOVehicle";

    protected override void OnStart()
    {
        // The selection scene hands its choice over through the preference; the authored index is only the
        // default for a player who never chose.
        if (Preferences.HasKey(SelectedVehiclePreference)) selectedVehicleIndex = Preferences.GetInt(SelectedVehiclePreference);
        if (useVehiclePool && preWarmVehiclesOnStart) StartRoutine(PreWarmRoutine());
    }

    public void Spawn()
    {
        if (warmingUp || spawnInProgress) return;
        if (!PooledVehicleReady(selectedVehicleIndex) && showLoadingIndicator && IsActiveAndEnabled)
            StartRoutine(SpawnWithIndicator());
        else SpawnNow();
    }

    public void RestartScene() => Scenes.Load(Scenes.ActiveScene.BuildIndex);

    public void Quit() => Runtime.Current?.Quit();

    public DYVO_CarController? SpawnNow()
    {
        var manager = DYVOSceneManager;
        var camera = IsAlive(manager.activePlayerCamera) && manager.activePlayerCamera!.IsActiveAndEnabled ? manager.activePlayerCamera : null;
        if (camera is not null) camera.cameraMode = cameraMode;

        var old = IsAlive(manager.activePlayerVehicle) && manager.activePlayerVehicle!.SceneObject.ActiveInHierarchy ? manager.activePlayerVehicle : null;
        Vector3 position = Vector3.Zero, velocity = Vector3.Zero, angular = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        if (old is not null)
        {
            position = old.Transform.Position;
            rotation = old.Transform.Rotation;
            if (old.Rigid is { } body)
            {
                velocity = body.velocity;
                angular = body.angularVelocity;
            }
        }
        if (position.LengthSquared() < 1e-10f && camera is not null)
        {
            position = camera.Transform.Position;
            rotation = camera.Transform.Rotation;
        }
        var heading = Rot.Euler(0f, Rot.ToEuler(rotation).Y, 0f);

        var registry = DYVO_DemoVehicles.Instance;
        if (registry?.vehicles is not { Length: > 0 } templates)
        {
            Log.Error("DYVO_DemoVehicles registry not found or empty. Import the Demo Content package (Welcome Window > Demos) before spawning demo vehicles.", this);
            return null;
        }
        selectedVehicleIndex = Math.Clamp(selectedVehicleIndex, 0, templates.Length - 1);

        if (old is not null)
        {
            DYVO.DeRegisterPlayerVehicle();
            if (useVehiclePool && IsPooledVehicle(old)) old.SceneObject.SetActive(false);
            else
            {
                old.GetComponentInChildren<DYVO_Customizer>(true)?.ReleaseSaveKey();
                SceneObject.Destroy(old.SceneObject);
            }
        }

        var at = position + new Vector3(0f, SpawnLift, 0f);
        DYVO_CarController? vehicle;
        if (useVehiclePool)
        {
            EnsurePoolSize(templates.Length);
            var pooled = pooledVehicles![selectedVehicleIndex];
            if (IsAlive(pooled))
            {
                vehicle = pooled!;
                vehicle.Transform.SetPositionAndRotation(at, heading);
                vehicle.SceneObject.SetActive(true);
                DYVO.Transport(vehicle, at, heading, true);
                DYVO.RegisterPlayerVehicle(vehicle, true, true);
                if (repairOnReuse && vehicle.Damage is { } damage) damage.repairNow = true;
            }
            else
            {
                vehicle = DYVO.SpawnJQV(templates[selectedVehicleIndex], at, heading, true, true, true);
                pooledVehicles[selectedVehicleIndex] = vehicle;
            }
        }
        else vehicle = DYVO.SpawnJQV(templates[selectedVehicleIndex], at, heading, true, true, true);

        if (vehicle is null) return null;
        if (velocity.LengthSquared() >= 1e-10f && vehicle.Rigid is { } rigid)
        {
            rigid.velocity = velocity;
            rigid.angularVelocity = angular;
        }
        if (isNight && vehicle.Lights is { } lights) lights.lowBeamHeadlights = true;
        return vehicle;
    }

    private IEnumerator SpawnWithIndicator()
    {
        spawnInProgress = true;
        ShowOverlay();
        yield return null;
        yield return null;
        var vehicle = SpawnNow();
        var finish = FinishIndicatorSpawn(vehicle);
        while (finish.MoveNext()) yield return finish.Current;
    }

    private IEnumerator FinishIndicatorSpawn(DYVO_CarController? vehicle)
    {
        var wait = WaitForDeformationInitialization(vehicle);
        while (wait.MoveNext()) yield return wait.Current;
        float shown = 0f;
        while (shown < loadingIndicatorMinDuration)
        {
            yield return null;
            shown += Time.UnscaledDeltaTime;
        }
        HideOverlay();
        spawnInProgress = false;
    }

    private IEnumerator WaitForDeformationInitialization(DYVO_CarController? vehicle)
    {
        var solver = DYVO_DemoWarmUp.SolverOf(vehicle);
        if (!DYVO_DemoWarmUp.StillBuilding(solver)) yield break;
        float timeout = MathF.Max(loadingIndicatorTimeout, 1f);
        float deadline = Time.RealSinceStart + timeout;
        while (DYVO_DemoWarmUp.StillBuilding(solver) && Time.RealSinceStart < deadline) yield return null;
        if (DYVO_DemoWarmUp.StillBuilding(solver))
            Log.Warning("DYVO_Demo: deformation initialization for '" + vehicle!.SceneObject.Name + "' did not finish within "
                + timeout.ToString("F1", CultureInfo.InvariantCulture)
                + " seconds. Closing the loading indicator; the solver can continue initializing in the background.", this);
    }

    private IEnumerator PreWarmRoutine()
    {
        var registry = DYVO_DemoVehicles.Instance;
        if (registry?.vehicles is not { Length: > 0 } templates) yield break;
        warmUpDone = 0;
        warmUpTotal = templates.Length;
        warmingUp = true;
        spawnInProgress = true;
        if (showLoadingIndicator) ShowOverlay();
        yield return null;
        yield return null;

        EnsurePoolSize(templates.Length);
        var manager = DYVOSceneManager;
        Vector3 reference = Transform.Position;
        if (IsAlive(manager.activePlayerVehicle) && manager.activePlayerVehicle!.SceneObject.ActiveInHierarchy)
            reference = manager.activePlayerVehicle.Transform.Position;
        else if (IsAlive(manager.activePlayerCamera) && manager.activePlayerCamera!.IsActiveAndEnabled)
            reference = manager.activePlayerCamera.Transform.Position;
        var point = reference + new Vector3(0f, WarmUpHeight, 0f);
        float timeout = MathF.Max(warmUpTimeoutPerVehicle, 1f);

        for (int i = 0; i < templates.Length && warmingUp; i++)
        {
            if (!IsAlive(pooledVehicles![i]))
                pooledVehicles[i] = DYVO.SpawnJQV(templates[i], point, Quaternion.Identity, false, false, false);
            var vehicle = pooledVehicles[i];
            if (!IsAlive(vehicle))
            {
                warmUpDone++;
                continue;
            }
            if (isNight && vehicle!.Lights is { } lights) lights.lowBeamHeadlights = true;

            warmUp.Begin(vehicle!, freeze: true);
            var solver = warmUp.Solver;
            float deadline = Time.RealSinceStart + timeout;
            while (DYVO_DemoWarmUp.StillBuilding(solver) && Time.RealSinceStart < deadline) yield return null;
            if (DYVO_DemoWarmUp.StillBuilding(solver))
                Log.Warning("DYVO_Demo: warm-up of '" + vehicle!.SceneObject.Name + "' timed out after "
                    + timeout.ToString("F1", CultureInfo.InvariantCulture)
                    + "s. Its deformation solver had not finished building; its first selection may still wait on the overlay.", this);
            warmUp.End();
            vehicle!.SceneObject.SetActive(false);
            warmUpDone++;
            SetOverlaySubText(warmUpDone.ToString(CultureInfo.InvariantCulture) + " / " + warmUpTotal.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }

        warmingUp = false;
        spawnInProgress = false;
        SetOverlaySubText(loadingIndicatorSubText);
        HideOverlay();
    }

    protected override void OnDisabled()
    {
        StopAllRoutines();
        // An interrupted warm-up would otherwise leave the solver unlimited and the vehicle frozen.
        warmUp.End();
        HideOverlay();
        spawnInProgress = false;
        warmingUp = false;
    }

    private bool PooledVehicleReady(int index)
    {
        if (!useVehiclePool || pooledVehicles is not { Length: > 0 } pool) return false;
        var vehicle = pool[Math.Clamp(index, 0, pool.Length - 1)];
        return IsAlive(vehicle) && DYVO_DemoWarmUp.Settled(DYVO_DemoWarmUp.SolverOf(vehicle));
    }

    private bool IsPooledVehicle(DYVO_CarController vehicle) => pooledVehicles is not null && Array.IndexOf(pooledVehicles, vehicle) >= 0;

    private void EnsurePoolSize(int size)
    {
        if (pooledVehicles is not null && pooledVehicles.Length >= size) return;
        var pool = new DYVO_CarController?[size];
        pooledVehicles?.CopyTo(pool, 0);
        pooledVehicles = pool;
    }
}
