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

    // Not available on the demo car, and why: as it ships, and re-authored with drag cut on throttle, automatic
    // gearing off and its own rotation inertia. Air drag and top speed would not hold a written value in the
    // second state (the aero part rewrites the body's drag every step; without automatic gearing the engine never
    // reads its top speed), which is why they are unavailable there rather than exercised.
    private static readonly string[] UnavailableShipped =
    {
        "speed-limiter-status",                                     // no speed limiter add-on
        "phys-inertia-pitch", "phys-inertia-yaw", "phys-inertia-roll",  // inertia override off
    };

    private static readonly string[] UnavailableRetuned =
    {
        "speed-limiter-status",
        "engine-max-speed",    // automatic gearing off
        "phys-air-drag",       // drag cut on throttle
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_available_entry_reads_back_on_the_demo_car(bool retuned)
    {
        var rig = LabRig.Build(Runtime, configure: retuned ? Retune : null);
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
            var found = LabReadBack.Probe(ctx, entry);
            if (found.Count > 0) faults.Add(entry.id + ": " + string.Join("; ", found));
            // As the self test does, five entries to a physics step, so the car runs between batches.
            if (++exercised % 5 == 0) Runtime.StepPhysics();
        }
        foreach (var f in faults) _out.WriteLine(f);
        Assert.Empty(faults);
        Assert.Equal((retuned ? UnavailableRetuned : UnavailableShipped).Order(), unavailable.Order());
    }

    private static void Retune(Dyvo.Apps.Content.DemoCar car)
    {
        car.Aero!.ignoreRigidbodyDragOnAccelerate = true;
        car.Aero.overrideInertiaTensor = true;
        car.Engine.autoCalculateDifferentialRatio = false;
    }
}
