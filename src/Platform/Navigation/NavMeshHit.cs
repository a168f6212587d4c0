using System.Numerics;

namespace Dyvo.Platform.Pathfinding;

/// <summary>A point found on a navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh surface.</summary>
    public Vector3 position;
    /// <summary>Distance from the point asked about, m.</summary>
    public float distance;
    /// <summary>The mesh polygon holding <see cref="position"/>, or −1 when nothing was found.</summary>
    public int polygon;
    /// <summary>True when a point was found.</summary>
    public bool hit;
}
