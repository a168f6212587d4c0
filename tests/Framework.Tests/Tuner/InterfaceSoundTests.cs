/*
 * Runs the shop's interface sounds in a built scene and judges them by the state they leave
 * behind, such as the music source's volume, the time of the last hover sound and the relay on
 * each button, since nothing can be heard in a test. Open and Close stand for the player's visits,
 * and RunFrames moves time on between them in fixed steps, so waits are counted in frames. The
 * checkout test needs no scene: it asks the static mapping from purchase result to sound.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>The garage's sounds in the tuner shop scene: the theme following the garage, the relays and the hover limit.</summary>
public class InterfaceSoundTests : TunerShopTest
{
    private DYVOT_UIAudio Audio => Shop.Screens.Audio;

    [Fact]
    public void The_theme_fades_in_with_the_garage_and_out_after_it_and_turns_round_on_a_quick_reopen()
    {
        Assert.NotNull(Audio.garageTheme);
        Open();
        Runtime.RunFrames(1, Step);
        var music = Audio.musicSource!;
        Assert.True(music.isPlaying);
        Assert.Equal(0f, music.spatialBlend);
        Assert.Equal(DYVOT_UIAudio.MusicSourceName, music.SceneObject.Name);
        // Real time rules: a stopped game clock fades all the same.
        Time.TimeScale = 0f;
        // The cast drops any part of a frame, so two more frames make sure the fade has reached
        // full volume.
        Runtime.RunFrames((int)(Audio.musicFadeIn / Step) + 2, Step);
        Assert.Equal(Audio.musicVolume, music.volume, 4);

        Close();
        Runtime.RunFrames((int)(Audio.musicFadeOut / 2f / Step), Step);
        float halfWay = music.volume;
        // The volume must be clear of both ends here, or the reopening below would not catch a
        // fade under way.
        Assert.InRange(halfWay, 0.1f, Audio.musicVolume - 0.1f);
        // Reopening during the fade-out turns it round from the volume on show without restarting the theme.
        Open();
        Assert.True(music.isPlaying);
        // With halfWay at 0.1 or more the bound is at least 0.05, so a theme restarted from
        // silence would fail.
        Assert.True(music.volume >= halfWay - 0.05f);
        Close();
        int frames = 0;
        // The frame limit, 1.5 s beyond the fade, makes a theme that never stops fail the next
        // assertion instead of hanging the run.
        while (music.isPlaying && frames < (int)((Audio.musicFadeOut + 1.5f) / Step)) { Runtime.RunFrames(1, Step); frames++; }
        Assert.False(music.isPlaying);
        Assert.False(Audio.musicActive);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Every_button_carries_one_relay_after_two_visits_and_rail_buttons_leave_the_click_to_their_tab()
    {
        // The second visit is what would show a second relay added to a button that already has
        // one.
        for (int visit = 0; visit < 2; visit++)
        {
            Open();
            Controller.Session!.SetCategory(DYVOT_Category.Wheels);
            Runtime.RunFrames(2, Step);
            Close();
        }
        Open();
        Runtime.RunFrames(2, Step);
        // The argument true takes in the buttons of closed screens and hidden panels as well.
        var buttons = Shop.Screens.Root.GetComponentsInChildren<Button>(true);
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var relays = button.GetComponents<DYVOT_UIAudioRelay>();
            Assert.Single(relays);
            bool inRail = button.GetComponentInParent<DYVOT_CategoryRail>(true) is not null;
            Assert.Equal(!inRail, relays[0].playClick);
        }
    }

    [Fact]
    public void Hover_sounds_are_limited_to_one_per_interval_and_a_disabled_button_is_silent()
    {
        Open();
        Runtime.RunFrames(2, Step);
        // The hover time serves as the probe: it changes when a hover sound is let through and
        // stays put when one is refused.
        float start = Audio.lastHoverTime;
        DYVOT_UIAudio.NotifyHover();
        float first = Audio.lastHoverTime;
        Assert.NotEqual(start, first);
        Runtime.RunFrames(2, Step);
        // Five cards crossed within the interval: one sound.
        for (int i = 0; i < 5; i++) DYVOT_UIAudio.NotifyHover();
        Assert.Equal(first, Audio.lastHoverTime);
        Runtime.RunFrames(4, Step);
        var checkout = Shop.Screens.Drawer.checkoutButton!;
        Assert.False(checkout.interactable);
        checkout.GetComponent<DYVOT_UIAudioRelay>()!.OnPointerEnter(new PointerEventData(null));
        Assert.Equal(first, Audio.lastHoverTime);
        // The exit button is entered in the same frame as the disabled one and does sound, so it
        // was the disabled state and not the interval that kept checkout silent.
        Shop.Screens.TopBar.exitButton!.GetComponent<DYVOT_UIAudioRelay>()!.OnPointerEnter(new PointerEventData(null));
        Assert.NotEqual(first, Audio.lastHoverTime);
    }

    /// <summary>
    /// A null sound means the outcome stays silent: nothing was bought and nothing was refused for
    /// want of money.
    /// </summary>
    [Theory]
    [InlineData(DYVOT_PurchaseResult.Success, DYVOT_UISound.Checkout)]
    [InlineData(DYVOT_PurchaseResult.Free, DYVOT_UISound.Checkout)]
    [InlineData(DYVOT_PurchaseResult.InsufficientFunds, DYVOT_UISound.Denied)]
    [InlineData(DYVOT_PurchaseResult.Invalid, DYVOT_UISound.Denied)]
    [InlineData(DYVOT_PurchaseResult.AlreadyOwned, null)]
    [InlineData(DYVOT_PurchaseResult.EconomyDisabled, null)]
    public void Each_checkout_outcome_has_its_sound(DYVOT_PurchaseResult result, DYVOT_UISound? sound) =>
        Assert.Equal(sound, DYVOT_UIAudio.SoundFor(result));
}
