/*
 * Checks the speed limiter that works per gear: whether it notices that a limit is exceeded, cuts
 * the engine's fuel and optionally pushes the car back. The Car helper attaches a limiter during
 * the build and fixes the gear and throttle; the driving tests then impose a speed, run steps and
 * read limitingNow on the limiter and cutFuel and fuelInput on the engine. The last test instead
 * covers the authoring check that fills in the limits and requires a gearbox.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class LimiterTests : RuntimeTest
{
    private const float Step = 0.02f;

    /// <summary>The test car floating without gravity, in second gear at full throttle, with a limit of 100 km/h in that gear.</summary>
    private static DemoCar Car(out DYVO_Limiter limiter, bool pushBack = true)
    {
        DYVO_Limiter? made = null;
        var car = TestVehicle.BuildInAir(c =>
        {
            // The limiter has to be added inside the build callback so that the car's addons pick
            // it up; the Assert.Same below confirms that they did.
            made = new SceneObject("Limiter", c.Addons!.Transform).AddComponent<DYVO_Limiter>();
            // The array is indexed by gear from zero: first gear is open with -1, second gear
            // (index 1) is limited to 100 km/h, and higher gears have no entry at all.
            made.limitSpeedAtGear = new[] { -1f, 100f };
            made.applyDownhillForce = pushBack;
        });
        limiter = made!;
        car.Gearbox.OverrideGear(1, 1f, DYVO_Gearbox.GearState.InForwardGear);
        car.Controller.throttleInput_P = 1f;
        // With the rev limiter off, a loss of fuel in these tests can be put down to the speed
        // limiter.
        car.Engine.engineRevLimiter = false;
        Assert.Same(limiter, car.Addons!.Limiter);
        return car;
    }

    [Fact]
    public void Over_the_gear_limit_the_fuel_is_cut_in_the_engine_and_the_car_is_pushed_back_at_20_m_s2()
    {
        var car = Car(out var limiter);
        Runtime.RunFrames(3, Step);
        Assert.True(car.Engine.fuelInput > 0.9f, "full throttle below the limit");

        var ahead = car.Root.Transform.Forward;
        // 100.5 km/h is about 27.9 m/s, just over the limit. The speed is compared along the car's
        // forward direction before and after a single step.
        car.Body.velocity = ahead * (100.5f / 3.6f);
        float before = Vector3.Dot(car.Body.velocity, ahead);
        Runtime.RunFrame(Step);

        Assert.True(limiter.limitingNow);
        Assert.True(car.Engine.cutFuel);
        Assert.Equal(0f, car.Engine.fuelInput);
        // 20 m/s² for one 0.02 s step takes 0.4 m/s off.
        Assert.Equal(0.4f, before - Vector3.Dot(car.Body.velocity, ahead), 2);
    }

    [Fact]
    public void The_cut_holds_the_engine_while_it_limits_and_lets_go_below_the_limit()
    {
        // Without the push back, the test isolates the fuel cut from the braking force.
        var car = Car(out var limiter, pushBack: false);
        Runtime.RunFrames(3, Step);
        var script = TelemetryScript.For(car.Controller);
        script.speed = 104f;
        // Checking in every one of the 25 steps, not just after them, catches a cut that flickers
        // on and off while the speed stays above the limit.
        for (int i = 0; i < 25; i++)
        {
            Runtime.RunFrame(Step);
            Assert.Equal(0f, car.Engine.fuelInput);
        }
        script.speed = 99f;
        Runtime.RunFrame(Step);
        Assert.False(limiter.limitingNow);
        Assert.False(car.Engine.cutFuel);
        Assert.True(car.Engine.fuelInput > 0.9f);
    }

    [Theory]
    // gear (-1 reverse), speed km/h: at exactly the limit, in a gear without a limit and in reverse nothing is limited
    [InlineData(1, 100f)]
    [InlineData(0, 150f)]
    [InlineData(3, 150f)]
    [InlineData(-1, 150f)]
    public void Nothing_is_limited_at_the_limit_in_gears_without_one_or_in_reverse(int gear, float speed)
    {
        var car = Car(out var limiter);
        if (gear < 0) car.Gearbox.OverrideGear(0, -1f, DYVO_Gearbox.GearState.InReverseGear);
        else car.Gearbox.OverrideGear(gear, 1f, DYVO_Gearbox.GearState.InForwardGear);
        TelemetryScript.For(car.Controller).speed = speed;
        Runtime.RunFrames(5, Step);
        Assert.False(limiter.limitingNow);
        Assert.False(car.Engine.cutFuel);
    }

    [Fact]
    public void A_new_limiter_takes_one_open_limit_per_gear_and_refuses_a_car_without_a_gearbox()
    {
        var car = TestVehicle.Build();
        var limiter = new SceneObject("Limiter", car.Addons!.Transform).AddComponent<DYVO_Limiter>();
        limiter.OnValidateAuthoring();
        Assert.Equal(new[] { -1f, -1f, -1f, -1f, -1f, -1f }, limiter.limitSpeedAtGear);

        // The log is cleared after the gearbox is gone, so the comparison below sees just the
        // messages of the second validation. That validation must also disable the limiter.
        SceneObject.DestroyImmediate(car.Gearbox.SceneObject);
        Logs.Clear();
        limiter.OnValidateAuthoring();
        Assert.Equal(new[] { "No DYVO_Gearbox found on this vehicle. DYVO_Limiter requires a gearbox to limit speed by gear." }, Logs.Errors);
        Assert.False(limiter.enabled);
    }
}
