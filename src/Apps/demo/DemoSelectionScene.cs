/*
 * Builds the vehicle selection scene in one pass: light, floor and turntable, then the vehicle
 * registry, the camera with its orbit, the selection component and its buttons, and last the
 * loading panel with the component given control of it. Both DYVO UI components are added to an
 * inactive holder, given their references and only then switched on, so start-up code sees
 * complete wiring. The stand's transform is shared: it is the spawn position for vehicles and the
 * target the camera orbits.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The vehicle selection stand: a turntable under an orbiting camera, previous, next and select buttons, and
/// the loading panel while every vehicle warms up. A selection is remembered and opens the next demo scene,
/// which starts with the chosen vehicle.
/// </summary>
public static class DemoSelectionScene
{
    /// <summary>Where a selection goes: the blank demo ground, until the city is built.</summary>
    public const string NextScene = "demo/APIBlank";

    /// <summary>
    /// Handles to what a caller may want to drive or check, returned so it need not search the
    /// scene. Build sets all five fields before returning, which is why they are declared non-null.
    /// </summary>
    public sealed class Parts
    {
        public DYVO_CarSelectionExample Selection = null!;
        public DYVO_UI_VehicleSelectionLoading Loading = null!;
        public Button Previous = null!, Next = null!, Select = null!;
    }

    public static Parts Build()
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.33f, 0.36f);
        RenderSettings.fog = false;
        // The value is discarded, so the read counts only for what the getter itself does; it is
        // not a leftover variable.
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;
        var sun = new SceneObject("Key Light");
        sun.Transform.Rotation = Rot.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;

        // The box is 1 m thick and centred at -0.5, which puts its top face at height 0. The
        // collider added next repeats the mesh size, so change both together.
        var floor = TestScene.Solid("Floor", MeshBuilder.Box(60f, 1f, 60f), new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Color(0.22f, 0.23f, 0.25f));
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        TestScene.Solid("Turntable", MeshBuilder.Cylinder(3.4f, 0.04f, 64), new Vector3(0f, 0.02f, 0f), Quaternion.Identity, new Color(0.34f, 0.35f, 0.38f));
        var stand = new SceneObject("Stand");
        // The stand sits 0.45 m above the floor, so vehicles spawn clear of the ground and the
        // orbit centres above it.
        stand.Transform.SetPositionAndRotation(new Vector3(0f, 0.45f, 0f), Quaternion.Identity);

        // Must come before the selection holder is switched on below, so the templates exist by
        // the time the component starts.
        DemoVehicles.EnsureRegistered();
        var camera = TestTrack.PlayerCamera(new Vector3(5f, 2f, 5f));
        camera.SceneObject.GetComponentInChildren<Camera>()!.clearColor = new Color(0.12f, 0.13f, 0.15f);
        var orbit = camera.SceneObject.AddComponent<DYVO_CameraCarSelection>();
        orbit.target = stand.Transform;
        orbit.distance = 7.5f;
        orbit.pitch = 14f;
        // Configured but left off; Build does not switch it on.
        orbit.enabled = false;

        var parts = new Parts();
        var canvas = DefaultControls.CreateCanvas("Selection UI", new Vector2(1280f, 720f), 0.5f, 20);
        var menu = canvas.SceneObject.AddComponent<CanvasGroup>();
        var holder = new SceneObject("DYVO_CarSelectionExample");
        // Inactive while the component is added, because its creation hook would otherwise run
        // with the fields below still unset.
        holder.SetActive(false);
        var selection = parts.Selection = holder.AddComponent<DYVO_CarSelectionExample>();
        selection.spawnPosition = stand.Transform;
        selection.JQVCamera = camera;
        selection.nextScene = NextScene;
        selection.menuCanvasGroup = menu;
        holder.SetActive(true);

        // The buttons share one row: Select covers -130 to 130 and Previous -260 to -180, leaving
        // a 50 unit gap, mirrored for Next.
        parts.Previous = Button(canvas.Transform, "Previous", "<", new Vector2(-220f, 70f), new Vector2(80f, 48f), selection.PreviousVehicle);
        parts.Next = Button(canvas.Transform, "Next", ">", new Vector2(220f, 70f), new Vector2(80f, 48f), selection.NextVehicle);
        parts.Select = Button(canvas.Transform, "Select", "Drive this one", new Vector2(0f, 70f), new Vector2(260f, 48f), selection.SelectVehicle);

        var panel = DefaultControls.CreatePanel("Loading Panel", canvas.Transform, new Color(0.08f, 0.08f, 0.1f, 0.9f));
        DefaultControls.Fill(panel.rectTransform);
        var label = DefaultControls.CreateText("Label", panel.Transform, "", 26, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        DefaultControls.Place(label.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(700f, 40f), new Vector2(0f, 30f));
        var bar = DefaultControls.CreatePanel("Bar", panel.Transform, DefaultControls.ControlColor);
        DefaultControls.Place(bar.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(500f, 14f), new Vector2(0f, -20f));
        var fill = DefaultControls.CreatePanel("Fill", bar.Transform, DefaultControls.AccentColor);
        DefaultControls.Fill(fill.rectTransform);
        // A filled image shows only the fillAmount share of its width, so progress needs no
        // resizing: 0.5 would show 250 of the bar's 500 units.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        panel.SceneObject.SetActive(false);

        // The component lives on its own object, not on the panel, so hiding the panel does not
        // switch off the code that has to show it again.
        var loadingHolder = new SceneObject("DYVO_UI_VehicleSelectionLoading");
        loadingHolder.SetActive(false);
        var loading = parts.Loading = loadingHolder.AddComponent<DYVO_UI_VehicleSelectionLoading>();
        loading.carSelection = selection;
        loading.loadingPanel = panel.SceneObject;
        loading.progressFill = fill;
        loading.progressLabel = label;
        loadingHolder.SetActive(true);

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "Choose a vehicle: < and > step through the demo vehicles, 'Drive this one' takes it into the next scene";
        caption.size = 16f;
        return parts;
    }

    /// <summary>
    /// Anchored to the bottom centre, so position is measured from there to the button's middle: y
    /// 70 with height 48 spans 46 to 94 above the edge.
    /// </summary>
    private static Button Button(Transform parent, string name, string text, Vector2 position, Vector2 size, Action click)
    {
        var button = DefaultControls.CreateButton(name, parent, text, DefaultControls.PanelColor, DefaultControls.TextColor, 18);
        DefaultControls.Place(button.GetComponent<RectTransform>()!, new Vector2(0.5f, 0f), size, position);
        button.onClick.AddListener(click);
        return button;
    }
}
