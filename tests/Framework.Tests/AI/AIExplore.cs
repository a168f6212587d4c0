/*
 * Drives an AI car up the start straight towards a box and writes what its obstacle avoidance does
 * to the test output. Each run builds the track, optionally a slow zone, then the driver and the
 * box, and steps the simulation a fixed number of times. The result is the printed trace and
 * contact count, meant for reading.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.AI;

public class AIExplore : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public AIExplore(ITestOutputHelper output) => _out = output;

    private sealed class Probe : Component
    {
        public int hits;
        protected override void OnContactBegin(Contact c) => hits++;
    }

    /// <summary>
    /// The rows differ only in the slow zone; a crossing other than 1 would stand a static box on
    /// the car's line at x = 60.
    /// </summary>
    [Theory]
    [InlineData(1, 20f, true, 10f)]
    [InlineData(1, 20f, false, 10f)]
    public void Box(int crossing, float z, bool zone, float radius)
    {
        AIRig.Track();
        if (zone)
        {
            var zo = new SceneObject("Z");
            zo.Transform.Position = new Vector3(60f, 1f, 0f);
            // Centred on z = 0, so it covers z from -40 to 40, including the meeting point at z =
            // 20.
            var bc = zo.AddComponent<BoxCollider>(); bc.size = new Vector3(12f, 3f, 80f); bc.isTrigger = true;
            zo.AddComponent<DYVO_AIBrakeZone>().targetSpeed = 30f;
        }
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints);
        var box = new SceneObject("Box");
        box.Layer = Layers.NameToLayer("DYVO_Obstacle");
        box.Transform.Position = crossing == 1 ? new Vector3(40f, 0.75f, z) : new Vector3(60f, 0.75f, z);
        box.AddComponent<BoxCollider>().size = crossing == 1 ? new Vector3(4.2f, 1.5f, 1.8f) : new Vector3(1.5f, 1.5f, 1.5f);
        var probe = box.AddComponent<Probe>();
        RigidBody? body = null;
        if (crossing == 1) { body = box.AddComponent<RigidBody>(); body.isKinematic = true; }
        var avoid = ai.obstacleAvoidance!;
        avoid.detectionRadius = radius;
        bool started = false;
        for (int s = 0; s < 1200; s++)
        {
            var p = car.Root.Transform.Position;
            // Waiting for more than 1 km/h keeps the division by v below away from zero.
            if (body is not null && !started && car.Controller.speed > 1f)
            {
                float v = car.Controller.speed / 3.6f;
                float tCar = (z - p.Z) / v;
                // The box has 20 m to go at 8 m/s, so it sets off once the car is 2.5 s away at
                // its present speed.
                if (tCar > 0f && tCar <= (60f - box.Transform.Position.X) / 8f) { started = true; body.velocity = new Vector3(8f, 0f, 0f); }
            }
            Runtime.RunFrame(Time.FixedDeltaTime);
            // p was read before the step, so the printed car position is one step older than the
            // other values.
            if (s % 10 == 0 && p.Z > z - 30 && p.Z < z + 5) _out.WriteLine($"{s} pos {p} box {box.Transform.Position} v {car.Controller.speed:F1} thr {ai.inputs.throttleInput:F2} brk {ai.inputs.brakeInput:F2} st {ai.inputs.steerInput:F2} av {avoid.steerInput:F2}/{avoid.brakeInput:F2} risks {avoid.risks.Count} hr {avoid.highestRisk.collisionRisk:F2} pool {avoid.possibleObstacles.Count} hits {probe.hits}");
        }
        _out.WriteLine("hits " + probe.hits);
    }
}
