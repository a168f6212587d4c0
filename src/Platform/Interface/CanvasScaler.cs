namespace Dyvo.Platform.Interface;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets its canvas's scale factor from the screen size, so that a screen laid out for one resolution fills others.
/// With <see cref="ScaleMode.ScaleWithScreenSize"/> the factor blends the width and height ratios to the reference
/// resolution in log space: a match of 0.5 on a screen twice as wide and equally high gives sqrt(2), not 1.5.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    /// <summary>Pixels per canvas unit in constant-pixel mode (0.01 .. 100).</summary>
    public float scaleFactor = 1f;
    /// <summary>The resolution the screen was laid out for, pixels.</summary>
    public System.Numerics.Vector2 referenceResolution = new(800f, 600f);
    /// <summary>0 follows the width ratio, 1 the height ratio (0 .. 1).</summary>
    public float matchWidthOrHeight;

    /// <summary>The factor this scaler gives for a screen of the given size.</summary>
    public float ScaleFor(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        float rw = referenceResolution.X > 0f ? width / referenceResolution.X : 1f;
        float rh = referenceResolution.Y > 0f ? height / referenceResolution.Y : 1f;
        if (rw <= 0f || rh <= 0f) return 1f;
        float match = Mathx.Clamp01(matchWidthOrHeight);
        float log = MathF.Log2(rw) * (1f - match) + MathF.Log2(rh) * match;
        return MathF.Pow(2f, log);
    }

    internal void Apply(Canvas canvas)
    {
        if (!IsActiveAndEnabled) return;
        var area = canvas.pixelRect;
        canvas.scaleFactor = ScaleFor(area.width, area.height);
    }

    protected internal override void OnEnabled() => InterfaceSystem.MarkDirty();
}
