using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.AI;

/// <summary>The test track with its player car parked out of the way and computer-driven cars put where a test wants them.</summary>
internal static class AIRig
{
    public static TestTrack.Parts Track()
    {
        var track = TestTrack.Build();
        track.Car.Root.SetActive(false);
        return track;
    }

    public static (DemoCar Car, DYVO_AI AI) Driver(Vector3 position, float headingDegrees, DYVO_AI.BehaviourType behaviour,
        Transform? target = null, Action<DemoCar, DYVO_AI>? configure = null, string name = "AI")
    {
        DYVO_AI ai = null!;
        var car = DemoCar.Build(new DemoCar.Options { name = name, position = position, rotation = Rot.Euler(0f, headingDegrees, 0f) }, c =>
        {
            ai = TestTrackAI.AddDriver(c, behaviour, target);
            configure?.Invoke(c, ai);
        });
        return (car, ai);
    }

    /// <summary>A brake zone of <paramref name="kmh"/> over the start straight from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public static DYVO_AIBrakeZone SlowZone(float fromZ, float toZ, float kmh)
    {
        var zone = new SceneObject("Slow");
        zone.Transform.Position = new Vector3(TestTrack.LoopRadius, 1f, (fromZ + toZ) / 2f);
        var box = zone.AddComponent<Dyvo.Platform.Physics.BoxCollider>();
        box.size = new Vector3(TestTrack.RoadWidth, 3f, toZ - fromZ);
        box.isTrigger = true;
        var brake = zone.AddComponent<DYVO_AIBrakeZone>();
        brake.targetSpeed = kmh;
        return brake;
    }

    /// <summary>
    /// A wall across the road 3 m ahead of the start's nose, on the default layer (which obstacle avoidance
    /// does not watch), so only the stuck check reacts to it.
    /// </summary>
    public static SceneObject BlockAhead()
    {
        var wall = new SceneObject("Block");
        wall.Transform.Position = TestTrack.StartPosition + new Vector3(0f, 0.6f, 5.5f);
        wall.AddComponent<Dyvo.Platform.Physics.BoxCollider>().size = new Vector3(TestTrack.RoadWidth, 1.2f, 0.5f);
        return wall;
    }

    /// <summary>How far a point lies from the loop's centre line in plan view, m.</summary>
    public static float OffCentre(Vector3 p)
    {
        float dz = MathF.Max(0f, MathF.Abs(p.Z) - TestTrack.StraightLength * 0.5f);
        return MathF.Abs(MathF.Sqrt(p.X * p.X + dz * dz) - TestTrack.LoopRadius);
    }

    /// <summary>Angle round the loop's middle, degrees, growing counter-clockwise seen from above.</summary>
    public static float LoopAngle(Vector3 p) => MathF.Atan2(p.Z, p.X) * Mathx.Rad2Deg;
}
