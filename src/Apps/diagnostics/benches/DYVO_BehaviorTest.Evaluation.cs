/*
 * Turns the figures measured in a manoeuvre into a TestResult for the Race or the Drift suite.
 * Each evaluator first puts its figures in an ordered metrics dictionary, so a failure carries the
 * same numbers as a pass, then compares them with its limits and hands the texts to Result. The
 * order of the tests decides which fault is reported when several apply, and a pass is what
 * remains. The evaluators keep no state and measure nothing themselves; apart from the launch
 * test, which also looks at the recorded samples, they depend on their arguments alone.
 */
namespace Dyvo.Apps.Diagnostics;

// The verdicts: each manoeuvre's figures against fixed thresholds, with the texts the panel and report show.
// Rules are tried from the top; the first that holds gives the verdict.
public partial class DYVO_BehaviorTest
{
    /// <summary>
    /// Takes a share from 0 to 1, so 0.7 becomes "70"; the callers add the percent sign.
    /// </summary>
    private static string Percent(float share) => Fixed(100f * share, 0);

    private static TestResult Result(Suite suite, string name, bool passed, string summary, string detail, OrderedDictionary<string, float> metrics) =>
        new(suite, name, passed, summary, detail, metrics);

    /// <summary>
    /// Not static like the other evaluators, because the text for a run that misses 100 km/h reads
    /// the recorded samples.
    /// </summary>
    public TestResult EvaluateAccel(bool reached100, float timeTo100, float peakSlip, int sustainedSlipCount)
    {
        // The metrics hold floats only, so the flag is stored as 1 or 0.
        var m = new OrderedDictionary<string, float>
        {
            ["timeTo100_s"] = timeTo100, ["peakSlip"] = peakSlip, ["sustainedSlipCount"] = sustainedSlipCount, ["reached100"] = reached100 ? 1f : 0f,
        };
        const string name = "Accel_0_100";
        // Tested before wheelspin because the time to 100 is quoted by both later texts and means
        // something only once that speed was reached.
        if (!reached100)
        {
            // Indexing from the end throws on an empty list, so a run without samples shows "?"
            // instead.
            string peakSpeed = samples.Count > 0 ? Fixed(samples[^1].speed, 0) : "?";
            return Result(Suite.Race, name, false, "Did not reach 100 km/h",
                "Peak speed " + peakSpeed + " km/h within 12 s. Peak slip " + Fixed(peakSlip, 2) + ".", m);
        }
        // Exactly 10 slipping samples still pass; the 11th fails the launch however quick it was.
        if (sustainedSlipCount > 10)
            return Result(Suite.Race, name, false, "Excess wheelspin during launch",
                "Reached 100 km/h in " + Fixed(timeTo100, 2) + " s but sustained slip > 0.6 in " + sustainedSlipCount + " samples (peak " + Fixed(peakSlip, 2) + ").", m);
        return Result(Suite.Race, name, true, "0-100 in " + Fixed(timeTo100, 2) + " s",
            "Peak slip " + Fixed(peakSlip, 2) + ", sustained slip count " + sustainedSlipCount + ".", m);
    }

    public static TestResult EvaluateBrake(float startSpeed, float stopDist, int maxConsecutiveLock, float lockThreshold)
    {
        // Frames times the physics step: 10 frames at a step of 0.02 s would be 0.2 s. The limit
        // below counts frames, not seconds, so a different step changes how long a lock is
        // tolerated.
        float lockDuration = Dyvo.Platform.Time.FixedDeltaTime * maxConsecutiveLock;
        var m = new OrderedDictionary<string, float>
        {
            ["startSpeed_kmh"] = startSpeed, ["stopDist_m"] = stopDist, ["maxConsecutiveLockFrames"] = maxConsecutiveLock,
            ["maxLockDuration_s"] = lockDuration, ["lockThreshold"] = lockThreshold,
        };
        const string name = "Brake_100_0";
        // Distance comes before locking, so a long stop with locked wheels is reported as too
        // long, with the lock time added to the detail. Exactly 60 m passes this rule.
        if (stopDist > 60f)
            return Result(Suite.Race, name, false, "Stop distance " + Fixed(stopDist, 1) + " m",
                "From " + Fixed(startSpeed, 0) + " km/h, vehicle covered " + Fixed(stopDist, 1) + " m before stopping (target < 60 m). Max wheel lock " + Fixed(lockDuration, 2) + " s.", m);
        // The frames were already counted against lockThreshold by the caller; here the threshold
        // is only quoted and stored, so passing another value does not change the verdict.
        if (maxConsecutiveLock > 10)
            return Result(Suite.Race, name, false, "Wheel locked " + Fixed(lockDuration, 2) + " s",
                "ABS sustained slip > " + Fixed(lockThreshold, 2) + " for " + maxConsecutiveLock + " consecutive frames during " + Fixed(stopDist, 1) + " m stop.", m);
        return Result(Suite.Race, name, true, "Stopped in " + Fixed(stopDist, 1) + " m",
            "From " + Fixed(startSpeed, 0) + " km/h. Max lock " + Fixed(lockDuration, 2) + " s at threshold " + Fixed(lockThreshold, 2) + ", well within ABS modulation.", m);
    }

    public static TestResult EvaluateSkidpad(float peakLatG, float sustainedDuration, int yawSignMatchCount, int totalCount)
    {
        // The cast keeps the division from being done in integers, where 7 of 10 would give 0.
        // Without samples the share is 0, which fails the first rule instead of dividing by zero.
        float match = totalCount > 0 ? (float)yawSignMatchCount / totalCount : 0f;
        // yawMatchPct stores the share from 0 to 1; only the texts multiply it by 100.
        var m = new OrderedDictionary<string, float>
        {
            ["peakLatG"] = peakLatG, ["sustainedDuration_s"] = sustainedDuration, ["yawMatchPct"] = match, ["totalSamples"] = totalCount,
        };
        const string name = "Skidpad";
        // Direction is checked before grip, so a high peak g cannot pass a run whose yaw did not
        // follow the steering in at least 70% of samples.
        if (match < 0.7f)
            return Result(Suite.Race, name, false, "Yaw direction inconsistent",
                "Yaw rate matched steer direction only " + Percent(match) + "% of samples. Vehicle may be sliding wide or spinning.", m);
        if (peakLatG < 0.85f)
            return Result(Suite.Race, name, false, "Insufficient lateral grip (peak " + Fixed(peakLatG, 2) + " g)",
                "Vehicle did not reach 0.85 g sustained. Peak lateral G " + Fixed(peakLatG, 2) + ", sustained " + Fixed(sustainedDuration, 2) + " s.", m);
        // Reached only with a peak of at least 0.85 g, which is why the text can say that the grip
        // was reached but not held. Exactly 3 s passes.
        if (sustainedDuration < 3f)
            return Result(Suite.Race, name, false, "Grip not sustained",
                "Reached " + Fixed(peakLatG, 2) + " g but only sustained for " + Fixed(sustainedDuration, 2) + " s (target >= 3 s).", m);
        return Result(Suite.Race, name, true, "Peak " + Fixed(peakLatG, 2) + " g, sustained " + Fixed(sustainedDuration, 2) + " s",
            "Yaw direction matched steer in " + Percent(match) + "% of samples.", m);
    }

    public static TestResult EvaluateSlalom(float peakYaw, float endVx)
    {
        var m = new OrderedDictionary<string, float> { ["peakYawRate_degps"] = peakYaw, ["endLocalVx_mps"] = endVx };
        const string name = "Slalom";
        // The velocity is signed, so a vehicle that ends up rolling backwards, say at -3 m/s,
        // fails here too. This precedes the yaw rule, so a spin that also cost speed is reported
        // as lost momentum.
        if (endVx < 5f)
            return Result(Suite.Race, name, false, "Lost forward momentum",
                "End-of-test forward velocity " + Fixed(endVx, 1) + " m/s (vehicle may have spun). Peak yaw rate " + Fixed(peakYaw, 0) + " deg/s.", m);
        // Compared without taking the absolute value, so the caller must pass a magnitude: -120
        // would not trip this limit.
        if (peakYaw > 110f)
            return Result(Suite.Race, name, false, "Yaw spike " + Fixed(peakYaw, 0) + " deg/s",
                "Peak yaw rate exceeded 110 deg/s. Vehicle is unstable in transient input. End vx " + Fixed(endVx, 1) + " m/s.", m);
        return Result(Suite.Race, name, true, "Peak yaw " + Fixed(peakYaw, 0) + " deg/s, end vx " + Fixed(endVx, 1) + " m/s",
            "Vehicle tracked the slalom without spinning. Stable transient response.", m);
    }

    public static TestResult EvaluateThrottleOnCorner(float preYawAvg, float postYawAvg)
    {
        float delta = postYawAvg - preYawAvg;
        var m = new OrderedDictionary<string, float> { ["preYawAvg_degps"] = preYawAvg, ["postYawAvg_degps"] = postYawAvg, ["deltaYaw_degps"] = delta };
        // The band includes both ends. From 20 deg/s before the ramp, 30 after it gives +10,
        // balanced; 40 gives +20, oversteer; 0 gives -20, understeer. The sign matters, so the
        // averages must be positive in the direction of the turn.
        string word = MathF.Abs(delta) <= 15f ? "balanced" : delta < -15f ? "understeer" : "oversteer";
        // Only oversteer fails; understeer passes and shows up just as the word in the summary.
        return Result(Suite.Race, "ThrottleOnCorner", word != "oversteer", word + " (Δyaw " + Fixed(delta, 1) + " deg/s)",
            "Pre-ramp yaw avg " + Fixed(preYawAvg, 1) + " deg/s, post-ramp yaw avg " + Fixed(postYawAvg, 1) + " deg/s.", m);
    }

    public static TestResult EvaluateDriftInitiate(float peakBeta, float timeToPeak)
    {
        var m = new OrderedDictionary<string, float> { ["peakBeta_deg"] = peakBeta, ["timeToPeak_s"] = timeToPeak };
        const string name = "DriftInitiate";
        // The angle is judged before its timing, since a quick peak is worth nothing if the slide
        // never reached 25 degrees.
        if (peakBeta < 25f)
            return Result(Suite.Drift, name, false, "Initiation insufficient (peak |β| " + Fixed(peakBeta, 1) + "°)",
                "Handbrake flick produced peak slip angle " + Fixed(peakBeta, 1) + " deg at t=" + Fixed(timeToPeak, 2) + " s. Target >= 25 deg.", m);
        if (timeToPeak > 1.5f)
            return Result(Suite.Drift, name, false, "Initiation too slow (" + Fixed(timeToPeak, 2) + " s)",
                "Slip angle peaked at " + Fixed(peakBeta, 1) + " deg only after " + Fixed(timeToPeak, 2) + " s (target <= 1.5 s).", m);
        return Result(Suite.Drift, name, true, "Peak |β| " + Fixed(peakBeta, 1) + "° at t=" + Fixed(timeToPeak, 2) + " s",
            "Handbrake flick produced clean drift initiation.", m);
    }

    public static TestResult EvaluateDriftSustain(int inRange, int total, float minBeta, float maxBeta)
    {
        // An empty window gives a share of 0 and therefore fails.
        float share = total > 0 ? (float)inRange / total : 0f;
        var m = new OrderedDictionary<string, float>
        {
            ["inRangeCount"] = inRange, ["totalSamples"] = total, ["inRangePct"] = share, ["minBeta_deg"] = minBeta, ["maxBeta_deg"] = maxBeta,
        };
        // The limit is inclusive: 40 of 50 samples is 0.8 and passes.
        bool passed = share >= 0.8f;
        // The band is applied where inRange is counted; the 18 and 55 here are only text and must
        // be kept in step with that count.
        string summary = passed ? "|β| stayed in band " + Percent(share) + "% of window" : "|β| in [18, 55]° only " + Percent(share) + "% of window";
        string detail = "Range " + Fixed(minBeta, 1) + " to " + Fixed(maxBeta, 1) + " deg over " + total
                        + (passed ? " samples." : " samples. Vehicle either fell out of drift or spun.");
        return Result(Suite.Drift, "DriftSustain", passed, summary, detail, m);
    }

    public static TestResult EvaluateCounterSteerRecovery(float peakBeta, float yawRate1_5)
    {
        var m = new OrderedDictionary<string, float> { ["peakBeta_deg"] = peakBeta, ["yawRateAt1_5s_degps"] = yawRate1_5 };
        const string name = "CounterSteerRecovery";
        // A spin is reported first, even if the yaw rate had settled by 1.5 s.
        if (peakBeta > 90f)
            return Result(Suite.Drift, name, false, "Spun out (|β| peaked " + Fixed(peakBeta, 0) + "°)",
                "Counter-steer failed to arrest yaw. Slip angle exceeded 90 deg.", m);
        // Expects a magnitude, as a rate of -40 would pass this test.
        if (yawRate1_5 > 30f)
            return Result(Suite.Drift, name, false, "Yaw not stabilized (" + Fixed(yawRate1_5, 1) + " deg/s at t=1.5 s)",
                "After counter-steer, yaw rate at 1.5 s was " + Fixed(yawRate1_5, 1) + " deg/s (target <= 30). Peak |β| " + Fixed(peakBeta, 1) + " deg.", m);
        return Result(Suite.Drift, name, true, "Yaw stabilized to " + Fixed(yawRate1_5, 1) + " deg/s, peak |β| " + Fixed(peakBeta, 0) + "°",
            "Counter-steer arrested oversteer cleanly without spin.", m);
    }

    public static TestResult EvaluateThrottleModulation(float peakBeta)
    {
        var m = new OrderedDictionary<string, float> { ["peakBeta_deg"] = peakBeta };
        const string name = "ThrottleModulation";
        // The pass is the tested case here, and exactly 60 degrees still counts as held.
        if (peakBeta <= 60f)
            return Result(Suite.Drift, name, true, "Held drift on throttle (peak |β| " + Fixed(peakBeta, 0) + "°)",
                "Throttle ramp 0.5 -> 0.9 maintained slip angle below 60 deg.", m);
        return Result(Suite.Drift, name, false, "Spun on throttle (peak |β| " + Fixed(peakBeta, 0) + "°)",
            "Ramping throttle from 0.5 to 0.9 caused slip angle to exceed 60 deg. Drift not modulable.", m);
    }

    public static TestResult EvaluateTransitionSDrift(bool reversed, float reversalTime, float peakNewSideBeta)
    {
        // Without a reversal the time is stored as -1, so that it cannot be read as a real
        // reversal time, whatever the caller passed.
        var m = new OrderedDictionary<string, float>
        {
            ["reversed"] = reversed ? 1f : 0f, ["reversalTime_s"] = reversed ? reversalTime : -1f, ["peakNewSideBeta_deg"] = peakNewSideBeta,
        };
        const string name = "TransitionSDrift";
        // Comes first because the time and the new-side angle describe a reversal that has to
        // exist before they can be judged.
        if (!reversed)
            return Result(Suite.Drift, name, false, "No sign reversal",
                "Slip angle did not change sign within window. Vehicle stayed in original drift direction.", m);
        if (reversalTime > 2f)
            return Result(Suite.Drift, name, false, "Reversal too slow (" + Fixed(reversalTime, 2) + " s)",
                "Beta sign flipped at t=" + Fixed(reversalTime, 2) + " s, target <= 2 s. Peak new-side |β| " + Fixed(peakNewSideBeta, 1) + " deg.", m);
        // Reached only by a reversal within 2 s: one at 1.6 s with an 18 degree peak fails here,
        // while one with exactly 20 degrees passes.
        if (peakNewSideBeta < 20f)
            return Result(Suite.Drift, name, false, "New-side drift weak (peak |β| " + Fixed(peakNewSideBeta, 1) + "°)",
                "Reversal occurred at t=" + Fixed(reversalTime, 2) + " s but new-side slip never reached 20 deg.", m);
        return Result(Suite.Drift, name, true, "Reversed at " + Fixed(reversalTime, 2) + " s, new-side peak " + Fixed(peakNewSideBeta, 1) + "°",
            "Clean S-drift transition with sustained slip on the new side.", m);
    }
}
