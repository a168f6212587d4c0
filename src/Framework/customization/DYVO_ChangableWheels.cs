using System.Text.Json.Serialization;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The catalogue of selectable wheels, loaded by the name "DYVO_ChangableWheels". The order of
/// <see cref="wheels"/> is the wheel index a loadout stores. Vehicle parts read the run-time copy
/// (<see cref="DYVO_RuntimeSettings.DYVOChangableWheelsInstance"/>).
/// </summary>
public sealed class DYVO_ChangableWheels
{
    public sealed class ChangableWheels
    {
        /// <summary>Template of the wheel model; its largest half-extent becomes the wheel's radius.</summary>
        [JsonIgnore] public SceneObject? wheel;
    }

    public ChangableWheels[] wheels = Array.Empty<ChangableWheels>();

    private static readonly DYVO_StoredAsset<DYVO_ChangableWheels> instance = new("DYVO_ChangableWheels", defaultsWhenMissing: false);

    /// <summary>The catalogue, or nothing while it cannot be found.</summary>
    public static DYVO_ChangableWheels? Instance => instance.Get();

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}

public static partial class DYVO_RuntimeSettings
{
    private static DYVO_ChangableWheels? _DYVOChangableWheels, _wheelsSource;

    /// <summary>The run-time copy of the changeable-wheels catalogue (empty while there is none), made again once the catalogue turns up.</summary>
    public static DYVO_ChangableWheels DYVOChangableWheelsInstance
    {
        get
        {
            var source = DYVO_ChangableWheels.Instance;
            if (_DYVOChangableWheels is null || !ReferenceEquals(source, _wheelsSource))
            {
                _DYVOChangableWheels = source is null ? new DYVO_ChangableWheels() : DYVO_AssetCopy.Copy(source);
                _wheelsSource = source;
            }
            return _DYVOChangableWheels;
        }
    }

    static partial void ClearOtherCopies() => _DYVOChangableWheels = _wheelsSource = null;
}
