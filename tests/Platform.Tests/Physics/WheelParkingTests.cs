using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

/// <summary>
/// A car left standing goes to sleep (its wheels stop working), stays exactly where it stood, and wakes
/// where it stood when its input changes or something moving touches it; small pushes of its own parts at rest
/// do not keep it awake.
/// </summary>
public class WheelParkingTests : RuntimeTest
{
    public enum Waker { Throttle, Steering, Brake, FallingBox, Push }

    [Theory]
    [InlineData(Waker.Throttle)]
    [InlineData(Waker.Steering)]
    [InlineData(Waker.Brake)]
    [InlineData(Waker.FallingBox)]
    [InlineData(Waker.Push)]
    public void A_parked_car_sleeps_where_it_stood_and_wakes_there(Waker waker)
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        Runtime.Steps(4f);
        Assert.True(car.Body.IsSleeping(), "a car at rest for seconds sleeps");
        var parked = car.Body.position;
        var rotation = car.Body.rotation;
        var loads = car.Wheels.Select(w => w.GetGroundHit(out var hit) ? hit.force : -1f).ToArray();

        // Its own parts keep nudging a parked car with next to nothing (a part settling at rest).
        for (int i = 0; i < 100; i++)
        {
            car.Body.AddForce(new Vector3(0.5f, 0f, 0.2f));
            car.Body.AddTorque(new Vector3(0f, 0.3f, 0f));
            Runtime.StepPhysics(1);
        }
        Assert.True(car.Body.IsSleeping(), "negligible pushes do not wake it");
        Assert.Equal(parked, car.Body.position);
        Assert.Equal(rotation, car.Body.rotation);
        // Asleep, the wheels still report the contact they stood on.
        Assert.Equal(loads, car.Wheels.Select(w => w.GetGroundHit(out var hit) ? hit.force : -1f).ToArray());

        switch (waker)
        {
            case Waker.Throttle: car.RearLeft.motorTorque = car.RearRight.motorTorque = 300f; break;
            case Waker.Steering: car.FrontLeft.steerAngle = car.FrontRight.steerAngle = 10f; break;
            case Waker.Brake: foreach (var w in car.Wheels) w.brakeTorque = 500f; break;
            case Waker.FallingBox: PhysicsScene.DynamicBox(parked + new Vector3(0f, 1.5f, 0f), Vector3.One * 0.5f, 50f); break;
            case Waker.Push: car.Body.AddForce(new Vector3(0f, 0f, 20000f)); break;
        }
        bool woke = false;
        for (int i = 0; i < 60 && !woke; i++)
        {
            Runtime.StepPhysics(1);
            woke = !car.Body.IsSleeping();
        }
        Assert.True(woke, $"{waker} wakes the car");
        // Woken, it carries on from where it stood: no drop, no jolt from what was pushed while it slept.
        Assert.True(Vector3.Distance(parked, car.Body.position) < 0.02f, $"woke at {car.Body.position}, parked at {parked}");
        Runtime.Steps(0.5f);
        Assert.InRange(car.Body.position.Y, parked.Y - 0.05f, parked.Y + 0.05f);
        if (waker == Waker.Throttle) Assert.True(car.ForwardSpeed > 0.3f, $"drives off at {car.ForwardSpeed} m/s");
    }

    [Fact]
    public void A_car_on_a_slope_with_its_brakes_on_parks_without_creeping()
    {
        var tilt = Rot.Euler(-MathF.Atan(0.15f) * Mathx.Rad2Deg, 0f, 0f);
        PhysicsScene.Ground(tilt: tilt);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var car = TestCar.Build(up * TestCar.RideHeight, tilt);
        foreach (var w in car.Wheels) w.brakeTorque = 3000f;
        Runtime.Steps(3f);
        var start = car.Body.position;
        Runtime.Steps(10f);
        Assert.True(car.Body.IsSleeping());
        Assert.True(Vector3.Distance(start, car.Body.position) < 1e-4f, $"crept {Vector3.Distance(start, car.Body.position)} m");
        foreach (var w in car.Wheels) w.brakeTorque = 0f;
        Runtime.Steps(2f);
        Assert.True(Vector3.Distance(start, car.Body.position) > 0.05f, "let go, it rolls down");
    }
}
