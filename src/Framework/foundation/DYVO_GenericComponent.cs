using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Base of the framework's scene components that are not vehicle parts. Hands out the run-time settings
/// copy, the run-time ground materials and the scene manager, each fetched on first use and kept.
/// </summary>
public abstract class DYVO_GenericComponent : Component
{
    private DYVO_Settings? _DYVOSettings;
    private DYVO_GroundMaterials? _DYVOGroundMaterials;
    private DYVO_SceneManager? _JQVSceneManager;

    /// <summary>The run-time settings copy.</summary>
    public DYVO_Settings DYVOSettings => _DYVOSettings ??= DYVO_RuntimeSettings.DYVOSettingsInstance;

    /// <summary>The run-time ground-materials copy.</summary>
    public DYVO_GroundMaterials DYVOGroundMaterials => _DYVOGroundMaterials ??= DYVO_RuntimeSettings.DYVOGroundMaterialsInstance;

    /// <summary>The scene's manager; asking creates it when the scene has none.</summary>
    public DYVO_SceneManager DYVOSceneManager
    {
        get
        {
            if (!IsAlive(_JQVSceneManager)) _JQVSceneManager = DYVO_Singleton<DYVO_SceneManager>.Instance;
            return _JQVSceneManager!;
        }
    }
}
