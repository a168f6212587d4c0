namespace Dyvo.Platform;

/// <summary>
/// The runtime's clocks. Real time here is the unscaled time the frame loop was handed, so a headless run is
/// exactly repeatable; the desktop loop hands it wall-clock frame times.
/// </summary>
public sealed class Clock
{
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float ScaledTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public int PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Longest scaled frame step the loop accepts; longer frames run slow instead of piling up physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the desktop loop holds; 0 or less for the loop's default (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>0 freezes physics and scaled time; real time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal float Accumulator;
}

/// <summary>The current runtime's clocks, for component code.</summary>
public static class Time
{
    private static Clock C => Runtime.Require().Clock;

    /// <summary>Scaled frame step; inside a physics step, the fixed step.</summary>
    public static float DeltaTime => C.InPhysicsStep ? C.FixedDeltaTime : C.FrameDeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Scaled seconds since start; inside a physics step, the physics clock.</summary>
    public static float SinceStart => C.InPhysicsStep ? C.FixedTime : C.ScaledTime;
    public static float RealSinceStart => C.UnscaledTime;
    public static float FixedTime => C.FixedTime;
    public static int FrameCount => C.FrameCount;
    public static bool InPhysicsStep => C.InPhysicsStep;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }

    /// <summary>A started high-resolution stopwatch, for profiling and timeouts.</summary>
    public static System.Diagnostics.Stopwatch StartStopwatch() => System.Diagnostics.Stopwatch.StartNew();
}
