/*
 * Feeds overflowing, NaN and out-of-range values into the simulation and checks that poses stay
 * finite. The first test overflows a box's velocity and expects it back at its last pose, then
 * shows that it still moves normally. The second spoils one setting of a driven car and checks the
 * body and wheels after each single step.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

/// <summary>A number that runs away in one body or wheel costs that body a jolt, never the simulation.</summary>
public class NonFiniteGuardTests : RuntimeTest
{
    [Fact]
    public void A_body_pushed_past_the_largest_number_is_put_back_at_its_last_pose_at_rest_with_one_warning()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        Runtime.Steps(1f);
        var rest = box.Transform.Position;

        for (int i = 0; i < 3; i++)
        {
            // Each push is a finite float, but the two together make 6e38, past the float limit of
            // about 3.4e38, so the sum overflows.
            box.AddForce(new Vector3(3e38f, 0f, 0f), ForceMode.VelocityChange);
            box.AddForce(new Vector3(3e38f, 0f, 0f), ForceMode.VelocityChange);
            Runtime.StepPhysics(1);
            Assert.True(Vector3.Distance(rest, box.Transform.Position) < 0.01f, $"moved to {box.Transform.Position}");
            // Put at rest before the step; the step itself adds no more than a touch of gravity and contact.
            Assert.True(box.velocity.Length() < 0.01f, $"velocity {box.velocity}");
        }
        // Three rounds were run, so a single entry shows that the warning is not repeated for the
        // same body.
        Assert.Single(Logs.Warnings, w => w.Contains("'Box'", StringComparison.Ordinal) && w.Contains("last good pose", StringComparison.Ordinal));

        // The body simulates on as before.
        box.AddForce(new Vector3(0f, 50f, 0f), ForceMode.VelocityChange);
        // Half a second at 50 m/s is roughly 24 m of climb, so 5 is a loose bound that a body left
        // frozen would miss.
        Runtime.Steps(0.5f);
        Assert.True(box.Transform.Position.Y > rest.Y + 5f);
    }

    [Theory]
    [InlineData("grip")]
    [InlineData("damping")]
    [InlineData("negative travel")]
    public void A_car_with_an_absurd_wheel_or_body_setting_keeps_a_finite_pose_and_the_step_never_throws(string what)
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        foreach (var w in car.Wheels)
        {
            // 1e30 is itself finite, but multiplying two such values already overflows a float.
            if (what == "grip") w.forwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1e30f);
            if (what == "negative travel") w.suspensionDistance = -5f;
            // Driven in all three cases, so the wheel and tyre forces are at work while the
            // setting is wrong.
            w.motorTorque = 400f;
        }
        if (what == "damping") car.Body.angularDamping = float.NaN;

        for (int i = 0; i < 100; i++)
        {
            Runtime.StepPhysics(1);
            var p = car.Body.Transform.Position;
            var q = car.Body.Transform.Rotation;
            // One sum tests all seven numbers, since a NaN or infinity in any of them makes the
            // total non-finite.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"step {i}: {p} {q}");
            foreach (var w in car.Wheels)
            {
                Assert.True(float.IsFinite(w.rpm), $"step {i}: wheel rpm {w.rpm}");
                // What a wheel model reads every frame.
                w.GetWorldPose(out var centre, out _);
                Assert.True(float.IsFinite(centre.X + centre.Y + centre.Z), $"step {i}: wheel centre {centre}");
            }
        }
    }
}
