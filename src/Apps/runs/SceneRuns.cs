using Dyvo.Platform;

namespace Dyvo.Apps.Runs;

/// <summary>
/// The runs the desktop program can start headless (<c>--scene SCENE --run NAME</c>). A scene registers its runs
/// beside its builder; the runner loads the scene, lets it start, calls the run's starter and steps frames until
/// the run finishes. Closing the scene afterwards is what puts back what a run changed, however it ended.
/// </summary>
public static class SceneRuns
{
    /// <summary>One registered run: the scene it belongs to, its name and what starts it in the loaded scene.</summary>
    public sealed record Definition(string Scene, string Name, Func<Runtime, ISceneRun?> Start);

    private static readonly List<Definition> Definitions = new();

    /// <summary>Every registered run, in the order registered.</summary>
    public static IReadOnlyList<Definition> Registered => Definitions;

    /// <summary>
    /// Registers (or replaces) the run <paramref name="name"/> of <paramref name="scene"/> (the scene's registered
    /// name). <paramref name="start"/> is called once the scene has run its first frames; it returns null when the
    /// run cannot start, which the runner reports as a failure.
    /// </summary>
    public static void Register(string scene, string name, Func<Runtime, ISceneRun?> start)
    {
        ArgumentException.ThrowIfNullOrEmpty(scene);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(start);
        int existing = Definitions.FindIndex(d => Same(d, scene, name));
        var definition = new Definition(scene, name, start);
        if (existing >= 0) Definitions[existing] = definition;
        else Definitions.Add(definition);
    }

    /// <summary>The run <paramref name="name"/> of <paramref name="scene"/>, names compared in any case; null when none.</summary>
    public static Definition? Find(string scene, string name) => Definitions.FirstOrDefault(d => Same(d, scene, name));

    /// <summary>The names of the runs of <paramref name="scene"/>.</summary>
    public static IEnumerable<string> NamesOf(string scene) =>
        Definitions.Where(d => string.Equals(d.Scene, scene, StringComparison.OrdinalIgnoreCase)).Select(d => d.Name);

    public static void Clear() => Definitions.Clear();

    private static bool Same(Definition d, string scene, string name) =>
        string.Equals(d.Scene, scene, StringComparison.OrdinalIgnoreCase) && string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase);
}
