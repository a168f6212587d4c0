using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

public enum RenderMode
{
    /// <summary>Drawn over every camera, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Fills one camera's viewport, under the overlay canvases.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the 3D world, seen through the canvas camera (or the main camera).</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree: sizes its rectangle to the screen (or the camera's viewport) divided by the
/// scale factor, lays its tree out after the frame when something changed, and draws it over the 3D view in
/// hierarchy order (later siblings on top). Canvases below another canvas are drawn as part of it.
/// Canvas units have y up; for the screen modes one unit times <see cref="scaleFactor"/> is one pixel and the
/// world position of an interface object is its screen pixel (origin at the bottom left).
/// </summary>
public sealed class Canvas : Component, IOverlay
{
    /// <summary>Sort offset that keeps camera and world canvases under the overlay ones.</summary>
    private const int CameraModeOrderOffset = -100_000;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int sortingOrder;
    /// <summary>The camera of a camera-mode canvas and the eye of a world-space one (null: the main camera).</summary>
    public Camera? worldCamera;
    private float _scaleFactor = 1f;
    private readonly Draw2DInterfaceAdapter _adapter = new(new NullDraw2D());

    /// <summary>Pixels per canvas unit (0.01 .. 100), written by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.01f, 100f);
            if (v == _scaleFactor) return;
            _scaleFactor = v;
            InterfaceSystem.MarkDirty();
        }
    }

    public bool isRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    public int OverlayOrder => renderMode == RenderMode.ScreenSpaceOverlay ? sortingOrder : CameraModeOrderOffset + sortingOrder;

    /// <summary>The camera that sees this canvas, or null for an overlay canvas.</summary>
    public Camera? EventCamera => renderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        _ => worldCamera is { IsActiveAndEnabled: true } ? worldCamera : Camera.main,
    };

    /// <summary>The area the canvas covers in screen pixels, origin bottom left.</summary>
    public Rect pixelRect => renderMode == RenderMode.ScreenSpaceCamera && EventCamera is { } cam
        ? cam.pixelRect
        : new Rect(0, 0, Screen.width, Screen.height);

    /// <summary>Lays out every canvas now instead of after the frame.</summary>
    public static void ForceUpdateCanvases()
    {
        if (Runtime.Current is { } rt) InterfaceSystem.Of(rt).UpdateLayout(force: true);
    }

    /// <summary>A world point of this canvas's tree in drawing pixels (origin top left); false behind the camera.</summary>
    internal bool WorldToDraw(Vector3 world, out Vector2 draw)
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            var cam = EventCamera;
            if (cam is null) { draw = default; return false; }
            Vector3 s = cam.WorldToScreenPoint(world);
            draw = new Vector2(s.X, Screen.height - s.Y);
            return s.Z > 0f;
        }
        draw = new Vector2(world.X, Screen.height - world.Y);
        return true;
    }

    /// <summary>Sizes the root rectangle to the screen or viewport; world canvases keep their authored rectangle.</summary>
    internal void FitToScreen()
    {
        if (renderMode == RenderMode.WorldSpace || !isRootCanvas) return;
        var rt = rectTransform ?? AddComponent<RectTransform>();
        GetComponent<CanvasScaler>()?.Apply(this);
        var area = pixelRect;
        float s = _scaleFactor;
        var size = new Vector2(area.width / s, area.height / s);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f)) rt.pivot = new Vector2(0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
        var pos = new Vector3(area.x + area.width * 0.5f, area.y + area.height * 0.5f, 0f);
        if (Transform.LocalPosition != pos) Transform.LocalPosition = pos;
        if (Transform.LocalScale != new Vector3(s, s, 1f)) Transform.LocalScale = new Vector3(s, s, 1f);
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
    }

    public void DrawOverlay(IDraw2D draw)
    {
        if (!isRootCanvas || Runtime.Current is not { } rt) return;
        var system = InterfaceSystem.Of(rt);
        system.UpdateLayout(force: false);
        IInterfaceDraw ui;
        if (draw is IInterfaceDraw direct) ui = direct;
        else { _adapter.Target = draw; ui = _adapter; }
        if (renderMode == RenderMode.WorldSpace && EventCamera is null) return;
        bool clipToViewport = renderMode == RenderMode.ScreenSpaceCamera;
        if (clipToViewport) ui.PushClip(ToDrawRect(pixelRect));
        DrawTree(Transform, 1f, ui);
        if (clipToViewport) ui.PopClip();
    }

    private void DrawTree(Transform node, float alpha, IInterfaceDraw ui)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        bool clipped = false;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D { IsActiveAndEnabled: true } mask && !clipped)
            {
                ui.PushClip(mask.ScreenClip(this, drawSpace: true));
                clipped = true;
            }
        }
        if (alpha > 0f)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { IsActiveAndEnabled: true } gr) gr.DrawInto(ui, this, alpha);
            var children = node.Children;
            for (int i = 0; i < children.Count; i++) DrawTree(children[i], alpha, ui);
        }
        if (clipped) ui.PopClip();
    }

    internal static Rect ToDrawRect(Rect screen) => new(screen.x, Screen.height - screen.yMax, screen.width, screen.height);

    protected internal override void OnEnabled()
    {
        if (GetComponent<RectTransform>() is null) AddComponent<RectTransform>();
        var rt = Runtime.Require();
        InterfaceSystem.Of(rt).Add(this);
        RenderWorld.Of(rt).AddOverlay(this);
        InterfaceSystem.MarkDirty();
    }

    protected internal override void OnDisabled()
    {
        if (Runtime.Current is not { } rt) return;
        InterfaceSystem.Of(rt).Remove(this);
        rt.FindModule<RenderWorld>()?.RemoveOverlay(this);
        InterfaceSystem.MarkDirty();
    }
}
