using System.Collections;
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// The vehicle selection stand: one instance of every demo vehicle, one shown at a time, stepped through with
/// next and previous, made the player's on selection and remembered in "SelectedDYVOVehicle". Every vehicle can
/// be warmed up first, one at a time, so that its soft body has built its islands before the player switches
/// to it; the menu takes no input meanwhile.
/// </summary>
public class DYVO_CarSelectionExample : DYVO_GenericComponent
{
    /// <summary>One instance per registry entry, in registry order.</summary>
    public List<DYVO_CarController?> spawnedVehicles = new();
    /// <summary>The stand: position and rotation of every shown vehicle.</summary>
    public Transform? spawnPosition;
    /// <summary>The shown vehicle; read from the preference at start.</summary>
    public int selectedIndex;
    /// <summary>The player camera; else the scene manager's.</summary>
    public DYVO_Camera? JQVCamera;
    /// <summary>Spawned vehicles get their low beams on.</summary>
    public bool isNight;
    /// <summary>Scene loaded by name after a selection; empty stays in the scene.</summary>
    public string nextScene = "";
    /// <summary>Warm every vehicle up before the menu is usable.</summary>
    public bool warmUpAllVehicles = true;
    /// <summary>Longest warm-up per vehicle, s of real time (at least 1 is used).</summary>
    public float warmUpTimeoutPerVehicle = 10f;
    /// <summary>The menu; blocked while warming up.</summary>
    public CanvasGroup? menuCanvasGroup;
    /// <summary>Raised when the warm-up has finished.</summary>
    public UIEvent onWarmUpCompleted = new();

    [NotAuthored] public bool warmingUp;
    [NotAuthored] public int warmUpDone, warmUpTotal;
    // The warm-up's change to the solver being warmed, undone however the wait ends.
    [NotAuthored] private readonly DYVO_DemoWarmUp warmUp = new();

    public bool IsWarmingUp => warmingUp;

    public float WarmUpProgress => warmUpTotal <= 0 ? 1f : Math.Clamp((float)warmUpDone / warmUpTotal, 0f, 1f);

    protected override void OnStart()
    {
        if (!IsAlive(JQVCamera)) JQVCamera = DYVOSceneManager.activePlayerCamera;
        selectedIndex = Preferences.GetInt(DYVO_Demo.SelectedVehiclePreference, 0);

        var registry = DYVO_DemoVehicles.Instance;
        if (registry?.vehicles is not { } templates)
        {
            Log.Error("DYVO_DemoVehicles registry not found. Import the Demo Content package (Welcome Window > Demos) before using the car selection example.", this);
            return;
        }
        var position = spawnPosition?.Position ?? Transform.Position;
        var rotation = spawnPosition?.Rotation ?? Transform.Rotation;
        foreach (var template in templates)
        {
            var vehicle = DYVO.SpawnJQV(template, position, rotation, false, false, false);
            if (vehicle is not null)
            {
                if (isNight && vehicle.Lights is { } lights) lights.lowBeamHeadlights = true;
                vehicle.SceneObject.SetActive(false);
            }
            spawnedVehicles.Add(vehicle);
        }

        if (warmUpAllVehicles && spawnedVehicles.Count > 0) StartRoutine(WarmUpRoutine());
        else SpawnVehicle();
        if (Orbit() is { } orbit) orbit.enabled = true;
    }

    public void NextVehicle()
    {
        if (warmingUp || spawnedVehicles.Count == 0) return;
        selectedIndex = selectedIndex + 1 >= spawnedVehicles.Count ? 0 : selectedIndex + 1;
        SpawnVehicle();
    }

    public void PreviousVehicle()
    {
        if (warmingUp || spawnedVehicles.Count == 0) return;
        selectedIndex = selectedIndex - 1 < 0 ? spawnedVehicles.Count - 1 : selectedIndex - 1;
        SpawnVehicle();
    }

    public void SpawnVehicle()
    {
        if (spawnedVehicles.Count == 0) return;
        selectedIndex = Math.Clamp(selectedIndex, 0, spawnedVehicles.Count - 1);
        foreach (var v in spawnedVehicles)
            if (IsAlive(v)) v!.SceneObject.SetActive(false);
        if (Selected is { } shown) shown.SceneObject.SetActive(true);
    }

    public void SelectVehicle()
    {
        if (warmingUp || spawnedVehicles.Count == 0 || Selected is not { } vehicle) return;
        if (IsAlive(DYVOSceneManager.activePlayerCamera)) DYVOSceneManager.activePlayerCamera!.ChangeCamera(DYVO_Camera.CameraMode.TPS);
        DYVO.RegisterPlayerVehicle(vehicle, true, true);
        vehicle.StartEngine();
        vehicle.canControl = true;
        Preferences.SetInt(DYVO_Demo.SelectedVehiclePreference, selectedIndex);
        if (Orbit() is { } orbit) orbit.enabled = false;
        if (!string.IsNullOrEmpty(nextScene)) OpenScene();
    }

    public void OpenScene() => Scenes.Load(nextScene);

    public void DeSelectVehicle()
    {
        if (IsAlive(DYVOSceneManager.activePlayerCamera))
        {
            DYVOSceneManager.activePlayerCamera!.ChangeCamera(DYVO_Camera.CameraMode.TPS);
            DYVOSceneManager.activePlayerCamera.ResetCamera();
        }
        DYVO.DeRegisterPlayerVehicle();
        if (Selected is { } vehicle)
        {
            vehicle.ConnectedTrailer?.DetachTrailer();
            DYVO.Transport(vehicle, spawnPosition?.Position ?? Transform.Position, spawnPosition?.Rotation ?? Transform.Rotation);
            vehicle.KillEngine();
            vehicle.canControl = false;
        }
        if (Orbit() is { } orbit) orbit.enabled = true;
    }

    public void SetMenuInteractable(bool state)
    {
        if (!IsAlive(menuCanvasGroup)) return;
        menuCanvasGroup!.interactable = state;
        menuCanvasGroup.blocksRaycasts = state;
    }

    private DYVO_CarController? Selected =>
        selectedIndex >= 0 && selectedIndex < spawnedVehicles.Count && IsAlive(spawnedVehicles[selectedIndex]) ? spawnedVehicles[selectedIndex] : null;

    private DYVO_CameraCarSelection? Orbit() => IsAlive(JQVCamera) ? JQVCamera!.GetComponent<DYVO_CameraCarSelection>() : null;

    private IEnumerator WarmUpRoutine()
    {
        warmUpDone = 0;
        warmingUp = true;
        warmUpTotal = spawnedVehicles.Count;
        SetMenuInteractable(false);
        float timeout = MathF.Max(warmUpTimeoutPerVehicle, 1f);
        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var vehicle = spawnedVehicles[i];
            if (!IsAlive(vehicle))
            {
                warmUpDone++;
                continue;
            }
            for (int j = 0; j < spawnedVehicles.Count; j++)
                if (IsAlive(spawnedVehicles[j])) spawnedVehicles[j]!.SceneObject.SetActive(j == i);

            // On the stand, not in the air: the body needs no freezing here.
            warmUp.Begin(vehicle!, freeze: false);
            float deadline = Time.RealSinceStart + timeout;
            while (DYVO_DemoWarmUp.StillBuilding(warmUp.Solver))
            {
                if (Time.RealSinceStart > deadline)
                {
                    Log.Warning("DYVO_CarSelectionExample: warm-up of '" + vehicle!.SceneObject.Name + "' timed out after "
                        + timeout.ToString("F1", CultureInfo.InvariantCulture)
                        + "s. Its deformation solver had not finished building; the first switch onto this vehicle may still stutter.", this);
                    break;
                }
                yield return new WaitForPhysicsStep();
            }
            warmUp.End();
            warmUpDone++;
            yield return null;
        }
        warmingUp = false;
        SpawnVehicle();
        SetMenuInteractable(true);
        onWarmUpCompleted.Invoke();
    }

    protected override void OnDisabled()
    {
        // The routine stops with the component; what it changed must not outlive it.
        warmUp.End();
        if (!warmingUp) return;
        warmingUp = false;
        SetMenuInteractable(true);
    }
}
