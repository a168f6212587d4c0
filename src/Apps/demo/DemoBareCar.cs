using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The demo car stripped to what drives: engine, differential, axles, wheels and the input filter, with no
/// clutch, no gearbox, no add-ons, sounds, damage, aids or aerodynamics. The engine hands its torque straight
/// to the differential (the one stage that can split torque onto an axle), which works as a single fixed
/// reduction; without a gearbox it has no reverse.
/// </summary>
public static class DemoBareCar
{
    /// <summary>Engine turns per wheel turn: a single reduction that tops out near 130 km/h at the rev limit.</summary>
    public const float Reduction = 7f;

    public static DemoCar Build(string name, Action<DemoCar>? configure = null, bool activate = false) =>
        DemoCar.Build(new DemoCar.Options
        {
            name = name, activate = activate, aerodynamics = false, stability = false, damage = false,
            sounds = false, addons = false, demoTuning = true,
        }, car =>
        {
            SceneObject.DestroyImmediate(car.Clutch.SceneObject);
            SceneObject.DestroyImmediate(car.Gearbox.SceneObject);
            car.Engine.outputEvent.receivers.Clear();
            car.Engine.outputEvent.AddReceiver(car.Differential);
            car.Differential.finalDriveRatio = Reduction;
            configure?.Invoke(car);
        });
}
