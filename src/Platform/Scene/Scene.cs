namespace Dyvo.Platform;

/// <summary>A loaded scene: the root objects built by its builder.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> RootObjects => RootList;

    public override string ToString() => Name;
}

/// <summary>A scene known to the application: built by code when loaded.</summary>
public sealed record SceneDefinition(string Name, string Path, int BuildIndex, Action<Scene> Build);

/// <summary>
/// The registry of scenes and scene loading. A load requested inside a frame happens at the end of that frame,
/// so the frame that asked finishes in the old scene.
/// </summary>
public static class Scenes
{
    private static readonly List<SceneDefinition> Definitions = new();

    /// <summary>Raised after a load with the previous and the new active scene.</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    public static IReadOnlyList<SceneDefinition> Registered => Definitions;

    public static Scene ActiveScene => Runtime.Require().ActiveScene;

    public static void Register(string name, string path, Action<Scene> build)
    {
        int existing = Definitions.FindIndex(d => d.Name == name);
        if (existing >= 0)
        {
            Definitions[existing] = new SceneDefinition(name, path, existing, build);
            return;
        }
        Definitions.Add(new SceneDefinition(name, path, Definitions.Count, build));
    }

    public static void Clear() => Definitions.Clear();

    public static SceneDefinition? FindDefinition(string nameOrPath) =>
        Definitions.FirstOrDefault(d => d.Name == nameOrPath) ?? Definitions.FirstOrDefault(d => d.Path == nameOrPath);

    public static bool Load(string nameOrPath)
    {
        var def = FindDefinition(nameOrPath);
        if (def is null)
        {
            Log.Error($"Scene '{nameOrPath}' couldn't be loaded because it has not been registered.");
            return false;
        }
        Runtime.Require().RequestSceneLoad(def);
        return true;
    }

    public static bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Definitions.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is out of range.");
            return false;
        }
        Runtime.Require().RequestSceneLoad(Definitions[buildIndex]);
        return true;
    }

    internal static void RaiseActiveSceneChanged(Scene? previous, Scene current) => ActiveSceneChanged?.Invoke(previous, current);

    [ResetStaticState]
    private static void ResetEvents() => ActiveSceneChanged = null;
}
