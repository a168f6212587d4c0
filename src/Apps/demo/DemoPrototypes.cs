using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The prototype record "DYVO_PrototypeContent": variants of the demo car with other settings, kept as
/// templates out of every scene, for the prototype ground to put side by side.
/// </summary>
public static class DemoPrototypes
{
    /// <summary>The templates' names, in record order.</summary>
    public static readonly string[] Names = { "Prototype_Light", "Prototype_Heavy", "Prototype_Sprint" };

    public static DYVO_PrototypeContent EnsureRegistered()
    {
        if (DYVO_PrototypeContent.Instance is { vehicles: { Length: > 0 } existing } record
            && Array.TrueForAll(existing, v => EngineObject.IsAlive(v)))
            return record;
        record = new DYVO_PrototypeContent
        {
            vehicles = new DYVO_CarController?[]
            {
                // Light and short: 1,000 kg on a 2.3 m wheelbase, a small engine.
                Template(new DemoCar.Options { name = Names[0], mass = 1000f, wheelbase = 2.3f, engineTorque = 220f, bodySize = new(1.7f, 0.5f, 3.7f) },
                    new Color(0.95f, 0.75f, 0.1f)),
                // A heavy saloon: 2,000 kg, a long wheelbase, strong brakes and a big engine.
                Template(new DemoCar.Options
                {
                    name = Names[1], mass = 2000f, wheelbase = 2.9f, engineTorque = 480f, frontBrakeTorque = 6000f, rearBrakeTorque = 2900f,
                    bodySize = new(1.9f, 0.55f, 4.8f),
                }, new Color(0.15f, 0.3f, 0.7f)),
                // Short ratios and a hard-working engine, traction control eased off.
                Template(new DemoCar.Options
                {
                    name = Names[2], engineTorque = 400f, gearRatios = new[] { 2.4f, 1.8f, 1.4f, 1.15f, 0.95f }, tractionControlIntensity = 0.5f,
                }, new Color(0.2f, 0.65f, 0.3f)),
            },
        };
        Assets.Register("DYVO_PrototypeContent", record);
        return record;
    }

    // Each in its own paint, so the three tell apart side by side.
    private static DYVO_CarController Template(DemoCar.Options o, Color paint)
    {
        o.activate = false;
        return DemoCar.Build(o, car =>
        {
            var material = car.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!;
            material.color = paint;
            material.SetColor(Surface.BaseColorProperty, paint);
            car.Root.MakeTemplate();
        }).Controller;
    }
}
