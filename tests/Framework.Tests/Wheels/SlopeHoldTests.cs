/*
 * Tests that the handbrake holds the demo car on a slope without creeping, hopping or swaying. The
 * ground and the car are tilted by the same angle, then the car is either parked at once or first
 * left to roll. While time passes, a callback in each frame records the worst difference between
 * left and right wheel loads and, in the second test, the range of body height.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Wheels;

/// <summary>The demo car on slopes with the handbrake: parked, and pulled up from a crawl.</summary>
public class SlopeHoldTests : PlayerCarTest
{
    private readonly ITestOutputHelper _output;
    public SlopeHoldTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// A wheel without ground contact counts as carrying nothing, so one lifted wheel beside a
    /// loaded one shows as a full imbalance.
    /// </summary>
    private static float Load(PhysicsWheel w) => w.GetGroundHit(out var hit) ? hit.force : 0f;

    /// <summary>How far apart the left and right loads of each axle are, as a share of the larger one.</summary>
    private static float SideImbalance(DemoCar car)
    {
        var w = car.PhysicsWheels;
        return MathF.Max(Imbalance(Load(w[0]), Load(w[1])), Imbalance(Load(w[2]), Load(w[3])));
    }

    /// <summary>
    /// Loads of 3000 and 2700 give 0.1. The divisor is at least 1, so two unloaded wheels give 0
    /// instead of dividing zero by zero.
    /// </summary>
    private static float Imbalance(float a, float b) => MathF.Abs(a - b) / MathF.Max(MathF.Max(a, b), 1f);

    private DemoCar CarOn(float slopeDegrees)
    {
        var tilt = Rot.Euler(-slopeDegrees, 0f, 0f);
        // The offset is tilted too, which puts the car 0.2 m from the surface along its normal.
        return Car(position: Vector3.Transform(new Vector3(0f, 0.2f, 0f), tilt), rotation: tilt);
    }

    [Fact]
    public void Handbrake_alone_holds_the_car_on_a_15_percent_slope_level_on_its_wheels()
    {
        // A 15 percent slope is about 8.5 degrees, the unit the helpers expect.
        float slope = MathF.Atan(0.15f) * (180f / MathF.PI);
        Ground(slope);
        var car = CarOn(slope);
        Keys.Press(Key.Space);
        Seconds(1.5f);
        Assert.Equal(0f, car.PhysicsWheels[0].brakeTorque); // only the rear wheels brake
        Assert.True(car.PhysicsWheels[2].brakeTorque > 0f);
        var start = car.Root.Transform.Position;
        float worstImbalance = 0f;
        // The condition never holds, so this runs the full ten seconds and samples the loads after
        // each frame; the returned infinity is of no interest.
        Until(() => false, 10f, () => worstImbalance = MathF.Max(worstImbalance, SideImbalance(car)));
        float moved = (car.Root.Transform.Position - start).Length();
        _output.WriteLine($"moved {moved:0.0000} m in 10 s; left/right apart by up to {worstImbalance:P1}");
        Assert.True(moved < 0.01f, $"crept {moved} m");
        Assert.True(worstImbalance < 0.1f, $"left and right loads apart by {worstImbalance:P1}");
    }

    [Fact]
    public void Handbrake_from_a_crawl_down_a_5_degree_slope_stops_the_car_without_a_hop_or_a_sway()
    {
        Ground(5f);
        var car = CarOn(5f);
        // Taken once before the car moves, so pitching or swaying later cannot turn the axis that
        // height is measured along.
        var normal = car.Root.Transform.Up;
        Assert.True(float.IsFinite(Until(() => car.Body.velocity.Length() > 1f, 6f)), "the free car rolls down the slope");
        Assert.True(Vector3.Dot(car.Body.velocity, car.Root.Transform.Forward) < -0.9f, "backwards, downhill");
        // 1 m/s is 3.6 km/h, so a car just past the wait above is still well inside this limit.
        Assert.True(car.Controller.speed > -5f, "still at a crawl");

        Keys.Press(Key.Space);
        // Height along the slope's normal does not change as the car rolls downhill, whereas world
        // height would.
        float height = Vector3.Dot(car.Root.Transform.Position, normal);
        float lowest = height, highest = height, worstImbalance = 0f;
        Until(() => false, 4f, () =>
        {
            float h = Vector3.Dot(car.Root.Transform.Position, normal);
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
            worstImbalance = MathF.Max(worstImbalance, SideImbalance(car));
        });
        _output.WriteLine($"height {lowest:0.0000}..{highest:0.0000}; left/right apart by up to {worstImbalance:P1}; speed {car.Body.velocity.Length():0.0000}");
        Assert.True(car.Body.velocity.Length() < 0.01f, "stopped");
        Assert.True(highest - lowest < 0.02f, $"body height changed by {highest - lowest} m");
        Assert.True(worstImbalance < 0.1f, $"left and right loads apart by {worstImbalance:P1}");
    }
}
