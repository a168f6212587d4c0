using System.Text.Json;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>The probes' scene built in the test's runtime, and a probe run stepped at the runner's frame time.</summary>
internal static class ProbeScene
{
    public const float Frame = 1f / 60f;

    public static DiagnosticsScene.Parts Build(Runtime runtime)
    {
        var parts = DiagnosticsScene.Build();
        runtime.RunFrames(2, Frame);
        return parts;
    }

    /// <summary>Runs the probe to its end (at most <paramref name="seconds"/> of frames).</summary>
    public static void Run(Runtime runtime, DYVO_Probe probe, float seconds = 120f)
    {
        probe.RunAll();
        for (int i = 0; i < seconds * 60f && probe.IsRunning; i++) runtime.RunFrame(Frame);
        Assert.False(probe.IsRunning, $"{probe.ProbeName} did not finish in {seconds} s");
    }

    public static JsonElement Report(DYVO_Probe probe) => JsonDocument.Parse(File.ReadAllText(probe.LastReportPath!)).RootElement;
}
