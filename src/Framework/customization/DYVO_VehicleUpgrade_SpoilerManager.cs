/*
 * Switches between the spoilers of a list: all are hidden, then the chosen one is shown and the
 * loadout's paint, if set, is applied. Initialize takes the choice from the loadout, while Upgrade
 * commits a new one after UpgradeWithoutSave has shown it. Painting depends on spoilerIndex, so
 * the index is set before Paint is called.
 */
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>Shows one of the vehicle's spoilers, painted with the body colour.</summary>
public class DYVO_VehicleUpgrade_SpoilerManager : DYVO_UpgradeComponent
{
    public DYVO_VehicleUpgrade_Spoiler?[] spoilers = Array.Empty<DYVO_VehicleUpgrade_Spoiler?>();
    /// <summary>Shown spoiler; -1 none.</summary>
    [NotAuthored] public int spoilerIndex = -1;
    /// <summary>Tells callers that spoilers take the body paint.</summary>
    public bool paintSpoilers = true;

    private bool HasSpoilers => spoilers is { Length: > 0 };

    /// <summary>Shows the stored spoiler; a stored index the list does not hold is said and ignored.</summary>
    public void Initialize()
    {
        if (!HasSpoilers) return;
        DisableAll();
        var loadout = Loadout;
        if (loadout is null) return;
        spoilerIndex = loadout.spoiler;
        if (spoilerIndex == -1) return;
        if (!FitsList(spoilerIndex, spoilers.Length, "spoiler")) { spoilerIndex = -1; return; }
        Show(spoilers[spoilerIndex], true);
        if (IsPaintSet(loadout)) Paint(loadout.paint);
    }

    public void UpgradeWithoutSave(int index)
    {
        if (!HasSpoilers) return;
        // Stored before Paint runs below, because Paint does nothing while the index is -1.
        spoilerIndex = index;
        DisableAll();
        if (index == -1 || index < 0 || index >= spoilers.Length) return;
        var chosen = spoilers[index];
        Show(chosen, true);
        var loadout = Loadout;
        if (IsPaintSet(loadout) && chosen?.bodyRenderer is not null) Paint(loadout!.paint);
    }

    public void Upgrade(int index)
    {
        if (!HasSpoilers) return;
        UpgradeWithoutSave(index);
        Commit();
    }

    /// <summary>
    /// Paints the whole list, hidden spoilers included, so one shown later already has the colour.
    /// With no spoiler chosen nothing is painted; UpgradeWithoutSave applies the loadout's paint
    /// once one is picked.
    /// </summary>
    public void Paint(Color color)
    {
        if (!HasSpoilers || spoilerIndex == -1) return;
        foreach (var spoiler in spoilers)
            if (IsAlive(spoiler)) spoiler!.UpdatePaint(color);
    }

    public void Restore()
    {
        spoilerIndex = -1;
        DisableAll();
    }

    public void EnableAll() { foreach (var s in spoilers) Show(s, true); }

    public void DisableAll() { foreach (var s in spoilers) Show(s, false); }

    public void GetAllSpoilers() => spoilers = GetComponentsInChildren<DYVO_VehicleUpgrade_Spoiler>(true);
}
