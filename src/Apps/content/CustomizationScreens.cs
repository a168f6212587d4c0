/*
 * Assembles the garage interface in code from platform widgets and the DYVO_UI controls attached
 * to them. Build makes the canvas and the switcher, creates eight hidden panels, gives each a menu
 * button, has the panels filled, and opens Paint last. The filling methods lay widgets out through
 * Button, LabelledSlider and At, and mostly wire clicks through Bind, which sets up a control
 * component and then calls it from the button. The class itself holds only layout constants,
 * colours and fixed tables. Positions count from the parent's top-left corner with y growing
 * downwards.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using Color = Dyvo.Platform.Color;

namespace Dyvo.Apps.Content;

/// <summary>
/// The garage screens of the customization scene, laid out for 1280 x 720: the panel switcher on the left
/// (one button per kind of upgrade and "Reset all"), and on the right the open panel: paint swatches with a
/// colour picker, wheels, tuning sliders, performance levels with their statistics line, spoilers, sirens,
/// decals with their location buttons, and neons.
/// </summary>
public static class CustomizationScreens
{
    /// <summary>
    /// A panel spans x 880 to 1260, which leaves 20 at the right edge of the 1280-wide canvas.
    /// Stacked buttons advance by Row + Gap = 46, so a change to either moves every button list and
    /// may outgrow the panel heights set in Build.
    /// </summary>
    private const float PanelX = 880f, PanelWidth = 380f, Row = 40f, Gap = 6f;
    private static readonly Color ButtonColor = new(0.18f, 0.19f, 0.22f, 0.95f);
    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.82f);

    /// <summary>
    /// Takes both managers from the car's own customization, so the car must have been built with
    /// one.
    /// </summary>
    public static DYVO_UI_Customizer Build(DemoCar car) => Build(car.Customization!.Decals, car.Customization.Neons);

    /// <summary>
    /// The screens for any demo car whose decal and neon managers are <paramref name="decals"/> and
    /// <paramref name="neons"/> (a template's serve its copies, which share its materials); every control acts
    /// on the scene's player vehicle.
    /// </summary>
    public static DYVO_UI_Customizer Build(DYVO_VehicleUpgrade_DecalManager decals, DYVO_VehicleUpgrade_NeonManager neons)
    {
        var canvas = DefaultControls.CreateCanvas("Garage Screens", new Vector2(1280f, 720f)).Transform;
        var switcher = new SceneObject("Panel Switcher", canvas).AddComponent<DYVO_UI_Customizer>();

        var side = DefaultControls.CreatePanel("Menu", canvas, PanelColor);
        // At turns the corner into a centre offset with y upwards: 200 x 470 at (20, 20) becomes
        // (120, -255).
        At(side.rectTransform, 20f, 20f, 200f, 470f);
        At(DefaultControls.CreateText("Title", side.Transform, "GARAGE", 22, DefaultControls.AccentColor, TextAnchor.MiddleCenter).rectTransform, 0f, 8f, 200f, 32f);

        // Heights are fixed by hand to suit the contents, not measured. Wheels, for example, has
        // three button rows, the last at 44 + 2 * 46 = 136 and ending at 176 of 200. Adding a row
        // to a panel means raising its height here too.
        switcher.paints = Panel(canvas, "Paint", 340f);
        switcher.wheels = Panel(canvas, "Wheels", 200f);
        switcher.customization = Panel(canvas, "Tuning", 470f);
        switcher.upgrades = Panel(canvas, "Upgrades", 430f);
        switcher.spoilers = Panel(canvas, "Spoilers", 200f);
        switcher.sirens = Panel(canvas, "Sirens", 156f);
        switcher.decals = Panel(canvas, "Decals", 214f);
        switcher.neons = Panel(canvas, "Neons", 200f);

        // The panels must exist before this table is built, since each entry copies the reference
        // at that moment. Keep stores the button in the matching switcher field, because the
        // button itself is only made in the loop below.
        var entries = new (string Label, SceneObject Panel, Action<Button> Keep)[]
        {
            ("Paint", switcher.paints, b => switcher.paintsButton = b), ("Wheels", switcher.wheels, b => switcher.wheelsButton = b),
            ("Tuning", switcher.customization, b => switcher.customizationButton = b), ("Upgrades", switcher.upgrades, b => switcher.upgradesButton = b),
            ("Spoilers", switcher.spoilers, b => switcher.spoilersButton = b), ("Sirens", switcher.sirens, b => switcher.sirensButton = b),
            ("Decals", switcher.decals, b => switcher.decalsButton = b), ("Neons", switcher.neons, b => switcher.neonsButton = b),
        };
        for (int i = 0; i < entries.Length; i++)
        {
            // These locals are new on each pass, so the click handler below keeps its own panel.
            // Reading entries[i] inside the handler would use the loop's final i, which is past
            // the end of the array.
            var (label, panel, keep) = entries[i];
            var button = Button(side.Transform, label, 12f, 48f + i * (Row + Gap), 176f);
            button.onClick.AddListener(() => switcher.OpenCustomizationPanel(panel));
            keep(button);
        }
        var reset = DefaultControls.CreateButton("Reset all", canvas, "Reset all", new Color(0.45f, 0.1f, 0.08f, 0.95f), Color.White, 16);
        // Parented to the canvas rather than the menu, yet lined up with the menu's buttons: 32 is
        // the menu's 20 plus their inset of 12, and y 500 lies just below the menu's end at 490.
        At(reset.SceneObject.GetComponent<RectTransform>()!, 32f, 500f, 176f, Row);
        var delete = reset.SceneObject.AddComponent<DYVO_UI_DeleteCustomization>();
        reset.onClick.AddListener(delete.OnClick);

        PaintPanel(switcher.paints);
        WheelPanel(switcher.wheels);
        TuningPanel(switcher.customization);
        UpgradePanel(switcher.upgrades);
        // The first label stands for having none, so indices are shifted by one: "No spoiler"
        // gives -1, "Rear wing" 0 and "Boot lip" 1. The sirens below follow the same rule, so a
        // new label belongs at the end, in step with the vehicle's own list.
        Choices(switcher.spoilers, new[] { "No spoiler", "Rear wing", "Boot lip" }, (b, i) => Bind(b, b.SceneObject.AddComponent<DYVO_UI_Spoiler>(), s => s.index = i - 1, s => s.OnClick()));
        Choices(switcher.sirens, new[] { "No siren", "Light bar" }, (b, i) => Bind(b, b.SceneObject.AddComponent<DYVO_UI_Siren>(), s => s.index = i - 1, s => s.Upgrade()));
        DecalPanel(switcher.decals, decals);
        // Neons have no "none" entry, so the index is used unshifted. The manager must hold at
        // least three materials, in the order of these labels.
        Choices(switcher.neons, new[] { "Cyan glow", "Magenta glow", "Lime glow" }, (b, i) => Bind(b, b.SceneObject.AddComponent<DYVO_UI_Neon>(), n => n.material = neons.neons[i], n => n.Upgrade()));

        // Panel leaves each panel inactive, so without this call the garage would start with only
        // the menu showing.
        switcher.OpenCustomizationPanel(switcher.paints);
        return switcher;
    }

    /// <summary>
    /// Runs author immediately, while act waits for each click. Callers that loop rely on this:
    /// their author lambdas capture the loop variable itself, which is still right during the call
    /// but would hold its final value if author were put off until the click.
    /// </summary>
    private static void Bind<T>(Button button, T control, Action<T> author, Action<T> act) where T : DYVO_UIComponent
    {
        author(control);
        button.onClick.AddListener(() => act(control));
    }

    private static SceneObject Panel(Transform canvas, string title, float height)
    {
        var panel = DefaultControls.CreatePanel(title + " Panel", canvas, PanelColor);
        At(panel.rectTransform, PanelX, 20f, PanelWidth, height);
        At(DefaultControls.CreateText("Title", panel.Transform, title.ToUpperInvariant(), 20, DefaultControls.AccentColor, TextAnchor.MiddleLeft).rectTransform, 16f, 8f, 300f, 30f);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Stacks one full-width button per label and passes it to bind with its zero-based position.
    /// The caller decides what that number means, an index shifted by one or a direct lookup.
    /// </summary>
    private static void Choices(SceneObject panel, string[] labels, Action<Button, int> bind)
    {
        for (int i = 0; i < labels.Length; i++)
            bind(Button(panel.Transform, labels[i], 16f, 44f + i * (Row + Gap), PanelWidth - 32f), i);
    }

    private static readonly (string Name, Color Colour)[] Swatches =
    {
        ("Racing red", new Color(0.75f, 0.06f, 0.05f)), ("Deep blue", new Color(0.05f, 0.18f, 0.6f)), ("Lime", new Color(0.45f, 0.8f, 0.1f)),
        ("Pearl", new Color(0.9f, 0.9f, 0.87f)), ("Graphite", new Color(0.12f, 0.12f, 0.13f)), ("Sunset", new Color(0.95f, 0.45f, 0.05f)),
    };

    private static void PaintPanel(SceneObject panel)
    {
        for (int i = 0; i < Swatches.Length; i++)
        {
            var (name, colour) = Swatches[i];
            var swatch = DefaultControls.CreateButton(name, panel.Transform, "", colour, Color.White);
            // Three swatches to a row: number 4 lands in column 1, row 1, at x 16 + 118 = 134 and
            // y 48 + 58 = 106. The second row ends at 156, above the picker heading at 172; a
            // third row would run into it.
            At(swatch.SceneObject.GetComponent<RectTransform>()!, 16f + (i % 3) * 118f, 48f + (i / 3) * 58f, 110f, 50f);
            Bind(swatch, swatch.SceneObject.AddComponent<DYVO_UI_Color>(), s => s._pickedColor = colour, s => s.OnClick());
        }
        At(DefaultControls.CreateText("Picker", panel.Transform, "Custom colour", 16, DefaultControls.TextColor).rectTransform, 16f, 172f, 300f, 28f);
        var pickerObject = new SceneObject("Colour Picker", panel.Transform);
        // The picker stays inactive until its colour type and all three sliders are assigned, so
        // that nothing it does on becoming active meets a missing slider.
        pickerObject.SetActive(false);
        var picker = pickerObject.AddComponent<DYVO_ColorPickerBySliders>();
        picker.colorType = DYVO_ColorPickerBySliders.ColorType.Paint;
        picker.redSlider = LabelledSlider(panel.Transform, "R", 208f, 0f, 1f);
        picker.greenSlider = LabelledSlider(panel.Transform, "G", 252f, 0f, 1f);
        picker.blueSlider = LabelledSlider(panel.Transform, "B", 296f, 0f, 1f);
        pickerObject.SetActive(true);
    }

    private static void WheelPanel(SceneObject panel)
    {
        var labels = new[] { "Factory", "Sport", "Chrome", "Offroad", "Gold", "Track" };
        for (int i = 0; i < labels.Length; i++)
        {
            var button = Button(panel.Transform, labels[i], 16f + (i % 2) * 178f, 44f + (i / 2) * (Row + Gap), 170f);
            // "Factory" gets -1 and "Sport" 0, so the remaining labels must follow the order of
            // the wheel list that wheelIndex refers to.
            Bind(button, button.SceneObject.AddComponent<DYVO_UI_Wheel>(), w => w.wheelIndex = i - 1, w => w.OnClick());
        }
    }

    /// <summary>
    /// Rows appear in this order, each with its slider's limits. The tenth starts at 44 + 9 * 42 =
    /// 422 and ends at 452 of the panel's 470, so an eleventh needs a taller panel.
    /// </summary>
    private static readonly (string Label, DYVO_UI_CustomizationSlider.CustomizationClass Class, float Min, float Max)[] TuningRows =
    {
        ("Camber front", DYVO_UI_CustomizationSlider.CustomizationClass.Cambers_Front, -5f, 5f),
        ("Camber rear", DYVO_UI_CustomizationSlider.CustomizationClass.Cambers_Rear, -5f, 5f),
        ("Spring front", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionSprings_Front, 20000f, 90000f),
        ("Spring rear", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionSprings_Rear, 20000f, 90000f),
        ("Travel front", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionDistances_Front, 0.1f, 0.35f),
        ("Travel rear", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionDistances_Rear, 0.1f, 0.35f),
        ("Damper front", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionDampers_Front, 1000f, 8000f),
        ("Damper rear", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionDampers_Rear, 1000f, 8000f),
        ("Height front", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionTargets_Front, 0f, 1f),
        ("Height rear", DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionTargets_Rear, 0f, 1f),
    };

    private static void TuningPanel(SceneObject panel)
    {
        for (int i = 0; i < TuningRows.Length; i++)
        {
            var (label, kind, min, max) = TuningRows[i];
            var slider = LabelledSlider(panel.Transform, label, 44f + i * 42f, min, max, out var value);
            // The control is added while its slider is inactive and gets its class and value text
            // before activation, so it never becomes active half set up. The kind decides which
            // setting the slider stands for.
            slider.SceneObject.SetActive(false);
            var control = slider.SceneObject.AddComponent<DYVO_UI_CustomizationSlider>();
            control.customizationClass = kind;
            control.sliderValue = value;
            slider.onValueChanged.AddListener(_ => control.OnSlider());
            slider.SceneObject.SetActive(true);
        }
    }

    private static void UpgradePanel(SceneObject panel)
    {
        var rows = new[] { ("Engine", DYVO_UI_Upgrade.UpgradeClass.Engine), ("Handling", DYVO_UI_Upgrade.UpgradeClass.Handling),
                           ("Brakes", DYVO_UI_Upgrade.UpgradeClass.Brake), ("Top speed", DYVO_UI_Upgrade.UpgradeClass.Speed) };
        for (int i = 0; i < rows.Length; i++)
        {
            var (label, kind) = rows[i];
            // Each upgrade takes a block of 94: name and level on top, the bar from y + 22, the
            // statistics line from y + 50 to y + 74. The fourth block starts at 330 and ends at
            // 404 of 430.
            float y = 48f + i * 94f;
            At(DefaultControls.CreateText(label, panel.Transform, label, 17, DefaultControls.TextColor).rectTransform, 16f, y, 150f, 26f);
            var level = DefaultControls.CreateText("Level", panel.Transform, "0", 17, DefaultControls.AccentColor, TextAnchor.MiddleRight);
            At(level.rectTransform, 240f, y, 30f, 26f);
            // The preview strip and the level slider share the same left edge, width and middle
            // line (y + 34), so a fill on the strip can be compared directly with the slider's
            // level. Keep their positions in step.
            var meter = DefaultControls.CreatePanel("Preview", panel.Transform, new Color(1f, 0.48f, 0f, 0.35f));
            At(meter.rectTransform, 16f, y + 30f, 254f, 8f);
            meter.type = ImageType.Filled;
            var slider = DefaultControls.CreateSlider("Level Slider", panel.Transform, 0f, 5f, 0f);
            At(slider.SceneObject.GetComponent<RectTransform>()!, 16f, y + 22f, 254f, 24f);
            var stat = DefaultControls.CreateText("Stat", panel.Transform, "", 15, DefaultControls.TextColor);
            At(stat.rectTransform, 16f, y + 50f, 260f, 24f);
            var button = Button(panel.Transform, "+", 290f, y + 8f, 70f);
            // Inactive until the control knows its upgrade class and the four widgets it reports
            // through; activating sooner would expose it with those fields unset.
            button.SceneObject.SetActive(false);
            var control = button.SceneObject.AddComponent<DYVO_UI_Upgrade>();
            control.upgradeClass = kind;
            control.levelText = level;
            control.levelSlider = slider;
            control.previewFill = meter;
            control.statText = stat;
            button.onClick.AddListener(control.OnClick);
            button.SceneObject.SetActive(true);
        }
    }

    private static void DecalPanel(SceneObject panel, DYVO_VehicleUpgrade_DecalManager decals)
    {
        var places = new[] { "Front", "Back", "Left", "Right" };
        for (int i = 0; i < places.Length; i++)
        {
            var button = Button(panel.Transform, places[i], 16f + i * 88f, 44f, 82f);
            Bind(button, button.SceneObject.AddComponent<DYVO_UI_DecalSetLocation>(), l => l.location = i, l => l.Upgrade());
        }
        var names = new[] { "Star", "Stripes", "Ring", "Flash" };
        // Stops at whichever runs out first, names or materials, so a manager with two decals
        // gives two buttons instead of an index error. Names are matched to materials by position
        // only.
        for (int i = 0; i < names.Length && i < decals.decals.Length; i++)
        {
            var button = Button(panel.Transform, names[i], 16f + (i % 2) * 178f, 110f + (i / 2) * (Row + Gap), 170f);
            Bind(button, button.SceneObject.AddComponent<DYVO_UI_Decal>(), d => d.material = decals.decals[i], d => d.Upgrade());
        }
    }

    /// <summary>
    /// For callers that don't need the value text: it is still created, and only the reference is
    /// dropped.
    /// </summary>
    private static Slider LabelledSlider(Transform panel, string label, float y, float min, float max) => LabelledSlider(panel, label, y, min, max, out _);

    private static Slider LabelledSlider(Transform panel, string label, float y, float min, float max, out Text value)
    {
        At(DefaultControls.CreateText(label, panel, label, 15, DefaultControls.TextColor).rectTransform, 16f, y, 120f, 30f);
        var slider = DefaultControls.CreateSlider(label + " Slider", panel, min, max, min);
        // The slider is 24 high inside a 30-high row, so the offset of 3 centres it on its label.
        // It starts at min until something sets it.
        At(slider.SceneObject.GetComponent<RectTransform>()!, 130f, y + 3f, 170f, 24f);
        value = DefaultControls.CreateText(label + " Value", panel, "", 15, DefaultControls.TextColor, TextAnchor.MiddleRight);
        At(value.rectTransform, 300f, y, 64f, 30f);
        return slider;
    }

    private static Button Button(Transform parent, string label, float x, float y, float width)
    {
        var button = DefaultControls.CreateButton(label, parent, label, ButtonColor, DefaultControls.TextColor, 16);
        At(button.SceneObject.GetComponent<RectTransform>()!, x, y, width, Row);
        return button;
    }

    /// <summary>Places a rectangle by its top-left corner, measured from the parent's top-left.</summary>
    private static void At(RectTransform rt, float x, float y, float width, float height) =>
        DefaultControls.Place(rt, new Vector2(0f, 1f), new Vector2(width, height), new Vector2(x + width / 2f, -(y + height / 2f)));
}
