using System.Numerics;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The garage: the player's vehicle, as the vehicle selection last stored it, on a showroom floor, the showroom
/// camera orbiting it and the customization screens on the left and right. The vehicle is a copy of its demo
/// template, so its choices are stored at once under the same key every other demo scene loads it by.
/// </summary>
public static class CustomizationScene
{
    public const string Name = "Customization";
    public const string Path = "content/Customization";

    /// <summary>Where the vehicle stands on the turntable, metres.</summary>
    private static readonly Vector3 StandAt = new(0f, 0.45f, 0f);

    /// <summary>Where the garage kept its own car's loadout before it customized the player's vehicle.</summary>
    private const string EarlierGarageKey = DemoCarCustomization.KeyPrefix + "GarageCar";

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public static DYVO_CarController Build()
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

        var car = SpawnChosenVehicle();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(5f, 2f, 5f), Quaternion.Identity);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.clearColor = new Color(0.12f, 0.13f, 0.15f);
        var showroom = cameraObject.AddComponent<DYVO_ShowroomCamera>();
        showroom.target = car.Transform;
        showroom.distance = 7.5f;
        showroom.orbitSpeed = 4f;
        showroom.orbitX = 215f;
        showroom.orbitY = 14f;

        // The screens act on the player's vehicle; the template lends them its decal and neon pictures.
        CustomizationScreens.Build(car.GetComponentInChildren<DYVO_VehicleUpgrade_DecalManager>(includeInactive: true)!,
            car.GetComponentInChildren<DYVO_VehicleUpgrade_NeonManager>(includeInactive: true)!);
        return car;
    }

    /// <summary>
    /// The vehicle stored by the selection ("SelectedDYVOVehicle"), made the player's and parked with its engine
    /// off. One without a customizer has nothing to change here: the registry's first customizable vehicle (the
    /// demo car) stands in for it, and the log says so.
    /// </summary>
    private static DYVO_CarController SpawnChosenVehicle()
    {
        var vehicles = DemoVehicles.EnsureRegistered().vehicles!;
        int chosen = Math.Clamp(Preferences.GetInt(DYVO_Demo.SelectedVehiclePreference, 0), 0, vehicles.Length - 1);
        int shown = Customizable(vehicles[chosen]) ? chosen : Array.FindIndex(vehicles, Customizable);
        if (shown < 0) shown = chosen;
        if (shown != chosen)
            Log.Info($"Customization: '{vehicles[chosen]!.SceneObject.Name}' has nothing to customize; the garage shows '{vehicles[shown]!.SceneObject.Name}'.");
        AdoptEarlierGarageLoadout(vehicles[shown]!);
        var car = DYVO.SpawnJQV(vehicles[shown], StandAt, Quaternion.Identity, registerAsPlayerVehicle: false, isControllable: false, isEngineRunning: false)!;
        DYVO_SceneManager.Instance.RegisterPlayer(car, false);
        return car;
    }

    /// <summary>
    /// The garage once kept its own car's choices under "DYVO_Loadout_GarageCar": a player who has nothing stored
    /// for the demo car yet gets those (the old key is left as it was).
    /// </summary>
    private static void AdoptEarlierGarageLoadout(DYVO_CarController template)
    {
        string key = template.GetComponentInChildren<DYVO_Customizer>(includeInactive: true)!.saveFileName;
        if (string.IsNullOrEmpty(key) || Preferences.HasKey(key) || !Preferences.HasKey(EarlierGarageKey)) return;
        Preferences.SetString(key, Preferences.GetString(EarlierGarageKey));
        Log.Info($"Customization: the garage's earlier choices ('{EarlierGarageKey}') now belong to '{template.SceneObject.Name}' ('{key}').");
    }

    private static bool Customizable(DYVO_CarController? template) =>
        template is not null && template.GetComponentInChildren<DYVO_Customizer>(includeInactive: true) is not null;
}
