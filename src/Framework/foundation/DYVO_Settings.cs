using System.Text.Json.Serialization;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// The framework's global configuration, stored as the asset "DYVO_Settings". Components read the run-time
/// copy (<see cref="DYVO_RuntimeSettings"/>); only a few readers use the stored asset itself. Values are JSON;
/// references to templates are not serialised: the content code that builds the templates fills them in.
/// </summary>
public partial class DYVO_Settings
{
    public const string AssetName = "DYVO_Settings";

    private static readonly DYVO_StoredAsset<DYVO_Settings> instance = new(AssetName, defaultsWhenMissing: true, RegisterLayers)
    {
        Shipped = DYVO_ShippedAssets.Settings, Check = (loaded, shipped) => DYVO_SettingsValidation.Check(loaded, shipped),
    };

    /// <summary>The stored settings asset, loaded by name on first use and kept.</summary>
    public static DYVO_Settings Instance => instance.Get()!;

    /// <summary>True while no stored asset was found and the defaults stand in for it.</summary>
    public static bool IsUsingDefaults => instance.UsingDefaults;

    /// <summary>The scene manager probes for background tasks at start-up.</summary>
    public bool multithreading = true;
    /// <summary>The deformation solvers share one time budget per step.</summary>
    public bool deformationBudgetEnabled = true;
    /// <summary>Deformation solve time all solvers share per physics step, ms (0-1000).</summary>
    public float deformationBudgetMs = 10.0f;
    /// <summary>Deformation-island builds that may run at once, count (0-64).</summary>
    public int deformationBuildBudget = 4;
    /// <summary>Memory cap of all deformation buffers, MB (0-65536).</summary>
    public float deformationMemoryCapMB = 96.0f;
    /// <summary>Index in <see cref="behaviorTypes"/> of the preset that overrides every vehicle without its own.</summary>
    public int behaviorSelectedIndex;
    /// <summary><see cref="maxFPS"/> becomes the target frame rate at scene start.</summary>
    public bool overrideFPS = true;
    /// <summary><see cref="fixedTimeStep"/> becomes the physics step at scene start.</summary>
    public bool overrideFixedTimeStep = true;
    /// <summary>Fixed physics step, s (0.001-0.1; typically 0.02).</summary>
    public float fixedTimeStep = 0.02f;
    /// <summary>Highest spin of a vehicle body when applied, rad/s (0.1-1000).</summary>
    public float maxAngularVelocity = 6.0f;
    /// <summary>The controller caps each vehicle body's spin at <see cref="maxAngularVelocity"/> at start.</summary>
    public bool applyMaxAngularVelocity;
    /// <summary>Target frame rate, frames per second (-1 to 1000; -1 = unlimited).</summary>
    public int maxFPS = 120;
    /// <summary>Steering curve a new input filter takes over (km/h to share of full lock); none keeps the built-in one.</summary>
    public AnimationCurve? defaultSteeringCurve;
    /// <summary>The framework writes its informational log lines.</summary>
    public bool verboseLog = true;
    /// <summary>The selected preset applies to every vehicle that has no preset of its own.</summary>
    public bool overrideBehavior = true;
    /// <summary>The behaviour presets.</summary>
    public BehaviorType[]? behaviorTypes;
    /// <summary>The wheel sub-step profile and fixed wheel set-up apply to the vehicles' wheels.</summary>
    public bool useFixedWheelColliders = true;
    /// <summary>Vehicles left on their side or roof are put back on their wheels.</summary>
    public bool autoReset = true;
    /// <summary>The scene manager creates the telemetry overlay at creation.</summary>
    public bool useTelemetry;
    /// <summary>The input filter announces each handled button through the UI informer event.</summary>
    public bool useInputDebugger;
    /// <summary>Displays show miles per hour instead of km/h.</summary>
    public bool useMPH;
    /// <summary>Binding overrides load at creation and save when the scene manager is disabled.</summary>
    public bool autoSaveLoadInputRebind = true;
    /// <summary>Touch control scheme.</summary>
    public MobileController mobileController = MobileController.TouchScreen;
    /// <summary>The input manager reads the touch controls instead of the input actions.</summary>
    public bool mobileControllerEnabled;
    /// <summary>Tilt steering: steering added per unit of the device's tilt reading (0-100).</summary>
    public float gyroSensitivity = 2.5f;
    /// <summary>Props move their objects to the prop layer.</summary>
    public bool setLayers = true;
    /// <summary>Layer of vehicle bodies.</summary>
    public string DYVOLayer = "DYVO_Vehicle";
    /// <summary>Layer of wheel colliders.</summary>
    public string DYVOWheelColliderLayer = "DYVO_WheelCollider";
    /// <summary>Layer of detachable parts and detached wheels.</summary>
    public string DYVODetachablePartLayer = "DYVO_DetachablePart";
    /// <summary>Layer of props.</summary>
    public string DYVOPropLayer = "DYVO_Prop";
    /// <summary>Layer of obstacles.</summary>
    public string DYVOObstacleLayer = "DYVO_Obstacle";
    /// <summary>Headlights render as vertex lights.</summary>
    public bool useHeadLightsAsVertexLights;
    /// <summary>Brake lights render as vertex lights.</summary>
    public bool useBrakeLightsAsVertexLights = true;
    /// <summary>Reverse lights render as vertex lights.</summary>
    public bool useReverseLightsAsVertexLights = true;
    /// <summary>Indicator lights render as vertex lights.</summary>
    public bool useIndicatorLightsAsVertexLights = true;
    /// <summary>All other lights render as vertex lights.</summary>
    public bool useOtherLightsAsVertexLights = true;
    public DYVO_LightSetupData lightsSetupData = new();

    [JsonIgnore] public SceneObject? lightBox;
    [JsonIgnore] public DYVO_Camera? DYVOMainCamera;
    [JsonIgnore] public SceneObject? DYVOHoodCamera;
    [JsonIgnore] public SceneObject? DYVOWheelCamera;
    [JsonIgnore] public SceneObject? DYVOCinematicCamera;
    [JsonIgnore] public SceneObject? DYVOFixedCamera;
    [JsonIgnore] public SceneObject? DYVOCanvas;
    [JsonIgnore] public SceneObject? DYVOTelemetry;

    [JsonIgnore] public AudioMixerGroup? audioMixer;

    [JsonIgnore] public AudioClip? engineLowClipOn;
    [JsonIgnore] public AudioClip? engineLowClipOff;
    [JsonIgnore] public AudioClip? engineMedClipOn;
    [JsonIgnore] public AudioClip? engineMedClipOff;
    [JsonIgnore] public AudioClip? engineHighClipOn;
    [JsonIgnore] public AudioClip? engineHighClipOff;
    [JsonIgnore] public AudioClip? engineIdleClipOn;
    [JsonIgnore] public AudioClip? engineIdleClipOff;
    [JsonIgnore] public AudioClip? engineStartClip;
    [JsonIgnore] public AudioClip? reversingClip;
    [JsonIgnore] public AudioClip? windClip;
    [JsonIgnore] public AudioClip? brakeClip;
    [JsonIgnore] public AudioClip? wheelDeflateClip;
    [JsonIgnore] public AudioClip? wheelInflateClip;
    [JsonIgnore] public AudioClip? wheelFlatClip;
    [JsonIgnore] public AudioClip? indicatorClip;
    [JsonIgnore] public AudioClip? bumpClip;
    [JsonIgnore] public AudioClip? NOSClip;
    [JsonIgnore] public AudioClip? turboClip;
    [JsonIgnore] public AudioClip[]? gearClips;
    [JsonIgnore] public AudioClip[]? crashClips;
    [JsonIgnore] public AudioClip? blowoutClip;
    [JsonIgnore] public AudioClip[]? exhaustFlameClips;

    [JsonIgnore] public SceneObject? contactParticles;
    [JsonIgnore] public SceneObject? scratchParticles;
    [JsonIgnore] public SceneObject? wheelSparkleParticles;
    [JsonIgnore] public SceneObject? damageSmokeParticles;
    [JsonIgnore] public SceneObject? damageFireParticles;
    [JsonIgnore] public SceneObject? blowoutParticles;
    [JsonIgnore] public SceneObject? detachDebrisParticles;
    [JsonIgnore] public SceneObject? glassShardParticles;
    [JsonIgnore] public SceneObject? exhaustGas;
    [JsonIgnore] public DYVO_SkidmarksManager? skidmarksManager;
    [JsonIgnore] public SceneObject? wheelBlur;
    /// <summary>Look of the lights' lens flares; none for the plain glow.</summary>
    [JsonIgnore] public LensFlareData? lensFlareData;
    /// <summary>Look of the lights' flares in the older form, the same kind of look here; none for the plain glow.</summary>
    [JsonIgnore] public LensFlareData? flare;
    [JsonIgnore] public SceneObject? flarePrefab;
    [JsonIgnore] public SceneObject? renderVolumeProfileTemplate;
    [JsonIgnore] public Material? defaultDecalMaterial;
    [JsonIgnore] public Material? defaultNeonMaterial;
    [JsonIgnore] public SurfaceMaterial? vehicleColliderMaterial;

    public bool foldGeneralSettings;
    public bool foldBehaviorSettings;
    public bool foldControllerSettings;
    public bool foldUISettings;
    public bool foldWheelPhysics;
    public bool foldOptimization;
    public bool foldTagsAndLayers;
    public bool foldExtensions;
    public bool foldResourcesSettings;
    public bool foldResourcesLightPrefabs;
    public bool foldResourcesCameraPrefabs;
    public bool foldResourcesUIPrefabs;
    public bool foldResourcesParticles;
    public bool foldResourcesSoundFX;
    public bool foldResourcesOtherPrefabs;
    public bool foldResourcesRendering;

    /// <summary>The mobile control scheme.</summary>
    public enum MobileController
    {
        TouchScreen = 0,
        Gyro = 1,
        SteeringWheel = 2,
        Joystick = 3,
    }

    /// <summary>
    /// The preset at <see cref="behaviorSelectedIndex"/> when the override is on and the index is valid;
    /// otherwise nothing, and vehicles keep their own values.
    /// </summary>
    [JsonIgnore]
    public BehaviorType? SelectedBehaviorType
    {
        get
        {
            var presets = behaviorTypes;
            if (!overrideBehavior || presets is null || presets.Length == 0) return null;
            if (behaviorSelectedIndex < 0 || behaviorSelectedIndex >= presets.Length) return null;
            return presets[behaviorSelectedIndex];
        }
    }

    /// <summary>The five collision-layer names in the order they are registered.</summary>
    [JsonIgnore]
    public IEnumerable<string> LayerNames
    {
        get
        {
            yield return DYVOLayer;
            yield return DYVOWheelColliderLayer;
            yield return DYVODetachablePartLayer;
            yield return DYVOPropLayer;
            yield return DYVOObstacleLayer;
        }
    }

    /// <summary>Names the settings' collision layers in the platform's layer table (existing names are kept).</summary>
    public static void RegisterLayers(DYVO_Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var name in settings.LayerNames)
        {
            if (string.IsNullOrEmpty(name))
            {
                Log.Warning("DYVO: a collision layer name in the settings is empty; that layer is not registered.");
                continue;
            }
            Layers.Register(name);
        }
    }

    [ResetStaticState]
    private static void ResetInstance() => instance.Forget();
}
