using System.Globalization;
using System.Numerics;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// How values read in probe details: truth values as "True"/"False", numbers in the current culture in the
/// general, fixed or round-trip form the detail names, vectors as "(x, y, z)" with two decimals and a point.
/// </summary>
public static class ProbeText
{
    public static string B(bool value) => value ? "True" : "False";

    /// <summary>The shortest text of the value.</summary>
    public static string G(float value) => value.ToString(CultureInfo.CurrentCulture);

    public static string F1(float value) => value.ToString("F1", CultureInfo.CurrentCulture);
    public static string F2(float value) => value.ToString("F2", CultureInfo.CurrentCulture);
    public static string F3(float value) => value.ToString("F3", CultureInfo.CurrentCulture);

    /// <summary>As many digits as reading back the same 32-bit value takes.</summary>
    public static string R(float value) => value.ToString("R", CultureInfo.CurrentCulture);

    public static string V3(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
