/*
 * Keeps the decal shown at each of four body locations in step with an index into the offered
 * pictures, where -1 means none. Initialize copies the four indices from the loadout and shows the
 * holders whose index fits the list. The upgrade path runs the other way: it puts a material on a
 * holder, then looks up that material's index. Only Upgrade goes on to Commit; the other methods
 * leave that to their caller.
 */
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>One decal from <see cref="decals"/> on each of four body locations: 0 front, 1 back, 2 left, 3 right.</summary>
public class DYVO_VehicleUpgrade_DecalManager : DYVO_UpgradeComponent
{
    public DYVO_VehicleUpgrade_Decal? decalFront, decalBack, decalLeft, decalRight;
    [NotAuthored] public int index_decalFront = -1, index_decalBack = -1, index_decalLeft = -1, index_decalRight = -1;
    /// <summary>The decal pictures this vehicle offers.</summary>
    public Material?[] decals = Array.Empty<Material?>();
    /// <summary>The material that shows no decal.</summary>
    public Material? decal_Null;

    /// <summary>
    /// Builds a new array on each read, in location order, so a location number indexes it
    /// directly; entries may be null.
    /// </summary>
    private DYVO_VehicleUpgrade_Decal?[] Holders => new[] { decalFront, decalBack, decalLeft, decalRight };

    /// <summary>Shows the stored decals; a stored index the list does not hold is said and that location left empty.</summary>
    public void Initialize()
    {
        ClearProjectors();
        var loadout = Loadout;
        if (loadout is null) return;
        index_decalFront = loadout.decalIndexFront;
        index_decalBack = loadout.decalIndexBack;
        index_decalLeft = loadout.decalIndexLeft;
        index_decalRight = loadout.decalIndexRight;
        var holders = Holders;
        // Hides every holder first, so a location skipped below, by -1 or by a rejected index,
        // stays hidden.
        foreach (var h in holders) Show(h, false);
        if (decals is not { Length: > 0 }) return;
        for (int location = 0; location < 4; location++)
        {
            int index = IndexOf(location);
            if (index == -1) continue;
            if (!FitsList(index, decals.Length, "decal")) { SetIndex(location, -1); continue; }
            Show(holders[location], true);
            holders[location]?.SetDecal(decals[index]);
        }
    }

    public void UpgradeWithoutSave(int location, Material? material)
    {
        if (location < 0 || location > 3) return;
        var holder = Holders[location];
        Show(holder, true);
        holder?.SetDecal(material);
        // A null material, or one absent from the list, is still put on the holder but recorded as
        // -1.
        SetIndex(location, FindMaterialIndex(material));
    }

    public void Upgrade(int location, Material? material)
    {
        UpgradeWithoutSave(location, material);
        Commit();
    }

    public void Restore()
    {
        DisableAll();
        index_decalFront = index_decalBack = index_decalLeft = index_decalRight = -1;
    }

    public void DisableAll()
    {
        ClearProjectors();
        foreach (var h in Holders) Show(h, false);
    }

    /// <summary>
    /// Shows the holders without reapplying pictures: the indices stay as they were, and the
    /// projectors carry the null material if one is set.
    /// </summary>
    public void EnableAll()
    {
        ClearProjectors();
        foreach (var h in Holders) Show(h, true);
    }

    /// <summary>The index of the last entry of <see cref="decals"/> that is <paramref name="material"/>; -1 none.</summary>
    public int FindMaterialIndex(Material? material)
    {
        if (material is null) return -1;
        // Compares by reference from the end, so a material listed at 0 and 2 gives 2.
        for (int i = decals.Length - 1; i >= 0; i--)
            if (ReferenceEquals(decals[i], material)) return i;
        return -1;
    }

    private void ClearProjectors()
    {
        // Without a null material the projectors keep their last picture, and only visibility
        // hides them.
        if (decal_Null is null) return;
        foreach (var h in Holders) h?.SetDecal(decal_Null);
    }

    private int IndexOf(int location) => location switch
    {
        0 => index_decalFront, 1 => index_decalBack, 2 => index_decalLeft, _ => index_decalRight,
    };

    private void SetIndex(int location, int index)
    {
        switch (location)
        {
            case 0: index_decalFront = index; break;
            case 1: index_decalBack = index; break;
            case 2: index_decalLeft = index; break;
            case 3: index_decalRight = index; break;
        }
    }
}
