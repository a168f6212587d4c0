using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// An on-screen thumb stick: dragging moves the thumb within its base and gives a vector of up to unit length;
/// lifting the finger recentres it.
/// </summary>
public class DYVO_UI_Joystick : DYVO_UIComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The stick's base; its width sets the radius.</summary>
    public RectTransform? backgroundSprite;
    /// <summary>The thumb, a child of the base.</summary>
    public RectTransform? handleSprite;
    /// <summary>Stick position, each component -1..1.</summary>
    [NotAuthored] public Vector2 inputVector;
    /// <summary>The base's centre on screen, pixels.</summary>
    [NotAuthored] public Vector2 joystickPosition;
    /// <summary>The camera of a camera or world canvas; empty for an overlay canvas.</summary>
    public Camera? _refCam;

    public float inputHorizontal => inputVector.X;
    public float inputVertical => inputVector.Y;

    protected override void OnStart() => joystickPosition = BaseCentreOnScreen();

    protected override void OnEnabled() => Recentre();

    protected override void OnDisabled() => Recentre();

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) => Recentre();

    /// <summary>
    /// The base's centre and radius are measured on screen at every drag: the layout editor moves the stick after
    /// start, and a canvas scaled to the window makes one rectangle unit more or less than a pixel, so the pointer's
    /// pixels are divided by the radius in pixels and the thumb is placed back in rectangle units.
    /// </summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (backgroundSprite is null) return;
        joystickPosition = BaseCentreOnScreen();
        Vector2 d = eventData.position - joystickPosition;
        float radius = backgroundSprite.rect.width * 0.5f;
        float radiusPixels = RadiusOnScreen();
        if (radiusPixels <= 0f) return;
        inputVector = d.Length() > radiusPixels ? Vector2.Normalize(d) : d / radiusPixels;
        if (handleSprite is not null) handleSprite.anchoredPosition = inputVector * radius;
    }

    private void Recentre()
    {
        inputVector = Vector2.Zero;
        if (handleSprite is not null) handleSprite.anchoredPosition = Vector2.Zero;
    }

    private Vector2 BaseCentreOnScreen()
    {
        if (backgroundSprite is null) return Vector2.Zero;
        var r = backgroundSprite.rect;
        var centre = Vector3.Transform(new Vector3(r.center.X, r.center.Y, 0f), backgroundSprite.Transform.LocalToWorldMatrix);
        return RectTransformUtility.WorldToScreenPoint(_refCam, centre);
    }

    /// <summary>Half the base's width as seen on screen, pixels.</summary>
    private float RadiusOnScreen()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        backgroundSprite!.GetWorldCorners(c);
        Vector2 left = RectTransformUtility.WorldToScreenPoint(_refCam, (c[0] + c[1]) * 0.5f);
        Vector2 right = RectTransformUtility.WorldToScreenPoint(_refCam, (c[2] + c[3]) * 0.5f);
        return Vector2.Distance(left, right) * 0.5f;
    }
}
