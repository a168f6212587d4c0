using System.Text.Json.Serialization;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Ready-made manager objects, one per kind, for setting a vehicle up for customization at authoring time;
/// loaded by the name "DYVO_CustomizationSetups". No run-time operation reads it.
/// </summary>
public sealed class DYVO_CustomizationSetups
{
    [JsonIgnore] public SceneObject? customization, decals, neons, paints, sirens, spoilers, upgrades, wheels;

    private static readonly DYVO_StoredAsset<DYVO_CustomizationSetups> instance = new("DYVO_CustomizationSetups", defaultsWhenMissing: false);

    /// <summary>The setups, or nothing while they cannot be found.</summary>
    public static DYVO_CustomizationSetups? Instance => instance.Get();

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}
