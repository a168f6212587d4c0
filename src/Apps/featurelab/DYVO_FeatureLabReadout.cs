namespace Dyvo.Apps.FeatureLab;

/// <summary>A live value shown as text; read only, so it has no default.</summary>
public sealed class DYVO_FeatureLabReadout : DYVO_FeatureLabEntry
{
    public Func<DYVO_FeatureLabContext, string?> read = static _ => "";

    public override object? CaptureValue(DYVO_FeatureLabContext ctx) => null;

    public override void RestoreValue(DYVO_FeatureLabContext ctx, object? value) { }
}
