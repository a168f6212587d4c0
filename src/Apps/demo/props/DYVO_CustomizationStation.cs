using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A zone that opens the driving display's customization panel for a vehicle with a customizer.</summary>
public class DYVO_CustomizationStation : DYVO_GenericComponent
{
    protected override void OnZoneEnter(Collider other)
    {
        if (other.GetComponentInParent<DYVO_CarController>()?.Customizer is null) return;
        var display = DYVO_UIManager.Instance;
        if (display is null)
        {
            Log.Error("DYVO_UIManager couldn't be found in the scene.", this);
            return;
        }
        display.customization?.SetActive(true);
    }
}
