/*
 * Switches the driving interface and the player's views off for a garage visit and on again
 * afterwards. OpenGarage runs HideInterface and then SwitchOffPlayerViews; CloseGarage runs
 * RestoreInterface and then SwitchOnPlayerViews. The halves share only the fields below, so what
 * the first pair records is what the second acts on and then clears.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

// What a visit hides and switches off, and how each piece goes back to the state it was found in.
public sealed partial class DYVOT_TunerController
{
    /// <summary>
    /// Parallel to hiddenHudPriorStates: entry i of one belongs to entry i of the other, so both
    /// must be added to and cleared together.
    /// </summary>
    [NotAuthored] public readonly List<SceneObject> hiddenHudRoots = new();
    /// <summary>Each hidden object's own active flag before hiding, in the order of <see cref="hiddenHudRoots"/>.</summary>
    [NotAuthored] public readonly List<bool> hiddenHudPriorStates = new();
    [NotAuthored] public DYVO_Camera? resolvedGameplayCamera;
    [NotAuthored] public DYVO_UIManager? resolvedGameplayCanvas;
    /// <summary>
    /// Holds a meaningful value only while mobileSettingTouched is true.
    /// </summary>
    [NotAuthored] public bool snapMobileControllerEnabled;
    [NotAuthored] public bool mobileSettingTouched;

    private void HideInterface()
    {
        // Clearing comes before the settings test, so a visit that hides nothing leaves nothing
        // for RestoreInterface to act on.
        hiddenHudRoots.Clear();
        hiddenHudPriorStates.Clear();
        if (DYVOT_Settings.Instance is not { hideDYVOHudWhileOpen: true }) return;
        if (DYVO_UIManager.Instance is { } display)
        {
            Hide(display.dashboard);
            Hide(display.mobileControllers);
        }
        foreach (var root in additionalHudRootsToHide) Hide(root);
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        snapMobileControllerEnabled = settings.mobileControllerEnabled;
        settings.mobileControllerEnabled = false;
        mobileSettingTouched = true;
    }

    private void Hide(SceneObject? root)
    {
        // A root reached twice is recorded once. A second record would hold the flag as already
        // hidden (true, then false), and the restore, running in order, would end with the root
        // off.
        if (!IsAlive(root) || hiddenHudRoots.Contains(root!)) return;
        hiddenHudRoots.Add(root!);
        hiddenHudPriorStates.Add(root!.ActiveSelf);
        root.SetActive(false);
    }

    private void RestoreInterface()
    {
        for (int i = 0; i < hiddenHudRoots.Count; i++)
            if (IsAlive(hiddenHudRoots[i])) hiddenHudRoots[i].SetActive(hiddenHudPriorStates[i]);
        hiddenHudRoots.Clear();
        hiddenHudPriorStates.Clear();
        // HideInterface may have returned before it touched the mobile setting; writing the
        // snapshot back then would overwrite the setting with a stale value.
        if (!mobileSettingTouched) return;
        DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled = snapMobileControllerEnabled;
        mobileSettingTouched = false;
    }

    private void SwitchOffPlayerViews()
    {
        resolvedGameplayCamera = IsAlive(dyvoCamera) ? dyvoCamera : SceneObject.FindObjectOfType<DYVO_Camera>(includeInactive: true);
        resolvedGameplayCanvas = IsAlive(dyvoCanvas) ? dyvoCanvas : SceneObject.FindObjectOfType<DYVO_UIManager>(includeInactive: true);
        if (resolvedGameplayCamera is { SceneObject.ActiveSelf: true }) resolvedGameplayCamera.SceneObject.SetActive(false);
        if (resolvedGameplayCanvas is { SceneObject.ActiveSelf: true }) resolvedGameplayCanvas.SceneObject.SetActive(false);
    }

    private void SwitchOnPlayerViews(DYVO_CarController? exiting)
    {
        if (IsAlive(resolvedGameplayCamera))
        {
            var camera = resolvedGameplayCamera!;
            if (!camera.SceneObject.ActiveSelf) camera.SceneObject.SetActive(true);
            // A camera that already has a target keeps it; the exiting vehicle only fills an empty
            // one.
            if (DYVOT_TunerSession.Exists(exiting) && camera.TargetVehicle is null) camera.SetTarget(exiting!);
        }
        if (IsAlive(resolvedGameplayCanvas))
        {
            var display = resolvedGameplayCanvas!;
            if (!display.SceneObject.ActiveSelf) display.SceneObject.SetActive(true);
            HandEventSystemsBack(display.Transform);
        }
        resolvedGameplayCamera = null;
        resolvedGameplayCanvas = null;
    }

    /// <summary>
    /// The display may carry an event system of its own: when another one is running outside it (the shop's
    /// screens), the display's ones go off, so that one event system drives the interface.
    /// </summary>
    private static void HandEventSystemsBack(Transform displayRoot)
    {
        // Runs after the display is switched on. With no enabled system outside the display, its
        // own stay on, since they are the ones left to drive the interface.
        var systems = SceneObject.FindObjectsOfType<EventSystem>();
        bool outside = false;
        foreach (var system in systems)
            if (system.enabled && !system.Transform.IsChildOf(displayRoot)) outside = true;
        if (!outside) return;
        foreach (var system in systems)
            if (system.enabled && system.Transform.IsChildOf(displayRoot)) system.enabled = false;
    }
}
