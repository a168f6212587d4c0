using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Feeds a graph every frame from named channels of the player's vehicle (engine speed, speed, inputs, torque,
/// average tyre slips, longitudinal and lateral acceleration in g), and can plot the engine's torque curve or
/// the steering curve as a static series.
/// </summary>
public class DYVO_UIGraphDriver : DYVO_UIComponent
{
    public enum DataChannel
    {
        EngineRPM, Speed, ThrottleInput, BrakeInput, SteerInput, ProducedTorque, ForwardSlip, SidewaysSlip,
        GForce_Longitudinal, GForce_Lateral,
    }

    [Serializable]
    public sealed class ChannelBinding
    {
        public DataChannel channel;
        public int targetSeriesIndex;
    }

    public DYVO_UIGraph? targetGraph;
    public List<ChannelBinding> bindings = new();
    [NotAuthored] public DYVO_CarController? _cachedVehicle;
    [NotAuthored] public RigidBody? _cachedBody;
    /// <summary>The body's velocity at the last physics step, m/s.</summary>
    [NotAuthored] public Vector3 _previousVelocity;
    // The body's acceleration over the last physics step, m/s^2.
    [NotAuthored] private Vector3 _acceleration;

    private const int CurvePoints = 64;
    private const float SteeringCurveTopSpeed = 200f; // km/h

    /// <summary>
    /// Velocity changes only when physics steps, so it is differenced there: a per-frame difference reads 0 in
    /// frames without a step and a spike in frames with two.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        var vehicle = PlayerVehicle();
        if (vehicle != _cachedVehicle) Recache(vehicle);
        if (_cachedBody is null || !IsAlive(_cachedBody)) { _acceleration = Vector3.Zero; return; }
        float dt = Time.FixedDeltaTime;
        Vector3 v = _cachedBody.velocity;
        _acceleration = dt > 0f ? (v - _previousVelocity) / dt : Vector3.Zero;
        _previousVelocity = v;
    }

    protected override void OnFrame()
    {
        if (targetGraph is null || DYVOSceneManager is null || PlayerVehicle() is not { } vehicle) return;
        if (vehicle != _cachedVehicle) Recache(vehicle);
        for (int i = 0; i < bindings.Count; i++)
            targetGraph.PushSample(bindings[i].targetSeriesIndex, ReadChannel(vehicle, bindings[i].channel));
    }

    private DYVO_CarController? PlayerVehicle() => DYVOSceneManager?.activePlayerVehicle is { } v && IsAlive(v) ? v : null;

    private void Recache(DYVO_CarController? vehicle)
    {
        _cachedVehicle = vehicle;
        _cachedBody = vehicle?.Rigid;
        _previousVelocity = _cachedBody?.velocity ?? Vector3.Zero;
        _acceleration = Vector3.Zero;
    }

    public float ReadChannel(DYVO_CarController vehicle, DataChannel channel) => channel switch
    {
        DataChannel.EngineRPM => vehicle.engineRPM,
        DataChannel.Speed => vehicle.speed,
        DataChannel.ThrottleInput => vehicle.throttleInput_V,
        DataChannel.BrakeInput => vehicle.brakeInput_V,
        DataChannel.SteerInput => vehicle.steerInput_V,
        DataChannel.ProducedTorque => vehicle.producedEngineTorque,
        DataChannel.ForwardSlip => AverageWheelValue(vehicle, true),
        DataChannel.SidewaysSlip => AverageWheelValue(vehicle, false),
        DataChannel.GForce_Longitudinal => ComputeGForce(vehicle, true),
        DataChannel.GForce_Lateral => ComputeGForce(vehicle, false),
        _ => 0f,
    };

    public float AverageWheelValue(DYVO_CarController vehicle, bool forward)
    {
        var wheels = vehicle.AllWheelColliders;
        if (wheels.Length == 0) return 0f;
        float sum = 0f;
        foreach (var w in wheels) sum += forward ? w.ForwardSlip : w.SidewaysSlip;
        return sum / wheels.Length;
    }

    /// <summary>Acceleration of the last physics step along the body's forward (or right) axis, g.</summary>
    public float ComputeGForce(DYVO_CarController vehicle, bool longitudinal)
    {
        if (vehicle != _cachedVehicle || _cachedBody is null) return 0f;
        Vector3 axis = longitudinal ? vehicle.Transform.Forward : vehicle.Transform.Right;
        return DYVO_Units.GFromAcceleration(Vector3.Dot(_acceleration, axis));
    }

    public void ShowTorqueCurve(int seriesIndex)
    {
        if (targetGraph is null || PlayerVehicle() is not { } v || v.GetComponentInChildren<DYVO_Engine>(true) is not { } engine) return;
        targetGraph.SetStaticCurve(seriesIndex, engine.NMCurve, engine.minEngineRPM, engine.maxEngineRPM, CurvePoints);
    }

    public void ShowSteeringCurve(int seriesIndex)
    {
        if (targetGraph is null || PlayerVehicle() is not { } v || v.GetComponentInChildren<DYVO_Input>(true) is not { } input) return;
        targetGraph.SetStaticCurve(seriesIndex, input.steeringCurve, 0f, SteeringCurveTopSpeed, CurvePoints);
    }
}
