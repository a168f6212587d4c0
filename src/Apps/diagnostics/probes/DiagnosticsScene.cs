using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Apps.Runs;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The probes' scene: flat ground, the player's demo car with its soft body built and its hood and wheel views,
/// a second car parked well off to the left as the crash camera's decoy, the player camera, the crash camera and
/// the probes with their panel. The ground 15 m to the car's right stays clear for the damage probe's lane and
/// 30 m to its right for the crash camera probe's occluder box.
/// </summary>
public static class DiagnosticsScene
{
    public const string Name = "Diagnostics";
    public const string Path = "diagnostics/Diagnostics";

    /// <summary>Where the player's car stands, heading +Z.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.4f, 0f);
    /// <summary>The decoy: to the left and behind, away from the lane, the occluder and the car's turns to the right.</summary>
    public static readonly Vector3 DecoyAt = new(-14f, 0.4f, -8f);

    /// <summary>Where the fixed view stands: beside the damage probe's lane, short of its wall.</summary>
    public static readonly Vector3 LaneWatch = new(20.5f, 2.2f, 7f);

    public sealed class Parts
    {
        public DemoCar Car = null!;
        public DemoCar Decoy = null!;
        public DYVO_Camera Camera = null!;
        public DYVO_CrashCamProbe CrashCam = null!;
        public DYVO_TimeScaleProbe TimeScale = null!;
        public DYVO_CameraModeProbe CameraMode = null!;
        public DYVO_DamageProbe Damage = null!;
        public ProbePanel Panel = null!;
    }

    public static void Register()
    {
        Scenes.Register(Name, Path, _ => Build());
        SceneRuns.Register(Name, "probe-crashcam", ProbeRun.Start<DYVO_CrashCamProbe>);
        SceneRuns.Register(Name, "probe-timescale", ProbeRun.Start<DYVO_TimeScaleProbe>);
        SceneRuns.Register(Name, "probe-cameramode", ProbeRun.Start<DYVO_CameraModeProbe>);
        SceneRuns.Register(Name, "probe-damage", ProbeRun.Start<DYVO_DamageProbe>);
    }

    public static Parts Build()
    {
        // Light, ground, the scene manager and the player camera, as the demo scenes have them, without their manager.
        var world = DemoBlankScene.World(PlayerStart + new Vector3(0f, 2f, -7f), blankGround: true, withDemo: false);

        var parts = new Parts { Camera = world.Camera };
        // The decoy first: the scene takes the last vehicle to arrive as the player's.
        parts.Decoy = DemoCar.Build(new DemoCar.Options { name = "DecoyCar", position = DecoyAt, softBody = false, sounds = false });
        parts.Decoy.Controller.canControl = false;
        parts.Car = DemoCar.Build(new DemoCar.Options { name = "DemoCar", position = PlayerStart, softBody = true, panels = true, mechanicalDamage = true },
            car => TestTrack.CameraAnchors(car));
        // The fixed view (C, three times from the chase view) watches the damage probe's lane from its side.
        DYVO_Singleton<DYVO_FixedCamera>.Instance.Transform.Position = LaneWatch;
        _ = DYVO_Singleton<DYVO_CrashCamera>.Instance;
        _ = DYVO_Singleton<DYVO_PhotoMode>.Instance;

        var probes = new SceneObject("DYVO_Probes");
        parts.CrashCam = probes.AddComponent<DYVO_CrashCamProbe>();
        parts.TimeScale = probes.AddComponent<DYVO_TimeScaleProbe>();
        parts.CameraMode = probes.AddComponent<DYVO_CameraModeProbe>();
        parts.Damage = probes.AddComponent<DYVO_DamageProbe>();
        parts.Panel = probes.AddComponent<ProbePanel>();
        parts.Panel.probes.AddRange(new DYVO_Probe[] { parts.CrashCam, parts.TimeScale, parts.CameraMode, parts.Damage });

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO diagnostics   Run a probe from the panel; its checks show when it ends";
        caption.size = 16f;
        return parts;
    }
}
