namespace HalvekGames.DYVO;

/// <summary>Path of an asset in the authoring tool's project; there is no such project at run time.</summary>
public static class DYVO_GetAssetPath
{
    public static string GetAssetPath(object? asset) => "";
}
