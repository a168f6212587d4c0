/*
 * Shows a vehicle stand's warm-up on a panel, a fill image and a percent label. Enabling looks up
 * the stand if none is assigned and listens for its completion event. While the warm-up runs, its
 * progress is polled each frame; completion hides the panel and is passed on through
 * onLoadingFinished.
 */
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The selection scene's loading panel: shown exactly while the stand warms its vehicles up, with the progress.</summary>
public class DYVO_UI_VehicleSelectionLoading : DYVO_GenericComponent
{
    public DYVO_CarSelectionExample? carSelection;
    public SceneObject? loadingPanel;
    public Image? progressFill;
    public Text? progressLabel;
    /// <summary>The label; {0} is the progress in percent.</summary>
    public string labelFormat = "Preparing vehicles...  {0}%";
    public UIEvent onLoadingFinished = new();
    /// <summary>
    /// Set once the listener is added, so OnDisabled has nothing to remove when no stand was found.
    /// </summary>
    [NotAuthored] public bool subscribed;

    protected override void OnEnabled()
    {
        if (!IsAlive(carSelection)) carSelection = SceneObject.FindObjectOfType<DYVO_CarSelectionExample>();
        if (!IsAlive(carSelection))
        {
            Log.Warning("DYVO_UI_VehicleSelectionLoading on '" + SceneObject.Name + "' found no DYVO_CarSelectionExample in the scene. The loading panel will stay hidden.", this);
            return;
        }
        carSelection!.onWarmUpCompleted.AddListener(HandleWarmUpCompleted);
        subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (subscribed && IsAlive(carSelection)) carSelection!.onWarmUpCompleted.RemoveListener(HandleWarmUpCompleted);
        subscribed = false;
    }

    protected override void OnFrame()
    {
        if (!IsAlive(carSelection)) return;
        bool warming = carSelection!.IsWarmingUp;
        // Runs before the early return so that the panel is also switched off once warming ends.
        if (IsAlive(loadingPanel) && loadingPanel!.ActiveSelf != warming) loadingPanel.SetActive(warming);
        if (!warming) return;
        float progress = carSelection.WarmUpProgress;
        if (IsAlive(progressFill)) progressFill!.fillAmount = progress;
        // Halves round to the even percent: a progress of 0.125 gives 12.5 and shows 12.
        if (IsAlive(progressLabel))
            // Replaced rather than formatted: a format with other braces must not throw every frame.
            progressLabel!.text = labelFormat.Replace("{0}", ((int)MathF.Round(progress * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
    }

    public void HandleWarmUpCompleted()
    {
        // Hidden before the event is raised, so onLoadingFinished listeners find the panel already
        // inactive.
        if (IsAlive(loadingPanel)) loadingPanel!.SetActive(false);
        onLoadingFinished.Invoke();
    }
}
