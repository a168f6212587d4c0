using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;

namespace HalvekGames.DYVO;

/// <summary>
/// Drives its vehicle instead of the player. Every physics step it picks a destination (the waypoint chain, a
/// target to follow or one to chase), has its path agent plan the way there over the navigation mesh, steers
/// toward a point ahead on the way as seen from where the car will be in half a second, holds the speed the
/// tightest corner ahead and any brake zone allow, gets itself free when stuck, blends in obstacle avoidance,
/// and hands the result to the vehicle's input filter as an override. It runs before the controller, so the
/// controls it writes are this step's.
/// </summary>
[HookOrder(DYVO_HookOrder.AI)]
public partial class DYVO_AI : DYVO_Component
{
    /// <summary>What the driver aims for.</summary>
    public enum BehaviourType
    {
        /// <summary>Drive the waypoint chain, aiming at the current waypoint.</summary>
        FollowWaypoints = 0,
        /// <summary>Drive the waypoint chain, aiming a race look-ahead along it.</summary>
        RaceWaypoints = 1,
        /// <summary>Keep a distance behind a target.</summary>
        FollowTarget = 2,
        /// <summary>Drive at where a target will be.</summary>
        ChaseTarget = 3,
    }

    // ---- settings ----

    /// <summary>The avoidance part beside this one; found on the same object on first use.</summary>
    public DYVO_AIDynamicObstacleAvoidance? obstacleAvoidance;
    [NotAuthored] private NavMeshAgent? _agent;
    /// <summary>What the driver aims for.</summary>
    public BehaviourType behaviour = BehaviourType.RaceWaypoints;
    /// <summary>The chain to drive; unset, the driver takes any chain in the scene when enabled.</summary>
    public DYVO_AIWaypointsContainer? waypointsContainer;
    /// <summary>The object to follow or chase.</summary>
    public Transform? target;
    /// <summary>Distance at which a waypoint counts as reached, m (0-200).</summary>
    public float waypointReachThreshold = 25f;
    /// <summary>How far along the chain racing aims, and how far ahead racing and chasing look for corners, m (1-500).</summary>
    public float raceLookAhead = 36f;
    /// <summary>Grip the corner speed assumes, share of g (0.1-3).</summary>
    public float roadGrip = 1.1f;
    /// <summary>Largest throttle the driver gives (0-1).</summary>
    public float maxThrottle = 1f;
    /// <summary>Largest brake the driver gives (0-1).</summary>
    public float maxBrake = 1f;
    /// <summary>How hard the driver pushes: sharper throttle and brake, later heading brake (0-3; 3 and above act alike).</summary>
    public float agressiveness = 2f;
    /// <summary>Steering per radian of heading error, factor (0-20).</summary>
    public float steerSensitivity = 3f;
    /// <summary>Shortest steering look-ahead, m (0-100).</summary>
    public float minLookAhead = 5f;
    /// <summary>Steering look-ahead per km/h of speed, m per km/h (0-5).</summary>
    public float lookAheadPerKph = 0.25f;
    /// <summary>Speed regulator's proportional gain, per km/h (0-10).</summary>
    public float kp = 0.2f;
    /// <summary>Speed regulator's integral gain, per km/h s (0-10).</summary>
    public float ki = 0.01f;
    /// <summary>Speed regulator's derivative gain, s per km/h (0-10).</summary>
    public float kd = 0.02f;
    /// <summary>How far behind the target following keeps, m (0-100).</summary>
    public float followTargetDistance = 5f;
    /// <summary>Longest time ahead chasing predicts the target, s (0-10).</summary>
    public float chasePredictionTime = 1f;
    /// <summary>Hold the vehicle with full brake.</summary>
    public bool stopNow;
    /// <summary>Back up (the input filter's automatic reverse turns the brake into reverse throttle).</summary>
    public bool reverseNow;
    /// <summary>Watch for being stuck and back out when so.</summary>
    public bool checkStuck = true;
    /// <summary>Stop at the last waypoint instead of going round again.</summary>
    public bool stopAtEnd;
    /// <summary>The waypoint the driver is heading for.</summary>
    public int currentWaypointIndex;

    // ---- run-time state ----

    // The record handed to the input filter as its override.
    [NotAuthored] public DYVO_Inputs inputs = new();
    // Behaviour of the last step; a change resets the stop flags and the waypoint.
    [NotAuthored] public BehaviourType previousBehaviour;
    [NotAuthored] public float stuckTimer;
    // Speed regulator.
    [NotAuthored] public float pidIntegral;
    [NotAuthored] public float lastSpeedError;
    [NotAuthored] public float brakeFeedForwardFactor = 0.25f;
    // Assists replaced while the driver is on, put back when it is off.
    [NotAuthored] public float[] defaultSteerSpeedOfAxle = Array.Empty<float>();
    [NotAuthored] public bool[] defaultInputStates = Array.Empty<bool>();
    [NotAuthored] public DYVO_AIBrakeZone? currentBrakeZone;
    // Path corners of the agent, copied each time they are read.
    [NotAuthored] public Vector3[] cornersBuffer = new Vector3[16];
    [NotAuthored] public int cornersCount;
    [NotAuthored] private Routine? _recovery;
    [NotAuthored] private Routine? _meshCheck;

    /// <summary>
    /// The path agent: found among this part's children (inactive ones included, and then activated), or made
    /// on a child "Agent" at this part's origin. It never moves or turns its object.
    /// </summary>
    public NavMeshAgent Agent
    {
        get
        {
            if (IsAlive(_agent)) return _agent!;
            var found = GetComponentInChildren<NavMeshAgent>(includeInactive: true);
            if (found is not null)
            {
                found.SceneObject.SetActive(true);
                _agent = found;
                return found;
            }
            var obj = new SceneObject("Agent", Transform);
            obj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            _agent = obj.AddComponent<NavMeshAgent>();
            ConfigureAgent(_agent);
            return _agent;
        }
    }

    private static void ConfigureAgent(NavMeshAgent agent)
    {
        agent.updatePosition = false;
        agent.updateRotation = false;
        agent.radius = 1.2f;
        agent.height = 3f;
        agent.obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        agent.speed = 60f;
        agent.acceleration = 40f;
        agent.angularSpeed = 720f;
    }

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.AI = this;
    }

    public override void Reload()
    {
        currentBrakeZone = null;
        stuckTimer = pidIntegral = lastSpeedError = 0f;
        stopNow = reverseNow = false;
    }

    // ---- interfaces ----

    public void Stop() => stopNow = true;

    public void Resume() => stopNow = false;

    /// <summary>Makes sure the path agent exists.</summary>
    public void Reset() => _ = Agent;

    public void EnteredBrakeZone(DYVO_AIBrakeZone zone) => currentBrakeZone = zone;

    public void ExitedBrakeZone() => currentBrakeZone = null;

    public void OnBehaviorChanged()
    {
        stopNow = reverseNow = false;
        if (IsWaypointBehaviour) currentWaypointIndex = ClosestWaypoint();
    }

    private bool IsWaypointBehaviour => behaviour is BehaviourType.FollowWaypoints or BehaviourType.RaceWaypoints;

    // ---- lifecycle ----

    protected override void OnStart()
    {
        base.OnStart();
        ConfigureAgent(Agent);
        _meshCheck = StartRoutine(CheckNavMesh());
    }

    private IEnumerator CheckNavMesh()
    {
        yield return WaitForPhysicsStep.Instance;
        if (IsAlive(_agent) && !_agent!.isOnNavMesh)
            Log.Warning("DYVO: AI agent of '" + SceneObject.Name + "' is not on a navigation mesh. Bake a navigation mesh or move the vehicle onto one; the AI stays stationary until then.", this);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        stopNow = reverseNow = false;
        previousBehaviour = behaviour;
        // The chain first: without an authored one the start index would be that of an empty chain (0), and the
        // car would head back for the chain's first waypoint from wherever it stands.
        if (!IsAlive(waypointsContainer)) waypointsContainer = SceneObject.FindObjectOfType<DYVO_AIWaypointsContainer>(includeInactive: true);
        if (IsWaypointBehaviour) currentWaypointIndex = ClosestWaypoint();

        var car = CarController;
        if (car is null) return;
        car.externalControl = true;
        var axles = car.AxleManager?.Axles;
        if (axles is not null)
        {
            defaultSteerSpeedOfAxle = new float[axles.Count];
            for (int i = 0; i < axles.Count; i++)
            {
                if (!IsAlive(axles[i])) continue;
                defaultSteerSpeedOfAxle[i] = axles[i].steerSpeed;
                axles[i].steerSpeed = 10f;
            }
        }
        var filter = car.Inputs;
        if (filter is not null)
        {
            defaultInputStates = new[] { filter.autoReverse, filter.inverseThrottleBrakeOnReverse, filter.counterSteering, filter.steeringLimiter };
            filter.autoReverse = false;
            filter.inverseThrottleBrakeOnReverse = true;
            filter.counterSteering = false;
            filter.steeringLimiter = false;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // A recovery still running would switch automatic reverse back on over the restored setting.
        StopRoutine(_recovery);
        _recovery = null;
        StopRoutine(_meshCheck);
        _meshCheck = null;
        var car = CarController;
        if (car is null) return;
        car.externalControl = false;
        var axles = car.AxleManager?.Axles;
        if (axles is not null)
        {
            int n = Math.Min(axles.Count, defaultSteerSpeedOfAxle.Length);
            for (int i = 0; i < n; i++)
                if (IsAlive(axles[i])) axles[i].steerSpeed = defaultSteerSpeedOfAxle[i];
        }
        var filter = car.Inputs;
        if (filter is not null)
        {
            if (defaultInputStates.Length == 4)
            {
                filter.autoReverse = defaultInputStates[0];
                filter.inverseThrottleBrakeOnReverse = defaultInputStates[1];
                filter.counterSteering = defaultInputStates[2];
                filter.steeringLimiter = defaultInputStates[3];
            }
            // Otherwise the filter would go on reading this driver's last controls instead of the player's.
            if (filter.overridePlayerInputs && ReferenceEquals(filter.inputs, inputs)) filter.DisableOverrideInputs();
        }
    }

    // ---- physics step ----

    protected override void OnPhysicsStep()
    {
        var car = CarController;
        var agent = _agent;
        if (car is null || !IsAlive(agent)) return;
        float h = Time.DeltaTime;

        if (behaviour != previousBehaviour)
        {
            stopNow = reverseNow = false;
            if (IsWaypointBehaviour) currentWaypointIndex = ClosestWaypoint();
        }
        previousBehaviour = behaviour;

        UpdateDestination(agent!);
        agent!.nextPosition = Transform.Position;

        Controls(car, agent, h);
        if (checkStuck) StuckHandling(car, h);
        BlendAvoidance();

        car.Inputs?.OverrideInputs(inputs);
    }
}
