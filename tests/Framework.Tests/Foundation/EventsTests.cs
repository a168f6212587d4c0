/*
 * Checks the static hub DYVO_Events from two sides. The theories go through reflection: Subscribe
 * attaches a recording handler to an event of whatever signature, SampleOf supplies arguments, and
 * the raiser is found by its name. The other tests subscribe small handlers by hand and read the
 * order of calls from _calls. Subscriptions live in static state and the tests assert absolute
 * counts, so each test needs the lists to be empty when it starts.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class EventsTests : RuntimeTest
{
    /// <summary>
    /// One name ties three things together: the event itself, its delegate type with the first
    /// letter in lower case, and the raiser "Event_" + name. An event added to the hub must be
    /// added here too, or the comparison with the declared events fails.
    /// </summary>
    private static readonly string[] EventNames =
    {
        "OnDYVOSpawned", "OnDYVODestroyed", "OnDYVOAISpawned", "OnDYVOAIDestroyed", "OnDYVOCollision",
        "OnDYVOCameraSpawned", "OnDYVOUISpawned", "OnDYVOUIDestroyed", "OnDYVOUIInformer", "OnBehaviorChanged",
        "OnVehicleChanged", "OnVehicleChangedToVehicle", "OnDYVOImpact", "OnDYVORepaired", "OnDYVODamaged",
        "OnDYVOFuelEmpty", "OnDYVONosEmpty", "OnDYVOZoneDamaged", "OnDYVOPartDetached", "OnDYVOWheelDetached",
        "OnDYVOLightBroken", "OnDYVOCaughtFire", "OnDYVOCrashCamStarted", "OnDYVOCrashCamEnded",
    };

    public static TheoryData<string> Events => new(EventNames);

    private readonly List<string> _calls = new();

    [Fact]
    public void The_hub_has_exactly_the_24_events_each_with_its_own_callback_type()
    {
        var declared = typeof(DYVO_Events).GetEvents(BindingFlags.Public | BindingFlags.Static).Select(e => e.Name);
        // Both sides are sorted because reflection promises no order; a missing, extra or renamed
        // event still breaks the equality.
        Assert.Equal(EventNames.Order(), declared.Order());
        foreach (var name in EventNames)
        {
            var e = typeof(DYVO_Events).GetEvent(name)!;
            // For "OnDYVOImpact" the delegate type must be called "onDYVOImpact".
            Assert.Equal(char.ToLowerInvariant(name[0]) + name[1..], e.EventHandlerType!.Name);
            Assert.Equal(typeof(void), e.EventHandlerType.GetMethod("Invoke")!.ReturnType);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_raiser_calls_its_own_subscribers_with_its_arguments_and_no_others(string name)
    {
        var received = new List<(string Event, object?[] Args)>();
        // Every event gets a recorder writing to the same list, so a raiser that fires the wrong
        // event shows up as a wrong name, and one that fires two shows up as a second entry.
        foreach (var other in EventNames) Subscribe(other, received);

        var raiser = typeof(DYVO_Events).GetMethod("Event_" + name)!;
        var args = raiser.GetParameters().Select(p => SampleOf(p.ParameterType)).ToArray();
        raiser.Invoke(null, args);

        var call = Assert.Single(received);
        Assert.Equal(name, call.Event);
        Assert.Equal(args.Length, call.Args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            // Value types and strings are compared by value: the recording handler boxes a value
            // type again, so the object that arrives is not the one sent. Other arguments must
            // arrive as the very same instance.
            if (args[i] is { } a && a.GetType().IsValueType || args[i] is string) Assert.Equal(args[i], call.Args[i]);
            else Assert.Same(args[i], call.Args[i]);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Raising_without_subscribers_does_nothing(string name)
    {
        var raiser = typeof(DYVO_Events).GetMethod("Event_" + name)!;
        // An exception inside the raiser would come out of Invoke and fail the test, so reaching
        // the asserts already shows that an empty list is handled.
        raiser.Invoke(null, raiser.GetParameters().Select(p => SampleOf(p.ParameterType)).ToArray());
        Assert.Equal(0, DYVO_Events.SubscriberCount(name));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_callback_added_twice_runs_twice_and_removal_takes_the_latest_occurrence()
    {
        DYVO_Events.OnDYVOUIInformer += A;
        DYVO_Events.OnDYVOUIInformer += B;
        DYVO_Events.OnDYVOUIInformer += A;
        DYVO_Events.Event_OnDYVOUIInformer("x");
        Assert.Equal(new[] { "A:x", "B:x", "A:x" }, _calls);

        _calls.Clear();
        // The list is A, B, A. Taking the last A leaves A, B; taking the first would leave B, A,
        // which the next raise would reveal.
        DYVO_Events.OnDYVOUIInformer -= A;
        DYVO_Events.Event_OnDYVOUIInformer("y");
        Assert.Equal(new[] { "A:y", "B:y" }, _calls);
    }

    [Fact]
    public void Removing_a_callback_that_was_never_added_changes_nothing()
    {
        DYVO_Events.OnDYVOUIInformer += A;
        // Three removals without a match: a handler not in a filled list, a null, and a handler on
        // an event nobody subscribed to.
        DYVO_Events.OnDYVOUIInformer -= B;
        DYVO_Events.OnDYVOUIInformer -= null;
        DYVO_Events.OnBehaviorChanged -= Changed;
        Assert.Equal(1, DYVO_Events.SubscriberCount(nameof(DYVO_Events.OnDYVOUIInformer)));
        DYVO_Events.Event_OnDYVOUIInformer("z");
        Assert.Equal(new[] { "A:z" }, _calls);
    }

    [Fact]
    public void A_combined_callback_is_added_and_removed_as_its_parts()
    {
        DYVO_Events.onDYVOUIInformer both = A;
        both += B;
        DYVO_Events.OnDYVOUIInformer += both;
        DYVO_Events.OnDYVOUIInformer += A;
        // Three entries, because the combined delegate counts as A and B; stored as a single entry
        // it would give two.
        Assert.Equal(3, DYVO_Events.SubscriberCount(nameof(DYVO_Events.OnDYVOUIInformer)));
        DYVO_Events.OnDYVOUIInformer -= both;
        DYVO_Events.Event_OnDYVOUIInformer("c");
        Assert.Equal(new[] { "A:c" }, _calls);
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_lets_the_rest_of_the_raise_run_and_changes_apply_next_time()
    {
        // Changes the list while it is being raised. The running raise keeps to the handlers it
        // started with, so A still runs and B does not; the second raise sees A, B.
        void Once(string info)
        {
            _calls.Add("once:" + info);
            DYVO_Events.OnDYVOUIInformer -= Once;
            DYVO_Events.OnDYVOUIInformer += B;
        }

        DYVO_Events.OnDYVOUIInformer += Once;
        DYVO_Events.OnDYVOUIInformer += A;
        DYVO_Events.Event_OnDYVOUIInformer("1");
        Assert.Equal(new[] { "once:1", "A:1" }, _calls);

        _calls.Clear();
        DYVO_Events.Event_OnDYVOUIInformer("2");
        Assert.Equal(new[] { "A:2", "B:2" }, _calls);
    }

    [Fact]
    public void A_destroyed_subscriber_is_skipped_and_the_others_still_run()
    {
        var listener = new SceneObject("Informer").AddComponent<Listener>();
        var survivor = new SceneObject("Other").AddComponent<Listener>();
        Assert.Equal(2, DYVO_Events.SubscriberCount(nameof(DYVO_Events.OnDYVOUIInformer)));
        DYVO_Events.Event_OnDYVOUIInformer("before");

        // Only the first listener goes. Its Received list can still be read afterwards, which is
        // how the test proves that "after" never reached it.
        SceneObject.DestroyImmediate(listener.SceneObject);
        DYVO_Events.Event_OnDYVOUIInformer("after");

        Assert.Equal(new[] { "before" }, listener.Received);
        Assert.Equal(new[] { "before", "after" }, survivor.Received);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_others_still_run()
    {
        // With rethrowing off, the exception ends in the log instead of reaching the raiser's
        // caller. Throws is subscribed first, so "changed" in the list proves that the raise went
        // on past it.
        Runtime.RethrowHookExceptions = false;
        DYVO_Events.OnBehaviorChanged += Throws;
        DYVO_Events.OnBehaviorChanged += Changed;
        DYVO_Events.Event_OnBehaviorChanged();
        Assert.Equal(new[] { "changed" }, _calls);
        Assert.Contains(Logs.Errors, e => e.Contains("OnBehaviorChanged", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_subscriber_surfaces_when_the_runtime_rethrows()
    {
        DYVO_Events.OnBehaviorChanged += Throws;
        // The raiser is called directly and not through reflection, which would wrap the exception
        // in a TargetInvocationException and fail this exact type check.
        Assert.Throws<InvalidOperationException>(DYVO_Events.Event_OnBehaviorChanged);
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        const int threads = 8, each = 400;
        var handlers = Enumerable.Range(0, threads * each).Select(i => new DYVO_Events.onVehicleChanged(() => { })).ToArray();
        // Worker t owns the slots from t * 400 to t * 400 + 399, for example 800 to 1199 for t =
        // 2. If two threads overwrote each other's change to the list, the count would end below
        // 3200.
        Parallel.For(0, threads, t => { for (int i = 0; i < each; i++) DYVO_Events.OnVehicleChanged += handlers[t * each + i]; });
        Assert.Equal(threads * each, DYVO_Events.SubscriberCount(nameof(DYVO_Events.OnVehicleChanged)));
        Parallel.For(0, threads, t => { for (int i = 0; i < each; i++) DYVO_Events.OnVehicleChanged -= handlers[t * each + i]; });
        Assert.Equal(0, DYVO_Events.SubscriberCount(nameof(DYVO_Events.OnVehicleChanged)));
    }

    [Fact]
    public void A_new_runtime_starts_with_empty_subscriber_lists()
    {
        DYVO_Events.OnBehaviorChanged += Changed;
        // The subscription is made before this second runtime exists, so a count of zero inside
        // the block means that creating a runtime cleared it.
        using (new Runtime())
        {
            Assert.Equal(0, DYVO_Events.SubscriberCount(nameof(DYVO_Events.OnBehaviorChanged)));
        }
    }

    /// <summary>
    /// The prefix and the argument go into one shared list, so a single comparison checks who ran,
    /// in what order and with which text.
    /// </summary>
    private void A(string info) => _calls.Add("A:" + info);
    private void B(string info) => _calls.Add("B:" + info);
    private void Changed() => _calls.Add("changed");
    private static void Throws() => throw new InvalidOperationException("boom");

    private sealed class Listener : Component
    {
        public List<string> Received { get; } = new();

        /// <summary>
        /// Nothing here unsubscribes, so the destroyed-subscriber test depends on the hub to leave
        /// the callback out. OnEnabled has already run when AddComponent returns, as the count of 2
        /// in that test shows.
        /// </summary>
        protected override void OnEnabled() => DYVO_Events.OnDYVOUIInformer += info => Received.Add(info);
    }

    /// <summary>
    /// Gives the compiled handler an object to call that already knows the event name and the list
    /// to write to.
    /// </summary>
    private sealed class Recorder(string name, List<(string, object?[])> sink)
    {
        public void Record(object?[] args) => sink.Add((name, args));
    }

    /// <summary>
    /// Builds a handler at run time, since each event has its own delegate type. For two parameters
    /// it amounts to (a, b) =&gt; recorder.Record(new object[] { a, b }).
    /// </summary>
    private static void Subscribe(string name, List<(string, object?[])> sink)
    {
        var e = typeof(DYVO_Events).GetEvent(name)!;
        var parameters = e.EventHandlerType!.GetMethod("Invoke")!.GetParameters()
            .Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var recorder = new Recorder(name, sink);
        // The conversion to object is needed for value types such as float, which an object array
        // expression does not accept unboxed.
        var body = Expression.Call(Expression.Constant(recorder), typeof(Recorder).GetMethod(nameof(Recorder.Record))!,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
        e.AddEventHandler(null, Expression.Lambda(e.EventHandlerType, body, parameters).Compile());
    }

    /// <summary>
    /// Picks values that differ from the type's default, so an argument the raiser drops is
    /// noticed. Classes are created without running a constructor, which yields a distinct non-null
    /// instance without setting up a component; only its identity is used.
    /// </summary>
    private static object? SampleOf(Type t)
    {
        if (t == typeof(string)) return "status text";
        if (t == typeof(float)) return 2.5f;
        if (t == typeof(Vector3)) return new Vector3(1f, 2f, 3f);
        if (t.IsEnum) return Enum.GetValues(t).GetValue(Enum.GetValues(t).Length - 1);
        return RuntimeHelpers.GetUninitializedObject(t);
    }
}
