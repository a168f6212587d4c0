using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Framework.Tests.Cameras;

public class TestTrackCrashShotTests : RuntimeTest
{
    private readonly ITestOutputHelper _output;

    public TestTrackCrashShotTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Driven_hard_into_the_barrier_the_demo_car_gets_a_crash_shot_and_time_comes_back()
    {
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        var track = TestTrack.Build();
        var crash = DYVO_CrashCamera.ExistingInstance!;
        void Hold(Key key, bool down) { if (down) keys.Press(key); else keys.Release(key); }

        // Flat out up the start straight, then a short turn to the left into the red barrier beside it: the turn
        // puts the car onto the barrier's 0.8 m end face, which it would clip or miss with a turn a little earlier.
        float started = -1f, ended = -1f, speedAtStart = 0f;
        for (int frame = 0; frame < 20 * 60 && ended < 0f; frame++)
        {
            float t = frame / 60f;
            Hold(Key.W, started < 0f);
            Hold(Key.A, t >= 5.7f && t < 6.3f);
            Runtime.RunFrame(1f / 60f);
            if (started < 0f && DYVO_CrashCamera.IsActive)
            {
                started = t;
                speedAtStart = track.Car.Controller.speed;
                Assert.True(crash.LastDeltaV >= crash.minimumDeltaV);
                Assert.Equal(Mode.CRASH, track.Camera.cameraMode);
                Assert.Equal(0.25f, Time.TimeScale);
            }
            if (started >= 0f && !DYVO_CrashCamera.IsActive) ended = t;
        }
        _output.WriteLine($"shot from {started:F2} s to {ended:F2} s of real time, {speedAtStart:F0} km/h after the hit, ended by '{crash.LastExitReason}'");
        Assert.True(started > 0f, "no crash shot");
        Assert.InRange(ended - started, 0.99f, 3.05f);
        Runtime.RunFrames(60, 1f / 60f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        Assert.NotEqual(Mode.CRASH, track.Camera.cameraMode);
    }
}
