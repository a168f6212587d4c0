using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Records the player-side inputs, the body pose and the body velocities of its vehicle every physics step, turns
/// a finished recording into a clip, and replays a clip by overriding the vehicle's inputs, gear and light switches
/// and imposing the recorded velocities step by step. The pose is used only to put the car at the clip's start:
/// imposing velocities from there retraces the path without fighting the solver with teleports.
/// </summary>
public partial class DYVO_Recorder : DYVO_Component
{
    public enum RecorderMode { Neutral = 0, Play = 1, Record = 2 }

    // ---- run-time state ----

    /// <summary>The current clip: the last one saved or the one given to play.</summary>
    [NotAuthored] public RecordedClip? recorded;
    // The recording in progress, one entry per physics step in each list.
    [NotAuthored] public List<VehicleInput> Inputs = new();
    [NotAuthored] public List<VehicleTransform> Transforms = new();
    [NotAuthored] public List<VehicleVelocity> Rigidbodies = new();
    [NotAuthored] public RecorderMode mode = RecorderMode.Neutral;

    [NotAuthored] private Routine? _inputReplay;
    [NotAuthored] private Routine? _velocityReplay;

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Recorder = this;
    }

    public override void Reload()
    {
        // A replay cut short by a disable must not leave the car in someone else's hands.
        if (mode == RecorderMode.Play) OverrideVehicle(false);
        mode = RecorderMode.Neutral;
    }

    /// <summary>Starts a recording, or ends the running one and saves it. A replay in progress gives way to the recording.</summary>
    public void Record()
    {
        if (mode == RecorderMode.Record)
        {
            mode = RecorderMode.Neutral;
            SaveRecord();
            return;
        }
        if (mode == RecorderMode.Play) OverrideVehicle(false);
        mode = RecorderMode.Record;
        Inputs.Clear();
        Transforms.Clear();
        Rigidbodies.Clear();
    }

    /// <summary>Replays <see cref="recorded"/>, or ends the replay in progress; nothing without a clip.</summary>
    public void Play()
    {
        if (recorded is null) return;
        if (mode == RecorderMode.Play)
        {
            mode = RecorderMode.Neutral;
            OverrideVehicle(false);
            return;
        }
        // A running recording is abandoned unsaved.
        mode = RecorderMode.Play;
        OverrideVehicle(true);
        StopReplayRoutines();
        var clip = recorded;
        _inputReplay = StartRoutine(ReplayInputs(clip));
        if (clip.transforms is { Length: > 0 } poses) PlaceAt(poses[0]);
        _velocityReplay = StartRoutine(ReplayVelocities(clip));
    }

    /// <summary>Makes <paramref name="clip"/> the current one and replays it.</summary>
    public void Play(RecordedClip? clip)
    {
        recorded = clip;
        if (clip is null) return;
        if (DYVOSettings.verboseLog) Log.Info("Replaying record " + clip.recordName, this);
        Play();
    }

    public void Stop()
    {
        mode = RecorderMode.Neutral;
        OverrideVehicle(false);
    }

    protected override void OnPhysicsStep()
    {
        if (mode != RecorderMode.Record) return;
        var car = CarController;
        if (car is null) return;

        var gearbox = car.Gearbox;
        Inputs.Add(new VehicleInput(
            car.throttleInput_P, car.brakeInput_P, car.steerInput_P, car.handbrakeInput_P, car.clutchInput_P, car.nosInput_P,
            car.direction, car.currentGear,
            gearbox?.currentGearState.gearState ?? DYVO_Gearbox.GearState.InForwardGear, car.NGearNow,
            car.lowBeamLights, car.highBeamLights, car.indicatorsLeftLights, car.indicatorsRightLights, car.indicatorsAllLights));
        var root = car.Transform;
        Transforms.Add(new VehicleTransform(root.Position, root.Rotation));
        var body = car.Rigid;
        Rigidbodies.Add(body is null ? new VehicleVelocity() : new VehicleVelocity(body.velocity, body.angularVelocity));
    }

    /// <summary>Turns the recording into a clip, keeps it in the records and writes it to the replay folder.</summary>
    private void SaveRecord()
    {
        if (DYVOSettings.verboseLog) Log.Info("Record saved!", this);
        var car = CarController;
        string vehicleName = car?.SceneObject.Name ?? SceneObject.Name;
        var records = DYVO_Records.Instance;
        var clip = new RecordedClip(Inputs.ToArray(), Transforms.ToArray(), Rigidbodies.ToArray(),
            DYVO_Records.NextRecordName(records, vehicleName));
        recorded = clip;
        records?.records.Add(clip);
        DYVO_RecordIO.Save(clip);
    }

    /// <summary>Hands the vehicle's inputs and gear to the replay, or gives them back.</summary>
    private void OverrideVehicle(bool on)
    {
        var car = CarController;
        if (car is null) return;
        if (car.Inputs is { } filter)
        {
            filter.overridePlayerInputs = on;
            filter.overrideExternalInputs = on;
        }
        if (car.Gearbox is { } gearbox) gearbox.overrideGear = on;
    }

    private void PlaceAt(VehicleTransform pose)
    {
        var car = CarController;
        if (car is null || !DYVO_RecordedFrames.IsFinite(pose)) return;
        var body = car.Rigid;
        if (body is not null)
        {
            body.position = pose.position;
            body.rotation = pose.rotation;
            body.SyncTransform();
        }
        else
        {
            car.Transform.Position = pose.position;
            car.Transform.Rotation = pose.rotation;
        }
    }

    private IEnumerator ReplayInputs(RecordedClip clip)
    {
        var entries = clip.inputs ?? Array.Empty<VehicleInput>();
        // One record for the whole replay: the filter keeps reading it after the replay ends, as it would any owner's.
        var record = new DYVO_Inputs();
        for (int i = 0; ; i++)
        {
            if (i >= entries.Length || mode != RecorderMode.Play) { EndReplay(); yield break; }
            var entry = entries[i];
            if (entry is null || !DYVO_RecordedFrames.IsValid(entry)) { RefuseFrame(clip, i); yield break; }

            var car = CarController;
            if (car is null) { EndReplay(); yield break; }
            OverrideVehicle(true);
            record.throttleInput = entry.throttleInput;
            record.brakeInput = entry.brakeInput;
            record.steerInput = entry.steerInput;
            record.handbrakeInput = entry.handbrakeInput;
            record.clutchInput = entry.clutchInput;
            record.nosInput = entry.nosInput;
            car.Inputs?.OverrideInputs(record);
            car.Gearbox?.OverrideGear(entry.currentGear, entry.gearInput, entry.gearState);
            if (car.Lights is { } lights)
            {
                lights.lowBeamHeadlights = entry.lowBeamHeadLightsOn;
                lights.highBeamHeadlights = entry.highBeamHeadLightsOn;
                lights.indicatorsLeft = entry.indicatorsLeft;
                lights.indicatorsRight = entry.indicatorsRight;
                lights.indicatorsAll = entry.indicatorsAll;
            }
            yield return WaitForPhysicsStep.Instance;
        }
    }

    private IEnumerator ReplayVelocities(RecordedClip clip)
    {
        var entries = clip.rigids ?? Array.Empty<VehicleVelocity>();
        for (int i = 0; ; i++)
        {
            if (i >= entries.Length || mode != RecorderMode.Play) { EndReplay(); yield break; }
            var entry = entries[i];
            if (entry is null || !DYVO_RecordedFrames.IsFinite(entry)) { RefuseFrame(clip, i); yield break; }
            var body = CarController?.Rigid;
            if (body is not null)
            {
                body.velocity = entry.velocity;
                body.angularVelocity = entry.angularVelocity;
            }
            yield return WaitForPhysicsStep.Instance;
        }
    }

    private void EndReplay()
    {
        if (mode == RecorderMode.Play) mode = RecorderMode.Neutral;
        // Either routine ending ends the replay, so the override goes with whichever stops first.
        if (mode != RecorderMode.Play) OverrideVehicle(false);
    }

    private void RefuseFrame(RecordedClip clip, int step)
    {
        Log.Warning($"DYVO_Recorder: replay of '{clip.recordName}' stopped at step {step}: the recorded frame holds a number that is not finite or a gear state out of range.", this);
        if (mode == RecorderMode.Play)
        {
            mode = RecorderMode.Neutral;
            OverrideVehicle(false);
        }
        // The other routine sees the mode and ends on its next entry.
    }

    private void StopReplayRoutines()
    {
        if (_inputReplay is { IsDone: false }) StopRoutine(_inputReplay);
        if (_velocityReplay is { IsDone: false }) StopRoutine(_velocityReplay);
        _inputReplay = _velocityReplay = null;
    }
}
