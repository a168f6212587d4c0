using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Freezes the game and frames the player's vehicle with a camera of its own, then saves a picture. Game time
/// stands still (time scale 0) and all sound pauses; the photo camera moves on real time, orbiting the car, flying
/// free or orbiting by itself. A crash shot running on entry ends first, so the time restored on exit is the
/// normal one, not the slow motion.
/// </summary>
public class DYVO_PhotoMode : DYVO_Singleton<DYVO_PhotoMode>
{
    public enum PhotoCameraMode { Orbit = 0, FreeCam = 1, AutoOrbit = 2 }

    /// <summary>True while in photo mode.</summary>
    public static bool IsActive;

    [ResetStaticState]
    public static void ResetStatics() => IsActive = false;

    public const string PhotoFolder = "Photos";

    public bool InPhotoMode { get; private set; }
    public PhotoCameraMode cameraMode = PhotoCameraMode.Orbit;

    // ---- settings ----

    /// <summary>Field of view of the photo camera, degrees (within minFOV-maxFOV).</summary>
    public float fieldOfView = 60f;
    /// <summary>Narrowest field of view, degrees (1-179).</summary>
    public float minFOV = 20f;
    /// <summary>Widest field of view, degrees (1-179).</summary>
    public float maxFOV = 90f;
    /// <summary>Orbit turn per unit of look input, degrees (0-10).</summary>
    public float orbitSensitivity = 0.3f;
    /// <summary>Orbit distance change per frame the wheel turns, m (0-5).</summary>
    public float zoomSpeed = 0.3f;
    /// <summary>Nearest orbit distance, m (0.5-100).</summary>
    public float minDistance = 2.5f;
    /// <summary>Farthest orbit distance, m (0.5-100).</summary>
    public float maxDistance = 20f;
    /// <summary>Turn of the automatic orbit, degrees per second (-360-360).</summary>
    public float autoOrbitSpeed = 20f;
    /// <summary>Free camera speed, m/s (0-100).</summary>
    public float freeCamMoveSpeed = 3.6f;
    /// <summary>Free camera speed factor while Left Shift is held (1-20).</summary>
    public float freeCamBoostMultiplier = 3f;
    /// <summary>Free camera turn per unit of mouse movement, degrees (0-1).</summary>
    public float freeCamLookSensitivity = 0.036f;
    /// <summary>Farthest the free camera may fly from the car, m (1-1000).</summary>
    public float freeCamMaxRadius = 40f;
    /// <summary>Touch sticks and elevation written by the photo panel (-1-1 each).</summary>
    public Vector2 touchLeftStick;
    public Vector2 touchRightStick;
    public float touchElevation;
    /// <summary>Orbit turn at full stick, degrees per second (0-360).</summary>
    public float touchOrbitSpeed = 36f;
    /// <summary>Orbit distance change at full stick, m/s (0-50).</summary>
    public float touchZoomSpeed = 3.6f;
    /// <summary>Free camera turn at full stick, degrees per second (0-360).</summary>
    public float touchLookSpeed = 36f;
    /// <summary>Picture size as a multiple of the window size (1-8).</summary>
    public int superSize = 2;

    // ---- run-time state ----

    [NotAuthored] public SceneObject? target;
    [NotAuthored] public DYVO_Camera? sourceCamera;
    [NotAuthored] public SceneObject? photoCameraGO;
    [NotAuthored] public Camera? photoCamComponent;
    [NotAuthored] public float previousTimeScale = 1f;
    [NotAuthored] public bool previousAudioPause;
    [NotAuthored] public float orbitYaw;
    [NotAuthored] public float orbitPitch;
    [NotAuthored] public float distance = 6f;
    [NotAuthored] public float freeYaw;
    [NotAuthored] public float freePitch;
    // Paths asked for this run: a capture is written a frame later, so two in one second would share a name.
    [NotAuthored] private readonly HashSet<string> _captured = new(StringComparer.Ordinal);

    public string CurrentModeName => cameraMode switch
    {
        PhotoCameraMode.FreeCam => "Free Cam",
        PhotoCameraMode.AutoOrbit => "Auto-Orbit",
        _ => "Orbit",
    };

    // ---- entering and leaving ----

    public void EnterPhotoMode()
    {
        if (InPhotoMode) return;
        var manager = DYVO_SceneManager.Instance;
        var vehicle = manager.activePlayerVehicle;
        if (!EngineObject.IsAlive(vehicle))
        {
            Log.Warning("DYVO_PhotoMode.EnterPhotoMode skipped: no active player vehicle.", this);
            return;
        }
        target = vehicle!.SceneObject;
        sourceCamera = EngineObject.IsAlive(manager.activePlayerCamera) ? manager.activePlayerCamera : null;
        var source = sourceCamera?.actualCamera is { } rendering && EngineObject.IsAlive(rendering) ? rendering : Camera.main;
        if (source is null)
        {
            Log.Warning("DYVO_PhotoMode.EnterPhotoMode skipped: no camera found.", this);
            target = null;
            return;
        }

        if (DYVO_CrashCamera.OwnsTimeNow) DYVO_CrashCamera.ExistingInstance?.EndSequenceImmediate();

        previousTimeScale = Time.TimeScale;
        previousAudioPause = AudioListener.pause;
        Time.TimeScale = 0f;
        AudioListener.pause = true;

        photoCameraGO = new SceneObject("DYVO_PhotoCamera");
        photoCamComponent = photoCameraGO.AddComponent<Camera>();
        photoCamComponent.CopyFrom(source);
        photoCameraGO.AddComponent<AudioListener>();
        photoCameraGO.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        fieldOfView = Mathx.Clamp(source.fieldOfView, minFOV, maxFOV);

        if (sourceCamera is not null) sourceCamera.SceneObject.SetActive(false);

        SeedFreeCamera();
        SeedOrbit();
        touchLeftStick = touchRightStick = Vector2.Zero;
        touchElevation = 0f;
        InPhotoMode = true;
        IsActive = true;
    }

    public void ExitPhotoMode()
    {
        if (!InPhotoMode) return;
        Time.TimeScale = previousTimeScale;
        AudioListener.pause = previousAudioPause;
        if (EngineObject.IsAlive(photoCameraGO))
        {
            // Off at once, so its listener is gone before the player camera's comes back; the object goes at frame end.
            photoCameraGO!.SetActive(false);
            SceneObject.Destroy(photoCameraGO);
        }
        photoCameraGO = null;
        photoCamComponent = null;
        if (EngineObject.IsAlive(sourceCamera)) sourceCamera!.SceneObject.SetActive(true);
        InPhotoMode = false;
        IsActive = false;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Time and sound never stay frozen behind a photo mode that went away.
        ExitPhotoMode();
    }

    protected override void OnAppQuit() => ExitPhotoMode();

    // ---- camera modes ----

    /// <summary>Switches mode, starting the new one from where the photo camera is, so the view does not jump.</summary>
    public void SetCameraMode(PhotoCameraMode mode)
    {
        if (EngineObject.IsAlive(photoCamComponent))
        {
            if (mode == PhotoCameraMode.FreeCam) SeedFreeCamera();
            else SeedOrbit();
        }
        cameraMode = mode;
    }

    public void CyclePhotoCameraMode() => SetCameraMode((PhotoCameraMode)(((int)cameraMode + 1) % 3));

    public void SetFieldOfView(float degrees)
    {
        fieldOfView = Mathx.Clamp(degrees, minFOV, maxFOV);
        if (EngineObject.IsAlive(photoCamComponent)) photoCamComponent!.fieldOfView = fieldOfView;
    }

    // ---- capture ----

    /// <summary>
    /// Asks for a picture of the next drawn frame at <see cref="superSize"/> times the window size in the per-user
    /// "Photos" folder and returns its path. A second capture in the same second gets a numbered name instead of
    /// replacing the first.
    /// </summary>
    public string CapturePhoto()
    {
        string folder = Path.Combine(DataFolder.Path, PhotoFolder);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"DYVO_PhotoMode: the folder '{folder}' cannot be made: {e.Message}", this); }
        string stem = "DYVO_Photo_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; _captured.Contains(path) || File.Exists(path); n++) path = Path.Combine(folder, $"{stem}_{n}.png");
        _captured.Add(path);
        ScreenCapture.CaptureScreenshot(path, superSize);
        Log.Info("DYVO_PhotoMode: capturing screenshot to " + path, this);
        return path;
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        if (!InPhotoMode) return;
        if (!EngineObject.IsAlive(photoCamComponent) || !EngineObject.IsAlive(target))
        {
            ExitPhotoMode();
            return;
        }
        photoCamComponent!.fieldOfView = fieldOfView;
        float dt = Time.UnscaledDeltaTime;
        switch (cameraMode)
        {
            case PhotoCameraMode.FreeCam: FreeCameraStep(dt); break;
            case PhotoCameraMode.AutoOrbit: OrbitStep(dt, automatic: true); break;
            default: OrbitStep(dt, automatic: false); break;
        }
    }

    private void OrbitStep(float dt, bool automatic)
    {
        var look = DYVO_InputManager.Instance.GetInputs().mouseInput;
        orbitYaw += look.X * orbitSensitivity;
        orbitPitch -= look.Y * orbitSensitivity;
        orbitYaw += touchLeftStick.X * touchOrbitSpeed * dt;
        orbitPitch -= touchLeftStick.Y * touchOrbitSpeed * dt;
        if (automatic) orbitYaw += autoOrbitSpeed * dt;
        orbitPitch = Mathx.Clamp(orbitPitch, MinOrbitPitch, MaxOrbitPitch);

        float zoom = 0f;
        var mouse = Devices?.Mouse;
        if (mouse is not null && mouse.IsConnected && mouse.Scroll.Y != 0f) zoom = mouse.Scroll.Y > 0f ? -zoomSpeed : zoomSpeed;
        distance = Mathx.Clamp(distance + zoom - touchRightStick.Y * touchZoomSpeed * dt, minDistance, maxDistance);

        var pivot = Pivot;
        var camera = photoCamComponent!.Transform;
        var position = pivot + Vector3.Transform(new Vector3(0f, 0f, -distance), Rot.Euler(orbitPitch, orbitYaw, 0f));
        camera.Position = position;
        camera.Rotation = Rot.LookRotation(pivot - position, Vec.Up);
    }

    private void FreeCameraStep(float dt)
    {
        var devices = Devices;
        var mouse = devices?.Mouse;
        if (mouse is not null && mouse.IsConnected && mouse.IsDown(MouseButton.Right))
        {
            freeYaw += mouse.Delta.X * freeCamLookSensitivity;
            freePitch -= mouse.Delta.Y * freeCamLookSensitivity;
        }
        freeYaw += touchRightStick.X * touchLookSpeed * dt;
        freePitch -= touchRightStick.Y * touchLookSpeed * dt;
        freePitch = Mathx.Clamp(freePitch, -MaxFreePitch, MaxFreePitch);
        var rotation = Rot.Euler(freePitch, freeYaw, 0f);

        var move = Vector3.Zero;
        var keys = devices?.Keyboard;
        if (keys is not null && keys.IsConnected)
        {
            if (keys.IsDown(Key.W)) move += Vec.Forward;
            if (keys.IsDown(Key.S)) move += Vec.Back;
            if (keys.IsDown(Key.A)) move -= Vec.Right;
            if (keys.IsDown(Key.D)) move += Vec.Right;
            if (keys.IsDown(Key.E)) move += Vec.Up;
            if (keys.IsDown(Key.Q)) move -= Vec.Up;
        }
        move += Vec.Right * touchLeftStick.X + Vec.Forward * touchLeftStick.Y;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        float speed = freeCamMoveSpeed * (keys is not null && keys.IsDown(Key.LeftShift) ? freeCamBoostMultiplier : 1f);

        var camera = photoCamComponent!.Transform;
        var position = camera.Position + Vector3.Transform(move, rotation) * speed * dt + Vec.Up * touchElevation * speed * dt;
        var centre = target!.Transform.Position;
        var offset = position - centre;
        if (offset.Length() > freeCamMaxRadius) position = centre + Vector3.Normalize(offset) * freeCamMaxRadius;
        camera.Position = position;
        camera.Rotation = rotation;
    }

    private const float MinOrbitPitch = -10f, MaxOrbitPitch = 80f; // degrees: from just below the pivot to nearly overhead
    private const float MaxFreePitch = 89f; // degrees: short of straight up or down, where yaw loses its meaning

    private Vector3 Pivot => target!.Transform.Position + Vec.Up;

    private static InputDevices? Devices => Runtime.Current?.FindModule<InputDevices>();

    private void SeedFreeCamera()
    {
        if (!EngineObject.IsAlive(photoCamComponent)) return;
        var euler = photoCamComponent!.Transform.EulerAngles;
        freeYaw = euler.Y;
        float pitch = euler.X > 180f ? euler.X - 360f : euler.X;
        freePitch = Mathx.Clamp(pitch, -MaxFreePitch, MaxFreePitch);
    }

    // The orbit places the camera at Euler(pitch, yaw) times (0, 0, -distance) from the pivot, so the yaw that keeps
    // the camera where it is comes from the direction back from the camera to the pivot.
    private void SeedOrbit()
    {
        if (!EngineObject.IsAlive(photoCamComponent) || !EngineObject.IsAlive(target)) return;
        var r = photoCamComponent!.Transform.Position - Pivot;
        float d = r.Length();
        distance = Mathx.Clamp(d, minDistance, maxDistance);
        orbitPitch = MathF.Asin(Mathx.Clamp(r.Y / MathF.Max(d, 0.01f), -1f, 1f)) * Mathx.Rad2Deg;
        orbitYaw = MathF.Atan2(-r.X, -r.Z) * Mathx.Rad2Deg;
    }
}
