using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// The player camera: one rig per scene that follows the player's vehicle in one of eight view modes. The rig
/// object is moved and turned by the mode logic; its child "Pivot" carries the collision spring's offset and
/// holds the rendering camera. Hood, wheel, fixed and cinematic views borrow anchor objects and parent the rig
/// under them. The rig moves after every frame update, on scaled frame time, and holds still while time stops.
/// </summary>
[HookOrder(DYVO_HookOrder.Camera)]
public partial class DYVO_Camera : DYVO_GenericComponent
{
    public enum CameraMode
    {
        TPS = 0,
        FPS = 1,
        WHEEL = 2,
        FIXED = 3,
        CINEMATIC = 4,
        TOP = 5,
        TRUCKTRAILER = 6,
        CRASH = 7,
    }

    public enum TPSMode
    {
        TPS1 = 0,
        TPS2 = 1,
    }

    /// <summary>The followed vehicle, with its hood and wheel anchors looked up on first use.</summary>
    public sealed class CameraTarget
    {
        public DYVO_CarController? playerVehicle;
        private DYVO_HoodCamera? _hoodCamera;
        private DYVO_WheelCamera? _wheelCamera;

        public DYVO_HoodCamera? HoodCamera
        {
            get
            {
                if (!EngineObject.IsAlive(playerVehicle)) return null;
                if (!EngineObject.IsAlive(_hoodCamera)) _hoodCamera = playerVehicle!.GetComponentInChildren<DYVO_HoodCamera>();
                return _hoodCamera;
            }
        }

        public DYVO_WheelCamera? WheelCamera
        {
            get
            {
                if (!EngineObject.IsAlive(playerVehicle)) return null;
                if (!EngineObject.IsAlive(_wheelCamera)) _wheelCamera = playerVehicle!.GetComponentInChildren<DYVO_WheelCamera>();
                return _wheelCamera;
            }
        }
    }

    [NotAuthored] public CameraTarget cameraTarget = new();
    /// <summary>The rendering camera's object stays active.</summary>
    public bool isRendering = true;

    /// <summary>The rendering camera, found among the rig's children at creation.</summary>
    public Camera? actualCamera;
    /// <summary>The child "Pivot" that carries the collision spring's offset.</summary>
    public SceneObject? pivot;
    [NotAuthored] public DYVO_Inputs? inputs;

    /// <summary>Follow the vehicle's bounds centre instead of its origin.</summary>
    public bool calculateCenterPosition = true;

    /// <summary>The view in use.</summary>
    public CameraMode cameraMode = CameraMode.TPS;
    /// <summary>The view before the last change.</summary>
    public CameraMode lastCameraMode = CameraMode.TPS;

    /// <summary>Sound is muffled while the view is inside the vehicle.</summary>
    public bool useInteriorAudioMuffle;
    /// <summary>Cut-off of the interior muffle, Hz (100-22000).</summary>
    public float interiorLowPassCutoff = 2200f;
    /// <summary>The hood view counts as inside.</summary>
    public bool muffleInFPSCamera = true;
    /// <summary>The wheel view counts as inside.</summary>
    public bool muffleInWheelCamera = true;
    /// <summary>Rate at which the muffle follows the view, 1/s (0-50).</summary>
    public float muffleSmoothness = 8f;
    [NotAuthored] public AudioLowPassFilter? interiorLowPassFilter;

    /// <summary>Chase style: damped angles or a slerped look rotation.</summary>
    public TPSMode tPSMode = TPSMode.TPS2;

    /// <summary>The chase view keeps the vehicle's pitch out of its rotation.</summary>
    public bool TPSLockX = true;
    /// <summary>The chase view keeps the vehicle's yaw out of its rotation.</summary>
    public bool TPSLockY = true;
    /// <summary>The chase view keeps the vehicle's roll out of its rotation.</summary>
    public bool TPSLockZ;
    /// <summary>In the air the chase view follows very slowly, so a jump reads as a jump.</summary>
    public bool TPSFreeFall = true;
    /// <summary>The chase view leans with the vehicle's acceleration.</summary>
    public bool TPSDynamic;
    /// <summary>The top view is among the views a change cycles through.</summary>
    public bool useTopCameraMode;
    /// <summary>The hood view is among them.</summary>
    public bool useHoodCameraMode = true;
    /// <summary>The pointer orbits the chase view.</summary>
    public bool useOrbitInTPSCameraMode = true;
    /// <summary>The pointer orbits the hood view.</summary>
    public bool useOrbitInHoodCameraMode = true;
    /// <summary>Orbiting needs the orbit button held.</summary>
    public bool useOrbitOnlyHolding = true;
    [NotAuthored] public bool orbitHolding;
    /// <summary>The wheel view is among the views a change cycles through.</summary>
    public bool useWheelCameraMode = true;
    /// <summary>The fixed view is among them.</summary>
    public bool useFixedCameraMode = true;
    /// <summary>The cinematic view is among them.</summary>
    public bool useCinematicCameraMode = true;
    /// <summary>Crashes may switch to the crash view.</summary>
    public bool useCrashCameraMode = true;
    /// <summary>The top view is orthographic.</summary>
    public bool useOrthoForTopCamera;
    /// <summary>The chase view moves in front of whatever hides the vehicle.</summary>
    public bool useOcclusion = true;

    /// <summary>Layers that can hide the vehicle from the chase view.</summary>
    public int occlusionLayerMask = Layers.AllLayers;
    [NotAuthored] public RaycastHit[] occlusionHits = new RaycastHit[16];
    [NotAuthored] public int cachedDYVOLayer = -1;
    [NotAuthored] public int cachedDYVOPropLayer = -1;
    [NotAuthored] public int cachedDYVODetachableLayer = -1;
    [NotAuthored] public Vector3 occluded;

    /// <summary>The view changes by itself every <see cref="autoChangeCameraInterval"/>.</summary>
    public bool useAutoChangeCamera;
    [NotAuthored] public float autoChangeCameraTimer;
    /// <summary>Time between automatic view changes, s (1-600).</summary>
    public float autoChangeCameraInterval = 10f;

    public Vector3 topCameraAngle = new(45f, 45f, 0f);
    /// <summary>Distance of the top view from the vehicle, m (1-1000).</summary>
    public float topCameraDistance = 100f;
    /// <summary>How far the top view leads the vehicle at speed, m (0-100).</summary>
    public float maximumZDistanceOffset = 10f;
    [NotAuthored] public float topCameraDistanceOffset;
    [NotAuthored] public Vector3 targetPosition;

    [NotAuthored] public int direction = 1;

    /// <summary>Chase distance behind the vehicle, m (1-50).</summary>
    public float TPSDistance = 6.5f;
    /// <summary>Chase height above the vehicle, m (0-20).</summary>
    public float TPSHeight = 1.5f;
    /// <summary>How closely the chase view follows the vehicle's turn (0-1; 1 = rigidly).</summary>
    public float TPSRotationDamping = 0.5f;
    /// <summary>Largest lean of the chase view in a turn, degrees (0-45).</summary>
    public float TPSTiltMaximum = 15f;
    /// <summary>Factor on the chase view's lean in a turn (0-5).</summary>
    public float TPSTiltMultiplier = 1f;
    /// <summary>Extra yaw of the chase view, degrees (-180-180).</summary>
    public float TPSYaw;
    /// <summary>Pitch of the chase view, degrees (-30-90).</summary>
    public float TPSPitch = 7.5f;
    /// <summary>A new target is eased into view over two seconds.</summary>
    public bool TPSAutoFocus = true;
    /// <summary>The chase view turns round while the vehicle reverses.</summary>
    public bool TPSAutoReverse = true;
    /// <summary>The chase view shakes with speed.</summary>
    public bool TPSShake = true;
    public Vector3 TPSOffset = new(0f, 0f, 0.2f);
    [NotAuthored] public Vector3 _TPSOffset;
    public Vector3 TPSStartRotation;
    [NotAuthored] public bool TPSStartRotationApplied;
    [NotAuthored] public Quaternion TPSLastRotation = Quaternion.Identity;
    [NotAuthored] public float TPSTiltAngle;

    /// <summary>Field of view the camera eases toward, degrees.</summary>
    public float targetFieldOfView = 60f;
    /// <summary>Chase field of view at standstill, degrees (10-120).</summary>
    public float TPSMinimumFOV = 40f;
    /// <summary>Chase field of view from 260 km/h, degrees (10-120).</summary>
    public float TPSMaximumFOV = 60f;
    /// <summary>Hood view's field of view, degrees (10-120).</summary>
    public float hoodCameraFOV = 60f;
    /// <summary>Wheel view's field of view, degrees (10-120).</summary>
    public float wheelCameraFOV = 60f;
    /// <summary>Orthographic top view size at standstill, m (1-500).</summary>
    public float minimumOrtSize = 10f;
    /// <summary>Orthographic top view size at speed, m (1-500).</summary>
    public float maximumOrtSize = 20f;

    [NotAuthored] public int cameraSwitchCount;

    [NotAuthored] public float xVelocity, yVelocity, zVelocity;

    [NotAuthored] public Vector3 accelerationVelocity, acceleration, lastVelocity, acceleration_Smoothed;

    /// <summary>Impacts shake the view through the collision spring.</summary>
    public bool enableCollisionEffects = true;
    /// <summary>Stiffness of the collision spring, scaled by the impact's response (1-500).</summary>
    public float collisionSpringStiffness = 60f;
    /// <summary>Damping of the collision spring, 1/s (0-100).</summary>
    public float collisionSpringDamping = 15f;
    /// <summary>Factor on the impact's push of the view (0-5).</summary>
    public float collisionTranslationMultiplier = 1f;
    /// <summary>Factor on the impact's turn of the view (0-5).</summary>
    public float collisionRotationMultiplier = 1f;
    /// <summary>Factor on the rumble after an impact (0-5).</summary>
    public float collisionRumbleIntensity = 1f;
    /// <summary>Factor on the field-of-view kick of an impact (0-5).</summary>
    public float collisionFOVKickStrength = 1f;
    [NotAuthored] public Vector3 collisionPos;
    [NotAuthored] public Quaternion collisionRot = Quaternion.Identity;
    [NotAuthored] public Vector3 pivotBaseLocalPosition;
    [NotAuthored] public Vector3 collisionPosVelocity, collisionRotEuler, collisionRotVelocity;
    [NotAuthored] public float collisionRumbleDecay;
    [NotAuthored] public float collisionFOVKickDecay;
    [NotAuthored] public float collisionCooldown;

    /// <summary>Zoom speed per scroll notch, factor (0-20).</summary>
    public float zoomScrollMultiplier = 5f;
    [NotAuthored] public float zoomScroll;
    /// <summary>Least the zoom shortens the chase distance, m (0-maximumScroll).</summary>
    public float minimumScroll;
    /// <summary>Most the zoom shortens the chase distance, m (0-50).</summary>
    public float maximumScroll = 5f;
    [NotAuthored] public float orbitX, orbitY, orbitX_Smoothed, orbitY_Smoothed;
    /// <summary>Lowest orbit pitch, degrees (-90-0).</summary>
    public float minOrbitY = -15f;
    /// <summary>Highest orbit pitch, degrees (0-90).</summary>
    public float maxOrbitY = 70f;
    /// <summary>Orbit yaw per unit of pointer movement, thousandths of a degree (0-1000).</summary>
    public float orbitXSpeed = 100f;
    /// <summary>Orbit pitch per unit of pointer movement, thousandths of a degree (0-1000).</summary>
    public float orbitYSpeed = 100f;
    /// <summary>Rate at which the orbit follows the pointer, 1/s (0-100).</summary>
    public float orbitSmooth = 25f;
    /// <summary>The orbit eases back behind the vehicle once the pointer rests.</summary>
    public bool orbitReset = true;
    [NotAuthored] public float orbitResetTimer;
    [NotAuthored] public float oldOrbitX, oldOrbitY;

    [NotAuthored] public bool lookBackNow;
    [NotAuthored] public Routine? autoFocusRoutine;

    // The field of view eased toward the target, before the collision kick is taken off it. Kept apart from the
    // rendering camera's value so that the kick is an offset on the eased value and never feeds back into it.
    [NotAuthored] private float _easedFieldOfView = 60f;
    private bool _subscribed;

    /// <summary>Where scroll-wheel notches are counted in the same units as a desktop wheel's raw value.</summary>
    private const float ScrollUnitsPerNotch = 120f;

    // ---- derived values ----

    public DYVO_CarController? TargetVehicle => EngineObject.IsAlive(cameraTarget.playerVehicle) ? cameraTarget.playerVehicle : null;

    public Vector3 GetPlayerPosition
    {
        get
        {
            var vehicle = TargetVehicle;
            if (vehicle is null) return Vector3.Zero;
            return calculateCenterPosition ? vehicle.CenterPosition : vehicle.Transform.Position;
        }
    }

    public Quaternion GetPlayerRotation => TargetVehicle?.Transform.Rotation ?? Quaternion.Identity;

    public DYVO_FixedCamera FixedCamera => DYVO_Singleton<DYVO_FixedCamera>.Instance;

    public DYVO_CinematicCamera CinematicCamera => DYVO_Singleton<DYVO_CinematicCamera>.Instance;

    /// <summary>The field of view the frame pass eases toward <see cref="targetFieldOfView"/>, before the kick.</summary>
    public float EasedFieldOfView => _easedFieldOfView;

    // ---- interface ----

    public void SetTarget(DYVO_CarController vehicle)
    {
        // A hand-over cuts the view to another vehicle: it is framed at once, not eased out from the last one's
        // framing, which from a car's stand-off would start inside a truck's trailer.
        bool handOver = !ReferenceEquals(cameraTarget.playerVehicle, vehicle);
        cameraTarget = new CameraTarget { playerVehicle = vehicle };
        // A truck that pulls a trailer is framed with it from the first frame, not one chase frame later.
        if (cameraMode == CameraMode.TPS && EngineObject.IsAlive(vehicle) && vehicle.ConnectedTrailer is not null)
            cameraMode = CameraMode.TRUCKTRAILER;
        focusAtOnce = handOver;
        try
        {
            if (TPSAutoFocus) AutoFocus(2f);
            ResetCamera();
        }
        finally
        {
            focusAtOnce = false;
        }
        if (EngineObject.IsAlive(vehicle)) TPSLastRotation = vehicle.Transform.Rotation;
    }

    public void RemoveTarget()
    {
        Transform.SetParent(null, true);
        cameraTarget.playerVehicle = null;
    }

    /// <summary>Moves to the next allowed mode by the cycle's own cursor (0 to 6 and round again).</summary>
    public void ChangeCamera()
    {
        // TPS is always allowed, so one lap at most.
        for (int tries = 0; tries < 7; tries++)
        {
            cameraSwitchCount++;
            if (cameraSwitchCount > 6) cameraSwitchCount = 0;
            var candidate = (CameraMode)cameraSwitchCount;
            if (!IsAllowedInCycle(candidate)) continue;
            cameraMode = candidate;
            return;
        }
    }

    private bool IsAllowedInCycle(CameraMode mode) => mode switch
    {
        CameraMode.TPS or CameraMode.TRUCKTRAILER => true,
        CameraMode.FPS => useHoodCameraMode && cameraTarget.HoodCamera is not null,
        CameraMode.WHEEL => useWheelCameraMode && cameraTarget.WheelCamera is not null,
        CameraMode.FIXED => useFixedCameraMode && EngineObject.IsAlive(FixedCamera),
        CameraMode.CINEMATIC => useCinematicCameraMode && EngineObject.IsAlive(CinematicCamera),
        CameraMode.TOP => useTopCameraMode,
        _ => false,
    };

    public void ChangeCamera(CameraMode mode)
    {
        switch (mode)
        {
            case CameraMode.FPS when cameraTarget.HoodCamera is null:
                Log.Warning("DYVO: ChangeCamera(FPS) ignored - the active vehicle has no Hood Camera. Add one via Tools > Halvek Games > DYVO > Vehicle Setup, or use TPS.", this);
                return;
            case CameraMode.WHEEL when cameraTarget.WheelCamera is null:
                Log.Warning("DYVO: ChangeCamera(WHEEL) ignored - the active vehicle has no Wheel Camera. Add one via Tools > Halvek Games > DYVO > Vehicle Setup, or use TPS.", this);
                return;
            case CameraMode.CRASH:
                Log.Warning("DYVO: ChangeCamera(CRASH) ignored - crash mode is entered by DYVO_CrashCamera. Use DYVO.TriggerCrashCam() instead.", this);
                return;
        }
        cameraMode = mode;
    }

    public void ToggleCamera(bool state) => isRendering = state;

    public bool IsCameraActive =>
        EngineObject.IsAlive(actualCamera) && actualCamera!.SceneObject.ActiveInHierarchy && actualCamera.enabled;

    /// <summary>A pointer drag over the driving display's drag panel orbits the view.</summary>
    public void OnDrag(Vector2 delta)
    {
        if (!useOrbitOnlyHolding) return;
        float dt = Time.DeltaTime;
        orbitX += delta.X * orbitXSpeed / 1000f;
        orbitY -= delta.Y * orbitYSpeed / 1000f;
        orbitY = Mathx.Clamp(orbitY, minOrbitY, maxOrbitY);
        orbitX_Smoothed = Mathx.Lerp(orbitX_Smoothed, orbitX, dt * orbitSmooth);
        orbitY_Smoothed = Mathx.Lerp(orbitY_Smoothed, orbitY, dt * orbitSmooth);
        orbitResetTimer = 2f;
    }

    public void AutoFocus(float duration)
    {
        var vehicle = TargetVehicle;
        if (vehicle is null) return;
        StartFocusOnExtent(DYVO_GetBounds.MaxBoundsExtent(vehicle.Transform), duration);
    }

    public void AutoFocus(Transform target, float duration)
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        StartFocusOnExtent(DYVO_GetBounds.MaxBoundsExtent(target), duration);
    }

    public void AutoFocus(Transform targetA, Transform targetB, float duration)
    {
        if (targetA is null || targetB is null || targetA.SceneObject.IsDestroyed || targetB.SceneObject.IsDestroyed) return;
        StartFocusOnExtent(DYVO_GetBounds.MaxBoundsExtent(targetA) + DYVO_GetBounds.MaxBoundsExtent(targetB), duration);
    }

    // An object without drawn meshes measures 0; focusing on it would pull the chase view into the car, so the
    // authored distance and height are kept instead.
    private void StartFocusOnExtent(float extent, float duration)
    {
        if (!(extent > 0f) || !float.IsFinite(extent)) return;
        float distance = 2.75f * extent, height = 0.65f * extent;
        if (focusAtOnce)
        {
            if (autoFocusRoutine is not null) StopRoutine(autoFocusRoutine);
            autoFocusRoutine = null;
            TPSDistance = distance;
            TPSHeight = height;
            return;
        }
        StartAutoFocus(AutoFocusRoutine(distance, height, duration));
    }

    // Set while a hand-over frames its new vehicle: the focus it starts takes effect at once.
    [NotAuthored] private bool focusAtOnce;

    public void StartAutoFocus(IEnumerator routine)
    {
        if (autoFocusRoutine is not null) StopRoutine(autoFocusRoutine);
        autoFocusRoutine = SceneObject.ActiveInHierarchy && enabled ? StartRoutine(routine) : null;
    }

    private IEnumerator AutoFocusRoutine(float distance, float height, float duration)
    {
        float startDistance = TPSDistance, startHeight = TPSHeight;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float x = Mathx.Clamp01(duration > 0f ? elapsed / duration : 1f);
            float s = x * x * (3f - 2f * x);
            TPSDistance = Mathx.LerpUnclamped(startDistance, distance, s);
            TPSHeight = Mathx.LerpUnclamped(startHeight, height, s);
            if (elapsed >= duration) break;
            yield return null;
        }
        TPSDistance = distance;
        TPSHeight = height;
        autoFocusRoutine = null;
    }

    // ---- event handlers ----

    private void OnChangedCameraPressed() => ChangeCamera();

    private void OnLookBack(bool state) => lookBackNow = state;

    private void OnHoldOrbit(bool state) => orbitHolding = state;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        actualCamera = GetComponentInChildren<Camera>(true);
        if (pivot is null || pivot.IsDestroyed)
        {
            var found = Transform.Find("Pivot");
            pivot = found?.SceneObject ?? new SceneObject("Pivot", Transform);
            pivot.Transform.SetParent(Transform, true);
            pivot.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalRotation = Quaternion.Identity;
        }
        if (actualCamera is not null) actualCamera.Transform.SetParent(pivot.Transform, true);
        if (actualCamera is not null) _easedFieldOfView = actualCamera.fieldOfView;
    }

    protected override void OnEnabled()
    {
        // The scene manager listens for this event from its creation on; make sure it exists to hear it.
        _ = DYVO_SceneManager.Instance;
        DYVO_Events.Event_OnDYVOCameraSpawned(this);
        Subscribe(true);
    }

    protected override void OnDisabled() => Subscribe(false);

    protected override void OnDestroyed() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on == _subscribed) return;
        _subscribed = on;
        if (on)
        {
            DYVO_InputManager.OnChangedCamera += OnChangedCameraPressed;
            DYVO_InputManager.OnLookBackCamera += OnLookBack;
            DYVO_InputManager.OnHoldOrbitCamera += OnHoldOrbit;
            DYVO_Events.OnDYVOCollision += OnCollision;
        }
        else
        {
            DYVO_InputManager.OnChangedCamera -= OnChangedCameraPressed;
            DYVO_InputManager.OnLookBackCamera -= OnLookBack;
            DYVO_InputManager.OnHoldOrbitCamera -= OnHoldOrbit;
            DYVO_Events.OnDYVOCollision -= OnCollision;
        }
    }

    protected override void OnFrame()
    {
        if (EngineObject.IsAlive(actualCamera) && actualCamera!.SceneObject.ActiveSelf != isRendering)
            actualCamera.SceneObject.SetActive(isRendering);

        if (!IsCameraActive || TargetVehicle is null) return;
        float dt = Time.DeltaTime;
        ReadInputs(dt);

        _easedFieldOfView = Mathx.Lerp(_easedFieldOfView, targetFieldOfView, dt * 5f);
        ShowFieldOfView();

        acceleration_Smoothed = TPSDynamic
            ? Mathx.SmoothDamp(acceleration_Smoothed, acceleration, ref accelerationVelocity, 0.3f, dt)
            : Vector3.Zero;
    }

    /// <summary>The eased field of view less the collision kick as it stands now.</summary>
    private void ShowFieldOfView()
    {
        if (!EngineObject.IsAlive(actualCamera)) return;
        float kick = enableCollisionEffects ? collisionFOVKickDecay * 10f * collisionFOVKickStrength : 0f;
        actualCamera!.fieldOfView = Mathx.Clamp(_easedFieldOfView - kick, 5f, 179f);
    }

    private void ReadInputs(float dt)
    {
        inputs = DYVO_Singleton<DYVO_InputManager>.Instance.GetInputs();
        // Holding the orbit button lets the look input orbit even where only drags would otherwise.
        if (inputs is not null && (!useOrbitOnlyHolding || orbitHolding))
        {
            orbitX += inputs.mouseInput.X;
            orbitY -= inputs.mouseInput.Y;
        }
        orbitY = Mathx.Clamp(orbitY, minOrbitY, maxOrbitY);
        orbitX_Smoothed = Mathx.Lerp(orbitX_Smoothed, orbitX, dt * orbitSmooth);
        orbitY_Smoothed = Mathx.Lerp(orbitY_Smoothed, orbitY, dt * orbitSmooth);

        var runtime = Runtime.Current;
        var mouse = runtime?.FindModule<InputDevices>()?.Mouse;
        if (mouse is not null && mouse.IsConnected)
        {
            zoomScroll += mouse.Scroll.Y * ScrollUnitsPerNotch * zoomScrollMultiplier * dt * 0.01f;
            zoomScroll = Mathx.Clamp(zoomScroll, -maximumScroll, -minimumScroll);
        }
    }

    protected override void OnPhysicsStep()
    {
        var vehicle = TargetVehicle;
        if (!IsCameraActive || vehicle is null || !vehicle.SceneObject.ActiveInHierarchy) return;
        var body = vehicle.Rigid;
        if (body is null) return;

        Vector3 v = vehicle.Transform.InverseTransformDirection(body.velocity);
        acceleration = v - lastVelocity;
        lastVelocity = v;
        if (acceleration.LengthSquared() > 0.01f) acceleration = Vector3.Normalize(acceleration) * 0.1f;
        float k = Mathx.Clamp01(vehicle.absoluteSpeed / 200f);
        // Sideways it follows the lateral velocity itself, which reads better than its derivative.
        acceleration.X = v.X * 0.04f * (1f - k);
        acceleration.Y = 0f;
        acceleration.Z *= 1.75f * (1f - k);
    }

    protected override void OnLateFrame()
    {
        InteriorAudioMuffle();

        var vehicle = TargetVehicle;
        if (!IsCameraActive || vehicle is null || !vehicle.SceneObject.ActiveInHierarchy || !(Time.TimeScale > 0f)) return;
        float dt = Time.DeltaTime;

        if (!useOcclusion) occluded = Vector3.Zero;

        // A mode chosen since the last pass starts from its own pose: its step would otherwise test occlusion
        // against where the previous mode left the rig, and the wheel and cinematic views could bounce back.
        if (cameraMode != lastCameraMode)
        {
            ResetCamera();
            lastCameraMode = cameraMode;
        }

        switch (cameraMode)
        {
            case CameraMode.TPS:
                if (useOrbitInTPSCameraMode) Orbit(dt);
                if (tPSMode == TPSMode.TPS1) ChaseTPS1(dt);
                else ChaseTPS2(dt);
                break;
            case CameraMode.FPS:
                if (useOrbitInHoodCameraMode) Orbit(dt);
                Hood();
                break;
            case CameraMode.WHEEL:
                Wheel();
                break;
            case CameraMode.FIXED:
                Fixed();
                break;
            case CameraMode.CINEMATIC:
                Cinematic();
                break;
            case CameraMode.TOP:
                Top(dt);
                break;
            case CameraMode.TRUCKTRAILER:
                if (useOrbitInTPSCameraMode) Orbit(dt);
                TruckTrailer(dt);
                break;
            case CameraMode.CRASH:
                break;
        }

        ApplyCollisionOffset(5f);
        // The kick decayed in this pass; show it now rather than a frame late, or its size would follow the frame rate.
        ShowFieldOfView();

        if (cameraMode != lastCameraMode) ResetCamera();
        lastCameraMode = cameraMode;

        if (useAutoChangeCamera)
        {
            autoChangeCameraTimer += dt;
            if (autoChangeCameraTimer >= autoChangeCameraInterval)
            {
                autoChangeCameraTimer = 0f;
                ChangeCamera();
            }
        }
        else
        {
            autoChangeCameraTimer = 0f;
        }
    }
}
