using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The garage: the demo car with its customization on a showroom floor, the showroom camera orbiting it and
/// the customization screens on the left and right. Every choice is stored at once under the car's key.
/// </summary>
public static class CustomizationScene
{
    public const string Name = "Customization";
    public const string Path = "content/Customization";

    /// <summary>The car's name; its loadout is stored under <see cref="DemoCarCustomization.KeyPrefix"/> plus this.</summary>
    public const string CarName = "GarageCar";

    /// <summary>The garage car's traction-helper strength, factor (0-1).</summary>
    private const float TractionHelperStrength = 0.2f;

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public static DemoCar Build()
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.33f, 0.36f);

        var sun = new SceneObject("Key Light");
        sun.Transform.Rotation = Rot.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;

        var floor = TestScene.Solid("Floor", MeshBuilder.Box(60f, 1f, 60f), new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Color(0.22f, 0.23f, 0.25f));
        floor.AddComponent<Dyvo.Platform.Physics.BoxCollider>().size = new Vector3(60f, 1f, 60f);
        TestScene.Solid("Turntable", MeshBuilder.Cylinder(3.4f, 0.04f, 64), new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Color(0.34f, 0.35f, 0.38f));

        // A 400 N m engine, and a traction helper inside the default driving preset's range: the preset bounds
        // the strength, and a factory value below its minimum would swallow every handling level.
        var car = DemoCar.Build(new DemoCar.Options { name = CarName, position = new Vector3(0f, 0.45f, 0f), customization = true, sounds = false, engineTorque = 400f },
            car => car.Stability!.tractionHelperStrength = TractionHelperStrength);
        DYVO_SceneManager.Instance.RegisterPlayer(car.Controller, false);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(5f, 2f, 5f), Quaternion.Identity);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.clearColor = new Color(0.12f, 0.13f, 0.15f);
        var showroom = cameraObject.AddComponent<DYVO_ShowroomCamera>();
        showroom.target = car.Root.Transform;
        showroom.distance = 7.5f;
        showroom.orbitSpeed = 4f;
        showroom.orbitX = 215f;
        showroom.orbitY = 14f;

        CustomizationScreens.Build(car);
        return car;
    }
}
