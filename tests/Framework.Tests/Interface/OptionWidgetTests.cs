/*
 * Exercises the options-menu widgets one at a time on a bare canvas, with keys pressed through a
 * scripted device backend and frames stepped by hand. The constructor installs that backend and
 * enables the shared action asset first, so a later key press can reach its bindings. Helpers
 * assemble a rebinding row or an informer in code, and a test then calls the widget and reads back
 * its text, its objects' active state, its listeners or the captured logs. Binding overrides land
 * on the actions of the shared asset, so the expected paths hold when a test starts from the
 * default bindings.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>Rebinding rows on their own, the gamepad pictures, the informer and the scene selector.</summary>
public class OptionWidgetTests : RuntimeTest
{
    private const float Step = 1f / 60f;
    private readonly TestDeviceBackend _keys;
    private readonly Canvas _canvas;
    private readonly InputActionAsset _asset;

    public OptionWidgetTests()
    {
        _keys = InputDevices.Of(Runtime).UseTestBackend();
        _canvas = DefaultControls.CreateCanvas("UI", new Vector2(1280, 720));
        _asset = DYVO_InputActions.Instance!.inputActions!;
        _asset.Enable();
    }

    private InputAction Action(string path) => _asset.FindAction(path)!;

    /// <summary>
    /// Assembles a rebinding row without a prefab. The action is assigned last, when the text,
    /// prompt and binding id are in place, because callers read the binding text as soon as this
    /// returns, with no refresh call of their own. The binding argument is an index into the
    /// action's list, but the row stores the id found there.
    /// </summary>
    private DYVO_UI_RebindInput Row(InputAction action, int binding, Transform? parent = null)
    {
        var slot = DefaultControls.CreateRect("Row " + action.name + binding, parent ?? _canvas.Transform);
        var text = DefaultControls.CreateText("Binding", slot.Transform, "", 16, Color.White);
        // The child must carry this exact name, since the pictures test looks it up by it, and it
        // starts inactive so that a later active icon proves something switched it on.
        var icon = DefaultControls.CreatePanel(DYVO_GamepadIcons.IconChildName, slot.Transform, Color.White);
        icon.SceneObject.SetActive(false);
        var row = slot.SceneObject.AddComponent<DYVO_UI_RebindInput>();
        row.bindingText = text;
        row.rebindPrompt = DefaultControls.CreateText("Prompt", slot.Transform, "", 16, Color.White);
        row.bindingId = action.bindings[binding].id.ToString();
        row.actionReference = action;
        return row;
    }

    /// <summary>
    /// Holds the key for two frames and gives the release a frame of its own, so a waiting rebind
    /// has seen the press and finished before the caller asserts.
    /// </summary>
    private void Press(Key key)
    {
        _keys.Press(key);
        Runtime.RunFrames(2, Step);
        _keys.Release(key);
        Runtime.RunFrame(Step);
    }

    [Fact]
    public void A_new_rebinding_cancels_the_waiting_one_which_keeps_its_binding()
    {
        var throttle = Action("Vehicle/Throttle");
        var row = Row(throttle, 0);
        var stops = new List<bool>();
        // Records how each operation ended: false stands for a cancelled one, true for one that
        // took a key.
        row.stopRebindEvent.AddListener(e => stops.Add(e.operation.completed));
        row.StartInteractiveRebind();
        var first = row.ongoingRebind;
        row.StartInteractiveRebind();
        Assert.Equal(new[] { false }, stops);
        Assert.NotSame(first, row.ongoingRebind);
        Assert.Equal("<Keyboard>/w", throttle.bindings[0].effectivePath);
        // The key goes to the second operation, which is the one still waiting; the stop list
        // grows from one entry to two.
        Press(Key.G);
        Assert.Equal(new[] { false, true }, stops);
        Assert.Equal("<Keyboard>/g", throttle.bindings[0].effectivePath);
        Assert.Null(throttle.bindings[1].overridePath); // only the row's own binding changes
    }

    [Fact]
    public void Resetting_a_composite_clears_all_its_parts_and_none_of_the_next_binding()
    {
        var steering = Action("Vehicle/Steering");
        // Bindings: 0 composite (1, 2 parts), 3 composite (4, 5 parts), 6 stick.
        steering.ApplyBindingOverride(1, "<Keyboard>/j");
        steering.ApplyBindingOverride(2, "<Keyboard>/l");
        // This override sits on the second composite. A reset that ran on past index 2 would clear
        // it, which the last assertion would catch.
        steering.ApplyBindingOverride(4, "<Keyboard>/u");
        // The row points at the composite itself, so its text joins the parts: J and L give "J/L",
        // and "A/D" once the overrides are gone.
        var row = Row(steering, 0);
        Assert.Equal("J/L", row.bindingText!.text);
        row.ResetToDefault();
        Assert.Equal("A/D", row.bindingText.text);
        Assert.Null(steering.bindings[1].overridePath);
        Assert.Null(steering.bindings[2].overridePath);
        Assert.Equal("<Keyboard>/u", steering.bindings[4].overridePath);
    }

    [Fact]
    public void A_rebinding_refreshes_every_row_of_the_same_map_and_an_unknown_binding_is_reported()
    {
        var throttle = Action("Vehicle/Throttle");
        var a = Row(throttle, 0);
        var b = Row(throttle, 0);
        var brake = Row(Action("Vehicle/Brake"), 0);
        var brakeText = brake.bindingText!;
        // Puts in a text that no binding would give, so the "S" found later can come just from a
        // refresh set off by the other action's rebind in the same map.
        brakeText.text = "stale";
        a.StartInteractiveRebind();
        Press(Key.H);
        Assert.Equal("H", b.bindingText!.text);
        Assert.Equal("S", brakeText.text);

        var lost = Row(throttle, 0);
        // A fresh id matches no binding: assigning it empties the text at once, and starting a
        // rebind then logs an error and leaves no operation behind.
        lost.bindingId = Guid.NewGuid().ToString();
        Assert.Equal("", lost.bindingText!.text);
        lost.StartInteractiveRebind();
        Assert.Null(lost.ongoingRebind);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Cannot find binding with ID '" + lost.bindingId + "' on '", StringComparison.Ordinal));
    }

    [Fact]
    public void Gamepad_pictures_pick_the_pad_family_and_stop_listening_when_disabled()
    {
        var panel = DefaultControls.CreateRect("Rebind", _canvas.Transform);
        // The panel stays inactive while rows, component and sprites are put together, so the
        // picture set first becomes active with everything it needs already assigned.
        panel.SceneObject.SetActive(false);
        var pad = Action("Vehicle/Handbrake");
        pad.AddBinding("<DualSenseGamepadHID>/buttonSouth");
        var generic = Row(pad, 1, panel.Transform);
        // The added binding goes to the end of the list, hence the index of Count - 1 rather than
        // a fixed number.
        var dualSense = Row(pad, pad.bindings.Count - 1, panel.Transform);
        var keys = Row(pad, 0, panel.Transform);
        var icons = panel.SceneObject.AddComponent<DYVO_GamepadIcons>();
        // Makes a new sprite on each call, so the reference comparisons below can tell the two pad
        // families apart.
        Sprite S() => Sprite.Create(Texture2D.Solid(Color.White), Rect.MinMax(0, 0, 4, 4));
        icons.xbox.buttonSouth = S();
        icons.ps4.buttonSouth = S();
        panel.SceneObject.SetActive(true);

        Image Icon(DYVO_UI_RebindInput row) => row.bindingText!.Transform.Parent!.Find(DYVO_GamepadIcons.IconChildName)!.SceneObject.GetComponent<Image>()!;
        Assert.Same(icons.xbox.buttonSouth, Icon(generic).sprite);
        Assert.Same(icons.ps4.buttonSouth, Icon(dualSense).sprite);
        Assert.False(generic.bindingText!.SceneObject.ActiveSelf);
        Assert.True(keys.bindingText!.SceneObject.ActiveSelf);
        Assert.False(Icon(keys).SceneObject.ActiveSelf);

        // Going off and on again must leave one listener on the row, not two; a missed removal
        // would show up here as a count of 2.
        icons.enabled = false;
        icons.enabled = true;
        Assert.Equal(1, generic.updateBindingUIEvent.ListenerCount);
        icons.enabled = false;
        Assert.Equal(0, generic.updateBindingUIEvent.ListenerCount);
        // A keyboard path would make a listening picture set hide the icon, as it did for the
        // keyboard row. The icon staying up shows that the refresh no longer reaches the set.
        pad.ApplyBindingOverride(1, "<Keyboard>/n");
        generic.UpdateBindingDisplay();
        Assert.True(Icon(generic).SceneObject.ActiveSelf, "a disabled picture set no longer touches the row");
    }

    // ---- informer ----

    private DYVO_UI_Informer Informer()
    {
        // The component sits on the holder and hides the panel below it, so hiding the message
        // does not deactivate the informer itself.
        var holder = new SceneObject("Informer", _canvas.Transform);
        var panel = DefaultControls.CreateRect("Panel", holder.Transform).SceneObject;
        var informer = holder.AddComponent<DYVO_UI_Informer>();
        informer.informerText = DefaultControls.CreateText("Text", panel.Transform, "", 16, Color.White);
        informer.cGroup = panel;
        panel.SetActive(false);
        return informer;
    }

    [Fact]
    public void The_informer_hides_after_three_seconds_of_real_time_even_when_the_game_is_paused()
    {
        var informer = Informer();
        Time.TimeScale = 0f;
        // Goes through the event rather than calling Display, so the informer's subscription is
        // tested too.
        DYVO_Events.Event_OnDYVOUIInformer("Headlights on");
        Assert.True(informer.cGroup!.ActiveSelf);
        Assert.Equal("Headlights on", informer.informerText!.text);
        // The two runs bracket the limit: still up at 2.9 s, gone by 3.1 s, with game time
        // standing still throughout.
        Runtime.RunSeconds(2.9f, Step);
        Assert.True(informer.cGroup.ActiveSelf);
        Runtime.RunSeconds(0.2f, Step);
        Assert.False(informer.cGroup.ActiveSelf);
    }

    [Fact]
    public void A_second_message_keeps_the_informer_up_three_seconds_after_it()
    {
        var informer = Informer();
        informer.Display("first");
        Runtime.RunSeconds(2f, Step);
        informer.Display("second");
        // By now 4.9 s have passed since the first message, well beyond its own three seconds, so
        // the panel is up just because the second message restarted the wait.
        Runtime.RunSeconds(2.9f, Step);
        Assert.True(informer.cGroup!.ActiveSelf);
        Assert.Equal("second", informer.informerText!.text);
        Runtime.RunSeconds(0.2f, Step);
        Assert.False(informer.cGroup.ActiveSelf);
        Assert.Same(informer, DYVO_UI_Informer.Instance);
    }

    // ---- scene selector ----

    [Fact]
    public void The_scene_selector_needs_the_registry_and_the_demo_menu_and_loads_only_scenes_it_knows()
    {
        var selector = new SceneObject("Selector").AddComponent<DYVO_UI_SceneSelector>();
        selector.demoScene = DYVO_UI_SceneSelector.DemoScene.City;
        // The three clicks go one step further each time: without a registry there is an error,
        // with a registry but no demo menu a warning that names the path, and for a scene whose
        // path was not filled in nothing is logged.
        selector.OnClick();
        Assert.Contains(Logs.Errors, e => e.StartsWith("DYVO_DemoScenes registry not found.", StringComparison.Ordinal));

        Assets.Register("DYVO_DemoScenes", new DYVO_DemoScenes { path_demo_City = "demo/City" });
        Logs.Clear();
        selector.OnClick(); // no demo menu in this scene: said, not a crash
        Assert.Contains(Logs.Warnings, w => w.Contains("no DYVO_DemoAIO") && w.Contains("demo/City"));

        Logs.Clear();
        selector.demoScene = DYVO_UI_SceneSelector.DemoScene.OnlineCity;
        selector.OnClick();
        Assert.Empty(Logs.Entries);
    }

    // ---- behaviour and touch scheme ----

    [Fact]
    public void The_behaviour_and_touch_scheme_choices_go_through_the_facade_and_its_log()
    {
        // The settings instance is static and outlives the test, so the old flag is kept here and
        // put back in the finally block even when an assertion fails.
        var settings = DYVO_Settings.Instance;
        bool keptVerbose = settings.verboseLog;
        settings.verboseLog = true;
        try
        {
            var holder = new SceneObject("Options", _canvas.Transform);
            var behavior = holder.AddComponent<DYVO_UI_SetBehaviorType>();
            var scheme = holder.AddComponent<DYVO_UI_SetMobileController>();

            behavior.SetBehaviorType(2);
            scheme.SetMobileController((int)DYVO_Settings.MobileController.Gyro);
            scheme.SetMobileController(4); // not a scheme: nothing changes, nothing is said

            // The choices are read from the runtime copy, not from the settings object whose log
            // flag was changed above.
            var copy = DYVO_RuntimeSettings.DYVOSettingsInstance;
            Assert.True(copy.overrideBehavior);
            Assert.Equal(2, copy.behaviorSelectedIndex);
            Assert.Equal(DYVO_Settings.MobileController.Gyro, copy.mobileController);
            Assert.Contains("Behavior has been changed to 2", Logs.Messages);
            // Exactly one message for two calls proves that the value 4 was turned away without a
            // word.
            Assert.Single(Logs.Messages, m => m.StartsWith("Mobile Controller has been changed to ", StringComparison.Ordinal));
            Assert.Contains("Mobile Controller has been changed to Gyro", Logs.Messages);
        }
        finally { settings.verboseLog = keptVerbose; }
    }
}
