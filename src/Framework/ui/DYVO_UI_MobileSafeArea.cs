/*
 * Converts the screen's safe area into anchor fractions for the RectTransform on the same object.
 * Creation records the authored offsets, enabling forces one Apply, and each frame calls Apply
 * again, which returns early while safe area, screen size and orientation equal those stored by
 * the last completed pass. Apply runs Capture first, so it can find the transform itself.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Fits a panel into the screen's safe area (clear of notches and rounded corners) by moving its anchors, and
/// follows the safe area, the screen size and the orientation when they change.
/// </summary>
public class DYVO_UI_MobileSafeArea : Component
{
    public bool applyHorizontal = true;
    public bool applyVertical = true;
    /// <summary>Extra inset inside the safe area on every side, pixels (0 or more).</summary>
    public float extraPadding;

    [NotAuthored] public RectTransform? rectCached;
    [NotAuthored] public Vector2 authoredOffsetMin, authoredOffsetMax;
    [NotAuthored] public bool authoredCaptured;
    [NotAuthored] public Rect lastSafeArea;
    [NotAuthored] public (int x, int y) lastScreenSize;
    [NotAuthored] public ScreenOrientation lastOrientation = ScreenOrientation.AutoRotation;
    [NotAuthored] public bool applied;

    protected override void OnCreate() => Capture();

    protected override void OnEnabled() => Apply(true);

    protected override void OnFrame() => Apply(false);

    private void Capture()
    {
        rectCached ??= GetComponent<RectTransform>();
        // The offsets are read a single time, so a later call cannot replace the authored values.
        if (rectCached is null || authoredCaptured) return;
        authoredOffsetMin = rectCached.offsetMin;
        authoredOffsetMax = rectCached.offsetMax;
        authoredCaptured = true;
    }

    public void Apply(bool force)
    {
        Capture();
        if (rectCached is null) return;
        Rect safe = Screen.safeArea;
        int w = Screen.width, h = Screen.height;
        var orientation = Screen.orientation;
        if (!force && applied && safe == lastSafeArea && lastScreenSize == (w, h) && orientation == lastOrientation) return;
        if (w <= 0 || h <= 0) return;

        // An empty safe area falls back to the whole screen.
        Rect area = safe.width > 0f && safe.height > 0f ? safe : new Rect(0, 0, w, h);
        float p = extraPadding;
        if (p > 0f)
        {
            // Padding is capped so at least one pixel remains: width 101 with padding 60 gives gx
            // 50 and leaves 1.
            float gx = MathF.Min(p, MathF.Max(0f, (area.width - 1f) * 0.5f));
            float gy = MathF.Min(p, MathF.Max(0f, (area.height - 1f) * 0.5f));
            area = new Rect(area.x + gx, area.y + gy, area.width - 2f * gx, area.height - 2f * gy);
        }
        // Pixels become fractions: xMin 100 on a 2000-wide screen gives 0.05. An axis switched off
        // spans 0 to 1.
        var min = new Vector2(applyHorizontal ? area.xMin / w : 0f, applyVertical ? area.yMin / h : 0f);
        var max = new Vector2(applyHorizontal ? area.xMax / w : 1f, applyVertical ? area.yMax / h : 1f);
        min = Vector2.Clamp(min, Vector2.Zero, Vector2.One);
        max = Vector2.Clamp(max, Vector2.Zero, Vector2.One);
        // Leaving before the state below is stored keeps a rejected area from being recorded as
        // applied.
        if (min.X >= max.X || min.Y >= max.Y) return;

        rectCached.anchorMin = min;
        rectCached.anchorMax = max;
        rectCached.offsetMin = authoredOffsetMin;
        rectCached.offsetMax = authoredOffsetMax;
        lastSafeArea = safe;
        lastScreenSize = (w, h);
        lastOrientation = orientation;
        applied = true;
    }
}
