/*
 * Tests the customization screens against a live car: the switcher's buttons, upgrade statistics,
 * colour picker, tuning slider and decal buttons. The screens find their car through the scene
 * manager's active player vehicle, so a test calls MakePlayer before expecting them to act. The
 * recurring rule is that opening a screen may move its controls but must not write the car's
 * stored loadout; only a user's change may. The switcher and the picker react as frames run, so
 * their checks follow RunFrames, while the tuning slider and the click handlers act at once.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

public class ScreenTests : CustomizedCarTest
{
    /// <summary>
    /// Sets the vehicle the screens look up, which lets a test decide when a screen first meets a
    /// car and switch cars while it is open.
    /// </summary>
    private static void MakePlayer(Apps.Content.DemoCar car) => DYVO_SceneManager.Instance.activePlayerVehicle = car.Controller;

    private static Transform Canvas() => DefaultControls.CreateCanvas("Canvas", new Vector2(1280f, 720f)).Transform;

    [Fact]
    public void Only_the_buttons_of_present_managers_are_usable()
    {
        var car = Build(configure: car =>
        {
            var c = car.Customization!;
            // Only the paint and wheel managers survive, which is why just the first two buttons
            // are expected to become usable.
            foreach (Component m in new Component[] { c.Upgrades, c.Spoilers, c.Sirens, c.Tuning, c.Decals, c.Neons })
                SceneObject.DestroyImmediate(m.SceneObject);
        });
        var canvas = Canvas();
        var ui = new SceneObject("Switcher", canvas).AddComponent<DYVO_UI_Customizer>();
        var buttons = Enumerable.Range(0, 8).Select(i => DefaultControls.CreateButton("B" + i, canvas, "", Color.Gray, Color.White)).ToArray();
        (ui.paintsButton, ui.wheelsButton, ui.customizationButton, ui.upgradesButton) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        (ui.spoilersButton, ui.sirensButton, ui.decalsButton, ui.neonsButton) = (buttons[4], buttons[5], buttons[6], buttons[7]);

        Runtime.RunFrames(1);
        // With no player car set there is no manager to ask, so all eight buttons are off; the
        // next frame after MakePlayer re-evaluates them.
        Assert.All(buttons, b => Assert.False(b.interactable));
        MakePlayer(car);
        Runtime.RunFrames(1);
        Assert.Equal(new[] { true, true, false, false, false, false, false, false }, buttons.Select(b => b.interactable));
    }

    [Fact]
    public void The_statistics_line_shows_the_next_level()
    {
        var car = Build(configure: car => car.Stability!.tractionHelperStrength = 0.1f);
        MakePlayer(car);
        var upgrades = car.Customization!.Upgrades;
        // upgradeClass is left unset here, and the Nm figures below show that its default is the
        // engine.
        var engine = new SceneObject("Engine button").AddComponent<DYVO_UI_Upgrade>();
        upgrades.UpgradeEngineWithoutSave(2);
        // Each engine level adds 12 Nm to a base of 400: level 2 gives 400 + 24 = 424, and level 3
        // gives 436.
        Assert.Equal("424 > 436 Nm", engine.GetStatText(upgrades, 2));
        // At level 5, the top, there is no next value, so the text drops the arrow and shows 460
        // alone.
        upgrades.UpgradeEngineWithoutSave(5);
        Assert.Equal("460 Nm", engine.GetStatText(upgrades, 5));

        var handling = new SceneObject("Handling button").AddComponent<DYVO_UI_Upgrade>();
        handling.upgradeClass = DYVO_UI_Upgrade.UpgradeClass.Handling;
        upgrades.UpgradeHandlingWithoutSave(0);
        // Handling is shown as a percentage, with level 0 as 100.
        Assert.Equal("100 > 104%", handling.GetStatText(upgrades, 0));

        var brake = new SceneObject("Brake button").AddComponent<DYVO_UI_Upgrade>();
        brake.upgradeClass = DYVO_UI_Upgrade.UpgradeClass.Brake;
        // The text must be assigned before the click, since OnClick raises the level and also
        // rewrites this line.
        brake.statText = DefaultControls.CreateText("Stat", Canvas(), "", 14, Color.White);
        brake.OnClick();
        Assert.Equal(1, upgrades.BrakeLevel);
        // After one click the level is 1, so the line compares levels 1 and 2: 4200 x 1.04 = 4368
        // and 4200 x 1.08 = 4536.
        Assert.Equal("4368 > 4536 Nm", brake.statText.text);
    }

    /// <summary>
    /// Small values keep two decimals and larger ones none; the switch lies between 9.876 and 12.5.
    /// Halves round to the even neighbour, so 12.5 gives 12 but 13.5 gives 14.
    /// </summary>
    [Theory]
    [InlineData(9.876f, "9.88")]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(-3.14159f, "-3.14")]
    public void Statistics_values_are_formatted_by_size(float value, string text) =>
        Assert.Equal(text, DYVO_UI_Upgrade.FormatStatValue(value));

    [Fact]
    public void Opening_the_paint_picker_paints_nothing_and_dragging_commits_once_a_frame()
    {
        var car = Build();
        MakePlayer(car);
        string stored = Preferences.GetString(Key(car));
        var canvas = Canvas();
        var pickerObject = new SceneObject("Picker", canvas);
        // Kept inactive until the colour type and all three sliders are set, so that the picker
        // opens complete.
        pickerObject.SetActive(false);
        var picker = pickerObject.AddComponent<DYVO_ColorPickerBySliders>();
        picker.colorType = DYVO_ColorPickerBySliders.ColorType.Paint;
        picker.redSlider = DefaultControls.CreateSlider("R", canvas, 0f, 1f, 0f);
        picker.greenSlider = DefaultControls.CreateSlider("G", canvas, 0f, 1f, 0f);
        picker.blueSlider = DefaultControls.CreateSlider("B", canvas, 0f, 1f, 0f);

        pickerObject.SetActive(true);
        Runtime.RunFrames(3);
        // Three frames have passed, enough for a delayed commit to show up, and the stored text
        // must still be identical.
        Assert.Equal(stored, Preferences.GetString(Key(car)));
        Assert.Equal(Apps.Content.DemoCarLook.PaintColor, BodyPaint(car));
        // The slider was created at 0, so this value shows that the picker moved it to the car's
        // paint without treating the move as a choice.
        Assert.Equal(Apps.Content.DemoCarLook.PaintColor.r, picker.redSlider.value, 5);

        var commits = new List<Color>();
        foreach (float red in new[] { 0.2f, 0.35f, 0.5f })
        {
            // Setting the value stands in for a drag step; the loadout is read after one frame, so
            // each of the three steps must be committed by then.
            picker.redSlider.value = red;
            Runtime.RunFrames(1);
            commits.Add(car.Customization!.Customizer.GetLoadout().paint);
        }
        Assert.Equal(new[] { 0.2f, 0.35f, 0.5f }, commits.Select(c => c.r));
        // Green and blue were never dragged and still hold the paint's own values, so only red
        // differs from the opening colour.
        Assert.Equal(new Color(0.5f, picker.greenSlider.value, picker.blueSlider.value, 1f), BodyPaint(car));
    }

    [Theory]
    [InlineData(DYVO_ColorPickerBySliders.ColorType.Paint)]
    [InlineData(DYVO_ColorPickerBySliders.ColorType.Headlights)]
    [InlineData(DYVO_ColorPickerBySliders.ColorType.WheelSmoke)]
    public void A_picker_opened_before_the_car_starts_from_each_car_it_meets_and_commits_nothing(DYVO_ColorPickerBySliders.ColorType type)
    {
        // Both cars wait off stage: the picker meets each only when the test makes it the player's.
        DYVO_SceneManager.Instance.registerLastVehicleAsPlayer = false;
        // With lamps and tyre smoke, so every kind of colour has somewhere to go.
        var first = Build("FirstCar", effects: true);
        // The two cars have different names and are compared under separate keys, so a write to
        // the wrong one would be noticed.
        var second = Build("SecondCar", effects: true);
        var canvas = Canvas();
        var pickerObject = new SceneObject("Picker", canvas);
        var picker = pickerObject.AddComponent<DYVO_ColorPickerBySliders>();
        picker.colorType = type;
        // Sliders at black: the colour a picker would commit if it took them for a choice.
        picker.redSlider = DefaultControls.CreateSlider("R", canvas, 0f, 1f, 0f);
        picker.greenSlider = DefaultControls.CreateSlider("G", canvas, 0f, 1f, 0f);
        picker.blueSlider = DefaultControls.CreateSlider("B", canvas, 0f, 1f, 0f);
        Runtime.RunFrames(2); // open with no player car

        string firstStored = Preferences.GetString(Key(first)), secondStored = Preferences.GetString(Key(second));
        MakePlayer(first);
        Runtime.RunFrames(3);
        Assert.Equal(firstStored, Preferences.GetString(Key(first)));
        float start = picker.redSlider.value;
        // Leaving zero proves that the picker loaded this car's colour, whichever of the three
        // types is being tested.
        Assert.NotEqual(0f, start);
        if (type == DYVO_ColorPickerBySliders.ColorType.Paint) Assert.Equal(Apps.Content.DemoCarLook.PaintColor, BodyPaint(first));

        // A choice commits to the car shown.
        picker.redSlider.value = 0.1f;
        Runtime.RunFrames(1);
        // The whole stored text is compared because the field that changes depends on the colour
        // type.
        Assert.NotEqual(firstStored, Preferences.GetString(Key(first)));
        firstStored = Preferences.GetString(Key(first));

        // Another player car: the sliders move to its colour, and neither car is written.
        MakePlayer(second);
        Runtime.RunFrames(3);
        Assert.Equal(secondStored, Preferences.GetString(Key(second)));
        Assert.Equal(firstStored, Preferences.GetString(Key(first)));
        // The cars are built alike, so the second one's colour equals the first one's opening
        // value; the slider stood at 0.1 in between and must have been moved back.
        Assert.Equal(start, picker.redSlider.value, 5);
    }

    [Fact]
    public void A_tuning_slider_opens_on_the_stored_value_without_committing()
    {
        var car = Build();
        MakePlayer(car);
        string stored = Preferences.GetString(Key(car));
        var canvas = Canvas();
        // A slider whose range is narrower than the stored 50,000 N/m spring.
        var slider = DefaultControls.CreateSlider("Springs", canvas, 10000f, 40000f, 10000f);
        // Inactive while the control is configured, so that its opening step runs with the class,
        // the text and the listener all in place.
        slider.SceneObject.SetActive(false);
        var control = slider.SceneObject.AddComponent<DYVO_UI_CustomizationSlider>();
        control.customizationClass = DYVO_UI_CustomizationSlider.CustomizationClass.SuspensionSprings_Front;
        control.sliderValue = DefaultControls.CreateText("Value", canvas, "", 14, Color.White);
        // Connected before activation on purpose: if opening the slider raised a change event,
        // OnSlider would commit the clamped value and the checks below would fail.
        slider.onValueChanged.AddListener(_ => control.OnSlider());

        slider.SceneObject.SetActive(true);
        Assert.Equal(stored, Preferences.GetString(Key(car)));
        Assert.Equal(50000f, car.PhysicsWheels[0].suspensionSpring.spring);
        // The stored 50000 is clamped to the slider's maximum of 40000, and the label follows the
        // slider while the spring keeps its real value.
        Assert.Equal("40000", control.sliderValue.text);

        slider.value = 30000f;
        // One move of the front slider reaches wheel 1 and the loadout immediately, with no frame
        // run in between.
        Assert.Equal(30000f, car.PhysicsWheels[1].suspensionSpring.spring);
        Assert.Equal(30000f, car.Customization!.Customizer.GetLoadout().customizationData.suspensionSpringForceFront);
    }

    [Fact]
    public void A_location_button_retargets_every_decal_button()
    {
        var car = Build();
        MakePlayer(car);
        var decals = car.Customization!.Decals;
        var buttons = Enumerable.Range(0, 2).Select(i => new SceneObject("Decal " + i).AddComponent<DYVO_UI_Decal>()).ToArray();
        // An inactive button must be retargeted as well, or it would still aim at the old side
        // when its panel opens later.
        buttons[1].SceneObject.SetActive(false);
        buttons[0].material = decals.decals[2];
        var right = new SceneObject("Right").AddComponent<DYVO_UI_DecalSetLocation>();
        // Location 3 is the right side, as decalIndexRight and decalRight below confirm.
        right.location = 3;
        right.Upgrade();
        Assert.All(buttons, b => Assert.Equal(3, b.location));
        buttons[0].Upgrade();
        // The button's material is entry 2 of the decal list, so 2 is the index saved for that
        // side.
        Assert.Equal(2, car.Customization.Customizer.GetLoadout().decalIndexRight);
        Assert.True(decals.decalRight!.SceneObject.ActiveSelf);
    }
}
