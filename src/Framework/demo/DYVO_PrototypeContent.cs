using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>The authoring record "DYVO_PrototypeContent" of the prototype vehicle templates; play never reads it.</summary>
public sealed class DYVO_PrototypeContent
{
    private static readonly DYVO_StoredAsset<DYVO_PrototypeContent> instance = new("DYVO_PrototypeContent", defaultsWhenMissing: false);

    public static DYVO_PrototypeContent? Instance => instance.Get();

    public int instanceId;
    public DYVO_CarController?[]? vehicles;

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}
