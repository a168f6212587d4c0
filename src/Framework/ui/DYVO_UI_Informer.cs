using Dyvo.Platform;
using Dyvo.Platform.Animation;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// Shows the short status messages vehicles announce through the event hub ("Headlights on") for a few seconds
/// of real time after the last one, so it also clears while the game is paused.
/// </summary>
public class DYVO_UI_Informer : DYVO_UIComponent
{
    private static DYVO_UI_Informer? instance;

    public Text? informerText;
    /// <summary>The message panel.</summary>
    public SceneObject? cGroup;
    /// <summary>How long a message stays, seconds of real time (0 or more).</summary>
    public float timer = 3f;
    /// <summary>Seconds of the message left.</summary>
    [NotAuthored] public float time;

    /// <summary>The scene's informer, found on first use; nothing when there is none.</summary>
    public static DYVO_UI_Informer? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindObjectOfType<DYVO_UI_Informer>();
            return instance;
        }
    }

    [ResetStaticState]
    private static void ForgetInstance() => instance = null;

    protected override void OnEnabled() => DYVO_Events.OnDYVOUIInformer += Display;

    protected override void OnDisabled() => DYVO_Events.OnDYVOUIInformer -= Display;

    /// <summary>Shows a message and restarts its time.</summary>
    public void Display(string text)
    {
        if (informerText is null || !IsAlive(cGroup)) return;
        time = timer;
        cGroup!.SetActive(true);
        ReplayAnimator(informerText.GetComponent<Animator>());
        informerText.text = text;
    }

    protected override void OnFrame()
    {
        time -= Time.UnscaledDeltaTime;
        if (time > 0f) return;
        time = 0f;
        if (IsAlive(cGroup) && cGroup!.ActiveSelf) cGroup.SetActive(false);
    }
}
