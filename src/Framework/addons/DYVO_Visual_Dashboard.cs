using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using PlatformLight = Dyvo.Platform.Rendering.Light;

namespace HalvekGames.DYVO;

/// <summary>
/// The cabin's moving parts: the steering wheel turns with the steering, the revolution and speed needles
/// show the engine and road speed, and interior lights come on with the low beam.
/// </summary>
public partial class DYVO_Visual_Dashboard : DYVO_Component
{
    public enum SteeringWheelRotateAround { XAxis = 0, YAxis = 1, ZAxis = 2 }

    public enum RotateAround { X = 0, Y = 1, Z = 2 }

    /// <summary>A needle and its optional label.</summary>
    public class RPMDial
    {
        public SceneObject? dial;
        /// <summary>Needle turn per unit of the value shown, degrees.</summary>
        public float multiplier = 0.05f;
        public RotateAround rotateAround = RotateAround.Z;
        [NotAuthored] public Quaternion dialOrgRotation = Quaternion.Identity;
        /// <summary>Label showing the value with no decimals (optional).</summary>
        public ScreenText? text;
    }

    public class InteriorLight
    {
        public PlatformLight? lightSource;
        /// <summary>Intensity while the low beam is on, factor (0.01 or more).</summary>
        public float intensity = 1f;
        public LightRenderMode renderMode;
    }

    public Transform? steeringWheel;
    [NotAuthored] public Quaternion orgSteeringWheelRot;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.ZAxis;
    /// <summary>Steering-wheel turn per degree of wheel steer, factor.</summary>
    public float steeringAngleMultiplier = 3f;
    /// <summary>Rate the steering wheel follows, 1/s (0 or more).</summary>
    public float steeringAngleSmoother = 5f;
    public RPMDial rPMDial = new();
    public RPMDial speedDial = new();
    public InteriorLight[] interiorLights = Array.Empty<InteriorLight>();

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Dashboard = this;
    }

    public override void Reload() { }

    protected override void OnStart()
    {
        base.OnStart();
        foreach (var d in new[] { rPMDial, speedDial })
            if (d?.dial is { } o) d.dialOrgRotation = o.Transform.LocalRotation;
        foreach (var l in interiorLights)
            if (l?.lightSource is { } source) source.renderMode = l.renderMode;
    }

    protected override void OnFrame()
    {
        var car = CarController;
        if (car is null) return;
        if (steeringWheel is not null)
        {
            if (orgSteeringWheelRot == default || orgSteeringWheelRot == Quaternion.Zero) orgSteeringWheelRot = steeringWheel.LocalRotation;
            var axis = steeringWheelRotateAround switch
            {
                SteeringWheelRotateAround.XAxis => Vector3.UnitX,
                SteeringWheelRotateAround.YAxis => Vector3.UnitY,
                _ => Vector3.UnitZ,
            };
            var target = orgSteeringWheelRot * Rot.AngleAxis(car.steerAngle * steeringAngleMultiplier, -axis);
            steeringWheel.LocalRotation = Rot.Slerp(steeringWheel.LocalRotation, target, Time.DeltaTime * steeringAngleSmoother * 3f);
        }
        Needle(rPMDial, car.engineRPM);
        Needle(speedDial, car.absoluteSpeed);
        if (car.Lights is { } hub)
        {
            foreach (var l in interiorLights)
            {
                if (l?.lightSource is not { } source || !IsAlive(source)) continue;
                if (!source.enabled) source.enabled = true;
                source.intensity = hub.lowBeamHeadlights ? l.intensity : 0f;
            }
        }
    }

    private static void Needle(RPMDial? d, float value)
    {
        if (d?.dial is not { } o || !IsAlive(o)) return;
        var axis = d.rotateAround switch { RotateAround.X => Vector3.UnitX, RotateAround.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        o.Transform.LocalRotation = d.dialOrgRotation * Rot.AngleAxis(-(d.multiplier * value), axis);
        if (d.text is not null) d.text.text = MathF.Round(value).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
