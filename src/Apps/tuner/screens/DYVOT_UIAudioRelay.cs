using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>Passes a button's or card's pointer enter and click on to the garage's interface sounds.</summary>
public sealed class DYVOT_UIAudioRelay : Component, IPointerEnterHandler, IPointerClickHandler
{
    /// <summary>Clicks sound too; off where the click's outcome has its own sound (category tabs, item cards).</summary>
    public bool playClick = true;
    [NotAuthored] public Button? button;

    protected override void OnCreate() => button = GetComponent<Button>();

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (Live) DYVOT_UIAudio.NotifyHover();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (playClick && Live) DYVOT_UIAudio.NotifyClick();
    }

    private bool Live => button is null || button.IsInteractable();
}
