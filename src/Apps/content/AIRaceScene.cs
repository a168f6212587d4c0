using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The test track with computer drivers: a grid of racers ahead of the player on the start straight racing
/// the waypoint loop, one car waiting behind the player to follow it and one chasing it from the far straight
/// (which comes round the bend behind the player; the caption says where each starts).
/// </summary>
public static class AIRaceScene
{
    public const string Name = "AIRace";
    public const string Path = "content/AIRace";

    /// <summary>Where the racers start: two columns ahead of the player, staggered.</summary>
    public static readonly Vector3[] GridPositions =
    {
        new(TestTrack.LoopRadius - 3f, 0.4f, -55f), new(TestTrack.LoopRadius + 3f, 0.4f, -47f),
        new(TestTrack.LoopRadius - 3f, 0.4f, -39f), new(TestTrack.LoopRadius + 3f, 0.4f, -31f),
        new(TestTrack.LoopRadius - 3f, 0.4f, -23f),
    };

    public static readonly Vector3 FollowerStart = TestTrack.StartPosition + new Vector3(0f, 0f, -14f);
    public static readonly Vector3 ChaserStart = new(-TestTrack.LoopRadius, 0.4f, 20f);

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public sealed class Parts
    {
        public TestTrack.Parts Track = null!;
        public List<DYVO_AI> Racers = new();
        public DYVO_AI Follower = null!;
        public DYVO_AI Chaser = null!;
    }

    // Racers' paints; the player's car keeps the demo car's red.
    private static readonly Color[] Paints =
    {
        new(0.95f, 0.45f, 0.08f), new(0.15f, 0.35f, 0.85f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.7f, 0.3f), new(0.6f, 0.25f, 0.75f),
    };

    public static Parts Build()
    {
        var parts = new Parts { Track = TestTrack.Build() };
        var player = parts.Track.Car;
        TestTrackAI.OnVehicleLayer(player);
        for (int i = 0; i < GridPositions.Length; i++)
        {
            DYVO_AI? ai = null;
            int paint = i;
            DemoCar.Build(new DemoCar.Options { name = "AI_Racer_" + (i + 1), position = GridPositions[i] }, car =>
            {
                ai = TestTrackAI.AddDriver(car, DYVO_AI.BehaviourType.RaceWaypoints);
                // A little apart in temperament, so the field spreads out instead of driving nose to tail.
                ai.agressiveness = 1.5f + 0.25f * paint;
                Paint(car, Paints[paint % Paints.Length]);
            });
            parts.Racers.Add(ai!);
        }
        DemoCar.Build(new DemoCar.Options { name = "AI_Follower", position = FollowerStart }, car =>
        {
            parts.Follower = TestTrackAI.AddDriver(car, DYVO_AI.BehaviourType.FollowTarget, player.Root.Transform);
            Paint(car, new Color(0.9f, 0.9f, 0.92f));
        });
        DemoCar.Build(new DemoCar.Options { name = "AI_Chaser", position = ChaserStart, rotation = Rot.Euler(0f, 180f, 0f) }, car =>
        {
            parts.Chaser = TestTrackAI.AddDriver(car, DYVO_AI.BehaviourType.ChaseTarget, player.Root.Transform);
            Paint(car, new Color(0.1f, 0.1f, 0.12f));
        });

        // Neither car is in the opening view, so the caption says where each starts: the follower waits just
        // behind the chase camera, the chaser sets off from the far straight and takes the bend behind you. Short
        // enough to end before the options button.
        if (SceneObject.Find("Caption") is { } caption)
            ControlsCaption.On(caption, "DYVO AI race   racers ahead   white car: behind you, follows   black car: chases you from the far straight   {Throttle}/{Brake}/{Steering}: drive   {Look Back}: look back   {Change Camera}: camera");
        return parts;
    }

    /// <summary>Gives the car's body its own paint, so the field can be told apart.</summary>
    private static void Paint(DemoCar car, Color colour)
    {
        if (car.BodyMesh.SceneObject.GetComponent<MeshRenderer>() is { } renderer) DemoCarLook.Repaint(renderer, colour);
    }
}
