using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

/// <summary>
/// Base of the customization tests: the demo car with its customizer and managers (400 Nm engine, 4,200 N m
/// front and 2,000 N m rear brakes, as authored), run until the tuning block has been applied.
/// </summary>
public abstract class CustomizedCarTest : RuntimeTest
{
    protected const float FactoryTorque = 400f;

    protected DemoCar Build(string name = "CustomCar", Action<DemoCar>? configure = null, bool effects = false)
    {
        var car = DemoCar.Build(new DemoCar.Options { name = name, customization = true, engineTorque = FactoryTorque, sounds = false, effects = effects }, configure);
        Runtime.RunFrames(2);
        return car;
    }

    protected static string Key(DemoCar car) => car.Customization!.Customizer.saveFileName;

    /// <summary>The colour the body's own paint instance shows.</summary>
    protected static Color BodyPaint(DemoCar car) =>
        car.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!.GetColor(Surface.BaseColorProperty);

    /// <summary>Tears the car down the way leaving the scene does.</summary>
    protected void Destroy(DemoCar car)
    {
        SceneObject.Destroy(car.Root);
        Runtime.RunFrames(1);
    }

    protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
