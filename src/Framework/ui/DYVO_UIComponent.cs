using Dyvo.Platform;
using Dyvo.Platform.Animation;

namespace HalvekGames.DYVO;

/// <summary>
/// Base of the framework's screens and controls: hands out the run-time settings copy and the scene manager,
/// each fetched on first use and kept. Unlike the vehicle parts' base it never creates a scene manager: a
/// screen in a scene without one must be able to tell.
/// </summary>
public abstract class DYVO_UIComponent : Component
{
    private DYVO_Settings? _DYVOSettings;
    private DYVO_SceneManager? JQVSceneManager;

    /// <summary>The run-time settings copy.</summary>
    public DYVO_Settings DYVOSettings => _DYVOSettings ??= DYVO_RuntimeSettings.DYVOSettingsInstance;

    /// <summary>The scene's manager, or nothing while the scene has none.</summary>
    public DYVO_SceneManager? DYVOSceneManager
    {
        get
        {
            if (!IsAlive(JQVSceneManager))
                JQVSceneManager = DYVO_Singleton<DYVO_SceneManager>.ExistingInstance ?? SceneObject.FindObjectOfType<DYVO_SceneManager>();
            return JQVSceneManager;
        }
    }

    /// <summary>Switches an optional object, only when its state differs.</summary>
    protected internal static void SetActive(SceneObject? target, bool active)
    {
        if (IsAlive(target) && target!.ActiveSelf != active) target.SetActive(active);
    }

    /// <summary>Plays an optional animator's present state again from its start (a label's "show" pulse).</summary>
    protected static void ReplayAnimator(Animator? animator)
    {
        if (animator is not null && animator.CurrentStateName.Length > 0) animator.Play(animator.CurrentStateName);
    }
}
