namespace Dyvo.Platform.Rendering;

/// <summary>
/// Something drawn flat over every camera's picture (interface canvases, debug text). Registered with
/// <see cref="RenderWorld.AddOverlay"/>; drawn in increasing <see cref="OverlayOrder"/>.
/// </summary>
public interface IOverlay
{
    int OverlayOrder { get; }
    void DrawOverlay(IDraw2D draw);
}
