using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Interface;

/// <summary>
/// A runtime with scripted devices, the headless renderer and one overlay canvas at a scale of one, so canvas
/// units are screen pixels (y up from the bottom of a 1280 x 720 screen).
/// </summary>
public abstract class InterfaceTestBase : RuntimeTest
{
    protected InterfaceTestBase()
    {
        Device = InputDevices.Of(Runtime).UseTestBackend();
        Backend = new NullRenderBackend();
        Canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        Canvas.GetComponent<CanvasScaler>()!.uiScaleMode = ScaleMode.ConstantPixelSize;
        Root = Canvas.rectTransform!;
        Canvas.ForceUpdateCanvases();
    }

    protected TestDeviceBackend Device { get; }
    protected NullRenderBackend Backend { get; }
    protected Canvas Canvas { get; }
    protected RectTransform Root { get; }
    protected EventSystem Events => EventSystem.current!;
    protected NullDraw2D Drawn => (NullDraw2D)Backend.Draw2D;

    /// <summary>One frame of the loop: input and hooks, then the cameras and canvases drawn headless.</summary>
    protected void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.RunFrame(1f / 60f);
            Backend.BeginFrame();
            Backend.RenderCameras(RenderWorld.Of(Runtime));
            RenderWorld.Of(Runtime).DrawOverlays(Backend.Draw2D);
            Backend.EndFrame();
        }
    }

    /// <summary>Puts the mouse at a point given with y up from the bottom, as interface positions are.</summary>
    protected void MouseAt(float x, float y) => Device.SetMousePosition(new Vector2(x, Screen.height - y));

    protected void Click(float x, float y)
    {
        MouseAt(x, y);
        Frame();
        Device.Press(MouseButton.Left);
        Frame();
        Device.Release(MouseButton.Left);
        Frame();
    }

    protected static Vector2 Centre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }

    protected static Rect WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    protected RectTransform Box(string name, Vector2 anchor, Vector2 size, Vector2 position, Transform? parent = null)
    {
        var rt = DefaultControls.CreateRect(name, parent ?? Root.Transform);
        DefaultControls.Place(rt, anchor, size, position);
        return rt;
    }
}
