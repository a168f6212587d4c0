/*
 * Checks the nitrous bottle on a floating car: how long it lasts, how it refills, when it reports
 * being empty and how its boost reaches the engine. Car sets the throttle and nitrous inputs, and
 * Until steps the simulation to a condition and returns the time taken. The boost is read through
 * BeforeEngineProbe, which records the engine's multiplier just before the engine's step. Tests
 * that count empty events detach their handler at the end, as the event is static and outlives the
 * car.
 */
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

/// <summary>Before the engine's step, after every part that hands it a torque factor in the step before.</summary>
[HookOrder(-8)]
internal sealed class BeforeEngineProbe : StepProbe<BeforeEngineProbe> { }

public class NosTests : RuntimeTest
{
    private const float Step = 0.02f;

    private static DemoCar Car(float throttle, float nos)
    {
        var car = TestVehicle.BuildInAir();
        car.Controller.throttleInput_P = throttle;
        car.Controller.nosInput_P = nos;
        return car;
    }

    /// <summary>
    /// Tests the condition after each step, so the shortest possible result is one step, even if
    /// the condition already held. On a timeout it returns infinity, which fails a range check
    /// instead of passing for a long duration.
    /// </summary>
    private float Until(Func<bool> done, float maxSeconds)
    {
        for (int i = 1; i <= (int)(maxSeconds / Step); i++)
        {
            Runtime.RunFrame(Step);
            if (done()) return i * Step;
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void A_full_bottle_lasts_three_seconds_and_is_full_again_five_seconds_after_release()
    {
        int empties = 0;
        // Keeping the handler in a variable lets the same delegate be removed at the end.
        DYVO_Events.onDYVONosEmpty count = _ => empties++;
        DYVO_Events.OnDYVONosEmpty += count;
        var car = Car(1f, 1f);
        var nos = car.Nos!;
        Runtime.RunFrame(Step);

        float used = Until(() => nos.timer <= 0f, 5f);
        Assert.InRange(used, 3f - 2 * Step, 3f + 2 * Step);
        Assert.Equal(1, empties);
        Runtime.RunFrame(Step);
        Assert.False(nos.nosInUse, "an empty bottle gives no boost");

        car.Controller.nosInput_P = 0f;
        Runtime.RunFrames((int)(1.9f / Step), Step);
        Assert.Equal(0f, nos.amount);                          // still in the 2 s pause
        // The wait begins 1.9 s after release, so that time is added back to give the whole span
        // from release to full.
        float full = 1.9f + Until(() => nos.amount >= 1f, 5f);
        Assert.InRange(full, 5f - 2 * Step, 5f + 2 * Step);    // 2 s pause + 3 s refill at 1 s per second

        // Re-armed once above 5 %: emptying again raises the event again.
        car.Controller.nosInput_P = 1f;
        Until(() => nos.timer <= 0f, 5f);
        Assert.Equal(2, empties);
        DYVO_Events.OnDYVONosEmpty -= count;
    }

    [Fact]
    public void The_empty_event_waits_for_the_bottle_to_pass_five_percent_before_it_can_fire_again()
    {
        int empties = 0;
        DYVO_Events.onDYVONosEmpty count = _ => empties++;
        DYVO_Events.OnDYVONosEmpty += count;
        var car = Car(1f, 1f);
        var nos = car.Nos!;
        // The pause before refilling is cut to 0.1 s; with the usual 2 s, the one second wait for
        // 4 % below would time out.
        nos.regenerateTime = 0.1f;
        Until(() => nos.timer <= 0f, 5f);
        Assert.Equal(1, empties);
        // Refill to 4 % (0.12 s of 3), empty again: no second event.
        car.Controller.nosInput_P = 0f;
        // A step refills 0.02 s of 3 s, about 0.67 %, so stopping at the first value of at least 4
        // % leaves the bottle below 4.7 % and short of the 5 % that re-arms the event.
        Until(() => nos.amount >= 0.04f, 1f);
        car.Controller.nosInput_P = 1f;
        Until(() => nos.timer <= 0f, 1f);
        Assert.Equal(1, empties);
        DYVO_Events.OnDYVONosEmpty -= count;
    }

    [Fact]
    public void Nitrous_with_the_throttle_below_half_gives_no_boost_and_keeps_the_bottle()
    {
        var car = Car(0.4f, 1f);
        var multipliers = new List<float>();
        BeforeEngineProbe.Create(() => multipliers.Add(car.Engine.multiplier));
        Runtime.RunFrames(100, Step);
        Assert.False(car.Nos!.nosInUse);
        // The timer still holds the full 3 s after two seconds of asking for nitrous, so the
        // refused boost costs nothing.
        Assert.Equal(3f, car.Nos.timer);
        Assert.All(multipliers, m => Assert.Equal(1f, m));
    }

    [Theory]
    // frame length s: four frames per step, one frame per step, two steps per frame
    [InlineData(0.005f)]
    [InlineData(0.02f)]
    [InlineData(0.04f)]
    public void The_boost_reaches_every_physics_step_once_however_frames_and_steps_fall(float frame)
    {
        var car = Car(1f, 1f);
        car.Nos!.torqueMultiplier = 1.2f;
        // A lead of 0.2 s lets the boost become active before recording starts. Together with the
        // recorded second this uses 1.2 s of the 3 s bottle, so it can't run dry during the test.
        Runtime.RunFrames((int)(0.2f / frame), frame);
        Assert.True(car.Nos.nosInUse);
        var multipliers = new List<float>();
        BeforeEngineProbe.Create(() => multipliers.Add(car.Engine.multiplier));
        Runtime.RunFrames((int)(1f / frame), frame);

        // One second holds about 50 physics steps; 45 leaves room for rounding but still proves
        // that the probe really ran.
        Assert.True(multipliers.Count >= 45, $"{multipliers.Count} steps");
        // A step that the boost missed would read 1, and one where it was multiplied in twice
        // would read 1.44.
        Assert.All(multipliers, m => Assert.Equal(1.2f, m));
    }
}
