using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Wheel forces for every vehicle. A number that ran away inside a wheel's tyre model (an absurd grip or
    /// spring from bad data) must not end the step: that vehicle's wheels lose their spin and the step goes on.
    /// </summary>
    private void StepVehicles(float dt)
    {
        foreach (var v in Vehicles)
        {
            try { v.Step(dt); }
            catch (ArithmeticException)
            {
                foreach (var w in v.Wheels) w.Omega = 0f;
                v.Body.AccForce = v.Body.AccTorque = Vector3.Zero;
                WarnNonFinite(v.Body, "wheels");
            }
        }
    }

    /// <summary>
    /// Puts every body whose state is no longer a finite number back at its last good pose, at rest, so that
    /// one bad number costs that body a jolt instead of the whole simulation. Called on both sides of the
    /// solver; a body found sound has its pose kept as the last good one.
    /// </summary>
    private void GuardBodies()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (Finite(b.Position) && Finite(b.Velocity) && Finite(b.AngularVelocity) && Finite(b.Orientation))
            {
                rb.GoodPosition = b.Position;
                rb.GoodOrientation = b.Orientation;
                continue;
            }
            ResetToGoodPose(rb, b);
            WarnNonFinite(rb, "state");
        }
    }

    private static void ResetToGoodPose(RigidBody rb, JBody b)
    {
        b.Position = rb.GoodPosition;
        b.Orientation = rb.GoodOrientation;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.Force = JVector.Zero;
        b.Torque = JVector.Zero;
        rb.AccForce = rb.AccTorque = Vector3.Zero;
        if (rb.Wheels is { } wheels) foreach (var w in wheels.Wheels) w.Omega = 0f;
    }

    private static void WarnNonFinite(RigidBody rb, string what)
    {
        if (rb.WarnedNonFinite) return;
        rb.WarnedNonFinite = true;
        Log.Warning($"DYVO: body '{rb.SceneObject.Name}' reached a {what} that is not a finite number; it was put back at its last good pose, at rest.", rb);
    }

    // A sum is not finite when any of its terms is not (or when they overflow together, which is as bad).
    private static bool Finite(JVector v) => float.IsFinite(v.X + v.Y + v.Z);

    private static bool Finite(JQuaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W);
}
