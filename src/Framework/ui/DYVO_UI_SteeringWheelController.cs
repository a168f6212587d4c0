using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// An on-screen steering wheel turned by dragging around its centre. Circling clockwise turns right on both
/// halves of the wheel; released, it returns to centre. The output steps by 0.01 of full lock.
/// </summary>
public class DYVO_UI_SteeringWheelController : DYVO_UIComponent
{
    [NotAuthored] public Image? steeringWheelTexture;
    /// <summary>The wheel's output (-1..1).</summary>
    [NotAuthored] public float input;
    /// <summary>Current wheel angle, degrees, positive to the right.</summary>
    [NotAuthored] public float steeringWheelAngle;
    /// <summary>Lock to lock half range, degrees (above 0).</summary>
    public float steeringWheelMaximumsteerAngle = 270f;
    /// <summary>Return speed when released, hundreds of degrees per second (0 or more).</summary>
    public float steeringWheelResetPosSpeed = 20f;
    /// <summary>Touches closer to the centre than this do not turn the wheel, screen pixels (0 or more).</summary>
    public float steeringWheelCenterDeadZoneRadius = 5f;
    [NotAuthored] public RectTransform? steeringWheelRect;
    [NotAuthored] public CanvasGroup? steeringWheelCanvasGroup;
    // The touch angle at the previous and the current frame, degrees from straight up (0-180).
    [NotAuthored] public float steeringWheelTempAngle, steeringWheelNewAngle;
    [NotAuthored] public bool steeringWheelPressed;
    // Screen pixels, origin at the bottom left.
    [NotAuthored] public Vector2 steeringWheelCenter, steeringWheelTouchPos;
    [NotAuthored] public EventTrigger? eventTrigger;

    private const float AngleTolerance = 1e-5f; // degrees: "at centre"

    protected override void OnCreate() => SteeringWheelInit();

    private void SteeringWheelInit()
    {
        steeringWheelTexture = GetComponent<Image>();
        if (steeringWheelTexture is null) return;
        steeringWheelRect = steeringWheelTexture.rectTransform;
        steeringWheelCanvasGroup = steeringWheelTexture.GetComponent<CanvasGroup>();
        steeringWheelCenter = ScreenCentre();
        SteeringWheelEventsInit();
    }

    private void SteeringWheelEventsInit()
    {
        eventTrigger = steeringWheelTexture!.GetComponent<EventTrigger>() ?? steeringWheelTexture.SceneObject.AddComponent<EventTrigger>();
        Add(EventTriggerType.PointerDown, e => OnPointerDown((PointerEventData)e));
        Add(EventTriggerType.Drag, e => steeringWheelTouchPos = ((PointerEventData)e).position);
        Add(EventTriggerType.EndDrag, _ => steeringWheelPressed = false);

        void Add(EventTriggerType id, Action<BaseEventData> callback)
        {
            var entry = new EventTrigger.Entry { eventID = id };
            entry.callback.AddListener(callback);
            eventTrigger!.triggers.Add(entry);
        }
    }

    /// <summary>
    /// The centre is read at every press rather than once at creation: the layout editor and the safe area move
    /// the wheel after it was made, and a stale centre turns a straight drag into a turn.
    /// </summary>
    private void OnPointerDown(PointerEventData e)
    {
        steeringWheelCenter = ScreenCentre();
        steeringWheelPressed = true;
        steeringWheelTouchPos = e.position;
        steeringWheelTempAngle = AngleFromUp(steeringWheelTouchPos - steeringWheelCenter);
    }

    /// <summary>The rectangle's pivot in screen pixels (screen-mode canvases place objects at their pixel).</summary>
    private Vector2 ScreenCentre()
    {
        if (steeringWheelRect is null) return Vector2.Zero;
        var cam = steeringWheelRect.GetComponentInParent<Canvas>()?.rootCanvas.EventCamera;
        return RectTransformUtility.WorldToScreenPoint(cam, steeringWheelRect.Transform.Position);
    }

    public bool IsPressed() => steeringWheelPressed;

    protected override void OnEnabled() => Clear();

    protected override void OnDisabled() => Clear();

    private void Clear()
    {
        steeringWheelPressed = false;
        input = 0f;
    }

    protected override void OnLateFrame()
    {
        SteeringWheelControlling();
        input = GetSteeringWheelInput();
    }

    private void SteeringWheelControlling()
    {
        if (steeringWheelCanvasGroup is null || steeringWheelRect is null)
        {
            if (steeringWheelTexture is not null) SetActive(steeringWheelTexture.SceneObject, false);
            return;
        }
        SetActive(steeringWheelRect.SceneObject, true);

        if (steeringWheelPressed)
        {
            Vector2 offset = steeringWheelTouchPos - steeringWheelCenter;
            steeringWheelNewAngle = AngleFromUp(offset);
            if (offset.Length() > steeringWheelCenterDeadZoneRadius)
            {
                float turn = steeringWheelNewAngle - steeringWheelTempAngle;
                steeringWheelAngle += steeringWheelTouchPos.X > steeringWheelCenter.X ? turn : -turn;
            }
            steeringWheelAngle = Math.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
            // The reference follows the finger inside the dead zone too, so leaving it does not jump.
            steeringWheelTempAngle = steeringWheelNewAngle;
        }
        else if (MathF.Abs(steeringWheelAngle) > AngleTolerance)
        {
            // The return is a step of degrees this frame, compared with the angle left: it stops at centre
            // instead of swinging past it.
            float step = steeringWheelResetPosSpeed * 100f * Time.DeltaTime;
            if (step >= MathF.Abs(steeringWheelAngle))
            {
                steeringWheelAngle = 0f;
                steeringWheelRect.Transform.Rotation = Quaternion.Identity;
                return;
            }
            steeringWheelAngle -= MathF.Sign(steeringWheelAngle) * step;
        }
        steeringWheelRect.Transform.Rotation = Rot.Euler(0f, 0f, -steeringWheelAngle);
    }

    /// <summary>Angle over full lock, rounded half to even at two decimals.</summary>
    private float GetSteeringWheelInput() =>
        steeringWheelMaximumsteerAngle > 0f
            ? MathF.Round(steeringWheelAngle / steeringWheelMaximumsteerAngle, 2, MidpointRounding.ToEven)
            : 0f;

    /// <summary>Unsigned angle between straight up and <paramref name="v"/>, degrees (0 for a zero vector).</summary>
    private static float AngleFromUp(Vector2 v)
    {
        float len = v.Length();
        if (len < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(v.Y / len, -1f, 1f)) * Mathx.Rad2Deg;
    }
}
