namespace Dyvo.Apps.FeatureLab;

/// <summary>A button that does something once; it has no value and so no default.</summary>
public sealed class DYVO_FeatureLabAction : DYVO_FeatureLabEntry
{
    public string buttonLabel = "Run";
    public Action<DYVO_FeatureLabContext> invoke = static _ => { };
    /// <summary>A short state line shown beside the button; may be absent.</summary>
    public Func<DYVO_FeatureLabContext, string>? status;

    public override object? CaptureValue(DYVO_FeatureLabContext ctx) => null;

    public override void RestoreValue(DYVO_FeatureLabContext ctx, object? value) { }
}
