using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Run-time copies of the stored assets. Components read and write these, so that run-time changes (the
/// behaviour override, the mobile scheme, tools' tweaks) never reach the stored assets. Each copy is made on
/// first access and lives until <see cref="Clear"/>.
/// </summary>
public static partial class DYVO_RuntimeSettings
{
    private static DYVO_Settings? _runtimeInstance, _settingsSource;
    private static DYVO_GroundMaterials? _DYVOGroundMaterials, _groundSource;

    /// <summary>
    /// The run-time settings copy, cloned from <see cref="DYVO_Settings.Instance"/> on first access. A copy of
    /// the stand-in defaults is replaced once the real asset turns up, so it does not hide the asset for good.
    /// </summary>
    public static DYVO_Settings DYVOSettingsInstance
    {
        get
        {
            var source = DYVO_Settings.Instance;
            if (_runtimeInstance is null || !ReferenceEquals(source, _settingsSource))
            {
                _runtimeInstance = DYVO_AssetCopy.Copy(source);
                _settingsSource = source;
            }
            return _runtimeInstance;
        }
    }

    /// <summary>The run-time ground-materials copy, cloned from <see cref="DYVO_GroundMaterials.Instance"/> on first access (and again once a stand-in gives way to the asset).</summary>
    public static DYVO_GroundMaterials DYVOGroundMaterialsInstance
    {
        get
        {
            var source = DYVO_GroundMaterials.Instance;
            if (_DYVOGroundMaterials is null || !ReferenceEquals(source, _groundSource))
            {
                _DYVOGroundMaterials = DYVO_AssetCopy.Copy(source);
                _groundSource = source;
            }
            return _DYVOGroundMaterials;
        }
    }

    /// <summary>
    /// Forgets the copies; the next access of each clones its stored asset afresh. The old copies stay valid
    /// for components that cached them.
    /// </summary>
    [ResetStaticState]
    public static void Clear()
    {
        _runtimeInstance = _settingsSource = null;
        _DYVOGroundMaterials = _groundSource = null;
        ClearOtherCopies();
    }

    /// <summary>Lets other asset copies kept here (declared beside their assets) be forgotten with these.</summary>
    static partial void ClearOtherCopies();
}
