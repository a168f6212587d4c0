/*
 * Checks the crash-camera probe: its verdicts on the demo car, the way skipped checks are counted,
 * and the state it leaves after a full or an interrupted run. The first three tests build the
 * probe scene and step frames while the probe or its runner works; the last one sets up a probe
 * without a vehicle. The time scale, the fixed step and the crash camera's settings are shared
 * state that the probe changes, so the tests compare them with their values from before the run.
 */
using Dyvo.Apps.Diagnostics;
using Dyvo.Apps.Runs;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>The crash-camera probe on the demo car in the probes' scene, and what it leaves behind.</summary>
public class CrashCamProbeTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;

    public CrashCamProbeTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void All_27_checks_pass_and_the_crash_camera_and_time_are_left_as_found()
    {
        var scene = ProbeScene.Build(Runtime);
        var crash = DYVO_CrashCamera.ExistingInstance!;
        // Not the construction values, so a restore to defaults would show.
        crash.autoTrigger = true;
        crash.cancelOnInput = false;
        crash.minimumDuration = 1.5f;
        crash.maximumDuration = 2.5f;
        // The step is read before the run and compared afterwards, so the test does not depend on
        // a particular default.
        float step = Time.FixedDeltaTime;

        ProbeScene.Run(Runtime, scene.CrashCam);
        // The checks are printed before the count is asserted, so a failing run shows which one
        // went wrong.
        foreach (var c in scene.CrashCam.results) _out.WriteLine($"{(c.pass ? "PASS" : "FAIL")} {c.name}: {c.detail}");

        var report = ProbeScene.Report(scene.CrashCam);
        Assert.Equal(27, report.GetProperty("checks").GetArrayLength());
        Assert.True(report.GetProperty("allPass").GetBoolean());
        Assert.Equal(0, report.GetProperty("skipped").GetInt32());
        Assert.True(crash.autoTrigger);
        Assert.False(crash.cancelOnInput);
        Assert.Equal(1.5f, crash.minimumDuration);
        Assert.Equal(2.5f, crash.maximumDuration);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime);
        Assert.False(crash.InSequence);
        Assert.False(DYVO_PhotoMode.IsActive);
        Assert.Null(SceneObject.Find("CrashCamProbeBox"));
        Assert.False(scene.Car.Inputs!.overridePlayerInputs);
    }

    [Fact]
    public void Without_a_decoy_the_non_player_check_is_skipped_and_the_runner_counts_it_against_the_run()
    {
        var scene = ProbeScene.Build(Runtime);
        // The decoy is the second vehicle that the non-player check needs. It is removed at once,
        // and one frame then passes before the run begins.
        SceneObject.DestroyImmediate(scene.Decoy.Root);
        Runtime.RunFrame(ProbeScene.Frame);

        var run = ProbeRun.Start<DYVO_CrashCamProbe>(Runtime)!;
        // The cap of 7200 frames keeps a run that never finishes from blocking the test.
        for (int i = 0; i < 120 * 60 && !run.IsFinished; i++) Runtime.RunFrame(ProbeScene.Frame);

        var check = scene.CrashCam.results.Single(c => c.name == "crashcam-ignores-non-player-vehicle");
        Assert.True(check.pass);
        Assert.True(check.skipped);
        Assert.StartsWith("SKIPPED - no second DYVO_CarController", check.detail);
        Assert.Equal(1, ProbeScene.Report(scene.CrashCam).GetProperty("skipped").GetInt32());
        // A skipped check counts as passed for the probe itself, but the runner books it as
        // failed: 26 passed and 1 failed out of 27.
        Assert.True(scene.CrashCam.LastAllPass);
        Assert.Equal(26, run.Passed);
        Assert.Equal(1, run.Failed);
    }

    [Fact]
    public void A_run_cut_short_during_a_slowed_shot_puts_time_and_the_crash_camera_back()
    {
        var scene = ProbeScene.Build(Runtime);
        var crash = DYVO_CrashCamera.ExistingInstance!;
        float step = Time.FixedDeltaTime;
        scene.CrashCam.RunAll();
        // Into the time section: the probe's own step, and a shot slowing it further.
        for (int i = 0; i < 60 * 60 && !(crash.InSequence && Time.TimeScale < 1f && Time.FixedDeltaTime < 0.01f); i++) Runtime.RunFrame(ProbeScene.Frame);
        Assert.True(crash.InSequence);
        // The probe has switched the automatic trigger off for its run, which gives meaning to the
        // check that it is on again after the stop.
        Assert.False(crash.autoTrigger);

        // Disabling the component is the interruption. The checks follow without a frame, so the
        // clean-up must be complete when this assignment returns.
        scene.CrashCam.enabled = false;

        Assert.False(scene.CrashCam.IsRunning);
        Assert.False(crash.InSequence);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(step, Time.FixedDeltaTime);
        Assert.True(crash.autoTrigger);
        // Sixty more frames show that no unfinished shot slows time down again later.
        Runtime.RunFrames(60, ProbeScene.Frame);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Without_a_player_vehicle_the_report_holds_one_failed_setup_check()
    {
        // The instance is read for its side effect alone, so that a scene manager is there but has
        // no player vehicle.
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;
        var probe = new SceneObject("Probe").AddComponent<DYVO_CrashCamProbe>();
        Runtime.RunFrame(ProbeScene.Frame);
        ProbeScene.Run(Runtime, probe);

        // Single also proves that the probe stopped after the setup check and did not go on to the
        // checks that need a vehicle.
        var check = Assert.Single(probe.results);
        Assert.Equal("setup", check.name);
        Assert.False(check.pass);
        Assert.Equal("No active player vehicle or camera in scene.", check.detail);
        Assert.False(ProbeScene.Report(probe).GetProperty("allPass").GetBoolean());
        Assert.Contains(Logs.Messages, m => m.StartsWith("DYVO_CrashCamProbe: DONE allPass=False -> "));
    }
}
