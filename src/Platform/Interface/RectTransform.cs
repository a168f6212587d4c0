using System.Numerics;

namespace Dyvo.Platform.Interface;

/// <summary>
/// The layout rectangle of an interface object. Its corners hang from anchors (fractions of the parent's
/// rectangle); <see cref="sizeDelta"/> is what the rectangle adds to the distance between the anchors and
/// <see cref="anchoredPosition"/> moves its <see cref="pivot"/> from the anchors' reference point. The object's
/// transform keeps rotation and scale (negative flips) and is given the local position that follows from all this,
/// so world positions and parenting work as for any scene object. Units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchoredPosition;
    [Authored] private Vector2 _sizeDelta = new(100f, 100f);
    private bool _drivenByLayout;

    /// <summary>Lower left anchor as a fraction of the parent's rectangle (0..1 each axis).</summary>
    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    /// <summary>Upper right anchor as a fraction of the parent's rectangle (0..1 each axis).</summary>
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    /// <summary>The point the rectangle turns and scales about, as a fraction of its own size.</summary>
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    /// <summary>Pivot position relative to the anchors' reference point, canvas units.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    /// <summary>Size added to the span between the anchors, canvas units.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Lower left corner relative to the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in its own local space: origin at the pivot.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The parent's rectangle, or null at the top of an interface tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors, as layout does.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentSize();
        if (axis == 0) _sizeDelta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        Changed();
    }

    /// <summary>
    /// Places the rectangle at <paramref name="inset"/> from the parent's edge on one axis with the given size,
    /// anchoring it to that edge (0 = left, 1 = right, 2 = bottom, 3 = top). Layout groups place children so.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(int edge, float inset, float size)
    {
        int axis = edge is 2 or 3 ? 1 : 0;
        bool end = edge is 1 or 3;
        float anchor = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = _anchorMax.X = anchor; _sizeDelta.X = size; }
        else { _anchorMin.Y = _anchorMax.Y = anchor; _sizeDelta.Y = size; }
        float p = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1f - p) : inset + size * p;
        if (axis == 0) _anchoredPosition.X = pos; else _anchoredPosition.Y = pos;
        Changed();
    }

    /// <summary>World corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>Writes the local position that the anchors, pivot and offsets give, then does the same for every child.</summary>
    public void ForceUpdateRectTransforms()
    {
        Place();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponent<RectTransform>()?.ForceUpdateRectTransforms();
    }

    internal void Place()
    {
        // The top of a tree is placed by its canvas (or, in the world, by whoever moves it).
        if (ParentRect is null) return;
        Vector3 lp = Transform.LocalPosition;
        Vector2 p = AnchorReference() + _anchoredPosition;
        if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>Layout writes through this without asking for another layout pass.</summary>
    internal void SetLayoutGeometry(int axis, float anchor, float pos, float size)
    {
        if (axis == 0) { _anchorMin.X = _anchorMax.X = anchor; _anchoredPosition.X = pos; _sizeDelta.X = size; }
        else { _anchorMin.Y = _anchorMax.Y = anchor; _anchoredPosition.Y = pos; _sizeDelta.Y = size; }
        _drivenByLayout = true;
        Place();
    }

    internal void SetLayoutSize(int axis, float size)
    {
        Vector2 parent = ParentSize();
        if (axis == 0) _sizeDelta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        Place();
    }

    /// <summary>Whether a layout group or fitter placed this rectangle at the last pass.</summary>
    public bool IsDrivenByLayout => _drivenByLayout;

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.rect;
        Vector2 anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + pr.width * anchor.X, pr.y + pr.height * anchor.Y);
    }

    private Vector2 ParentSize() => ParentRect is { } p ? p.Size : Vector2.Zero;

    private void Changed()
    {
        if (!IsDestroyed) Place();
        InterfaceSystem.MarkDirty();
    }

    protected internal override void OnEnabled() => InterfaceSystem.MarkDirty();
    protected internal override void OnDisabled() => InterfaceSystem.MarkDirty();
}
