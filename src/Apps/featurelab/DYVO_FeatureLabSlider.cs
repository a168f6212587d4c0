namespace Dyvo.Apps.FeatureLab;

/// <summary>A number within a range.</summary>
public sealed class DYVO_FeatureLabSlider : DYVO_FeatureLabEntry
{
    public Func<DYVO_FeatureLabContext, float> get = static _ => 0f;
    public Action<DYVO_FeatureLabContext, float> set = static (_, _) => { };
    public float min, max;
    /// <summary>Unit shown after the value; empty for none.</summary>
    public string unit = "";
    /// <summary>Numeric format of the shown value.</summary>
    public string format = "0.##";

    public override object? CaptureValue(DYVO_FeatureLabContext ctx) => get(ctx);

    public override void RestoreValue(DYVO_FeatureLabContext ctx, object? value) => set(ctx, (float)value!);
}
