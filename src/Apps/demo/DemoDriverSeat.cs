using Dyvo.Platform;

namespace Dyvo.Apps.Demo;

/// <summary>
/// Seats the driver figure in a demo car on the car's first frame. Made then rather than in the template: the
/// car's damage part gathers every mesh below the car when it starts, and the figure is not bodywork to dent
/// or to build soft-body islands from.
/// </summary>
public sealed class DemoDriverSeat : Component
{
    protected override void OnFrame()
    {
        if (GetComponentInChildren<HalvekGames.DYVO.DYVO_CharacterController>(includeInactive: true) is null) DriverFigure.Build(Transform);
        enabled = false;
    }
}
