/*
 * Checks the conversions in DYVO_Units against known pairs, mostly within a few decimals, and in
 * one case bit for bit.
 */
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class UnitsTests
{
    [Theory]
    [InlineData(27.777779f, 100f)]
    [InlineData(-5f, -18f)]
    [InlineData(0f, 0f)]
    public void Speeds_convert_between_metres_per_second_and_kilometres_per_hour(float ms, float kmh)
    {
        Assert.Equal(kmh, DYVO_Units.KmhFromMs(ms), 3);
        Assert.Equal(ms, DYVO_Units.MsFromKmh(kmh), 4);
    }

    [Fact]
    public void A_rim_of_two_metres_at_1000_rpm_covers_120_km_per_hour()
    {
        // 1000 turns of 2 m are 2000 metres a minute; 2000 * 60 / 1000 = 120 km/h.
        Assert.Equal(120f, DYVO_Units.KmhFromMetresPerMinute(1000f * 2f), 4);
    }

    [Fact]
    public void Rim_speed_multiplies_then_divides_so_it_does_not_round_like_the_folded_factor()
    {
        // The controller's averages and the automatic final drive were written as "x * 60 / 1000"; the helper
        // must round exactly that way, and folding it into 0.06 would not.
        int differs = 0;
        for (int i = 1; i <= 2000; i++)
        {
            float x = i * 1.37f;
            Assert.Equal(BitConverter.SingleToInt32Bits(x * 60f / 1000f), BitConverter.SingleToInt32Bits(DYVO_Units.KmhFromMetresPerMinute(x)));
            if (x * 0.06f != x * 60f / 1000f) differs++;
        }
        // If no sample rounded differently, the bit comparison above would also pass with the
        // folded factor and prove nothing.
        Assert.True(differs > 0);
    }

    [Fact]
    public void Sixty_rpm_is_one_turn_a_second()
    {
        Assert.Equal(2f * MathF.PI, DYVO_Units.RadPerSecFromRpm(60f), 5);
        Assert.Equal(60f, DYVO_Units.RpmFromRadPerSec(2f * MathF.PI), 4);
    }

    [Fact]
    public void Half_standard_gravity_is_half_a_g()
    {
        // 4.905 is half of 9.81, so the expected 0.5 fixes 9.81 m/s² as one g.
        Assert.Equal(0.5f, DYVO_Units.GFromAcceleration(4.905f), 6);
    }
}
