using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.AI;

/// <summary>The AI race scene, and a crowd of computer drivers left to crash for a while.</summary>
public class AIRaceSceneTests : RuntimeTest
{
    [Fact]
    public void The_race_scene_runs_its_racers_round_while_one_car_follows_and_one_chases_the_player()
    {
        var scene = AIRaceScene.Build();
        var player = scene.Track.Car;
        Assert.Same(player.Controller, DYVO_Singleton<DYVO_SceneManager>.Instance.activePlayerVehicle);
        // Each driver sits in its car's one add-on directory, beside the car's other add-ons.
        foreach (var racer in scene.Racers)
        {
            var car = racer.CarController!;
            Assert.Single(car.GetComponentsInChildren<DYVO_OtherAddons>(true));
            Assert.Same(racer, car.OtherAddonsManager!.AI);
        }
        Runtime.RunSeconds(30f, Time.FixedDeltaTime);

        for (int i = 0; i < scene.Racers.Count; i++)
        {
            var p = scene.Racers[i].CarController!.Transform.Position;
            // Thirty seconds on the loop: at least past the first bend.
            Assert.True(AIRig.LoopAngle(p) > 60f || p.X < 0f, $"racer {i} only reached {p}");
            Assert.True(AIRig.OffCentre(p) < TestTrack.RoadWidth, $"racer {i} left the track at {p}");
        }
        // The follower waits behind the parked player, the chaser has come round to it.
        var playerPosition = player.Root.Transform.Position;
        var follower = scene.Follower.CarController!;
        Assert.True(scene.Follower.stopNow);
        Assert.True(Vector3.Distance(follower.Transform.Position, playerPosition) < 15f);
        Assert.True(Vector3.Distance(scene.Chaser.CarController!.Transform.Position, playerPosition) < 30f,
            $"chaser at {scene.Chaser.CarController!.Transform.Position}");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void From_the_start_the_chaser_closes_on_the_player_and_the_follower_comes_after_it_when_it_drives_off()
    {
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        var scene = AIRaceScene.Build();
        var player = scene.Track.Car.Root.Transform;
        var chaser = scene.Chaser.CarController!;
        var follower = scene.Follower.CarController!;
        float chaserFrom = Vector3.Distance(chaser.Transform.Position, player.Position);
        var chaserStart = chaser.Transform.Position;

        var followerAt = follower.Transform.Position;
        Runtime.RunSeconds(8f, Time.FixedDeltaTime);
        // The chaser sets off at once down the far straight, the way round the loop to the parked player: it has
        // covered much ground, and though the bend still lies between them it is nearer already.
        float chaserNow = Vector3.Distance(chaser.Transform.Position, player.Position);
        Assert.True(Vector3.Distance(chaser.Transform.Position, chaserStart) > 80f, $"the chaser drove only to {chaser.Transform.Position}");
        Assert.True(chaserNow < chaserFrom - 20f, $"chaser {chaserFrom:0} m away at the start, {chaserNow:0} m after 8 s");
        // The follower closed up behind the parked player and waits there.
        Assert.True(follower.Transform.Position.Z > followerAt.Z + 2f && scene.Follower.stopNow, $"follower at {follower.Transform.Position}");

        // The player drives off down the straight; the follower goes after it and keeps in touch.
        var playerFrom = player.Position;
        var followerFrom = follower.Transform.Position;
        keys.Press(Key.W);
        Runtime.RunSeconds(8f, Time.FixedDeltaTime);
        keys.Release(Key.W);
        float playerRan = Vector3.Distance(player.Position, playerFrom);
        Assert.True(playerRan > 50f, $"the player drove only {playerRan:0} m");
        // Heading the player's way at speed, down the straight after it, behind it.
        var gap = player.Position - follower.Transform.Position;
        var heading = Vector3.Normalize(follower.Rigid!.velocity);
        Assert.True(follower.absoluteSpeed > 30f, $"the follower runs at {follower.absoluteSpeed:0} km/h");
        Assert.True(Vector3.Dot(heading, Vector3.Normalize(gap)) > 0.9f, $"the follower heads {heading}, the player lies {gap} away");
        Assert.True(follower.Transform.Position.Z - followerFrom.Z > playerRan * 0.4f, $"the follower drove to {follower.Transform.Position}");
        Assert.True(Vector3.Dot(gap, player.Forward) > 0f, "the follower is behind the player, not beside or ahead of it");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Twenty_AI_cars_crashing_into_each_other_and_the_walls_keep_finite_poses()
    {
        AIRig.Track();
        var cars = new List<DemoCar>();
        // Two columns of ten on the start straight, half of them the wrong way round.
        for (int i = 0; i < 20; i++)
        {
            var p = new Vector3(TestTrack.LoopRadius + (i % 2 == 0 ? -3f : 3f), 0.4f, -90f + 9f * (i / 2));
            var behaviour = i % 3 == 0 ? DYVO_AI.BehaviourType.FollowWaypoints : DYVO_AI.BehaviourType.RaceWaypoints;
            cars.Add(AIRig.Driver(p, i % 4 == 3 ? 180f : 0f, behaviour, name: "AI_" + i).Car);
        }
        for (int s = 0; s < 30; s++)
        {
            Runtime.RunSeconds(1f, Time.FixedDeltaTime);
            foreach (var car in cars)
            {
                var t = car.Root.Transform;
                Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && float.IsFinite(t.Position.Z), $"{car.Root.Name} at {t.Position}");
                Assert.True(float.IsFinite(t.Rotation.W) && float.IsFinite(t.Rotation.X), $"{car.Root.Name} turned {t.Rotation}");
                Assert.True(car.Body.velocity.Length() < 100f, $"{car.Root.Name} at {car.Body.velocity}");
            }
        }
        Assert.Empty(Logs.Errors);
    }
}
