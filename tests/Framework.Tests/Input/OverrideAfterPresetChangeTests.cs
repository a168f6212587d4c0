using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Diagnostics;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Input;

/// <summary>
/// A preset applied to a car lets go of the record its input filter was handed. The outside drivers of this
/// code base keep driving through it: the behaviour bench hands its inputs over again, and the benches that
/// write the input manager's record are not touched by it. A driver that hands a record over once does not.
/// </summary>
public class OverrideAfterPresetChangeTests : PlayerCarTest
{
    private DemoCar Flat()
    {
        Ground();
        return Car(position: new Vector3(0f, 0.3f, 0f));
    }

    /// <summary>Changes the global preset after two seconds of driving; the speeds before and three seconds after.</summary>
    private (float Before, float After) Drive(DemoCar car)
    {
        Seconds(2f);
        float before = car.Controller.absoluteSpeed;
        DYVO_SceneManager.Instance.SetBehavior(1);
        Seconds(3f);
        Assert.Equal("Race", car.Controller.GetVehicleBehaviorType()?.behaviorName);
        return (before, car.Controller.absoluteSpeed);
    }

    [Fact]
    public void A_record_handed_over_once_reads_zero_after_a_preset_change()
    {
        var car = Flat();
        Seconds(0.5f);
        car.Inputs!.OverrideInputs(new DYVO_Inputs { throttleInput = 1f });
        var (before, after) = Drive(car);
        Assert.True(before > 10f, $"{before} km/h before the change");
        Assert.True(car.Inputs.overridePlayerInputs);
        Assert.Equal(0f, car.Inputs.throttleInput);
        Assert.True(after < before, $"{before} km/h before, {after} after");
    }

    [Fact]
    public void The_behaviour_bench_keeps_driving_after_a_preset_change()
    {
        var car = Flat();
        var bench = new SceneObject("Bench").AddComponent<DYVO_BehaviorTest>();
        bench.vehicle = car.Controller;
        Seconds(0.5f);
        bench.StartRoutine(bench.AccelerateTo(200f, 30f));
        var (before, after) = Drive(car);
        Assert.Equal(1f, car.Inputs!.throttleInput);
        Assert.True(after > before + 10f, $"{before} km/h before, {after} after");
    }

    [Fact]
    public void A_bench_writing_the_input_managers_record_keeps_driving_after_a_preset_change()
    {
        var car = Flat();
        Seconds(0.5f);
        DYVO_InputManager.Instance.OverrideInputs(new DYVO_Inputs { throttleInput = 1f });
        var (before, after) = Drive(car);
        Assert.Equal(1f, car.Inputs!.throttleInput);
        Assert.True(after > before + 10f, $"{before} km/h before, {after} after");
    }
}
