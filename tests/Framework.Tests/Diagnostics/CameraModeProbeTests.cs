/*
 * Checks the camera-mode probe through its JSON report: once on a normal camera, and once on a
 * camera that refuses to leave the chase view. Both tests build the probe scene, run the probe to
 * its end and read the cases from the report. ChaseOnly supplies the refusal by rewriting the mode
 * in each late frame, after the probe has asked for another one.
 */
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>The camera-mode probe: the pivot of each mode against its base, on the demo car with hood and wheel views.</summary>
public class CameraModeProbeTests : RuntimeTest
{
    [Fact]
    public void Eight_cases_pass_and_the_camera_keeps_its_mode_and_effects_switch()
    {
        var scene = ProbeScene.Build(Runtime);
        // Set to false before the run so that the last assertion can tell a restored switch from
        // one the probe left on.
        scene.Camera.enableCollisionEffects = false;
        ProbeScene.Run(Runtime, scene.CameraMode);

        var report = ProbeScene.Report(scene.CameraMode);
        var cases = report.GetProperty("cases").EnumerateArray().ToArray();
        // Each mode gives two cases in a row, so the order of the report is part of the check.
        Assert.Equal(new[] { "TPS", "TPS", "TOP", "TOP", "FPS", "FPS", "WHEEL", "WHEEL" }, cases.Select(c => c.GetProperty("cameraMode").GetString()));
        Assert.All(cases, c => Assert.Equal("OK", c.GetProperty("note").GetString()));
        // Without a shake the after-shake error stays at its "not measured" value.
        Assert.Equal(-1f, cases[1].GetProperty("postShakeError").GetSingle());
        Assert.True(report.GetProperty("allPass").GetBoolean());
        Assert.StartsWith("CameraModeProbe_", Path.GetFileName(scene.CameraMode.LastReportPath));
        Assert.Equal(Mode.TPS, scene.Camera.cameraMode);
        Assert.False(scene.Camera.enableCollisionEffects);
    }

    /// <summary>Holds the camera in the chase view whatever it is asked.</summary>
    private sealed class ChaseOnly : Component
    {
        public DYVO_Camera camera = null!;
        /// <summary>
        /// Working in the late frame step lets the probe's request come first and then be
        /// overwritten, again in each frame.
        /// </summary>
        protected override void OnLateFrame() => camera.cameraMode = Mode.TPS;
    }

    [Fact]
    public void A_mode_the_camera_did_not_take_is_a_failed_case()
    {
        var scene = ProbeScene.Build(Runtime);
        scene.Camera.SceneObject.AddComponent<ChaseOnly>().camera = scene.Camera;
        ProbeScene.Run(Runtime, scene.CameraMode);

        var cases = ProbeScene.Report(scene.CameraMode).GetProperty("cases").EnumerateArray().ToArray();
        // TOP is the first requested mode that differs from the forced TPS, so its case has to
        // fail with the mode it did not get.
        var top = cases.First(c => c.GetProperty("cameraMode").GetString() == "TOP");
        Assert.False(top.GetProperty("pass").GetBoolean());
        Assert.StartsWith("Camera did not take the requested mode TOP", top.GetProperty("note").GetString());
        // The TPS case still passes, as the forced mode is the one it asks for; one refused mode
        // does not spoil the others.
        Assert.True(cases[0].GetProperty("pass").GetBoolean());
        Assert.False(scene.CameraMode.LastAllPass);
        Assert.Contains(Logs.Messages, m => m.StartsWith("DYVO_CameraModeProbe: FAILURES (8 cases). Report: "));
    }
}
