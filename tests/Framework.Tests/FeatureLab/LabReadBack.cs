using System.Globalization;
using Dyvo.Apps.FeatureLab;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// The self test's read-back rules, widened: every option of an enumeration, both states of a toggle, and a
/// slider's two ends and its middle, each read back at once and checked (a slider within a share of its range),
/// then the value read first written back.
/// </summary>
internal static class LabReadBack
{
    public const float SliderTolerance = 0.075f;   // share of the range, as the self test allows

    /// <summary>What went wrong with the entry; empty when every probe read back.</summary>
    public static List<string> Probe(DYVO_FeatureLabContext ctx, DYVO_FeatureLabEntry entry, bool invokeActions = false)
    {
        var faults = new List<string>();
        switch (entry)
        {
            case DYVO_FeatureLabToggle t:
            {
                bool v = t.get(ctx);
                foreach (bool probe in new[] { !v, v })
                {
                    t.set(ctx, probe);
                    bool a = t.get(ctx);
                    if (a != probe) faults.Add($"wrote {probe} read {a}");
                }
                t.set(ctx, v);
                break;
            }
            case DYVO_FeatureLabSlider s:
            {
                float v = s.get(ctx);
                foreach (float probe in new[] { s.min, 0.5f * (s.min + s.max), s.max })
                {
                    s.set(ctx, probe);
                    float a = s.get(ctx);
                    if (!(MathF.Abs(a - probe) <= (s.max - s.min) * SliderTolerance))
                        faults.Add("wrote " + probe.ToString(CultureInfo.InvariantCulture) + " read " + a.ToString(CultureInfo.InvariantCulture));
                }
                s.set(ctx, v);
                break;
            }
            case DYVO_FeatureLabEnum e:
            {
                int v = e.get(ctx);
                for (int i = 1; i <= e.labels.Length; i++)
                {
                    int probe = (v + i) % e.labels.Length;
                    e.set(ctx, probe);
                    int b = e.get(ctx);
                    if (b != probe) faults.Add($"wrote {probe} read {b}");
                }
                e.set(ctx, v);
                break;
            }
            case DYVO_FeatureLabAction a:
                _ = a.status?.Invoke(ctx);
                if (invokeActions) a.invoke(ctx);
                if (a.status?.Invoke(ctx) is { Length: 0 }) faults.Add("empty status");
                break;
            case DYVO_FeatureLabReadout r:
                if (r.read(ctx) is null) faults.Add("read nothing");
                break;
        }
        return faults;
    }
}
