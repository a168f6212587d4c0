/*
 * Nine coroutine sections drive the crash camera through real shots and record what they measure
 * with Check, or with Skip when the scene lacks what a check needs. Waits and time limits run on
 * real time, because a running shot slows Time.TimeScale. The sections share one camera, one car
 * and one trigger cooldown, so order matters: a shot is ended and time left to recover before the
 * next measurement, and the cooldown is reset wherever a refusal must have another cause.
 * Durations and the physics step borrowed for a test are saved first and written back at the
 * section's end.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Apps.Diagnostics;

/// <summary>The crash-camera probe's nine sections, in the order the run takes them.</summary>
public partial class DYVO_CrashCamProbe
{
    private const float ProbeFixedStep = 0.0125f;       // s: a step other than the default, so a restore is seen
    /// <summary>
    /// Covers rounding in the product of step and slowMotionScale only; the step put back after the
    /// shot is compared with ==.
    /// </summary>
    private const float ExactStepTolerance = 0.000001f; // s
    private const float LongSequence = 30f;             // s: no shot of such a step ends by duration
    private const float RemoteSideways = 30f;           // m to the vehicle's right where the occluder box stands
    /// <summary>
    /// A shot distance of 5 m gives walls 1 m from the anchor, so a camera point a full shot
    /// distance away lies outside the box and its view is cut.
    /// </summary>
    private const float OccluderShare = 0.2f;           // box half-size as a share of the shot distance
    private const float WallThickness = 0.2f;           // m
    private const float ShotMoveMinimum = 0.5f;         // m the shot travels in its first real second

    /// <summary>
    /// Sets a known driving mode first, then compares with the mode read after the wait, so the
    /// restore is judged against what the camera really had before the shot.
    /// </summary>
    private IEnumerator SectionCameraMode()
    {
        cam!.ChangeCamera(Mode.TPS);
        yield return WaitReal(0.2f);
        var before = cam.cameraMode;
        bool began = Begin();
        yield return WaitReal(0.2f);
        Check("crashcam-enters-crash-mode", began && cam.cameraMode == Mode.CRASH, "began=" + B(began) + " mode=" + cam.cameraMode);
        crashCam!.EndSequence();
        yield return WaitReal(0.2f);
        Check("crashcam-restores-camera-mode", cam.cameraMode == before, "before=" + before + " after=" + cam.cameraMode);
        yield return WaitForTimeIdle();
    }

    /// <summary>
    /// Checks that a shot scales both clocks and gives them back, then that a second shot begun
    /// during the first one's recovery still returns to the true baseline.
    /// </summary>
    private IEnumerator SectionTimeRestore()
    {
        float savedStep = Time.FixedDeltaTime;
        Time.FixedDeltaTime = ProbeFixedStep;
        yield return WaitForTimeIdle();

        // Read only once time is idle, with the probe's step already in place; a value caught
        // during an earlier recovery would make every later comparison wrong.
        float beforeScale = Time.TimeScale, beforeFixed = Time.FixedDeltaTime;
        var anchor = SyntheticAnchorAhead();
        crashCam!.BeginSequence(car, anchor, Backward);
        yield return WaitReal(0.3f);
        Check("crashcam-slows-time", Time.TimeScale < beforeScale * 0.5f,
            "timeScale during sequence = " + G(Time.TimeScale) + " (was " + G(beforeScale) + ")");
        // The physics step must shrink with the time scale: a slowMotionScale of 0.1 turns 0.0125
        // s into 0.00125 s.
        float expectedStep = beforeFixed * crashCam.slowMotionScale;
        Check("crashcam-scales-fixeddeltatime", MathF.Abs(Time.FixedDeltaTime - expectedStep) < ExactStepTolerance,
            "fixedDeltaTime during sequence = " + G(Time.FixedDeltaTime) + " expected " + G(expectedStep));
        crashCam.EndSequence();
        yield return WaitForTimeIdle();
        // Exact equality on purpose: the camera has to put the saved value back, and a ramp that
        // merely ends close to it fails.
        Check("crashcam-restores-timescale", Time.TimeScale == beforeScale, "after = " + R(Time.TimeScale) + " before = " + R(beforeScale));
        Check("crashcam-restores-fixeddeltatime", Time.FixedDeltaTime == beforeFixed, "after = " + R(Time.FixedDeltaTime) + " before = " + R(beforeFixed));

        // With a 30 s maximum neither short shot below can end by duration, so EndSequence decides
        // when each recovery begins.
        float savedMaximum = crashCam.maximumDuration;
        crashCam.maximumDuration = LongSequence;
        float baseline = Time.TimeScale;
        crashCam.BeginSequence(car, anchor, Backward);
        yield return WaitReal(0.2f);
        crashCam.EndSequence();
        // Lands inside the recovery: a quarter of it, 0.1 s at most, so 0.2 s gives 0.05 s and 1 s
        // gives 0.1 s. A camera that took the half-recovered scale, say 0.4, for normal would end
        // at 0.4 and fail the check.
        yield return WaitReal(MathF.Min(crashCam.recoverDuration * 0.25f, 0.1f));
        crashCam.BeginSequence(car, anchor, Backward);
        yield return WaitReal(0.2f);
        crashCam.EndSequence();
        yield return WaitForTimeIdle();
        Check("crashcam-retrigger-during-recovery-keeps-baseline", Time.TimeScale == baseline,
            "after re-entry during recovery, timeScale = " + R(Time.TimeScale) + " expected " + R(baseline));
        crashCam.maximumDuration = savedMaximum;
        Time.FixedDeltaTime = savedStep;
    }

    /// <summary>
    /// Feeds EvaluateImpact made-up impulses instead of crashing the car, so each refusal can be
    /// tied to one cause: strength, cooldown, vehicle or photo mode.
    /// </summary>
    private IEnumerator SectionTrigger()
    {
        crashCam!.autoTrigger = true;
        crashCam.ResetCooldownForTesting();
        float mass = car!.Rigid!.mass;
        var point = SyntheticAnchorAhead();
        var normal = Backward;

        // An impulse divided by mass is a change of speed, so scaling by mass puts the impact at a
        // chosen share of the threshold whatever the car weighs. With 1500 kg and a minimum of 4
        // m/s, 3000 N s gives 2 m/s (too weak), and the strong impulse, 12000 N s, gives 8 m/s.
        float weak = mass * (crashCam.minimumDeltaV * 0.5f);
        bool started = crashCam.EvaluateImpact(car, weak, point, normal);
        Check("crashcam-ignores-scrape", !started && !crashCam.InSequence,
            "weak impulse " + G(weak) + " (deltaV " + F2(weak / mass) + ") started=" + B(started));

        float strong = mass * (crashCam.minimumDeltaV * 2f);
        started = crashCam.EvaluateImpact(car, strong, point, normal);
        Check("crashcam-triggers-above-threshold", started && crashCam.InSequence,
            "strong impulse " + G(strong) + " (deltaV " + F2(strong / mass) + ") started=" + B(started));
        crashCam.EndSequence();
        yield return RecoveryWait();

        // The cooldown is deliberately not reset here: the same impulse that just started a shot
        // must now be refused. This relies on the cooldown outlasting RecoveryWait.
        started = crashCam.EvaluateImpact(car, strong, point, normal);
        Check("crashcam-cooldown-blocks-retrigger", !started && !crashCam.InSequence, "retrigger inside cooldown started=" + B(started));

        // Without this reset the running cooldown could refuse the impact, and the null check
        // would prove nothing. The resets before the decoy and photo mode checks serve the same
        // end.
        crashCam.ResetCooldownForTesting();
        Check("crashcam-null-vehicle-rejected", !crashCam.EvaluateImpact(null, strong, point, normal),
            "null vehicle impact rejected at the top-of-method guard");

        crashCam.ResetCooldownForTesting();
        DYVO_CarController? decoy = null;
        // The first controller that is not the player's car will do; with a single car in the
        // scene the check is skipped, not failed.
        foreach (var other in SceneObject.FindObjectsOfType<DYVO_CarController>())
            if (other != car) { decoy = other; break; }
        if (decoy is null)
        {
            Skip("crashcam-ignores-non-player-vehicle", "SKIPPED - no second DYVO_CarController in this scene to act as the non-player decoy.");
        }
        else
        {
            started = crashCam.EvaluateImpact(decoy, strong, point, normal);
            Check("crashcam-ignores-non-player-vehicle", !started && !crashCam.InSequence,
                "non-player impact (" + decoy.SceneObject.Name + ") started=" + B(started));
        }

        crashCam.ResetCooldownForTesting();
        EnterPhotoMode();
        yield return WaitReal(0.2f);
        started = crashCam.EvaluateImpact(car, strong, point, normal);
        Check("crashcam-photomode-wins", !started && !crashCam.InSequence, "impact during photo mode started=" + B(started));
        ExitPhotoMode();
        yield return WaitReal(0.2f);
        crashCam.ResetCooldownForTesting();
        // Off again, so that a real collision during a later section cannot start a shot of its
        // own.
        crashCam.autoTrigger = false;
    }

    /// <summary>
    /// With automatic triggering off and the cooldown cleared, a running shot can be put down to
    /// the facade call. Both its return value and the camera's state 0.2 s later must agree.
    /// </summary>
    private IEnumerator SectionFacade()
    {
        crashCam!.autoTrigger = false;
        crashCam.ResetCooldownForTesting();
        bool facadeStarted = DYVO.TriggerCrashCam();
        yield return WaitReal(0.2f);
        bool running = crashCam.InSequence;
        Check("crashcam-facade-trigger-works", running && facadeStarted,
            "DYVO.TriggerCrashCam()=" + B(facadeStarted) + " InSequence=" + B(running) + " (real facade anchor = player position + forward * 2, i.e. inside the hull)");
        crashCam.EndSequence();
        yield return WaitForTimeIdle();
    }

    /// <summary>
    /// Finds a shot in the open first, so that the later refusal can be blamed on the box and not
    /// on a search that finds nothing anywhere.
    /// </summary>
    private IEnumerator SectionShotSelection()
    {
        crashCam!.ResetCooldownForTesting();
        bool found = crashCam.SelectShot(SyntheticAnchorAhead(), Backward, out var spot);
        Check("crashcam-finds-open-shot", found, "open-space shot found=" + B(found) + " at " + V3(spot));

        var remote = car!.Transform.Position + car.Transform.Right * RemoteSideways + Vec.Up;
        _occluder = BuildOccluder(remote, OccluderShare * crashCam.shotDistance);
        // Gives the physics world time to take in the new colliders before lines of sight are
        // tested against them.
        yield return WaitReal(0.3f);

        found = crashCam.SelectShot(remote, Backward, out _);
        Check("crashcam-rejects-occluded-shots", !found, "fully-boxed shot found=" + B(found));

        // A refused shot must leave no trace. Nothing yields between these readings and the check,
        // so it sees the state exactly as BeginSequence left it.
        float scaleBefore = Time.TimeScale;
        var modeBefore = cam!.cameraMode;
        bool started = crashCam.BeginSequence(car, remote, Backward);
        Check("crashcam-aborts-when-fully-occluded",
            !started && !crashCam.InSequence && Time.TimeScale == scaleBefore && cam.cameraMode == modeBefore,
            "started=" + B(started) + " timeScale=" + G(Time.TimeScale) + " mode=" + cam.cameraMode);
        SceneObject.DestroyImmediate(_occluder);
        _occluder = null;
        yield return WaitReal(0.3f);
    }

    /// <summary>A closed box of six collider walls round <paramref name="centre"/>, each <paramref name="s"/> from it; nothing drawn.</summary>
    private static SceneObject BuildOccluder(Vector3 centre, float s)
    {
        var box = new SceneObject("CrashCamProbeBox");
        box.Transform.Position = centre;
        // Each wall reaches 2s from its middle while its neighbours stand at s, so they cross and
        // leave no gap at edges or corners. For s = 1 m a wall spans -2 to 2 m and meets the next
        // at 1 m.
        float side = 4f * s;
        (Vector3 at, Vector3 size)[] walls =
        {
            (new(s, 0f, 0f), new(WallThickness, side, side)), (new(-s, 0f, 0f), new(WallThickness, side, side)),
            (new(0f, s, 0f), new(side, WallThickness, side)), (new(0f, -s, 0f), new(side, WallThickness, side)),
            (new(0f, 0f, s), new(side, side, WallThickness)), (new(0f, 0f, -s), new(side, side, WallThickness)),
        };
        foreach (var (at, size) in walls)
        {
            // Parented to the box, so the walls take its position and the caller has a single
            // object to destroy.
            var wall = new SceneObject("Wall", box.Transform);
            wall.Transform.LocalPosition = at;
            wall.AddComponent<BoxCollider>().size = size;
        }
        return box;
    }

    private IEnumerator SectionCameraMotion()
    {
        crashCam!.ResetCooldownForTesting();
        if (!Begin())
        {
            Check("crashcam-shot-moves", false, Declined);
            Check("crashcam-shot-stays-unoccluded", false, Declined);
            yield break;
        }
        // Taken before the first yield, so the whole move counts from the shot's opening position.
        var start = crashCam.Transform.Position;
        float startDistance = Vector3.Distance(start, crashCam.AnchorPoint);
        bool everOccluded = false;
        float t0 = Time.RealSinceStart;
        while (Time.RealSinceStart - t0 < 1f)
        {
            // Uses the camera's own mask, so the probe and the camera agree on what blocks a view;
            // triggers are ignored. One blocked frame in the second is enough to fail.
            if (PhysicsWorld.Linecast(crashCam.Transform.Position, crashCam.AnchorPoint, crashCam.occlusionMask, QueryTriggerInteraction.Ignore))
                everOccluded = true;
            yield return null;
        }
        var now = crashCam.Transform.Position;
        float distance = Vector3.Distance(now, crashCam.AnchorPoint);
        // Straight line from first to last position, not the length of the path: a shot that
        // circled back to its start would count as 0 m.
        float travelled = Vector3.Distance(start, now);
        Check("crashcam-shot-moves", travelled > ShotMoveMinimum, "travelled " + F2(travelled) + " m in 1 s real");
        Check("crashcam-shot-pushes-in", distance < startDistance, "distance " + F2(startDistance) + " -> " + F2(distance));
        Check("crashcam-shot-stays-unoccluded", !everOccluded, "occluded at some point during the move = " + B(everOccluded));
        crashCam.EndSequence();
        yield return RecoveryWait();
    }

    /// <summary>
    /// Tries three ways for a shot to end (duration, fresh input, solver at rest), setting limits
    /// each time so that the others are kept out of the way. The exit reason goes into the detail
    /// text but is not judged.
    /// </summary>
    private IEnumerator SectionExit()
    {
        crashCam!.ResetCooldownForTesting();
        float savedMinimum = crashCam.minimumDuration, savedMaximum = crashCam.maximumDuration;
        var anchor = SyntheticAnchorAhead();
        var normal = Backward;

        crashCam.cancelOnInput = false;
        crashCam.minimumDuration = 0.3f;
        crashCam.maximumDuration = 1.2f;
        if (!crashCam.BeginSequence(car, anchor, normal))
        {
            Check("crashcam-exits-on-duration", false, Declined);
        }
        else
        {
            // The wait allows 5 s for a 1.2 s shot, and the check accepts less than 3 s, so a shot
            // that hangs is still measured and reported as a failure.
            yield return WaitForExit(5f);
            float elapsed = _exitElapsed;
            Check("crashcam-exits-on-duration", elapsed < 3f && !crashCam.InSequence,
                "auto-exited after " + F2(elapsed) + " s real, reason=" + crashCam.LastExitReason);
            yield return RecoveryWait();
        }

        crashCam.ResetCooldownForTesting();
        if (car!.Inputs is null)
        {
            const string noInput = "SKIPPED - the vehicle has no DYVO_Input to press throttle with.";
            Skip("crashcam-held-input-does-not-cancel", noInput);
            Skip("crashcam-cancel-on-input", noInput);
        }
        else
        {
            crashCam.cancelOnInput = true;
            // The input steps take at most about 4.8 s (1.5 + 0.3 + 3), short of both limits:
            // duration cannot end the shot, and a fresh press has to work even inside the minimum.
            crashCam.minimumDuration = 5f;
            crashCam.maximumDuration = 10f;
            // Pressed before the shot begins, so the camera meets a throttle already held, as
            // after a real crash at speed; that alone must not cancel.
            Override(1f);
            yield return WaitReal(0.3f);
            if (!crashCam.BeginSequence(car, anchor, normal))
            {
                Check("crashcam-held-input-does-not-cancel", false, Declined);
                Check("crashcam-cancel-on-input", false, Declined);
                ReleaseInputs();
                yield return RecoveryWait();
            }
            else
            {
                yield return WaitReal(1.5f);
                Check("crashcam-held-input-does-not-cancel", crashCam.InSequence,
                    "still running with throttle held for 1.5 s real, reason=" + crashCam.LastExitReason);
                // Letting go for 0.3 s and pressing again makes a new press, which is what should
                // cancel, unlike the held throttle above.
                Override(0f);
                yield return WaitReal(0.3f);
                Override(1f);
                yield return WaitForExit(3f);
                float elapsed = _exitElapsed;
                Check("crashcam-cancel-on-input", !crashCam.InSequence,
                    "cancelled after " + F2(elapsed) + " s of a fresh press, reason=" + crashCam.LastExitReason);
                ReleaseInputs();
                yield return RecoveryWait();
            }
        }

        crashCam.ResetCooldownForTesting();
        crashCam.cancelOnInput = false;
        crashCam.minimumDuration = 0.3f;
        crashCam.maximumDuration = 10f;
        IDYVO_DeformationSolver? solver = car.DeformationSolver;
        if (solver is null || !solver.IslandsBuilt)
        {
            Skip("crashcam-exits-on-solver-settled", "SKIPPED - no built DYVO_DeformationSolver on this vehicle (demo damage scene required).");
        }
        else if (!crashCam.BeginSequence(car, anchor, normal))
        {
            Check("crashcam-exits-on-solver-settled", false, Declined);
        }
        else
        {
            // The maximum is 10 s, the check wants less than 8 s and the wait runs to 12 s: a shot
            // that ends only by duration fails, yet its time and reason still reach the report.
            yield return WaitForExit(12f);
            float elapsed = _exitElapsed;
            Check("crashcam-exits-on-solver-settled", elapsed < 8f && !crashCam.InSequence,
                "exited after " + F2(elapsed) + " s, reason=" + crashCam.LastExitReason);
        }
        crashCam.cancelOnInput = true;
        crashCam.minimumDuration = savedMinimum;
        crashCam.maximumDuration = savedMaximum;
        yield return RecoveryWait();
    }

    /// <summary>
    /// An iterator can take no out parameter, so WaitForExit leaves its result here. Copy it
    /// straight after the yield, since the next wait overwrites it.
    /// </summary>
    private float _exitElapsed;

    /// <summary>Frames while a shot runs, <paramref name="cap"/> s of real time at most; the time taken goes to <see cref="_exitElapsed"/>.</summary>
    private IEnumerator WaitForExit(float cap)
    {
        float t0 = Time.RealSinceStart;
        while (crashCam!.InSequence && Time.RealSinceStart - t0 < cap) yield return null;
        // When the cap ends the wait this is at least the cap, which is above the bounds the
        // duration and solver checks set.
        _exitElapsed = Time.RealSinceStart - t0;
    }

    /// <summary>
    /// Compares the mixer's pitch before a shot with the pitch after recovery; the value during the
    /// shot is only reported. A missing mixer or parameter skips the check, while a declined shot
    /// fails it.
    /// </summary>
    private IEnumerator SectionAudio()
    {
        crashCam!.ResetCooldownForTesting();
        var mixer = DYVO_Settings.Instance.audioMixer?.audioMixer;
        if (mixer is null)
        {
            Skip("crashcam-clears-mixer-pitch", "SKIPPED - no mixer assigned on DYVO_Settings.");
            yield break;
        }
        if (!mixer.GetFloat(PitchParameterName, out float authored))
        {
            Skip("crashcam-clears-mixer-pitch", "SKIPPED - DYVO_Pitch not exposed on this mixer (fail-soft path).");
            yield break;
        }
        if (!Begin())
        {
            Check("crashcam-clears-mixer-pitch", false, Declined);
            yield break;
        }
        yield return WaitReal(0.3f);
        mixer.GetFloat(PitchParameterName, out float during);
        crashCam.EndSequence();
        yield return RecoveryWait();
        mixer.GetFloat(PitchParameterName, out float after);
        Check("crashcam-clears-mixer-pitch", NearlyEqual(authored, after),
            "authored=" + G(authored) + " during=" + G(during) + " after=" + G(after));
    }

    private const string PitchParameterName = "DYVO_Pitch";

    /// <summary>
    /// Relative comparison, within a millionth of the larger magnitude: 1 and 1.0000005 match, 1
    /// and 1.00001 do not. The tiny floor matters for two zeros, since the strict less-than would
    /// otherwise test 0 &lt; 0 and call them different.
    /// </summary>
    private static bool NearlyEqual(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Opens photo mode once during a shot and once during the recovery after one. Each time the
    /// scale must be exactly 0 while photo mode is open and exactly the baseline after it closes.
    /// </summary>
    private IEnumerator SectionPhotoModeInterplay()
    {
        crashCam!.autoTrigger = false;
        crashCam.ResetCooldownForTesting();
        bool savedCancel = crashCam.cancelOnInput;
        float savedMinimum = crashCam.minimumDuration, savedMaximum = crashCam.maximumDuration;
        crashCam.cancelOnInput = false;
        // Minimum and maximum are both 30 s and input cannot cancel, so the shot is still running
        // when photo mode opens.
        crashCam.minimumDuration = LongSequence;
        crashCam.maximumDuration = LongSequence;
        yield return WaitForTimeIdle();

        float baseline = Time.TimeScale;
        var anchor = SyntheticAnchorAhead();
        var normal = Backward;
        bool began = crashCam.BeginSequence(car, anchor, normal);
        yield return WaitReal(0.3f);
        float duringSequence = Time.TimeScale;
        EnterPhotoMode();
        yield return WaitReal(0.3f);
        float duringPhoto = Time.TimeScale;
        ExitPhotoMode();
        yield return WaitForTimeIdle();
        yield return WaitReal(0.2f);
        // A scale above 0 here would mean that the shot's slow motion had written over the freeze.
        // EndSequence is not called in this half, so time has to come back through closing photo
        // mode.
        Check("crashcam-photomode-during-sequence-restores-timescale", began && duringPhoto == 0f && Time.TimeScale == baseline,
            "began=" + B(began) + " baseline=" + R(baseline) + " duringSequence=" + R(duringSequence) + " duringPhoto=" + R(duringPhoto)
            + " (must be exactly 0 \u2014 the freeze has to hold) afterPhoto=" + R(Time.TimeScale));

        crashCam.ResetCooldownForTesting();
        bool began2 = crashCam.BeginSequence(car, anchor, normal);
        yield return WaitReal(0.3f);
        crashCam.EndSequence();
        yield return WaitReal(MathF.Min(crashCam.recoverDuration * 0.25f, 0.1f));
        // Part of the verdict: had the recovery already finished, photo mode would open at normal
        // speed and the check would pass without testing the ramp.
        bool caughtMidRamp = crashCam.IsRecoveringTime;
        float rampScale = Time.TimeScale;
        EnterPhotoMode();
        yield return WaitReal(0.3f);
        float duringPhoto2 = Time.TimeScale;
        ExitPhotoMode();
        yield return WaitForTimeIdle();
        yield return WaitReal(0.2f);
        Check("crashcam-photomode-during-recovery-restores-timescale",
            began2 && caughtMidRamp && duringPhoto2 == 0f && Time.TimeScale == baseline,
            "began=" + B(began2) + " caughtMidRamp=" + B(caughtMidRamp) + " baseline=" + R(baseline) + " rampScaleAtEntry=" + R(rampScale)
            + " duringPhoto=" + R(duringPhoto2) + " (must be exactly 0 \u2014 the freeze has to hold) afterPhoto=" + R(Time.TimeScale));
        crashCam.cancelOnInput = savedCancel;
        crashCam.minimumDuration = savedMinimum;
        crashCam.maximumDuration = savedMaximum;
    }
}
