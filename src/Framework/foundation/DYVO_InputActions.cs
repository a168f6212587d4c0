using Dyvo.Platform;
using Dyvo.Platform.Input;

namespace HalvekGames.DYVO;

/// <summary>
/// The stored asset "DYVO_InputActions": the input-actions asset of the player controls. Nothing when the
/// asset is absent; the input manager and the binding store then do nothing. An asset file that cannot be read
/// gives the shipped controls (with a warning), so a damaged install still drives.
/// </summary>
public class DYVO_InputActions
{
    public const string AssetName = "DYVO_InputActions";

    private static readonly DYVO_StoredAsset<DYVO_InputActions> instance = new(AssetName, defaultsWhenMissing: false)
    {
        Shipped = () => new DYVO_InputActions { inputActions = DefaultInputActions.Create() }, ShippedWhenUnreadable = true,
    };

    /// <summary>The stored asset, loaded by name on first use and kept; nothing while there is none.</summary>
    public static DYVO_InputActions? Instance => instance.Get();

    /// <summary>Named action maps with their actions and bindings.</summary>
    public InputActionAsset? inputActions;

    [ResetStaticState]
    private static void ResetInstance() => instance.Forget();
}
