using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

/// <summary>The demo car with its lamps, particles, blur discs and calipers, on a flat floor.</summary>
public abstract class EffectsCarTest : PlayerCarTest
{
    protected DemoCar EffectsCar(Action<DemoCar>? configure = null, Vector3? position = null, string name = "EffectsCar", bool police = false) =>
        DemoCar.Build(new DemoCar.Options { name = name, position = position ?? new Vector3(0f, 0.2f, 0f), effects = true, police = police }, configure);

    protected static DYVO_Light Lamp(DemoCar car, DYVO_Light.LightType type) =>
        Array.Find(car.Root.GetComponentsInChildren<DYVO_Light>(), l => l.lightType == type)!;
}

/// <summary>Runs its callback in every physics step after the controller gathered the inputs.</summary>
[HookOrder(-9)]
internal sealed class AfterControllerProbe : StepProbe<AfterControllerProbe> { }

/// <summary>Runs its callback in every physics step after the wheels.</summary>
[HookOrder(1)]
internal sealed class AfterWheelsProbe : StepProbe<AfterWheelsProbe> { }

/// <summary>Runs its callback every frame, before the body tilt reads the body.</summary>
[HookOrder(9)]
internal sealed class BeforeTiltFrameProbe : Component
{
    public Action? onFrame;

    protected override void OnFrame() => onFrame?.Invoke();

    public static BeforeTiltFrameProbe Create(Action onFrame)
    {
        var probe = new SceneObject(nameof(BeforeTiltFrameProbe)).AddComponent<BeforeTiltFrameProbe>();
        probe.onFrame = onFrame;
        return probe;
    }
}
