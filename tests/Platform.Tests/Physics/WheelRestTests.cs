using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Platform.Tests.Physics;

public class WheelRestTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public WheelRestTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void CarSettlesAtTargetSagAndThenStandsStill()
    {
        PhysicsScene.Ground();
        var car = TestCar.Build(new Vector3(0, TestCar.RideHeight + 0.02f, 0));
        Runtime.Steps(1f);
        var settled = car.Body.position;
        Runtime.Steps(10f);
        _out.WriteLine($"settled {settled} later {car.Body.position} sleeping {car.Body.IsSleeping()}");
        Assert.True(Vector3.Distance(settled, car.Body.position) < 0.001f, $"moved {Vector3.Distance(settled, car.Body.position)} m");
        Assert.InRange(car.Body.position.Y, TestCar.RideHeight - 0.005f, TestCar.RideHeight + 0.005f);
        float quarter = TestCar.Mass * PhysicsScene.G / 4f;
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(w.isGrounded);
            Assert.InRange(hit.force, quarter * 0.95f, quarter * 1.05f);
            Assert.InRange(w.sprungMass, TestCar.Mass / 4f - 1f, TestCar.Mass / 4f + 1f);
        }
    }
}
