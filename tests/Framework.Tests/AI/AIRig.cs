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

    /// <summary>How far a point lies from the loop's centre line in plan view, m.</summary>
    public static float OffCentre(Vector3 p)
    {
        float dz = MathF.Max(0f, MathF.Abs(p.Z) - TestTrack.StraightLength * 0.5f);
        return MathF.Abs(MathF.Sqrt(p.X * p.X + dz * dz) - TestTrack.LoopRadius);
    }

    /// <summary>Angle round the loop's middle, degrees, growing counter-clockwise seen from above.</summary>
    public static float LoopAngle(Vector3 p) => MathF.Atan2(p.Z, p.X) * Mathx.Rad2Deg;
}
