using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace Dyvo.Platform.Tests.Physics;

/// <summary>Scene pieces the physics tests share: ground, boxes, and the reference car.</summary>
internal static class PhysicsScene
{
    public const float Dt = 0.02f;
    public const float G = 9.81f;

    /// <summary>A static box whose top face passes through <paramref name="top"/>, tilted by <paramref name="tilt"/>.</summary>
    public static BoxCollider Ground(Vector3 top = default, Quaternion? tilt = null, float size = 400f, SurfaceMaterial? material = null)
    {
        var rot = tilt ?? Quaternion.Identity;
        var go = new SceneObject("Ground");
        go.Transform.SetPositionAndRotation(top - Vector3.Transform(new Vector3(0, 0.5f, 0), rot), rot);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        if (material is not null) box.sharedMaterial = material;
        return box;
    }

    public static RigidBody DynamicBox(Vector3 position, Vector3 size, float mass, string name = "Box")
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<RigidBody>();
        rb.mass = mass;
        go.SetActive(true);
        return rb;
    }

    public static void Steps(this Runtime runtime, float seconds) => runtime.StepPhysics((int)MathF.Round(seconds / Dt));
}

/// <summary>
/// The reference car: a plain 1,400 kg box on four wheels (radius 0.34 m, spring 50000, damper 3500, travel
/// 0.2 m, target 0.4), wheels at ±0.8 m across and ±1.35 m along the body, mounted 0.1 m below its centre.
/// </summary>
internal sealed class TestCar
{
    public const float Mass = 1400f;
    public const float Radius = 0.34f;
    public const float Travel = 0.2f;
    public const float Target = 0.4f;
    public static readonly Vector3[] Mounts =
    {
        new(-0.8f, -0.1f, 1.35f), new(0.8f, -0.1f, 1.35f), new(-0.8f, -0.1f, -1.35f), new(0.8f, -0.1f, -1.35f),
    };

    /// <summary>Height of the body's origin above flat ground when the suspension sits at its target.</summary>
    public static readonly float RideHeight = 0.1f + Travel * (1f - Target) + Radius;

    public RigidBody Body { get; }
    public PhysicsWheel[] Wheels { get; }
    public PhysicsWheel FrontLeft => Wheels[0];
    public PhysicsWheel FrontRight => Wheels[1];
    public PhysicsWheel RearLeft => Wheels[2];
    public PhysicsWheel RearRight => Wheels[3];

    private TestCar(RigidBody body, PhysicsWheel[] wheels)
    {
        Body = body;
        Wheels = wheels;
    }

    /// <summary>Builds the car with its body origin at <paramref name="position"/> (ride height above the ground for a car at rest).</summary>
    public static TestCar Build(Vector3 position, Quaternion? rotation = null)
    {
        var root = new SceneObject("Car");
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        root.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4.2f);
        var body = root.AddComponent<RigidBody>();
        body.mass = Mass;
        var wheels = new PhysicsWheel[4];
        string[] names = { "FL", "FR", "RL", "RR" };
        for (int i = 0; i < 4; i++)
        {
            var wo = new SceneObject("Wheel" + names[i], root.Transform);
            wo.Transform.LocalPosition = Mounts[i];
            var w = wo.AddComponent<PhysicsWheel>();
            w.radius = Radius;
            w.suspensionDistance = Travel;
            w.suspensionSpring = new JointSpring(50000f, 3500f, Target);
            wheels[i] = w;
        }
        root.SetActive(true);
        return new TestCar(body, wheels);
    }

    /// <summary>A car standing on flat ground at y = 0 at its ride height.</summary>
    public static TestCar OnFlat(Vector3 at = default, Quaternion? rotation = null) =>
        Build(at + new Vector3(0, RideHeight, 0), rotation);

    public float Speed => Body.velocity.Length();
    public float ForwardSpeed => Vector3.Dot(Body.velocity, Body.Transform.Forward);

    /// <summary>Heading about world up in degrees (0 along +Z, positive toward +X).</summary>
    public float Heading
    {
        get
        {
            var f = Body.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        }
    }

    public void Motor(float frontTorque, float rearTorque)
    {
        FrontLeft.motorTorque = FrontRight.motorTorque = frontTorque;
        RearLeft.motorTorque = RearRight.motorTorque = rearTorque;
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels) w.brakeTorque = torque;
    }

    public void Steer(float degrees) => FrontLeft.steerAngle = FrontRight.steerAngle = degrees;
}
