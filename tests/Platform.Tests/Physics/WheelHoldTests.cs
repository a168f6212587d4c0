using System.Numerics;
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Platform.Tests.Physics;

/// <summary>Braked tyres hold a parked car on a slope even when only one axle is braked, as on a handbrake.</summary>
public class WheelHoldTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;

    public WheelHoldTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(0.15f, true)]     // facing up the slope
    [InlineData(0.15f, false)]    // facing down it
    [InlineData(0.25f, true)]
    public void Rear_brakes_alone_hold_the_car_on_a_slope_while_the_front_wheels_are_free(float grade, bool uphill)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(grade));
        PhysicsScene.Ground(tilt: tilt);
        var heading = uphill ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var car = TestCar.Build(Vector3.Transform(new Vector3(0, TestCar.RideHeight, 0), tilt), tilt * heading);
        car.RearLeft.brakeTorque = car.RearRight.brakeTorque = 1500f;
        Runtime.Steps(2f);
        var start = car.Body.position;
        Runtime.Steps(10f);
        float moved = Vector3.Distance(start, car.Body.position);
        _out.WriteLine($"moved {moved * 1000f:F2} mm in 10 s, speed {car.Speed:F4} m/s");
        Assert.True(moved < 0.005f, $"crept {moved} m");
        Assert.True(car.Speed < 0.01f);
    }
}
