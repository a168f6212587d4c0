using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>How likely the vehicle is to hit an obstacle, how soon, and which way is safer.</summary>
public partial class DYVO_AIDynamicObstacleAvoidance
{
    /// <summary>The rating of one obstacle.</summary>
    public struct RiskAssessment
    {
        /// <summary>0-1.</summary>
        public float collisionRisk;
        /// <summary>Time until the two are nearest, s (largest float when they part).</summary>
        public float timeToCollision;
        public Vector3 collisionPoint;
        /// <summary>The vehicle's right or left axis, whichever is freer.</summary>
        public Vector3 safeAvoidanceDirection;
        /// <summary>0-1.</summary>
        public float avoidanceUrgency;
        public bool canSafelyPass;
    }

    // Step of the trajectory scan, s; with the 3 s horizon it checks 75 instants.
    private const float TrajectoryStep = 0.04f;
    // Shortest horizon of the trajectory scan, s.
    private const float MinTrajectoryHorizon = 3f;
    // Half the height of the vehicle's box, m.
    private const float VehicleBoxHalfHeight = 1f;
    // Speed at which speed adds its full share to risk and urgency, m/s.
    private const float RiskSpeedScale = 20f;

    public RiskAssessment AssessRisk(SceneObject obstacle, Collider collider, float v, Vector3 predicted)
    {
        var vehicle = VehicleTransform;
        var a = vehicle.Position;
        var velocity = IsAlive(rb) ? rb!.velocity : Vector3.Zero;
        var body = collider.attachedRigidBody;
        var obstacleVelocity = body is not null ? body.velocity : Vector3.Zero;
        var obstaclePosition = obstacle.Transform.Position;
        var q = obstaclePosition + obstacleVelocity * predictionTime;

        var result = new RiskAssessment();
        var relative = velocity - obstacleVelocity;
        var toObstacle = obstaclePosition - a;
        float closing = Vector3.Dot(relative, toObstacle);
        result.timeToCollision = closing <= 0f ? float.MaxValue : MathF.Max(0f, closing / relative.LengthSquared());

        var bounds = collider.bounds;
        float risk = TrajectoryRisk(a, velocity, obstaclePosition, obstacleVelocity, bounds.size, vehicle.Rotation);
        var vehicleBox = VehicleBox(predicted, vehicle.Rotation);
        var obstacleBox = new Bounds(bounds.center + (q - obstaclePosition), bounds.size);
        if (vehicleBox.Intersects(obstacleBox))
        {
            risk = MathF.Max(risk, IntersectionRisk(vehicleBox, obstacleBox, v));
            result.canSafelyPass = false;
        }
        else result.canSafelyPass = risk < 0.2f;

        result.collisionRisk = risk;
        result.avoidanceUrgency = Urgency(risk, result.timeToCollision, v);
        result.safeAvoidanceDirection = SafestSide(a, obstaclePosition);
        result.collisionPoint = (predicted + q) * 0.5f;
        return result;
    }

    /// <summary>
    /// The box the vehicle (with its margin) takes at <paramref name="position"/>: the span of its four turned
    /// corners in plan view, centred on their mean height, 2 m tall.
    /// </summary>
    public Bounds VehicleBox(Vector3 position, Quaternion rotation)
    {
        float hx = (vehicleWidth + safetyMargin) * 0.5f, hz = (vehicleLength + safetyMargin) * 0.5f;
        var c0 = position + Vector3.Transform(new Vector3(hx, 0f, hz), rotation);
        var c1 = position + Vector3.Transform(new Vector3(-hx, 0f, hz), rotation);
        var c2 = position + Vector3.Transform(new Vector3(hx, 0f, -hz), rotation);
        var c3 = position + Vector3.Transform(new Vector3(-hx, 0f, -hz), rotation);
        float minX = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X)), maxX = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
        float minZ = MathF.Min(MathF.Min(c0.Z, c1.Z), MathF.Min(c2.Z, c3.Z)), maxZ = MathF.Max(MathF.Max(c0.Z, c1.Z), MathF.Max(c2.Z, c3.Z));
        float y = (c0.Y + c1.Y + c2.Y + c3.Y) * 0.25f;
        return Bounds.FromMinMax(new Vector3(minX, y - VehicleBoxHalfHeight, minZ), new Vector3(maxX, y + VehicleBoxHalfHeight, maxZ));
    }

    /// <summary>
    /// The worst risk met while both keep their velocities over the next few seconds: an overlap soon is worst,
    /// a near pass (centres closer than half their diagonals) counts less, both fading with time.
    /// </summary>
    private float TrajectoryRisk(Vector3 a, Vector3 velocity, Vector3 obstaclePosition, Vector3 obstacleVelocity, Vector3 obstacleSize, Quaternion rotation)
    {
        float horizon = MathF.Max(predictionTime, MinTrajectoryHorizon);
        float best = 0f;
        int steps = (int)MathF.Floor(horizon / TrajectoryStep + 1e-4f);
        for (int k = 1; k <= steps; k++)
        {
            float t = k * TrajectoryStep;
            var vehicleBox = VehicleBox(a + velocity * t, rotation);
            var obstacleBox = new Bounds(obstaclePosition + obstacleVelocity * t, obstacleSize);
            float fade = 1f - t / horizon;
            float value;
            if (vehicleBox.Intersects(obstacleBox)) value = fade * 0.9f + 0.1f;
            else
            {
                float delta = Vector3.Distance(vehicleBox.center, obstacleBox.center);
                float c = HalfDiagonals(vehicleBox, obstacleBox);
                value = delta < c ? fade * (1f - delta / c) * 0.7f : 0f;
            }
            if (value > best) best = value;
        }
        return best;
    }

    private static float IntersectionRisk(Bounds b, Bounds o, float v)
    {
        var overlap = Vector3.Min(b.max, o.max) - Vector3.Max(b.min, o.min);
        float w = MathF.Max(overlap.X, 0f) * MathF.Max(overlap.Y, 0f) * MathF.Max(overlap.Z, 0f);
        if (w > 0f)
        {
            var size = b.size;
            float volume = MathF.Max(size.X * size.Y * size.Z, 1e-6f);
            return Mathx.Clamp01(0.3f * w / volume + 0.7f + 0.2f * Mathx.Clamp01(v / RiskSpeedScale));
        }
        float delta = Vector3.Distance(b.center, o.center);
        float c = HalfDiagonals(b, o);
        return delta < c ? Mathx.Clamp01(0.8f * (1f - delta / c)) : 0f;
    }

    private static float HalfDiagonals(Bounds a, Bounds b) => (a.size.Length() + b.size.Length()) * 0.5f;

    /// <summary>How soon to act: twice-ish the risk when contact is under a second away, less the later it comes.</summary>
    private static float Urgency(float risk, float time, float v)
    {
        if (risk <= 0.01f) return 0f;
        float u = time < 1f ? (2f - time) * risk : Mathx.Clamp01(5f / MathF.Max(time, 0.1f)) * risk * (1f + Mathx.Clamp01(v / RiskSpeedScale));
        return Mathx.Clamp01(u);
    }

    /// <summary>The vehicle's right or left axis, whichever has more room, discounted by how much the obstacle lies that way.</summary>
    private Vector3 SafestSide(Vector3 a, Vector3 obstaclePosition)
    {
        var vehicle = VehicleTransform;
        var right = vehicle.Right;
        float clearRight = Clearance(a, right, detectionRadius);
        float clearLeft = Clearance(a, -right, detectionRadius);
        var u = Vec.Normalized(obstaclePosition - a);
        bool rightWins = clearRight * (1f - MathF.Max(Vector3.Dot(right, u), 0f)) > clearLeft * (1f - MathF.Max(-Vector3.Dot(right, u), 0f));
        return rightWins ? right : -right;
    }
}
