namespace Dyvo.Platform.Pathfinding;

/// <summary>How carefully an agent would steer round other agents. Kept for callers: our agents do not steer.</summary>
public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}
