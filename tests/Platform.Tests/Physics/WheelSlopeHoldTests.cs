/*
 * Drives the reference car through the physics runtime on tilted ground and checks that braked
 * wheels keep it still, that it stops without hopping or swaying, and that contact points lie
 * where the tyre geometry puts them. Each test lays the ground, places the car with OnSlope, lets
 * it settle for a moment, and then steps the physics one step at a time while keeping the worst
 * value seen. The settling has to come before measuring, or the drop onto the springs would count
 * as movement. SideImbalance, built on Load and Imbalance, is the shared measure of sway.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Platform.Tests.Physics;

/// <summary>The reference car on slopes at a crawl: parked on some of its brakes, and brought to a stop.</summary>
public class WheelSlopeHoldTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public WheelSlopeHoldTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The grade is rise over run, so 0.15 gives atan(0.15), about 8.53 degrees. The minus sign is
    /// what lifts the +Z side.
    /// </summary>
    private static Quaternion Slope(float grade) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(grade));

    /// <summary>The car on a slope rising toward +Z, turned by <paramref name="heading"/> degrees on it.</summary>
    private static TestCar OnSlope(Quaternion tilt, float heading) =>
        TestCar.Build(Vector3.Transform(new Vector3(0, TestCar.RideHeight, 0), tilt), tilt * Rot.Euler(0f, heading, 0f));

    /// <summary>
    /// A wheel in the air counts as zero load, so one lifted wheel shows up as a full imbalance of
    /// 1 on its axle.
    /// </summary>
    private static float Load(PhysicsWheel w) => w.GetGroundHit(out var hit) ? hit.force : 0f;

    /// <summary>How far apart the left and right loads of each axle are, as a share of the larger one.</summary>
    private static float SideImbalance(TestCar car) => MathF.Max(
        Imbalance(Load(car.FrontLeft), Load(car.FrontRight)), Imbalance(Load(car.RearLeft), Load(car.RearRight)));

    /// <summary>
    /// Loads of 3000 and 2700 give 0.1. The floor of 1 in the divisor keeps an axle with both
    /// wheels unloaded at 0 instead of dividing zero by zero.
    /// </summary>
    private static float Imbalance(float a, float b) => MathF.Abs(a - b) / MathF.Max(MathF.Max(a, b), 1f);

    /// <summary>
    /// The weak case can give about 300 / 0.34 = 882 N, so it must slide; it shows that the other
    /// cases hold because of their brakes.
    /// </summary>
    [Theory]
    [InlineData(0f, 2100f, 0f, true)]    // handbrake on the rear wheels only, facing uphill
    [InlineData(0f, 2100f, 180f, true)]  // the same facing downhill
    [InlineData(2100f, 0f, 0f, true)]    // front brakes only
    [InlineData(0f, 2100f, 90f, true)]   // across the slope: the tyres hold it sideways
    [InlineData(0f, 150f, 0f, false)]    // 2 × 150 N·m over 0.34 m is well short of the 2 kN the slope asks
    public void Parked_on_a_15_percent_slope_the_braked_wheels_hold_the_whole_car_within_what_they_can_give(
        float frontBrake, float rearBrake, float heading, bool held)
    {
        var tilt = Slope(0.15f);
        PhysicsScene.Ground(tilt: tilt);
        var car = OnSlope(tilt, heading);
        car.FrontLeft.brakeTorque = car.FrontRight.brakeTorque = frontBrake;
        car.RearLeft.brakeTorque = car.RearRight.brakeTorque = rearBrake;
        // The springs settle and the brakes take up the slope before the start position is read.
        Runtime.Steps(1f);
        var start = car.Body.position;
        float worstImbalance = 0f;
        // 500 steps are the 10 s named in the failure message, or 0.02 s a step. The worst
        // imbalance is kept, since a short sway would be gone by the end.
        for (int i = 0; i < 500; i++)
        {
            Runtime.StepPhysics(1);
            worstImbalance = MathF.Max(worstImbalance, SideImbalance(car));
        }
        float moved = Vector3.Distance(start, car.Body.position);
        _out.WriteLine($"moved {moved:0.0000} m, speed {car.Speed:0.0000}, left/right apart by up to {worstImbalance:P1}");
        if (!held)
        {
            Assert.True(moved > 1f, $"a brake too weak for the slope still held the car ({moved} m)");
            return;
        }
        Assert.True(moved < 0.01f, $"crept {moved} m in 10 s");
        // Across the slope the downhill side carries more load by nature, so the left and right
        // loads are compared only at headings 0 and 180.
        if (heading % 180f == 0f) Assert.True(worstImbalance < 0.1f, $"left and right loads apart by {worstImbalance:P1}");
    }

    [Theory]
    [InlineData(0f, 2100f)]
    [InlineData(1000f, 1000f)]
    public void Rolling_down_a_5_degree_slope_at_a_crawl_and_braking_to_a_stop_neither_hops_nor_sways(float frontBrake, float rearBrake)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -5f * Mathx.Deg2Rad);
        PhysicsScene.Ground(tilt: tilt);
        var car = OnSlope(tilt, 0f);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        Runtime.Steps(0.5f);
        // The step limit turns a car that never reaches 1.2 m/s into a failed assertion instead of
        // an endless loop.
        int steps = 0;
        while (car.Speed < 1.2f && steps++ < 500) Runtime.StepPhysics(1);
        Assert.True(car.Speed >= 1.2f, "the free car rolls down the slope");
        Assert.True(car.ForwardSpeed < 0f, "backwards, downhill");

        // Height is measured along the slope's normal, so rolling downhill does not change it and
        // only movement on the springs does.
        float rideHeight = Vector3.Dot(car.Body.position, normal);
        float lowest = rideHeight, highest = rideHeight, worstImbalance = 0f;
        car.FrontLeft.brakeTorque = car.FrontRight.brakeTorque = frontBrake;
        car.RearLeft.brakeTorque = car.RearRight.brakeTorque = rearBrake;
        for (int i = 0; i < 200; i++)
        {
            Runtime.StepPhysics(1);
            float height = Vector3.Dot(car.Body.position, normal);
            lowest = MathF.Min(lowest, height);
            highest = MathF.Max(highest, height);
            worstImbalance = MathF.Max(worstImbalance, SideImbalance(car));
        }
        // Taken after 200 braked steps, so the last assertion sees only creep after the stop, not
        // the braking distance.
        var stopped = car.Body.position;
        Runtime.Steps(2f);
        _out.WriteLine($"height {lowest:0.0000}..{highest:0.0000}, left/right apart by up to {worstImbalance:P1}, then moved {Vector3.Distance(stopped, car.Body.position):0.0000} m");
        Assert.True(highest - lowest < 0.02f, $"body height changed by {highest - lowest} m");
        Assert.True(worstImbalance < 0.1f, $"left and right loads apart by {worstImbalance:P1}");
        Assert.True(Vector3.Distance(stopped, car.Body.position) < 0.005f, "stays stopped");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0f)]
    [InlineData(8.53f, 90f)]
    [InlineData(12f, 37f)]
    public void The_tyre_touches_the_ground_one_radius_below_the_wheel_centre(float slopeDegrees, float heading)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDegrees * Mathx.Deg2Rad);
        PhysicsScene.Ground(tilt: tilt);
        var car = OnSlope(tilt, heading);
        foreach (var w in car.Wheels) w.brakeTorque = 3000f;
        Runtime.Steps(0.5f); // standing, so the pose after a step is where the wheel was cast from
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            Runtime.StepPhysics(1);
            foreach (var w in car.Wheels)
            {
                Assert.True(w.GetGroundHit(out var hit));
                w.GetWorldPose(out var centre, out _);
                // The contact should lie one radius from the wheel centre against the ground
                // normal, not straight down: on a 12 degree slope the two differ by about 0.34 × 2
                // sin(6°) = 0.07 m, far over the 0.002 m allowed.
                var expected = centre - hit.normal * TestCar.Radius;
                worst = MathF.Max(worst, Vector3.Distance(expected, hit.point));
            }
        }
        _out.WriteLine($"contact point off by up to {worst} m");
        Assert.True(worst < 0.002f, $"contact point {worst} m from where the tyre touches");
    }
}
