/*
 * Checks that HooksResting takes a component out of the running passes and puts it back where its
 * hook order places it. Three builds an early, a middle and a late probe, each on its own object;
 * the tests then flip the flag, run frames or physics steps, and compare the shared journal. The
 * journal is cleared after the setup frame, so creation and start entries do not reach the
 * asserts.
 */
using Dyvo.Platform;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Core;

/// <summary>Probes journal into a fresh list; one-second steps, so frames shorter than that run no physics step.</summary>
public abstract class ProbeTest : RuntimeTest
{
    protected ProbeTest()
    {
        Probe.Journal = new List<string>();
        Time.FixedDeltaTime = 1f;
    }
}

/// <summary>A component whose hooks rest leaves the loop, and one woken during a pass runs in it, in its place.</summary>
public class HooksRestingTests : ProbeTest
{
    private static (Probe Early, Probe Middle, Probe Late) Three()
    {
        var early = new SceneObject("E").AddComponent<EarlyProbe>();
        early.label = "e";
        var middle = new SceneObject("M").AddComponent<Probe>();
        middle.label = "m";
        var late = new SceneObject("L").AddComponent<LateProbe>();
        late.label = "l";
        return (early, middle, late);
    }

    private static List<string> Hooks(string hook) => Probe.Journal.Where(j => j.EndsWith(":" + hook)).ToList();

    [Fact]
    public void A_resting_component_misses_its_frame_late_and_physics_hooks_and_comes_back_in_its_place()
    {
        var (_, middle, _) = Three();
        Runtime.RunFrames(1, 1f);
        middle.HooksResting = true;
        Probe.Journal.Clear();
        Runtime.StepPhysics(2);
        // Two frames of 0.01 s stay far below the one-second step, so the two Physics rounds
        // expected below come from StepPhysics alone.
        Runtime.RunFrames(2, 0.01f);
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("m:"));
        Assert.Equal(new[] { "e:Physics", "l:Physics", "e:Physics", "l:Physics" }, Hooks("Physics"));

        middle.HooksResting = false;
        Probe.Journal.Clear();
        Runtime.StepPhysics(1);
        Runtime.RunFrames(1, 0.01f);
        Assert.Equal(new[] { "e:Physics", "m:Physics", "l:Physics" }, Hooks("Physics"));
        Assert.Equal(new[] { "e:Frame", "m:Frame", "l:Frame" }, Hooks("Frame"));
        Assert.Equal(new[] { "e:Late", "m:Late", "l:Late" }, Hooks("Late"));
    }

    [Theory]
    [InlineData("Physics")]
    [InlineData("Frame")]
    public void A_component_woken_by_an_earlier_hook_runs_in_the_same_pass_and_one_put_to_rest_misses_it(string hook)
    {
        var (early, middle, late) = Three();
        Runtime.RunFrames(1, 1f);
        middle.HooksResting = true;
        // The earliest hook wakes the middle one and sends the last one to rest, during one pass.
        early.onHook = (_, h) =>
        {
            // The callback fires for each hook of the early probe, so other hooks are ignored and
            // the flags change inside the pass under test. The early entry is journalled before
            // the callback runs, hence it comes first.
            if (h != hook) return;
            middle.HooksResting = false;
            late.HooksResting = true;
        };
        Probe.Journal.Clear();
        if (hook == "Physics") Runtime.StepPhysics(1);
        else Runtime.RunFrames(1, 0.01f);
        Assert.Equal(new[] { "e:" + hook, "m:" + hook }, Hooks(hook));
    }

    [Fact]
    public void A_destroyed_component_woken_afterwards_stays_out_of_the_loop()
    {
        var (_, middle, _) = Three();
        Runtime.RunFrames(1, 1f);
        middle.HooksResting = true;
        SceneObject.Destroy(middle.SceneObject);
        // A frame runs between destruction and waking, so the flag is cleared on a component that
        // the loop has already finished with.
        Runtime.RunFrames(1, 1f);
        middle.HooksResting = false;
        Probe.Journal.Clear();
        Runtime.StepPhysics(1);
        Runtime.RunFrames(1, 0.01f);
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("m:"));
    }
}
