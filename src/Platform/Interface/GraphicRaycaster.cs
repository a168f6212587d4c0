using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>
/// Finds the graphics of its canvas under a screen point: enabled, marked as raycast targets, inside every
/// rectangle mask above them and not under a canvas group that lets pointers through.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    public Canvas? canvas => GetComponent<Canvas>();

    public Camera? eventCamera => canvas?.EventCamera;

    /// <summary>Adds the hits under <paramref name="screenPoint"/> to <paramref name="results"/> (not sorted).</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results) => Raycast(screenPoint, results, null, out _);

    /// <summary>
    /// As <see cref="Raycast(Vector2, List{RaycastResult})"/>, and tells the depth at which the walk met
    /// <paramref name="modal"/>: its hits, and those drawn after it, are deeper (int.MaxValue when not met).
    /// </summary>
    internal void Raycast(Vector2 screenPoint, List<RaycastResult> results, CanvasGroup? modal, out int modalDepth)
    {
        modalDepth = int.MaxValue;
        var c = canvas;
        if (c is null || !c.IsActiveAndEnabled) return;
        if (c.renderMode == RenderMode.ScreenSpaceCamera && !c.pixelRect.Contains(screenPoint)) return;
        if (c.renderMode == RenderMode.WorldSpace && c.EventCamera is null) return;
        int depth = 0;
        Walk(c.Transform, screenPoint, true, c, results, ref depth, modal, ref modalDepth);
    }

    private void Walk(Transform node, Vector2 point, bool blocks, Canvas c, List<RaycastResult> results, ref int depth,
        CanvasGroup? modal, ref int modalDepth)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { IsActiveAndEnabled: true } g)
            {
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                if (g == modal) modalDepth = depth;
            }
            if (comps[i] is RectMask2D { IsActiveAndEnabled: true } mask && !mask.ScreenClip(c, drawSpace: false).Contains(point)) return;
        }
        Camera? cam = c.EventCamera;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { IsActiveAndEnabled: true } gr) continue;
            depth++;
            if (!blocks || !gr.raycastTarget || !gr.Raycast(point, cam)) continue;
            results.Add(new RaycastResult { gameObject = so, module = this, depth = depth, sortingOrder = c.OverlayOrder, screenPosition = point });
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], point, blocks, c, results, ref depth, modal, ref modalDepth);
    }

    protected internal override void OnEnabled() => InterfaceSystem.Of(Runtime.Require()).Add(this);
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<InterfaceSystem>()?.Remove(this);
}
