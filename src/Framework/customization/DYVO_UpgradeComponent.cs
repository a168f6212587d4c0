using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Base of the upgrade managers: connects a manager to its vehicle's customizer, through which it reaches the
/// loadout, copies its choice into it and stores it. A vehicle without a customizer says so at each use.
/// </summary>
public abstract class DYVO_UpgradeComponent : DYVO_Component, IDYVO_UpgradeComponent
{
    /// <summary>The vehicle's loadout; nothing without a customizer.</summary>
    public DYVO_CustomizationLoadout? Loadout => OwnCustomizer()?.GetLoadout();

    public void Save() => OwnCustomizer()?.Save();

    public void Load() => OwnCustomizer()?.Load();

    /// <summary>Copies <paramref name="component"/>'s current choice into the loadout.</summary>
    public void Refresh(DYVO_UpgradeComponent component) => OwnCustomizer()?.GetLoadout().UpdateLoadout(component);

    /// <summary>The customizer, when the vehicle has one and it saves after every commit.</summary>
    protected bool AutoSave => OwnCustomizer(quiet: true)?.autoSave ?? false;

    /// <summary>Copies the choice into the loadout, then stores it when the customizer saves on its own.</summary>
    protected void Commit()
    {
        Refresh(this);
        if (AutoSave) Save();
    }

    /// <summary>True when the loadout's paint was chosen (differs from the "none" value (1, 1, 1, 0)).</summary>
    public static bool IsPaintSet(DYVO_CustomizationLoadout? loadout)
    {
        if (loadout is null) return false;
        var p = loadout.paint;
        float dr = p.r - 1f, dg = p.g - 1f, db = p.b - 1f, da = p.a;
        return dr * dr + dg * dg + db * db + da * da >= 1e-10f;
    }

    /// <summary>Shows or hides an optional object.</summary>
    protected static void Show(Component? part, bool visible)
    {
        if (IsAlive(part) && part!.SceneObject.ActiveSelf != visible) part.SceneObject.SetActive(visible);
    }

    /// <summary>Whether a stored index of a list fits it; a stale one is said and ignored.</summary>
    protected bool FitsList(int index, int count, string what)
    {
        if (index >= 0 && index < count) return true;
        Log.Warning(GetType().Name + " on '" + SceneObject.Name + "': stored " + what + " index " + index + " is not in its list of " + count + "; ignored.", this);
        return false;
    }

    private DYVO_Customizer? OwnCustomizer(bool quiet = false)
    {
        var car = CarController;
        if (car is null) return null;
        var customizer = car.Customizer;
        if (customizer is null && !quiet) Log.Error("Customizer component couldn't found on the " + car.SceneObject.Name + "!", this);
        return customizer;
    }
}
