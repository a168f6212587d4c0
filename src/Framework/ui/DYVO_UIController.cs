using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// A press-and-hold touch button (a pedal, a steering button, handbrake or nitrous): its value rises while the
/// finger is down and falls after it lifts, on scaled time, so a paused game holds the pedals where they are.
/// </summary>
public class DYVO_UIController : DYVO_UIComponent, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The button on the same object; a non-interactable one holds the value at 0.</summary>
    [NotAuthored] public Button? button;
    /// <summary>The current value (0-1).</summary>
    [NotAuthored] public float input;
    /// <summary>Rise rate while pressed, 1/s (above 0; 5 reaches full value in 0.2 s).</summary>
    public float sensitivity = 5f;
    /// <summary>Fall rate while released, 1/s (above 0).</summary>
    public float gravity = 5f;
    [NotAuthored] public bool isPressing;

    protected override void OnCreate() => button = GetComponent<Button>();

    protected override void OnEnabled() => ResetInput();

    protected override void OnDisabled() => ResetInput();

    private void ResetInput()
    {
        input = 0f;
        isPressing = false;
    }

    public void OnPointerDown(PointerEventData eventData) => isPressing = true;

    public void OnPointerUp(PointerEventData eventData) => isPressing = false;

    protected override void OnFrame()
    {
        if (IsAlive(button) && !button!.interactable)
        {
            ResetInput();
            return;
        }
        input += isPressing ? Time.DeltaTime * sensitivity : -Time.DeltaTime * gravity;
        input = Mathx.Clamp01(input);
    }
}
