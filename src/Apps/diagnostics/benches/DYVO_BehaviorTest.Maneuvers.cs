using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

// The two suites and their ten scripted manoeuvres. Each manoeuvre starts from the spawn pose, drives through
// the override record only, samples once per physics step in its measured phases and ends with one result.
public partial class DYVO_BehaviorTest
{
    private const float SettleWait = 0.5f;       // s after each reset, preset switch and manoeuvre
    private const float DriftSpeed = 70f;        // km/h the drift manoeuvres start from
    private const float DriftGateSpeed = 60f;    // km/h below which a drift manoeuvre is aborted
    private const float BrakeGateSpeed = 90f;    // km/h below which the braking test is aborted
    private const float DefaultLockThreshold = 0.35f; // forward slip counted as locked without a stability part
    private const float SustainedLatG = 0.85f;   // g the skidpad must hold
    private const float WeaveRate = 9.424778f;   // rad/s: 1.5 weave cycles per second

    // ---- suites ----

    public IEnumerator RunRaceSuite() => RunSuiteRoutine(Suite.Race, racePresetName, "Race suite complete",
        TestAccel_0_100, TestBrake_100_0, TestSkidpad, TestSlalom, TestThrottleOnCorner);

    public IEnumerator RunDriftSuite() => RunSuiteRoutine(Suite.Drift, driftPresetName, "Drift suite complete",
        TestDriftInitiate, TestDriftSustain, TestCounterSteerRecovery, TestThrottleModulation, TestTransitionSDrift);

    private IEnumerator RunSuiteRoutine(Suite suite, string presetName, string completeText, params Func<IEnumerator>[] maneuvers)
    {
        results.Clear();
        if (autoSwitchPresetPerSuite && !string.IsNullOrEmpty(presetName))
        {
            testStatus = "Switching to preset: " + presetName;
            SelectPreset(presetName);
            yield return Wait(SettleWait);
        }
        RecordRun();
        for (int i = 0; i < maneuvers.Length; i++)
        {
            if (i > 0) yield return Wait(SettleWait);
            yield return maneuvers[i]();
        }
        ReleaseInputs();
        if (autoExportOnSuiteComplete) TryExport(suite);
        testStatus = completeText;
    }

    /// <summary>
    /// Makes the named preset the global choice through the facade, remembering the choice in force before the
    /// bench's first switch so that it is put back when the bench goes (an unknown name is logged and changes nothing).
    /// </summary>
    private void SelectPreset(string presetName)
    {
        if (_presetBefore is null)
        {
            var settings = DYVOSettings;
            _presetBefore = (settings.overrideBehavior, settings.behaviorSelectedIndex);
        }
        DYVO.SetBehavior(presetName);
    }

    /// <summary>
    /// Puts back the global preset choice the bench found, when it changed it. Written on the run-time settings
    /// as the scene manager writes it, so a bench going with its scene never makes a new manager on the way out.
    /// </summary>
    private void RestorePreset()
    {
        if (_presetBefore is not { } before) return;
        _presetBefore = null;
        var settings = DYVOSettings;
        if (settings.overrideBehavior == before.overridden && settings.behaviorSelectedIndex == before.index) return;
        settings.overrideBehavior = before.overridden;
        settings.behaviorSelectedIndex = before.index;
        DYVO_Events.Event_OnBehaviorChanged();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        RestorePreset();
    }

    private IEnumerator Begin(string resettingText)
    {
        testStatus = resettingText;
        ResetVehicle();
        yield return Wait(SettleWait);
    }

    // The vehicle stays on a zero override until the next manoeuvre takes it: the player does not drive in the pauses.
    private void Finish(TestResult result, string doneText)
    {
        HoldStill();
        results.Add(result);
        testStatus = doneText;
    }

    /// <summary>
    /// One measured phase: every physics step until <paramref name="duration"/> has passed, set the inputs
    /// (<paramref name="before"/>), take a sample, keep it, hand it on; a true answer ends the phase at once, as
    /// does <paramref name="goOn"/> turning false before a sample.
    /// </summary>
    private IEnumerator Sample(float start, float duration, Func<TestSample, bool>? each, Action? before = null, Func<bool>? goOn = null)
    {
        float end = Now + duration;
        while (Now < end && (goOn is null || goOn()))
        {
            before?.Invoke();
            KeepInputs();
            var sample = TakeSample(start);
            samples.Add(sample);
            if (each is not null && each(sample)) yield break;
            yield return WaitForPhysicsStep.Instance;
        }
    }

    /// <summary>Waits frame by frame until the live slip angle reaches the trigger (degrees) or the time-out.</summary>
    private IEnumerator WaitForSlipAngle(float trigger, float timeout, Action<float>? seen = null)
    {
        float deadline = Now + timeout;
        while (Now < deadline)
        {
            KeepInputs();
            float angle = LiveSlipAngle();
            seen?.Invoke(angle);
            if (MathF.Abs(angle) >= trigger) yield break;
            yield return null;
        }
    }

    private float Speed => Alive?.absoluteSpeed ?? 0f;

    // ---- race ----

    public IEnumerator TestAccel_0_100()
    {
        yield return Begin("Race 1/5: Accel 0-100, resetting...");
        testStatus = "Race 1/5: Full throttle...";
        OverrideInputs(1f, 0f, 0f, 0f);
        samples.Clear();
        float start = Now;
        bool reached = false;
        float timeTo100 = 0f, peakSlip = 0f;
        int sustained = 0;
        yield return Sample(start, 12f, s =>
        {
            for (int w = 0; w < 4; w++)
            {
                if (MathF.Abs(s.motorTorque[w]) <= 1f) continue;
                float slip = MathF.Abs(s.forwardSlip[w]);
                peakSlip = MathF.Max(peakSlip, slip);
                if (slip > 0.6f) sustained++;
            }
            if (Speed < 100f) return false;
            reached = true;
            timeTo100 = Now - start;
            return true;
        });
        Finish(EvaluateAccel(reached, timeTo100, peakSlip, sustained), "Race 1/5: Done");
    }

    public IEnumerator TestBrake_100_0()
    {
        yield return Begin("Race 2/5: Brake 100-0, resetting...");
        testStatus = "Race 2/5: Accelerating to 100...";
        yield return AccelerateTo(100f, 12f);
        if (Speed < BrakeGateSpeed)
        {
            results.Add(MakeFailedResult(Suite.Race, "Brake_100_0", "Could not reach 100 km/h",
                "Vehicle peaked at " + Fixed(Speed, 0) + " km/h within 12 s; brake test aborted."));
            HoldStill();
            yield break;
        }
        testStatus = "Race 2/5: Full brake...";
        var startPosition = vehicle!.Transform.Position;
        float startSpeed = Speed;
        float threshold = vehicle.Stability?.engageABSThreshold ?? DefaultLockThreshold;
        samples.Clear();
        float start = Now;
        OverrideInputs(0f, 1f, 0f, 0f);
        int maxStreak = 0;
        var streak = new int[4];
        yield return Sample(start, 6f, s =>
        {
            for (int w = 0; w < 4; w++)
            {
                if (MathF.Abs(s.forwardSlip[w]) > threshold) maxStreak = Math.Max(maxStreak, ++streak[w]);
                else streak[w] = 0;
            }
            return false;
        }, null, () => Speed > 1f);
        float distance = Vector3.Distance(startPosition, vehicle.Transform.Position);
        Finish(EvaluateBrake(startSpeed, distance, maxStreak, threshold), "Race 2/5: Done");
    }

    public IEnumerator TestSkidpad()
    {
        yield return Begin("Race 3/5: Skidpad, resetting...");
        testStatus = "Race 3/5: Reaching corner speed...";
        yield return AccelerateTo(60f, 10f);
        testStatus = "Race 3/5: Settling in arc...";
        OverrideInputs(0.5f, 0f, 0.5f, 0f);
        yield return Wait(1.5f);
        testStatus = "Race 3/5: Sampling lateral grip...";
        samples.Clear();
        float start = Now;
        int total = 0, match = 0;
        float peak = 0f;
        var lateral = new List<float>();
        yield return Sample(start, 4f, s =>
        {
            total++;
            float g = MathF.Abs(s.lateralG);
            lateral.Add(g);
            peak = MathF.Max(peak, g);
            if (s.yawRate > 5f) match++;
            return false;
        });
        int longest = 0, run = 0;
        foreach (float g in lateral)
        {
            run = g >= SustainedLatG ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        float sustained = Time.FixedDeltaTime * longest;
        Finish(EvaluateSkidpad(peak, sustained, match, total), "Race 3/5: Done");
    }

    public IEnumerator TestSlalom()
    {
        yield return Begin("Race 4/5: Slalom, resetting...");
        testStatus = "Race 4/5: Reaching slalom speed...";
        yield return AccelerateTo(80f, 10f);
        testStatus = "Race 4/5: Sinusoidal weave...";
        samples.Clear();
        float start = Now;
        float peakYaw = 0f;
        yield return Sample(start, 4f, s =>
        {
            peakYaw = MathF.Max(peakYaw, MathF.Abs(s.yawRate));
            return false;
        }, () => OverrideInputs(0.6f, 0f, 0.7f * MathF.Sin(WeaveRate * (Now - start)), 0f));
        float endVx = 0f;
        if (vehicle?.Rigid is { } body) endVx = Vector3.Dot(body.velocity, vehicle.Transform.Forward);
        Finish(EvaluateSlalom(peakYaw, endVx), "Race 4/5: Done");
    }

    public IEnumerator TestThrottleOnCorner()
    {
        yield return Begin("Race 5/5: ThrottleOnCorner, resetting...");
        testStatus = "Race 5/5: Reaching corner speed...";
        yield return AccelerateTo(70f, 10f);
        testStatus = "Race 5/5: Settling in corner...";
        OverrideInputs(0.4f, 0f, 0.5f, 0f);
        yield return Wait(1.5f);
        samples.Clear();
        float start = Now;
        var before = new List<float>();
        var after = new List<float>();
        yield return Sample(start, 0.5f, s => { before.Add(MathF.Abs(s.yawRate)); return false; });
        float beforeAverage = Average(before);
        testStatus = "Race 5/5: Ramping throttle...";
        float rampStart = Now;
        yield return Sample(start, 0.5f, null, () => OverrideInputs(0.4f + 0.6f * Math.Clamp(2f * (Now - rampStart), 0f, 1f), 0f, 0.5f, 0f));
        testStatus = "Race 5/5: Holding full throttle...";
        OverrideInputs(1f, 0f, 0.5f, 0f);
        yield return Sample(start, 3f, s => { after.Add(MathF.Abs(s.yawRate)); return false; });
        Finish(EvaluateThrottleOnCorner(beforeAverage, Average(after)), "Race 5/5: Done");
    }

    // ---- drift ----

    /// <summary>
    /// The start every drift manoeuvre shares: reset, then full throttle to drift speed; false (with the aborted
    /// result added) when the car falls short.
    /// </summary>
    private IEnumerator DriftGate(string prefix, string resettingText, string testName, bool[] passed)
    {
        yield return Begin(prefix + resettingText);
        testStatus = prefix + "Accelerating to 70...";
        yield return AccelerateTo(DriftSpeed, 12f);
        passed[0] = Speed >= DriftGateSpeed;
        if (passed[0]) yield break;
        results.Add(MakeFailedResult(Suite.Drift, testName, "Could not reach 70 km/h", "Vehicle peaked at " + Fixed(Speed, 0) + " km/h."));
        HoldStill();
    }

    /// <summary>The handbrake flick to the left that starts every drift, then the hold.</summary>
    private IEnumerator Provoke()
    {
        OverrideInputs(0.3f, 0f, -0.8f, 1f);
        yield return Wait(0.5f);
        OverrideInputs(0.5f, 0f, -0.6f, 0f);
    }

    public IEnumerator TestDriftInitiate()
    {
        var gate = new bool[1];
        yield return DriftGate("Drift 1/5: ", "Initiate, resetting...", "DriftInitiate", gate);
        if (!gate[0]) yield break;
        testStatus = "Drift 1/5: Handbrake flick (left)...";
        samples.Clear();
        float start = Now;
        float peak = 0f, timeToPeak = 0f;
        bool Track(TestSample s)
        {
            if (MathF.Abs(s.slipAngle) > peak) { peak = MathF.Abs(s.slipAngle); timeToPeak = s.time; }
            return false;
        }
        OverrideInputs(0.3f, 0f, -0.8f, 1f);
        yield return Sample(start, 0.5f, Track);
        OverrideInputs(0.5f, 0f, -0.6f, 0f);
        yield return Sample(start, 1.5f, Track);
        Finish(EvaluateDriftInitiate(peak, timeToPeak), "Drift 1/5: Done");
    }

    public IEnumerator TestDriftSustain()
    {
        var gate = new bool[1];
        yield return DriftGate("Drift 2/5: ", "Sustain, resetting...", "DriftSustain", gate);
        if (!gate[0]) yield break;
        testStatus = "Drift 2/5: Flick + settle...";
        yield return Provoke();
        yield return WaitForSlipAngle(20f, 1.5f);
        testStatus = "Drift 2/5: Sustaining drift...";
        samples.Clear();
        float start = Now;
        int inBand = 0, total = 0;
        float min = 0f, max = 0f;
        yield return Sample(start, 3f, s =>
        {
            float a = MathF.Abs(s.slipAngle);
            total++;
            if (a >= 18f && a <= 55f) inBand++;
            max = MathF.Max(max, a);
            min = total == 1 ? a : MathF.Min(min, a);
            return false;
        });
        Finish(EvaluateDriftSustain(inBand, total, min, max), "Drift 2/5: Done");
    }

    public IEnumerator TestCounterSteerRecovery()
    {
        var gate = new bool[1];
        yield return DriftGate("Drift 3/5: ", "Recovery, resetting...", "CounterSteerRecovery", gate);
        if (!gate[0]) yield break;
        testStatus = "Drift 3/5: Inducing drift...";
        yield return Provoke();
        float captured = 0f;
        yield return WaitForSlipAngle(30f, 2f, a => captured = a);
        testStatus = "Drift 3/5: Counter-steering...";
        OverrideInputs(0.3f, 0f, captured >= 0f ? -1f : 1f, 0f);
        samples.Clear();
        float start = Now;
        float peak = 0f, yawAt1_5 = 0f;
        bool seen = false;
        yield return Sample(start, 2f, s =>
        {
            peak = MathF.Max(peak, MathF.Abs(s.slipAngle));
            if (!seen && s.time >= 1.5f) { yawAt1_5 = MathF.Abs(s.yawRate); seen = true; }
            return false;
        });
        if (!seen && samples.Count > 0) yawAt1_5 = MathF.Abs(samples[^1].yawRate);
        Finish(EvaluateCounterSteerRecovery(peak, yawAt1_5), "Drift 3/5: Done");
    }

    public IEnumerator TestThrottleModulation()
    {
        var gate = new bool[1];
        yield return DriftGate("Drift 4/5: ", "Modulation, resetting...", "ThrottleModulation", gate);
        if (!gate[0]) yield break;
        testStatus = "Drift 4/5: Inducing drift...";
        yield return Provoke();
        yield return WaitForSlipAngle(25f, 1.5f);
        testStatus = "Drift 4/5: Ramping throttle...";
        samples.Clear();
        float start = Now;
        float peak = 0f;
        bool Track(TestSample s) { peak = MathF.Max(peak, MathF.Abs(s.slipAngle)); return false; }
        yield return Sample(start, 1f, Track, () => OverrideInputs(0.5f + 0.4f * Math.Clamp(Now - start, 0f, 1f), 0f, -0.6f, 0f));
        OverrideInputs(0.9f, 0f, -0.6f, 0f);
        yield return Sample(start, 1f, Track);
        Finish(EvaluateThrottleModulation(peak), "Drift 4/5: Done");
    }

    public IEnumerator TestTransitionSDrift()
    {
        var gate = new bool[1];
        yield return DriftGate("Drift 5/5: ", "S-transition, resetting...", "TransitionSDrift", gate);
        if (!gate[0]) yield break;
        testStatus = "Drift 5/5: Left drift...";
        yield return Provoke();
        yield return Wait(1f);
        float left = LiveSlipAngle();
        testStatus = "Drift 5/5: Flicking right...";
        samples.Clear();
        float start = Now;
        OverrideInputs(0.3f, 0f, 0.8f, 1f);
        yield return Sample(start, 0.3f, null);
        OverrideInputs(0.5f, 0f, 0.6f, 0f);
        bool reversed = false;
        float reversalTime = -1f, newSidePeak = 0f;
        yield return Sample(start, 3f, s =>
        {
            float a = MathF.Abs(s.slipAngle);
            if (reversed) newSidePeak = MathF.Max(newSidePeak, a);
            else if (left != 0f && (s.slipAngle < 0f) != (left < 0f) && a > 5f)
            {
                reversed = true;
                reversalTime = s.time;
                newSidePeak = MathF.Max(newSidePeak, a);
            }
            return false;
        });
        Finish(EvaluateTransitionSDrift(reversed, reversalTime, newSidePeak), "Drift 5/5: Done");
    }
}
