using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.FeatureLab;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// The laboratory in a scene with the scene manager, a flat floor, a player camera and, unless asked otherwise,
/// the demo car as it ships (its handling preset applied by the settings' override), settled and with its
/// defaults captured.
/// </summary>
internal sealed class LabRig
{
    public const float Step = 0.02f;

    public DYVO_FeatureLab Lab = null!;
    public DemoCar? Car;
    public DYVO_Camera Camera = null!;

    public DYVO_FeatureLabContext Ctx => Lab.Context;

    /// <summary>The panel, when the rig was built with one.</summary>
    public DYVO_FeatureLabUI? Panel;

    /// <summary>
    /// The rig; with <paramref name="panel"/> the laboratory sits on an interface canvas with its panel, which is
    /// built at the first frame (<paramref name="beforePanel"/> may add entries to the list first).
    /// </summary>
    public static LabRig Build(Runtime runtime, bool withCar = true, Action<DemoCar>? configure = null, bool effects = false, bool softBody = false,
        bool panel = false, Action<DYVO_FeatureLab>? beforePanel = null)
    {
        var rig = new LabRig();
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;
        TestVehicle.Ground();
        rig.Camera = PlayerCamera();
        var labObject = panel
            ? Dyvo.Platform.Interface.DefaultControls.CreateCanvas("DYVO_FeatureLab", new Vector2(1920f, 1080f)).SceneObject
            : new SceneObject("DYVO_FeatureLab");
        rig.Lab = labObject.AddComponent<DYVO_FeatureLab>();
        beforePanel?.Invoke(rig.Lab);
        if (panel) rig.Panel = labObject.AddComponent<DYVO_FeatureLabUI>();
        if (withCar) rig.Car = SpawnCar(configure, effects: effects, softBody: softBody);
        runtime.RunFrames(25, Step);
        return rig;
    }

    /// <summary>The demo car with the camera mounts the test track gives it (over the hood, by the right front wheel).</summary>
    public static DemoCar SpawnCar(Action<DemoCar>? configure = null, string name = "LabCar", float x = 0f, bool effects = false, bool softBody = false) =>
        DemoCar.Build(new DemoCar.Options { name = name, position = new Vector3(x, 0.4f, 0f), effects = effects, softBody = softBody }, car =>
        {
            var root = car.Root.Transform;
            new SceneObject("HoodCamera", root).AddComponent<DYVO_HoodCamera>().Transform.LocalPosition = new Vector3(0f, 1.05f, 0.85f);
            new SceneObject("WheelCamera", root).AddComponent<DYVO_WheelCamera>().Transform.LocalPosition = new Vector3(1.12f, 0.45f, 0.6f);
            configure?.Invoke(car);
        });

    /// <summary>The player camera as a scene authors it: a rig with a rendering camera below it.</summary>
    private static DYVO_Camera PlayerCamera()
    {
        var root = new SceneObject("DYVO_Camera");
        root.SetActive(false);
        new SceneObject("Camera", root.Transform).AddComponent<Camera>();
        var camera = root.AddComponent<DYVO_Camera>();
        root.SetActive(true);
        return camera;
    }

    public DYVO_FeatureLabEntry Entry(string id) => Lab.Entries.Single(e => e.id == id);
}
