using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Framework.Tests.Vehicle;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Stability;

/// <summary>
/// The demo car with a stability part, on flat ground, driven by a scripted driver. By default the car ignores
/// the settings' behaviour presets so each test authors its own aids.
/// </summary>
internal sealed class StabilityRig
{
    public const float Step = 0.02f;

    public DemoCar Car = null!;
    public DYVO_Stability Stability = null!;
    public Driver Driver = null!;
    public Runtime Runtime = null!;

    public DYVO_CarController Controller => Car.Controller;
    public RigidBody Body => Car.Body;

    /// <summary>Forward speed, km/h (signed).</summary>
    public float SpeedKmh => Car.Root.Transform.InverseTransformDirection(Body.velocity).Z * 3.6f;

    // A part never added to a scene object: it only carries the code defaults.
    private static readonly DYVO_Stability PartDefaults = new();

    public static StabilityRig Build(Runtime runtime, Action<StabilityRig>? configure = null, Vector3? position = null,
        Quaternion? rotation = null, bool usePresets = false, bool ground = true, bool inputFilter = false)
    {
        if (ground) Ground();
        var rig = new StabilityRig { Runtime = runtime };
        var options = new DemoCar.Options
        {
            name = "StabilityCar",
            position = position ?? new Vector3(0f, 0.2f, 0f),
            rotation = rotation ?? Quaternion.Identity,
            inputFilter = inputFilter,
            // The stability part's own reference and bands, not the demo car's tuning of them.
            stabilityRoadFriction = PartDefaults.estimatedMu,
            stabilityUndersteerGradient = PartDefaults.understeerGradient,
            stabilityDeadband = PartDefaults.espDeadband,
            stabilityReleaseDeadband = PartDefaults.espDeactivationDeadband,
            stabilityReferenceTime = PartDefaults.yawRateTimeConstant,
        };
        rig.Car = DemoCar.Build(options, car =>
        {
            car.Controller.ineffectiveBehavior = !usePresets;
            rig.Car = car;
            rig.Stability = car.Root.GetComponentInChildren<DYVO_Stability>(true)
                            ?? new SceneObject("Stability", car.Root.Transform).AddComponent<DYVO_Stability>();
            configure?.Invoke(rig);
        });
        rig.Driver = Driver.For(rig.Car.Controller);
        return rig;
    }

    /// <summary>A flat static floor whose top face is at y = 0.</summary>
    public static BoxCollider Ground(float size = 4000f, SurfaceMaterial? material = null)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        if (material is not null) box.sharedMaterial = material;
        return box;
    }

    /// <summary>Takes the car, its driver and the given helper objects out of the scene, for a test that builds another.</summary>
    public void Remove(params Component[] helpers)
    {
        Car.Root.SetActive(false);
        SceneObject.DestroyImmediate(Car.Root);
        SceneObject.DestroyImmediate(Driver.SceneObject);
        foreach (var h in helpers) SceneObject.DestroyImmediate(h.SceneObject);
    }

    public void Run(float seconds) => Runtime.RunFrames((int)MathF.Round(seconds / Step), Step);

    /// <summary>Lets the car settle on its suspension with the engine started.</summary>
    public void Settle(float seconds = 1f) => Run(seconds);

    /// <summary>
    /// Holds the car at the given speed straight ahead for a while so its wheels spin up to match, then lets go.
    /// </summary>
    public void Launch(float kmh, float holdSeconds = 0.6f)
    {
        float v = kmh / 3.6f;
        var t = Car.Root.Transform;
        int steps = (int)(holdSeconds / Step);
        for (int i = 0; i < steps; i++)
        {
            var vel = Body.velocity;
            Body.velocity = t.Forward * v + t.Up * Vector3.Dot(vel, t.Up);
            var w = Body.angularVelocity;
            Body.angularVelocity = new Vector3(w.X, 0f, w.Z);
            Runtime.RunFrame(Step);
        }
    }

    /// <summary>
    /// Pure pursuit round a circle driven clockwise (turning right): sets the driver's steering toward the point a
    /// lookahead further along the circle, allowing for the input filter's speed curve as a player learns to.
    /// Returns the car's distance from the centre, in the ground plane.
    /// </summary>
    public float SteerRoundCircle(Vector3 centre, float radius, float lookahead)
    {
        var t = Car.Root.Transform;
        var p = t.Position;
        p.Y = centre.Y;
        var fromCentre = p - centre;
        float angle = MathF.Atan2(fromCentre.X, fromCentre.Z) + lookahead / radius;
        var aim = centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * radius;
        float alpha = Vec.SignedAngle(Vec.ProjectOnPlane(t.Forward, Vec.Up), aim - p, Vec.Up) * Mathx.Deg2Rad;
        float steerDeg = MathF.Atan(2f * Car.Wheels[0].wheelbase * MathF.Sin(alpha) / lookahead) * Mathx.Rad2Deg;
        float factor = Car.Inputs?.steeringCurve is { } curve ? MathF.Max(curve.Evaluate(Controller.absoluteSpeed), 0.01f) : 1f;
        Driver.steer = Mathx.Clamp(steerDeg / Car.FrontAxle.maxSteerAngle / factor, -1f, 1f);
        return fromCentre.Length();
    }

    /// <summary>Runs frame by frame until <paramref name="until"/> holds or the time runs out; returns the time taken.</summary>
    public float RunUntil(Func<bool> until, float maxSeconds, Action? eachStep = null)
    {
        int steps = (int)(maxSeconds / Step);
        for (int i = 0; i < steps; i++)
        {
            if (until()) return i * Step;
            Runtime.RunFrame(Step);
            eachStep?.Invoke();
        }
        return float.PositiveInfinity;
    }
}

/// <summary>Writes the player-side inputs every physics step, right after the controller gathers them.</summary>
[HookOrder(-9)]
internal sealed class Driver : Component
{
    public DYVO_CarController? car;
    public float throttle, brake, steer, handbrake;
    protected override void OnPhysicsStep()
    {
        if (car is null) return;
        car.throttleInput_P = throttle;
        car.brakeInput_P = brake;
        car.steerInput_P = steer;
        car.handbrakeInput_P = handbrake;
    }

    public static Driver For(DYVO_CarController car)
    {
        var driver = new SceneObject("Driver").AddComponent<Driver>();
        driver.car = car;
        return driver;
    }
}

/// <summary>
/// Imposes the body's motion at the start of every physics step, before the controller reads it: forward speed
/// and sideways speed in the body's axes and the yaw rate. The aids then see exactly these values.
/// </summary>
[HookOrder(-11)]
internal sealed class MotionScript : Component
{
    public RigidBody? body;
    public float forward;    // m/s
    public float sideways;   // m/s, + to the right
    public float yawRate;    // rad/s, + turning right
    /// <summary>Forward speed the last physics step left the body with, before it is imposed again.</summary>
    public float forwardAfterStep;

    protected override void OnPhysicsStep()
    {
        if (body is null) return;
        var t = body.Transform;
        var v = body.velocity;
        forwardAfterStep = Vector3.Dot(v, t.Forward);
        body.velocity = t.Forward * forward + t.Right * sideways + t.Up * Vector3.Dot(v, t.Up);
        var w = body.angularVelocity;
        body.angularVelocity = new Vector3(w.X, yawRate, w.Z);
    }

    public static MotionScript For(RigidBody body, float forward)
    {
        var script = new SceneObject("MotionScript").AddComponent<MotionScript>();
        script.body = body;
        script.forward = forward;
        return script;
    }
}
