/*
 * Holds an on/off feature as two delegates, a getter and a setter, through which the value is also
 * captured and restored as a boxed bool.
 */
namespace Dyvo.Apps.FeatureLab;

/// <summary>An on/off feature.</summary>
public sealed class DYVO_FeatureLabToggle : DYVO_FeatureLabEntry
{
    public Func<DYVO_FeatureLabContext, bool> get = static _ => false;
    public Action<DYVO_FeatureLabContext, bool> set = static (_, _) => { };

    public override object? CaptureValue(DYVO_FeatureLabContext ctx) => get(ctx);

    public override void RestoreValue(DYVO_FeatureLabContext ctx, object? value) => set(ctx, (bool)value!);
}
