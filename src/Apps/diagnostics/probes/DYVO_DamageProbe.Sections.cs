/*
 * Drives a live vehicle through damage and records the outcome of each expectation with Check or
 * Skip. The sections are coroutines, so they yield while the simulation reacts and then read its
 * state back. CrashSection goes before RepairAndSnapshotSection, because it subscribes to the
 * events and sets _crashConnected, which decides whether the crash-dependent checks are made
 * later. MechanicsSection does not need a crash: it writes zone health and wheel offsets directly,
 * waits with WaitFor and puts altered settings back as it goes. WaitFor leaves its elapsed time in
 * _waited, which the next call overwrites.
 */
using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;

namespace Dyvo.Apps.Diagnostics;

/// <summary>The damage probe's crash, repair, snapshot, deflation and mechanical-damage sections.</summary>
public partial class DYVO_DamageProbe
{
    private const float ConnectedFloor = 0.5f;     // scaled impulse a crash must reach to count
    private const float SnapshotTolerance = 0.01f; // zone health (0-1) a loaded snapshot may differ by
    private const string NoWheel = "SKIPPED - the vehicle has no wheel to test.";

    /// <summary>
    /// Front-zone health read just before Save, kept as the value that Load must bring back.
    /// </summary>
    private float _savedFront;

    /// <summary>
    /// Needs car and its Damage to be present; the null-forgiving operators do no check of their
    /// own.
    /// </summary>
    private DYVO_Damage Damage => car!.Damage!;

    private float Front => Damage.GetZoneHealth((int)DYVO_DamageZone.Front);

    /// <summary>
    /// Considers index 0 alone: a dead first wheel gives null even if others are alive.
    /// MechanicsSection relies on this, since it bends entry 0 of the wheel data and expects this
    /// wheel to react.
    /// </summary>
    private DYVO_WheelCollider? FirstWheel
    {
        get
        {
            var wheels = car!.AllWheelColliders;
            return wheels.Length > 0 && EngineObject.IsAlive(wheels[0]) ? wheels[0] : null;
        }
    }

    /// <summary>
    /// The tolerance is one millionth of the larger magnitude, so 0.9999995 passes against 1 but
    /// 0.99999 does not. Against 0 it is almost exact: for 0.00001 the tolerance is only about
    /// 0.00000000001, so the pair counts as different.
    /// </summary>
    private static bool NearlyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    /// <summary>
    /// Compares the state after one wall launch with the state before it. With no usable lane, or
    /// too weak a hit, it reports a single skip naming the checks left out, so a poor scene does
    /// not read as broken damage code.
    /// </summary>
    private IEnumerator CrashSection()
    {
        Subscribe();
        float frontBefore = Front;
        // Cleared so that an impulse from before this launch cannot satisfy the floor.
        _crashMaxScaledImpulse = 0f;
        const string skipList = " \u2014 skipped, not failed: front-zone-drops, rear-zone-intact, deformed-latched, zone-event-fired, damaged-event-fired, overall-ratio-positive, part-strength-drops (when parts exist), repaired-event-fired, load-restores-deform";
        if (_crashEnvironmentSupported)
        {
            yield return Launch(LaunchSpeed);
            // An impulse of exactly 0.5 counts as connected. The result also gates the event and
            // deform checks after the repair.
            _crashConnected = _crashMaxScaledImpulse >= ConnectedFloor;
            if (_crashConnected)
            {
                float front = Front, rear = Damage.GetZoneHealth((int)DYVO_DamageZone.Rear);
                Check("front-zone-drops", front < frontBefore, "front=" + G(front));
                Check("rear-zone-intact", NearlyEqual(rear, 1f), "rear=" + G(rear));
                Check("deformed-latched", Damage.deformed && !Damage.repaired, "deformed=" + B(Damage.deformed));
                Check("zone-event-fired", _zoneEvents > 0, "zoneEvents=" + _zoneEvents);
                Check("damaged-event-fired", _damagedEvents > 0, "damagedEvents=" + _damagedEvents);
                float overall = Damage.GetOverallDamageRatio();
                Check("overall-ratio-positive", overall > 0f, "overall=" + G(overall));
            }
            else
            {
                Skip("crash-section-skipped", "the wall crash never delivered a qualifying impulse (max scaled impulse "
                    + F3(_crashMaxScaledImpulse) + " vs the 0.5 processing floor)" + skipList);
            }
        }
        else
        {
            // Set explicitly so that the part check below and the later crash-dependent checks are
            // left out as well.
            _crashConnected = false;
            Skip("crash-section-skipped", "no usable crash lane (no consistent ground for a " + G(WallDistance) + " m runway at +/-"
                + G(LaneXOffset) + " m of the vehicle)" + skipList);
        }
        var parts = car!.GetComponentsInChildren<DYVO_DetachablePart>(true);
        if (parts.Length > 0 && _crashConnected)
        {
            bool dropped = false;
            // One part below 100 is enough, and inactive parts are searched too. The comparison is
            // with the fixed value 100, not with a reading from before the crash.
            foreach (var p in parts) if (p.strength < 100f) dropped = true;
            Check("part-strength-drops", dropped, "parts=" + parts.Length);
        }
    }

    /// <summary>
    /// Save has to come before the repair, since the snapshot must hold the damaged state. The
    /// repair then moves the zones away from it, which gives Load something to restore.
    /// </summary>
    private IEnumerator RepairAndSnapshotSection()
    {
        _savedFront = Front;
        Damage.Save();
        Damage.repairNow = true;
        yield return WaitForRepair(5);
        Check("repair-restores", Damage.repaired && NearlyEqual(Front, 1f), "repaired=" + B(Damage.repaired) + " front=" + G(Front));
        // Without a connected crash there may be nothing to repair, so the event is not demanded.
        if (_crashConnected) Check("repaired-event-fired", _repairedEvents > 0, "repairedEvents=" + _repairedEvents);

        Damage.Load();
        yield return WaitFrames(5);
        // With a saved health of 0.62, a loaded 0.615 passes and 0.60 fails.
        Check("load-restores-zones", MathF.Abs(Front - _savedFront) < SnapshotTolerance, "front=" + G(Front) + " saved=" + G(_savedFront));
        if (_crashConnected) Check("load-restores-deform", Damage.deformed, "deformed=" + B(Damage.deformed));
    }

    /// <summary>
    /// The wheel is inflated between Save and Load on purpose. If it stayed flat, the final check
    /// would pass even when the snapshot did not carry the deflated state.
    /// </summary>
    private IEnumerator DeflationSection()
    {
        var wheel = FirstWheel;
        if (wheel is null)
        {
            Skip("deflation-persists", NoWheel);
            yield break;
        }
        wheel.Deflate();
        Damage.Save();
        wheel.Inflate();
        Damage.Load();
        yield return WaitFrames(3);
        Check("deflation-persists", wheel.deflated, "deflated=" + B(wheel.deflated));
    }

    /// <summary>
    /// Writes the stored health directly, without a collision. Callers pass 0 to 100, whereas
    /// GetZoneHealth is compared with 1 for an intact zone. A missing array or an index outside it
    /// leaves things unchanged.
    /// </summary>
    private void SetEngineZone(DYVO_DamageMechanics mech, float health)
    {
        var zones = Damage.zoneHealth;
        int index = (int)mech.engineZone;
        if (zones is not null && index >= 0 && index < zones.Length) zones[index] = health;
    }

    private void StopBody()
    {
        if (car!.Rigid is not { } body) return;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// The callback runs ahead of each wait, so passing StopBody zeroes the velocity again before
    /// each of the n steps.
    /// </summary>
    private static IEnumerator PhysicsSteps(int n, Action? before = null)
    {
        for (int i = 0; i < n; i++)
        {
            before?.Invoke();
            yield return WaitForPhysicsStep.Instance;
        }
    }

    // Waits a frame at a time until the condition holds or the game time (scaled frame time) reaches the cap.
    private float _waited;

    /// <summary>
    /// Tests the condition before yielding, so one that already holds costs no frame and leaves
    /// _waited at 0. Reaching the cap is not reported, so callers test the condition again
    /// afterwards.
    /// </summary>
    private IEnumerator WaitFor(Func<bool> condition, float cap)
    {
        _waited = 0f;
        while (!condition() && _waited < cap)
        {
            yield return null;
            _waited += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Must match the names passed to Check in MechanicsSection, so that a vehicle without a wheel
    /// reports each of them as skipped.
    /// </summary>
    private static readonly string[] MechanicsChecks =
    {
        "mech-deflation-no-standstill-brake", "mech-torque-drops", "mech-steer-bias", "mech-leak-triggers", "mech-inflate-sticks-while-bent",
        "mech-fire-ignites", "mech-fire-kills-engine", "mech-fire-extinguishes-on-health-restore", "mech-fire-rekills-restarted-engine", "mech-repair-restores",
    };

    /// <summary>
    /// Later steps build on earlier ones: the fire checks go from ignition to engine death,
    /// recovery and a second fire, and the closing repair has to clear what they and the bent wheel
    /// left behind.
    /// </summary>
    private IEnumerator MechanicsSection()
    {
        var mech = car!.GetComponentInChildren<DYVO_DamageMechanics>(true);
        if (mech is null)
        {
            mech = car.SceneObject.AddComponent<DYVO_DamageMechanics>();
            mech.Initialize(car);
            // Remembered so that the end of the section destroys a component added here and leaves
            // one the vehicle already had.
            _addedMechComponent = mech;
            yield return WaitFrames(2);
        }
        var wheel = FirstWheel;
        if (wheel is null)
        {
            foreach (var name in MechanicsChecks) Skip(name, NoWheel);
            yield break;
        }
        var engine = car.Engine;
        string Running() => engine is null ? "no engine" : B(engine.engineRunning);

        // Standstill brake on a flat tyre.
        wheel.Inflate();
        StopBody();
        wheel.Deflate();
        bool stagedWas = mech.stagedDeflation;
        float dragWas = mech.deflatedBrakeDrag;
        mech.stagedDeflation = true;
        mech.deflatedBrakeDrag = 50f;
        // Holding the body still isolates the standstill case. The forced drag of 50 is twice the
        // limit of 25, so a brake applied in full would fail the check.
        yield return PhysicsSteps(3, StopBody);
        float brake = wheel.PhysicsWheel?.brakeTorque ?? 0f;
        Check("mech-deflation-no-standstill-brake", wheel.deflated && car.absoluteSpeed < 5f && brake < 25f,
            "absSpeed=" + F2(car.absoluteSpeed) + " deflatedWheelBrakeNm=" + F1(brake) + " (forcedDrag=50, gated->~0 at rest)");
        mech.stagedDeflation = stagedWas;
        mech.deflatedBrakeDrag = dragWas;
        wheel.Inflate();
        StopBody();
        yield return WaitFrames(3);

        // Engine torque.
        SetEngineZone(mech, 10f);
        // The zone was edited directly, so the repaired flag is cleared by hand to agree with it.
        Damage.repaired = false;
        // A vehicle without an engine ends this wait at once and then fails the check, while the
        // fire checks below accept a missing engine.
        yield return WaitFor(() => engine is null || engine.damageTorqueMultiplier < 0.6f, 2f);
        Check("mech-torque-drops", engine is not null && engine.damageTorqueMultiplier < 0.6f,
            "mult=" + (engine is null ? "no engine" : F2(engine.damageTorqueMultiplier)) + " afterSeconds=" + F1(_waited));

        // A bent wheel: steering bias, then a slow leak.
        var original = Damage.originalWheelData;
        var damaged = Damage.damagedWheelData;
        bool wheelData = original is { Length: > 0 } && damaged is { Length: > 0 };
        // Removes any bend before inflating, so the leak check starts from a wheel that holds air.
        if (wheelData) damaged![0].wheelPosition = original![0].wheelPosition;
        wheel.Inflate();
        yield return PhysicsSteps(2);
        wheel.Inflate();
        bool preDeflated = wheel.deflated;
        // Shifts the wheel sideways by the full maximumDamage: with a maximum of 0.5, the damaged
        // X lies 0.5 from the original.
        if (wheelData) damaged![0].wheelPosition = original![0].wheelPosition + new Vector3(Damage.maximumDamage, 0f, 0f);
        yield return WaitFor(() => MathF.Abs(wheel.damageSteerBias) > 0.5f, 2f);
        Check("mech-steer-bias", MathF.Abs(wheel.damageSteerBias) > 0.5f, "bias=" + F2(wheel.damageSteerBias) + " afterSeconds=" + F1(_waited));
        yield return WaitFor(() => wheel.deflated, 4f);
        // A wheel that was flat before the bend proves nothing about the leak, so preDeflated
        // fails the check.
        Check("mech-leak-triggers", !preDeflated && wheel.deflated, "preDeflated=" + B(preDeflated) + " afterSeconds=" + F1(_waited));
        wheel.Inflate();
        yield return PhysicsSteps(4);
        // The bend is still in place here; the wheel must keep its air for four physics steps in
        // spite of it.
        Check("mech-inflate-sticks-while-bent", !wheel.deflated, "deflated=" + B(wheel.deflated) + " offset="
            + F2(Damage.GetWheelDamageOffset(0)) + " leakThreshold=" + F2(mech.leakThreshold));

        // Fire, with short timers.
        _mechUnderTest = mech;
        _savedFireIgnitionDelay = mech.fireIgnitionDelay;
        _savedFireDeathTime = mech.fireToEngineDeathTime;
        // The saved timers and this flag are fields rather than locals, so they outlast the
        // coroutine if it stops part-way.
        _mechTimersMutated = true;
        mech.fireIgnitionDelay = 0.5f;
        mech.fireToEngineDeathTime = 1f;

        SetEngineZone(mech, 0f);
        Damage.repaired = false;
        yield return WaitFor(() => mech.IsOnFire, 4f);
        Check("mech-fire-ignites", mech.IsOnFire, "afterSeconds=" + F1(_waited));
        yield return WaitFor(() => engine is null || !engine.engineRunning, 4f);
        Check("mech-fire-kills-engine", engine is null || !engine.engineRunning, "afterSeconds=" + F1(_waited));

        // Full health alone, with no repair requested, must put the fire out and leave the engine
        // running.
        SetEngineZone(mech, 100f);
        yield return WaitFor(() => !mech.IsOnFire, 4f);
        Check("mech-fire-extinguishes-on-health-restore", !mech.IsOnFire && (engine is null || engine.engineRunning),
            "fire=" + B(mech.IsOnFire) + " engineRunning=" + Running() + " afterSeconds=" + F1(_waited));

        SetEngineZone(mech, 0f);
        Damage.repaired = false;
        yield return WaitFor(() => mech.IsOnFire, 4f);
        // Stops the engine by hand during the fire, lets more than the death time pass, then
        // restarts it. The fire must stop it again, not just once per fire.
        if (engine is not null) car.KillEngine();
        float burnFor = mech.fireToEngineDeathTime + 1f;
        // The condition never holds, so this is a plain timer: a death time of 1 gives 2 s.
        yield return WaitFor(() => false, burnFor);
        if (engine is not null) car.StartEngine();
        yield return WaitFor(() => engine is null || !engine.engineRunning, 3f);
        Check("mech-fire-rekills-restarted-engine", mech.IsOnFire && (engine is null || !engine.engineRunning),
            "fire=" + B(mech.IsOnFire) + " engineRunning=" + Running() + " afterSeconds=" + F1(_waited));

        mech.fireIgnitionDelay = _savedFireIgnitionDelay;
        mech.fireToEngineDeathTime = _savedFireDeathTime;
        _mechTimersMutated = false;
        _mechUnderTest = null;
        // The wheel is still bent at this point, so the steering bias can return to 0 only if the
        // repair undoes the bend too.
        Damage.repairNow = true;
        yield return WaitForRepair(10);
        bool engineBack = engine is null || (engine.engineRunning && NearlyEqual(engine.damageTorqueMultiplier, 1f));
        Check("mech-repair-restores", !mech.IsOnFire && engineBack && NearlyEqual(wheel.damageSteerBias, 0f),
            "fire=" + B(mech.IsOnFire) + " engineRunning=" + Running());

        if (_addedMechComponent is not null)
        {
            SceneObject.DestroyImmediate(_addedMechComponent);
            _addedMechComponent = null;
        }
    }
}
