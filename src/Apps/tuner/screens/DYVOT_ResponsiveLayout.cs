using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Fits the shop's screens to the screen: the safe-area root follows the screen's safe area, and each managed
/// rectangle takes its compact anchors and offsets on portrait and nearly square screens, its wide ones
/// otherwise. It applies itself when enabled and again whenever the screen size changes.
/// </summary>
public sealed class DYVOT_ResponsiveLayout : Component
{
    /// <summary>One rectangle and its two layouts.</summary>
    public sealed class ManagedRect
    {
        public RectTransform? rect;
        public Vector2 wideAnchorMin, wideAnchorMax, wideOffsetMin, wideOffsetMax;
        public Vector2 compactAnchorMin, compactAnchorMax, compactOffsetMin, compactOffsetMax;
    }

    /// <summary>The rectangle fitted to the safe area; none, no fitting.</summary>
    public RectTransform? safeAreaRoot;
    /// <summary>Width over height at or below which the layout is compact (0.1-10).</summary>
    public float compactAspectThreshold = 1.15f;
    public List<ManagedRect?> managedRects = new();
    [NotAuthored] public int lastWidth;
    [NotAuthored] public int lastHeight;

    /// <summary>The layout chosen by the last apply.</summary>
    public bool IsCompact { get; private set; }

    protected override void OnEnabled() => Apply();

    protected override void OnFrame()
    {
        if (Screen.width != lastWidth || Screen.height != lastHeight) Apply();
    }

    public void Apply() => Apply(Screen.width, Screen.height, Screen.safeArea);

    /// <summary>Applies the layout for a screen of this size and safe area, pixels.</summary>
    public void Apply(int width, int height, Rect safeArea)
    {
        lastWidth = width;
        lastHeight = height;
        // A screen with no size (headless, minimised) would give anchors of NaN that poison the whole layout.
        if (safeAreaRoot is not null && width > 0 && height > 0)
        {
            safeAreaRoot.anchorMin = new Vector2(safeArea.x / width, safeArea.y / height);
            safeAreaRoot.anchorMax = new Vector2((safeArea.x + safeArea.width) / width, (safeArea.y + safeArea.height) / height);
            safeAreaRoot.offsetMin = Vector2.Zero;
            safeAreaRoot.offsetMax = Vector2.Zero;
        }
        IsCompact = width / (float)Math.Max(height, 1) <= compactAspectThreshold;
        foreach (var entry in managedRects)
        {
            if (entry?.rect is not { } r || r.IsDestroyed) continue;
            r.anchorMin = IsCompact ? entry.compactAnchorMin : entry.wideAnchorMin;
            r.anchorMax = IsCompact ? entry.compactAnchorMax : entry.wideAnchorMax;
            r.offsetMin = IsCompact ? entry.compactOffsetMin : entry.wideOffsetMin;
            r.offsetMax = IsCompact ? entry.compactOffsetMax : entry.wideOffsetMax;
        }
    }
}
