/*
 * Each frame the overlay takes the scene manager's active player vehicle and, if it is not the one
 * the per-wheel caches were filled for, empties them before any label is written. Wheels then
 * fills one row per wheel slot and Vehicle the single labels, both through Set, which skips
 * unassigned labels. With no live vehicle the frame ends early, so the labels keep their last
 * text.
 */
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A text overlay of the player's vehicle: for up to four wheels their speed, torques, load, steer angle, slips
/// and ground contact; for the vehicle its aids, speeds, engine speed, torque, gear, controllability and both the
/// player-side and the vehicle-side inputs. Per-wheel name and contact texts are built once and reused.
/// </summary>
public class DYVO_Telemetry : DYVO_GenericComponent
{
    [Serializable]
    public sealed class WheelInfo
    {
        public Text? wheelName, RPM_Wheel, Torque_Wheel, Brake_Wheel, Force_Wheel, Angle_Wheel, Sideways_Wheel, Forward_Wheel, GroundHit_Wheel;
    }

    /// <summary>
    /// Caps the wheel loop and sizes the three cache arrays, so a slot index below it fits them
    /// all.
    /// </summary>
    private const int ShownWheels = 4;

    [NotAuthored] public DYVO_CarController? carController;
    public WheelInfo[] wheelInfos = Array.Empty<WheelInfo>();
    public Text? ABS, ESP, TCS, wheelSpeed, physicalSpeed, engineRPM, gear, finalTorque, controllable;
    public Text? throttle_P, steer_P, brake_P, handbrake_P, clutch_P, throttle_V, steer_V, brake_V, handbrake_V, clutch_V;

    /// <summary>
    /// The vehicle the caches belong to. It is kept while there is no vehicle, so the same one
    /// coming back reuses its texts.
    /// </summary>
    [NotAuthored] public DYVO_CarController? cachedTelemetryController;
    [NotAuthored] public string?[] cachedWheelNameText = new string?[ShownWheels];
    /// <summary>
    /// Key for cachedHitText: slot i's text was built from the collider in slot i, so the two are
    /// written and cleared together.
    /// </summary>
    [NotAuthored] public Collider?[] cachedHitColliders = new Collider?[ShownWheels];
    [NotAuthored] public string?[] cachedHitText = new string?[ShownWheels];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void OnFrame()
    {
        var car = DYVOSceneManager.activePlayerVehicle;
        carController = car is not null && IsAlive(car) ? car : null;
        if (carController is null) return;
        if (carController != cachedTelemetryController)
        {
            cachedTelemetryController = carController;
            // The name is only built into an empty slot, so without this a new vehicle would show
            // the previous one's wheel names.
            Array.Clear(cachedWheelNameText);
            Array.Clear(cachedHitColliders);
            Array.Clear(cachedHitText);
        }
        Wheels(carController);
        Vehicle(carController);
    }

    private void Wheels(DYVO_CarController car)
    {
        var wheels = car.AllWheelColliders;
        // The smallest count wins: six wheels with two authored rows give 2, six wheels with five
        // rows give 4.
        int n = Math.Min(Math.Min(wheels.Length, ShownWheels), wheelInfos.Length);
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            var info = wheelInfos[i];
            // A skipped slot leaves its row's text untouched; later wheels still keep their own
            // row.
            if (w is null || info is null || w.PhysicsWheel is not { } pw) continue;
            Set(info.wheelName, cachedWheelNameText[i] ??= "Name: " + pw.SceneObject.Name);
            Set(info.RPM_Wheel, "RPM: " + pw.rpm.ToString("F0", Inv));
            Set(info.Torque_Wheel, "Torque: " + pw.motorTorque.ToString("F0", Inv));
            Set(info.Brake_Wheel, "Brake: " + pw.brakeTorque.ToString("F0", Inv));
            Set(info.Force_Wheel, "Force: " + w.bumpForce.ToString("F0", Inv));
            Set(info.Angle_Wheel, "Angle: " + pw.steerAngle.ToString("F0", Inv));
            Set(info.Sideways_Wheel, "Slip_Sd: " + w.SidewaysSlip.ToString("F2", Inv));
            Set(info.Forward_Wheel, "Slip_Fwd: " + w.ForwardSlip.ToString("F2", Inv));
            if (pw.GetGroundHit(out var hit) && hit.collider is { } ground)
            {
                // The string is joined only when the wheel meets a different collider, not each
                // frame it rolls on the same one.
                if (ground != cachedHitColliders[i])
                {
                    cachedHitColliders[i] = ground;
                    cachedHitText[i] = "Hit: " + ground.SceneObject.Name;
                }
                // The cached text cannot be null here: an emptied slot holds no collider, so the
                // check above has just filled it.
                Set(info.GroundHit_Wheel, pw.isGrounded ? cachedHitText[i]! : "Hit: ");
            }
        }
    }

    private void Vehicle(DYVO_CarController car)
    {
        if (car.Stability is not { } aids)
        {
            Set(ABS, "ABS: Not Equipped");
            Set(ESP, "ESP: Not Equipped");
            Set(TCS, "TCS: Not Equipped");
        }
        else
        {
            Set(ABS, aids.ABSEngaged ? "ABS: Engaged" : "ABS: Not Engaged");
            Set(ESP, aids.ESPEngaged ? "ESP: Engaged" : "ESP: Not Engaged");
            Set(TCS, aids.TCSEngaged ? "TCS: Engaged" : "TCS: Not Engaged");
        }
        Set(wheelSpeed, "Wheel Speed Average: " + car.wheelRPM2Speed.ToString("F0", Inv));
        Set(physicalSpeed, "Speed: " + car.speed.ToString("F0", Inv));
        Set(engineRPM, "Engine RPM: " + car.engineRPM.ToString("F0", Inv));
        Set(finalTorque, "Final Torque: " + car.producedDifferentialTorque.ToString("F0", Inv));
        // Direction is tested first, so any value but 1 reads R even in neutral. Forward gears
        // count from 0: currentGear 2 shows "Gear: 3".
        Set(gear, car.direction == 1 ? car.NGearNow ? "Gear: N" : "Gear: " + (car.currentGear + 1).ToString(Inv) : "Gear: R");
        Set(controllable, car.IsControllableByPlayer ? "Controllable: True" : "Controllable: False");
        Set(throttle_P, "Player Throttle: " + car.throttleInput_P.ToString("F2", Inv));
        Set(steer_P, "Player Steer: " + car.steerInput_P.ToString("F2", Inv));
        Set(brake_P, "Player Brake: " + car.brakeInput_P.ToString("F2", Inv));
        Set(handbrake_P, "Player Handbrake: " + car.handbrakeInput_P.ToString("F2", Inv));
        Set(clutch_P, "Player Clutch: " + car.clutchInput_P.ToString("F2", Inv));
        Set(throttle_V, "Vehicle Throttle: " + car.throttleInput_V.ToString("F2", Inv));
        Set(steer_V, "Vehicle Steer: " + car.steerInput_V.ToString("F2", Inv));
        Set(brake_V, "Vehicle Brake: " + car.brakeInput_V.ToString("F2", Inv));
        Set(handbrake_V, "Vehicle Handbrake: " + car.handbrakeInput_V.ToString("F2", Inv));
        Set(clutch_V, "Vehicle Clutch: " + car.clutchInput_V.ToString("F2", Inv));
    }

    private static void Set(Text? label, string text)
    {
        // Comparing first means a label is assigned only when its rounded text changes: at F0,
        // 50.1 to 50.3 writes nothing.
        if (label is not null && label.text != text) label.text = text;
    }
}
