/*
 * Checks moving a vehicle through the scene manager: where it and its hitched trailer end up, and
 * what becomes of their velocities. Both tests start from CarWithTrailer, which builds the trailer
 * first and then a car whose attacher already points at it. The poses are read straight after each
 * Transport call, with no physics step in between that could shift the bodies.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class TransportTests : RuntimeTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static (DemoCar car, RigidBody trailer) CarWithTrailer()
    {
        var trailerObject = new SceneObject("Trailer");
        trailerObject.SetActive(false);
        trailerObject.Transform.Position = new Vector3(0f, 0.5f, -6f);
        trailerObject.Transform.Rotation = Rot.Euler(0f, 10f, 0f);
        var trailerBody = trailerObject.AddComponent<RigidBody>();
        trailerBody.mass = 800f;
        trailerObject.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 4f);
        var trailer = trailerObject.AddComponent<DYVO_TrailerController>();
        trailer.attached = true;
        // Activated only now, so its components first run with the mass, the collider and the
        // attached flag in place.
        trailerObject.SetActive(true);

        var car = TestVehicle.Build(c =>
        {
            // Set before the car is activated, so the car comes up with the trailer already on its
            // attacher.
            var attacher = new SceneObject("TrailerAttacher", c.Addons!.Transform).AddComponent<DYVO_TrailerAttacher>();
            attacher.attachedTrailer = trailer;
        });
        return (car, trailerBody);
    }

    [Fact]
    public void Transport_places_the_vehicle_at_rest_and_carries_its_trailer_along()
    {
        var manager = DYVO_SceneManager.Instance;
        var (car, trailer) = CarWithTrailer();
        Assert.NotNull(car.Controller.ConnectedTrailer);
        // Velocity, spin and torque start non-zero, or the zero checks below would pass without
        // Transport doing anything.
        car.Body.velocity = new Vector3(3f, 0f, 20f);
        car.Body.angularVelocity = new Vector3(0f, 1f, 0f);
        trailer.velocity = new Vector3(0f, 0f, 18f);
        foreach (var w in car.PhysicsWheels) w.motorTorque = 300f;
        var startCar = car.Body.position;
        var target = new Vector3(100f, 1f, 50f);
        var turn = Rot.Euler(0f, 90f, 0f);

        manager.Transport(car.Controller, target, turn);

        Near(target, car.Body.position);
        Assert.True(Quaternion.Dot(turn, car.Body.rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, car.Body.velocity);
        Assert.Equal(Vector3.Zero, car.Body.angularVelocity);
        Assert.All(car.PhysicsWheels, w => Assert.Equal(0f, w.motorTorque));
        // Six metres behind and 0.3 m above the car, now facing +X: six metres toward -X.
        Near(target + new Vector3(-6f, 0.5f - startCar.Y, 0f), trailer.position);
        // The trailer turns with the car: its own 10 degrees plus the 90 of the move.
        Assert.Equal(100f, Rot.ToEuler(trailer.rotation).Y, 2);
        Assert.Equal(Vector3.Zero, trailer.velocity);
        Assert.Equal(target, car.Root.Transform.Position);
    }

    [Fact]
    public void Transport_of_the_player_needs_a_player_and_keeps_velocity_when_asked()
    {
        var manager = DYVO_SceneManager.Instance;
        // Set before the car is built, so that it does not become the player and the call without
        // a vehicle finds none to move.
        manager.registerLastVehicleAsPlayer = false;
        var (car, trailer) = CarWithTrailer();
        var trailerStart = trailer.position;

        manager.Transport(new Vector3(5f, 5f, 5f), Quaternion.Identity);
        Assert.NotEqual(new Vector3(5f, 5f, 5f), car.Body.position);
        // A null vehicle has to be tolerated with and without the velocity flag; an exception here
        // fails the test.
        manager.Transport(null, Vector3.Zero, Quaternion.Identity);
        manager.Transport(null, Vector3.Zero, Quaternion.Identity, true);

        car.Body.velocity = new Vector3(0f, 0f, 12f);
        // With the velocity flag passed, true or false, the car moves and the trailer stays where
        // it was.
        manager.Transport(car.Controller, new Vector3(0f, 3f, 40f), Quaternion.Identity, resetVelocity: false);
        Near(new Vector3(0f, 3f, 40f), car.Body.position);
        Assert.Equal(12f, car.Body.velocity.Z, 3);
        Near(trailerStart, trailer.position);

        manager.Transport(car.Controller, new Vector3(0f, 3f, 80f), Quaternion.Identity, resetVelocity: true);
        Assert.Equal(Vector3.Zero, car.Body.velocity);
        Near(trailerStart, trailer.position);

        manager.RegisterPlayer(car.Controller);
        manager.Transport(new Vector3(0f, 3f, 120f), Quaternion.Identity);
        Near(new Vector3(0f, 3f, 120f), car.Body.position);
        // With a registered player, the call without a vehicle moves the car from z = 80 to z =
        // 120, and the trailer takes the same 40 m.
        Near(trailerStart + new Vector3(0f, 0f, 40f), trailer.position);
    }
}
