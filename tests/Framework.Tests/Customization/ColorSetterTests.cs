/*
 * Checks that the headlight and smoke colour setters reach the right parts of the car and the
 * stored tuning. Lit cars come from BuildLit and have lamps and wheel smoke; the inherited Build
 * leaves both out, for the case where there is nothing to colour.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

public class ColorSetterTests : CustomizedCarTest
{
    /// <summary>
    /// Differs from the inherited Build by turning effects on. The two frames let the stored tuning
    /// reach the lamps and smoke before a test reads them.
    /// </summary>
    private DemoCar BuildLit(string name = "LitCar")
    {
        var car = DemoCar.Build(new DemoCar.Options { name = name, customization = true, effects = true, engineTorque = FactoryTorque, sounds = false });
        Runtime.RunFrames(2);
        return car;
    }

    [Fact]
    public void Headlight_colour_reaches_only_the_headlights_and_survives_a_restart()
    {
        var car = BuildLit();
        var lights = car.Controller.Lights!;
        Assert.NotEmpty(lights.Headlights);
        // Taken before the change, so the comparison below shows a headlight colour leaking into
        // the brake lights.
        var brakeBefore = lights.Brakelights.Select(l => l.GetLightColor()).ToArray();
        var blue = new Color(0.2f, 0.4f, 1f, 1f);

        car.Customization!.Tuning.SetHeadlightsColor(blue);

        Assert.All(lights.Headlights, l => Assert.Equal(blue, l.GetLightColor()));
        Assert.Equal(brakeBefore, lights.Brakelights.Select(l => l.GetLightColor()).ToArray());
        Assert.Equal(blue, car.Customization.Tuning.customizationData!.headlightColor);

        Destroy(car);
        // The same car name leads to the same stored loadout, which is where the new car gets its
        // blue.
        var again = BuildLit();
        Assert.All(again.Controller.Lights!.Headlights, l => Assert.Equal(blue, l.GetLightColor()));
    }

    [Fact]
    public void Opaque_red_smoke_is_stored_and_emitted_at_the_smokes_own_alpha()
    {
        var car = BuildLit();
        var entries = car.Controller.Particles!.wheelParticles;
        Assert.NotEmpty(entries);

        car.Customization!.Tuning.SetSmokeColor(new Color(1f, 0f, 0f, 1f));

        // Red, green and blue come from the request, but alpha stays at the smoke's own 0.35
        // instead of the requested 1, in the store as well as on the particles.
        var expected = new Color(1f, 0f, 0f, 0.35f);
        Assert.Equal(expected, car.Customization.Tuning.customizationData!.wheelSmokeColor);
        foreach (var entry in entries)
            foreach (var slip in entry.allWheelParticles)
                Assert.Equal(expected, slip!.wheelParticles!.main.startColor.color);
    }

    [Fact]
    public void Without_lamps_or_smoke_the_colour_setters_change_nothing()
    {
        var car = Build("PlainCar");
        var tuning = car.Customization!.Tuning;
        var before = (tuning.customizationData!.headlightColor, tuning.customizationData.wheelSmokeColor);
        tuning.SetHeadlightsColor(new Color(0f, 1f, 0f, 1f));
        tuning.SetSmokeColor(new Color(0f, 1f, 0f, 1f));
        // The stored colours must stay as they were too; otherwise a car without lamps would carry
        // a colour it never showed.
        Assert.Equal(before, (tuning.customizationData.headlightColor, tuning.customizationData.wheelSmokeColor));
    }
}
