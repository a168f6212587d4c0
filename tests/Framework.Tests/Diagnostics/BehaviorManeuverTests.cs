/*
 * Runs the behaviour bench's Race and Drift suites on the demo car and requires the expected
 * manoeuvres, in order, with a pass for each. Bench builds the floor, the spawn point and the car
 * and lets the car settle; Run starts a suite, steps frames until the bench stops, checks the
 * status and active preset, and prints the results. The theory then compares the returned list
 * with its names. The spawn point has to exist before the bench, which is given no reference to
 * it.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>
/// The behaviour bench's two suites run on the demo car with its shipped presets, on a flat floor, one physics
/// step per frame: every manoeuvre must pass, and each prints its verdict and figures.
/// </summary>
public class BehaviorManeuverTests : RuntimeTest
{
    private const float Step = 0.02f;
    private readonly ITestOutputHelper _out;

    public BehaviorManeuverTests(ITestOutputHelper output) => _out = output;

    private DYVO_BehaviorTest Bench()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 m high, so a centre at -0.5 puts its top face at y = 0. The sides of 4000 m
        // leave room for high-speed runs.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        _ = new SceneObject("DYVO_SpawnPoint");
        var car = DemoCar.Build(new DemoCar.Options { name = "BenchCar", position = new Vector3(0f, 0.5f, 0f) });
        var bench = new SceneObject("BehaviorBench").AddComponent<DYVO_BehaviorTest>();
        bench.vehicle = car.Controller;
        // Fifty steps of 0.02 s give the car, built half a metre up, one second to drop and settle
        // before a suite starts.
        Runtime.RunFrames(50, Step);
        return bench;
    }

    private List<DYVO_BehaviorTest.TestResult> Run(DYVO_BehaviorTest.Suite suite)
    {
        var bench = Bench();
        Assert.NotNull(bench.spawnPoint);
        bench.RunSuite(suite);
        Assert.True(bench.testRunning);
        // The limit is 150 / 0.02, about 7500 frames. A suite that hangs ends the loop and fails
        // on the next assertion.
        for (int i = 0; i < 150 / Step && bench.testRunning; i++) Runtime.RunFrame(Step);
        Assert.False(bench.testRunning, "the suite did not finish in 150 s");
        Assert.Equal(suite == DYVO_BehaviorTest.Suite.Race ? "Race suite complete" : "Drift suite complete", bench.testStatus);
        Assert.Equal(suite == DYVO_BehaviorTest.Suite.Race ? "Race" : "Drift", bench.GetActiveBehaviorName());
        // Figures are printed before the caller asserts any pass, so a failing manoeuvre still
        // leaves its numbers in the test output.
        foreach (var r in bench.results)
        {
            string metrics = string.Join(", ", r.metrics.Select(m => $"{m.Key} {m.Value:0.###}"));
            _out.WriteLine($"{(r.passed ? "[PASS]" : "[FAIL]")} {r.testName}: {r.summary} | {metrics}");
            _out.WriteLine($"        {r.detail}");
        }
        return bench.results;
    }

    [Theory]
    [InlineData(DYVO_BehaviorTest.Suite.Race, "Accel_0_100,Brake_100_0,Skidpad,Slalom,ThrottleOnCorner")]
    [InlineData(DYVO_BehaviorTest.Suite.Drift, "DriftInitiate,DriftSustain,CounterSteerRecovery,ThrottleModulation,TransitionSDrift")]
    public void The_demo_car_passes_every_manoeuvre_of_the_suite(DYVO_BehaviorTest.Suite suite, string names)
    {
        var results = Run(suite);
        // The whole sequence is compared, so a missing, additional or reordered manoeuvre fails
        // before the verdicts are looked at.
        Assert.Equal(names.Split(','), results.Select(r => r.testName));
        Assert.All(results, r => Assert.True(r.passed, r.testName + ": " + r.summary + " - " + r.detail));
    }
}
