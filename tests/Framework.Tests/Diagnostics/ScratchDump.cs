/*
 * Drives a demo car on a flat floor through one routine of the behaviour bench and writes a trace
 * of the car's state to the test output. The car settles for 50 frames of 0.02 s before a preset
 * and a routine, both chosen through environment variables, take over. Trace lines are gathered
 * while the routine runs and printed after it, followed by the bench's results. Nothing is
 * asserted, so only an exception fails the test.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;
namespace Dyvo.Framework.Tests.Diagnostics;
public class ScratchDump : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public ScratchDump(ITestOutputHelper o) => _out = o;
    [Fact]
    public void Dump()
    {
        var ground = new SceneObject("Ground");
        // A box 1 m high centred at -0.5 puts the floor's surface at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        _ = new SceneObject("DYVO_SpawnPoint");
        var car = DemoCar.Build(new DemoCar.Options { name = "BenchCar", position = new Vector3(0f, 0.5f, 0f) });
        var bench = new SceneObject("BehaviorBench").AddComponent<DYVO_BehaviorTest>();
        bench.vehicle = car.Controller;
        Runtime.RunFrames(50, 0.02f);
        bench.SetBehavior(Environment.GetEnvironmentVariable("I16_PRESET") ?? "Race");
        Runtime.RunFrames(5, 0.02f);
        var which = Environment.GetEnvironmentVariable("I16_TEST") ?? "TestAccel_0_100";
        // Looked up by name, so I16_TEST must name a public method of the bench that takes no
        // arguments and returns an enumerator.
        var r = bench.StartRoutine((System.Collections.IEnumerator)typeof(DYVO_BehaviorTest).GetMethod(which)!.Invoke(bench, null)!);
        var lines = new List<string>();
        // At most 1500 frames of 0.02 s, or 30 s; even frames are logged, one line per 0.04 s.
        for (int i = 0; i < 1500 && !r.IsDone; i++)
        {
            Runtime.RunFrame(0.02f);
            var s = bench.samples.Count > 0 ? bench.samples[^1] : default;
            if (i % 2 == 0) lines.Add($"{i*0.02f:F2} v{car.Controller.absoluteSpeed:F1} g{car.Gearbox.currentGear} sh{(car.Gearbox.shiftingNow?1:0)} cl{car.Clutch.clutchInput:F2} rpm{car.Controller.engineRPM:F0} fs{car.Wheels[0].ForwardSlip:F2}/{car.Wheels[0].wheelHit.forwardSlip:F2} mt{car.PhysicsWheels[0].motorTorque:F0} bt{car.PhysicsWheels[0].brakeTorque:F0}/{car.PhysicsWheels[2].brakeTorque:F0} rs{car.Wheels[2].wheelHit.forwardSlip:F2} b{s.slipAngle:F1} y{s.yawRate:F0} st{car.FrontAxle.steerAngle:F1} thr{car.Inputs!.throttleInput:F2} tcs{(car.Stability!.TCSEngaged?1:0)}");
        }
        foreach (var l in lines) _out.WriteLine(l);
        foreach (var res in bench.results) _out.WriteLine(res.summary + " " + res.detail);
    }
}
