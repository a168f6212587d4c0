using System.Numerics;

namespace Dyvo.Platform.Pathfinding;

/// <summary>How far a path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>It ends at the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination is on the mesh but not joined to the start: the path ends at the nearest reachable point.</summary>
    PathPartial = 1,
    /// <summary>No path: the start or the destination is off the mesh, or nothing has been asked.</summary>
    PathInvalid = 2,
}

/// <summary>Why a path does not reach its destination.</summary>
public enum NavMeshPathFailure
{
    /// <summary>It does (or nothing has been asked).</summary>
    None = 0,
    /// <summary>No point of the mesh lies near the start: no path.</summary>
    StartOffMesh = 1,
    /// <summary>No point of the mesh lies near the destination: no path.</summary>
    EndOffMesh = 2,
    /// <summary>Start and destination lie on parts of the mesh that no link joins: the path ends at the reachable point nearest the destination.</summary>
    Disconnected = 3,
}

/// <summary>
/// A path over a navigation mesh: its corners, start first and destination last, and the polygons it crosses.
/// The buffers grow to the longest path met and are reused, so planning into the same path allocates nothing
/// once it has seen its longest path.
/// </summary>
public sealed class NavMeshPath
{
    // Sized for a drive across a town, so most paths never grow them.
    internal Vector3[] Corners = new Vector3[32];
    internal int CornerCount;

    // The polygons crossed, and the link from each to the next.
    internal int[] Corridor = new int[256];
    internal int[] CorridorLinks = new int[256];
    internal int CorridorCount;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Why the last search did not reach its destination; <see cref="NavMeshPathFailure.None"/> when it did.</summary>
    public NavMeshPathFailure failure { get; internal set; }

    /// <summary>Bumped whenever the corners change.</summary>
    public int version { get; private set; }

    public int cornerCount => CornerCount;

    /// <summary>A new array of the corners (allocates; use <see cref="GetCornersNonAlloc"/> in a step).</summary>
    public Vector3[] corners => Corners.AsSpan(0, CornerCount).ToArray();

    /// <summary>
    /// Copies as many corners as fit into <paramref name="results"/> and returns how many were copied; a result
    /// equal to the buffer length means there may be more.
    /// </summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(CornerCount, results.Length);
        Corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>Length along the corners, m.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(Corners[i - 1], Corners[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        CorridorCount = 0;
        status = NavMeshPathStatus.PathInvalid;
        failure = NavMeshPathFailure.None;
        version++;
    }

    internal void Touch() => version++;

    internal void AddCorner(Vector3 p)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(Corners[CornerCount - 1], p) < 1e-8f) return;
        if (CornerCount == Corners.Length) Array.Resize(ref Corners, Corners.Length * 2);
        Corners[CornerCount++] = p;
    }

    internal void EnsureCorridor(int count)
    {
        if (Corridor.Length >= count) return;
        int size = Math.Max(count, Corridor.Length * 2);
        Array.Resize(ref Corridor, size);
        Array.Resize(ref CorridorLinks, size);
    }

    /// <summary>Drops the first <paramref name="count"/> polygons of the corridor (the agent has passed them).</summary>
    internal void TrimCorridor(int count)
    {
        if (count <= 0) return;
        CorridorCount -= count;
        Array.Copy(Corridor, count, Corridor, 0, CorridorCount);
        Array.Copy(CorridorLinks, count, CorridorLinks, 0, CorridorCount);
    }

    /// <summary>Makes room for one polygon before the corridor.</summary>
    internal void InsertFirst()
    {
        EnsureCorridor(CorridorCount + 1);
        Array.Copy(Corridor, 0, Corridor, 1, CorridorCount);
        Array.Copy(CorridorLinks, 0, CorridorLinks, 1, CorridorCount);
        CorridorCount++;
    }

    /// <summary>Index of <paramref name="polygon"/> in the corridor, or −1.</summary>
    internal int CorridorIndexOf(int polygon) => Array.IndexOf(Corridor, polygon, 0, CorridorCount);
}
