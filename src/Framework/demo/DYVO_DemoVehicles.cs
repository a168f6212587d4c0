using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The registry "DYVO_DemoVehicles" of the vehicle templates the demos spawn; the array order is the vehicle
/// index the demos use and remember.
/// </summary>
public sealed class DYVO_DemoVehicles
{
    private static readonly DYVO_StoredAsset<DYVO_DemoVehicles> instance = new("DYVO_DemoVehicles", defaultsWhenMissing: false);

    /// <summary>The registry, loaded by name on first use and again while it is missing; nothing without one.</summary>
    public static DYVO_DemoVehicles? Instance => instance.Get();

    public int instanceId;
    public DYVO_CarController?[]? vehicles;

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}
