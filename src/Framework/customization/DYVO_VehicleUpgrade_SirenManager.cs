/*
 * Switches between the sirens of a list by hiding all of them and then showing the chosen one.
 * Initialize takes the choice from the loadout, Upgrade shows a new one and commits it, and
 * UpgradeWithoutSave shows it without committing. With an empty list these three return before
 * changing anything.
 */
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>Shows one of the vehicle's sirens.</summary>
public class DYVO_VehicleUpgrade_SirenManager : DYVO_UpgradeComponent
{
    public DYVO_VehicleUpgrade_Siren?[] sirens = Array.Empty<DYVO_VehicleUpgrade_Siren?>();
    /// <summary>Shown siren; -1 none.</summary>
    [NotAuthored] public int sirenIndex = -1;

    private bool HasSirens => sirens is { Length: > 0 };

    /// <summary>Shows the stored siren; a stored index the list does not hold is said and ignored.</summary>
    public void Initialize()
    {
        if (!HasSirens) return;
        // Hidden before the loadout is looked at, so a vehicle without one shows no siren.
        DisableAll();
        var loadout = Loadout;
        if (loadout is null) return;
        sirenIndex = loadout.siren;
        if (sirenIndex == -1) return;
        if (!FitsList(sirenIndex, sirens.Length, "siren")) { sirenIndex = -1; return; }
        Show(sirens[sirenIndex], true);
    }

    public void UpgradeWithoutSave(int index)
    {
        if (!HasSirens) return;
        sirenIndex = index;
        DisableAll();
        // An index outside the list, such as -1, leaves the sirens hidden.
        if (index >= 0 && index < sirens.Length) Show(sirens[index], true);
    }

    public void Upgrade(int index)
    {
        if (!HasSirens) return;
        UpgradeWithoutSave(index);
        Commit();
    }

    public void Restore()
    {
        sirenIndex = -1;
        DisableAll();
    }

    public void EnableAll() { foreach (var s in sirens) Show(s, true); }

    public void DisableAll() { foreach (var s in sirens) Show(s, false); }

    public void GetAllSirens() => sirens = GetComponentsInChildren<DYVO_VehicleUpgrade_Siren>(true);
}
