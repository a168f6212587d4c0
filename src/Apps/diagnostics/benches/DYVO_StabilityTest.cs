using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The stability bench: four tests of a vehicle's driving aids. Two provoke a skid and check which wheel the
/// stability control brakes (the outer front in oversteer, the inner rear in understeer), one brakes hard and
/// checks that the anti-lock brakes keep the wheels turning, one launches at full throttle and checks that the
/// traction control keeps wheelspin down. It changes no setting of the vehicle; it only drives it and, to
/// provoke the skids, sets its body's velocity.
/// </summary>
public partial class DYVO_StabilityTest : DrivingBench
{
    public enum TestType
    {
        Oversteer = 0,
        Understeer = 1,
        ABS = 2,
        TCS = 3,
    }

    /// <summary>One physics step of the vehicle as the bench sees it.</summary>
    public struct TestSample
    {
        /// <summary>Seconds of the scaled game clock at sampling.</summary>
        public float time;
        /// <summary>km/h.</summary>
        public float speed;
        /// <summary>Degrees from the forward axis to the velocity, positive to the right; 0 nearly at rest.</summary>
        public float driftAngle;
        /// <summary>Degrees per second, positive turning right.</summary>
        public float yawRate;
        public bool espEngaged, absEngaged, tcsEngaged;
        /// <summary>Per wheel: FL, FR, RL, RR.</summary>
        public float[] forwardSlip, sidewaysSlip;
        /// <summary>Per wheel, N m applied to the physics wheel.</summary>
        public float[] brakeTorque, motorTorque;
    }

    /// <summary>A test's verdict; <see cref="name"/> is the test's name, or "setup" and "run" for a run that could not judge.</summary>
    public sealed record TestResult(TestType testType, bool passed, string summary, string detail)
    {
        public string name { get; init; } = testType.ToString();
    }

    [NotAuthored] public List<TestSample> samples = new();
    [NotAuthored] public List<TestResult> results = new();
    [NotAuthored] public System.Numerics.Vector2 resultsScroll;
    [NotAuthored] private TestType _current;

    private const float SettleWait = 0.5f;          // s after each reset
    private const float PauseBetweenTests = 1f;     // s between the tests of the run-all sequence
    private const float DefaultThreshold = 0.35f;   // slip counted as locked or spinning without a stability part
    private const float MinEngaged = 5;             // engaged samples a verdict needs
    private const float CorrectShare = 0.3f;        // share of ESP samples that must brake the right wheel
    private const float CorrectBrake = 50f;         // N m a correctly braked wheel must exceed
    private const float MaxLockRun = 10;            // consecutive locked samples tolerated
    private const float MaxPeakSlip = 1.2f;         // forward slip traction control must stay under
    private const float DrivenTorque = 1f;          // N m of motor torque that makes a wheel a driven one
    private const float OversteerKick = 12f;        // degrees the velocity is turned right of the nose
    private const float OversteerYaw = -1f;         // rad/s of yaw to the left given with the kick
    private const float UndersteerPushSpeed = 33.333336f; // m/s (120 km/h) an understeer run-up is pushed to
    private const float UndersteerPushWindow = 5f;  // s before the time-out in which the push may come
    private const float UndersteerPushBelow = 80f;  // km/h below which it comes

    // ---- running ----

    /// <summary>Starts one test unless one runs; without a stability part nothing starts.</summary>
    public void RunTest(TestType type)
    {
        if (!CanStartStabilityTest()) return;
        _current = type;
        samples.Clear();
        if (!CheckDrivable()) return;
        BeginRun(ThenRelease(Test(type)));
    }

    /// <summary>Starts the four tests in a row; the bench stays locked through the pauses between them.</summary>
    public void RunAllTests()
    {
        if (!CanStartStabilityTest()) return;
        _current = TestType.Oversteer;
        if (!CheckDrivable()) return;
        BeginRun(RunAllSequence());
    }

    private IEnumerator Test(TestType type) => type switch
    {
        TestType.Oversteer => TestOversteer(),
        TestType.Understeer => TestUndersteer(),
        TestType.ABS => TestABS(),
        _ => TestTCS(),
    };

    private IEnumerator RunAllSequence()
    {
        results.Clear();
        for (int i = 0; i <= (int)TestType.TCS; i++)
        {
            if (i > 0) yield return Wait(PauseBetweenTests);
            yield return Test((TestType)i);
        }
        ReleaseInputs();
        testStatus = "All tests complete";
    }

    public override int ResultCount => results.Count;

    public override (string name, bool passed, string summary, string detail) ResultAt(int index)
    {
        var r = results[index];
        return (r.name, r.passed, r.summary, r.detail);
    }

    protected override void AddSetupResult(string summary, string detail)
    {
        results.Clear();
        results.Add(new TestResult(_current, false, summary, detail) { name = "setup" });
    }

    protected override void AddBrokenResult(string summary, string detail) =>
        results.Add(new TestResult(_current, false, summary, detail) { name = "run" });

    // ---- the four tests ----

    private IEnumerator Begin(TestType type, string name)
    {
        _current = type;
        testStatus = name + ": Resetting...";
        ResetVehicle();
        yield return Wait(SettleWait);
    }

    private void Finish(TestResult result, string name)
    {
        HoldStill();
        results.Add(result);
        testStatus = name + ": Complete";
    }

    /// <summary>Every physics step for <paramref name="duration"/> seconds: one sample, the inputs left as they are.</summary>
    private IEnumerator Measure(float duration)
    {
        samples.Clear();
        float end = Now + duration;
        while (Now < end)
        {
            KeepInputs();
            samples.Add(TakeSample());
            yield return WaitForPhysicsStep.Instance;
        }
    }

    private float Speed => Alive?.absoluteSpeed ?? 0f;

    public IEnumerator TestOversteer()
    {
        yield return Begin(TestType.Oversteer, "Oversteer");
        testStatus = "Oversteer: Accelerating to 100 km/h...";
        yield return AccelerateTo(100f, 1f, 15f);
        testStatus = "Oversteer: Provoking (throttle + steer)...";
        OverrideInputs(1f, 0f, -0.9f, 0f);
        if (Alive is { Rigid: { } body } car)
        {
            // The tail steps out: the velocity swings right of the nose while the car yaws left.
            var kicked = Vector3.Transform(car.Transform.Forward, Quaternion.CreateFromAxisAngle(Vec.Up, OversteerKick / DegreesPerRadian));
            body.velocity = kicked * (car.absoluteSpeed / 3.6f);
            var spin = body.angularVelocity;
            body.angularVelocity = new Vector3(spin.X, OversteerYaw, spin.Z);
        }
        yield return Measure(3f);
        Finish(EvaluateOversteer(), "Oversteer");
    }

    public IEnumerator TestUndersteer()
    {
        yield return Begin(TestType.Understeer, "Understeer");
        testStatus = "Understeer: Accelerating to 120 km/h...";
        OverrideInputs(1f, 0f, 0f, 0f);
        float deadline = Now + 20f;
        while (Alive is { } car && car.absoluteSpeed < 120f && Now < deadline)
        {
            if (Now > deadline - UndersteerPushWindow && car.absoluteSpeed < UndersteerPushBelow && car.Rigid is { } body)
                body.velocity = car.Transform.Forward * UndersteerPushSpeed;
            KeepInputs();
            yield return null;
        }
        testStatus = "Understeer: Provoking (throttle + steer)...";
        OverrideInputs(0.7f, 0f, 1f, 0f);
        yield return Measure(3f);
        Finish(EvaluateUndersteer(), "Understeer");
    }

    public IEnumerator TestABS()
    {
        yield return Begin(TestType.ABS, "ABS");
        testStatus = "ABS: Accelerating to 80 km/h...";
        yield return AccelerateTo(80f, 1f, 12f);
        testStatus = "ABS: Full braking...";
        OverrideInputs(0f, 1f, 0f, 0f);
        yield return Measure(3f);
        Finish(EvaluateABS(), "ABS");
    }

    public IEnumerator TestTCS()
    {
        yield return Begin(TestType.TCS, "TCS");
        testStatus = "TCS: Holding brakes...";
        OverrideInputs(0f, 1f, 0f, 0f);
        yield return Wait(1f);
        testStatus = "TCS: Full throttle launch...";
        OverrideInputs(1f, 0f, 0f, 0f);
        yield return Measure(4f);
        Finish(EvaluateTCS(), "TCS");
    }

    // ---- sampling ----

    /// <summary>One sample of the vehicle now.</summary>
    public TestSample TakeSample()
    {
        var sample = new TestSample
        {
            time = Now,
            forwardSlip = new float[4], sidewaysSlip = new float[4], brakeTorque = new float[4], motorTorque = new float[4],
        };
        if (Alive is not { } car) return sample;
        sample.speed = car.absoluteSpeed;
        sample.yawRate = YawRate(car);
        sample.driftAngle = SlipAngle(car);
        if (car.Stability is { } stability)
        {
            sample.espEngaged = stability.ESPEngaged;
            sample.absEngaged = stability.ABSEngaged;
            sample.tcsEngaged = stability.TCSEngaged;
            FillWheels(stability, sample.forwardSlip, sample.sidewaysSlip, sample.brakeTorque, sample.motorTorque);
        }
        return sample;
    }

    // ---- verdicts ----

    public TestResult EvaluateOversteer() => EvaluateEsp(TestType.Oversteer, 1, 0, "front-right (outside)",
        "ESP engaged in only {0} of {1} samples. Rear slip may not have exceeded threshold.", "ESP braked front-right (outside), peak ");

    public TestResult EvaluateUndersteer() => EvaluateEsp(TestType.Understeer, 3, 2, "inside rear",
        "ESP engaged in only {0} of {1} samples.", "ESP braked rear-right (inside), peak ");

    // The ESP samples in which the wheel that should be braked is braked harder than its partner and firmly.
    private TestResult EvaluateEsp(TestType type, int wheel, int partner, string wheelText, string neverDetail, string passedText)
    {
        int n = samples.Count, esp = 0, correct = 0;
        float peak = 0f;
        foreach (var s in samples)
        {
            if (!s.espEngaged) continue;
            esp++;
            float brake = s.brakeTorque[wheel];
            if (brake > CorrectBrake && brake > s.brakeTorque[partner])
            {
                correct++;
                peak = MathF.Max(peak, brake);
            }
        }
        if (esp < MinEngaged)
            return new TestResult(type, false, "ESP never engaged", string.Format(System.Globalization.CultureInfo.InvariantCulture, neverDetail, esp, n));
        if (esp * CorrectShare > correct)
            return new TestResult(type, false, "ESP braked wrong wheel", "ESP engaged " + esp + "x but " + wheelText + " braked correctly only " + correct + "x.");
        return new TestResult(type, true, passedText + Fixed(peak, 0) + " Nm", "ESP engaged " + esp + "/" + n + " samples, correct wheel " + correct + "x.");
    }

    public TestResult EvaluateABS()
    {
        float threshold = Alive?.Stability?.engageABSThreshold ?? DefaultThreshold;
        int n = samples.Count, abs = 0, longest = 0;
        string? worst = null;
        Span<int> run = stackalloc int[4];
        foreach (var s in samples)
        {
            if (s.absEngaged) abs++;
            for (int w = 0; w < 4; w++)
            {
                if (MathF.Abs(s.forwardSlip[w]) > threshold)
                {
                    if (++run[w] > longest)
                    {
                        longest = run[w];
                        worst = WheelNames[w];
                    }
                }
                else run[w] = 0;
            }
        }
        float lockTime = Time.FixedDeltaTime * longest;
        if (abs < MinEngaged)
            return new TestResult(TestType.ABS, false, "ABS never engaged", "ABS engaged in only " + abs + " of " + n + " samples.");
        if (longest > MaxLockRun)
            return new TestResult(TestType.ABS, false, worst + " locked for " + Fixed(lockTime, 2) + "s",
                "ABS engaged " + abs + "x but " + worst + " sustained lock for " + longest + " consecutive samples.");
        return new TestResult(TestType.ABS, true, "ABS modulated brakes, max lock " + Fixed(lockTime, 2) + "s",
            "ABS engaged " + abs + "/" + n + " samples. Longest lock: " + longest + " samples on " + (worst ?? "none") + ".");
    }

    public TestResult EvaluateTCS()
    {
        float threshold = Alive?.Stability?.engageTCSThreshold ?? DefaultThreshold;
        int n = samples.Count, tcs = 0;
        bool spin = false;
        float peak = 0f;
        string wheel = "";
        foreach (var s in samples)
        {
            if (s.tcsEngaged) tcs++;
            for (int w = 0; w < 4; w++)
            {
                if (MathF.Abs(s.motorTorque[w]) <= DrivenTorque) continue;
                float slip = MathF.Abs(s.forwardSlip[w]);
                if (slip > threshold) spin = true;
                if (slip > peak)
                {
                    peak = slip;
                    wheel = WheelNames[w];
                }
            }
        }
        if (!spin)
            return new TestResult(TestType.TCS, false, "No wheelspin detected",
                "Powered wheels never exceeded TCS threshold. Vehicle may be too heavy or underpowered for this test.");
        if (tcs < MinEngaged)
            return new TestResult(TestType.TCS, false, "TCS never engaged", "Wheelspin detected but TCS engaged only " + tcs + " times.");
        if (peak > MaxPeakSlip)
            return new TestResult(TestType.TCS, false, "Excessive wheelspin on " + wheel + " (peak " + Fixed(peak, 2) + ")",
                "TCS engaged " + tcs + "x but failed to limit slip below 1.2.");
        return new TestResult(TestType.TCS, true, "TCS limited slip, peak " + Fixed(peak, 2) + " on " + wheel,
            "TCS engaged " + tcs + "/" + n + " samples. Peak slip controlled.");
    }
}
