/*
 * Drives the runtime frame by frame to check the clock, physics steps, routines and invokes. Each
 * test puts a small component on a scene object, starts whatever it measures, advances time with
 * RunFrames(count, frame length) or RunSeconds(total, frame length), and then asserts on counters.
 * Routine bodies are mostly local iterators that write to captured locals, which is how a value
 * gets from inside a routine to the assertions. Tests that change Time.TimeScale or
 * Time.FixedDeltaTime do so before running any frame.
 */
using System.Collections;
using Dyvo.Platform;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Core;

public class TimeAndRoutineTests : RuntimeTest
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Raised only by the two runtime callbacks below, so they give an outside count to hold
        /// against the clock's own numbers.
        /// </summary>
        public int frames, steps;
        protected internal override void OnFrame() => frames++;
        protected internal override void OnPhysicsStep() => steps++;
    }

    private sealed class Host : Component { }

    /// <summary>A routine body kept and rewound by its owner: counts frames, waits inside a nested routine once.</summary>
    private sealed class Rewound : IEnumerator
    {
        /// <summary>
        /// state is the next case MoveNext will take. Reset rewinds state but not runs, so runs
        /// adds up over replays: 1 after the first pass, 2 after the second.
        /// </summary>
        public int state, runs;
        public object? Current { get; private set; }
        public void Reset() => state = 0;

        public bool MoveNext()
        {
            // The increment happens before the case body runs, so state is 3 once the body has
            // ended. A further MoveNext would land in default again and raise runs, so the exact
            // counts asserted below also show that a finished body is not advanced again.
            switch (state++)
            {
                case 0: Current = null; return true;
                case 1: Current = Nested(); return true;
                default: runs++; return false;
            }
        }

        private static IEnumerator Nested()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void A_routine_started_again_from_its_kept_enumerator_is_the_same_routine_and_runs_it_again()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var body = new Rewound();
        var first = host.StartRoutine(body);
        Runtime.RunFrames(6, 1f / 60f);
        Assert.True(first.IsDone);
        Assert.Equal(1, body.runs);

        // Without the rewind state would still be 3, and the second run would end on its first
        // MoveNext without waiting at all.
        body.Reset();
        var second = host.StartRoutine(body);
        Assert.Same(first, second);
        Assert.False(second.IsDone);
        Runtime.RunFrames(6, 1f / 60f);
        Assert.True(second.IsDone);
        Assert.Equal(2, body.runs);

        // A routine stopped before its end is not handed out again, and a new enumerator gets a new routine.
        body.Reset();
        var third = host.StartRoutine(body);
        host.StopRoutine(third);
        body.Reset();
        // The body is rewound in both cases, so what differs from the earlier restart is that the
        // third routine was stopped instead of reaching its end.
        Assert.NotSame(third, host.StartRoutine(body));
        Assert.NotSame(first, host.StartRoutine(new Rewound()));
    }

    [Theory]
    [InlineData(60, 60, 50)]   // 1 s at 60 fps: 50 steps of 0.02 s
    [InlineData(30, 30, 50)]
    [InlineData(50, 50, 50)]
    [InlineData(144, 144, 50)]
    [InlineData(10, 10, 50)]
    public void Physics_steps_interleave_with_frames_as_the_frame_rate_says(int fps, int frames, int expectedSteps)
    {
        var c = new SceneObject("c").AddComponent<Counter>();
        Runtime.RunFrames(frames, 1f / fps);
        Assert.Equal(frames, c.frames);
        // Each row simulates one second, and 1 / 0.02 gives 50 steps. At 10 fps that is five steps
        // in a frame, while at 144 fps many frames have none. One step fewer is accepted because
        // summed float frame lengths can fall just short of the last step.
        Assert.InRange(c.steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(c.steps, Runtime.Clock.PhysicsStepCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_physics_and_scaled_time_but_not_real_time()
    {
        var c = new SceneObject("c").AddComponent<Counter>();
        Time.TimeScale = 0f;
        Runtime.RunFrames(30, 1f / 30f);
        Assert.Equal(0, c.steps);
        Assert.Equal(30, c.frames);
        Assert.Equal(0f, Runtime.Clock.ScaledTime);
        Assert.Equal(1f, Runtime.Clock.UnscaledTime, 3);
    }

    [Fact]
    public void Delta_time_inside_a_physics_step_is_the_fixed_step()
    {
        // Tells the failures apart: -1 means the routine never resumed, -2 that it resumed outside
        // a physics step.
        float seen = -1;
        var host = new SceneObject("h").AddComponent<Host>();
        // Differs from the frame length of 1/60 (about 0.0167), so the assertion can tell the
        // fixed step from the frame's delta.
        Time.FixedDeltaTime = 0.01f;
        host.StartRoutine(Capture());
        Runtime.RunFrames(3, 1f / 60f);
        Assert.Equal(0.01f, seen, 5);

        IEnumerator Capture()
        {
            yield return WaitForPhysicsStep.Instance;
            seen = Runtime.Clock.InPhysicsStep ? Time.DeltaTime : -2;
        }
    }

    [Theory]
    [InlineData(1f, false, 1.0f)]
    [InlineData(0.5f, false, 2.0f)]
    [InlineData(0.5f, true, 1.0f)]
    [InlineData(2f, true, 1.0f)]
    public void Wait_for_seconds_counts_scaled_or_real_time(float timeScale, bool realtime, float expectedRealSeconds)
    {
        var host = new SceneObject("h").AddComponent<Host>();
        float resumedAt = -1f;
        Time.TimeScale = timeScale;
        host.StartRoutine(Wait());
        Runtime.RunSeconds(3f, 1f / 100f);
        // The tolerance is one 0.01 s frame plus a little rounding, since a wait can only end on a
        // frame. One scaled second at scale 0.5 takes 2 real seconds, which the 3 s run covers; a
        // resumedAt still at -1 falls outside the range.
        Assert.InRange(resumedAt, expectedRealSeconds - 0.011f, expectedRealSeconds + 0.011f);

        IEnumerator Wait()
        {
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            resumedAt = Time.RealSinceStart;
        }
    }

    [Fact]
    public void Scaled_wait_never_ends_while_time_is_stopped_but_a_real_wait_does()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        bool scaledDone = false, realDone = false;
        Time.TimeScale = 0f;
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        Runtime.RunSeconds(2f, 1f / 60f);
        Assert.False(scaledDone);
        Assert.True(realDone);

        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
    }

    [Fact]
    public void Routines_count_physics_steps_frames_and_nested_routines()
    {
        var counter = new SceneObject("c").AddComponent<Counter>();
        var host = counter.SceneObject.AddComponent<Host>();
        int stepsAtEnd = -1, framesAfterNext = -1;
        // The handle is kept because AfterInner yields it, which makes that routine wait until
        // this one has ended.
        var inner = host.StartRoutine(TenSteps());
        host.StartRoutine(AfterInner());
        Runtime.RunFrames(60, 1f / 60f);
        Assert.True(inner.IsDone);
        Assert.Equal(10, stepsAtEnd);
        Assert.True(framesAfterNext >= 1);

        IEnumerator TenSteps()
        {
            int start = counter.steps;
            for (int i = 0; i < 10; i++) yield return WaitForPhysicsStep.Instance;
            // Exactly 10 is reached only if a waiting routine resumes after OnPhysicsStep has run
            // for that step. Resuming before it would give 9.
            stepsAtEnd = counter.steps - start;
        }

        IEnumerator AfterInner()
        {
            yield return inner;
            int f = counter.frames;
            yield return null;
            framesAfterNext = counter.frames - f;
            yield return Nested();
        }

        IEnumerator Nested() { yield return new WaitUntil(() => counter.frames > 40); }
    }

    [Fact]
    public void Routines_stop_when_their_component_is_disabled_or_destroyed()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        int ticks = 0;
        host.StartRoutine(Tick());
        Runtime.RunFrames(5, 1f / 60f);
        int atDisable = ticks;
        host.enabled = false;
        Runtime.RunFrames(5, 1f / 60f);
        Assert.Equal(atDisable, ticks);

        host.enabled = true;
        // A fresh routine is started so that the destroy half has something running to stop.
        host.StartRoutine(Tick());
        Runtime.RunFrames(2, 1f / 60f);
        int atDestroy = ticks;
        SceneObject.Destroy(host.SceneObject);
        Runtime.RunFrames(5, 1f / 60f);
        Assert.Equal(atDestroy, ticks);

        // The loop has no end of its own, so ticks stops rising only when the runtime drops the
        // routine.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_component_warns_and_does_nothing()
    {
        var o = new SceneObject("h");
        var host = o.AddComponent<Host>();
        o.SetActive(false);
        var r = host.StartRoutine(Never());
        // The caller still gets a handle, already done. Had the body been started, its single
        // yield would have left it unfinished here.
        Assert.True(r.IsDone);
        Assert.True(Logs.Contains("not active", LogLevel.Warning));

        static IEnumerator Never() { yield return null; }
    }

    public class Invoked : Component
    {
        public int calls;
        /// <summary>
        /// Reached through the string "Ping", so renaming it means changing those strings too.
        /// </summary>
        public void Ping() => calls++;
    }

    [Fact]
    public void Invoke_by_name_repeats_and_cancels()
    {
        var c = new SceneObject("i").AddComponent<Invoked>();
        c.Invoke("Ping", 0.5f);
        Runtime.RunSeconds(0.4f, 0.01f);
        Assert.Equal(0, c.calls);
        Runtime.RunSeconds(0.2f, 0.01f);
        Assert.Equal(1, c.calls);

        c.InvokeRepeating("Ping", 0f, 0.25f);
        Runtime.RunSeconds(1.01f, 0.01f);
        // One call is left from the single Invoke. The repeat adds calls at about 0, 0.25, 0.5,
        // 0.75 and 1 s, giving 6, and the range leaves room for one more.
        Assert.InRange(c.calls, 6, 7);
        Assert.True(c.IsInvoking("Ping"));
        c.CancelInvoke("Ping");
        int after = c.calls;
        Runtime.RunSeconds(1f, 0.01f);
        Assert.Equal(after, c.calls);
        Assert.False(c.IsInvoking());

        c.Invoke("Missing", 0f);
        // No frame runs after the Invoke, so the warning must come from the call itself, even with
        // a delay of zero.
        Assert.True(Logs.Contains("Missing", LogLevel.Warning));
    }

    [Fact]
    public void Invokes_die_with_their_component()
    {
        var c = new SceneObject("i").AddComponent<Invoked>();
        int calls = 0;
        c.InvokeRepeating(() => calls++, 0.1f, 0.1f);
        // Destroys the component only, not its scene object. The callback touches a captured local
        // and not the component, so it would still count if the invoke outlived its owner.
        SceneObject.Destroy(c);
        Runtime.RunSeconds(1f, 0.01f);
        Assert.Equal(0, calls);
    }
}
