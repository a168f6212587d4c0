/*
 * Checks how damage to the front zone and the wheels turns into fire, engine heat, lost torque,
 * steering pull and tyre leaks on a whole demo car. Tests write health, heat or wheel positions
 * straight into the car's damage state, let simulated time pass with Seconds or Frames, and read
 * the outcome from the mechanics, engine and wheels. The times chosen sit just before or just
 * after a limit, so changing a default duration or threshold will break them.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

/// <summary>Holds the engine at a given speed before the mechanical damage reads it.</summary>
[HookOrder(-9)]
internal sealed class EngineSpeedHold : Component
{
    /// <summary>
    /// Null until the test assigns it after AddComponent; the hook does nothing until then.
    /// </summary>
    public DYVO_Engine? engine;
    public float rpm;

    /// <summary>
    /// Written again on every physics step, because the engine's own simulation would otherwise
    /// move the speed away from the held value.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (engine is not null) engine.engineRPM = rpm;
    }
}

public class MechanicalDamageTests : DamageTest
{
    /// <summary>
    /// Mechanical damage is switched on before the caller's own setup runs, so that setup has the
    /// last word.
    /// </summary>
    private DemoCar MechanicalCar(Action<DemoCar>? configure = null) =>
        Resting(c => { c.Damage!.mechanicalDamage = true; configure?.Invoke(c); });

    private static DYVO_DamageMechanics MechanicsOf(DemoCar car) => car.Controller.DamageMechanics!;

    /// <summary>
    /// Engine health is the front zone's entry, stored from 0 to 100, so 0.15 is written as 15. The
    /// zone array must already exist.
    /// </summary>
    private static void SetEngineHealth(DemoCar car, float health01) => car.Damage!.zoneHealth![(int)DYVO_DamageZone.Front] = health01 * 100f;

    /// <summary>
    /// Walks one fire through its life. It is absent at 2.9 s and burning at 3.1 s; at 13.1 s about
    /// 10.1 of the 20 burn seconds have passed, giving an intensity near 0.505; at 23.3 s the
    /// engine is dead and the intensity is held at 1.
    /// </summary>
    [Fact]
    public void Fire_starts_after_three_seconds_at_the_threshold_kills_the_engine_twenty_seconds_later_and_goes_out_with_health()
    {
        var car = MechanicalCar();
        var mechanics = MechanicsOf(car);
        int fires = 0;
        // Counts this car's fires only, as the event is static and shared. For the same reason the
        // handler is removed in the finally block, or it would live on into other tests.
        DYVO_Events.onDYVOCaughtFire onFire = v => { if (v == car.Controller) fires++; };
        DYVO_Events.OnDYVOCaughtFire += onFire;
        try
        {
            SetEngineHealth(car, 0.15f);
            Seconds(2.9f);
            Assert.False(mechanics.IsOnFire);
            Seconds(0.2f);
            Assert.True(mechanics.IsOnFire);
            Assert.Equal(1, fires);
            Assert.True(car.Engine.engineRunning);

            // Half-way through the burn the intensity is half, and the engine still runs.
            Seconds(10f);
            Assert.InRange(mechanics.FireIntensity01, 0.45f, 0.55f);
            Assert.True(car.Engine.engineRunning);
            Seconds(10.2f);
            Assert.False(car.Engine.engineRunning);
            Assert.True(mechanics.engineKilledByFire);
            Assert.Equal(1f, mechanics.FireIntensity01);
            Assert.Equal(1, fires);

            // Above the extinguish level the fire goes out and the engine it killed runs again.
            SetEngineHealth(car, 0.5f);
            Frames(1);
            Assert.False(mechanics.IsOnFire);
            Assert.Equal(0f, mechanics.FireIntensity01);
            Assert.True(car.Engine.engineRunning);
            Assert.False(mechanics.engineKilledByFire);
        }
        finally { DYVO_Events.OnDYVOCaughtFire -= onFire; }
    }

    /// <summary>
    /// The burn time runs out at about 23 s while the engine is off, so there is nothing to kill
    /// and the death is not marked as applied. It stays due, and takes effect within two frames of
    /// the restart.
    /// </summary>
    [Fact]
    public void An_engine_switched_off_before_the_burn_time_is_killed_once_it_runs_again()
    {
        var car = MechanicalCar();
        var mechanics = MechanicsOf(car);
        SetEngineHealth(car, 0.1f);
        Seconds(4f);
        Assert.True(mechanics.IsOnFire);
        car.Controller.KillEngine();
        Seconds(21f);
        Assert.False(mechanics.fireDeathApplied);
        car.Controller.StartEngine();
        Frames(2);
        Assert.True(mechanics.fireDeathApplied);
        Assert.False(car.Engine.engineRunning);
    }

    /// <summary>
    /// Five seconds is well past the three that would start a fire. Assert.Single also requires
    /// that the warning is not repeated while the condition lasts.
    /// </summary>
    [Fact]
    public void With_zone_tracking_off_no_fire_starts_and_one_warning_says_why()
    {
        var car = MechanicalCar(c => c.Damage!.trackZoneHealth = false);
        car.Damage!.zoneHealth = null;
        Seconds(5f);
        Assert.False(MechanicsOf(car).IsOnFire);
        Assert.Single(Logs.Warnings, w => w.Contains("trackZoneHealth is off"));
    }

    /// <summary>
    /// The expected factor is (0.4 + 0.6 x health) x (1 - 0.3 x heat). Health 0.4 gives 0.64, and
    /// 15 s of heating gives heat 0.5, so 0.64 x 0.85 = 0.544.
    /// </summary>
    [Theory]
    // health, seconds at full revolutions, expected torque factor
    [InlineData(1f, 0f, 1f)]          // a new car: full torque, no heat
    [InlineData(0f, 0f, 0.4f)]        // the curve's floor
    [InlineData(0.4f, 15f, 0.544f)]   // 0.64 x (1 - 0.5 x 0.3): half heat after 15 s at heat rate 2 over 60 s
    [InlineData(0.4f, 30f, 0.448f)]   // 0.64 x 0.7: full heat after 30 s
    [InlineData(0f, 40f, 0.28f)]      // 0.4 x 0.7
    public void Torque_falls_with_engine_health_and_heat(float health, float seconds, float expected)
    {
        var car = MechanicalCar();
        var hold = new SceneObject("EngineSpeedHold").AddComponent<EngineSpeedHold>();
        hold.engine = car.Engine;
        hold.rpm = car.Engine.maxEngineRPM;
        // Health below the fire threshold would stop the engine before the heat is full.
        MechanicsOf(car).fireDamage = false;
        SetEngineHealth(car, health);
        Seconds(seconds);
        Frames(1);
        Assert.Equal(expected, car.Engine.damageTorqueMultiplier, 2);
        // Heat stops at 1, so the 40 s row expects 1 and not 1.33.
        if (seconds > 0f) Assert.Equal(Math.Min(seconds / 30f, 1f), MechanicsOf(car).EngineHeat01, 1);
    }

    /// <summary>
    /// Half of the 45 s must leave half the heat. The second wait brings the total to 45.5 s,
    /// enough to reach zero exactly, and the torque factor is then health alone: 0.76.
    /// </summary>
    [Fact]
    public void Heat_cools_from_full_in_forty_five_seconds_once_health_is_above_the_threshold()
    {
        var car = MechanicalCar();
        var mechanics = MechanicsOf(car);
        mechanics.EngineHeat01 = 1f;
        SetEngineHealth(car, 0.6f);
        Seconds(22.5f);
        Assert.Equal(0.5f, mechanics.EngineHeat01, 1);
        Seconds(23f);
        Assert.Equal(0f, mechanics.EngineHeat01);
        Assert.Equal(0.4f + 0.6f * 0.6f, car.Engine.damageTorqueMultiplier, 3);
    }

    [Fact]
    public void A_wheel_pushed_half_the_maximum_sideways_pulls_one_and_a_half_degrees_and_leaks_once()
    {
        var car = MechanicalCar();
        var damage = car.Damage!;
        Frames(1);
        // Fixes the value that makes the 0.375 m push below exactly half the maximum.
        Assert.Equal(0.75f, damage.maximumDamage);
        var wheel = car.Wheels[0];
        var authored = damage.originalWheelData![0].wheelPosition;
        damage.damagedWheelData![0].wheelPosition = authored + new Vector3(-0.375f, 0f, 0f);
        Frames(1);
        Assert.Equal(-1.5f, wheel.damageSteerBias, 3);
        Assert.Equal(0f, car.Wheels[1].damageSteerBias);
        // Long enough for the leak to empty the tyre completely, so deflationT can be compared
        // with exactly 1.
        Seconds(11f);
        Assert.True(wheel.deflated);
        Assert.Equal(1f, wheel.deflationT);
        Assert.False(car.Wheels[1].deflated);

        // Pumped up while still bent, it is not let down again.
        wheel.Inflate();
        Seconds(2f);
        Assert.False(wheel.deflated);
        Assert.True(MechanicsOf(car).leakTriggered![0]);

        // Back in place the flag re-arms.
        damage.damagedWheelData[0].wheelPosition = authored;
        Frames(1);
        Assert.False(MechanicsOf(car).leakTriggered![0]);
        Assert.Equal(0f, wheel.damageSteerBias);
    }
}
