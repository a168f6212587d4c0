using System.Runtime.InteropServices;
using Dyvo.Apps.Runs;
using Dyvo.Platform;
using Dyvo.Platform.Input;

namespace Dyvo.Desktop;

/// <summary>
/// Runs one self-test, bench or probe headless. An interrupt or a kill ends the loop, not the process, so the
/// scene still closes afterwards, which is where a run puts back what it changed.
/// </summary>
public sealed class RunHost
{
    private readonly SceneRuns.Definition _run;
    private readonly float _timeLimit;
    private volatile bool _stopAsked;

    public RunHost(SceneRuns.Definition run, float timeLimit)
    {
        _run = run;
        _timeLimit = timeLimit;
    }

    /// <summary>Steps the loaded scene through the run; the exit code says how it went.</summary>
    public int Run(Runtime runtime)
    {
        InputDevices.Of(runtime).Backend = NullDeviceBackend.Instance;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; _stopAsked = true; };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; _stopAsked = true; });
        try
        {
            return SceneRunner.Run(runtime, _run, DesktopHost.ScriptedFrameTime, _timeLimit, () => _stopAsked) switch
            {
                SceneRunOutcome.Passed => ExitCodes.Ok,
                SceneRunOutcome.Failed => ExitCodes.RunFailed,
                _ => ExitCodes.RunUnfinished,
            };
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            runtime.Quit();
        }
    }
}
