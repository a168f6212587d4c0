using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The demo vehicle registry "DYVO_DemoVehicles", made in code: templates kept out of every scene, so they
/// outlive scene loads, in the order the demos number them.
/// </summary>
public static class DemoVehicles
{
    /// <summary>The templates' names, in registry order.</summary>
    public static readonly string[] Names = { "DemoCar", "PoliceCar", "DemoTruck", "BareCar", AICarName };

    /// <summary>The entry the facade test panel spawns: the police car, light enough to appear at once.</summary>
    public const int ApiTestVehicle = 1;

    /// <summary>The computer-driven variant: the demo car with an AI driver fitted, switched off until a scene hands it a route.</summary>
    public const string AICarName = "AIDemoCar";

    /// <summary>The registry entry of the computer-driven variant.</summary>
    public static int AICarIndex => Array.IndexOf(Names, AICarName);

    /// <summary>The registry, made and registered once per run (again when its templates are gone).</summary>
    public static DYVO_DemoVehicles EnsureRegistered()
    {
        if (DYVO_DemoVehicles.Instance is { vehicles: { Length: > 0 } existing } registry
            && Array.TrueForAll(existing, v => EngineObject.IsAlive(v)))
            return registry;
        registry = new DYVO_DemoVehicles
        {
            vehicles = new DYVO_CarController?[]
            {
                // The full car: soft body, panels, mechanical damage, lights and particles, customization, and its
                // hood and wheel views, so every camera view can be chosen in it.
                DemoCar.Build(new DemoCar.Options
                {
                    name = Names[0], activate = false, softBody = true, panels = true, mechanicalDamage = true,
                    effects = true, customization = true,
                }, car =>
                {
                    car.Root.AddComponent<DemoDriverSeat>();
                    TestTrack.CameraAnchors(car);
                    Keep(car);
                }).Controller,
                DemoCar.Build(new DemoCar.Options { name = Names[1], activate = false, effects = true, police = true }, car =>
                {
                    TestTrack.CameraAnchors(car);
                    Keep(car);
                }).Controller,
                DemoTruck.Build(Vector3.Zero, Quaternion.Identity, Names[2], Keep).Controller,
                // No clutch, gearbox or optional parts: the absent-part paths.
                DemoBareCar.Build(Names[3], Keep).Controller,
                DemoCar.Build(new DemoCar.Options { name = AICarName, activate = false, effects = true }, car =>
                {
                    TestTrackAI.AddDriver(car, DYVO_AI.BehaviourType.FollowWaypoints).enabled = false;
                    car.Root.AddComponent<DemoDriverSeat>();
                    Keep(car);
                }).Controller,
            },
        };
        Assets.Register("DYVO_DemoVehicles", registry);
        return registry;
    }

    // Out of the scene before the tree is switched on, so no creation hook of a template ever runs.
    private static void Keep(DemoCar car) => car.Root.MakeTemplate();
}
