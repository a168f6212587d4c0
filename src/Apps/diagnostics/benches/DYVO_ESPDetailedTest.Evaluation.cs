/*
 * TakeSample reads the live vehicle into one Sample, and the judging methods reduce the shared
 * samples list to counts and peaks, compare these with fixed limits and build a TestResult. The
 * list must therefore hold just the phase being judged. The two comparisons take the figures of
 * both runs as arguments, so each run has to be reduced by the counting helpers while its samples
 * are still in the list. A verdict fails with its own message when the manoeuvre did not provoke
 * enough to judge, which keeps a weak run apart from a misbehaving control.
 */
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

// The records of the bench and the verdicts of its eight scenarios, from the samples of each measured phase.
public partial class DYVO_ESPDetailedTest
{
    /// <summary>
    /// A member's text becomes the default name of its result, so renaming a member also renames
    /// the scenario in whatever shows that name.
    /// </summary>
    public enum DetailedTestType
    {
        Hysteresis = 0,
        SideslipSpinRisk = 1,
        SportVsNormal = 2,
        PreserveSpeed = 3,
        SpinRecovery = 4,
        MooseTest = 5,
        Skidpad = 6,
        LiftOffOversteer = 7,
    }

    /// <summary>One physics step of the vehicle and its stability control.</summary>
    public struct Sample
    {
        /// <summary>Seconds of the scaled game clock at sampling.</summary>
        public float time;
        /// <summary>km/h.</summary>
        public float speed;
        /// <summary>deg/s, positive turning right.</summary>
        public float yawActualDegS, yawRefDegS, yawErrorDegS;
        /// <summary>Body sideslip, degrees, positive sliding to the right.</summary>
        public float sideslipDeg;
        /// <summary>
        /// Degrees per second as the stability control reports it, while sideslipDeg is worked out
        /// from the body velocity; the two need not agree sample by sample.
        /// </summary>
        public float sideslipRateDegS;
        /// <summary>Largest brake torque of the four wheels, N m.</summary>
        public float maxBrakeNm;
        /// <summary>The wheel the control brakes: 0 FL, 1 FR, 2 RL, 3 RR, -1 none.</summary>
        public int activeWheelIndex;
        /// <summary>
        /// All stay false on a vehicle without a stability part. The verdicts count espEngaged;
        /// espIndicator is a separate flag of the control that none of them reads.
        /// </summary>
        public bool espEngaged, espIndicator, isOversteer, absEngaged, tcsEngaged;
        /// <summary>Degrees.</summary>
        public float steerAngle;
        /// <summary>
        /// Both stay 0 when the vehicle has no input record, and such a sample can then never count
        /// as an engine cut, which needs a throttle of at least 0.5.
        /// </summary>
        public float throttleInput, brakeInput;
        /// <summary>Degrees from the forward axis to the velocity, positive to the right.</summary>
        public float driftAngle;
        /// <summary>N m.</summary>
        public float frontLeftMotor, frontRightMotor, rearLeftMotor, rearRightMotor;
    }

    /// <summary>A scenario's verdict; <see cref="name"/> is the kind's name, or "setup" and "run" for a run that could not judge.</summary>
    public sealed record TestResult(DetailedTestType type, bool passed, string summary, string detail)
    {
        /// <summary>
        /// Filled from the type, and replaceable in an object initializer for a result that belongs
        /// to no scenario's verdict. It takes part in the record's equality.
        /// </summary>
        public string name { get; init; } = type.ToString();
    }

    private const float SideslipFloor = 0.5f;       // m/s of forward speed below which sideslip reads 0
    /// <summary>
    /// Must lie above any real speed, or the running minimum would never leave it.
    /// </summary>
    private const float NoSpeedLow = 9999f;         // km/h the lowest speed starts from
    private const float MooseBetaCap = 20f;         // degrees of sideslip a lane change may exceed only briefly
    private const float MooseYawSeen = 10f;         // deg/s that shows the lane change happened
    private const float MooseEndSpeed = 15f;        // km/h the car must still do afterwards
    private const int MooseOverCapAllowed = 5;      // samples beyond the cap that fail it
    private const float CutTorque = 50f;            // N m mean driven-wheel torque counted as an engine cut

    /// <summary>One sample of the vehicle now.</summary>
    public Sample TakeSample()
    {
        // The wheel index needs an explicit -1, since the default 0 would name the front left
        // wheel. Without a vehicle the sample goes out with just this and the time.
        var s = new Sample { time = Now, activeWheelIndex = -1 };
        if (Alive is not { } car) return s;
        s.speed = car.absoluteSpeed;
        s.driftAngle = SlipAngle(car);
        s.steerAngle = car.steerAngle;
        if (car.Inputs?.inputs is { } inputs)
        {
            s.throttleInput = inputs.throttleInput;
            s.brakeInput = inputs.brakeInput;
        }
        // Yaw rate and sideslip are read below this point, so without a stability part they stay 0
        // as well, although they come from the body and not from the control.
        if (car.Stability is not { } st) return s;
        s.espEngaged = st.ESPEngaged;
        s.espIndicator = st.ESPIndicatorEngaged;
        s.absEngaged = st.ABSEngaged;
        s.tcsEngaged = st.TCSEngaged;
        s.yawActualDegS = YawRate(car);
        if (car.Rigid is { } body)
        {
            // Turns the world velocity into the car's own axes, X to the right and Z forward.
            var local = car.Transform.InverseTransformDirection(body.velocity);
            // The absolute Z folds reversing onto driving forward and keeps the angle within 90
            // degrees either way: X = 2 with Z = 10 or Z = -10 gives about 11.3 degrees. Under the
            // floor the angle would jump about at rest, but a slide almost straight sideways, such
            // as X = 10 with Z = 0.4, also reads 0.
            s.sideslipDeg = MathF.Abs(local.Z) > SideslipFloor ? MathF.Atan2(local.X, MathF.Abs(local.Z)) * DegreesPerRadian : 0f;
        }
        // Reference, error, rate, wheel and oversteer flag are the control's own figures, so the
        // verdicts judge what it decided on and not a second calculation.
        s.yawRefDegS = st.debugYawRefDegS;
        s.yawErrorDegS = st.debugYawErrorDegS;
        s.sideslipRateDegS = st.debugSideslipRateDegS;
        s.activeWheelIndex = st.debugActiveWheelIndex;
        s.isOversteer = st.debugIsOversteer;
        float brake = 0f;
        for (int i = 0; i < 4; i++)
        {
            // A missing wheel is passed over: its motor torque stays 0 and it adds nothing to the
            // largest brake torque.
            if (Wheel(st, i)?.PhysicsWheel is not { } physics) continue;
            brake = MathF.Max(brake, physics.brakeTorque);
            switch (i)
            {
                case 0: s.frontLeftMotor = physics.motorTorque; break;
                case 1: s.frontRightMotor = physics.motorTorque; break;
                case 2: s.rearLeftMotor = physics.motorTorque; break;
                default: s.rearRightMotor = physics.motorTorque; break;
            }
        }
        s.maxBrakeNm = brake;
        return s;
    }

    /// <summary>
    /// Looked up anew at each use and null once the vehicle is gone; the verdicts then work with
    /// limits of 0.
    /// </summary>
    private DYVO_Stability? StabilityPart => Alive?.Stability;

    private static string Truth(bool value) => value ? "True" : "False";

    // ---- verdicts ----

    public TestResult EvaluateHysteresis()
    {
        var st = StabilityPart;
        // The bands are read when judging, not when sampling, so the control must still carry the
        // settings the samples were driven with.
        float a = st?.espDeadband ?? 0f, d = st?.espDeactivationDeadband ?? 0f, hold = st?.espMinInterventionTime ?? 0f;
        int activations = 0, activationViolations = 0, deactivationViolations = 0, holdViolations = 0;
        float lastOn = -1f;
        // Starts at 1 because each sample is compared with the one before it; a control already on
        // in the first sample is not counted as an activation.
        for (int i = 1; i < samples.Count; i++)
        {
            var s = samples[i];
            bool was = samples[i - 1].espEngaged;
            float e = MathF.Abs(s.yawErrorDegS);
            if (s.espEngaged && !was)
            {
                activations++;
                lastOn = s.time;
                // Half a degree per second of slack, as the error may have moved between the
                // decision and the sample. With a band of 4, switching on at 3.6 passes and at 3.4
                // is a violation.
                if (e + 0.5f < a) activationViolations++;
            }
            else if (!s.espEngaged && was)
            {
                // Without a switch-on seen, the time on is unknown: no hold to judge.
                if (lastOn >= 0f && s.time - lastOn + 0.02f < hold) holdViolations++;
                // The same slack the other way: with a deactivation band of 2, switching off at an
                // error of 2.4 passes and at 2.6 is a violation.
                if (e - 0.5f > d) deactivationViolations++;
            }
        }
        string bands = "Activation band " + Fixed(a, 1) + " deg/s, deactivation " + Fixed(d, 1) + " deg/s";
        if (activations < 3)
            return new TestResult(DetailedTestType.Hysteresis, false, "Insufficient transitions (" + activations + " activations, need >=3)",
                "Hysteresis band cannot be validated from " + activations + " activation(s). Need at least 3 clean on/off cycles to exercise the hysteresis zone. " + bands + ".");
        // Each kind is tolerated once on its own, so one violation of all three kinds still
        // passes.
        bool passed = activationViolations < 2 && deactivationViolations < 2 && holdViolations < 2;
        return new TestResult(DetailedTestType.Hysteresis, passed,
            (passed ? "Hysteresis respected (" : "Hysteresis violated (") + activations + " activations, " + activationViolations + " act-viol, "
            + deactivationViolations + " deact-viol, " + holdViolations + " hold-viol)",
            bands + ", min hold " + Fixed(hold, 2) + "s. 1 violation per category tolerated for sample aliasing.");
    }

    public TestResult EvaluateSideslipSpinRisk()
    {
        float m = StabilityPart?.sideslipMaxAngle ?? 0f;
        float peak = 0f, low = NoSpeedLow, high = 0f;
        int over = 0, espOn = 0;
        bool classified = false;
        foreach (var s in samples)
        {
            float beta = MathF.Abs(s.sideslipDeg);
            peak = MathF.Max(peak, beta);
            low = MathF.Min(low, s.speed);
            high = MathF.Max(high, s.speed);
            // Samples within the limit feed only the peak and the speed range; the counts below
            // cover the slide itself.
            if (beta <= m) continue;
            over++;
            if (s.espEngaged) espOn++;
            if (s.isOversteer) classified = true;
        }
        string range = Fixed(low, 0) + "-" + Fixed(high, 0) + " km/h";
        if (over < 3)
            return new TestResult(DetailedTestType.SideslipSpinRisk, false, "Failed to exceed sideslipMaxAngle (" + Fixed(m, 1) + " deg)",
                "Peak |beta| " + Fixed(peak, 1) + " deg. Forward speed range " + range + ".");
        // The oversteer flag may come from a sample in which the control was off; it need not
        // coincide with the three engaged ones.
        bool passed = classified && espOn >= 3;
        return new TestResult(DetailedTestType.SideslipSpinRisk, passed,
            (passed ? "ESP engaged on sideslip trigger" : "ESP bailed (forward-speed gate)") + " (peak beta " + Fixed(peak, 1) + " deg, ESP-on " + espOn + "/" + over + ")",
            "sideslipMaxAngle = " + Fixed(m, 1) + " deg. Oversteer classified: " + Truth(classified) + ". Forward speed range during slide: " + range + " (gate=14 km/h).");
    }

    /// <summary>Stability samples, engine cuts under throttle and the largest brake torque of the samples.</summary>
    public void CountSportVsNormalMetrics(out int espOnCount, out int motorCutCount, out float maxBrakeObserved)
    {
        espOnCount = motorCutCount = 0;
        maxBrakeObserved = 0f;
        var car = Alive;
        // The driven axles are read from the vehicle now, not from the samples. Without a vehicle
        // both are false and no cut is counted.
        bool front = car?.FrontAxle is { isPower: true }, rear = car?.RearAxle is { isPower: true };
        foreach (var s in samples)
        {
            if (s.espEngaged) espOnCount++;
            maxBrakeObserved = MathF.Max(maxBrakeObserved, s.maxBrakeNm);
            // A cut is looked for only while the control is on and the driver asks for power, as
            // low torque off the throttle is normal. The largest brake torque is taken before this
            // test and so covers samples with the control off too.
            if (!s.espEngaged || s.throttleInput < 0.5f || !(front || rear)) continue;
            float sum = 0f;
            int n = 0;
            if (front) { sum += MathF.Abs(s.frontLeftMotor) + MathF.Abs(s.frontRightMotor); n += 2; }
            if (rear) { sum += MathF.Abs(s.rearLeftMotor) + MathF.Abs(s.rearRightMotor); n += 2; }
            // The mean over the driven wheels lets one limit serve two and four driven wheels:
            // rear torques of 30 and 60 give 45, a cut, while fronts of 80 each on top give 62.5,
            // no cut.
            if (sum / n < CutTorque) motorCutCount++;
        }
    }

    /// <summary>
    /// Counts samples, not separate interventions, so the figure grows with the time the control
    /// stays on.
    /// </summary>
    public int CountEspOn()
    {
        int n = 0;
        foreach (var s in samples) if (s.espEngaged) n++;
        return n;
    }

    public string GetSpeedRangeString()
    {
        // Without this the text would show the starting values of the search as if they were
        // speeds.
        if (samples.Count == 0) return "no samples";
        float low = NoSpeedLow, high = 0f;
        foreach (var s in samples)
        {
            low = MathF.Min(low, s.speed);
            high = MathF.Max(high, s.speed);
        }
        return Fixed(low, 0) + "-" + Fixed(high, 0) + " km/h";
    }

    /// <summary>The speed a run ends at: the mean over its last half second, km/h.</summary>
    public float ComputeCorneringSpeedRetention()
    {
        if (samples.Count == 0) return 0f;
        // The window is measured back from the last sample's time, not from the clock. That sample
        // always falls inside it, so the division has at least one value.
        float last = samples[^1].time, sum = 0f;
        int n = 0;
        foreach (var s in samples)
            if (s.time >= last - 0.5f) { sum += s.speed; n++; }
        return sum / n;
    }

    /// <summary>The verdict of the two runs of Sport against Normal.</summary>
    public static TestResult SportVsNormalResult(int espN, int cutN, float brakeN, int espS, int cutS, float brakeS, string normalRange, string sportRange)
    {
        // Sport must stay below a quarter of Normal's cuts, with a floor of 3 so that a small
        // Normal count does not make the limit impossible: 40 cuts allow up to 9, 8 cuts allow up
        // to 2.
        bool cutOk = cutS == 0 || MathF.Max(cutN * 0.25f, 3f) > cutS;
        // Ten engaged samples in Normal are required because two runs that hardly woke the control
        // would otherwise compare as a pass.
        bool passed = cutOk && espS <= espN && espN >= 10;
        string counts = " (Normal ESP=" + espN + " cut=" + cutN + " | Sport ESP=" + espS + " cut=" + cutS + ")";
        string summary = espN < 10 ? "Normal-mode provocation failed (ESP samples=" + espN + ", need >=10)"
            : (passed ? "Sport widened & engine cut suppressed" : "Sport did not relax intervention") + counts;
        return new TestResult(DetailedTestType.SportVsNormal, passed, summary,
            "Max brake Normal=" + Fixed(brakeN, 0) + "Nm, Sport=" + Fixed(brakeS, 0) + "Nm. Forward speed range (Normal): " + normalRange
            + " | (Sport): " + sportRange + ". ESP's 14 km/h forward-speed gate can bail during heavy slides.");
    }

    /// <summary>The verdict of the two runs with the speed-preserving factor at 0 and at 1.</summary>
    public static TestResult PreserveSpeedResult(float s0, float e0, int esp0, float s1, float e1, int esp1)
    {
        // Positive when factor 1 lost less speed: 80 to 60 against 80 to 65 gives losses of 20 and
        // 15 and a delta of 5.
        float loss0 = s0 - e0, loss1 = s1 - e1, delta = loss0 - loss1;
        // Losses compare only from similar entry speeds. Written as a negated condition so that a
        // NaN speed also ends here and not in a verdict.
        if (!(s0 > 55f && s1 > 55f && MathF.Abs(s0 - s1) < 15f))
            return new TestResult(DetailedTestType.PreserveSpeed, false, "Entry speed mismatch (f=0 start=" + Fixed(s0, 0) + ", f=1 start=" + Fixed(s1, 0) + " km/h)",
                "Vehicle did not reach comparable entry speed in both runs.");
        if (esp0 < 5 || esp1 < 5)
            return new TestResult(DetailedTestType.PreserveSpeed, false, "ESP did not engage (f=0 samples=" + esp0 + ", f=1 samples=" + esp1 + ")",
                "Corner provocation did not trigger ESP brake intervention.");
        bool passed = delta >= 2f;
        return new TestResult(DetailedTestType.PreserveSpeed, passed,
            (passed ? "preserveSpeedFactor effective" : "preserveSpeedFactor ineffective") + " (loss f=0: " + Fixed(loss0, 1) + " km/h, f=1: " + Fixed(loss1, 1) + " km/h)",
            "Entry speeds: f=0 " + Fixed(s0, 0) + ", f=1 " + Fixed(s1, 0) + " km/h. Delta in loss = " + Fixed(delta, 1) + " km/h. Arcade factor should bleed less (threshold 2 km/h).");
    }

    public TestResult EvaluateSpinRecovery()
    {
        float peak = 0f;
        int esp = 0, oversteer = 0, frontRight = 0;
        foreach (var s in samples)
        {
            // The peak covers every sample, engaged or not, because it shows whether the injected
            // yaw lasted at all.
            peak = MathF.Max(peak, MathF.Abs(s.yawActualDegS));
            if (!s.espEngaged) continue;
            esp++;
            if (s.isOversteer) oversteer++;
            // Index 1 is the front right wheel, the outer front one of a spin to the left; the
            // verdict holds for that direction only.
            if (s.activeWheelIndex == 1) frontRight++;
        }
        if (peak < 10f)
            return new TestResult(DetailedTestType.SpinRecovery, false, "Yaw injection didn't persist (peak " + Fixed(peak, 1) + " deg/s)",
                "Stabilizers damped injected yaw before ESP could react.");
        if (esp < 5)
            return new TestResult(DetailedTestType.SpinRecovery, false, "ESP did not engage (peak yaw " + Fixed(peak, 1) + " deg/s, " + esp + " ESP samples)",
                "Despite injected yaw of " + Fixed(peak, 1) + " deg/s, ESP did not intervene.");
        // Both shares are of the engaged samples: with 10 of them, at least 3 must brake the front
        // right and at least 6 be classed as oversteer.
        bool passed = frontRight > esp / 4f && oversteer > esp / 2f;
        return new TestResult(DetailedTestType.SpinRecovery, passed,
            (passed ? "Spin recovery braked actual-outer front" : "Wrong wheel for spin direction") + " (peak yaw " + Fixed(peak, 0) + " deg/s, ESP " + esp
            + ", oversteer " + oversteer + ", FR brake " + frontRight + ")",
            "Left spin with 0 steer -> yawRef=0 branch -> oversteer classification -> brake FR (index 1) as outer of actual yaw.");
    }

    public TestResult EvaluateMoose()
    {
        // An empty list leaves the peak yaw at 0 and so fails as a manoeuvre that was not
        // registered.
        float end = samples.Count > 0 ? samples[^1].speed : 0f, peakBeta = 0f, peakYaw = 0f;
        int overCap = 0;
        foreach (var s in samples)
        {
            peakBeta = MathF.Max(peakBeta, MathF.Abs(s.sideslipDeg));
            peakYaw = MathF.Max(peakYaw, MathF.Abs(s.yawActualDegS));
            if (MathF.Abs(s.sideslipDeg) > MooseBetaCap) overCap++;
        }
        if (!(peakYaw > MooseYawSeen))
            return new TestResult(DetailedTestType.MooseTest, false, "Moose maneuver not registered (peak yaw " + Fixed(peakYaw, 1) + " deg/s)",
                "Yaw rate stayed below 10 deg/s across " + samples.Count + " samples. Lane change didn't execute.");
        // Four samples over the cap pass and five fail. They are counted over the whole phase, not
        // in a row, and the time they stand for depends on the physics step.
        bool passed = overCap < MooseOverCapAllowed && end > MooseEndSpeed;
        return new TestResult(DetailedTestType.MooseTest, passed,
            (passed ? "Moose completed within envelope" : "Moose exceeded envelope") + " (peak beta " + Fixed(peakBeta, 1) + " deg, peak yaw " + Fixed(peakYaw, 1)
            + " deg/s, end " + Fixed(end, 0) + " km/h)",
            "Beta > " + Fixed(MooseBetaCap, 0) + " deg samples = " + overCap + " (cap = 20 deg, real ISO 3888-2 fails at >15). Passing requires < 5 over-cap and end speed > 15 km/h.");
    }

    public TestResult EvaluateSkidpad()
    {
        int n = samples.Count;
        if (n < 30) return new TestResult(DetailedTestType.Skidpad, false, "Skidpad too short", "Only " + n + " samples. Vehicle may be too slow.");
        // Thirds by position in the list, not by speed; "high" and "low" hold because the car
        // slows down as it coasts. With 100 samples k is 33: 0 to 32 is high, 67 to 99 is low.
        int k = n / 3;
        float highPeak = 0f, lowMin = NoSpeedLow, peakBeta = 0f;
        int highOver = 0, highUnder = 0, lowOver = 0, lowUnder = 0;
        for (int i = 0; i < n; i++)
        {
            bool inHigh = i < k, inLow = i >= n - k;
            // The middle third is left out of everything, the sideslip peak included.
            if (!inHigh && !inLow) continue;
            var s = samples[i];
            peakBeta = MathF.Max(peakBeta, MathF.Abs(s.sideslipDeg));
            if (inHigh) highPeak = MathF.Max(highPeak, s.speed);
            else lowMin = MathF.Min(lowMin, s.speed);
            if (!s.espEngaged) continue;
            if (inHigh) { if (s.isOversteer) highOver++; else highUnder++; }
            else if (s.isOversteer) lowOver++;
            else lowUnder++;
        }
        float end = samples[^1].speed;
        // Oversteer may outnumber understeer three to one, and the extra 5 leaves room when there
        // is little of either: no understeer samples allow 5, four allow 17. The low third's
        // counts are reported but not judged.
        bool passed = peakBeta < 20f && end > 10f && highOver <= 3 * highUnder + 5;
        return new TestResult(DetailedTestType.Skidpad, passed,
            (passed ? "Skidpad coast stable — car held the circle" : "Skidpad coast lost control") + " (peak beta " + Fixed(peakBeta, 1) + " deg, end " + Fixed(end, 0) + " km/h)",
            "Coast test: accel to 85 km/h, then 0 throttle + 0.7 steer for 6s. Speed: high-third peak " + Fixed(highPeak, 0) + " km/h, low-third min " + Fixed(lowMin, 0)
            + " km/h. ESP engagement — high: " + highUnder + " under / " + highOver + " over | low: " + lowUnder + " under / " + lowOver
            + " over. On dry mu=0.9, tires deliver the friction-capped yawRef so understeer rarely dominates; lower estimatedMu to force it.");
    }

    /// <summary>
    /// The caller supplies whether the control was seen and after how many seconds; the samples
    /// give only the classification and the speed range.
    /// </summary>
    public TestResult EvaluateLiftOff(bool espSeen, float engageTime)
    {
        int esp = 0, oversteer = 0;
        float low = NoSpeedLow, high = 0f;
        foreach (var s in samples)
        {
            low = MathF.Min(low, s.speed);
            high = MathF.Max(high, s.speed);
            if (!s.espEngaged) continue;
            esp++;
            if (s.isOversteer) oversteer++;
        }
        string range = Fixed(low, 0) + "-" + Fixed(high, 0) + " km/h";
        if (!espSeen)
            return new TestResult(DetailedTestType.LiftOffOversteer, false, "ESP did not engage on lift-off",
                "Lift-off transient was not detected. Forward speed range " + range + ". If low, ESP's speed gate (14 km/h forward) may have bailed during heavy slide.");
        // A negative time fails, as does one over a second. More than 40 percent of the engaged
        // samples must be oversteer, at least 5 of 10; with none engaged in the list the
        // comparison is 0 > 0 and fails.
        bool passed = engageTime >= 0f && engageTime <= 1f && oversteer > 0.4f * esp;
        return new TestResult(DetailedTestType.LiftOffOversteer, passed,
            (passed ? "ESP caught lift-off transient" : "ESP caught lift-off (late or wrong class)") + " (engage in " + Fixed(engageTime * 1000f, 0) + " ms, oversteer " + oversteer + "/" + esp + ")",
            "Forward speed " + range + ". D-gain should respond within 500-1000 ms with oversteer classification.");
    }
}
