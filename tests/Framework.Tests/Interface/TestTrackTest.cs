using Dyvo.Apps.Content;
using Dyvo.Platform.Input;
using Dyvo.Tests;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The test track built with scripted devices and run for three frames, so its screens have laid out.</summary>
public abstract class TestTrackTest : RuntimeTest
{
    protected const float Step = 1f / 60f;
    protected readonly TestDeviceBackend _device;
    protected readonly TestTrack.Parts _track;

    protected TestTrackTest()
    {
        _device = InputDevices.Of(Runtime).UseTestBackend();
        _track = TestTrack.Build();
        Runtime.RunFrames(3, Step);
    }
}
