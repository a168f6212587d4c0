using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;

namespace HalvekGames.DYVO;

/// <summary>Where the driver goes: the waypoint chain or the target, the points it looks ahead to, and the path's corners.</summary>
public partial class DYVO_AI
{
    // How far ahead the driver predicts its own pose for steering, s.
    private const float FutureHorizon = 0.5f;
    // Radius reported when the path ahead has no corner worth slowing for, m.
    private const float StraightRadius = 1000f;
    // Tightest radius the corner speed is worked out for, m: hairpins on the mesh are never tighter than a car turns.
    private const float MinCornerRadius = 5f;

    private void UpdateDestination(NavMeshAgent agent)
    {
        switch (behaviour)
        {
            case BehaviourType.FollowWaypoints:
                AdvanceWaypoints();
                if (CurrentWaypoint() is { } waypoint) agent.SetDestination(waypoint.Transform.Position);
                break;
            case BehaviourType.RaceWaypoints:
                AdvanceWaypoints();
                agent.SetDestination(WaypointLookAhead(raceLookAhead));
                break;
            case BehaviourType.FollowTarget:
                if (!IsAlive(target?.SceneObject)) break;
                var behind = target!.Position - target.Forward * followTargetDistance;
                stopNow = Vector3.Distance(VehicleTransform.Position, behind) < followTargetDistance;
                agent.SetDestination(behind);
                break;
            case BehaviourType.ChaseTarget:
                if (!IsAlive(target?.SceneObject)) break;
                var body = target!.SceneObject.GetComponentInParent<Dyvo.Platform.Physics.RigidBody>();
                var velocity = body is not null ? body.velocity : Vector3.Zero;
                float t = agent.speed > 0f ? Mathx.Clamp(Vector3.Distance(Transform.Position, target.Position) / agent.speed, 0f, chasePredictionTime) : 0f;
                agent.SetDestination(target.Position + velocity * t);
                break;
        }
    }

    /// <summary>The vehicle's transform (this part's own while it has none).</summary>
    private Transform VehicleTransform => CarController?.Transform ?? Transform;

    private DYVO_Waypoint? CurrentWaypoint()
    {
        var list = waypointsContainer?.waypoints;
        if (list is null || list.Count == 0) return null;
        var w = list[Math.Clamp(currentWaypointIndex, 0, list.Count - 1)];
        return IsAlive(w) ? w : null;
    }

    /// <summary>
    /// Moves on past every waypoint within reach, at most once round the chain per step, so a chain lying wholly
    /// inside the threshold cannot stall it. With <see cref="stopAtEnd"/> the last waypoint stops the car.
    /// </summary>
    private void AdvanceWaypoints()
    {
        var list = IsAlive(waypointsContainer) ? waypointsContainer!.waypoints : null;
        int n = list?.Count ?? 0;
        if (n == 0) return;
        var position = VehicleTransform.Position;
        for (int advances = 0; advances < n; advances++)
        {
            currentWaypointIndex = Math.Clamp(currentWaypointIndex, 0, n - 1);
            var w = list![currentWaypointIndex];
            if (!IsAlive(w) || Vector3.Distance(position, w.Transform.Position) >= waypointReachThreshold) return;
            if (stopAtEnd && currentWaypointIndex >= n - 1)
            {
                stopNow = true;
                return;
            }
            currentWaypointIndex = (currentWaypointIndex + 1) % n;
        }
    }

    /// <summary>The nearest waypoint ahead of the vehicle, else the nearest of all; 0 without any.</summary>
    public int ClosestWaypoint()
    {
        var list = IsAlive(waypointsContainer) ? waypointsContainer!.waypoints : null;
        if (list is null || list.Count == 0) return 0;
        var vehicle = VehicleTransform;
        var position = vehicle.Position;
        var forward = vehicle.Forward;
        int ahead = -1, any = -1;
        float aheadDistance = float.PositiveInfinity, anyDistance = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!IsAlive(w)) continue;
            var to = w.Transform.Position - position;
            float d = to.Length();
            if (d < anyDistance) { anyDistance = d; any = i; }
            if (Vector3.Dot(forward, to) > 0f && d < aheadDistance) { aheadDistance = d; ahead = i; }
        }
        return ahead >= 0 ? ahead : Math.Max(any, 0);
    }

    /// <summary>
    /// The point <paramref name="distance"/> m along the chain, measured from the vehicle through the current
    /// waypoint onward (wrapping); straight ahead of the vehicle without a chain.
    /// </summary>
    public Vector3 WaypointLookAhead(float distance)
    {
        var vehicle = VehicleTransform;
        var from = vehicle.Position;
        var list = IsAlive(waypointsContainer) ? waypointsContainer!.waypoints : null;
        int n = list?.Count ?? 0;
        if (n == 0) return from + vehicle.Forward * distance;
        float sum = 0f;
        int start = Math.Clamp(currentWaypointIndex, 0, n - 1);
        for (int k = 0; k < n; k++)
        {
            var w = list![(start + k) % n];
            if (!IsAlive(w)) continue;
            var to = w.Transform.Position;
            float length = Vector3.Distance(from, to);
            if (sum + length >= distance)
                return length > 0f ? Vector3.Lerp(from, to, Mathx.Clamp01((distance - sum) / length)) : to;
            sum += length;
            from = to;
        }
        return from;
    }

    /// <summary>The point where the path's running length first exceeds <paramref name="distance"/>; straight ahead without a path.</summary>
    public Vector3 PathLookAhead(float distance)
    {
        RefreshCorners();
        var vehicle = VehicleTransform;
        if (cornersCount < 2) return vehicle.Position + vehicle.Forward * distance;
        float sum = 0f;
        for (int i = 1; i < cornersCount; i++)
        {
            sum += Vector3.Distance(cornersBuffer[i - 1], cornersBuffer[i]);
            if (sum > distance) return cornersBuffer[i];
        }
        return cornersBuffer[cornersCount - 1];
    }

    /// <summary>Copies the agent's path corners into <see cref="cornersBuffer"/>, growing it while they fill it.</summary>
    public void RefreshCorners() => cornersCount = CopyCorners(_agent, ref cornersBuffer);

    /// <summary>The path's corners into <paramref name="buffer"/> (doubled while full); 0 without an agent or a path.</summary>
    internal static int CopyCorners(NavMeshAgent? agent, ref Vector3[] buffer)
    {
        if (!IsAlive(agent) || !agent!.hasPath) return 0;
        var path = agent.path;
        int count = path.GetCornersNonAlloc(buffer);
        while (count == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
            count = path.GetCornersNonAlloc(buffer);
        }
        return count;
    }

    /// <summary>The tightest turn radius of the path within <paramref name="scanDistance"/> m, m (5-1000).</summary>
    public float TightestRadiusAhead(float scanDistance)
    {
        RefreshCorners();
        return TightestRadius(cornersBuffer, cornersCount, scanDistance);
    }

    /// <summary>
    /// The tightest turn radius met along <paramref name="count"/> corners within <paramref name="scanDistance"/>
    /// m: at each corner the radius of the arc that turns by the corner's angle over the leg leading to it.
    /// 1000 m when nothing turns, never under 5 m.
    /// </summary>
    public static float TightestRadius(Vector3[] corners, int count, float scanDistance)
    {
        if (count <= 2) return StraightRadius;
        float run = 0f, best = float.PositiveInfinity;
        for (int i = 0; i + 2 < count; i++)
        {
            var c0 = corners[i];
            var c1 = corners[i + 1];
            var c2 = corners[i + 2];
            float a = Vector3.Distance(c0, c1);
            run += a;
            if (run > scanDistance) break;
            if (a <= 0.1f || Vector3.Distance(c1, c2) <= 0.1f || Vector3.Distance(c0, c2) <= 0.1f) continue;
            float phi = Vec.Angle(c1 - c0, c2 - c1) * Mathx.Deg2Rad;
            if (phi <= 0.01f) continue;
            float r = a / (2f * MathF.Sin(phi / 2f));
            if (r < best) best = r;
        }
        return float.IsPositiveInfinity(best) ? StraightRadius : MathF.Max(MinCornerRadius, best);
    }

    /// <summary>
    /// Where the vehicle will be in <paramref name="horizon"/> s at its present velocity and spin: the position
    /// moved by the velocity, the rotation turned by the body's angular velocity taken in its own axes.
    /// </summary>
    public static void PredictPose(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 localAngularVelocity, float horizon,
        out Vector3 predictedPosition, out Quaternion predictedRotation)
    {
        predictedPosition = position + velocity * horizon;
        float rate = localAngularVelocity.Length();
        if (rate * horizon < 1e-7f)
        {
            predictedRotation = rotation;
            return;
        }
        var turn = Quaternion.CreateFromAxisAngle(localAngularVelocity / rate, rate * horizon);
        predictedRotation = Quaternion.Normalize(rotation * turn);
    }

    private void FutureState(out Vector3 position, out Quaternion rotation)
    {
        var vehicle = VehicleTransform;
        var body = CarController?.Rigid;
        var velocity = body?.velocity ?? Vector3.Zero;
        var spin = body?.localAngularVelocity ?? Vector3.Zero;
        PredictPose(vehicle.Position, vehicle.Rotation, velocity, spin, FutureHorizon, out position, out rotation);
    }
}
