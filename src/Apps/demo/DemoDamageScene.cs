using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The damage yard: the player starts heading down a lane (+Z) towards a swinging hammer; a press and a
/// shredder stand in the lanes beside it, a concrete wall and a row of barriers close the yard, loose crates
/// stand about, and a repair station sits by the start. The driving display and the damage panel show the
/// player's vehicle.
/// </summary>
public static class DemoDamageScene
{
    /// <summary>The hammer's hinge over the middle lane, m.</summary>
    public static readonly Vector3 HammerHinge = new(0f, 6.3f, 22f);
    /// <summary>Length from hinge to the hammer head's centre, m.</summary>
    public const float HammerArm = 5.4f;
    /// <summary>Where the repair station stands, beside the start.</summary>
    public static readonly Vector3 RepairAt = new(-9f, 0f, -6f);

    public sealed class Parts
    {
        public DemoBlankScene.Parts World = null!;
        public DYVO_CrashHammer Hammer = null!;
        public DYVO_CrashPress Press = null!;
        public DYVO_CrashShredder Shredder = null!;
        public DYVO_RepairStation Repair = null!;
        public DYVO_SportyDamageUI DamagePanel = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts { World = DemoBlankScene.World() };
        parts.World.Hud = DrivingHud.Build();
        parts.DamagePanel = DamageDisplay.Build();

        // Driven a little off its natural swing (about 1.35 rad/s): the swing builds to some 60 degrees within
        // a few cycles, fast enough through the bottom (about 7 m/s) to dent a car in the lane.
        parts.Hammer = DemoYard.Hammer(HammerHinge, HammerArm, new Vector3(3f, 0f, 0f), 1f, 1f);
        // A push of up to 2.5 g against gravity: the block lifts for part of each cycle and falls back.
        parts.Press = DemoYard.Press(new Vector3(-12f, 3.1f, 22f), 2.4f, 25f, 1.2f);
        parts.Shredder = DemoYard.Shredder(new Vector3(12f, 0.8f, 22f), 4f, 3f);

        var concrete = new Color(0.72f, 0.71f, 0.69f);
        var red = new Color(0.8f, 0.2f, 0.18f);
        var white = new Color(0.9f, 0.9f, 0.88f);
        DemoYard.Wall("Crash Wall", new Vector3(30f, 2.2f, 1f), new Vector3(0f, 0f, 48f), 0f, concrete);
        for (int i = 0; i < 6; i++)
            DemoYard.Wall("Barrier", new Vector3(0.7f, 1f, 3f), new Vector3(-18f, 0f, 8f + 4f * i), 0f, i % 2 == 0 ? red : white);
        DemoYard.Wall("Angled Wall", new Vector3(10f, 1.6f, 0.8f), new Vector3(20f, 0f, 40f), -35f, concrete);
        var crateColours = new[] { new Color(0.7f, 0.5f, 0.28f), new Color(0.6f, 0.42f, 0.22f) };
        for (int i = 0; i < 6; i++)
            DemoYard.Crate(new Vector3(6f + (i % 3) * 1.1f, i / 3 * 1f, 36f), 1f, crateColours[i % 2]);

        parts.Repair = DemoYard.Zone<DYVO_RepairStation>("Repair Station", RepairAt, new Vector3(5f, 3f, 6f), new Color(0.2f, 0.85f, 0.35f));

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO damage yard   hammer ahead, press left, shredder right, wall beyond   green pad: repair";
        caption.size = 16f;
        return parts;
    }
}
