using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>One underglow picture from <see cref="neons"/> beneath the vehicle.</summary>
public class DYVO_VehicleUpgrade_NeonManager : DYVO_UpgradeComponent
{
    public DYVO_VehicleUpgrade_Neon? _neon;
    /// <summary>Index of the chosen material in <see cref="neons"/>; -1 none.</summary>
    [NotAuthored] public int index = -1;
    /// <summary>The underglow pictures this vehicle offers.</summary>
    public Material?[] neons = Array.Empty<Material?>();
    /// <summary>The material that shows no neon.</summary>
    public Material? neon_Null;

    /// <summary>The holder: found below the manager, or made as a child "Neon" (without a projector) when there is none.</summary>
    public DYVO_VehicleUpgrade_Neon? Neon
    {
        get
        {
            if (IsAlive(_neon)) return _neon;
            _neon = GetComponentInChildren<DYVO_VehicleUpgrade_Neon>(true);
            if (_neon is not null) return _neon;
            var child = new SceneObject("Neon", Transform);
            child.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            _neon = child.AddComponent<DYVO_VehicleUpgrade_Neon>();
            return _neon;
        }
    }

    /// <summary>Shows the stored neon; a stored index the list does not hold is said and left off.</summary>
    public void Initialize()
    {
        var neon = Neon;
        if (neon is null || Loadout is not { } loadout) return;
        SetNull(neon);
        index = loadout.neonIndex;
        if (index == -1) return;
        if (!FitsList(index, neons.Length, "neon")) { index = -1; return; }
        Show(neon, true);
        neon.SetNeonMaterial(neons[index]);
    }

    public void UpgradeWithoutSave(Material? material)
    {
        var neon = Neon;
        if (neon is null) return;
        Show(neon, true);
        neon.SetNeonMaterial(material);
        index = FindMaterialIndex(material);
    }

    public void Upgrade(Material? material)
    {
        UpgradeWithoutSave(material);
        Commit();
    }

    /// <summary>No neon: the holder hidden with its empty material, and no index left behind for the next commit to store.</summary>
    public void Restore()
    {
        DisableAll();
        index = -1;
    }

    public void DisableAll()
    {
        var neon = Neon;
        if (neon is null) return;
        SetNull(neon);
        Show(neon, false);
    }

    public void EnableAll()
    {
        var neon = Neon;
        if (neon is null) return;
        SetNull(neon);
        Show(neon, true);
    }

    /// <summary>The index of the last entry of <see cref="neons"/> that is <paramref name="material"/>; -1 none.</summary>
    public int FindMaterialIndex(Material? material)
    {
        if (material is null) return -1;
        for (int i = neons.Length - 1; i >= 0; i--)
            if (ReferenceEquals(neons[i], material)) return i;
        return -1;
    }

    private void SetNull(DYVO_VehicleUpgrade_Neon neon)
    {
        if (neon_Null is not null) neon.SetNeonMaterial(neon_Null);
    }
}
