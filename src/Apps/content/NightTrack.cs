using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The test track at night: the player's demo car with its lamps on, wheel smoke, sparks and skid marks, a
/// police car parked on the verge ahead with its strobes flashing, and street lamps over a guard rail along
/// the start straight.
/// </summary>
public static class NightTrack
{
    public const string Name = "NightTrack";
    public const string Path = "content/NightTrack";

    /// <summary>Where the police car waits: on the left verge of the start straight, facing the player.</summary>
    public static readonly Vector3 PolicePosition = new(TestTrack.LoopRadius - 4.5f, 0.4f, -30f);

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public sealed class Parts
    {
        public TestTrack.Parts Track = null!;
        public DemoCar Police = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts { Track = TestTrack.Build(night: true) };
        parts.Track.Camera.GetComponentInChildren<Camera>()!.clearColor = RenderSettings.fogColor;
        // The view from above joins the camera cycle, to see the marks the car leaves.
        parts.Track.Camera.useTopCameraMode = true;
        parts.Police = DemoCar.Build(new DemoCar.Options
        {
            name = "PoliceCar", position = PolicePosition, rotation = Rot.Euler(0f, 180f, 0f), effects = true, police = true,
        }, car =>
        {
            // Parked: nobody drives it and it never takes the player's place.
            car.Controller.neverAutoRegister = true;
            car.Controller.canControl = false;
            var paint = car.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!;
            paint.color = new Color(0.9f, 0.9f, 0.92f);
        });
        foreach (var car in new[] { parts.Track.Car, parts.Police })
            if (car.Controller.Lights is { } lights) lights.lowBeamHeadlights = true;

        // A guard rail along the right edge of the start straight, under the lamps, to scrape along.
        var rail = TestScene.Solid("Guard rail", MeshBuilder.Box(0.3f, 0.8f, 100f), new Vector3(TestTrack.LoopRadius + TestTrack.RoadWidth * 0.5f + 0.4f, 0.4f, -20f),
            Quaternion.Identity, new Color(0.55f, 0.56f, 0.58f));
        // Smooth steel: a car glances along it instead of stopping dead.
        var steel = rail.AddComponent<BoxCollider>();
        steel.size = new Vector3(0.3f, 0.8f, 100f);
        steel.sharedMaterial = new SurfaceMaterial("Steel rail", friction: 0.15f);
        for (int i = 0; i < 6; i++) StreetLamp(new Vector3(TestTrack.LoopRadius + TestTrack.RoadWidth * 0.5f + 1.5f, 0f, -80f + i * 22f));

        if (SceneObject.Find("Caption") is { } caption)
            ControlsCaption.On(caption, "DYVO night track   {Throttle}/{Brake}/{Steering}: drive   {Handbrake}: handbrake   {Low Beam Lights}: low beam   "
                + "{High Beam Lights}: high beam   {Change Camera}: camera   H: repair   P: photo mode");
        return parts;
    }

    private static void StreetLamp(Vector3 foot)
    {
        TestScene.Solid("Lamp post", MeshBuilder.Cylinder(0.08f, 5f, 12), foot + new Vector3(0f, 2.5f, 0f), Quaternion.Identity, new Color(0.3f, 0.3f, 0.32f));
        var bulb = TestScene.Solid("Lamp", MeshBuilder.Sphere(0.22f, 16, 10), foot + new Vector3(0f, 5.1f, 0f), Quaternion.Identity, new Color(1f, 0.85f, 0.55f));
        var glow = bulb.GetComponent<MeshRenderer>()!.sharedMaterial!;
        glow.EnableKeyword(Shader.EmissionKeyword);
        glow.SetColor(Shader.EmissionColorProperty, new Color(1.2f, 0.9f, 0.5f));
        var light = bulb.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.8f, 0.5f);
        light.intensity = 1.4f;
        light.range = 13f;
    }
}
