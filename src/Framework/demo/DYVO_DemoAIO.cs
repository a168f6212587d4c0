using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The demo's one menu object: it survives scene loads, covers a load with its loading panel and arranges its
/// panels for the scene it goes to (the content and credits in the all-in-one city, the back button elsewhere).
/// The first menu wins; one brought by a later scene removes itself.
/// </summary>
public class DYVO_DemoAIO : DYVO_GenericComponent
{
    /// <summary>The one live menu, or nothing.</summary>
    public static DYVO_DemoAIO? Instance { get; private set; }

    /// <summary>The menu's content: the scene list.</summary>
    public SceneObject? content;
    /// <summary>Shown while a scene loads.</summary>
    public SceneObject? loading;
    public SceneObject? credits;
    /// <summary>The button back to the menu.</summary>
    public SceneObject? back;

    [NotAuthored] private bool subscribed;

    protected override void OnCreate()
    {
        if (!IsAlive(Instance))
        {
            Instance = this;
            SceneObject.DontDestroyOnLoad(SceneObject);
            return;
        }
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnStart()
    {
        if (subscribed) return;
        Scenes.ActiveSceneChanged += SceneManager_activeSceneChanged;
        subscribed = true;
    }

    /// <summary>Loads the scene (name or path) in place of the current one and arranges the panels for it.</summary>
    public void LoadScene(string scenePath)
    {
        SetActive(loading, true);
        Scenes.Load(scenePath);
        bool isMenuCity = DYVO_DemoScenes.Instance is { } registry && scenePath == registry.path_city_AIO;
        SetActive(content, isMenuCity);
        SetActive(back, !isMenuCity);
        SetActive(credits, isMenuCity);
    }

    public void SceneManager_activeSceneChanged(Scene? previous, Scene current) => SetActive(loading, false);

    protected override void OnDestroyed()
    {
        if (subscribed) Scenes.ActiveSceneChanged -= SceneManager_activeSceneChanged;
        subscribed = false;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static void SetActive(SceneObject? obj, bool value)
    {
        if (IsAlive(obj)) obj!.SetActive(value);
    }

    [ResetStaticState]
    public static void ResetStatics() => Instance = null;
}
