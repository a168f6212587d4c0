using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.FeatureLab;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// The laboratory in a scene with the scene manager, a flat floor and, unless asked otherwise, the demo car as it
/// ships (its handling preset applied by the settings' override), settled and with its defaults captured.
/// </summary>
internal sealed class LabRig
{
    public const float Step = 0.02f;

    public DYVO_FeatureLab Lab = null!;
    public DemoCar? Car;

    public DYVO_FeatureLabContext Ctx => Lab.Context;

    public static LabRig Build(Runtime runtime, bool withCar = true, Action<DemoCar>? configure = null)
    {
        var rig = new LabRig();
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;
        TestVehicle.Ground();
        rig.Lab = new SceneObject("DYVO_FeatureLab").AddComponent<DYVO_FeatureLab>();
        if (withCar) rig.Car = SpawnCar(configure);
        runtime.RunFrames(25, Step);
        return rig;
    }

    public static DemoCar SpawnCar(Action<DemoCar>? configure = null, string name = "LabCar", float x = 0f) =>
        DemoCar.Build(new DemoCar.Options { name = name, position = new Vector3(x, 0.4f, 0f) }, configure);

    public DYVO_FeatureLabEntry Entry(string id) => Lab.Entries.Single(e => e.id == id);
}
