using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Advises the AI driver beside it how to steer (−1..1) and brake (0..1) round things ahead. Every
/// <see cref="poolUpdateInterval"/> of physics time it gathers the physical obstacles near the vehicle, predicts
/// where the vehicle (along its path) and each obstacle will be, rates the risk of hitting each, and turns the
/// free side of the nearest obstacle into a steering request and the risk into a brake request. The values are
/// held between refreshes; the driver adds them to its own.
/// </summary>
public partial class DYVO_AIDynamicObstacleAvoidance : DYVO_Component
{
    // ---- settings ----

    /// <summary>The obstacles rated at the next refresh.</summary>
    public List<SceneObject> possibleObstacles = new();
    /// <summary>Rebuild the obstacle list from what lies round the vehicle at each refresh; off, only <see cref="AddObstacle"/> fills it.</summary>
    public bool autoDetectObstacles = true;
    /// <summary>Layers of the colliders that count as obstacles (and block the clearance rays).</summary>
    public int dynamicObstacleLayers;
    /// <summary>Radius round the vehicle searched for obstacles, and the longest clearance ray, m (1-200).</summary>
    public float detectionRadius = 10f;
    /// <summary>How far ahead positions are predicted, s (0-10).</summary>
    public float predictionTime = 1f;
    /// <summary>Time between two refreshes, s (0-5).</summary>
    public float poolUpdateInterval = 0.2f;
    /// <summary>Spacing of the points an obstacle's box is sampled at, m (0.1-10).</summary>
    public float sampleSpacing = 1f;
    /// <summary>Largest steering request (0-1).</summary>
    public float maxSteerInput = 1f;
    /// <summary>Largest brake request (0-1).</summary>
    public float maxBrakeInput = 1f;
    /// <summary>Distance under which an obstacle calls for hard braking, m (0-50).</summary>
    public float emergencyBrakeDistance = 2f;
    /// <summary>Steering per unit of sideways direction to the free side, factor (0-20).</summary>
    public float steerSensitivity = 2f;
    /// <summary>Speed under which the part gives no advice, m/s (0-10).</summary>
    public float minSpeedThreshold = 0.5f;

    // ---- outputs and run-time state ----

    [NotAuthored] public float steerInput;
    [NotAuthored] public float brakeInput;
    [NotAuthored] public NavMeshAgent? agent;
    [NotAuthored] public RigidBody? rb;
    [NotAuthored] public float updateTimer;
    // Path corners of the agent and colliders of the overlap, in buffers that double when full.
    [NotAuthored] public Vector3[] cornersBuffer = new Vector3[16];
    [NotAuthored] public int cornersCount;
    [NotAuthored] public Collider[] obstacleHitsBuffer = new Collider[32];
    // Fixed tuning of the rating.
    [NotAuthored] public float riskThreshold = 0.3f;
    [NotAuthored] public float vehicleWidth = 2f;
    [NotAuthored] public float vehicleLength = 4f;
    [NotAuthored] public float safetyMargin = 0.5f;
    // What the last refresh rated above the threshold, and the worst of it.
    [NotAuthored] public List<RiskAssessment> risks = new();
    [NotAuthored] public RiskAssessment highestRisk;

    protected override void OnCreate()
    {
        base.OnCreate();
        agent = GetComponentInChildren<NavMeshAgent>(includeInactive: true);
        rb = CarController?.Rigid;
        if (dynamicObstacleLayers == 0)
            Log.Warning("DYVO: Dynamic Obstacle Layers is set to Nothing on '" + SceneObject.Name + "'. Obstacle avoidance will detect nothing - assign the layers your obstacles/vehicles use.", this);
    }

    /// <summary>Lists <paramref name="obstacle"/> unless it is missing, a trigger, part of this vehicle or listed already.</summary>
    public void AddObstacle(SceneObject? obstacle)
    {
        if (obstacle is null || !IsAlive(obstacle)) return;
        var collider = obstacle.GetComponent<Collider>();
        if (collider is not null && collider.isTrigger) return;
        if (IsOwnVehicle(obstacle.Transform)) return;
        if (possibleObstacles.Contains(obstacle)) return;
        possibleObstacles.Add(obstacle);
    }

    public void RemoveObstacle(SceneObject? obstacle)
    {
        if (obstacle is not null) possibleObstacles.Remove(obstacle);
    }

    // ---- physics step ----

    protected override void OnPhysicsStep()
    {
        updateTimer += Time.DeltaTime;
        if (updateTimer < poolUpdateInterval) return;
        updateTimer = 0f;
        if (!IsAlive(rb)) rb = CarController?.Rigid;
        if (autoDetectObstacles) RefreshPool();
        ComputeAvoidance();
        float speed = IsAlive(rb) ? rb!.velocity.Length() : 0f;
        if (speed < minSpeedThreshold) steerInput *= minSpeedThreshold > 0f ? Mathx.Clamp01(speed / minSpeedThreshold) : 1f;
    }

    private Transform VehicleTransform => CarController?.Transform ?? Transform;

    private bool IsOwnVehicle(Transform t)
    {
        var own = VehicleTransform;
        return t == own || t.IsChildOf(own);
    }

    /// <summary>Lists every collider on the obstacle layers within <see cref="detectionRadius"/> whose object lies ahead.</summary>
    private void RefreshPool()
    {
        var vehicle = VehicleTransform;
        var position = vehicle.Position;
        int count = PhysicsWorld.OverlapSphereNonAlloc(position, detectionRadius, obstacleHitsBuffer, dynamicObstacleLayers, QueryTriggerInteraction.Ignore);
        while (count == obstacleHitsBuffer.Length)
        {
            obstacleHitsBuffer = new Collider[obstacleHitsBuffer.Length * 2];
            count = PhysicsWorld.OverlapSphereNonAlloc(position, detectionRadius, obstacleHitsBuffer, dynamicObstacleLayers, QueryTriggerInteraction.Ignore);
        }
        possibleObstacles.Clear();
        var forward = vehicle.Forward;
        for (int i = 0; i < count; i++)
        {
            var c = obstacleHitsBuffer[i];
            obstacleHitsBuffer[i] = null!;
            if (c is null || !IsAlive(c) || c.isTrigger || IsOwnVehicle(c.Transform)) continue;
            if (Vector3.Dot(forward, Vec.Normalized(c.Transform.Position - position)) > 0.2f) AddObstacle(c.SceneObject);
        }
    }

    private void ComputeAvoidance()
    {
        steerInput = brakeInput = 0f;
        risks.Clear();
        highestRisk = default;
        if (possibleObstacles.Count == 0 || !IsAlive(rb)) return;
        float v = rb!.velocity.Length();
        if (v < minSpeedThreshold) return;

        float deceleration = Mathx.Clamp((CarController?.brakeInput_V ?? 0f) * 1000f / MathF.Max(rb.mass, 0.001f), 2f, 15f);
        float reach = Mathx.Clamp(v * predictionTime + v * v / (2f * MathF.Max(deceleration, 0.1f)) * 1.2f, emergencyBrakeDistance, detectionRadius);
        var predicted = PredictedVehiclePosition();
        var vehiclePosition = VehicleTransform.Position;

        ObstacleAnalysis best = default;
        for (int i = 0; i < possibleObstacles.Count; i++)
        {
            var obstacle = possibleObstacles[i];
            if (obstacle is null || !IsAlive(obstacle) || IsOwnVehicle(obstacle.Transform)) continue;
            var collider = obstacle.GetComponent<Collider>();
            if (collider is null || !IsAlive(collider)) continue;
            var risk = AssessRisk(obstacle, collider, v, predicted);
            if (risk.collisionRisk > riskThreshold) risks.Add(risk);
            var analysis = AnalyseObstacle(collider, vehiclePosition, reach);
            if (analysis.isValid && (!best.isValid || analysis.distance < best.distance)) best = analysis;
        }

        if (best.isValid)
        {
            steerInput = SteeringRequest(best.avoidanceDirection, best.distance, reach);
            brakeInput = Mathx.Clamp01(best.brakeIntensity * maxBrakeInput);
        }
        if (risks.Count == 0)
        {
            // An obstacle in the way but not at risk of being hit asks for nothing.
            steerInput = brakeInput = 0f;
            return;
        }
        highestRisk = risks[0];
        for (int i = 1; i < risks.Count; i++)
            if (risks[i].collisionRisk > highestRisk.collisionRisk) highestRisk = risks[i];
        ApplyRisk(highestRisk, v);
    }

    private void ApplyRisk(RiskAssessment r, float v)
    {
        steerInput = Mathx.Clamp(r.avoidanceUrgency * steerInput, -maxSteerInput, maxSteerInput);
        float brake = r.timeToCollision < emergencyBrakeDistance / v
            ? r.collisionRisk * maxBrakeInput
            : r.avoidanceUrgency * r.collisionRisk * 0.3f * maxBrakeInput;
        brakeInput = Mathx.Clamp01(brake);
    }

    /// <summary>Steering toward <paramref name="direction"/>, stronger the nearer the obstacle (<paramref name="distance"/>) within <paramref name="reach"/>.</summary>
    private float SteeringRequest(Vector3 direction, float distance, float reach)
    {
        float s = Vector3.Dot(direction, VehicleTransform.Right);
        float m = Mathx.Clamp01(steerSensitivity * MathF.Abs(s));
        float p = MathF.Pow(Mathx.Clamp01((reach - distance) / reach), 0.7f);
        return Mathx.Clamp(Mathx.Sign(s) * m * p, -maxSteerInput, maxSteerInput);
    }

    /// <summary>
    /// Where the vehicle will be after <see cref="predictionTime"/>: that far along its path at its present
    /// speed, from the point of the path nearest to it; straight on at its velocity without a path.
    /// </summary>
    public Vector3 PredictedVehiclePosition()
    {
        var a = VehicleTransform.Position;
        var velocity = IsAlive(rb) ? rb!.velocity : Vector3.Zero;
        // The driver makes its agent at start, after this part was created, so it is looked for when first needed.
        if (!IsAlive(agent)) agent = GetComponentInChildren<NavMeshAgent>(includeInactive: true);
        cornersCount = DYVO_AI.CopyCorners(agent, ref cornersBuffer);
        if (cornersCount < 2) return a + velocity * predictionTime;

        int segment = 0;
        float nearest = float.PositiveInfinity;
        Vector3 from = cornersBuffer[0];
        for (int i = 0; i + 1 < cornersCount; i++)
        {
            var q = ClosestOnSegment(cornersBuffer[i], cornersBuffer[i + 1], a);
            float d = Vector3.DistanceSquared(q, a);
            if (d < nearest) { nearest = d; segment = i; from = q; }
        }
        float left = velocity.Length() * predictionTime;
        for (int i = segment; i + 1 < cornersCount; i++)
        {
            var to = cornersBuffer[i + 1];
            float length = Vector3.Distance(from, to);
            if (length >= left) return length > 0f ? from + (to - from) * (left / length) : to;
            left -= length;
            from = to;
        }
        return cornersBuffer[cornersCount - 1];
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 <= 0f) return a;
        return a + ab * Mathx.Clamp01(Vector3.Dot(p - a, ab) / l2);
    }

    /// <summary>Distance to the first obstacle-layer hit along <paramref name="direction"/> from <paramref name="from"/>, or <paramref name="reach"/>.</summary>
    private float Clearance(Vector3 from, Vector3 direction, float reach) =>
        PhysicsWorld.Raycast(from, direction, out var hit, reach, dynamicObstacleLayers, QueryTriggerInteraction.Ignore, rb) ? hit.distance : reach;
}
