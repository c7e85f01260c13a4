namespace Engine;

/// <summary>How carefully an agent would steer around others; stored only (agents do not avoid each other).</summary>
public enum ObstacleAvoidanceType
{
    None,
    LowQuality,
    MedQualityObstacleAvoidance,
    GoodQualityObstacleAvoidance,
    HighQuality,
}
