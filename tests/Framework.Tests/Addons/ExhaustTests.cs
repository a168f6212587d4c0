/*
 * Runs a car's exhaust frame by frame and checks its pops, flame, smoke and camera kick. Most
 * tests take a car from the Car helper with engine speed and throttle already set, let some frames
 * pass, then change one input and read the exhaust again. The camera test uses the rig's own car
 * and calls the shake directly, and the last test adds a pipe that lacks its smoke.
 */
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Cameras;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class ExhaustTests : RuntimeTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// The engine speed is forced and the throttle set only after the build, so the caller's first
    /// frame already runs with both.
    /// </summary>
    private static DemoCar Car(float rpm, float throttle)
    {
        var car = TestVehicle.BuildInAir();
        car.Engine.OverrideRPM(rpm);
        car.Controller.throttleInput_P = throttle;
        return car;
    }

    [Theory]
    // rpm on lift-off, whether it pops: the band is 5000-5500 rpm
    [InlineData(5000f, true)]
    [InlineData(5200f, true)]
    [InlineData(5500f, true)]
    [InlineData(5600f, false)]
    [InlineData(4900f, false)]
    public void Lifting_off_in_the_band_pops_for_at_most_half_a_second(float rpm, bool pops)
    {
        var car = Car(rpm, 1f);
        var exhaust = car.Exhaust!;
        // Half a second on full throttle without a pop shows that the pops counted below come from
        // lifting off.
        Runtime.RunFrames(25, Step);
        Assert.False(exhaust.popping);

        car.Controller.throttleInput_P = 0f;
        float popped = 0f, brightest = 0f;
        bool sounded = false;
        // 75 frames make 1.5 s, well past the half second a pop may last, so the checks after the
        // loop see the exhaust at rest again.
        for (int i = 0; i < 75; i++)
        {
            Runtime.RunFrame(Step);
            if (exhaust.popping) popped += Step;
            brightest = MathF.Max(brightest, exhaust.flameLight!.intensity);
            sounded |= exhaust.audioSource!.isPlaying;
        }
        if (pops)
        {
            // Time is counted in whole frames of 0.02 s, so this range allows about 22 to 26
            // popping frames.
            Assert.InRange(popped, 0.44f, 0.52f);
            Assert.True(sounded, "the pipe's own pop sound plays");
            Assert.True(brightest > 4f, $"the flame light flashes (peak {brightest})");
        }
        else Assert.Equal(0f, popped);
        Assert.False(exhaust.popping);
        Assert.Equal(0f, exhaust.flameLight!.intensity);
    }

    [Theory]
    // speed km/h, throttle, smoke on, rate /s, size m, speed m/s (bounds 5-20, 1-4, 0.1-1)
    [InlineData(25f, 0.5f, true, 10f, 2f, 0.5f)]
    [InlineData(10f, 0f, true, 5f, 1f, 0.1f)]
    [InlineData(26f, 0.5f, false, 0f, 0f, 0f)]
    public void Smoke_follows_the_throttle_and_stops_above_25_km_h(float speed, float throttle, bool on, float rate, float size, float startSpeed)
    {
        var car = Car(2000f, throttle);
        // The speed is written straight into the telemetry, so the car need not be driven to 25
        // km/h.
        TelemetryScript.For(car.Controller).speed = speed;
        Runtime.RunFrames(5, Step);
        var smoke = car.Exhaust!.particle!;
        Assert.Equal(on, smoke.emission.enabled);
        if (!on) return;
        // The expected values are the upper bound times the throttle, but never less than the
        // lower bound. At throttle 0.5 that is 20 x 0.5 = 10, 4 x 0.5 = 2 and 1 x 0.5 = 0.5; at
        // throttle 0 the lower bounds 5, 1 and 0.1 remain.
        Assert.Equal(rate, smoke.emission.rateOverTimeMultiplier, 3);
        Assert.Equal(size, smoke.main.startSize.constant, 3);
        Assert.Equal(startSpeed, smoke.main.startSpeed.constant, 3);
    }

    [Fact]
    public void Nitrous_keeps_the_flame_burning_turning_to_the_boost_colour_over_a_quarter_second()
    {
        var car = Car(3000f, 1f);
        var exhaust = car.Exhaust!;
        Runtime.RunFrames(10, Step);
        car.Controller.nosInput_P = 1f;
        // The first colour is read after 0.04 s, while it is still turning; 20 more frames bring
        // it to 0.44 s, past the quarter second, so it must then equal the boost colour.
        Runtime.RunFrames(2, Step);
        Assert.True(exhaust.popping);
        var early = exhaust.flame!.main.startColor.color;
        Runtime.RunFrames(20, Step);
        var late = exhaust.flame.main.startColor.color;
        Assert.True(exhaust.popping);
        Assert.True(early.b < late.b, "the flame turns toward the boost colour");
        Assert.Equal(exhaust.boostFlameColor.b, late.b, 3);
        Assert.Equal(exhaust.boostFlameColor.r, late.r, 3);
    }

    [Fact]
    public void Only_the_player_s_vehicle_kicks_the_camera_and_each_nitrous_activation_does()
    {
        var rig = CameraRig.Build();
        Runtime.RunFrames(3, Step);
        var exhaust = rig.Car.Exhaust!;
        Assert.Same(rig.Car.Controller, rig.Manager.activePlayerVehicle);

        float before = rig.Camera.collisionRotVelocity.X;
        exhaust.TriggerCameraShake(0.5f);
        Assert.Equal(before + 15f * 0.5f, rig.Camera.collisionRotVelocity.X, 3);

        var other = TestVehicle.Build(name: "Other", position: new System.Numerics.Vector3(20f, 0.2f, 0f));
        // The rig's car is no longer the player's, so the same call on its exhaust must leave the
        // camera's velocity exactly as it was.
        rig.Manager.activePlayerVehicle = other.Controller;
        before = rig.Camera.collisionRotVelocity.X;
        exhaust.TriggerCameraShake(0.5f);
        Assert.Equal(before, rig.Camera.collisionRotVelocity.X);
    }

    [Fact]
    public void An_exhaust_without_its_smoke_says_so_and_switches_off()
    {
        DYVO_Exhaust? pipe = null;
        TestVehicle.Build(c => pipe = new SceneObject("Bare Pipe", c.Exhausts!.Transform).AddComponent<DYVO_Exhaust>());
        Runtime.RunFrame(Step);
        Assert.Contains("Exhaust 'Bare Pipe' has no particle system for its smoke; disabling this exhaust.", Logs.Errors);
        Assert.False(pipe!.enabled);
    }
}
