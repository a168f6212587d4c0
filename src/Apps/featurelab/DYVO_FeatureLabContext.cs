using HalvekGames.DYVO;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// How every entry reaches its targets. Nothing is cached: each property is looked up afresh on every access, so
/// an entry always works on the player's vehicle and camera of this moment, and a vehicle change needs no rebinding.
/// </summary>
public sealed class DYVO_FeatureLabContext
{
    /// <summary>The player's vehicle, or null.</summary>
    public DYVO_CarController? V => Manager?.activePlayerVehicle is { } v && Dyvo.Platform.EngineObject.IsAlive(v) ? v : null;

    /// <summary>The player camera, or null.</summary>
    public DYVO_Camera? Cam => Manager?.activePlayerCamera is { } c && Dyvo.Platform.EngineObject.IsAlive(c) ? c : null;

    /// <summary>The run-time copy of the settings; entries change this copy, never the stored asset.</summary>
    public DYVO_Settings S => DYVO_RuntimeSettings.DYVOSettingsInstance;

    private static DYVO_SceneManager? Manager => DYVO_SceneManager.Instance;
}
