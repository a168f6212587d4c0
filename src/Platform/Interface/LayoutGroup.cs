/*
 * Measures and places child rectangles one axis at a time, with axis 0 for width and 1 for height.
 * CalculateLayoutInput gathers the children and stores the group's minimum, preferred and flexible
 * totals, and SetLayout then shares out the actual size from those totals. The width must be
 * calculated first, because the child list is collected there and reused by the later steps. The
 * row and column classes share one algorithm and differ in which axis the children follow.
 */
namespace Dyvo.Platform.Interface;

/// <summary>
/// Places and sizes the active children of its rectangle (those not ignoring layout) and tells the layout above
/// how much room they need. Layout runs in two passes, widths first, so text can wrap before heights are asked.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    [Authored] private RectOffset _padding = new();
    [Authored] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Index 0 holds the width and index 1 the height, as last stored by SetLayoutInput.
    /// </summary>
    private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); InterfaceSystem.MarkDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; InterfaceSystem.MarkDirty(); } }

    /// <summary>
    /// Reading this can change the object: a missing RectTransform is added.
    /// </summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public float minWidth => _min[0];
    public float preferredWidth => _preferred[0];
    public float flexibleWidth => _flexible[0];
    public float minHeight => _min[1];
    public float preferredHeight => _preferred[1];
    public float flexibleHeight => _flexible[1];
    public int layoutPriority => 0;

    /// <summary>Works out the totals of one axis from the children (their own totals are already known).</summary>
    public abstract void CalculateLayoutInput(int axis);
    /// <summary>Sets the children's positions and sizes along one axis.</summary>
    public abstract void SetLayout(int axis);

    /// <summary>
    /// Refills the shared list in child order, which is also the order of placement.
    /// </summary>
    protected void CollectChildren()
    {
        rectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (!so.ActiveInHierarchy) continue;
            var rt = so.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.IgnoresLayout(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    protected float TotalPreferred(int axis) => _preferred[axis];
    protected float TotalMin(int axis) => _min[axis];
    protected float TotalFlexible(int axis) => _flexible[axis];

    /// <summary>
    /// Gives 0, 0.5 or 1 from a three by three grid: value 5 has column 2 and row 1, so it yields 1
    /// across and 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="required"/> size starts after padding, shifted by the alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        float pad = axis == 0 ? _padding.horizontal : _padding.vertical;
        float available = rectTransform.Size[axis];
        // With 200 available, padding of 10 on both sides and 100 required, the surplus is 80;
        // centred content starts at 10 + 40 = 50. Content that is too large makes the surplus
        // negative and moves the start back unless the alignment is 0.
        float surplus = available - (required + pad);
        return (axis == 0 ? _padding.left : _padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left edge (x) or the top edge (y).</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        float p = axis == 0 ? child.pivot.X : child.pivot.Y;
        // Converts an edge distance into a pivot position. At distance 10, size 100 and pivot 0.5,
        // x becomes 60 and y becomes -60, since y grows upwards from the top edge.
        float anchored = axis == 0 ? pos + size * p : -pos - size * (1f - p);
        child.SetLayoutGeometry(axis, axis == 0 ? 0f : 1f, anchored, size);
    }

    protected internal override void OnEnabled() => InterfaceSystem.MarkDirty();
    protected internal override void OnDisabled() => InterfaceSystem.MarkDirty();
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between neighbours, canvas units.</summary>
    public float spacing;
    /// <summary>
    /// Expanding raises each child's flexible share to at least 1, so spare room is divided even
    /// among children that ask for none.
    /// </summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    /// <summary>
    /// When control is off, a child keeps its own sizeDelta and is only positioned.
    /// </summary>
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInput(int axis)
    {
        if (axis == 0) CollectChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        // True when this axis runs across the line of children: the width of a column or the
        // height of a row. The largest child then decides the total, while along the line the
        // sizes add up.
        bool across = IsVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(preferred + pad, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && rectChildren.Count > 0)
        {
            // The loop adds a gap after each child, so the last one is taken back: minimums 50 and
            // 70 with spacing 10 and padding 20 give 150.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // The preferred total is kept at or above the minimum, which SetLayout relies on when it
        // blends between them.
        SetLayoutInput(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override void SetLayout(int axis)
    {
        float size = rectTransform.Size[axis];
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float align = AlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float inner = size - pad;
        if (across)
        {
            foreach (var child in rectChildren)
            {
                ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // Fits the child to the inner size, not below its minimum; a child without
                // flexible share also stops at its preferred size. With inner 180, minimum 50 and
                // preferred 120 it gets 120, or 180 if flexible. The inner maximums keep the upper
                // bound from falling below the lower, which Math.Clamp would reject.
                float required = Math.Clamp(inner, min, flexible > 0f ? MathF.Max(min, size) : MathF.Max(min, preferred));
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = child.sizeDelta[axis];
                    SetChildAlongAxis(child, axis, start + (required - own) * align, own);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0f;
        float surplus = size - TotalPreferred(axis);
        if (surplus > 0f)
        {
            // Room beyond the preferred total either shifts the whole line by the alignment or, if
            // any child is flexible, goes to the children. The padding is subtracted because
            // StartOffset adds it again.
            if (TotalFlexible(axis) == 0f) pos = StartOffset(axis, TotalPreferred(axis) - pad);
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        // How far the children grow from minimum to preferred: totals of 100 and 200 with a size
        // of 150 give 0.5. Equal totals would divide by zero and use 0; below the minimum it is
        // also 0, so the children overflow.
        float lerp = TotalMin(axis) != TotalPreferred(axis) ? Mathx.Clamp01((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis))) : 0f;
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // With a surplus of 60 and a flexible total of 3, a child with share 2 gets 40 extra.
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = child.sizeDelta[axis];
                SetChildAlongAxis(child, axis, pos + (childSize - own) * align, own);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // takes up its full share.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// Measuring and placing both call this with the same flags, so the shares handed out add up to
    /// the stored totals.
    /// </summary>
    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows, while their own size stays.
        if (expand) flexible = MathF.Max(flexible, 1f);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Makes width the axis along which sizes add up, and height the one set by the largest child.
    /// </summary>
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Makes height the axis along which sizes add up, and width the one set by the largest child.
    /// </summary>
    protected override bool IsVertical => true;
}
