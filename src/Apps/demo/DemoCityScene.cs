using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The demo city with the player's chosen vehicle, the driving display, the player camera and the
/// customization corner: the garage screens over the showroom plaza, shown by the corner's trigger or by the
/// customization station, and closed with their "Leave garage" button.
/// </summary>
public static class DemoCityScene
{
    public sealed class Parts
    {
        public DemoBlankScene.Parts World = null!;
        public DemoCity.Parts City = null!;
        public SceneObject Garage = null!;
        public SceneObject ShowroomCamera = null!;
    }

    public static Parts Build() => Build(DemoCity.PlayerStart, 0f);

    /// <summary>The city with the player's first vehicle at <paramref name="start"/>, heading <paramref name="heading"/> degrees from +Z.</summary>
    public static Parts Build(Vector3 start, float heading)
    {
        var parts = new Parts { World = DemoBlankScene.World(start - new Vector3(0f, DYVO_Demo.SpawnLift, 0f), blankGround: false) };
        // The demo manager puts the first vehicle where the camera stands, facing its way.
        parts.World.Camera.Transform.Rotation = Rot.Euler(0f, heading, 0f);
        parts.City = DemoCity.Build();
        parts.World.Hud = DrivingHud.Build();
        Corner(parts);
        return parts;
    }

    private static void Corner(Parts parts)
    {
        var location = new SceneObject("Showroom Spot");
        location.Transform.SetPositionAndRotation(DemoCity.ShowroomAt + new Vector3(0f, 0.5f, 0f), Rot.Euler(0f, 200f, 0f));

        var view = new SceneObject("Showroom Camera") { Tag = Camera.MainCameraTag };
        view.SetActive(false);
        view.Transform.Position = DemoCity.ShowroomAt + new Vector3(6f, 2f, -6f);
        var camera = view.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.clearColor = RenderSettings.fogColor;
        var orbit = view.AddComponent<DYVO_ShowroomCamera>();
        orbit.target = location.Transform;
        orbit.distance = 7.5f;
        orbit.orbitSpeed = 4f;
        orbit.orbitX = 215f;
        orbit.orbitY = 14f;
        parts.ShowroomCamera = view;

        // The screens act on the player's vehicle; the full demo car's template lends them its decals and neons.
        var template = DYVO_DemoVehicles.Instance!.vehicles![0]!;
        var screens = CustomizationScreens.Build(
            template.GetComponentInChildren<DYVO_VehicleUpgrade_DecalManager>(includeInactive: true)!,
            template.GetComponentInChildren<DYVO_VehicleUpgrade_NeonManager>(includeInactive: true)!);
        var garage = parts.Garage = screens.Transform.Parent!.SceneObject;

        var cornerObject = new SceneObject("DYVO_CustomizationDemo");
        var corner = cornerObject.AddComponent<DYVO_CustomizationDemo>();
        corner.showroomCamera = view;
        corner.JQVCamera = parts.World.Camera.SceneObject;
        corner.modificationCanvas = garage;
        corner.location = location.Transform;

        var dashboard = parts.World.Hud.Dashboard;
        dashboard.customization = garage;
        var leave = DefaultControls.CreateButton("Leave garage", garage.Transform, "Leave garage", new Color(0.15f, 0.35f, 0.2f, 0.95f), Color.White, 16);
        DefaultControls.Place(leave.GetComponent<RectTransform>()!, new Vector2(0f, 1f), new Vector2(176f, 40f), new Vector2(120f, -590f));
        garage.AddComponent<DemoGarageOverHud>().hud = dashboard.SceneObject.Transform.Parent!.SceneObject;
        leave.onClick.AddListener(corner.DisableCustomization);
        leave.onClick.AddListener(dashboard.CloseCustomization);
        garage.SetActive(false);

        var marker = TestScene.Solid("Customization Trigger Marker", MeshBuilder.Cylinder(3f, 0.03f, 40), DemoCity.ShowroomTriggerAt + new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Color(0.65f, 0.3f, 0.85f));
        var material = marker.GetComponent<MeshRenderer>()!.sharedMaterial!;
        material.EnableKeyword(Shader.EmissionKeyword);
        material.SetColor(Shader.EmissionColorProperty, new Color(0.5f, 0.2f, 0.8f));
        var trigger = DemoCity.Zone<DYVO_CustomizationTrigger>("Customization Trigger", DemoCity.ShowroomTriggerAt, new Vector3(6f, 3f, 6f));
        trigger.trigger = marker;
    }
}
