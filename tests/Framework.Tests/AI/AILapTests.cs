using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.AI;

public class AILapTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public AILapTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Explore()
    {
        AIRig.Track();
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints);
        float worst = 0f;
        for (int s = 0; s < 90; s++)
        {
            for (int k = 0; k < 50; k++)
            {
                Runtime.RunFrame(Time.FixedDeltaTime);
                worst = MathF.Max(worst, AIRig.OffCentre(car.Root.Transform.Position));
            }
            var p = car.Root.Transform.Position;
            _out.WriteLine($"{s}s pos {p} v {car.Controller.speed:F1} wp {ai.currentWaypointIndex} off {AIRig.OffCentre(p):F2} thr {ai.inputs.throttleInput:F2} brk {ai.inputs.brakeInput:F2} st {ai.inputs.steerInput:F2} zone {ai.currentBrakeZone?.Name} path {ai.Agent.hasPath} gear {car.Controller.currentGear}");
        }
        _out.WriteLine($"worst {worst}");
        foreach (var l in Logs.Entries) _out.WriteLine(l.ToString());
    }
}
