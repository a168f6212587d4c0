using System.Numerics;
using Dyvo.Apps.FeatureLab;
using Dyvo.Apps.Runs;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The feature laboratory's scene: the blank demo ground with room to drive, the player camera, the laboratory with
/// its panel on an interface canvas, the vehicle selector offering the demo cars and the truck, and the self test,
/// which the runner starts as "lab-selftest". The selector spawns the demo car at the spawn point at start.
/// </summary>
public static class DemoFeatureLabScene
{
    public const string Reference = "demo_FeatureLab";
    public const string SelfTestRun = "lab-selftest";

    /// <summary>
    /// The panel's layout units: wide enough that the selector bar (900 wide, centred) clears the 480-wide panel on
    /// the left, and scaled to the window.
    /// </summary>
    public static readonly Vector2 CanvasSize = new(1920f, 1080f);

    /// <summary>Where the first vehicle stands (heading +Z), and where the respawn action returns it.</summary>
    public static readonly Vector3 SpawnAt = new(0f, 0.4f, 0f);
    /// <summary>Where a detached trailer is parked: beside the start, out of the car's way.</summary>
    public static readonly Vector3 TrailerAt = new(-12f, 0.5f, 0f);

    /// <summary>The registry's vehicles the selector offers, with their labels.</summary>
    private static readonly (int Index, string Label)[] Offered =
        { (0, "Demo car"), (1, "Police car"), (2, "Truck"), (3, "Bare car") };

    public sealed class Parts
    {
        public DYVO_Camera Camera = null!;
        public DYVO_FeatureLab Lab = null!;
        public DYVO_FeatureLabUI Panel = null!;
        public DYVO_FeatureLabVehicleSelector Selector = null!;
        public DYVO_FeatureLabSelfTest SelfTest = null!;
    }

    public static void RegisterRuns() => SceneRuns.Register(Reference, SelfTestRun, FeatureLabSelfTestRun.Start);

    public static Parts Build()
    {
        var world = DemoBlankScene.World(SpawnAt + new Vector3(0f, 2f, -7f), blankGround: true, withDemo: false);
        var parts = new Parts { Camera = world.Camera };
        _ = DYVO_Singleton<DYVO_CrashCamera>.Instance;
        _ = DYVO_Singleton<DYVO_PhotoMode>.Instance;

        var spawn = new SceneObject("SpawnPoint");
        spawn.Transform.Position = SpawnAt;
        var trailer = new SceneObject("TrailerAnchor");
        trailer.Transform.Position = TrailerAt;

        var canvas = DefaultControls.CreateCanvas("DYVO_FeatureLab", CanvasSize, match: 0.5f, sortingOrder: 5);
        parts.Lab = canvas.SceneObject.AddComponent<DYVO_FeatureLab>();
        parts.Lab.spawnAnchor = spawn;
        parts.Lab.trailerAnchor = trailer;
        parts.Panel = canvas.SceneObject.AddComponent<DYVO_FeatureLabUI>();

        var registry = DemoVehicles.EnsureRegistered();
        var selector = new SceneObject("DYVO_FeatureLabVehicleSelector").AddComponent<DYVO_FeatureLabVehicleSelector>();
        selector.vehicleTemplates = new DYVO_CarController?[Offered.Length];
        selector.displayNames = new string?[Offered.Length];
        for (int i = 0; i < Offered.Length; i++)
        {
            selector.vehicleTemplates[i] = registry.vehicles![Offered[i].Index];
            selector.displayNames[i] = Offered[i].Label;
        }
        selector.spawnPoint = spawn;
        selector.ui = parts.Panel;
        parts.Selector = selector;

        parts.SelfTest = new SceneObject("DYVO_FeatureLabSelfTest").AddComponent<DYVO_FeatureLabSelfTest>();
        return parts;
    }
}
