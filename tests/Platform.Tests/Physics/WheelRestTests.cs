/*
 * Checks the car at rest: where the suspension settles, that it then stays put, and how the body's
 * mass is shared among the wheels. One test drops the car a little and compares position and wheel
 * load after a long wait. The other moves the rear mounts in one of three ways and expects
 * sprungMass to follow within a few steps.
 */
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
        // An even split, as the mounts lie symmetrically about the centre of mass: about 350 kg or
        // 3,430 N a wheel for 1,400 kg.
        float quarter = TestCar.Mass * PhysicsScene.G / 4f;
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(w.isGrounded);
            Assert.InRange(hit.force, quarter * 0.95f, quarter * 1.05f);
            Assert.InRange(w.sprungMass, TestCar.Mass / 4f - 1f, TestCar.Mass / 4f + 1f);
        }
    }

    // The split is kept between steps and worked out again only when a mount moves in the body's frame: moving the
    // rear mounts back (the wheel itself, a transform between it and the body, or its centre) must shift the
    // weight forward to the lever rule's 2/3 at the front.
    [Theory]
    [InlineData("wheel")]
    [InlineData("between")]
    [InlineData("centre")]
    public void WeightSplitFollowsARearMountMovedBack(string how)
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        // An extra transform between body and rear wheels, so that a mount can move without the
        // wheel's own local position changing. The check after the first steps shows that
        // reparenting alone leaves the split even.
        var axle = new SceneObject("RearAxle", car.Body.Transform);
        car.RearLeft.Transform.SetParent(axle.Transform);
        car.RearRight.Transform.SetParent(axle.Transform);
        Runtime.Steps(0.1f);
        foreach (var w in car.Wheels) Assert.InRange(w.sprungMass, TestCar.Mass / 4f - 1f, TestCar.Mass / 4f + 1f);

        // Doubles the rear lever from 1.35 m to 2.7 m. The front then carries 2.7 / (1.35 + 2.7) =
        // 2/3 of the mass, a third on each front wheel and a sixth on each rear one.
        var back = new Vector3(0f, 0f, -1.35f);
        switch (how)
        {
            case "wheel":
                foreach (var w in new[] { car.RearLeft, car.RearRight }) w.Transform.LocalPosition += back;
                break;
            case "between":
                axle.Transform.LocalPosition += back;
                break;
            default:
                foreach (var w in new[] { car.RearLeft, car.RearRight }) w.center += back;
                break;
        }
        Runtime.Steps(0.04f);
        float front = TestCar.Mass / 3f, rear = TestCar.Mass / 6f;
        _out.WriteLine($"{how}: " + string.Join(", ", car.Wheels.Select(w => w.sprungMass.ToString("F1"))));
        Assert.InRange(car.FrontLeft.sprungMass, front - 2f, front + 2f);
        Assert.InRange(car.FrontRight.sprungMass, front - 2f, front + 2f);
        Assert.InRange(car.RearLeft.sprungMass, rear - 2f, rear + 2f);
        Assert.InRange(car.RearRight.sprungMass, rear - 2f, rear + 2f);
    }
}
