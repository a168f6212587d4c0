namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// The navigation module of a runtime: the mesh that agents plan on. A scene bakes its mesh while it is built
/// and hands it over here; the mesh is dropped when the scene is replaced, so agents of the next scene never
/// plan on the last one's roads.
/// </summary>
public sealed class NavigationWorld : IRuntimeModule
{
    private NavMeshData? _navMesh;

    /// <summary>The navigation module of the current runtime, made on first use.</summary>
    public static NavigationWorld Current => Runtime.Require().GetModule(_ => new NavigationWorld());

    internal static NavigationWorld? FindCurrent() => Runtime.Current?.FindModule<NavigationWorld>();

    /// <summary>The mesh agents plan on; null when none was baked.</summary>
    public NavMeshData? navMesh
    {
        get => _navMesh;
        set
        {
            if (ReferenceEquals(_navMesh, value)) return;
            _navMesh = value;
            version++;
        }
    }

    /// <summary>Bumped whenever the mesh is replaced, so agents drop polygons of the old one.</summary>
    public int version { get; private set; }

    /// <summary>Bakes <paramref name="sources"/> and makes the result the current mesh (null when nothing could be baked).</summary>
    public NavMeshData? Bake(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings) =>
        navMesh = NavMeshBuilder.Build(sources, settings);

    public void SceneUnloading(Scene scene) => navMesh = null;
}
