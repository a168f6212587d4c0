using System.Reflection;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// The assets as they ship, built into the framework from the same files that are installed beside the
/// program: what stands in when an installed asset is missing or unreadable, and where a bad stored value
/// takes its replacement from. Each call hands out a fresh object.
/// </summary>
internal static class DYVO_ShippedAssets
{
    public static DYVO_Settings? Settings() => Read<DYVO_Settings>(DYVO_Settings.AssetName);

    public static DYVO_GroundMaterials? GroundMaterials() => Read<DYVO_GroundMaterials>(DYVO_GroundMaterials.AssetName);

    /// <summary>The shipped asset of that name, or nothing when none is built in.</summary>
    public static T? Read<T>(string assetName) where T : class
    {
        using var stream = typeof(DYVO_ShippedAssets).Assembly.GetManifestResourceStream("shipped/" + assetName + ".json");
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return Json.TryDeserialize<T>(reader.ReadToEnd(), out var value, out _) ? value : null;
    }
}
