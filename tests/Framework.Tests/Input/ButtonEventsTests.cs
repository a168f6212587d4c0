/*
 * Raises button events through the static methods of DYVO_InputManager and watches which
 * subscribers get called. One test uses plain delegates that note their calls in a list, the other
 * uses components that count theirs.
 */
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Input;

/// <summary>The input manager's button events keep the same subscriber rules as the event hub.</summary>
public class ButtonEventsTests : RuntimeTest
{
    private readonly List<string> _calls = new();

    [Fact]
    public void A_throwing_button_subscriber_is_logged_with_its_event_and_the_others_still_run()
    {
        // With rethrowing left on, the subscriber's exception could end the test instead of
        // landing in the log.
        Runtime.RethrowHookExceptions = false;
        // The throwing handler is subscribed first, so the second one is reached only if dispatch
        // goes on after a failure.
        DYVO_InputManager.OnLookBackCamera += Throws;
        DYVO_InputManager.OnLookBackCamera += state => _calls.Add("look " + state);

        DYVO_InputManager.LookBackCamera(true);

        Assert.Equal(new[] { "look True" }, _calls);
        Assert.Contains(Logs.Errors, e => e.Contains("OnLookBackCamera", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_button_subscriber_is_skipped_and_a_new_runtime_clears_them_all()
    {
        var gone = new SceneObject("Gone").AddComponent<Listener>();
        var kept = new SceneObject("Kept").AddComponent<Listener>();
        SceneObject.DestroyImmediate(gone.SceneObject);

        DYVO_InputManager.GearShiftUp();

        Assert.Equal(0, gone.Count);
        Assert.Equal(1, kept.Count);
        // Kept is still alive here, so its unchanged count shows that the new runtime dropped the
        // subscription.
        using (new Runtime())
        {
            DYVO_InputManager.GearShiftUp();
            Assert.Equal(1, kept.Count);
        }
    }

    private static void Throws(bool state) => throw new InvalidOperationException("boom");

    private sealed class Listener : Component
    {
        public int Count;

        /// <summary>
        /// Nothing here unsubscribes, so skipping a destroyed listener is up to the event.
        /// </summary>
        protected override void OnCreate() => DYVO_InputManager.OnGearShiftedUp += Up;

        private void Up() => Count++;
    }
}
