namespace Dyvo.Platform.Rendering;

/// <summary>One graphics quality level: what the renderer may spend.</summary>
/// <param name="Name">Shown in menus.</param>
/// <param name="AntiAliasing">Multisamples of the window, 0 (none), 2 or 4; read when the window opens.</param>
/// <param name="LightsPerObject">Point and spot lights shading one object, nearest and brightest first (1 to 16).</param>
/// <param name="DrawDistance">Objects whose bounds lie farther than this from the camera are not drawn, metres (10 to 100000).</param>
public sealed record QualityLevel(string Name, int AntiAliasing, int LightsPerObject, float DrawDistance);

/// <summary>The graphics quality levels and the one in force (the highest by default).</summary>
public static class QualitySettings
{
    /// <summary>Most lights a draw can take; the scene shader is compiled for this many.</summary>
    public const int MaxLightsPerObject = 16;

    private static readonly QualityLevel[] Levels =
    {
        new("Low", 0, 2, 150f),
        new("Medium", 2, 4, 400f),
        new("High", 4, 8, 1000f),
        new("Ultra", 4, 16, 3000f),
    };

    private static int _current = Levels.Length - 1;

    public static IReadOnlyList<string> names { get; } = Array.ConvertAll(Levels, l => l.Name);

    public static int currentLevel => _current;

    public static QualityLevel Current => Levels[_current];

    /// <summary>Raised after the level changes, with the new index.</summary>
    public static event Action<int>? LevelChanged;

    /// <summary>Switches level; an index outside the list is clamped with a warning.</summary>
    public static void SetQualityLevel(int index)
    {
        if (index < 0 || index >= Levels.Length)
        {
            Log.Warning($"Quality level {index} does not exist; using {Math.Clamp(index, 0, Levels.Length - 1)}.");
            index = Math.Clamp(index, 0, Levels.Length - 1);
        }
        if (index == _current) return;
        _current = index;
        LevelChanged?.Invoke(index);
    }

    public static int GetQualityLevel() => _current;

    [ResetStaticState]
    private static void Reset()
    {
        _current = Levels.Length - 1;
        LevelChanged = null;
    }
}
