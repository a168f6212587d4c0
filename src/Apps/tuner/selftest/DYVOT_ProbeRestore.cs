using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// What the self-test changes that is the player's: the stored shop record and the vehicle's stored loadout,
/// kept as text before the run and written back when it ends, however it ends; a run stopped halfway also gets
/// its time scale, economy switch and post-exit flags back.
/// </summary>
public sealed class DYVOT_ProbeRestore
{
    private DYVOT_TunerController? controller;
    private DYVO_Customizer? customizer;
    private string? saveText;
    private string? loadoutKey;
    private string? loadoutText;
    private bool keptSave, keptLoadout;
    private float timeScale = 1f;
    private bool economy = true;
    private (bool Register, bool Engine, bool Inputs) postExit;
    private bool keptSwitches;

    /// <summary>Keeps the controller's stored record as the backend holds it.</summary>
    public void KeepSave(DYVOT_TunerController shop)
    {
        controller = shop;
        saveText = shop.SaveSystem?.Backend.Read();
        keptSave = shop.SaveSystem is not null;
        timeScale = Time.TimeScale;
        economy = shop.runtimeEconomyEnabled;
        postExit = (shop.registerAsPlayerAfterExit, shop.startEngineAfterExit, shop.enableInputsAfterExit);
        keptSwitches = true;
    }

    /// <summary>Keeps the vehicle's stored loadout, or that there was none.</summary>
    public void KeepLoadout(DYVO_Customizer car)
    {
        customizer = car;
        loadoutKey = car.saveFileName;
        loadoutText = !string.IsNullOrEmpty(loadoutKey) && Preferences.HasKey(loadoutKey) ? Preferences.GetString(loadoutKey) : null;
        keptLoadout = true;
    }

    /// <summary>Puts back the stored record and loadout and reloads both, so nothing of the run is stored at the next save.</summary>
    public void Restore(bool stopped)
    {
        if (stopped && keptSwitches && EngineObject.IsAlive(controller))
        {
            Time.TimeScale = timeScale;
            if (controller!.runtimeEconomyEnabled != economy) controller.SetEconomyEnabled(economy);
            (controller.registerAsPlayerAfterExit, controller.startEngineAfterExit, controller.enableInputsAfterExit) = postExit;
        }
        keptSwitches = false;
        if (keptSave && EngineObject.IsAlive(controller) && controller!.SaveSystem is { } save)
        {
            if (saveText is null) save.Backend.Delete();
            else save.Backend.Write(saveText);
            save.Load();
            controller.Wallet?.RaiseChanged();
            controller.Ownership?.RaiseChanged();
        }
        keptSave = false;
        if (keptLoadout && EngineObject.IsAlive(customizer) && !string.IsNullOrEmpty(loadoutKey))
        {
            // Back to the factory parts first, so the managers take their factory state before the stored loadout goes on.
            customizer!.Delete();
            if (loadoutText is not null) Preferences.SetString(loadoutKey, loadoutText);
            Preferences.Save();
            customizer.Load();
            customizer.Initialize();
        }
        keptLoadout = false;
    }
}
