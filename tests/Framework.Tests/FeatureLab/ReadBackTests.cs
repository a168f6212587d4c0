using Dyvo.Apps.FeatureLab;
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>
/// Every entry of the catalog exercised on the demo car by the self test's rules, as one sweep over the built list:
/// values read back, readouts read, action statuses answer. Entries not available on the demo car are named with
/// the reason; nothing else may be skipped.
/// </summary>
public class ReadBackTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public ReadBackTests(ITestOutputHelper output) => _out = output;

    // Not available on the demo car, and why: as it ships (with its lamps and wheel blur), and re-authored with
    // drag cut on throttle, automatic gearing off and its own rotation inertia. Air drag and top speed would not
    // hold a written value in the second state (the aero part rewrites the body's drag every step; without
    // automatic gearing the engine never reads its top speed), which is why they are unavailable there.
    private static readonly Dictionary<string, string> UnavailableShipped = new()
    {
        ["speed-limiter-status"] = "no speed limiter add-on",
        ["phys-inertia-pitch"] = "inertia override off",
        ["phys-inertia-yaw"] = "inertia override off",
        ["phys-inertia-roll"] = "inertia override off",
        ["damage-deformation-impact-front"] = "the soft body is off (the solver the sweep's switch made is off again)",
        ["damage-deformation-impact-rear"] = "the soft body is off",
        ["damage-deformation-impact-left"] = "the soft body is off",
        ["damage-deformation-impact-right"] = "the soft body is off",
        ["damage-deformation-state"] = "the soft body is off",
        ["telemetry-toggle"] = "no telemetry template in the settings and no panel in the scene",
        ["trailer-detach"] = "not towing",
        ["teleport-trailer"] = "no trailer anchor authored",
        ["respawn"] = "no spawn anchor authored",
        ["mobile-scheme"] = "touch controls off",
    };

    private static readonly string[] RetunedAlsoUnavailable = { "engine-max-speed", "phys-air-drag" };
    private static readonly string[] RetunedAvailable = { "phys-inertia-pitch", "phys-inertia-yaw", "phys-inertia-roll" };

    // Entries that do not read back at once by design, and why (the self test passes them as latency-exempt).
    private static readonly Dictionary<string, string> Late = new()
    {
        ["engine-running"] = "reads the controller's copy of the engine state, refreshed at its next physics step",
    };

    // Actions left out of the sweep, and why; each has its own test.
    private static readonly Dictionary<string, string> NotInvoked = new()
    {
        ["cam-crashcam-trigger"] = "a crash shot owns the time scale for seconds, so the time-scale entry could not be probed after it",
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_entry_reads_back_on_the_demo_car(bool retuned)
    {
        var rig = LabRig.Build(Runtime, configure: retuned ? Retune : null, effects: true);
        var ctx = rig.Ctx;
        var faults = new List<string>();
        var unavailable = new List<string>();
        int exercised = 0;
        foreach (var entry in rig.Lab.Entries)
        {
            if (!entry.IsAvailable(ctx))
            {
                unavailable.Add(entry.id);
                continue;
            }
            var found = LabReadBack.Probe(ctx, entry, invokeActions: !NotInvoked.ContainsKey(entry.id));
            if (found.Count > 0 && !Late.ContainsKey(entry.id)) faults.Add(entry.id + ": " + string.Join("; ", found));
            // As the self test does, five entries to a physics step, so the car runs between batches.
            if (++exercised % 5 == 0) Runtime.StepPhysics();
        }
        foreach (var f in faults) _out.WriteLine(f);
        foreach (var u in unavailable) _out.WriteLine("unavailable: " + u);
        Assert.Empty(faults);
        var expected = UnavailableShipped.Keys.ToHashSet();
        if (retuned)
        {
            expected.UnionWith(RetunedAlsoUnavailable);
            expected.ExceptWith(RetunedAvailable);
        }
        Assert.Equal(expected.Order(), unavailable.Order());
        Assert.Equal(147 - expected.Count, exercised);
    }

    private static void Retune(Dyvo.Apps.Content.DemoCar car)
    {
        car.Aero!.ignoreRigidbodyDragOnAccelerate = true;
        car.Aero.overrideInertiaTensor = true;
        car.Engine.autoCalculateDifferentialRatio = false;
    }
}
