/*
 * Checks how the fuel tank burns, runs dry and is refilled, over frames of 0.02 s. The Car helper
 * builds a car with a chosen tank size, engine speed and throttle; the tests then run a known
 * number of frames and compare the litres left with a sum done by hand. Tanks are kept small, down
 * to 0.01 L, so that a few seconds of running show a measurable loss or empty them.
 */
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class FuelTankTests : RuntimeTest
{
    private const float Step = 0.02f;

    private static DemoCar Car(float litres, float rpm, float throttle, float maxRpm = 6000f)
    {
        // Tank size and engine maximum are set in the build callback, because the tank takes its
        // full size from the capacity it holds at start.
        var car = TestVehicle.BuildInAir(c =>
        {
            c.FuelTank!.fuelTankCapacity = litres;
            c.Engine.maxEngineRPM = maxRpm;
        });
        car.Engine.OverrideRPM(rpm);
        car.Controller.throttleInput_P = throttle;
        return car;
    }

    [Theory]
    // throttle, engine rpm, engine maximum, expected L/h with the defaults 1 .. 25 L/h
    [InlineData(1f, 3000f, 6000f, 13f)]            // 1 + 24 x (1 x 0.5)
    [InlineData(0f, 800f, 6000f, 1.16f)]           // idle throttle 0.05: 1 + 24 x 0.05 x 800 / 6000
    [InlineData(0f, 80f, 6000f, 1f)]               // not turning: no idle share
    [InlineData(1f, 3000f, 900f, 13f)]             // an implausible maximum counts as 6000
    [InlineData(1f, 7000f, 6000f, 25f)]            // beyond the maximum the share stays 1
    public void A_running_engine_burns_by_throttle_and_revolutions(float throttle, float rpm, float maxRpm, float litresPerHour)
    {
        var car = Car(1f, rpm, throttle, maxRpm);
        var tank = car.FuelTank!;
        Runtime.RunFrames(10, Step); // the throttle reaches the axles and the telemetry
        float before = tank.fuelTankCapacity;
        Runtime.RunFrames(500, Step);

        Assert.Equal(litresPerHour, tank.currentLitersPerHour, 3);
        // 500 frames are 10 s, so 13 L/h should take 13 x 10 / 3600 = 0.036 L from the tank.
        Assert.Equal(litresPerHour * 10f / 3600f, before - tank.fuelTankCapacity, 4);
        Assert.Equal(tank.fuelTankCapacity, tank.fuelTankFillAmount, 3); // a 1 L tank: the fill share is the litres
    }

    [Fact]
    public void A_stopped_engine_burns_nothing()
    {
        var car = Car(1f, 3000f, 1f);
        car.Engine.engineRunning = false;
        Runtime.RunFrames(100, Step);
        Assert.Equal(1f, car.FuelTank!.fuelTankCapacity);
    }

    [Fact]
    public void At_start_the_authored_capacity_is_the_tank_size_and_the_fill_is_what_it_holds()
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            c.FuelTank!.fuelTankCapacity = 50f;
            // A share of 1.5 would mean 75 L in a 50 L tank; the checks below expect it to be cut
            // to 1, with a small tolerance for what the frame itself burns.
            c.FuelTank.fuelTankFillAmount = 1.5f;
        });
        Runtime.RunFrame(Step);
        Assert.Equal(50f, car.FuelTank!.fuelTankCapacityDefault);
        Assert.Equal(50f, car.FuelTank.fuelTankCapacity, 2);
        Assert.Equal(1f, car.FuelTank.fuelTankFillAmount, 3);
    }

    [Fact]
    public void An_empty_tank_stalls_the_engine_until_refilled_and_says_so_once()
    {
        int empties = 0;
        // Kept in a variable so that the same delegate can be taken off at the end; the event is
        // static and would otherwise hold it beyond this test.
        DYVO_Events.onDYVOFuelEmpty count = _ => empties++;
        DYVO_Events.OnDYVOFuelEmpty += count;
        // 0.01 L at 25 L/h lasts 1.44 s.
        var car = Car(0.01f, 6000f, 1f);
        // 70 frames are 1.4 s, just short of the 1.44 s; the next ten reach 1.6 s, by when the
        // tank must be dry.
        Runtime.RunFrames(70, Step);
        Assert.True(car.Engine.engineRunning);
        Runtime.RunFrames(10, Step);
        Assert.False(car.Engine.engineRunning);
        Assert.Equal(0f, car.FuelTank!.fuelTankCapacity);

        // The starter turns, the engine catches after its second and stalls again in the next frame: it never
        // runs two frames in a row.
        car.Engine.StartEngine();
        bool wasRunning = false;
        for (int i = 0; i < 100; i++)
        {
            Runtime.RunFrame(Step);
            Assert.False(wasRunning && car.Engine.engineRunning, $"running on at frame {i}");
            wasRunning = car.Engine.engineRunning;
        }
        Assert.False(car.Engine.engineRunning);
        // Stalling again on a tank that is still empty does not raise the event a second time.
        Assert.Equal(1, empties);

        // Without a rate the tank is filled to its full size at once, and running dry after this
        // raises the event again, hence two in the end.
        car.FuelTank.Refill();
        Assert.Equal(0.01f, car.FuelTank.fuelTankCapacity);
        car.Engine.StartEngine();
        // 1.1 s covers the starter's second but not the 1.44 s of fuel, so the engine is caught
        // running.
        Runtime.RunFrames(55, Step);
        Assert.True(car.Engine.engineRunning);
        Runtime.RunFrames(100, Step);
        Assert.False(car.Engine.engineRunning);
        Assert.Equal(2, empties);
        DYVO_Events.OnDYVOFuelEmpty -= count;
    }

    [Fact]
    public void Refuelling_adds_its_rate_each_frame_up_to_the_tank_size()
    {
        var car = Car(10f, 800f, 0f);
        car.Engine.engineRunning = false;
        // One frame lets the tank record 10 L as its size before the content is lowered to 9 L.
        Runtime.RunFrame(Step);
        var tank = car.FuelTank!;
        tank.fuelTankCapacity = 9f;
        for (int i = 0; i < 20; i++) { tank.Refill(2f); Runtime.RunFrame(Step); }
        Assert.Equal(9.8f, tank.fuelTankCapacity, 3);   // 2 L/s over 0.4 s
        // Another 0.8 s would bring 1.6 L and make 11.4 L, so the tank size must stop it at 10.
        for (int i = 0; i < 40; i++) { tank.Refill(2f); Runtime.RunFrame(Step); }
        Assert.Equal(10f, tank.fuelTankCapacity);
    }
}
