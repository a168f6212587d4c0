/*
 * Drives the damage panel of a built test track by raising collision events or setting wheel and
 * zone state, then runs frames and reads the panel's alpha, icons and glow colours. Hit goes
 * straight to the event and needs no real crash. Timing matters: the panel's state is read after
 * frames have advanced its timer and fade.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The test track's damage panel: when it shows, how long it stays and how it fades on real time.</summary>
public class DamageDisplayTests : TestTrackTest
{
    private DYVO_SportyDamageUI Ui => _track.Damage;
    private DYVO_CarController Car => _track.Car.Controller;

    /// <summary>
    /// Builds a contact by hand, without contact points, so the speed passed in is what decides
    /// whether the panel reacts.
    /// </summary>
    private void Hit(float speed)
    {
        var collider = Car.GetComponentInChildren<Collider>()!;
        var contact = new Contact(collider, null, new Vector3(0f, 0f, -speed), Vector3.Zero, Array.Empty<ContactPoint>());
        DYVO_Events.Event_OnDYVOCollision(Car, contact);
    }

    [Fact]
    public void A_hit_of_2_5_m_s_shows_the_panel_for_five_seconds_then_it_fades_in_a_third_of_a_second_of_real_time()
    {
        Assert.Equal(0f, Ui.canvasGroup!.alpha);
        // Just under the threshold: the panel must stay hidden, while 2.5 further down shows it.
        Hit(2.4f);
        Runtime.RunFrames(30, Step);
        Assert.Equal(0f, Ui.canvasGroup.alpha);

        // Game time stopped (a slow-motion shot or a pause): the panel still comes and goes.
        Time.TimeScale = 0f;
        Hit(2.5f);
        // Leaves enough frames for the panel to become fully visible.
        Runtime.RunFrames(20, Step);
        Assert.Equal(1f, Ui.canvasGroup.alpha);
        Runtime.RunSeconds(4.5f, Step);
        Assert.Equal(1f, Ui.canvasGroup.alpha);
        // 20 frames and 4.5 s have passed: a third of a second more is halfway through the fade.
        Runtime.RunSeconds(1f / 3f, Step);
        Assert.InRange(Ui.canvasGroup.alpha, 0.3f, 0.7f);
        Runtime.RunSeconds(0.2f, Step);
        Assert.Equal(0f, Ui.canvasGroup.alpha);
    }

    [Fact]
    public void A_flat_tyre_shows_its_icon_and_holds_the_panel_up_after_the_timer_ran_out()
    {
        var wheel = Car.AllWheelColliders[2];
        wheel.deflated = true;
        // Six seconds outlast the five-second timer, so the deflated wheel is what still holds the
        // panel up.
        Runtime.RunSeconds(6f, Step);
        Assert.Equal(1f, Ui.canvasGroup!.alpha);
        Assert.True(Ui.wheelFlatIcons![2].SceneObject.ActiveSelf);
        Assert.False(Ui.wheelFlatIcons[0].SceneObject.ActiveSelf);

        wheel.deflated = false;
        // The timer has long run out, so once the tyre is whole the panel only needs time to fade.
        Runtime.RunSeconds(1f, Step);
        Assert.Equal(0f, Ui.canvasGroup.alpha);
    }

    [Fact]
    public void Zone_glows_follow_health_and_a_whole_zone_with_a_clear_normal_colour_shows_none()
    {
        Runtime.RunFrame(Step);
        Assert.False(Ui.frontZoneGlow!.SceneObject.ActiveSelf);
        // Health 0 gives red at alpha 0.85. Health 0.5 gives yellow, with alpha lowered by 0.35 to
        // 0.5.
        Ui.UpdateZoneGlow(Ui.frontZoneGlow, 0f);
        Assert.True(Ui.frontZoneGlow.SceneObject.ActiveSelf);
        Assert.Equal(new Color(1f, 0f, 0f, 0.85f), Ui.frontZoneGlow.color);
        Ui.UpdateZoneGlow(Ui.frontZoneGlow, 0.5f);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 0.85f - 0.35f), Ui.frontZoneGlow.color);
    }

    [Fact]
    public void Photo_mode_hides_the_panel()
    {
        // The hit makes the panel visible first, so hiding it is put to the test while it is in
        // use.
        Hit(5f);
        Runtime.RunFrames(5, Step);
        DYVO.EnterPhotoMode();
        Runtime.RunFrame(Step);
        Assert.False(Ui.canvasGroup!.SceneObject.ActiveSelf);
        DYVO.ExitPhotoMode();
        Runtime.RunFrame(Step);
        Assert.True(Ui.canvasGroup.SceneObject.ActiveSelf);
    }
}
