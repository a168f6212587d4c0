using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>The authoring record "DYVO_DemoContent": what the demo content import offers; play never reads it.</summary>
public sealed class DYVO_DemoContent
{
    private static readonly DYVO_StoredAsset<DYVO_DemoContent> instance = new("DYVO_DemoContent", defaultsWhenMissing: false);

    public static DYVO_DemoContent? Instance => instance.Get();

    public int instanceId;
    /// <summary>Do not offer to import the demo content again.</summary>
    public bool dontAskDemoContent;
    /// <summary>Names of the assets the demo content brings.</summary>
    public string[] content = System.Array.Empty<string>();
    /// <summary>Names of the shader packages, one per supported drawing pipeline.</summary>
    public string builtinShadersContent = "", forwardShadersContent = "", deferredShadersContent = "";

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}
