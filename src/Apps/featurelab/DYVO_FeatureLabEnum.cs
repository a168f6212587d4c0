namespace Dyvo.Apps.FeatureLab;

/// <summary>One of a list of options; the option's index is the value written.</summary>
public sealed class DYVO_FeatureLabEnum : DYVO_FeatureLabEntry
{
    public string[] labels = Array.Empty<string>();
    public Func<DYVO_FeatureLabContext, int> get = static _ => 0;
    public Action<DYVO_FeatureLabContext, int> set = static (_, _) => { };

    public override object? CaptureValue(DYVO_FeatureLabContext ctx) => get(ctx);

    public override void RestoreValue(DYVO_FeatureLabContext ctx, object? value) => set(ctx, (int)value!);
}
