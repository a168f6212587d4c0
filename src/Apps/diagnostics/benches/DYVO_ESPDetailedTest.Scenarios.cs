/*
 * Runs the eight driving scenarios as coroutines that take turns with the physics steps. A typical
 * one goes through Prologue (reset, settle, accelerate), clears the shared samples list, fills it
 * through Sampled under scripted inputs, and hands its verdict to Epilogue. The sport and
 * preserve-speed scenarios instead make two runs and compare them, so the figures of the first
 * must be read before the second clears the list. Marker helpers for a course stand at the end.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

// The eight scenarios. Each resets, writes the settings it needs into the stability part, accelerates, drives
// its script sampling once per physics step, and ends with its verdict; the settings go back as it ends.
public partial class DYVO_ESPDetailedTest
{
    private const float SettleWait = 0.5f;            // s after each reset
    private const float SpinInjectionYaw = -1.5f;     // rad/s of left yaw the spin recovery holds the body at
    private const float SpinInjectionTime = 0.5f;     // s

    /// <summary>
    /// Carries the speed out of PreserveSpeedRun, because an iterator can neither return a value
    /// nor take out parameters. The second run overwrites it.
    /// </summary>
    [NotAuthored] private float _preserveRunStartSpeed;
    [NotAuthored] private string _svnNormalSpeedRange = "?", _svnSportSpeedRange = "?";

    // ---- steps ----

    /// <summary>Inputs, one sample, the next physics step: for <paramref name="duration"/> seconds.</summary>
    private IEnumerator Sampled(float duration, float throttle, float brake, float steer, float handbrake, Action<Sample>? each = null)
    {
        // The end is fixed once, when the first step of the iterator runs, and the time is checked
        // before each pass, so a duration of zero writes no input and takes no sample.
        float end = Now + duration;
        while (Now < end)
        {
            // The order matters: inputs are written first, the sample is taken next, and only then
            // does the physics step run. The override is repeated on each pass.
            OverrideInputs(throttle, brake, steer, handbrake);
            var s = TakeSample();
            samples.Add(s);
            // Called before the yield, so a callback that reads Now gets the time at which this
            // sample was taken.
            each?.Invoke(s);
            yield return WaitForPhysicsStep.Instance;
        }
    }

    /// <summary>Inputs and the next physics step, no sample: for <paramref name="duration"/> seconds.</summary>
    private IEnumerator Driven(float duration, float throttle, float brake, float steer, float handbrake)
    {
        // Leaves the samples list alone, which suits an approach phase that the verdict should not
        // see.
        float end = Now + duration;
        while (Now < end)
        {
            OverrideInputs(throttle, brake, steer, handbrake);
            yield return WaitForPhysicsStep.Instance;
        }
    }

    /// <summary>Physics steps with the inputs left as they are, for <paramref name="duration"/> seconds.</summary>
    private IEnumerator Coast(float duration)
    {
        // Callers write the inputs once with OverrideInputs just before this; here they are only
        // kept up from step to step.
        float end = Now + duration;
        while (Now < end)
        {
            KeepInputs();
            yield return WaitForPhysicsStep.Instance;
        }
    }

    /// <summary>
    /// Shared start of the single-run scenarios. The settings are written after the reset and the
    /// settling wait, and before the acceleration, so the whole approach is driven under them. With
    /// zeroPreserve false the preserve factor stays as it was.
    /// </summary>
    private IEnumerator Prologue(string name, string accelerateText, float speed, float timeout, bool zeroPreserve)
    {
        testStatus = name + ": Reset";
        ResetVehicle();
        yield return Wait(SettleWait);
        // Without a stability part the settings are skipped and the scenario still drives on.
        if (StabilityPart is { } st)
        {
            st.espMode = DYVO_Stability.ESPMode.Normal;
            if (zeroPreserve) st.preserveSpeedFactor = 0f;
        }
        testStatus = accelerateText;
        yield return AccelerateTo(speed, 1f, timeout);
    }

    // The vehicle stays on a zero override until the next scenario or the end of the run hands it back.
    private void Epilogue(string name, TestResult result, string csvLabel)
    {
        // The verdict is already computed here, because C# evaluates the arguments before the
        // call. It therefore saw the scenario's own settings and the full samples, ahead of the
        // restore below.
        HoldStill();
        results.Add(result);
        RestoreStabilitySettings();
        testStatus = name + ": Complete";
        if (autoExportCsvOnTestComplete) TryExportCsv(csvLabel);
    }

    // ---- the scenarios ----

    public IEnumerator TestHysteresis()
    {
        yield return Prologue("Hysteresis", "Hysteresis: Accelerate to 65 km/h", 65f, 15f, zeroPreserve: true);
        testStatus = "Hysteresis: Cycle corners";
        // Cleared after the acceleration so that the verdict covers the corners alone; clearing
        // earlier would mix in the straight run-up.
        samples.Clear();
        // Each cycle is 0.6 s of steering and 1.5 s straight, so four cycles give 4 x 2.1 = 8.4 s
        // of samples with repeated chances to engage and let go.
        for (int cycle = 0; cycle < 4; cycle++)
        {
            yield return Sampled(0.6f, 0.6f, 0f, 0.55f, 0f);
            yield return Sampled(1.5f, 0.15f, 0f, 0f, 0f);
        }
        Epilogue("Hysteresis", EvaluateHysteresis(), "hysteresis");
    }

    public IEnumerator TestSideslipSpinRisk()
    {
        yield return Prologue("Sideslip", "Sideslip: Accelerate to 80 km/h", 80f, 18f, zeroPreserve: false);
        testStatus = "Sideslip: Pulse";
        // A 0.18 s pulse of handbrake with full throttle and steer upsets the car. It is not
        // sampled; the list is cleared after it, and the 2.5 s that follow are judged with the
        // handbrake off.
        OverrideInputs(1f, 0f, 0.5f, 1f);
        yield return Coast(0.18f);
        samples.Clear();
        yield return Sampled(2.5f, 0.9f, 0f, 0.5f, 0f);
        Epilogue("Sideslip", EvaluateSideslipSpinRisk(), "sideslip_spin_risk");
    }

    public IEnumerator TestSportVsNormal()
    {
        // Earlier results of this type are dropped, so a repeat replaces the old comparison
        // instead of adding a second row.
        results.RemoveAll(r => r.type == DetailedTestType.SportVsNormal);
        // Set here because SportVsNormalRun writes no mode of its own; the caller decides what is
        // being compared.
        if (StabilityPart is { } st) st.espMode = DYVO_Stability.ESPMode.Normal;
        yield return SportVsNormalRun("Normal");
        // Must be read before the second run, which clears the samples these figures come from.
        CountSportVsNormalMetrics(out int espN, out int cutN, out float brakeN);
        _svnNormalSpeedRange = GetSpeedRangeString();
        yield return Wait(PauseBetweenScenarios);
        // The stability part is looked up again after the wait instead of reusing the earlier
        // reference.
        if (StabilityPart is { } sport) sport.espMode = DYVO_Stability.ESPMode.Sport;
        yield return SportVsNormalRun("Sport");
        CountSportVsNormalMetrics(out int espS, out int cutS, out float brakeS);
        _svnSportSpeedRange = GetSpeedRangeString();
        Epilogue("Sport vs Normal", SportVsNormalResult(espN, cutN, brakeN, espS, cutS, brakeS, _svnNormalSpeedRange, _svnSportSpeedRange), "sport_vs_normal");
    }

    /// <summary>
    /// Both modes get the same reset, the same target speed and the same 3.5 s of full throttle at
    /// 0.6 steer, so a difference between the runs can be put down to the mode.
    /// </summary>
    public IEnumerator SportVsNormalRun(string label)
    {
        string prefix = "Sport/Normal [" + label + "]: ";
        testStatus = prefix + "Reset";
        ResetVehicle();
        yield return Wait(SettleWait);
        testStatus = prefix + "Accelerate to 80 km/h";
        yield return AccelerateTo(80f, 1f, 18f);
        testStatus = prefix + "Provoke";
        samples.Clear();
        yield return Sampled(3.5f, 1f, 0f, 0.6f, 0f);
    }

    public IEnumerator TestPreserveSpeed()
    {
        results.RemoveAll(r => r.type == DetailedTestType.PreserveSpeed);
        // Mode and factor are both set for the first run; the second changes only the factor, from
        // 0 to 1.
        if (StabilityPart is { } st)
        {
            st.espMode = DYVO_Stability.ESPMode.Normal;
            st.preserveSpeedFactor = 0f;
        }
        yield return PreserveSpeedRun("factor=0");
        // Copied to locals at once, since the next run overwrites the start speed and clears the
        // samples.
        float s0 = _preserveRunStartSpeed, e0 = ComputeCorneringSpeedRetention();
        int esp0 = CountEspOn();
        yield return Wait(PauseBetweenScenarios);
        if (StabilityPart is { } one) one.preserveSpeedFactor = 1f;
        yield return PreserveSpeedRun("factor=1");
        float s1 = _preserveRunStartSpeed, e1 = ComputeCorneringSpeedRetention();
        int esp1 = CountEspOn();
        Epilogue("PreserveSpeed", PreserveSpeedResult(s0, e0, esp0, s1, e1, esp1), "preserve_speed");
    }

    public IEnumerator PreserveSpeedRun(string label)
    {
        string prefix = "PreserveSpeed [" + label + "]: ";
        testStatus = prefix + "Reset";
        ResetVehicle();
        yield return Wait(SettleWait);
        testStatus = prefix + "Accelerate to 80 km/h";
        yield return AccelerateTo(80f, 1f, 18f);
        // Read after the acceleration and before the first steering input, so it is the speed the
        // corner is entered at; 0 when no vehicle is alive.
        _preserveRunStartSpeed = Alive?.absoluteSpeed ?? 0f;
        testStatus = prefix + "Sustained corner";
        samples.Clear();
        yield return Sampled(3.5f, 0.8f, 0f, 0.55f, 0f);
    }

    public IEnumerator TestSpinRecovery()
    {
        yield return Prologue("SpinRecovery", "SpinRecovery: Accelerate to 60 km/h", 60f, 15f, zeroPreserve: true);
        testStatus = "SpinRecovery: Sustain left yaw";
        // Written out instead of using Driven because the body's spin has to be topped up before
        // each step. A yaw of -0.4 rad/s is pushed to -1.5, while -2.0 is left alone; the X and Z
        // parts are kept.
        float end = Now + SpinInjectionTime;
        while (Now < end)
        {
            OverrideInputs(0.3f, 0f, 0f, 0f);
            // The body is held turning left at least this fast; a faster spin is left alone.
            if (Alive?.Rigid is { } body && body.angularVelocity.Y > SpinInjectionYaw)
                body.angularVelocity = new Vector3(body.angularVelocity.X, SpinInjectionYaw, body.angularVelocity.Z);
            yield return WaitForPhysicsStep.Instance;
        }
        // Drops anything from before the recovery, so the verdict sees only the 2 s after the
        // forced spin ends, with the wheel straight.
        samples.Clear();
        yield return Sampled(2f, 0.3f, 0f, 0f, 0f);
        Epilogue("SpinRecovery", EvaluateSpinRecovery(), "spin_recovery");
    }

    public IEnumerator TestMoose()
    {
        yield return Prologue("Moose", "Moose: Accelerate to 70 km/h", 70f, 15f, zeroPreserve: false);
        testStatus = "Moose: Execute lane change";
        // Cleared once for the whole manoeuvre; the six segments add to the same list, 2.55 s in
        // total. Clearing inside MooseSegment would leave the verdict only the last one.
        samples.Clear();
        yield return MooseSegment(-0.45f, 0.55f, 0.5f);
        yield return MooseSegment(0f, 0.25f, 0.5f);
        yield return MooseSegment(0.45f, 0.55f, 0.5f);
        yield return MooseSegment(0f, 0.25f, 0.5f);
        yield return MooseSegment(-0.35f, 0.45f, 0.5f);
        yield return MooseSegment(0f, 0.5f, 0.4f);
        Epilogue("Moose", EvaluateMoose(), "moose");
    }

    /// <summary>One segment of the double lane change: steer and throttle held for the duration, sampled.</summary>
    public IEnumerator MooseSegment(float steer, float duration, float throttle) => Sampled(duration, throttle, 0f, steer, 0f);

    public IEnumerator TestSkidpad()
    {
        yield return Prologue("Skidpad", "Skidpad: Straight-line accelerate to 85 km/h", 85f, 18f, zeroPreserve: false);
        samples.Clear();
        testStatus = "Skidpad: Coast with constant steer";
        // Throttle is zero, so the speed is not held: the car slows through the 6 s while the
        // steer stays at 0.7.
        yield return Sampled(6f, 0f, 0f, 0.7f, 0f);
        Epilogue("Skidpad", EvaluateSkidpad(), "skidpad");
    }

    public IEnumerator TestLiftOffOversteer()
    {
        yield return Prologue("LiftOff", "LiftOff: Accelerate to 90 km/h", 90f, 20f, zeroPreserve: false);
        testStatus = "LiftOff: Enter corner";
        // Settles the car into the corner under power without sampling, so that the lift that
        // follows acts on a loaded car.
        yield return Driven(1.2f, 0.8f, 0f, 0.5f, 0f);
        testStatus = "LiftOff: Pulse";
        OverrideInputs(0f, 0f, 0.5f, 0.5f);
        yield return Coast(0.15f);
        testStatus = "LiftOff: Release throttle";
        samples.Clear();
        // Taken right before the sampled phase, so the engagement delay counts from the throttle
        // release and not from the handbrake pulse.
        float liftTime = Now;
        bool espSeen = false;
        float engageTime = -1f;
        // Only the first engaged sample is timed; later ones return early. Release at 12.0 s and
        // engagement at 12.3 s give 0.3, and engageTime stays -1 when the system never engages.
        yield return Sampled(2.5f, 0f, 0f, 0.5f, 0f, s =>
        {
            if (espSeen || !s.espEngaged) return;
            espSeen = true;
            engageTime = Now - liftTime;
        });
        Epilogue("LiftOff", EvaluateLiftOff(espSeen, engageTime), "liftoff_oversteer");
    }

    // ---- course markers ----

    /// <summary>Offered to the scene's controls; the scenarios need no course, so it places nothing.</summary>
    public void BuildCourse() { }

    /// <summary>One marker cone under <paramref name="parent"/>.</summary>
    public void CreateCone(Transform parent, string name, Vector3 localPosition, Color colour) => SpawnCone(parent, name, localPosition, colour);

    /// <summary>A cylinder marker 0.4 m across, standing on the point, that vehicles pass through.</summary>
    public static SceneObject SpawnCone(Transform parent, string name, Vector3 localPosition, Color colour)
    {
        var cone = new SceneObject(name);
        cone.Transform.SetParent(parent, worldPositionStays: false);
        // The 2-unit-high cylinder is scaled by 0.4 to 0.8 m, so raising its centre by half of
        // that puts its base on the point. Changing the scale means changing this offset.
        cone.Transform.LocalPosition = localPosition + Vec.Up * 0.4f;
        cone.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        cone.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(0.5f, 2f, 16);
        cone.AddComponent<MeshRenderer>();
        cone.AddComponent<CapsuleCollider>().isTrigger = true;
        // Has to come after the MeshRenderer is added, because the material is skipped when none
        // is found.
        ApplyMarkerMaterial(cone, colour);
        return cone;
    }

    /// <summary>A lit material of the colour on the marker's renderer; nothing without one.</summary>
    public static void ApplyMarkerMaterial(SceneObject marker, Color colour)
    {
        if (marker.GetComponent<MeshRenderer>() is not { } renderer) return;
        // A new material is made per call, so recolouring one marker does not change the others.
        renderer.sharedMaterial = new Material(Shader.Standard) { color = colour };
    }
}
