using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.AI;

/// <summary>Obstacle avoidance beside an AI driver on the test track's start straight.</summary>
public class AIAvoidanceTests : RuntimeTest
{
    private sealed class ContactProbe : Component
    {
        public int contacts;
        protected override void OnContactBegin(Contact c) => contacts++;
    }

    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame(Time.FixedDeltaTime);
    }

    private static SceneObject Obstacle(Vector3 position, Vector3 size, string name = "Box")
    {
        var obj = new SceneObject(name) { Layer = Layers.NameToLayer(DYVO_Settings.Instance.DYVOObstacleLayer) };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().size = size;
        return obj;
    }

    [Fact]
    public void It_passes_a_static_box_on_its_line_without_touching_it()
    {
        AIRig.Track();
        AIRig.SlowZone(-40f, 40f, 30f);
        var box = Obstacle(new Vector3(TestTrack.LoopRadius, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f));
        var probe = box.AddComponent<ContactProbe>();
        // Looking out 20 m: at the default 10 m the driver's own pull back to its path wins before the car is clear.
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints,
            configure: (_, a) => a.obstacleAvoidance!.detectionRadius = 20f);
        float steered = 0f, widest = 0f;
        for (int i = 0; i < 40 * 50 && car.Root.Transform.Position.Z < 15f; i++)
        {
            Step();
            steered = MathF.Max(steered, MathF.Abs(ai.obstacleAvoidance!.steerInput));
            if (MathF.Abs(car.Root.Transform.Position.Z) < 1f) widest = MathF.Abs(car.Root.Transform.Position.X - TestTrack.LoopRadius);
        }
        Assert.True(car.Root.Transform.Position.Z >= 15f, $"stuck at {car.Root.Transform.Position}");
        Assert.Equal(0, probe.contacts);
        Assert.True(steered > 0.3f, $"avoidance steered at most {steered:F2}");
        // Alongside the box the car's centre is more than half the two widths off the box's.
        Assert.True(widest > (1.5f + 1.8f) / 2f, $"only {widest:F2} m aside");
    }

    [Fact]
    public void It_brakes_for_a_car_crossing_its_path_even_when_avoidance_gives_no_steer()
    {
        AIRig.Track();
        AIRig.SlowZone(-40f, 60f, 30f);
        // A car-sized block crossing from the left at 8 m/s, timed to meet the AI where the road passes z = 20.
        var crossing = Obstacle(new Vector3(TestTrack.LoopRadius - 20f, 0.75f, 20f), new Vector3(4.2f, 1.5f, 1.8f), "Crossing");
        var body = crossing.AddComponent<RigidBody>();
        body.isKinematic = true;
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints);
        var avoid = ai.obstacleAvoidance!;
        bool moving = false, brakedWithoutSteer = false;
        float before = 0f, lowest = float.MaxValue;
        for (int i = 0; i < 40 * 50; i++)
        {
            var p = car.Root.Transform.Position;
            float v = car.Controller.speed / DYVO_Units.KmhPerMs;
            if (!moving && v > 1f && (20f - p.Z) / v <= 20f / 8f)
            {
                moving = true;
                body.velocity = new Vector3(8f, 0f, 0f);
                before = car.Controller.speed;
            }
            Step();
            if (!moving) continue;
            if (avoid.brakeInput > 0.2f && MathF.Abs(avoid.steerInput) < 0.1f && ai.inputs.brakeInput >= avoid.brakeInput) brakedWithoutSteer = true;
            // Until the block is across the car's lane.
            if (crossing.Transform.Position.X < TestTrack.LoopRadius - 3f) lowest = MathF.Min(lowest, car.Controller.speed);
            else break;
        }
        Assert.True(moving);
        Assert.True(brakedWithoutSteer, "the avoidance brake was dropped while its steer was small");
        Assert.True(lowest < before - 3f, $"from {before:F1} km/h only down to {lowest:F1}");
    }

    [Fact]
    public void Below_half_a_metre_a_second_avoidance_gives_nothing()
    {
        AIRig.Track();
        // A box right in front of a car held still.
        Obstacle(TestTrack.StartPosition + new Vector3(0f, 0.35f, 4f), new Vector3(2f, 1.5f, 1f));
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints, configure: (_, a) => a.stopNow = true);
        ai.Stop();
        Step(50);
        var avoid = ai.obstacleAvoidance!;
        Assert.True(car.Body.velocity.Length() < 0.5f);
        Assert.Single(avoid.possibleObstacles);
        Assert.Equal((0f, 0f), (avoid.steerInput, avoid.brakeInput));
        Assert.Empty(avoid.risks);
    }

    [Fact]
    public void Prediction_follows_the_drivers_path_through_the_agent_it_makes_after_creation()
    {
        AIRig.Track();
        // Near the end of the start straight, heading into the bend at speed.
        var start = new Vector3(TestTrack.LoopRadius, 0.4f, 85f);
        var (car, ai) = AIRig.Driver(start, 0f, DYVO_AI.BehaviourType.RaceWaypoints);
        var avoid = ai.obstacleAvoidance!;
        car.Body.velocity = new Vector3(0f, 0f, 20f);
        Step(1);
        var predicted = avoid.PredictedVehiclePosition();
        Assert.Same(ai.Agent, avoid.agent);
        // Straight on would put it 20 m ahead on x = 60; along the path it is already bending left toward x < 60.
        var straight = car.Root.Transform.Position + car.Body.velocity * avoid.predictionTime;
        Assert.True(predicted.X < straight.X - 0.5f, $"{predicted} vs straight {straight}");
        Assert.InRange(Vector3.Distance(predicted, car.Root.Transform.Position), 15f, 21f);
    }

    [Fact]
    public void A_huge_obstacle_is_sampled_only_within_reach()
    {
        AIRig.Track();
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints);
        // A block 2 km across whose near face is 6 m ahead: its whole grid would be about 10^9 points.
        var wall = Obstacle(TestTrack.StartPosition + new Vector3(0f, 0f, 6f + 1000f), new Vector3(2000f, 200f, 2000f), "Slab");
        var collider = wall.GetComponent<BoxCollider>()!;
        var analysis = ai.obstacleAvoidance!.AnalyseObstacle(collider, car.Root.Transform.Position, 10f);
        Assert.True(analysis.isValid);
        Assert.Equal(6f, analysis.distance, 0.01f);
        // Square ahead, 6 m of 10: (10 - 6) / 10 = 0.4.
        Assert.Equal(0.4f, analysis.brakeIntensity, 0.01f);
        // Within 10 m each way at 1 m spacing, one index of slack either side: at most 23 points an axis.
        Assert.InRange(ai.obstacleAvoidance.LastGridPointsWalked, 1L, 23L * 23 * 23);
    }

    [Fact]
    public void An_obstacle_behind_or_far_off_the_nose_is_not_analysed()
    {
        AIRig.Track();
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints);
        var a = car.Root.Transform.Position;
        var behind = Obstacle(a + new Vector3(0f, 0.35f, -6f), Vector3.One).GetComponent<BoxCollider>()!;
        var aside = Obstacle(a + new Vector3(5f, 0.35f, 4f), Vector3.One).GetComponent<BoxCollider>()!;
        var ahead = Obstacle(a + new Vector3(0f, 0.35f, 6f), Vector3.One).GetComponent<BoxCollider>()!;
        var avoid = ai.obstacleAvoidance!;
        Assert.False(avoid.AnalyseObstacle(behind, a, 10f).isValid);
        Assert.False(avoid.AnalyseObstacle(aside, a, 10f).isValid);
        var front = avoid.AnalyseObstacle(ahead, a, 10f);
        Assert.True(front.isValid);
        // Dead ahead, the side is the free one of the two, a unit axis across the car.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(front.avoidanceDirection, car.Root.Transform.Right)), 0.001f);
    }

    [Fact]
    public void An_empty_layer_mask_warns_once_and_detects_nothing()
    {
        AIRig.Track();
        Obstacle(TestTrack.StartPosition + new Vector3(0f, 0.35f, 8f), Vector3.One);
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints,
            configure: (_, a) => a.obstacleAvoidance!.dynamicObstacleLayers = 0);
        Step(100);
        Assert.Single(Logs.Warnings, w => w == "DYVO: Dynamic Obstacle Layers is set to Nothing on 'AI'. Obstacle avoidance will detect nothing - assign the layers your obstacles/vehicles use.");
        Assert.Empty(ai.obstacleAvoidance!.possibleObstacles);
        Assert.True(car.Controller.speed > 10f);
    }

    [Fact]
    public void Listed_obstacles_skip_triggers_the_own_vehicle_and_repeats()
    {
        AIRig.Track();
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, 0f, DYVO_AI.BehaviourType.RaceWaypoints,
            configure: (_, a) => a.obstacleAvoidance!.autoDetectObstacles = false);
        var avoid = ai.obstacleAvoidance!;
        var box = Obstacle(new Vector3(0f, 0f, 0f), Vector3.One);
        var zone = Obstacle(new Vector3(5f, 0f, 0f), Vector3.One, "Zone");
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        avoid.AddObstacle(box);
        avoid.AddObstacle(box);
        avoid.AddObstacle(zone);
        avoid.AddObstacle(car.Root);
        avoid.AddObstacle(null);
        Assert.Equal(new[] { box }, avoid.possibleObstacles);
        avoid.RemoveObstacle(box);
        Assert.Empty(avoid.possibleObstacles);
    }
}
