using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// A screen's subscription to the garage controller's opening and closing: tried until a controller exists,
/// an opening handled at once when the garage is already open, dropped at the screen's destruction.
/// </summary>
public sealed class DYVOT_GarageEvents
{
    private readonly Action opened;
    private readonly Action closed;

    public DYVOT_GarageEvents(Action opened, Action closed)
    {
        this.opened = opened;
        this.closed = closed;
    }

    public DYVOT_TunerController? Controller { get; private set; }

    public bool IsBound => EngineObject.IsAlive(Controller);

    /// <summary>Subscribes to the registered controller; nothing when there is none yet.</summary>
    public void TryBind()
    {
        var controller = DYVOT_TunerController.Instance;
        if (controller is null) return;
        Controller = controller;
        controller.OnGarageOpened += opened;
        controller.OnGarageClosed += closed;
        if (DYVOT_TunerController.IsActive) opened();
    }

    public void Drop()
    {
        if (Controller is null) return;
        Controller.OnGarageOpened -= opened;
        Controller.OnGarageClosed -= closed;
        Controller = null;
    }
}
