using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The transport area: the three-axle truck parked with its trailer hitched (V hands it the controls), two
/// loose trailers to back onto and hitch, a blue zone ahead that carries a vehicle to the far end of the
/// area, and a purple teleporter there that sends it back to the start.
/// </summary>
public static class DemoTransportScene
{
    public static readonly Vector3 TruckAt = new(10f, 0.15f, 8f);
    public static readonly Vector3 TransportZoneAt = new(0f, 0f, 30f);
    public static readonly Vector3 TransportTarget = new(0f, 0.5f, 90f);
    public static readonly Vector3 TeleporterAt = new(0f, 0f, 112f);
    public static readonly Vector3 TeleportTarget = new(4f, 0.5f, -12f);
    /// <summary>Gap from a loose trailer's drawbar eye to the open ground ahead of it, m.</summary>
    private const float LooseTrailerGap = 6f;

    public sealed class Parts
    {
        public DemoBlankScene.Parts World = null!;
        public DemoCar Truck = null!;
        public DemoTrailer.Parts Trailer = null!;
        public DemoTrailer.Parts[] LooseTrailers = Array.Empty<DemoTrailer.Parts>();
        public DYVO_TransportOnTrigger Transport = null!;
        public DYVO_Teleporter Teleporter = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts { World = DemoBlankScene.World() };
        parts.World.Hud = DrivingHud.Build();
        parts.World.Demo.SceneObject.AddComponent<VehicleSwitchKey>();

        parts.Truck = DemoTruck.Build(TruckAt, Quaternion.Identity, "TransportTruck", t =>
        {
            // Parked: the demo manager's vehicle is the player's, and V hands the truck the controls.
            t.Controller.canControl = false;
            t.Controller.neverAutoRegister = true;
        });
        parts.Trailer = DemoTrailer.Build(TrailerBehind(TruckAt, 0f), Quaternion.Identity, "TransportTrailer");
        var hitch = parts.Truck.Root.AddComponent<DemoHitchAtStart>();
        hitch.truck = parts.Truck.Controller;
        hitch.trailer = parts.Trailer.Controller;

        // Drawbars forward, open ground ahead: a truck stopping in front and backing up hitches.
        parts.LooseTrailers = new[]
        {
            DemoTrailer.Build(TrailerBehind(new Vector3(-12f, 0.15f, 16f), LooseTrailerGap), Quaternion.Identity, "LooseTrailer1"),
            DemoTrailer.Build(TrailerBehind(new Vector3(-19f, 0.15f, 16f), LooseTrailerGap), Quaternion.Identity, "LooseTrailer2"),
        };

        var target = new SceneObject("Transport Target");
        target.Transform.SetPositionAndRotation(TransportTarget, Quaternion.Identity);
        TestScene.Solid("Transport Target Mark", MeshBuilder.Plane(5f, 6f), TransportTarget with { Y = 0.02f }, Quaternion.Identity, new Color(0.25f, 0.5f, 0.95f));
        parts.Transport = DemoYard.Zone<DYVO_TransportOnTrigger>("Transport Zone", TransportZoneAt, new Vector3(6f, 3f, 4f), new Color(0.25f, 0.5f, 0.95f),
            z => z.transportToHere = target.Transform);

        var back = new SceneObject("Teleport Target");
        back.Transform.SetPositionAndRotation(TeleportTarget, Quaternion.Identity);
        parts.Teleporter = DemoYard.Zone<DYVO_Teleporter>("Teleporter", TeleporterAt, new Vector3(6f, 3f, 4f), new Color(0.7f, 0.3f, 0.9f),
            z => z.spawnPoint = back.Transform);

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO transport area   V: next vehicle (the truck)   blue pad: transport ahead   purple pad: teleport back   back a truck onto a trailer to hitch";
        caption.size = 16f;
        return parts;
    }

    /// <summary>A trailer's root for a truck standing at <paramref name="truck"/> heading +Z, its drawbar eye <paramref name="gap"/> m behind the hitch.</summary>
    private static Vector3 TrailerBehind(Vector3 truck, float gap) =>
        truck + DemoTruck.HitchPoint - new Vector3(0f, 0f, gap) - DemoTrailer.HitchPoint + new Vector3(0f, 0.05f, 0f);
}
