namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// What a bake assumes about the agents that will use the mesh and how finely it samples the scene. The
/// walkable area ends <see cref="agentRadius"/> short of walls, kerbs higher than <see cref="agentClimb"/> and
/// drops, so paths that stay on the mesh keep a vehicle's half width clear of them.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Clearance kept from walls, obstacles and mesh edges, m (0.05..20); a car's half width plus a margin.</summary>
    public float agentRadius = 1.2f;

    /// <summary>Free height needed above a walkable surface, m (0.1..50); lower overhangs cut the surface out.</summary>
    public float agentHeight = 3f;

    /// <summary>Steepest walkable surface, degrees (0..85).</summary>
    public float agentSlope = 35f;

    /// <summary>Highest step between neighbouring surfaces that still joins them, m (0..5); kerbs above it are edges.</summary>
    public float agentClimb = 0.3f;

    /// <summary>Horizontal sampling cell, m (0.05..5). Edges are placed to within one cell; a third of the radius keeps the clearance exact.</summary>
    public float cellSize = 0.4f;

    /// <summary>Vertical sampling step, m (0.01..1): surface heights and the step and clearance tests are rounded to it.</summary>
    public float cellHeight = 0.05f;

    /// <summary>Longest side of one mesh polygon, cells (4..1024); shorter polygons give the path search more choice.</summary>
    public int maxPolygonCells = 32;

    /// <summary>The region to bake; null bakes the box around every walkable source.</summary>
    public Bounds? bounds;

    /// <summary>A copy, so a baked mesh keeps the values it was made with.</summary>
    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();

    /// <summary>Null when every value is usable, else why not.</summary>
    internal string? Problem()
    {
        if (!(agentRadius is >= 0.05f and <= 20f)) return $"agent radius {agentRadius} m is outside 0.05..20";
        if (!(agentHeight is >= 0.1f and <= 50f)) return $"agent height {agentHeight} m is outside 0.1..50";
        if (!(agentSlope is >= 0f and <= 85f)) return $"maximum slope {agentSlope} degrees is outside 0..85";
        if (!(agentClimb is >= 0f and <= 5f)) return $"step height {agentClimb} m is outside 0..5";
        if (!(cellSize is >= 0.05f and <= 5f)) return $"cell size {cellSize} m is outside 0.05..5";
        if (!(cellHeight is >= 0.01f and <= 1f)) return $"cell height {cellHeight} m is outside 0.01..1";
        if (maxPolygonCells is < 4 or > 1024) return $"polygon size {maxPolygonCells} cells is outside 4..1024";
        return null;
    }
}
