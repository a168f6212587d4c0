/*
 * Drives a car through one scripted run by key presses, captures the mix frame by frame and writes
 * it to a WAV file. Phase marks where each part of the drive begins in the capture, and For
 * repeats Frame, which runs the simulation, moves the listener, takes the sound and updates the
 * tallies. When the drive is over, the tallies show that the events took place, and the marks cut
 * the capture into phases whose loudness is checked one at a time.
 */
using System.Numerics;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Addons;

public class ScriptedDriveAudioTests(ITestOutputHelper output) : PlayerCarTest
{
    /// <summary>Where the drive's recording is kept for a reviewer to listen to: the tests' output folder, kept after the run.</summary>
    private static readonly string OutputFolder = Path.Combine(AppContext.BaseDirectory, "test-output", nameof(ScriptedDriveAudioTests));

    [Fact]
    public void A_scripted_drive_starts_launches_shifts_boosts_lifts_off_brakes_and_crashes_and_its_mix_is_written_out()
    {
        Ground();
        var car = Car();
        var controller = car.Controller;
        // A chase listener a few metres behind and above, as the player hears the car.
        var ears = new SceneObject("Chase Ears").AddComponent<AudioListener>();
        var capture = new AudioCapture(Runtime);
        var phases = new List<(string Name, int FromFrame)>();
        int gearChanges = 0, lastGear = 0, crashSources = 0;
        bool popped = false, boosted = false;
        float topSpeed = 0f;
        SceneObject? wall = null;

        // Must be called before the phase's first frame: a phase lasts from this count up to the
        // next phase's count, or to the end of the capture.
        void Phase(string name) => phases.Add((name, capture.Frames));
        // The listener is moved after the frame has run, so it trails the car's new position. The
        // flags only ever switch on, since a pop or a burst of nitrous may be over long before the
        // checks at the end.
        void Frame()
        {
            Runtime.RunFrame(Step);
            ears.Transform.Position = car.Root.Transform.Position - car.Root.Transform.Forward * 6f + Vector3.UnitY * 2f;
            capture.Take();
            if (controller.currentGear != lastGear) { gearChanges++; lastGear = controller.currentGear; }
            popped |= car.Exhaust!.popping;
            boosted |= car.Nos!.nosInUse;
            topSpeed = MathF.Max(topSpeed, controller.speed);
            crashSources = Math.Max(crashSources, car.Audio!.crashAudioSources.Count);
        }
        // Rounds the number of frames, so that a quotient just under a whole number does not lose
        // one.
        void For(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Step); i++) Frame(); }

        Phase("engine start");
        // The engine is switched off first, so that the start is a real one and can be heard.
        car.Engine.engineRunning = false;
        car.Engine.StartEngine();
        For(1.5f);
        Assert.True(car.Engine.engineRunning);

        Phase("launch and shifts");
        Keys.Press(Key.W);
        For(3.5f);
        Phase("nitrous");
        Keys.Press(Key.LeftShift);
        For(1.5f);
        Keys.Release(Key.LeftShift);
        For(1f);

        Phase("lift-off");
        Keys.Release(Key.W);
        For(1f);

        Phase("braking");
        Keys.Press(Key.S);
        For(2.5f);
        Keys.Release(Key.S);
        For(0.5f);

        Phase("crash");
        // Built only now, 20 m ahead of wherever the drive has brought the car and turned to match
        // it, so the car meets it squarely.
        wall = new SceneObject("Wall");
        wall.Transform.Position = car.Root.Transform.Position + car.Root.Transform.Forward * 20f + Vector3.UnitY;
        wall.Transform.Rotation = car.Root.Transform.Rotation;
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 3f, 1f);
        Keys.Press(Key.W);
        For(4f);
        Keys.Release(Key.W);
        For(1f);

        Directory.CreateDirectory(OutputFolder);
        string path = Path.Combine(OutputFolder, "scripted-drive.wav");
        capture.WriteWav(path);
        output.WriteLine($"Mix of the scripted drive ({capture.Frames / (float)capture.Rate:F1} s, {capture.Rate} Hz stereo): {path}");
        output.WriteLine($"gear changes {gearChanges}, top speed {topSpeed:F0} km/h, pops {popped}, nitrous {boosted}, crash sounds {crashSources}");

        Assert.True(new FileInfo(path).Length > capture.Frames * 4);
        Assert.True(gearChanges >= 2, $"{gearChanges} gear changes");
        Assert.True(boosted && popped, "nitrous burned and the exhaust popped");
        Assert.True(crashSources >= 1, "the crash was heard");
        // Every phase is heard, and the mix keeps its head: almost nothing at full scale.
        for (int p = 0; p < phases.Count; p++)
        {
            int from = phases[p].FromFrame, to = p + 1 < phases.Count ? phases[p + 1].FromFrame : capture.Frames;
            double sum = 0;
            // A frame holds two samples, left and right, hence the doubled bounds: frames 10 to 20
            // are samples 20 to 39.
            for (int i = 2 * from; i < 2 * to; i++) sum += capture.Stereo[i] * (double)capture.Stereo[i];
            float rms = (float)Math.Sqrt(sum / Math.Max(1, 2 * (to - from)));
            output.WriteLine($"{phases[p].Name}: rms {rms:F3}");
            Assert.True(rms > 0.01f, $"{phases[p].Name} is silent (rms {rms})");
        }
        // Fewer than one sample in a thousand may reach full scale.
        int clipped = capture.Stereo.Count(v => MathF.Abs(v) >= 0.999f);
        Assert.True(clipped < capture.Stereo.Count / 1000, $"{clipped} samples at full scale");
        Assert.All(capture.Stereo, v => Assert.True(float.IsFinite(v)));
    }
}
