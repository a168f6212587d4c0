using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The garage's view. On take-over it stands a garage camera where the player camera was (with its settings),
/// switches the player camera's rig and every other screen camera and audio listener off, and frames the vehicle
/// with the shot of the current category: it blends from wherever the camera is into each new shot, then follows
/// the shot's pose, which the user may orbit and zoom within the shot's limits and which circles slowly when
/// the shot asks for it and the user leaves it alone. Release gives everything back. It runs on real time, so
/// the view moves while the game's time is slowed or stopped.
/// </summary>
public sealed class DYVOT_CameraDirector : Component
{
    public const string GarageCameraName = "DYVOT_GarageCamera";

    /// <summary>Where a garage camera with no camera to start from stands: behind the vehicle, metres.</summary>
    private const float FallbackBehind = 8f;
    /// <summary>And above it, metres.</summary>
    private const float FallbackAbove = 3f;
    /// <summary>Share of the largest vehicle size the shot's height factor is a multiple of.</summary>
    private const float HeightUnit = 0.35f;
    /// <summary>Least height of the camera above the vehicle's lowest point, metres.</summary>
    private const float FloorClearance = 0.08f;
    /// <summary>Blends this short or shorter jump at once, seconds.</summary>
    private const float InstantBlend = 0.001f;

    // ---- authored ----

    /// <summary>A camera placed in the scene to use as the garage camera; without one a camera is made.</summary>
    public Camera? sceneCamera;
    /// <summary>Copy the player camera's settings into the scene camera on take-over.</summary>
    public bool copyGameplayCameraSettings;
    /// <summary>Switch every other screen camera and audio listener off while holding the view.</summary>
    public bool suppressOtherCameras = true;
    /// <summary>Use <see cref="fieldOfView"/> for every shot instead of the shot's own.</summary>
    public bool overrideFieldOfView;
    /// <summary>Vertical field of view used when overriding, degrees (1-179).</summary>
    public float fieldOfView = 55f;
    /// <summary>Orbit per pixel of drag, degrees (0-10).</summary>
    public float orbitSensitivity = 0.25f;
    /// <summary>Zoom change per unit of scroll, fraction of the zoom (0-1).</summary>
    public float zoomSensitivity = 0.08f;
    /// <summary>Real time without input before an idle shot starts circling, seconds (0-600).</summary>
    public float idleSecondsBeforeAutoOrbit = 6f;
    /// <summary>How quickly the camera closes on the shot's pose once a blend is done, per second (0-100).</summary>
    public float followResponsiveness = 12f;

    // ---- run-time ----

    [NotAuthored] public DYVO_CarController? vehicle;
    [NotAuthored] public DYVOT_ShotLibrary? library;
    [NotAuthored] public readonly DYVOT_VehicleAnchors anchors = new();
    [NotAuthored] public Camera? garageCamera;
    [NotAuthored] public bool garageCameraWasSpawned;
    [NotAuthored] public string? sceneCameraPriorTag;
    [NotAuthored] public SceneObject? sourceRigRoot;
    [NotAuthored] public bool sourceRigWasActive;
    [NotAuthored] public readonly List<Component> suppressedBehaviours = new();
    [NotAuthored] public DYVOT_CameraShot? currentShot;
    [NotAuthored] public float blendT = 1f;
    [NotAuthored] public Vector3 blendFromPos;
    [NotAuthored] public Quaternion blendFromRot = Quaternion.Identity;
    [NotAuthored] public float blendFromFov;
    [NotAuthored] public float orbitYawOffset;
    [NotAuthored] public float orbitPitchOffset;
    [NotAuthored] public float zoom = 1f;
    [NotAuthored] public float lastInputTime;

    private static DYVOT_CameraDirector? activeDirector;

    [ResetStaticState]
    private static void ResetStatics() => activeDirector = null;

    /// <summary>The director holding the view now, or nothing.</summary>
    public static DYVOT_CameraDirector? ActiveDirector => IsAlive(activeDirector) ? activeDirector : null;

    public Camera? GarageCamera => IsAlive(garageCamera) ? garageCamera : null;

    protected override void OnCreate()
    {
        // An authored garage camera waits, switched off, for a take-over.
        if (IsAlive(sceneCamera) && garageCamera is null) sceneCamera!.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (GarageCamera is not null) Release();
    }

    // ---- take-over and release ----

    public void TakeOver(DYVO_CarController? car, DYVOT_ShotLibrary? shots)
    {
        if (GarageCamera is not null || !IsAlive(car)) return;
        vehicle = car;
        library = shots;
        anchors.Bind(car);

        Camera? source = null;
        sourceRigRoot = null;
        var player = PlayerCamera();
        if (player is not null)
        {
            source = IsAlive(player.actualCamera) ? player.actualCamera : null;
            sourceRigRoot = player.SceneObject;
        }
        else if (Camera.main is { } main)
        {
            source = main;
            sourceRigRoot = main.SceneObject;
        }

        if (IsAlive(sceneCamera))
        {
            garageCamera = sceneCamera;
            garageCameraWasSpawned = false;
            if (copyGameplayCameraSettings && source is not null) garageCamera!.CopyFrom(source);
            sceneCameraPriorTag = garageCamera!.SceneObject.Tag;
            garageCamera.enabled = true;
            if (garageCamera.GetComponent<AudioListener>() is null) garageCamera.SceneObject.AddComponent<AudioListener>();
        }
        else
        {
            var holder = new SceneObject(GarageCameraName, Transform);
            holder.SetActive(false);
            garageCamera = holder.AddComponent<Camera>();
            garageCameraWasSpawned = true;
            if (source is not null)
            {
                garageCamera.CopyFrom(source);
                holder.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
            }
            else
            {
                var at = car!.Transform.Position;
                holder.Transform.Position = at - car.Transform.Forward * FallbackBehind + Vec.Up * FallbackAbove;
                holder.Transform.LookAt(at);
            }
            // Every camera of ours draws lens flares: there is no flare layer to add.
            holder.AddComponent<AudioListener>();
        }
        garageCamera.SceneObject.Tag = Camera.MainCameraTag;

        if (IsAlive(sourceRigRoot) && !garageCamera.Transform.IsChildOf(sourceRigRoot!.Transform))
        {
            sourceRigWasActive = sourceRigRoot.ActiveSelf;
            sourceRigRoot.SetActive(false);
        }
        else sourceRigRoot = null;
        // On only now: the rig's listener has left, so the scene never holds two at once.
        garageCamera.SceneObject.SetActive(true);

        if (suppressOtherCameras) SuppressOthers();

        currentShot = library?.GetShot(DYVOT_ShotKind.Overview) ?? new DYVOT_CameraShot();
        orbitYawOffset = orbitPitchOffset = 0f;
        zoom = ClampZoom(1f, currentShot);
        lastInputTime = 0f;
        SeedBlend();
        activeDirector = this;
    }

    public void Release()
    {
        if (IsAlive(garageCamera))
        {
            if (garageCameraWasSpawned)
            {
                // Off at once, so its listener is gone before the player camera's comes back; the object goes at frame end.
                garageCamera!.SceneObject.SetActive(false);
                SceneObject.Destroy(garageCamera.SceneObject);
            }
            else
            {
                garageCamera!.SceneObject.Tag = string.IsNullOrEmpty(sceneCameraPriorTag) ? "Untagged" : sceneCameraPriorTag;
                garageCamera.SceneObject.SetActive(false);
            }
        }
        garageCamera = null;
        garageCameraWasSpawned = false;
        sceneCameraPriorTag = null;

        if (IsAlive(sourceRigRoot)) sourceRigRoot!.SetActive(sourceRigWasActive);
        sourceRigRoot = null;

        foreach (var behaviour in suppressedBehaviours)
            if (IsAlive(behaviour)) behaviour.enabled = true;
        suppressedBehaviours.Clear();

        if (ReferenceEquals(activeDirector, this)) activeDirector = null;
        vehicle = null;
        currentShot = null;
        blendT = 1f;
    }

    private static DYVO_Camera? PlayerCamera()
    {
        var manager = DYVO_Singleton<DYVO_SceneManager>.ExistingInstance ?? SceneObject.FindObjectOfType<DYVO_SceneManager>();
        return manager is not null && IsAlive(manager.activePlayerCamera) ? manager.activePlayerCamera : null;
    }

    private void SuppressOthers()
    {
        suppressedBehaviours.Clear();
        if (!IsAlive(garageCamera)) return;
        var own = garageCamera!.Transform;
        foreach (var camera in SceneObject.FindObjectsOfType<Camera>())
        {
            if (!camera.enabled || ReferenceEquals(camera, garageCamera) || camera.targetTexture is not null || camera.Transform.IsChildOf(own)) continue;
            camera.enabled = false;
            suppressedBehaviours.Add(camera);
        }
        var ownListener = garageCamera.GetComponent<AudioListener>();
        foreach (var listener in SceneObject.FindObjectsOfType<AudioListener>())
        {
            if (!listener.enabled || ReferenceEquals(listener, ownListener)) continue;
            listener.enabled = false;
            suppressedBehaviours.Add(listener);
        }
    }

    // ---- category and shot ----

    public void SetCategory(DYVOT_Category category)
    {
        if (library is not null) SetShot(library.GetForCategory(category));
    }

    public void SetShot(DYVOT_ShotKind kind)
    {
        if (library is null || !IsAlive(garageCamera)) return;
        var shot = library.GetShot(kind);
        if (ReferenceEquals(shot, currentShot)) return;
        anchors.RecomputeBounds();
        SeedBlend();
        currentShot = shot;
        orbitYawOffset = orbitPitchOffset = 0f;
        zoom = ClampZoom(1f, shot);
    }

    private void SeedBlend()
    {
        if (!IsAlive(garageCamera)) return;
        blendFromPos = garageCamera!.Transform.Position;
        blendFromRot = garageCamera.Transform.Rotation;
        blendFromFov = garageCamera.fieldOfView;
        blendT = 0f;
    }

    // ---- user input ----

    /// <summary>Orbits by a pointer movement in pixels: right turns the view round, up lowers it.</summary>
    public void FeedOrbit(float dx, float dy)
    {
        if (currentShot is null) return;
        orbitYawOffset = Mathx.Clamp(orbitYawOffset + dx * orbitSensitivity, currentShot.orbitYawRange.X, currentShot.orbitYawRange.Y);
        // Not clamped here: the pitch limits hold for the sum with the shot's own pitch, when the pose is made.
        orbitPitchOffset -= dy * orbitSensitivity;
        lastInputTime = Time.RealSinceStart;
    }

    /// <summary>Zooms by a scroll amount; a positive one brings the camera closer.</summary>
    public void FeedZoom(float delta)
    {
        if (currentShot is null) return;
        zoom = ClampZoom(zoom * (1f - zoomSensitivity * delta), currentShot);
        lastInputTime = Time.RealSinceStart;
    }

    private static float ClampZoom(float value, DYVOT_CameraShot shot) => Mathx.Clamp(value, shot.zoomRange.X, shot.zoomRange.Y);

    // ---- the view ----

    /// <summary>Where the current shot puts the camera now, with the user's orbit and zoom.</summary>
    public (Vector3 Position, Quaternion Rotation, float FieldOfView) ShotPose()
    {
        var shot = currentShot ?? new DYVOT_CameraShot();
        Vector3 focus = anchors.Focus(shot.kind);
        float extent = anchors.maxExtent;
        float pitch = Mathx.Clamp(shot.pitchDeg + orbitPitchOffset, shot.orbitPitchRange.X, shot.orbitPitchRange.Y);
        float yaw = VehicleYaw() + 180f + shot.yawDeg + orbitYawOffset;
        float distance = extent * shot.distanceMul * zoom;
        Vector3 offset = Vector3.Transform(new Vector3(0f, 0f, -distance), Rot.Euler(pitch, yaw, 0f));
        Vector3 position = focus + offset + new Vector3(0f, extent * shot.heightMul * HeightUnit, 0f);
        float floor = anchors.FloorY + FloorClearance;
        if (position.Y < floor) position.Y = floor;
        var rotation = Rot.LookRotation(focus - position, Vec.Up);
        return (position, rotation, overrideFieldOfView ? fieldOfView : shot.fov);
    }

    private float VehicleYaw()
    {
        if (!IsAlive(vehicle)) return 0f;
        var forward = vehicle!.Transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
    }

    protected override void OnLateFrame()
    {
        if (!IsAlive(garageCamera) || !IsAlive(vehicle) || currentShot is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (currentShot.idleAutoOrbit && Time.RealSinceStart - lastInputTime > idleSecondsBeforeAutoOrbit)
            orbitYawOffset += dt * currentShot.autoOrbitSpeed;

        var (position, rotation, fov) = ShotPose();
        var view = garageCamera!.Transform;
        if (blendT < 1f)
        {
            blendT = currentShot.blendDuration <= InstantBlend ? 1f : MathF.Min(1f, blendT + dt / currentShot.blendDuration);
            float s = blendT * blendT * (3f - 2f * blendT);
            view.SetPositionAndRotation(Vector3.Lerp(blendFromPos, position, s), Quaternion.Slerp(blendFromRot, rotation, s));
            garageCamera.fieldOfView = Mathx.LerpUnclamped(blendFromFov, fov, s);
        }
        else
        {
            float k = 1f - MathF.Exp(-followResponsiveness * dt);
            view.SetPositionAndRotation(Vector3.Lerp(view.Position, position, k), Quaternion.Slerp(view.Rotation, rotation, k));
            garageCamera.fieldOfView = Mathx.LerpUnclamped(garageCamera.fieldOfView, fov, k);
        }
    }
}
