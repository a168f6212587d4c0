namespace HalvekGames.DYVO;

/// <summary>The framework's version, written into diagnostic reports.</summary>
public static class DYVO_Version
{
    public const string version = "V3.0.0";
}
