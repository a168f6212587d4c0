using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

/// <summary>
/// The vehicle the drivetrain tests drive: the demo car's assembly (1,400 kg body, engine, clutch, gearbox, one
/// differential on the front axle, two axles, four wheels, links wired) built under an inactive root, with the
/// test's own authored changes applied before it is activated.
/// </summary>
internal static class TestVehicle
{
    public const float Step = 0.02f;

    /// <remarks>
    /// The drivetrain tests author their own handling, so the car ignores the settings' behaviour presets and
    /// keeps the parts' own defaults without aerodynamics, and they write the controller's player inputs
    /// themselves, so it has no input filter.
    /// </remarks>
    public static DemoCar Build(Action<DemoCar>? configure = null, Vector3? position = null, string name = "TestCar") =>
        DemoCar.Build(new DemoCar.Options { name = name, position = position ?? new Vector3(0f, 0.2f, 0f), inputFilter = false, demoTuning = false, aerodynamics = false }, car =>
        {
            car.Controller.ineffectiveBehavior = true;
            configure?.Invoke(car);
        });

    /// <summary>A car floating high above everything, without gravity: its wheels spin freely in the air.</summary>
    public static DemoCar BuildInAir(Action<DemoCar>? configure = null) =>
        Build(car =>
        {
            car.Body.useGravity = false;
            configure?.Invoke(car);
        }, new Vector3(0f, 50f, 0f));

    /// <summary>A flat static floor whose top face is at y = 0.</summary>
    public static SceneObject Ground(float size = 2000f)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return ground;
    }
}

/// <summary>
/// Writes scripted values into a vehicle's telemetry after the controller gathers it and before the drivetrain
/// reads it, so gearbox and clutch logic can be driven at exact thresholds.
/// </summary>
[HookOrder(-9)]
internal sealed class TelemetryScript : Component
{
    public DYVO_CarController? car;
    public float? engineRPM;
    public float? speed;
    public float? wheelRPM2Speed;
    public float? maximumSpeed;

    protected override void OnPhysicsStep()
    {
        if (car is null) return;
        if (engineRPM is { } rpm) car.engineRPM = rpm;
        if (speed is { } s) car.speed = s;
        if (wheelRPM2Speed is { } w) car.wheelRPM2Speed = w;
        if (maximumSpeed is { } m) car.maximumSpeed = m;
    }

    public static TelemetryScript For(DYVO_CarController car)
    {
        var script = new SceneObject("TelemetryScript").AddComponent<TelemetryScript>();
        script.car = car;
        return script;
    }
}

/// <summary>Runs a callback in every physics step, at the hook order of the derived probe.</summary>
internal abstract class StepProbe<TSelf> : Component where TSelf : StepProbe<TSelf>, new()
{
    public Action? onStep;

    protected override void OnPhysicsStep() => onStep?.Invoke();

    public static TSelf Create(Action onStep)
    {
        var probe = new SceneObject(typeof(TSelf).Name).AddComponent<TSelf>();
        probe.onStep = onStep;
        return probe;
    }
}

/// <summary>
/// After the axles and the stability aids, before the wheels apply their torques. Create it after the car: at
/// equal order, hooks run in creation order.
/// </summary>
[HookOrder(-1)]
internal sealed class BeforeWheelsProbe : StepProbe<BeforeWheelsProbe> { }

/// <summary>After the differentials, before the axles hand torque on.</summary>
[HookOrder(-3)]
internal sealed class AfterDifferentialsProbe : StepProbe<AfterDifferentialsProbe> { }
