using System.Numerics;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class BareCarTests : RuntimeTest
{
    private const float Step = 0.02f;

    [Fact]
    public void The_car_without_gearbox_or_optional_parts_drives_forward_and_stops_without_a_complaint()
    {
        Vehicle.TestVehicle.Ground();
        var car = DemoBareCar.Build("BareCar", activate: true);
        var c = car.Controller;
        Assert.Null(c.Gearbox);
        Assert.Null(c.Clutch);
        Assert.Null(c.Damage);
        Assert.Null(c.OtherAddonsManager);
        Assert.Null(car.Root.GetComponentInChildren<DYVO_Audio>(true));

        // Game time here runs far ahead of real time: let the scene manager's background-task probe finish before
        // its one second of frame time is up, or a busy machine reads as one without background tasks and says so.
        Runtime.RunFrames(10, Step);
        DYVO_Singleton<DYVO_SceneManager>.Instance.BackgroundProbe?.Wait();
        // Handed over once the car has settled: the filter lets go of a record when the control flags first settle.
        Runtime.RunFrames(40, Step);
        var inputs = new DYVO_Inputs();
        c.Inputs!.OverrideInputs(inputs);
        var start = car.Root.Transform.Position;
        inputs.throttleInput = 1f;
        Runtime.RunFrames(200, Step);
        float forward = Vector3.Dot(car.Body.velocity, car.Root.Transform.Forward);
        Assert.True(forward > 10f, $"{forward} m/s forward after 4 s of full throttle");
        Assert.True(car.Root.Transform.Position.Z - start.Z > 20f, $"moved {car.Root.Transform.Position - start}");

        inputs.throttleInput = 0f;
        inputs.brakeInput = 1f;
        Runtime.RunFrames(250, Step);
        Assert.True(car.Body.velocity.Length() < 0.3f, $"still at {car.Body.velocity.Length()} m/s after 5 s of braking");
        Assert.Empty(Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }
}
