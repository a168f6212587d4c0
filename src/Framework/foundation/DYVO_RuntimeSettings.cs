using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Run-time copies of the stored assets. Components read and write these, so that run-time changes (the
/// behaviour override, the mobile scheme, tools' tweaks) never reach the stored assets. Each copy is made on
/// first access and lives until <see cref="Clear"/>.
/// </summary>
public static partial class DYVO_RuntimeSettings
{
    private static DYVO_Settings? _runtimeInstance;
    private static DYVO_GroundMaterials? _DYVOGroundMaterials;

    /// <summary>The run-time settings copy, cloned from <see cref="DYVO_Settings.Instance"/> on first access.</summary>
    public static DYVO_Settings DYVOSettingsInstance => _runtimeInstance ??= DYVO_AssetCopy.Copy(DYVO_Settings.Instance);

    /// <summary>The run-time ground-materials copy, cloned from <see cref="DYVO_GroundMaterials.Instance"/> on first access.</summary>
    public static DYVO_GroundMaterials DYVOGroundMaterialsInstance =>
        _DYVOGroundMaterials ??= DYVO_AssetCopy.Copy(DYVO_GroundMaterials.Instance);

    /// <summary>
    /// Forgets the copies; the next access of each clones its stored asset afresh. The old copies stay valid
    /// for components that cached them.
    /// </summary>
    [ResetStaticState]
    public static void Clear()
    {
        _runtimeInstance = null;
        _DYVOGroundMaterials = null;
        ClearOtherCopies();
    }

    /// <summary>Lets other asset copies kept here (declared beside their assets) be forgotten with these.</summary>
    static partial void ClearOtherCopies();
}
