namespace Dyvo.Platform.Interface;

/// <summary>
/// Sizes an object offers to the layout group above it, canvas units; negative means "no opinion". When several
/// components of one object answer, the highest <see cref="layoutPriority"/> with an opinion wins.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Sizes set by hand for the layout group above (unset values are -1).</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    [Authored] private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;

    /// <summary>The layout group above leaves this object where it is.</summary>
    public bool ignoreLayout;
    public float minWidth { get => _minWidth; set { _minWidth = value; InterfaceSystem.MarkDirty(); } }
    public float minHeight { get => _minHeight; set { _minHeight = value; InterfaceSystem.MarkDirty(); } }
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; InterfaceSystem.MarkDirty(); } }
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; InterfaceSystem.MarkDirty(); } }
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; InterfaceSystem.MarkDirty(); } }
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; InterfaceSystem.MarkDirty(); } }
    public int layoutPriority => 1;
}
