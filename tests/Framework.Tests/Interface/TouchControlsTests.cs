/*
 * Plays fingers on the test track's touch controls and follows the values from the single control,
 * through the touch controller, to the input manager's record. The helpers Finger and Move place
 * and drag numbered touches, and frames are run between steps so that controls can respond and
 * values can settle. Some tests instead set a control's fields directly, to fix a state that would
 * be hard to reach by hand. The dashboard tests at the end listen to the input manager's static
 * events and take their handlers off again.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The test track driven with fingers on the touch controls, through the scripted touch screen.</summary>
public class TouchControlsTests : TouchTrackTest
{
    /// <summary>
    /// The end of the chain: what the input manager hands on after reading the touch controls.
    /// </summary>
    private DYVO_Inputs Record => DYVO_Singleton<DYVO_InputManager>.Instance.GetInputs();

    [Fact]
    public void Throttle_pedal_and_a_wheel_turned_to_135_of_270_degrees_drive_full_throttle_and_half_steer_and_lifting_returns_both()
    {
        var wheel = Touch.steeringWheel!;
        Assert.True(wheel.SceneObject.ActiveInHierarchy, "the wheel scheme shows the wheel");
        Assert.False(Touch.left!.SceneObject.ActiveSelf, "and hides the steering buttons");
        Vector2 hub = Centre(wheel);
        const float reach = 90f;

        Finger(1, Centre(Touch.throttle!));
        // The wheel finger lands straight above the hub, so the turn starts from zero degrees.
        Finger(2, hub + new Vector2(0f, reach));
        Runtime.RunFrames(2, Step);
        // Clockwise round the right half to 135 degrees from straight up, in small moves as a finger goes.
        for (int deg = 15; deg <= 135; deg += 15)
        {
            // Sine goes to x and cosine to y, so 0 degrees points up and 90 to the right. Nine
            // moves of 15 degrees reach 135.
            float a = deg * Mathx.Deg2Rad;
            Move(2, hub + reach * new Vector2(MathF.Sin(a), MathF.Cos(a)));
            Runtime.RunFrame(Step);
        }
        Runtime.RunFrames(20, Step);

        Assert.Equal(135f, wheel.steeringWheelAngle, 2);
        // 135 of 270 degrees is 0.5. The same value is then checked in the touch controller and in
        // the record, so a failure shows at which stage it was lost.
        Assert.Equal(0.5f, wheel.input);
        Assert.Equal(1f, Touch.throttleInput);
        Assert.Equal(0.5f, Touch.steerInput);
        Assert.Equal(1f, Record.throttleInput);
        Assert.Equal(0.5f, Record.steerInput);

        _device.RemoveTouch(1);
        _device.RemoveTouch(2);
        // At 2000 degrees a second the wheel needs five frames to come back from 135, so twenty
        // are ample.
        Runtime.RunFrames(20, Step);
        Assert.Equal(0f, wheel.steeringWheelAngle);
        Assert.Equal(0f, Record.throttleInput);
        Assert.Equal(0f, Record.steerInput);
    }

    [Fact]
    public void A_wheel_moved_after_creation_reads_its_centre_at_the_press()
    {
        var wheel = Touch.steeringWheel!;
        var rect = wheel.GetComponent<RectTransform>()!;
        rect.anchoredPosition += new Vector2(300f, 0f);
        // Lays the canvas out at once, so the centre read on the next line is the moved one.
        Canvas.ForceUpdateCanvases();
        Vector2 hub = Centre(wheel);

        // Straight up from the new centre and round the right side to 170 degrees.
        Finger(2, hub + new Vector2(0f, 80f));
        Runtime.RunFrames(2, Step);
        // Stops at 90 degrees on the way, so neither move spans half a turn and the direction
        // stays clear. A centre remembered from before the 300-unit shift would give a different
        // angle.
        Move(2, hub + new Vector2(80f, 0f));
        Runtime.RunFrame(Step);
        float a = 170f * Mathx.Deg2Rad;
        Move(2, hub + 80f * new Vector2(MathF.Sin(a), MathF.Cos(a)));
        Runtime.RunFrames(2, Step);
        Assert.Equal(170f, wheel.steeringWheelAngle, 2);
    }

    [Fact]
    public void Releasing_the_wheel_returns_it_to_centre_without_swinging_past()
    {
        var wheel = Touch.steeringWheel!;
        // 25 degrees is more than the 20 the old test compared, and less than the 33 a frame moves.
        wheel.steeringWheelAngle = 25f;
        Runtime.RunFrame(Step);
        // One frame moves the wheel by 2000 / 60, about 33.3 degrees. From 25 that would go past
        // the centre, so it must stop at exactly 0; from -100 it leaves about -66.7.
        Assert.Equal(0f, wheel.steeringWheelAngle);
        wheel.steeringWheelAngle = -100f;
        Runtime.RunFrame(Step);
        Assert.Equal(-100f + 2000f * Step, wheel.steeringWheelAngle, 3);
    }

    [Fact]
    public void Steering_buttons_held_together_steer_nothing_and_throttle_with_nitrous_stays_at_one()
    {
        Settings.mobileController = DYVO_Settings.MobileController.TouchScreen;
        Runtime.RunFrame(Step);
        // Switched on by hand, so that the fourth finger has a button to land on.
        Touch.nos!.SceneObject.SetActive(true);
        Finger(1, Centre(Touch.left!));
        Finger(2, Centre(Touch.right!));
        Finger(3, Centre(Touch.throttle!));
        Finger(4, Centre(Touch.nos!));
        Runtime.RunFrames(20, Step);
        // Left and right cancel each other out, while throttle and nitrous, both held, must not
        // add up to more than 1.
        Assert.Equal(0f, Touch.steerInput);
        Assert.Equal(1f, Touch.throttleInput);
    }

    [Fact]
    public void Without_steering_buttons_the_wheel_and_joystick_do_not_pile_up_from_frame_to_frame()
    {
        // With these references empty, the controller must neither fail nor keep last frame's sum
        // as its starting point.
        Touch.left = Touch.right = null;
        Touch.throttle = null;
        Touch.nos!.input = 0f;
        Touch.steeringWheel!.steeringWheelAngle = 27f;
        // A wheel marked as pressed, with its touch at the centre, stays at 27 degrees instead of
        // running back.
        Touch.steeringWheel.steeringWheelPressed = true;
        Touch.steeringWheel.steeringWheelTouchPos = Touch.steeringWheel.steeringWheelCenter;
        Runtime.RunFrames(10, Step);
        // 27 of 270 degrees is 0.1. Added up over the ten frames it would have come to 1.
        Assert.Equal(0.1f, Touch.steerInput, 4);
        Assert.Equal(0f, Touch.throttleInput);
    }

    [Fact]
    public void Values_are_zeroed_while_the_canvas_is_hidden_for_want_of_a_controllable_vehicle()
    {
        Finger(1, Centre(Touch.throttle!));
        Runtime.RunFrames(20, Step);
        Assert.Equal(1f, Touch.throttleInput);
        var manager = DYVO_Singleton<DYVO_SceneManager>.Instance;
        manager.disableUIWhenNoPlayerVehicle = true;
        // The finger stays on the pedal, so the zeros below come from hiding the canvas and not
        // from a release.
        manager.DeRegisterPlayer();
        Runtime.RunFrames(2, Step);
        Assert.False(Touch.mobileCanvas!.ActiveSelf);
        Assert.Equal(0f, Touch.throttleInput);
        Assert.Equal(0f, Record.throttleInput);
    }

    [Fact]
    public void Joystick_beyond_its_rim_gives_a_unit_vector_measured_in_pixels_on_a_scaled_canvas()
    {
        Settings.mobileController = DYVO_Settings.MobileController.Joystick;
        // A window twice the reference size: one canvas unit is two pixels.
        Screen.SetSize(2560, 1440);
        Runtime.RunFrames(2, Step);
        var stick = Touch.joystick!;
        Vector2 centre = Centre(stick);
        // A stick 200 units wide at scale 2 has a radius of 200 pixels; half of that to the side
        // must read 0.5.
        float radiusPixels = 200f * _track.Touch.Canvas.scaleFactor * 0.5f;
        Assert.Equal(2f, _track.Touch.Canvas.scaleFactor, 3);

        Finger(5, centre);
        Runtime.RunFrames(2, Step);
        Move(5, centre + new Vector2(radiusPixels * 0.5f, 0f));
        Runtime.RunFrames(2, Step);
        Assert.Equal(0.5f, stick.inputHorizontal, 3);
        Assert.Equal(0.5f, Touch.steerInput, 3);

        // Three radii out, the vector is cut to length 1 and the handle stops at 100 canvas units,
        // half the stick's width.
        Move(5, centre + new Vector2(0f, radiusPixels * 3f));
        Runtime.RunFrames(2, Step);
        Assert.Equal(1f, stick.inputVector.Length(), 4);
        Assert.Equal(100f, stick.handleSprite!.anchoredPosition.Length(), 2);

        _device.RemoveTouch(5);
        Runtime.RunFrames(2, Step);
        Assert.Equal(Vector2.Zero, stick.inputVector);
    }

    /// <summary>
    /// Gives the touch two frames down and two up, so both the press and the release are seen
    /// before the caller counts.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Finger(6, at);
        Runtime.RunFrames(2, Step);
        _device.RemoveTouch(6);
        Runtime.RunFrames(2, Step);
    }

    [Fact]
    public void Dashboard_buttons_fire_their_trigger_and_a_non_interactable_one_does_nothing()
    {
        int cameraChanges = 0;
        // Kept in a variable so that the very same delegate can be removed in the finally block;
        // the event is static and would otherwise go on calling it after the test.
        DYVO_InputManager.onChangedCamera count = () => cameraChanges++;
        DYVO_InputManager.OnChangedCamera += count;
        try
        {
            // Takes the first dashboard button among the container's direct children; the count
            // after the first tap confirms that it is the camera one.
            var cam = _track.Touch.Container.Transform.Children.Select(c => c.SceneObject.GetComponent<DYVO_UI_DashboardButton>()).First(b => b is not null)!;
            Tap(Centre(cam));
            Assert.Equal(1, cameraChanges);

            // The dashboard button now shares its object with a disabled Button, and the unchanged
            // count shows that it respects it.
            cam.SceneObject.AddComponent<Button>().interactable = false;
            Tap(Centre(cam));
            Assert.Equal(1, cameraChanges);
        }
        finally { DYVO_InputManager.OnChangedCamera -= count; }
    }

    [Fact]
    public void A_dashboard_buttons_light_follows_the_vehicles_state()
    {
        var holder = new SceneObject("ABS Button");
        var light = new SceneObject("On", holder.Transform);
        var button = holder.AddComponent<DYVO_UI_DashboardButton>();
        button.buttonType = DYVO_UI_DashboardButton.ButtonType.ABS;
        button.imageOn = light;
        var aids = _track.Car.Controller.Stability!;
        aids.ABS = false;
        // Called directly, so the light can be read without running a frame, once for each state
        // of the aid.
        button.CheckImage();
        Assert.False(light.ActiveSelf);
        aids.ABS = true;
        button.CheckImage();
        Assert.True(light.ActiveSelf);
    }

    [Fact]
    public void The_gear_slider_moved_from_N_to_P_selects_P_once_and_not_the_skipped_R()
    {
        var picked = new List<DYVO_Gearbox.SemiAutomaticDNRPGear>();
        DYVO_InputManager.onAutomaticGear record = g => picked.Add(g);
        DYVO_InputManager.OnAutomaticGear += record;
        try
        {
            var slider = DefaultControls.CreateSlider("DNRP", _track.Touch.Container.Transform, 0f, 3f, 1f);
            slider.wholeNumbers = true;
            slider.SceneObject.AddComponent<DYVO_UI_DashboardSlider>();
            // Lets the slider component take in the starting position N before the value jumps
            // from 1 to 3.
            Runtime.RunFrame(Step);
            slider.value = 3f;
            Runtime.RunFrames(2, Step);
            // Comparing the whole list rules out both a stop at R on the way and a second report
            // of P in the next frame.
            Assert.Equal(new[] { DYVO_Gearbox.SemiAutomaticDNRPGear.P }, picked);
        }
        finally { DYVO_InputManager.OnAutomaticGear -= record; }
    }
}
