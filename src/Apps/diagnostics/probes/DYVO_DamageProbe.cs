using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The probe of damage and deformation: the shared deformation budget first (its pure allocation step, its
/// registry and its build slots), then, on the player's vehicle, a real crash into a wall the probe builds on a
/// lane beside the car, repair, stored snapshots, tyre deflation and mechanical damage. This file is the run's
/// driver (order, set-up, lane, launch, waits, events, restore); the sections are in the partial files beside it.
/// </summary>
public partial class DYVO_DamageProbe : DYVO_CheckProbe
{
    /// <summary>Sideways distance from the vehicle to the crash lane, m.</summary>
    public const float LaneXOffset = 15f;
    /// <summary>Length of the lane from its start to the wall, m.</summary>
    public const float WallDistance = 12f;

    public const string WallName = "DYVO_DamageProbe_Wall";
    private static readonly Vector3 WallSize = new(6f, 4f, 1f);   // m: wide, high, deep
    private const float WallFootDepth = 0.25f;                     // m the wall's foot sits below the ground
    private const float LaunchSpeed = 14f;                         // m/s
    private const float RunwayFlatness = 0.5f;                     // m the runway may rise or fall
    private const float GroundRayLift = 3f, GroundRayLength = 500f; // m
    private const float HoldSpeedUntil = 4f;                       // m from the wall: the launch speed is held until then
    private const float LaunchCap = 4f;                            // s of game time a launch lasts at most
    private const float StoppedSpeed = 2f;                         // m/s: the launch has ended
    private const float RestSpeed = 0.2f;                          // m/s
    private const int QuietFramesAtRest = 10;

    public DYVO_CarController? car;
    private SceneObject? _wall;
    private SceneObject? _repairStation, _teleporter;
    private bool _repairStationDisabledByUs, _teleporterDisabledByUs;
    private bool _originalApplyBrakeOnDisable, _originalApplyHandBrakeOnDisable, _inputsFlagsCaptured;
    private bool _canControlDisabled;
    private DYVO_DamageMechanics? _addedMechComponent, _mechUnderTest;
    private float _savedFireIgnitionDelay, _savedFireDeathTime;
    private bool _mechTimersMutated;
    private Vector3 _launchLanePos;
    private bool _crashEnvironmentSupported = true, _crashConnected;
    private float _crashMaxScaledImpulse;
    private int _zoneEvents, _damagedEvents, _repairedEvents;
    private bool _subscribed;

    // What the run found of the stored damage snapshot and the budget, put back whatever way it ends.
    private bool _snapshotCaptured;
    private string? _snapshotKey, _foundSnapshotText;

    protected override IEnumerator RunBody()
    {
        results.Clear();
        _zoneEvents = _damagedEvents = _repairedEvents = 0;
        _crashEnvironmentSupported = true;
        _crashConnected = false;
        _crashMaxScaledImpulse = 0f;

        RunBudgetArithmetic();
        yield return RunBudgetRegistry();
        yield return RunBudgetBuildRate();

        car = DYVO_SceneManager.ExistingInstance?.activePlayerVehicle;
        if (!EngineObject.IsAlive(car) || car!.Damage is null)
        {
            Check("setup", false, "No player vehicle with DYVO_Damage in scene.");
            yield break;
        }
        SetUp();
        yield return SettleAtRest(3f);
        yield return CrashSection();
        yield return RepairAndSnapshotSection();
        yield return DeflationSection();
        yield return MechanicsSection();
        yield return XpbdSolverSection();

        car.Damage.repairNow = true;
        yield return WaitForRepair(5);
    }

    // ---- set-up ----

    private void SetUp()
    {
        var damage = car!.Damage!;
        // The run stores and deletes the player's snapshot; the entry it found comes back at the end.
        _snapshotKey = DYVO_DamageData.KeyOf(damage.saveName);
        _foundSnapshotText = Preferences.HasKey(_snapshotKey) ? Preferences.GetString(_snapshotKey) : null;
        _snapshotCaptured = true;

        if (car.Inputs is { } inputs)
        {
            _originalApplyBrakeOnDisable = inputs.applyBrakeOnDisable;
            _originalApplyHandBrakeOnDisable = inputs.applyHandBrakeOnDisable;
            inputs.applyBrakeOnDisable = false;
            inputs.applyHandBrakeOnDisable = false;
            _inputsFlagsCaptured = true;
        }
        car.canControl = false;
        _canControlDisabled = true;

        _repairStation = SceneObject.FindObjectOfType<DYVO_RepairStation>(true)?.SceneObject;
        if (_repairStation is not null && _repairStation.ActiveSelf) { _repairStation.SetActive(false); _repairStationDisabledByUs = true; }
        _teleporter = SceneObject.FindObjectOfType<DYVO_Teleporter>(true)?.SceneObject;
        if (_teleporter is not null && _teleporter.ActiveSelf) { _teleporter.SetActive(false); _teleporterDisabledByUs = true; }

        if (!TryPlaceLane(LaneXOffset, out var lane) && !TryPlaceLane(-LaneXOffset, out lane))
        {
            _crashEnvironmentSupported = false;
            lane = car.Transform.Position + new Vector3(LaneXOffset, 0f, 0f);
        }
        _launchLanePos = lane;
        Place(lane);

        _wall = Content.TestTrack.Solid(WallName, WallSize, WallAnchor(lane), Quaternion.Identity, new Color(0.72f, 0.71f, 0.69f));
    }

    /// <summary>The body at <paramref name="position"/>, facing +Z, at rest, its pose pushed to the physics scene at once.</summary>
    private void Place(Vector3 position) => Pose(position, Quaternion.Identity, Vector3.Zero);

    private void Pose(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (car!.Rigid is not { } body)
        {
            car.Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        body.position = position;
        body.rotation = rotation;
        body.velocity = velocity;
        body.angularVelocity = Vector3.Zero;
        body.SyncTransform();
    }

    // ---- the lane ----

    /// <summary>The nearest ground below the point, not the vehicle and not the wall.</summary>
    public bool GroundYAt(Vector3 point, out float groundY)
    {
        groundY = 0f;
        var hits = PhysicsWorld.RaycastAll(point + Vec.Up * GroundRayLift, -Vec.Up, GroundRayLength, Layers.AllLayers, QueryTriggerInteraction.Ignore);
        float nearest = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            var t = hit.collider?.Transform;
            if (t is null || t.IsChildOf(car!.Transform) || (_wall is not null && t.IsChildOf(_wall.Transform))) continue;
            if (hit.distance < nearest) { nearest = hit.distance; groundY = hit.point.Y; }
        }
        return nearest < float.PositiveInfinity;
    }

    public bool TryPlaceLane(float xOffset, out Vector3 lanePos)
    {
        lanePos = default;
        var p = car!.Transform.Position;
        if (!GroundYAt(p, out float a)) return false;
        var q = p + new Vector3(xOffset, 0f, 0f);
        if (!GroundYAt(q, out float d) || !GroundYAt(q + new Vector3(0f, 0f, WallDistance / 2f), out float c)
            || !GroundYAt(q + new Vector3(0f, 0f, WallDistance), out float b)) return false;
        if (MathF.Max(b, MathF.Max(c, d)) - MathF.Min(b, MathF.Min(c, d)) > RunwayFlatness) return false;
        lanePos = new Vector3(q.X, p.Y - a + d, q.Z);
        return true;
    }

    public Vector3 WallAnchor(Vector3 lanePos)
    {
        var w = lanePos + new Vector3(0f, 0f, WallDistance);
        return GroundYAt(w, out float ground) ? new Vector3(w.X, ground + WallSize.Y / 2f - WallFootDepth, w.Z) : w + Vec.Up;
    }

    // ---- launches and waits ----

    /// <summary>At <paramref name="speed"/> m/s towards the wall, held there until 4 m short of it; ends 10 frames after it stops, or after 4 s.</summary>
    public IEnumerator Launch(float speed)
    {
        var body = car!.Rigid;
        if (body is null || _wall is null) yield break;
        var towards = (_wall.Transform.Position - body.position).WithY(0f);
        var direction = towards.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(towards);
        var rotation = direction == Vector3.Zero ? body.rotation : Rot.LookRotation(direction, Vec.Up);
        Pose(body.position, rotation, speed * direction);
        float t = 0f;
        for (int frame = 0; ; frame++)
        {
            if ((frame > 0 && t >= LaunchCap) || body.velocity.Length() <= StoppedSpeed)
            {
                yield return WaitFrames(10);
                yield break;
            }
            if ((_wall.Transform.Position - body.position).WithY(0f).Length() > HoldSpeedUntil) body.velocity = speed * direction;
            t += Time.DeltaTime;
            yield return null;
        }
    }

    public IEnumerator ParkAtLaneStart()
    {
        Place(_launchLanePos);
        yield return WaitFrames(3);
        yield return SettleAtRest(3f);
    }

    public IEnumerator Relaunch(float speed)
    {
        yield return ParkAtLaneStart();
        yield return Launch(speed);
    }

    /// <summary>Until 10 frames in a row find the first wheel grounded and the body still, or <paramref name="bound"/> s real.</summary>
    public IEnumerator SettleAtRest(float bound)
    {
        float t = 0f;
        int quiet = 0;
        while (t < bound && quiet < QuietFramesAtRest)
        {
            t += Time.UnscaledDeltaTime;
            var wheels = car!.AllWheelColliders;
            DYVO_WheelCollider? grounded = null;
            foreach (var w in wheels) if (EngineObject.IsAlive(w) && w.isGrounded) { grounded = w; break; }
            if (grounded is not null && car.Rigid is { } body && body.velocity.Length() < RestSpeed) quiet++;
            else quiet = 0;
            yield return null;
        }
    }

    public static IEnumerator WaitFrames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    /// <summary>After the caller has asked for a repair: at least <paramref name="minFrames"/> frames, then while it is pending (bounded).</summary>
    public IEnumerator WaitForRepair(int minFrames)
    {
        yield return WaitFrames(minFrames);
        var damage = EngineObject.IsAlive(car) ? car!.Damage : null;
        if (damage is null) yield break;
        float bound = (car!.DeformationSolver is { } solver ? solver.repairSettleTimeout : 0f) + 1f;
        float t0 = Time.RealSinceStart;
        while (damage.repairPending && Time.RealSinceStart - t0 < bound) yield return null;
    }

    // ---- events ----

    private void Subscribe()
    {
        if (_subscribed) return;
        DYVO_Events.OnDYVOZoneDamaged += OnZone;
        DYVO_Events.OnDYVODamaged += OnDamaged;
        DYVO_Events.OnDYVORepaired += OnRepaired;
        DYVO_Events.OnDYVOCollision += OnCarCollision;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        DYVO_Events.OnDYVOZoneDamaged -= OnZone;
        DYVO_Events.OnDYVODamaged -= OnDamaged;
        DYVO_Events.OnDYVORepaired -= OnRepaired;
        DYVO_Events.OnDYVOCollision -= OnCarCollision;
        _subscribed = false;
    }

    private void OnZone(DYVO_CarController vehicle, DYVO_DamageZone zone, float health01) { if (vehicle == car) _zoneEvents++; }
    private void OnDamaged(DYVO_CarController vehicle) { if (vehicle == car) _damagedEvents++; }
    private void OnRepaired(DYVO_CarController vehicle) { if (vehicle == car) _repairedEvents++; }

    private const float ImpulseScale = 7500f; // N s: a contact impulse of this size scores 1

    private void OnCarCollision(DYVO_CarController vehicle, Contact collision)
    {
        if (vehicle != car || _wall is null || collision.SceneObject != _wall) return;
        _crashMaxScaledImpulse = MathF.Max(_crashMaxScaledImpulse, collision.Impulse.Length() / ImpulseScale);
    }

    // ---- restore ----

    /// <summary>
    /// Everything back as the run found it: events, added parts, timers, the budget's switch and overrides, the
    /// wall, the stations, the vehicle's control switches and its stored damage snapshot.
    /// </summary>
    protected override void RestoreAll()
    {
        Unsubscribe();
        if (EngineObject.IsAlive(_addedMechComponent)) SceneObject.DestroyImmediate(_addedMechComponent);
        _addedMechComponent = null;
        if (_mechTimersMutated && EngineObject.IsAlive(_mechUnderTest))
        {
            _mechUnderTest!.fireIgnitionDelay = _savedFireIgnitionDelay;
            _mechUnderTest.fireToEngineDeathTime = _savedFireDeathTime;
        }
        _mechTimersMutated = false;
        _mechUnderTest = null;
        RestoreSolver();
        GiveBackLiveBudget();
        RestoreBudget();
        if (EngineObject.IsAlive(_wall)) SceneObject.DestroyImmediate(_wall);
        _wall = null;
        if (_repairStationDisabledByUs && EngineObject.IsAlive(_repairStation)) _repairStation!.SetActive(true);
        if (_teleporterDisabledByUs && EngineObject.IsAlive(_teleporter)) _teleporter!.SetActive(true);
        bool alive = EngineObject.IsAlive(car);
        // A run cut short leaves the car dented or burning: ask for the repair the run's end would have made.
        if (_canControlDisabled && alive && car!.Damage is { repaired: false } damage) damage.repairNow = true;
        if (_canControlDisabled && alive) car!.canControl = true;
        if (_inputsFlagsCaptured && alive && car!.Inputs is { } inputs)
        {
            inputs.applyBrakeOnDisable = _originalApplyBrakeOnDisable;
            inputs.applyHandBrakeOnDisable = _originalApplyHandBrakeOnDisable;
        }
        _canControlDisabled = _inputsFlagsCaptured = _repairStationDisabledByUs = _teleporterDisabledByUs = false;
        if (_snapshotCaptured && _snapshotKey is not null)
        {
            if (_foundSnapshotText is null) Preferences.DeleteKey(_snapshotKey);
            else Preferences.SetString(_snapshotKey, _foundSnapshotText);
        }
        _snapshotCaptured = false;
    }
}

public static class DYVO_DamageProbeExtensions
{
    /// <summary>The vector with its height replaced by <paramref name="y"/>.</summary>
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
}
