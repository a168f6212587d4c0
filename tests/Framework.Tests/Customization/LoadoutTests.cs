/*
 * Checks the stored form of DYVO_CustomizationLoadout without building a car: its defaults, the
 * text ToJson writes and what FromJson makes of complete, partial and unusable text. The tests
 * share no state; each makes or parses its own loadout. Exact text is compared because field order
 * and number format are part of what is kept.
 */
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

public class LoadoutTests
{
    [Fact]
    public void A_fresh_loadout_has_no_choices_and_the_default_tuning()
    {
        var l = new DYVO_CustomizationLoadout();
        Assert.Equal(new Color(1f, 1f, 1f, 0f), l.paint);
        // Minus one stands for no choice because zero is a real index; the upgrade levels below
        // start at zero instead.
        Assert.All(new[] { l.spoiler, l.siren, l.wheel, l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight, l.neonIndex }, i => Assert.Equal(-1, i));
        Assert.All(new[] { l.engineLevel, l.handlingLevel, l.brakeLevel, l.speedLevel }, i => Assert.Equal(0, i));
        var d = l.customizationData;
        Assert.False(d.initialized);
        Assert.Equal((55000f, 3500f, 0.5f, 0.2f, 0.8f, 0.1f), (d.suspensionSpringForceFront, d.suspensionDamperRear, d.suspensionTargetFront, d.suspensionDistanceRear, d.gearShiftingThreshold, d.clutchThreshold));
        Assert.True(d.counterSteering && d.steeringLimiter);
        Assert.False(d.ABS || d.ESP || d.TCS || d.SH || d.NOS || d.revLimiter || d.automaticTransmission);
    }

    [Fact]
    public void The_stored_text_is_compact_in_field_order_and_reads_back_byte_for_byte()
    {
        // decalIndexBack and decalIndexRight are left out, so they travel through the text as -1.
        var l = new DYVO_CustomizationLoadout
        {
            paint = new Color(0.1f, 1f / 3f, 0.7f, 1f), spoiler = 1, siren = 0, wheel = 2, engineLevel = 3, handlingLevel = 1,
            brakeLevel = 5, speedLevel = 2, decalIndexFront = 1, decalIndexLeft = 0, neonIndex = 2,
        };
        l.customizationData.suspensionSpringForceFront = 61234.567f;
        l.customizationData.suspensionTargetRear = 1e-7f;
        l.customizationData.cambersFront = -2.5f;
        l.customizationData.ABS = true;
        l.customizationData.wheelSmokeColor = new Color(1f, 0f, 0f, 0.35f);

        string text = l.ToJson();
        Assert.DoesNotContain(" ", text);
        // Floats are written in the shortest form that reads back to the same value: 1f / 3f gives
        // 0.33333334 and 1f gives plain 1.
        Assert.StartsWith("{\"paint\":{\"r\":0.1,\"g\":0.33333334,\"b\":0.7,\"a\":1},\"spoiler\":1,\"siren\":0,\"wheel\":2,\"engineLevel\":3,\"handlingLevel\":1,\"brakeLevel\":5,\"speedLevel\":2,", text);
        Assert.Contains("\"neonIndex\":2,\"customizationData\":{\"initialized\":false,\"suspensionDistanceFront\":0.2,", text);
        Assert.EndsWith("\"headlightColor\":{\"r\":1,\"g\":1,\"b\":1,\"a\":1},\"wheelSmokeColor\":{\"r\":1,\"g\":0,\"b\":0,\"a\":0.35}}}", text);

        var back = DYVO_CustomizationLoadout.FromJson(text, out _)!;
        // Comparing the text again covers the fields that have no assertion of their own.
        Assert.Equal(text, back.ToJson());
        Assert.Equal(61234.567f, back.customizationData.suspensionSpringForceFront);
        Assert.Equal(1e-7f, back.customizationData.suspensionTargetRear);
    }

    [Fact]
    public void Missing_keys_keep_their_defaults_and_unknown_keys_are_ignored()
    {
        // The nested object names only NOS, so its other fields, such as the 55000 rear spring,
        // must keep their defaults too.
        var l = DYVO_CustomizationLoadout.FromJson("{\"wheel\":3,\"extra\":{\"x\":1},\"customizationData\":{\"NOS\":true}}", out _)!;
        Assert.Equal(3, l.wheel);
        Assert.Equal(-1, l.neonIndex);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), l.paint);
        Assert.True(l.customizationData.NOS);
        Assert.Equal(55000f, l.customizationData.suspensionSpringForceRear);
    }

    /// <summary>
    /// "null" and "[1, 2]" are valid JSON, so a null result must not depend on a parse failure
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void Text_that_is_not_a_loadout_reads_as_nothing(string text) =>
        Assert.Null(DYVO_CustomizationLoadout.FromJson(text, out _));
}
