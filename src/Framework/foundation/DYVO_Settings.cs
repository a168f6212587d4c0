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

    public bool multithreading = true;
    public bool deformationBudgetEnabled = true;
    public float deformationBudgetMs = 10.0f;
    public int deformationBuildBudget = 4;
    public float deformationMemoryCapMB = 96.0f;
    public int behaviorSelectedIndex;
    public bool overrideFPS = true;
    public bool overrideFixedTimeStep = true;
    public float fixedTimeStep = 0.02f;
    public float maxAngularVelocity = 6.0f;
    public bool applyMaxAngularVelocity;
    public int maxFPS = 120;
    public AnimationCurve? defaultSteeringCurve;
    public bool verboseLog = true;
    public bool overrideBehavior = true;
    public BehaviorType[]? behaviorTypes;
    public bool useFixedWheelColliders = true;
    public bool autoReset = true;
    public bool useTelemetry;
    public bool useInputDebugger;
    public bool useMPH;
    public bool autoSaveLoadInputRebind = true;
    public MobileController mobileController = MobileController.TouchScreen;
    public bool mobileControllerEnabled;
    public float gyroSensitivity = 2.5f;
    public bool setLayers = true;
    public string DYVOLayer = "DYVO_Vehicle";
    public string DYVOWheelColliderLayer = "DYVO_WheelCollider";
    public string DYVODetachablePartLayer = "DYVO_DetachablePart";
    public string DYVOPropLayer = "DYVO_Prop";
    public string DYVOObstacleLayer = "DYVO_Obstacle";
    public bool useHeadLightsAsVertexLights;
    public bool useBrakeLightsAsVertexLights = true;
    public bool useReverseLightsAsVertexLights = true;
    public bool useIndicatorLightsAsVertexLights = true;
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
