using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Addons;

public class VehicleAudioTests(ITestOutputHelper output) : PlayerCarTest
{
    /// <summary>A listener riding on the car, so that distance and doppler stay out of the measurement.</summary>
    private static AudioListener Ears(DemoCar car)
    {
        var ears = new SceneObject("Ears", car.Root.Transform);
        ears.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.5f);
        return ears.AddComponent<AudioListener>();
    }

    [Fact]
    public void The_dominant_frequency_of_the_mix_follows_the_firing_frequency_as_the_engine_revs_up_at_full_throttle()
    {
        Ground();
        var car = Car();
        Ears(car);
        var capture = new AudioCapture(Runtime);
        Seconds(0.5f);
        Keys.Press(Key.W);
        var rpms = new List<float>();
        int lastGear = car.Controller.currentGear;
        float sinceShift = 0f;
        int checkedWindows = 0;
        float lowest = float.MaxValue, highest = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            Runtime.RunFrame(Step);
            capture.Take();
            rpms.Add(car.Controller.engineRPM);
            sinceShift = car.Controller.currentGear != lastGear || car.Controller.shiftingNow ? 0f : sinceShift + Step;
            lastGear = car.Controller.currentGear;
            if (frame % 10 != 9 || sinceShift < 0.4f) continue;
            // The last 0.12 s against the revolutions in its middle: a four-cylinder fires rpm / 30 times a second.
            float rpm = rpms[^4];
            float expected = EngineSoundSynth.FiringFrequency(rpm);
            float heard = AudioCapture.DominantFrequency(capture.LastMono(0.12f), capture.Rate, 15f, 320f);
            output.WriteLine($"t {frame * Step:F2} gear {car.Controller.currentGear} rpm {rpm:F0} firing {expected:F1} Hz heard {heard:F1} Hz");
            Assert.InRange(heard, expected * 0.92f, expected * 1.08f);
            checkedWindows++;
            lowest = MathF.Min(lowest, rpm);
            highest = MathF.Max(highest, rpm);
        }
        Assert.True(checkedWindows >= 20, $"{checkedWindows} windows");
        Assert.True(highest - lowest > 3000f, $"revolutions only spanned {lowest:F0}..{highest:F0}");
    }
}
