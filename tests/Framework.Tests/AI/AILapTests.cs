using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.AI;

/// <summary>A computer driver round the test track's smoothed waypoint loop.</summary>
public class AILapTests : RuntimeTest
{
    // The car's centre keeps this far inside the road's edge, m: its half-width, so no wheel reaches the grass.
    private const float WheelsOnRoad = TestTrack.RoadWidth * 0.5f - 0.9f;

    [Theory]
    [InlineData(false)] // counter-clockwise seen from above, as the loop is authored
    [InlineData(true)]  // clockwise: the same chain reversed, the car turned round
    public void An_AI_laps_the_smoothed_loop_without_leaving_the_road(bool clockwise)
    {
        var track = AIRig.Track();
        var chain = track.AI.Waypoints.waypoints;
        Assert.Equal(70, chain.Count);
        if (clockwise) chain.Reverse();
        var (car, ai) = AIRig.Driver(TestTrack.StartPosition, clockwise ? 180f : 0f, DYVO_AI.BehaviourType.RaceWaypoints);

        float turned = 0f, worst = 0f, fastest = 0f;
        float last = AIRig.LoopAngle(car.Root.Transform.Position);
        int steps = 0;
        // One lap is about 780 m; give it a minute and a half.
        while (MathF.Abs(turned) < 380f && steps < 90 * 50)
        {
            Runtime.RunFrame(Time.FixedDeltaTime);
            steps++;
            var p = car.Root.Transform.Position;
            worst = MathF.Max(worst, AIRig.OffCentre(p));
            fastest = MathF.Max(fastest, car.Controller.speed);
            float angle = AIRig.LoopAngle(p);
            turned += Mathx.DeltaAngle(last, angle);
            last = angle;
        }
        Assert.True(MathF.Abs(turned) >= 380f, $"only {turned:F0} degrees round in {steps * Time.FixedDeltaTime:F0} s");
        // The right way round: counter-clockwise the angle grows.
        Assert.Equal(clockwise ? -1f : 1f, MathF.Sign(turned));
        Assert.True(worst <= WheelsOnRoad, $"{worst:F2} m off the centre line");
        Assert.True(fastest > 80f, $"top speed only {fastest:F0} km/h");
        Assert.Empty(Logs.Warnings);
    }
}
