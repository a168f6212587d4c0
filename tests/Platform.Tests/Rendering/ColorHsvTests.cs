/*
 * Checks the conversion from RGB to hue, saturation and value against known colours, and then the
 * way there and back on mixed ones. Hue runs from 0 to 1 around the colour circle.
 */
using Dyvo.Platform;

namespace Dyvo.Tests.Rendering;

public class ColorHsvTests
{
    /// <summary>
    /// Magenta sits at 300 of 360 degrees, hence 5/6. Greys and black have no hue, and 0 is
    /// expected for it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 1f)]
    public void Primaries_greys_black_and_white_have_their_hue_saturation_and_value(float r, float g, float b, float h, float s, float v)
    {
        Color.RGBToHSV(new Color(r, g, b), out float hh, out float ss, out float vv);
        Assert.Equal((h, s, v), (MathF.Round(hh, 5), MathF.Round(ss, 5), MathF.Round(vv, 5)), new Tolerance());
    }

    /// <summary>
    /// The last colour has red largest and blue above green, so its raw hue is negative, -0.875 /
    /// 6, and must wrap to about 0.854.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.9f, 0.45f)]
    [InlineData(0.85f, 0.3f, 0.1f)]
    [InlineData(0.08f, 0.25f, 0.85f)]
    [InlineData(1f, 0.85f, 0.1f)]
    [InlineData(0.4f, 0.1f, 0.7f)]
    [InlineData(0.03f, 0.03f, 0.04f)]
    [InlineData(0.95f, 0.95f, 0.95f)]
    [InlineData(0.6f, 0.2f, 0.55f)]
    public void A_colour_goes_to_hue_saturation_value_and_back_within_a_step_of_255(float r, float g, float b)
    {
        Color.RGBToHSV(new Color(r, g, b), out float h, out float s, out float v);
        var back = Color.HSVToRGB(h, s, v);
        Assert.InRange(MathF.Abs(back.r - r), 0f, 1f / 255f);
        Assert.InRange(MathF.Abs(back.g - g), 0f, 1f / 255f);
        Assert.InRange(MathF.Abs(back.b - b), 0f, 1f / 255f);
    }

    private sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}
