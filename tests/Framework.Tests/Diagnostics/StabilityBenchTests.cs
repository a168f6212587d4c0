using Dyvo.Apps.Demo;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Tests;
using Xunit.Abstractions;
using static Dyvo.Apps.Diagnostics.DYVO_StabilityTest;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>
/// The stability bench: its verdicts on hand-made samples on both sides of each threshold, and its four tests
/// on the demo car in the bench scene, driven at the runner's 1/60 s frames.
/// </summary>
public class StabilityBenchTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;

    public StabilityBenchTests(ITestOutputHelper output) => _out = output;

    private DYVO_StabilityTest Bench() => new SceneObject("Bench").AddComponent<DYVO_StabilityTest>();

    private static TestSample Sample(bool esp = false, bool abs = false, bool tcs = false, float[]? brake = null, float[]? slip = null, float[]? motor = null) => new()
    {
        espEngaged = esp, absEngaged = abs, tcsEngaged = tcs,
        brakeTorque = brake ?? new float[4], forwardSlip = slip ?? new float[4], sidewaysSlip = new float[4], motorTorque = motor ?? new float[4],
    };

    [Theory]
    // Ten ESP samples: three braking the front right firmly is 10 x 0.3 = 3, not above 3: passed; two is too few.
    [InlineData(3, true, "ESP braked front-right (outside), peak 400 Nm")]
    [InlineData(2, false, "ESP braked wrong wheel")]
    public void Oversteer_needs_the_outer_front_braked_in_three_tenths_of_the_ESP_samples(int correct, bool passed, string summary)
    {
        var bench = Bench();
        for (int i = 0; i < 10; i++)
            bench.samples.Add(Sample(esp: true, brake: i < correct ? new[] { 10f, 400f, 0f, 0f } : new[] { 400f, 60f, 0f, 0f }));
        bench.samples.Add(Sample());
        var r = bench.EvaluateOversteer();
        Assert.Equal((passed, summary), (r.passed, r.summary));
        // A brake below 50 N m or below the partner's does not count; four ESP samples are too few for a verdict.
        bench.samples.RemoveRange(4, bench.samples.Count - 4);
        Assert.Equal("ESP never engaged", bench.EvaluateOversteer().summary);
    }

    [Fact]
    public void Understeer_looks_at_the_inner_rear_against_its_partner()
    {
        var bench = Bench();
        for (int i = 0; i < 6; i++) bench.samples.Add(Sample(esp: true, brake: new[] { 0f, 0f, 30f, 120f }));
        var r = bench.EvaluateUndersteer();
        Assert.True(r.passed, r.summary);
        Assert.Equal("ESP engaged 6/6 samples, correct wheel 6x.", r.detail);
    }

    [Fact]
    public void ABS_fails_on_eleven_locked_samples_in_a_row_and_names_the_first_wheel_to_lock_that_long()
    {
        var bench = Bench();
        var locked = new[] { 0.5f, 0f, 0f, 0.5f };
        for (int i = 0; i < 11; i++) bench.samples.Add(Sample(abs: true, slip: locked));
        var r = bench.EvaluateABS();
        Assert.False(r.passed);
        Assert.Equal("FL locked for " + DrivingBench.Fixed(11 * 0.02f, 2) + "s", r.summary);
        Assert.Equal("ABS engaged 11x but FL sustained lock for 11 consecutive samples.", r.detail);

        bench.samples.RemoveAt(0);
        r = bench.EvaluateABS();
        Assert.True(r.passed, r.summary);

        // No wheel ever past the threshold: passed, with a longest lock of 0 on "none".
        bench.samples.Clear();
        for (int i = 0; i < 5; i++) bench.samples.Add(Sample(abs: true));
        r = bench.EvaluateABS();
        Assert.True(r.passed);
        Assert.EndsWith("Longest lock: 0 samples on none.", r.detail);
    }

    [Theory]
    // Slip past the threshold on an undriven wheel is not wheelspin.
    [InlineData(0f, 0.9f, 5, false, "No wheelspin detected")]
    [InlineData(200f, 0.9f, 4, false, "TCS never engaged")]
    [InlineData(200f, 1.3f, 5, false, "Excessive wheelspin on FL (peak 1" )]
    [InlineData(200f, 0.9f, 5, true, "TCS limited slip, peak 0")]
    public void TCS_judges_the_driven_wheels_only(float motor, float slip, int engaged, bool passed, string summaryStart)
    {
        var bench = Bench();
        for (int i = 0; i < 8; i++)
            bench.samples.Add(Sample(tcs: i < engaged, slip: new[] { slip, 0f, 0f, 0f }, motor: new[] { motor, motor, 0f, 0f }));
        var r = bench.EvaluateTCS();
        Assert.Equal(passed, r.passed);
        Assert.StartsWith(summaryStart, r.summary);
    }

    [Theory]
    [InlineData(TestType.Oversteer)]
    [InlineData(TestType.ABS)]
    [InlineData(TestType.TCS)]
    [InlineData(TestType.Understeer)]
    public void The_demo_car_passes_each_test_with_enough_engaged_samples(TestType type)
    {
        var parts = DemoStabilityTestScene.Build();
        Runtime.RunFrames(2, 1f / 60f);
        var bench = parts.Chooser.Select<DYVO_StabilityTest>()!;
        bench.RunTest(type);
        Assert.True(bench.testRunning);
        for (int i = 0; i < 40 * 60 && bench.testRunning; i++) Runtime.RunFrame(1f / 60f);
        Assert.False(bench.testRunning);
        var r = Assert.Single(bench.results);
        _out.WriteLine((r.passed ? "[PASS] " : "[FAIL] ") + r.name + ": " + r.summary + " - " + r.detail);
        Assert.Equal(type.ToString() + ": Complete", bench.testStatus);
        Assert.True(r.passed, r.summary + " - " + r.detail);
        // The vehicle goes back to the player when a single test ends.
        Assert.False(bench.vehicle!.Inputs!.overridePlayerInputs);
    }
}
