/*
 * Drives the laboratory's panel through its own widgets on a simulated frame clock, and checks
 * what it shows against what the entries' getters return. Each test starts from Rig, which builds
 * the car and panel and runs five frames before anything is asserted. A change made through a
 * control reaches its entry inside the event call, so it can be asserted at once; a change made
 * behind the panel's back shows only after some frames or a direct RefreshRow. The panel calls the
 * delegates held by the entry objects, so tests swap a getter or setter there to count calls or to
 * throw.
 */
using Dyvo.Apps.FeatureLab;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// The laboratory's panel on the demo car, driven through its widgets' own change events and buttons: the rows it
/// builds, the search and the footer, writes and resets from the controls, failures kept out of the frame loop,
/// readouts and enumerations at their edges, photo mode and the no-vehicle veil.
/// </summary>
public class PanelTests : RuntimeTest
{
    private const float Step = LabRig.Step;

    private LabRig Rig(bool withCar = true, Action<DYVO_FeatureLab>? beforePanel = null)
    {
        // Extra entries have to be in the lab's list before the panel builds its rows, so the
        // callback goes into the build instead of running after it.
        var rig = LabRig.Build(Runtime, withCar: withCar, panel: true, beforePanel: beforePanel);
        Runtime.RunFrames(5, Step);
        return rig;
    }

    /// <summary>
    /// Passing true takes in inactive objects, since buttons in closed cards or hidden groups must
    /// be found too. Single throws on no match and on two, so the name has to be unique in the
    /// panel.
    /// </summary>
    private static Button ButtonNamed(DYVO_FeatureLabUI ui, string name) =>
        ui.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name);

    [Fact]
    public void It_builds_a_row_per_entry_and_the_search_finds_across_categories()
    {
        var rig = Rig();
        var ui = rig.Panel!;
        Assert.Equal(147, ui.rows.Count);
        // The count alone would not notice one entry built twice and another left out, so each id
        // is also looked up by its row's object name.
        foreach (var entry in rig.Lab.Entries)
            Assert.NotNull(ui.listContent!.Transform.Find("Row_" + entry.id));
        Assert.Equal(25, ui.ShownCount);   // the assists
        Assert.Equal("25 / 147", ui.footerCount!.text);

        int matching = rig.Lab.Entries.Count(e => e.name.ToLowerInvariant().Contains("abs") || e.id.Contains("abs") || e.description.ToLowerInvariant().Contains("abs"));
        Assert.True(rig.Lab.Entries.Where(e => e.id.Contains("abs") || e.name.Contains("ABS")).Select(e => e.category).Distinct().Count() >= 1);
        // Both spellings must give the same count, which shows that the search trims the text and
        // ignores case.
        foreach (var typed in new[] { "abs", "  ABS " })
        {
            // Assigning the text raises the field's change event and the list is filtered within
            // it: no frame runs before the asserts.
            ui.search!.text = typed;
            Assert.Equal(matching, ui.ShownCount);
            Assert.Equal(matching + " / 147", ui.footerCount.text);
            Assert.True(ui.searchClear!.SceneObject.ActiveSelf);
        }
        // Found outside the selected category too: the description of a camera or damage entry may hold it.
        ui.search!.text = "camera";
        Assert.Contains(ui.rows, r => r.SceneObject.ActiveSelf && r.entry.category != DYVO_FeatureLabCategory.Assists);

        // Clearing falls back to the category selected before the search, so the count returns to
        // 25 and no row of another category may stay active.
        ui.ClearSearch();
        Assert.Equal("", ui.search.text);
        Assert.False(ui.searchClear!.SceneObject.ActiveSelf);
        Assert.Equal(25, ui.ShownCount);
        Assert.All(ui.rows.Where(r => r.SceneObject.ActiveSelf), r => Assert.Equal(DYVO_FeatureLabCategory.Assists, r.entry.category));

        // A rail button empties the search and shows its category.
        ui.search.text = "abs";
        ButtonNamed(ui, "Cat_Camera").onClick.Invoke();
        Assert.Equal("", ui.search.text);
        Assert.Equal(DYVO_FeatureLabCategory.Camera, ui.currentCategory);
        Assert.Equal("20 / 147", ui.footerCount.text);
    }

    [Fact]
    public void A_slider_writes_its_entry_and_the_cards_reset_puts_the_default_back()
    {
        var rig = Rig();
        var ui = rig.Panel!;
        var row = ui.RowOf("engine-max-torque")!;
        var entry = (DYVO_FeatureLabSlider)row.entry;
        // Read before the first write, because this is the value the reset has to bring back.
        float arrived = entry.get(rig.Ctx);
        ButtonNamed(ui, "Cat_Engine").onClick.Invoke();
        Assert.True(row.SceneObject.ActiveSelf);

        // Nine tenths of the way along the entry's own range: with limits of 0 and 1000 it would
        // be 900. Taking it from min and max keeps the test valid if the limits change.
        float moved = entry.min + 0.9f * (entry.max - entry.min);
        row.slider!.value = moved;
        Assert.Equal(moved, entry.get(rig.Ctx), 2);
        // Only the start is compared, which leaves room for text after the number. The current
        // culture is used because the decimal separator in the row follows it.
        Assert.StartsWith(moved.ToString(entry.format, System.Globalization.CultureInfo.CurrentCulture), row.value!.text);

        ui.ToggleCard(row);
        Assert.Same(row, ui.expanded);
        Assert.True(row.CardOpen);
        row.resetButton!.onClick.Invoke();
        Assert.Equal(arrived, entry.get(rig.Ctx), 2);
        Assert.Equal(entry.name + " reset", ui.toast!.text);
        Assert.Equal(1f, ui.ToastAlpha);
        Runtime.RunFrames(6, Step);   // the next tick shows the restored value
        Assert.Equal(arrived, row.slider.value, 2);

        // The toast stays 2.2 s of real time, then fades out in half a second.
        Runtime.RunFrames(115, Step);   // 2.42 s after it was shown
        // The fade runs from 2.2 s to 2.7 s, so at 2.42 s a linear one stands near 1 - 0.22 / 0.5
        // = 0.56. Thirty more frames of 0.02 s reach 3.02 s, past its end.
        Assert.True(ui.ToastAlpha is > 0f and < 1f, $"fading at {ui.ToastAlpha}");
        Runtime.RunFrames(30, Step);
        Assert.Equal(0f, ui.ToastAlpha);
    }

    [Fact]
    public void Dragging_a_slider_with_the_mouse_writes_its_entry()
    {
        var device = Dyvo.Platform.Input.InputDevices.Of(Runtime).UseTestBackend();
        var backend = new Dyvo.Platform.Rendering.NullRenderBackend();
        // Draws the overlays after each frame, so the interface goes through its draw pass as well
        // as its update between two pointer positions.
        void Frame(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                Runtime.RunFrame(Step);
                backend.BeginFrame();
                Dyvo.Platform.Rendering.RenderWorld.Of(Runtime).DrawOverlays(backend.Draw2D);
                backend.EndFrame();
            }
        }
        // The mouse in interface units: y up from the bottom of the screen.
        void MouseAt(System.Numerics.Vector2 at) => device.SetMousePosition(new System.Numerics.Vector2(at.X, Dyvo.Platform.Rendering.Screen.height - at.Y));

        var rig = Rig();
        var ui = rig.Panel!;
        var row = ui.RowOf("esp-intensity")!;
        var entry = (DYVO_FeatureLabSlider)row.entry;
        // Written through the entry and not the slider, then given ten frames to show. The handle
        // then stands at the middle, where the press lands.
        entry.set(rig.Ctx, 0.5f);
        Frame(10);
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        DYVO_FeatureLabUIFactory.RectOf(row.slider!).GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the slider's middle height and
        // their X values are its left and right ends.
        float y = (c[0].Y + c[2].Y) * 0.5f;
        MouseAt(new(c[0].X + 0.5f * (c[2].X - c[0].X), y));
        // The pointer rests on the slider for a frame before the button goes down, so that the
        // press finds it there.
        Frame();
        device.Press(Dyvo.Platform.Input.MouseButton.Left);
        Frame();
        // Moves in five steps from 0.62 to 1.10 of the width. The last one lies beyond the right
        // end, so the value has to stop at its maximum while the drag goes on outside the slider.
        for (int i = 1; i <= 5; i++)
        {
            MouseAt(new(c[0].X + (0.5f + 0.12f * i) * (c[2].X - c[0].X), y));
            Frame();
        }
        device.Release(Dyvo.Platform.Input.MouseButton.Left);
        Frame();
        Assert.True(entry.get(rig.Ctx) > 0.95f, $"the entry reads {entry.get(rig.Ctx)} after a drag to the right end");
        Assert.Equal(entry.get(rig.Ctx), row.slider!.value, 3);
    }

    [Fact]
    public void A_refresh_writes_nothing_back_and_a_throwing_setter_gives_a_toast_while_the_frames_go_on()
    {
        var rig = Rig();
        var ui = rig.Panel!;
        var row = ui.RowOf("abs")!;
        var toggle = (DYVO_FeatureLabToggle)row.entry;
        int writes = 0;
        var realSet = toggle.set;
        // Wraps the real setter instead of replacing it, so the car still gets any write while it
        // is counted.
        toggle.set = (ctx, v) => { writes++; realSet(ctx, v); };
        Runtime.RunFrames(20, Step);   // ticks and a refresh: the switch is set without its event
        Assert.Equal(0, writes);

        bool before = toggle.get(rig.Ctx);
        toggle.set = static (_, _) => throw new InvalidOperationException("boom");
        // The opposite of the current value is needed: assigning the value a switch already has
        // raises no change event, and the throwing setter would not be reached.
        row.toggle!.isOn = !before;
        Assert.Equal(toggle.name + " failed: boom", ui.toast!.text);
        Assert.Contains(Logs.Warnings, w => w.Contains("'abs'") && w.Contains("boom"));
        Assert.Equal(before, row.toggle.isOn);   // read back at once: the switch shows what the car holds
        Runtime.RunFrames(10, Step);

        // The same for a slider and an enumeration, and for a getter: the reason line says so and the row stays usable.
        var slider = (DYVO_FeatureLabSlider)ui.RowOf("abs-intensity")!.entry;
        slider.set = static (_, _) => throw new InvalidOperationException("slider boom");
        ui.RowOf("abs-intensity")!.slider!.value = 0.3f;
        Assert.Equal(slider.name + " failed: slider boom", ui.toast.text);
        var espMode = ui.RowOf("esp-mode")!;
        ((DYVO_FeatureLabEnum)espMode.entry).get = static _ => throw new InvalidOperationException("no mode");
        // A getter fails on reading, so a refresh brings it out without any input. The error goes
        // to the row's reason line, not to the toast.
        ui.RefreshRow(espMode);
        Assert.Equal("binding error: no mode", espMode.reason.text);
        Assert.True(espMode.ctrlGroup.interactable);
        Runtime.RunFrames(10, Step);
    }

    [Fact]
    public void Readouts_show_24_characters_in_the_row_and_more_in_the_card_and_enumerations_clamp_and_wrap()
    {
        // The lambda below captures this variable, so lengthening it later changes what the next
        // refresh reads. 24 characters still fit the row; the 25th moves the text to the card.
        string readout = new('x', 24);
        // 7 lies outside the three options, and -1 is no valid index, so a setter that was not
        // called cannot pass for one that was.
        int option = 7, written = -1;
        var rig = Rig(beforePanel: lab =>
        {
            lab.Entries.Add(DYVO_FeatureLabCatalog.R("test-readout", DYVO_FeatureLabCategory.Assists, "Readout", "", _ => readout, null, "", ""));
            lab.Entries.Add(DYVO_FeatureLabCatalog.E("test-enum", DYVO_FeatureLabCategory.Assists, "Options", "", new[] { "A", "B", "C" },
                _ => option, (_, v) => written = v, null, "", ""));
        });
        var ui = rig.Panel!;
        var row = ui.RowOf("test-readout")!;
        ui.RefreshRow(row);
        Assert.Equal(readout, row.value!.text);
        Assert.False(row.readoutValue!.SceneObject.ActiveSelf);
        readout += "y";
        ui.RefreshRow(row);
        Assert.Equal(DYVO_FeatureLabUI.ReadoutInCard, row.value.text);
        Assert.Equal(readout, row.readoutValue.text);
        Assert.True(row.readoutValue.SceneObject.ActiveSelf);
        Assert.False(row.resetButton!.SceneObject.ActiveSelf);   // a readout has nothing to reset

        var options = ui.RowOf("test-enum")!;
        ui.RefreshRow(options);
        Assert.Equal("C", options.value!.text);   // 7 is past the end: the nearest label
        option = 2;
        // No refresh runs after option changes, so a correct result shows that the step starts
        // from the getter's value and not from the label on screen.
        options.next!.onClick.Invoke();
        Assert.Equal(0, written);                  // (2 + 1 + 3) mod 3
        option = 0;
        // Going back from the first option wraps to the last: (0 - 1 + 3) mod 3 = 2.
        options.prev!.onClick.Invoke();
        Assert.Equal(2, written);
    }

    [Fact]
    public void Photo_mode_masks_the_panel_and_its_reopen_button_and_the_lab_action_toggles_it()
    {
        var rig = Rig();
        var ui = rig.Panel!;
        Assert.True(ui.panelVisible);
        Assert.Equal(1f, ui.panelGroup!.alpha);
        Assert.False(ui.featuresButton!.SceneObject.ActiveSelf);

        DYVO_InputManager.FeatureLab();   // what the "Feature Lab" action raises
        Runtime.RunFrame(Step);
        Assert.False(ui.panelVisible);
        // A hidden panel must also let clicks through, or it would block whatever lies behind it
        // while being invisible.
        Assert.False(ui.panelGroup.blocksRaycasts);
        Assert.True(ui.featuresButton.SceneObject.ActiveSelf);

        // Set while the panel is already hidden, so the mask has to cover the reopen button as
        // well. The flag is static and is cleared again below.
        DYVO_PhotoMode.IsActive = true;
        Runtime.RunFrame(Step);
        Assert.Equal(0f, ui.panelGroup.alpha);
        Assert.False(ui.featuresButton.SceneObject.ActiveSelf);
        DYVO_PhotoMode.IsActive = false;
        Runtime.RunFrame(Step);
        Assert.True(ui.featuresButton.SceneObject.ActiveSelf);   // back as it was: hidden, with its reopen button

        ui.featuresButton.onClick.Invoke();
        Runtime.RunFrame(Step);
        Assert.True(ui.panelVisible);
        Assert.Equal(1f, ui.panelGroup.alpha);
        Assert.True(ui.panelGroup.blocksRaycasts);
        Assert.True(ui.panel!.SceneObject.ActiveInHierarchy);   // hiding never switches the panel off
    }

    [Fact]
    public void Without_a_vehicle_the_veil_covers_the_list_every_row_is_dimmed_and_the_controls_write_nothing()
    {
        int writes = 0;
        // The switch goes into the assists, the category shown at the start, so that its row is
        // among the active ones. Its getter stays false and its setter only counts.
        var rig = Rig(withCar: false, beforePanel: lab =>
            lab.Entries.Add(DYVO_FeatureLabCatalog.T("test-toggle", DYVO_FeatureLabCategory.Assists, "Switch", "", _ => false, (_, _) => writes++, null, "", "")));
        var ui = rig.Panel!;
        Assert.Equal(1f, ui.emptyState!.alpha);
        Assert.True(ui.emptyState.blocksRaycasts);
        Assert.All(ui.rows.Where(r => r.SceneObject.ActiveSelf), r => Assert.Equal(0.45f, r.group.alpha));
        var row = ui.RowOf("test-toggle")!;
        row.toggle!.isOn = true;
        Assert.Equal(0, writes);
        // The card's reset before any default was taken: nothing happens, no toast.
        row.resetButton!.onClick.Invoke();
        Assert.Equal("", ui.toast!.text);

        // The car arrives while the panel is running, and the same row object must come back to
        // full strength without a rebuild.
        var car = LabRig.SpawnCar();
        Runtime.RunFrames(10, Step);
        Assert.Equal(0f, ui.emptyState.alpha);
        Assert.False(ui.emptyState.blocksRaycasts);
        Assert.Equal(1f, row.group.alpha);
        Assert.NotNull(car);
    }
}
