namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The price ladders and level descriptions of the four performance upgrades. Rung i of a ladder is the price
/// of going from level i to level i + 1; description i describes level i + 1.
/// </summary>
public sealed class DYVOT_UpgradeCatalog
{
    /// <summary>Levels above the stock level 0.</summary>
    public const int LevelCount = 5;

    /// <summary>Engine ladder, play currency per rung (1 and up).</summary>
    public int[]? enginePrices = { 3000, 6000, 10000, 15000, 22000 };
    /// <summary>Brake ladder, play currency per rung (1 and up).</summary>
    public int[]? brakePrices = { 1800, 3600, 6000, 9000, 13000 };
    /// <summary>Handling ladder, play currency per rung (1 and up).</summary>
    public int[]? handlingPrices = { 1800, 3600, 6000, 9000, 13000 };
    /// <summary>Speed ladder, play currency per rung (1 and up).</summary>
    public int[]? speedPrices = { 2400, 4800, 8000, 12000, 17500 };
    public string?[]? engineDescriptions = new string?[LevelCount];
    public string?[]? brakeDescriptions = new string?[LevelCount];
    public string?[]? handlingDescriptions = new string?[LevelCount];
    public string?[]? speedDescriptions = new string?[LevelCount];

    public int[]? GetLadder(DYVOT_UpgradeKind kind) => kind switch
    {
        DYVOT_UpgradeKind.Brake => brakePrices,
        DYVOT_UpgradeKind.Handling => handlingPrices,
        DYVOT_UpgradeKind.Speed => speedPrices,
        _ => enginePrices,
    };

    public string?[]? GetDescriptions(DYVOT_UpgradeKind kind) => kind switch
    {
        DYVOT_UpgradeKind.Brake => brakeDescriptions,
        DYVOT_UpgradeKind.Handling => handlingDescriptions,
        DYVOT_UpgradeKind.Speed => speedDescriptions,
        _ => engineDescriptions,
    };

    /// <summary>
    /// The price of going from one level to a higher one: the sum of the rungs between. 0 when the target is
    /// not above the start; -1 when the ladder cannot price the step (no ladder, a negative start, a rung
    /// missing, 0 or negative). The sum stops at the 32-bit bound.
    /// </summary>
    public int GetLadderPrice(DYVOT_UpgradeKind kind, int fromLevel, int toLevel)
    {
        var ladder = GetLadder(kind);
        if (toLevel <= fromLevel) return 0;
        if (ladder is null || fromLevel < 0) return -1;
        int sum = 0;
        for (int rung = fromLevel; rung < toLevel; rung++)
        {
            if (rung >= ladder.Length || ladder[rung] <= 0) return -1;
            sum = DYVOT_Money.Add(sum, ladder[rung]);
        }
        return sum;
    }

    /// <summary>The description of a level (1..5); "" for level 0 or less or a missing one.</summary>
    public string GetDescription(DYVOT_UpgradeKind kind, int level)
    {
        var texts = GetDescriptions(kind);
        if (level <= 0 || texts is null || level > texts.Length) return "";
        return texts[level - 1] ?? "";
    }

    /// <summary>Makes each description array exactly five long, keeping its first elements; the ladders stay as authored.</summary>
    public void OnValidateAuthoring()
    {
        engineDescriptions = FiveLong(engineDescriptions);
        brakeDescriptions = FiveLong(brakeDescriptions);
        handlingDescriptions = FiveLong(handlingDescriptions);
        speedDescriptions = FiveLong(speedDescriptions);
    }

    private static string?[] FiveLong(string?[]? texts)
    {
        if (texts is { Length: LevelCount }) return texts;
        var five = new string?[LevelCount];
        if (texts is not null) Array.Copy(texts, five, Math.Min(texts.Length, LevelCount));
        return five;
    }
}
