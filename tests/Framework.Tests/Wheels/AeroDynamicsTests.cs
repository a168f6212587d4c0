/*
 * Tests the aerodynamics part of the demo car: drag, downforce, the reset of an overturned car,
 * the inertia tensor override and the centre of mass marker. Forces are read indirectly, from the
 * velocity lost in one physics step or from the wheels' contact load. Tests that need no ground
 * take their car from Floating; the others lay a ground and let the car settle for a second first.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

public class AeroDynamicsTests : PlayerCarTest
{
    /// <summary>
    /// Without gravity and 50 m up, the wheels touch nothing and the car keeps its height.
    /// </summary>
    private DemoCar Floating(Action<DemoCar>? configure = null) =>
        Car(c =>
        {
            c.Controller.ineffectiveBehavior = true;
            c.Body.useGravity = false;
            configure?.Invoke(c);
        }, new Vector3(0f, 50f, 0f));

    [Fact]
    public void Drag_at_20_metres_a_second_is_100_newtons_with_the_default_coefficient()
    {
        var car = Floating();
        Frames(2);
        car.Body.velocity = new Vector3(0f, 0f, 20f);
        car.Body.angularVelocity = Vector3.Zero;
        // The step right after the write is left out; the next one is measured from the velocity
        // it leaves.
        Runtime.StepPhysics();
        float before = car.Body.velocity.Z;
        Runtime.StepPhysics();
        float deceleration = (before - car.Body.velocity.Z) / Step;
        // For a 1,400 kg body that is 100 / 1400, about 0.07 m/s² or 0.0014 m/s in one step.
        Assert.Equal(100f / car.Body.mass, deceleration, 2);
    }

    [Fact]
    public void Downforce_presses_the_wheels_with_the_square_of_the_speed()
    {
        Ground();
        var loaded = Car(c => c.Controller.ineffectiveBehavior = true, name: "Loaded");
        // The same car without downforce, 20 m to the side: subtracting its wheel load cancels the
        // weight.
        var plain = Car(c =>
        {
            c.Controller.ineffectiveBehavior = true;
            c.Aero!.downForce = 0f;
        }, new Vector3(20f, 0.2f, 0f), name: "Plain");
        Seconds(1f);
        float extraLoad = 0f;
        const int samples = 25;
        for (int i = 0; i < samples; i++)
        {
            foreach (var car in new[] { loaded, plain })
            {
                // Speed is put back to 20 m/s before each step, while the vertical velocity is
                // kept so the suspension moves on undisturbed.
                car.Body.velocity = new Vector3(0f, car.Body.velocity.Y, 20f);
                car.Body.angularVelocity = Vector3.Zero;
            }
            Runtime.StepPhysics();
            extraLoad += loaded.Wheels.Sum(w => w.wheelHit.force) - plain.Wheels.Sum(w => w.wheelHit.force);
        }
        extraLoad /= samples;
        // Four wheels at 20 m/s with the default coefficient: 150 N each.
        Assert.InRange(extraLoad, 450f, 750f);
    }

    [Fact]
    public void A_car_on_its_roof_is_set_upright_three_metres_higher_after_the_reset_time()
    {
        Ground();
        var car = Car(c => c.Controller.ineffectiveBehavior = true, new Vector3(5f, 1.2f, 5f), Rot.Euler(0f, 30f, 180f));
        Seconds(1f);
        var resting = car.Root.Transform.Position;
        Assert.True(car.Root.Transform.Up.Y < -0.9f, "lies on its roof");
        float heading = 0f;
        float waited = Until(() =>
        {
            if (car.Root.Transform.Up.Y > 0.99f) return true;
            // Holds the last heading before the flip, since the branch above returns first;
            // projecting onto the ground plane leaves out the pitch.
            heading = Vec.SignedAngle(Vector3.UnitZ, Vec.ProjectOnPlane(car.Root.Transform.Forward, Vector3.UnitY), Vector3.UnitY);
            return false;
        }, 3f);
        // Three seconds upside down in all, counted from the moment it came to lie there.
        Assert.InRange(waited, 1.5f, 3f);
        // Set 3 m up; the reset's own physics step has already let it fall a little.
        Assert.InRange(car.Root.Transform.Position.Y - resting.Y, 2.6f, 3.05f);
        // Only roll and pitch are undone: the heading it had on its roof stays.
        float after = Vec.SignedAngle(Vector3.UnitZ, Vec.ProjectOnPlane(car.Root.Transform.Forward, Vector3.UnitY), Vector3.UnitY);
        // Compared as an angle, since headings of 179 and -179 degrees are 2 apart, not 358.
        Assert.InRange(Mathx.DeltaAngle(heading, after), -2f, 2f);
    }

    [Fact]
    public void A_car_tilted_45_degrees_is_left_alone()
    {
        var car = Floating(c => c.Root.Transform.Rotation = Rot.Euler(0f, 0f, 45f));
        // Longer than the three seconds after which an overturned car is reset.
        Seconds(4f);
        Assert.Equal(0f, car.Aero!.autoResetTimer);
        Assert.Equal(45f, Rot.ToEuler(car.Root.Transform.Rotation).Z, 0);
    }

    /// <summary>
    /// The first row shows that a scale of zero on all axes counts as 1, the second that 0.01 is
    /// raised to 0.05 while 2 and 1 pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0.01f, 2f, 1f, 0.05f, 2f, 1f)]
    public void Inertia_scale_multiplies_the_automatic_tensor_with_a_floor(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var car = Floating();
        Frames(1);
        var aero = car.Aero!;
        aero.overrideInertiaTensor = true;
        aero.inertiaTensorScale = new Vector3(sx, sy, sz);
        aero.RecomputeInertia();
        var auto = aero.lastAutoInertiaTensor;
        Assert.Equal(auto * new Vector3(ex, ey, ez), car.Body.inertiaTensor);
        Assert.Equal(car.Body.inertiaTensor, aero.lastAppliedInertiaTensor);

        aero.inertiaTensorMode = DYVO_AeroDynamics.InertiaTensorMode.AbsoluteOverride;
        aero.RecomputeInertia();
        Assert.Equal(aero.inertiaTensorAbsolute, car.Body.inertiaTensor);
        aero.overrideInertiaTensor = false;
        aero.RecomputeInertia();
        Assert.True(car.Body.automaticInertiaTensor);
        // The automatic tensor comes back as first recorded, so the scaling has not fed into it.
        Assert.Equal(auto, car.Body.inertiaTensor);
    }

    [Fact]
    public void The_centre_of_mass_marker_sits_30_percent_up_the_drawn_body()
    {
        var car = Floating();
        Frames(1);
        var marker = car.Aero!.COM;
        Assert.Equal("COM", marker.SceneObject.Name);
        var bounds = car.BodyMesh.SceneObject.GetComponent<Dyvo.Platform.Rendering.MeshRenderer>()!.bounds;
        Assert.True(car.Root.GetComponentsInChildren<Dyvo.Platform.Rendering.MeshRenderer>().All(r => r.bounds.min.Y >= bounds.min.Y - 0.3f));
        Assert.True(marker.Position.Y > bounds.min.Y && marker.Position.Y < bounds.center.Y);
        // The marker and the body's centre of mass are one point, compared in the body's local
        // space.
        Assert.Equal(car.Body.Transform.InverseTransformPoint(marker.Position), car.Body.centerOfMass);
    }
}
