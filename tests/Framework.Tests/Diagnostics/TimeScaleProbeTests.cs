/*
 * Runs the time-scale probe to its end on a demo car and checks both its JSON report and the state
 * it leaves in the scene. One test uses the prepared probe scene and expects five passing phases;
 * the other builds a car without an input part and expects the first four to be skipped. Both step
 * frames through ProbeScene.Run, which fails if the probe is still running at its time limit, so
 * the report is read only after a finished run.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>The time-scale probe: vehicle sound in five phases on the player's demo car, and what it leaves behind.</summary>
public class TimeScaleProbeTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;

    public TimeScaleProbeTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_player_car_passes_five_phases_and_damage_time_scale_and_inputs_are_put_back()
    {
        var scene = ProbeScene.Build(Runtime);
        // Anything but 1, so that putting back the found value can be told from a plain reset to
        // normal speed.
        Time.TimeScale = 0.5f;

        ProbeScene.Run(Runtime, scene.TimeScale, 180f);

        var report = ProbeScene.Report(scene.TimeScale);
        foreach (var p in report.GetProperty("phases").EnumerateArray()) _out.WriteLine(p.ToString());
        // The player's car, not the decoy that was built first.
        Assert.Equal("DemoCar", report.GetProperty("vehicleName").GetString());
        // Compared as a sequence, so the order of the report's properties counts as well as their
        // names.
        Assert.Equal(new[] { "vehicleName", "phases", "allPass", "skipped" }, report.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { 1f, 2f, 0.2f, 0.02f, 0f }, report.GetProperty("phases").EnumerateArray().Select(p => p.GetProperty("timescale").GetSingle()));
        Assert.True(report.GetProperty("allPass").GetBoolean());
        Assert.Equal(0, report.GetProperty("skipped").GetInt32());
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(scene.Car.Damage!.enabled);
        Assert.False(scene.Car.Inputs!.overridePlayerInputs);
    }

    [Fact]
    public void A_car_without_an_input_part_has_its_drive_phases_skipped_not_judged()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;
        var car = DemoCar.Build(new DemoCar.Options { name = "NoInputCar", position = new Vector3(0f, 0.4f, 0f), inputFilter = false });
        var probe = new SceneObject("Probe").AddComponent<DYVO_TimeScaleProbe>();
        probe.driveSeconds = 2.5f;
        probe.freezeSeconds = 1f;
        Runtime.RunFrames(2, ProbeScene.Frame);
        // Off before the run, so a probe that simply switched damage on at its end would fail the
        // last assertion.
        car.Damage!.enabled = false;

        ProbeScene.Run(Runtime, probe, 60f);

        Assert.Contains(Logs.Messages, m => m == "DYVO_TimeScaleProbe: target vehicle 'NoInputCar', input=MISSING, damage disabled=True");
        var phases = ProbeScene.Report(probe).GetProperty("phases").EnumerateArray().ToArray();
        Assert.All(phases.Take(4), p => Assert.True(p.GetProperty("skipped").GetBoolean()));
        Assert.All(phases.Take(4), p => Assert.StartsWith("SKIPPED - ", p.GetProperty("note").GetString()));
        // The fifth phase, the one at time scale 0 in the test above, is still judged without an
        // input part.
        Assert.False(phases[4].GetProperty("skipped").GetBoolean());
        Assert.Equal(4, ProbeScene.Report(probe).GetProperty("skipped").GetInt32());
        // The damage switch goes back to what the probe found, off here.
        Assert.False(car.Damage.enabled);
    }
}
