/*
 * Builds a demo screen in code: a small lit 3D world, then a canvas whose widgets are placed by
 * anchors and offsets. Build keeps to an order, because BuildControls returns the throttle slider
 * and a transparent image that BuildGauge then needs. Nothing here runs per frame; listeners on
 * the widgets' events carry each change, and the click count and driver name live on as locals
 * those listeners capture. Row sizes the children of the controls panel's layout group, and Anchor
 * places rectangles by hand.
 */
using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// The interface toolkit on show over a small 3D view: a panel of controls (buttons with a click counter, a
/// slider driving a radial gauge, a toggle, a drop-down and a text field), a scroll view of forty lap times,
/// and a masked region whose contents run past its frame. Laid out for 1280 x 720 and scaled to the window.
/// </summary>
public static class InterfaceSample
{
    public const string Name = "InterfaceSample";
    public const string Path = "content/InterfaceSample";

    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.86f);
    private static readonly Color Dim = new(0.62f, 0.64f, 0.7f);

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public static void Build()
    {
        BuildWorld();
        var canvas = DefaultControls.CreateCanvas("Sample Canvas", new Vector2(1280, 720), match: 0.5f);
        var root = canvas.Transform;

        var title = DefaultControls.CreateText("Title", root, "DYVO interface sample", 26, DefaultControls.TextColor, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        Anchor(title.rectTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -62f), new Vector2(640f, -14f));

        var (slider, gaugeTrack) = BuildControls(root);
        BuildLapList(root);
        // The middle column takes whatever room the two side panels leave, so narrower windows squeeze it.
        var middle = DefaultControls.CreateRect("Middle", root);
        // 456 is the controls panel's right edge at 444 plus a gap of 12, and -416 is the lap
        // list's left edge at -404 less 12, so a change to either panel's width must be repeated
        // here. At 1280 wide the column is 1280 - 456 - 416 = 408.
        Anchor(middle, Vector2.Zero, Vector2.One, new Vector2(456f, 24f), new Vector2(-416f, -70f));
        BuildGauge(middle.Transform, slider, gaugeTrack);
        BuildMaskedRegion(middle.Transform);
    }

    private static void BuildWorld()
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.35f, 0.42f);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 3.2f, -9f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 2f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearColor = new Color(0.36f, 0.46f, 0.6f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        var ground = TestScene.Solid("Ground", MeshBuilder.Plane(60f, 60f, 20, 20), Vector3.Zero, Quaternion.Identity, new Color(0.7f, 0.72f, 0.68f));
        ground.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = ProceduralTextures.Checker(64, 8, new Color(0.5f, 0.55f, 0.48f), new Color(0.4f, 0.44f, 0.38f));
        TestScene.Solid("Orange Box", MeshBuilder.Box(1.6f, 1.6f, 1.6f), new Vector3(0f, 0.8f, 2.5f), Rot.Euler(0f, 30f, 0f), new Color(1f, 0.48f, 0.1f));
        TestScene.Solid("Pillar", MeshBuilder.Cylinder(0.4f, 3f, 24), new Vector3(-2.5f, 1.5f, 4f), Quaternion.Identity, new Color(0.85f, 0.85f, 0.88f));
    }

    private static (Slider, Image) BuildControls(Transform root)
    {
        var panel = DefaultControls.CreatePanel("Controls", root, Panel);
        Anchor(panel.rectTransform, Vector2.Zero, new Vector2(0f, 1f), new Vector2(24f, 24f), new Vector2(444f, -70f));
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(16, 16, 16, 16);
        layout.spacing = 10f;
        // With forced expansion off, spare height is not shared out among the rows, and each keeps
        // the preferred height Row gives it.
        layout.childForceExpandHeight = false;

        var heading = Row(DefaultControls.CreateText("Heading", panel.Transform, "Controls", 20, DefaultControls.TextColor).rectTransform, 28f);
        heading.GetComponent<Text>()!.fontStyle = FontStyle.Bold;

        var buttons = Row(DefaultControls.CreateRect("Buttons", panel.Transform), 40f);
        // The buttons fill their row's height, but the row itself does not grow into the panel's spare room.
        buttons.GetComponent<LayoutElement>()!.flexibleHeight = 0f;
        var buttonRow = buttons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        buttonRow.spacing = 10f;
        var start = DefaultControls.CreateButton("Start", buttons.Transform, "Start", DefaultControls.AccentColor, new Color(0.08f, 0.086f, 0.1f), 18);
        var reset = DefaultControls.CreateButton("Reset", buttons.Transform, "Reset", DefaultControls.ControlColor, DefaultControls.TextColor, 18);

        var clicks = DefaultControls.CreateText("Clicks", panel.Transform, "Clicks: 0", 16, Dim);
        Row(clicks.rectTransform, 24f);
        // The Start and Reset listeners capture this one local, so both work on the same count. It
        // is raised before the text is made, so the first click shows 1.
        int count = 0;
        start.onClick.AddListener(() => clicks.text = "Clicks: " + (++count).ToString(CultureInfo.InvariantCulture));

        var sliderLabel = DefaultControls.CreateText("Throttle Label", panel.Transform, "", 16, DefaultControls.TextColor);
        Row(sliderLabel.rectTransform, 24f);
        var slider = DefaultControls.CreateSlider("Throttle", panel.Transform, 0f, 100f, 35f);
        slider.wholeNumbers = true;
        Row(slider.GetComponent<RectTransform>()!, 24f);
        void ShowThrottle(float v) => sliderLabel.text = "Throttle " + v.ToString("0", CultureInfo.InvariantCulture) + " %";
        // The label is created empty and the listener hears only later changes, so the starting
        // value of 35 has to be shown by hand.
        ShowThrottle(slider.value);
        slider.onValueChanged.AddListener(ShowThrottle);
        // The throttle label and the gauge follow the slider through their own onValueChanged
        // listeners; the click text has no such link and is written directly.
        reset.onClick.AddListener(() => { count = 0; clicks.text = "Clicks: 0"; slider.value = 0f; });

        var toggle = DefaultControls.CreateToggle("Headlights", panel.Transform, "Headlights", isOn: false);
        Row(toggle.GetComponent<RectTransform>()!, 28f);

        var dropdown = DefaultControls.CreateDropdown("Camera", panel.Transform, new[] { "Chase camera", "Hood camera", "Wheel camera", "Cinematic camera", "Showroom camera" });
        Row(dropdown.GetComponent<RectTransform>()!, 34f);

        var field = DefaultControls.CreateTextField("Driver", panel.Transform, "Driver name...");
        Row(field.GetComponent<RectTransform>()!, 34f);

        // This starting text is written out by hand and has to match the option selected at the
        // start; ShowStatus replaces it at the first change.
        var echo = DefaultControls.CreateText("Status", panel.Transform, "Camera: Chase camera", 16, Dim);
        echo.verticalOverflow = VerticalWrapMode.Overflow;
        Row(echo.rectTransform, 48f);
        string driver = "";
        // Rebuilds the whole text from the current option and the last name typed, so either
        // listener may call it. Index 1 and the name Ann give "Camera: Hood camera" and, below it,
        // "Hello, Ann!"; an empty name leaves the second line out.
        void ShowStatus() => echo.text = "Camera: " + dropdown.options[dropdown.value].text + (driver.Length > 0 ? "\nHello, " + driver + "!" : "");
        dropdown.onValueChanged.AddListener(_ => ShowStatus());
        field.onValueChanged.AddListener(t => { driver = t; ShowStatus(); });

        // Made before there is a gauge, so that the toggle's listener can capture it. It stays
        // under the canvas root, fully transparent, until BuildGauge moves it into the gauge's
        // frame and gives it the ring sprite.
        var gaugeTrack = DefaultControls.CreatePanel("Gauge Placeholder", root, Color.Clear);
        gaugeTrack.raycastTarget = false;
        toggle.onValueChanged.AddListener(on => gaugeTrack.color = on ? new Color(1f, 0.95f, 0.7f, 0.25f) : Color.Clear);
        return (slider, gaugeTrack);
    }

    private static void BuildLapList(Transform root)
    {
        var heading = DefaultControls.CreateText("Laps Heading", root, "Lap times", 20, DefaultControls.TextColor);
        heading.fontStyle = FontStyle.Bold;
        Anchor(heading.rectTransform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-404f, -62f), new Vector2(-24f, -24f));
        var scroll = DefaultControls.CreateScrollView("Laps", root, out var content);
        scroll.scrollSensitivity = 30f;
        Anchor(scroll.GetComponent<RectTransform>()!, new Vector2(1f, 0f), Vector2.One, new Vector2(-404f, 24f), new Vector2(-24f, -70f));
        // Forty rows of 30 need at least 1200 units, against a view of 720 - 24 - 70 = 626 at the
        // reference height, so the list has to scroll.
        for (int i = 1; i <= 40; i++)
        {
            var row = DefaultControls.CreatePanel("Lap " + i, content.Transform, i % 2 == 0 ? new Color(1f, 1f, 1f, 0.05f) : new Color(1f, 1f, 1f, 0.1f));
            row.SceneObject.AddComponent<LayoutElement>().preferredHeight = 30f;
            var name = DefaultControls.CreateText("Name", row.Transform, "Lap " + i.ToString("00", CultureInfo.InvariantCulture), 16, DefaultControls.TextColor);
            Anchor(name.rectTransform, Vector2.Zero, Vector2.One, new Vector2(10f, 0f), new Vector2(-10f, 0f));
            // A sine and a slow drift, with no random source, so the times repeat from run to run.
            // Lap 1 gives 83.2 + 2.38 + 0.05 = 85.63, shown as 1:25.630. Values stay between 80.8
            // and 87.6, so the seconds part cannot round up to 60.000.
            float seconds = 83.2f + MathF.Sin(i * 1.7f) * 2.4f + i * 0.05f;
            var time = DefaultControls.CreateText("Time", row.Transform,
                ((int)seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60f).ToString("00.000", CultureInfo.InvariantCulture), 16, Dim, TextAnchor.MiddleRight);
            Anchor(time.rectTransform, Vector2.Zero, Vector2.One, new Vector2(10f, 0f), new Vector2(-10f, 0f));
        }
    }

    private static void BuildGauge(Transform root, Slider slider, Image glow)
    {
        var ring = RingTexture(128, 0.72f);
        var sprite = Sprite.Create(ring);
        var frame = DefaultControls.CreateRect("Gauge", root);
        DefaultControls.Place(frame, new Vector2(0.5f, 1f), new Vector2(200f, 200f), new Vector2(0f, -150f));
        DefaultControls.Fill(glow.rectTransform);
        // The glow joins the frame before Track and Fill exist, which makes it the first child and
        // so the one drawn underneath. Its rectangle is set again afterwards, as it now has to fit
        // the frame and not the canvas root.
        glow.Transform.SetParent(frame.Transform, false);
        DefaultControls.Fill(glow.rectTransform, -12f);
        glow.sprite = sprite;
        var track = DefaultControls.CreatePanel("Track", frame.Transform, new Color(1f, 1f, 1f, 0.15f));
        DefaultControls.Fill(track.rectTransform);
        track.sprite = sprite;
        track.raycastTarget = false;
        var fill = DefaultControls.CreatePanel("Fill", frame.Transform, DefaultControls.AccentColor);
        DefaultControls.Fill(fill.rectTransform);
        fill.sprite = sprite;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 0;
        fill.raycastTarget = false;
        var value = DefaultControls.CreateText("Value", frame.Transform, "", 34, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        value.fontStyle = FontStyle.Bold;
        DefaultControls.Fill(value.rectTransform);
        var caption = DefaultControls.CreateText("Caption", frame.Transform, "radial fill", 14, Dim, TextAnchor.MiddleCenter);
        DefaultControls.Place(caption.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(200f, 20f), new Vector2(0f, -34f));
        void Show(float v)
        {
            // The ring takes the slider's 0 to 1 position and the text its raw value. They agree
            // because the slider runs from 0 to 100: 35 fills 0.35 of the circle, 126 degrees, and
            // reads 35%.
            fill.fillAmount = slider.normalizedValue;
            value.text = v.ToString("0", CultureInfo.InvariantCulture) + "%";
        }
        Show(slider.value);
        slider.onValueChanged.AddListener(Show);
    }

    private static void BuildMaskedRegion(Transform root)
    {
        var label = DefaultControls.CreateText("Mask Heading", root, "Masked region", 16, Dim, TextAnchor.MiddleCenter);
        Anchor(label.rectTransform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, 170f), new Vector2(0f, 194f));
        var window = DefaultControls.CreatePanel("Mask", root, new Color(0f, 0f, 0f, 0.45f));
        Anchor(window.rectTransform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(12f, 20f), new Vector2(-12f, 160f));
        // The mask clips this object's children, so the stripes and the text must be parented to
        // the window. At the reference width it is 408 - 24 = 384 wide, less than the 600 of a
        // stripe.
        window.SceneObject.AddComponent<RectMask2D>();
        for (int i = 0; i < 5; i++)
        {
            var stripe = DefaultControls.CreatePanel("Stripe " + i, window.Transform, i % 2 == 0 ? DefaultControls.AccentColor : new Color(0.25f, 0.5f, 0.95f));
            // The five centres fall at -60, -30, 0, 30 and 60, even about the middle; another
            // count of stripes needs another start.
            DefaultControls.Place(stripe.rectTransform, new Vector2(0.5f), new Vector2(600f, 18f), new Vector2(0f, -60f + i * 30f));
            stripe.Transform.LocalEulerAngles = new Vector3(0f, 0f, 18f);
            stripe.raycastTarget = false;
        }
        var big = DefaultControls.CreateText("Clipped Text", window.Transform, "CLIPPED AT THE FRAME", 40, Color.White, TextAnchor.MiddleCenter);
        big.fontStyle = FontStyle.Bold;
        big.horizontalOverflow = HorizontalWrapMode.Overflow;
        DefaultControls.Place(big.rectTransform, new Vector2(0.5f), new Vector2(360f, 60f), new Vector2(40f, 0f));
    }

    /// <summary>A white ring with soft edges: opaque between <paramref name="inner"/> and 1 of the radius.</summary>
    private static Texture2D RingTexture(int size, float inner)
    {
        var tex = new Texture2D(size, size) { Name = "Ring" };
        // c serves as both centre and radius in pixels, and px is one pixel as a share of that
        // radius: 63.5 and about 0.0157 for a size of 128. Both end up as divisors, so size has to
        // be at least 2.
        float c = (size - 1) * 0.5f, px = 1f / c;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Each factor is the distance from one rim in pixels, clamped to 0..1, so alpha
                // ramps over a single pixel. With 128 and 0.72 it is full from about 0.736 to
                // 0.984 of the radius, and zero in the hole and the corners.
                float a = Mathx.Clamp01((1f - r) / px) * Mathx.Clamp01((r - inner) / px);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Sets the height a row asks of its layout group and returns the same rectangle, so the call
    /// can wrap a creation. Call it once per object, as it adds a LayoutElement each time.
    /// </summary>
    private static RectTransform Row(RectTransform rt, float height)
    {
        rt.SceneObject.AddComponent<LayoutElement>().preferredHeight = height;
        return rt;
    }

    /// <summary>
    /// Places a rectangle by two corners, offsetMin from the min anchor and offsetMax from the max
    /// anchor, with y upwards, so insets from the right and top are negative. Equal anchors give a
    /// fixed size: the title's 24 to 640 and -62 to -14 make 616 x 48. Anchors set apart make it
    /// stretch with its parent.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }
}
