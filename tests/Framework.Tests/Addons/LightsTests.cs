/*
 * Exercises a car's lamps through a running simulation: each test lays a ground, builds an effects
 * car, sets a switch or strikes a lamp, runs frames and then reads the outcome from the lamps. The
 * switches sit on the light hub reached through the car's controller, while the visible result is
 * the intensity of a lamp's LightSource or the glow of its lens material. A switch takes effect in
 * the frames that follow it, so the frames must run between setting and checking. The police
 * strobes have their own component and are sampled against the clock instead.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using LightType = HalvekGames.DYVO.DYVO_Light.LightType;

namespace Dyvo.Framework.Tests.Addons;

public class LightsTests : EffectsCarTest
{
    /// <summary>
    /// One hundred frames of 0.02 s cover two blink cycles of one second. Samples 24, 49, 74 and 99
    /// fall at timer values of 0.50 s or a full second, where float rounding could put them on
    /// either side of the switch, so the four ranges below leave them out.
    /// </summary>
    [Fact]
    public void Indicators_blink_half_a_second_on_and_half_off_starting_lit()
    {
        Ground();
        var car = EffectsCar();
        Frames(5);
        var hub = car.Controller.Lights!;
        var left = Lamp(car, LightType.IndicatorLeftLight);
        var right = Lamp(car, LightType.IndicatorRightLight);
        hub.indicatorsLeft = true;

        // Sampled every 0.02 s frame over two cycles; the fade (0.5 x 100 x 0.02 = 1) is complete each frame.
        var lit = new List<bool>();
        for (int i = 0; i < 100; i++)
        {
            Frames(1);
            // Half the lamp's own intensity separates lit from dark, so the check doesn't depend
            // on the exact brightness.
            lit.Add(left.LightSource!.intensity > 0.5f * left.intensity);
            Assert.Equal(0f, right.LightSource!.intensity);
        }
        Assert.All(lit.GetRange(0, 24), Assert.True);      // timer 0.02 .. 0.48 s
        Assert.All(lit.GetRange(25, 24), Assert.False);    // timer 0.52 .. 0.98 s
        Assert.All(lit.GetRange(50, 24), Assert.True);     // the second cycle starts lit again
        Assert.All(lit.GetRange(75, 24), Assert.False);

        // Switching off must also put the timer back to zero within a frame; otherwise the next
        // use would start partway through a cycle, perhaps in its dark half.
        hub.indicatorsLeft = false;
        Frames(1);
        Assert.Equal(0f, hub.indicatorTimer);
        Assert.Equal(0f, left.LightSource!.intensity);
    }

    /// <summary>
    /// Strength starts at 100 and a hit takes off 20 times its impulse: 3.25 x 20 = 65 leaves 35,
    /// which already breaks the lamp, while 3.2 x 20 = 64 leaves 36 and it survives. The break
    /// point itself therefore counts as broken.
    /// </summary>
    [Theory]
    [InlineData(3.25f, true)]    // 100 - 65 = 35: at the break point
    [InlineData(3.2f, false)]    // 100 - 64 = 36
    public void A_light_breaks_at_its_break_point_raises_the_event_and_stays_dark_until_repaired(float impulse, bool breaks)
    {
        Ground();
        var car = EffectsCar();
        Frames(5);
        car.Controller.Lights!.lowBeamHeadlights = true;
        var head = Lamp(car, LightType.Headlight_LowBeam);
        var broken = new List<(DYVO_CarController, DYVO_Light)>();
        DYVO_Events.OnDYVOLightBroken += (v, l) => broken.Add((v, l));

        head.OnCollision(impulse);
        Frames(10);

        Assert.Equal(breaks, head.broken);
        Assert.Equal(breaks ? 1 : 0, broken.Count);
        // The surviving lamp must still burn at full intensity with its low beam switched on; the
        // remaining steps concern a broken lamp and are skipped for it.
        if (!breaks)
        {
            Assert.Equal(head.intensity, head.LightSource!.intensity, 3);
            return;
        }
        Assert.Same(car.Controller, broken[0].Item1);
        Assert.Same(head, broken[0].Item2);
        Assert.Equal(0f, head.LightSource!.intensity, 3);
        // A further hit on a lamp that is already broken must not raise the event again.
        head.OnCollision(10f);
        Assert.Single(broken);

        // Repair restores the full strength of 100. The low beam switch was never turned off, so
        // the lamp comes back by itself once frames have run.
        head.OnRepair();
        Frames(10);
        Assert.False(head.broken);
        Assert.Equal(100f, head.strength);
        Assert.Equal(head.intensity, head.LightSource!.intensity, 3);
    }

    [Fact]
    public void Brake_lamps_light_from_a_brake_input_of_one_tenth_and_double_as_tail_lamps_without_any()
    {
        Ground();
        // The tail lamps are removed while the car is being built, so the hub finds none and hands
        // their job to the brake lamps. Removing them later would leave tailLightFound to be
        // decided with them present.
        var car = EffectsCar(c =>
        {
            foreach (var l in c.Root.GetComponentsInChildren<DYVO_Light>(true))
                if (l.lightType == LightType.Taillight) SceneObject.DestroyImmediate(l.SceneObject);
        });
        float brake = 0f;
        // The lambda captures the variable, not its value, so assigning brake further down changes
        // the input that the probe writes without creating a new probe.
        AfterControllerProbe.Create(() => car.Controller.brakeInput_V = brake);
        Frames(5);
        var hub = car.Controller.Lights!;
        var lamp = Lamp(car, LightType.Brakelight);
        Assert.False(hub.tailLightFound);

        // With the low beam on and no braking, the brake lamp stands in as a tail lamp at the dim
        // level of 0.3.
        hub.lowBeamHeadlights = true;
        Frames(3);
        Assert.Equal(0.3f, lamp.LightSource!.intensity, 3);

        // The two values bracket the threshold: 0.099 leaves the brake lights off and exactly 0.1
        // switches them on.
        brake = 0.099f;
        Frames(3);
        Assert.False(hub.brakeLights);
        brake = 0.1f;
        Frames(3);
        Assert.True(hub.brakeLights);
        // 0.3 + intensity is capped at the lamp's own intensity.
        Assert.Equal(lamp.intensity, lamp.LightSource!.intensity, 3);
    }

    [Fact]
    public void A_high_beam_kept_to_the_low_beam_stays_dark_on_its_own_switch()
    {
        Ground();
        var car = EffectsCar();
        Frames(3);
        var hub = car.Controller.Lights!;
        var high = Lamp(car, LightType.Headlight_HighBeam);
        // With this option set, the high beam needs both switches: its own leaves it dark, and
        // adding the low beam brings it to full intensity.
        hub.highBeamWithLowBeamOnly = true;
        hub.highBeamHeadlights = true;
        Frames(3);
        Assert.Equal(0f, high.LightSource!.intensity);
        hub.lowBeamHeadlights = true;
        Frames(3);
        Assert.Equal(high.intensity, high.LightSource!.intensity, 3);
    }

    [Fact]
    public void Lens_glow_follows_the_lamp_on_its_own_copy_of_the_material()
    {
        Ground();
        var car = EffectsCar();
        // The second car is identical but keeps its lights off, which makes it the witness that a
        // glow on the first car's lens doesn't leak through a shared material.
        var other = EffectsCar(position: new System.Numerics.Vector3(6f, 0.2f, 0f), name: "Other");
        Frames(3);
        car.Controller.Lights!.lowBeamHeadlights = true;
        Frames(5);
        var head = Lamp(car, LightType.Headlight_LowBeam);
        var lens = head.emissiveMaterial!;
        var glow = lens.GetColor(Shader.EmissionColorProperty);
        // The expected glow is the lamp's emissive colour scaled by its intensity; the red channel
        // alone is compared. The keyword must be enabled as well for the shader to use the
        // emission colour.
        Assert.Equal(head.emissiveColor.r * head.intensity, glow.r, 3);
        Assert.True(lens.IsKeywordEnabled(Shader.EmissionKeyword));
        Assert.NotSame(lens, Lamp(other, LightType.Headlight_LowBeam).emissiveMaterial);
        Assert.Equal(0f, Lamp(other, LightType.Headlight_LowBeam).emissiveMaterial!.GetColor(Shader.EmissionColorProperty).r, 3);

        // A lens that offers the exposure weight gets one half; the others are left without it.
        var brake = Lamp(car, LightType.Brakelight);
        Assert.Equal(0.5f, brake.emissiveMaterial!.GetFloat(Surface.EmissiveExposureWeightProperty));
        Assert.False(lens.HasProperty(Surface.EmissiveExposureWeightProperty));

        head.SetLightColor(new Color(0.2f, 0.4f, 1f));
        Assert.Equal(new Color(0.2f, 0.4f, 1f), head.GetLightColor());
    }

    /// <summary>
    /// Two lamps are destroyed at once but the list shrinks by one entry in each of two frames.
    /// Code that walks the list must therefore expect a destroyed lamp to remain in it for a while.
    /// </summary>
    [Fact]
    public void Destroyed_lamps_leave_the_hub_one_index_per_frame()
    {
        Ground();
        var car = EffectsCar();
        Frames(2);
        var hub = car.Controller.Lights!;
        int count = hub.lights.Count;
        SceneObject.DestroyImmediate(hub.lights[0].SceneObject);
        // Index 1 still means the second lamp here, because destroying the first doesn't take its
        // entry out of the list until a frame runs.
        SceneObject.DestroyImmediate(hub.lights[1].SceneObject);
        Frames(1);
        Assert.Equal(count - 1, hub.lights.Count);
        Frames(1);
        Assert.Equal(count - 2, hub.lights.Count);
    }

    [Fact]
    public void Police_strobes_take_turns_red_then_blue_each_second()
    {
        Ground();
        var car = EffectsCar(police: true);
        var police = car.Root.GetComponentInChildren<DYVO_PoliceLights>()!;
        float redDuringEven = 0f, blueDuringEven = 0f, redDuringOdd = 0f, blueDuringOdd = 0f;
        // Two hundred frames of 0.02 s span four seconds, enough for both colours to have more
        // than one turn. The peak of each colour is kept separately for even and odd seconds.
        for (int i = 0; i < 200; i++)
        {
            Frames(1);
            bool even = (int)Time.SinceStart % 2 == 0;
            float red = police.redLights[0].intensity, blue = police.blueLights[0].intensity;
            // Skip the frames right after a change of second, while the other colour fades out.
            if (Time.SinceStart % 1f < 0.1f) continue;
            if (even) { redDuringEven = MathF.Max(redDuringEven, red); blueDuringEven = MathF.Max(blueDuringEven, blue); }
            else { redDuringOdd = MathF.Max(redDuringOdd, red); blueDuringOdd = MathF.Max(blueDuringOdd, blue); }
        }
        // Red belongs to the even seconds and blue to the odd ones. The limit of 0.05 for the
        // colour that is off allows for what is left of its fade after the skipped tenth of a
        // second.
        Assert.True(redDuringEven > 0.9f && blueDuringOdd > 0.9f);
        Assert.True(blueDuringEven < 0.05f && redDuringOdd < 0.05f);

        police.SetSiren(DYVO_PoliceLights.SirenMode.Off);
        Frames(10);
        // The strobes fade out rather than cut, so after ten frames the check is for a value near
        // zero, not for zero itself.
        Assert.True(police.redLights[0].intensity < 1e-3f && police.blueLights[0].intensity < 1e-3f);
    }
}
