using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The demo car with its soft body rolling at 60 km/h into a concrete wall 15 m ahead, watched from the side
/// by a fixed camera: the dent forms in the first second, and H repairs it (the body springs back).
/// </summary>
public static class WallCrash
{
    public const string Name = "WallCrash";
    public const string Path = "content/WallCrash";

    /// <summary>Speed the car is launched at, km/h.</summary>
    public const float LaunchSpeedKmh = 60f;

    /// <summary>Distance from the car's front to the wall at launch, m.</summary>
    public const float RunUp = 15f;

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public static DemoCar Build()
    {
        RenderSettings.ambientLight = new Color(0.36f, 0.39f, 0.45f);
        RenderSettings.fog = false;
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50f, -60f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.1f;

        TestTrack.Solid("Ground", new Vector3(200f, 1f, 200f), new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Color(0.45f, 0.5f, 0.42f));
        float wallZ = RunUp + 2.1f + 0.5f;
        TestTrack.Solid("Wall", new Vector3(8f, 2f, 1f), new Vector3(0f, 1f, wallZ), Quaternion.Identity, new Color(0.75f, 0.74f, 0.72f));

        var car = DemoCar.Build(new DemoCar.Options { name = "DemoCar", position = new Vector3(0f, 0.4f, 0f), softBody = true });
        car.Root.AddComponent<RepairKey>();
        car.Body.velocity = new Vector3(0f, 0f, DYVO_Units.MsFromKmh(LaunchSpeedKmh));

        // At the wall's end, looking back along its face at the car's nose.
        var view = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        view.Transform.Position = new Vector3(4.2f, 3.4f, wallZ - 0.9f);
        view.Transform.LookAt(new Vector3(0f, 0.5f, wallZ - 2.6f));
        var camera = view.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.clearColor = new Color(0.66f, 0.76f, 0.88f);
        view.AddComponent<AudioListener>();

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO wall crash at 60 km/h   H: repair";
        caption.size = 18f;
        return car;
    }
}
