/*
 * Answers size queries by scanning the components on one object. The public getters choose a slot
 * by axis, 0 to 2 for the widths and 3 to 5 for the heights, and the private Get picks the winning
 * value among the active ILayoutElement components. Nothing is cached, so each call reads the
 * components as they are now.
 */
namespace Dyvo.Platform.Interface;

/// <summary>Reads the sizes an object asks of its layout group (see <see cref="ILayoutElement"/>); axis 0 is x, 1 is y.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? Get(rect, 0, 0f) : Get(rect, 3, 0f);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), axis == 0 ? Get(rect, 1, 0f) : Get(rect, 4, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? Get(rect, 2, 0f) : Get(rect, 5, 0f);

    /// <summary>Whether the layout group above should leave this object alone.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IsActiveAndEnabled: true, ignoreLayout: true }) return true;
        return false;
    }

    /// <summary>
    /// The highest layoutPriority wins and a tie goes to the larger value: 50 at priority 1 beats
    /// 80 at priority 0, while 50 and 80 at equal priority give 80. With no usable value the
    /// fallback is returned.
    /// </summary>
    private static float Get(RectTransform rect, int which, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.minWidth, 1 => e.preferredWidth, 2 => e.flexibleWidth,
                3 => e.minHeight, 4 => e.preferredHeight, _ => e.flexibleHeight,
            };
            // A negative value means the element has no say in this slot, so a lower priority can
            // still supply it.
            if (v < 0f) continue;
            int p = e.layoutPriority;
            if (p > priority) { priority = p; value = v; }
            else if (p == priority && v > value) value = v;
        }
        return value;
    }
}

/// <summary>Inner margins of a layout group, canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int left, right, top, bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;
}
