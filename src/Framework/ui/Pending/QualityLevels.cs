// Stand-in for the platform's graphics quality levels while they are being added there: the quality widget reads
// the level names, the current level and sets a level through these three members only. When the platform's
// levels arrive, these forward to them and this file goes.
namespace HalvekGames.DYVO;

internal static class DYVO_QualityLevels
{
    private static readonly string[] Names = { "Low", "Medium", "High", "Ultra" };
    private static int _current = Names.Length - 1;

    public static IReadOnlyList<string> names => Names;

    public static int currentLevel => _current;

    /// <summary>Switches level; an index outside the list is clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges) => _current = Math.Clamp(index, 0, Names.Length - 1);

    [Dyvo.Platform.ResetStaticState]
    private static void Reset() => _current = Names.Length - 1;
}
