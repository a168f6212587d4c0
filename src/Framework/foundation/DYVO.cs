using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The application's entry to the framework: spawning, choosing and driving the player's vehicle, switching its
/// parts, presets, recording, repair, skid marks, photo mode and the crash camera. It holds no state; each
/// operation checks what it is given, says what was missing in one fixed form and forwards to the scene manager,
/// the vehicle's parts or the scene's singletons.
/// </summary>
public static class DYVO
{
    private static DYVO_SceneManager Manager => DYVO_SceneManager.Instance;

    // ---- checks ----

    private static bool CheckVehicle(DYVO_CarController? vehicle, string operation)
    {
        if (EngineObject.IsAlive(vehicle)) return true;
        Log.Warning("DYVO." + operation + " skipped: target vehicle is null.");
        return false;
    }

    private static bool CheckPart(bool present, string part, DYVO_CarController? vehicle, string operation)
    {
        if (present) return true;
        string name = EngineObject.IsAlive(vehicle) ? vehicle!.SceneObject.Name : "null";
        Log.Warning("DYVO." + operation + " skipped: no " + part + " on '" + name + "'.");
        return false;
    }

    // ---- spawning and the player's vehicle ----

    /// <summary>A copy of the template at the pose, active, controllable or not, engine running or not.</summary>
    public static DYVO_CarController? SpawnJQV(DYVO_CarController? vehiclePrefab, Vector3 position, Quaternion rotation,
        bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        if (!EngineObject.IsAlive(vehiclePrefab))
        {
            Log.Error("DYVO: vehiclePrefab is null! Cannot spawn.");
            return null;
        }
        // Taken over by the next controller enabled, so the scene manager's spawn handler leaves an unregistered car alone.
        DYVO_CarController.pendingNeverAutoRegister = !registerAsPlayerVehicle;
        var copy = SceneObject.Instantiate(vehiclePrefab!.SceneObject, position, rotation);
        copy.SetActive(true);
        var vehicle = copy.GetComponent<DYVO_CarController>()!;
        vehicle.canControl = isControllable;
        if (registerAsPlayerVehicle) Manager.RegisterPlayer(vehicle);
        if (isEngineRunning) vehicle.StartEngine();
        else vehicle.KillEngine();
        return vehicle;
    }

    public static void RegisterPlayerVehicle(DYVO_CarController? vehicle)
    {
        if (CheckVehicle(vehicle, "RegisterPlayerVehicle")) Manager.RegisterPlayer(vehicle!);
    }

    public static void RegisterPlayerVehicle(DYVO_CarController? vehicle, bool isControllable)
    {
        if (CheckVehicle(vehicle, "RegisterPlayerVehicle")) Manager.RegisterPlayer(vehicle!, isControllable);
    }

    public static void RegisterPlayerVehicle(DYVO_CarController? vehicle, bool isControllable, bool engineState)
    {
        if (CheckVehicle(vehicle, "RegisterPlayerVehicle")) Manager.RegisterPlayer(vehicle!, isControllable, engineState);
    }

    public static void DeRegisterPlayerVehicle() => Manager.DeRegisterPlayer();

    // ---- one vehicle's control and driving state ----

    public static void SetControl(DYVO_CarController? vehicle, bool isControllable)
    {
        if (CheckVehicle(vehicle, "SetControl")) vehicle!.canControl = isControllable;
    }

    /// <summary>An externally controlled vehicle takes no player input (it needs control on and external control off).</summary>
    public static void SetExternalControl(DYVO_CarController? vehicle, bool isExternal)
    {
        if (CheckVehicle(vehicle, "SetExternalControl")) vehicle!.externalControl = isExternal;
    }

    public static void SetEngine(DYVO_CarController? vehicle, bool engineState)
    {
        if (!CheckVehicle(vehicle, "SetEngine")) return;
        if (engineState) vehicle!.StartEngine();
        else vehicle!.KillEngine();
    }

    public static void SetAutomaticGear(DYVO_CarController? vehicle, bool isAutomatic) =>
        SetAutomaticGear(vehicle, isAutomatic ? DYVO_Gearbox.TransmissionType.Automatic : DYVO_Gearbox.TransmissionType.Manual);

    public static void SetAutomaticGear(DYVO_CarController? vehicle, DYVO_Gearbox.TransmissionType transmissionType)
    {
        if (!CheckVehicle(vehicle, "SetAutomaticGear")) return;
        var gearbox = vehicle!.Gearbox;
        if (CheckPart(gearbox is not null, "Gearbox", vehicle, "SetAutomaticGear")) gearbox!.transmissionType = transmissionType;
    }

    public static void SetHillStartAssist(DYVO_CarController? vehicle, bool state)
    {
        if (InputsOf(vehicle, "SetHillStartAssist") is { } inputs) inputs.hillStartAssist = state;
    }

    /// <summary>Cruise control on or off, the target speed as it was.</summary>
    public static void SetCruiseControl(DYVO_CarController? vehicle, bool state)
    {
        if (InputsOf(vehicle, "SetCruiseControl") is { } inputs) inputs.cruiseControl = state;
    }

    /// <summary>Cruise control with its target speed, km/h (a negative target becomes 0).</summary>
    public static void SetCruiseControl(DYVO_CarController? vehicle, bool state, float targetSpeed)
    {
        if (InputsOf(vehicle, "SetCruiseControl") is { } inputs) inputs.SetCruiseControl(state, targetSpeed);
    }

    private static DYVO_Input? InputsOf(DYVO_CarController? vehicle, string operation)
    {
        if (!CheckVehicle(vehicle, operation)) return null;
        var inputs = vehicle!.Inputs;
        return CheckPart(inputs is not null, "Inputs", vehicle, operation) ? inputs : null;
    }

    // ---- recording ----

    /// <summary>Starts a recording, or stops and keeps the running one.</summary>
    public static void StartStopRecord(DYVO_CarController? vehicle) => RecorderOf(vehicle, "StartStopRecord")?.Record();

    /// <summary>Starts or stops replaying the recorder's current clip.</summary>
    public static void StartStopReplay(DYVO_CarController? vehicle) => RecorderOf(vehicle, "StartStopReplay")?.Play();

    /// <summary>Makes the clip the recorder's current one and replays it.</summary>
    public static void StartStopReplay(DYVO_CarController? vehicle, DYVO_Recorder.RecordedClip? recordedClip) =>
        RecorderOf(vehicle, "StartStopReplay")?.Play(recordedClip);

    /// <summary>Back to idle; the vehicle gets its own inputs back.</summary>
    public static void StopRecordReplay(DYVO_CarController? vehicle) => RecorderOf(vehicle, "StopRecordReplay")?.Stop();

    private static DYVO_Recorder? RecorderOf(DYVO_CarController? vehicle, string operation)
    {
        if (!CheckVehicle(vehicle, operation)) return null;
        var addons = vehicle!.OtherAddonsManager;
        if (!CheckPart(addons is not null, "OtherAddonsManager", vehicle, operation)) return null;
        var recorder = addons!.Recorder;
        return CheckPart(recorder is not null, "Recorder", vehicle, operation) ? recorder : null;
    }

    // ---- global settings ----

    public static void SetMobileController(DYVO_Settings.MobileController mobileController)
    {
        Manager.SetMobileController(mobileController);
        if (DYVO_Settings.Instance.verboseLog) Log.Info("Mobile Controller has been changed to " + mobileController);
    }

    public static void SetBehavior(int behaviorIndex)
    {
        Manager.SetBehavior(behaviorIndex);
        if (DYVO_Settings.Instance.verboseLog) Log.Info("Behavior has been changed to " + behaviorIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void SetBehavior(string behaviorName)
    {
        int index = GetBehaviorIndexByName(behaviorName);
        if (index >= 0) SetBehavior(index);
        else Log.Warning("Behavior preset '" + behaviorName + "' not found.");
    }

    public static void ClearBehavior() => Manager.ClearBehavior();

    /// <summary>Position of the first preset of that name (letter case ignored) in the stored settings; -1 when none.</summary>
    public static int GetBehaviorIndexByName(string? behaviorName)
    {
        if (string.IsNullOrEmpty(behaviorName)) return -1;
        var presets = DYVO_Settings.Instance.behaviorTypes;
        if (presets is null) return -1;
        for (int i = 0; i < presets.Length; i++)
        {
            var preset = presets[i];
            if (preset is not null && string.Equals(preset.behaviorName, behaviorName, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    public static DYVO_Settings.BehaviorType? GetBehaviorByName(string? behaviorName)
    {
        int index = GetBehaviorIndexByName(behaviorName);
        return index >= 0 ? DYVO_Settings.Instance.behaviorTypes![index] : null;
    }

    // ---- scene-level operations ----

    public static void ChangeCamera() => Manager.ChangeCamera();

    /// <summary>Moves the player's vehicle (nothing, without a warning, when there is none).</summary>
    public static void Transport(Vector3 position, Quaternion rotation) => Manager.Transport(position, rotation);

    public static void Transport(DYVO_CarController? vehicle, Vector3 position, Quaternion rotation)
    {
        if (CheckVehicle(vehicle, "Transport")) Manager.Transport(vehicle, position, rotation);
    }

    public static void Transport(DYVO_CarController? vehicle, Vector3 position, Quaternion rotation, bool resetVelocity)
    {
        if (CheckVehicle(vehicle, "Transport")) Manager.Transport(vehicle, position, rotation, resetVelocity);
    }

    public static void CleanSkidmarks() => DYVO_SkidmarksManager.Instance.CleanSkidmarks();

    public static void CleanSkidmarks(int index) => DYVO_SkidmarksManager.Instance.CleanSkidmarks(index);

    /// <summary>Asks the vehicle's damage part to repair it; the repair then runs there.</summary>
    public static void Repair(DYVO_CarController? carController)
    {
        if (!CheckVehicle(carController, "Repair")) return;
        var damage = carController!.Damage;
        if (CheckPart(damage is not null, "Damage", carController, "Repair")) damage!.repairNow = true;
    }

    public static void Repair() => Repair(Manager.activePlayerVehicle);

    // ---- photo mode ----

    public static void EnterPhotoMode() => DYVO_PhotoMode.Instance.EnterPhotoMode();

    public static void ExitPhotoMode() => DYVO_PhotoMode.Instance.ExitPhotoMode();

    /// <summary>The path the picture is written to.</summary>
    public static string CapturePhoto() => DYVO_PhotoMode.Instance.CapturePhoto();

    public static void SetPhotoCameraMode(DYVO_PhotoMode.PhotoCameraMode mode) => DYVO_PhotoMode.Instance.SetCameraMode(mode);

    public static void CyclePhotoCameraMode() => DYVO_PhotoMode.Instance.CyclePhotoCameraMode();

    public static void SetPhotoFieldOfView(float degrees) => DYVO_PhotoMode.Instance.SetFieldOfView(degrees);

    // ---- crash camera ----

    /// <summary>A crash shot of the player's vehicle as if it hit something 2 m ahead; false when none began.</summary>
    public static bool TriggerCrashCam()
    {
        var manager = DYVO_SceneManager.ExistingInstance;
        var vehicle = manager?.activePlayerVehicle;
        if (!EngineObject.IsAlive(vehicle)) return false;
        var forward = vehicle!.Transform.Forward;
        return DYVO_CrashCamera.Instance.BeginSequence(vehicle, vehicle.Transform.Position + forward * 2f, -forward);
    }

    public static void CancelCrashCam()
    {
        if (DYVO_CrashCamera.IsActive) DYVO_CrashCamera.Instance.EndSequence();
    }

    public static bool IsCrashCamActive => DYVO_CrashCamera.IsActive;
}
