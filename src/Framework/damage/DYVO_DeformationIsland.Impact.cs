using System.Numerics;

namespace HalvekGames.DYVO;

// Impacts reach the particles near the hit through a spatial hash (a counting sort of particle indices by
// bucket) that is rebuilt only when positions or the radius changed since the last build.
public sealed unsafe partial class DYVO_DeformationIsland
{
    /// <summary>
    /// Pushes the particles within <paramref name="radius"/> of the world point along +normal, with a smoothstep
    /// falloff from speed × step time of displacement per sub-step at the point to nothing at the radius. The
    /// normal is taken as our contacts report it, pointing from the other object into this one, so a hit dents
    /// inward. True when at least one particle was pushed (the island then wakes).
    /// </summary>
    public bool InjectImpact(Vector3 worldPoint, Vector3 worldNormal, float radius, float speed, float stepTime)
    {
        if (IsDisposed || meshHolder is null || frozen || !(stepTime > 0f) || !(speed > 0f) || !(radius > 0f)) return false;
        var transform = meshHolder.Transform;
        Vector3 point = transform.InverseTransformPoint(worldPoint);
        Vector3 normal = transform.InverseTransformDirection(worldNormal);
        float length = normal.Length();
        if (!(length >= 1e-9f)) return false;
        normal /= length;

        EnsureSpatialHash(radius);
        int stamp = NextVisitStamp();
        float inverse = 1f / radius;
        int mask = hashBucketCount - 1;
        int cx = FloorToCell(point.X, inverse), cy = FloorToCell(point.Y, inverse), cz = FloorToCell(point.Z, inverse);
        Vector3* positions = particlePositions!.GetUnsafePointer();
        Vector3* previous = particlePreviousPositions!.GetUnsafePointer();
        int* starts = hashBucketStarts!.GetUnsafePointer();
        int* indices = hashParticleIndices!.GetUnsafePointer();
        int* stamps = hashVisitStamps!.GetUnsafePointer();
        bool pushed = false;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                for (int k = -1; k <= 1; k++)
                {
                    int bucket = HashCell(cx + i, cy + j, cz + k) & mask;
                    for (int slot = starts[bucket]; slot < starts[bucket + 1]; slot++)
                    {
                        int p = indices[slot];
                        if (stamps[p] == stamp) continue;
                        stamps[p] = stamp;
                        float distance = Vector3.Distance(positions[p], point);
                        if (distance > radius) continue;
                        float t = 1f - distance / radius;
                        float push = t * t * (3f - 2f * t) * speed * stepTime;
                        previous[p] -= normal * push;
                        pushed = true;
                    }
                }
        if (!pushed) return false;
        Wake();
        return true;
    }

    /// <summary>Rebuilds the hash when it was never built, positions changed since, or the cell size differs.</summary>
    public void EnsureSpatialHash(float cellSize)
    {
        if (!hashBuilt || hashPositionsVersion != positionsVersion || hashCellSize != cellSize) BuildSpatialHash(cellSize);
    }

    /// <summary>Counting sort of the particle indices by bucket.</summary>
    public void BuildSpatialHash(float cellSize)
    {
        if (IsDisposed || !(cellSize > 0f)) return;
        int buckets = hashBucketCount, mask = buckets - 1;
        float inverse = 1f / cellSize;
        var starts = hashBucketStarts!.AsSpan();
        var cursors = hashBucketCursors!.AsSpan();
        var indices = hashParticleIndices!.AsSpan();
        var positions = particlePositions!.AsSpan();
        cursors.Clear();
        for (int p = 0; p < particleCount; p++) cursors[BucketOf(positions[p], inverse, mask)]++;
        int sum = 0;
        for (int b = 0; b < buckets; b++)
        {
            starts[b] = sum;
            sum += cursors[b];
        }
        starts[buckets] = particleCount;
        starts[..buckets].CopyTo(cursors);
        for (int p = 0; p < particleCount; p++) indices[cursors[BucketOf(positions[p], inverse, mask)]++] = p;
        hashCellSize = cellSize;
        hashBuilt = true;
        hashPositionsVersion = positionsVersion;
        HashBuildCount++;
    }

    /// <summary>A stamp no particle carries yet; on overflow every stamp starts again from 0.</summary>
    public int NextVisitStamp()
    {
        if (hashVisitCounter > int.MaxValue - 2)
        {
            hashVisitStamps?.AsSpan().Clear();
            hashVisitCounter = 0;
        }
        return ++hashVisitCounter;
    }

    public static int BucketOf(Vector3 position, float inverseCell, int mask) =>
        HashCell(FloorToCell(position.X, inverseCell), FloorToCell(position.Y, inverseCell), FloorToCell(position.Z, inverseCell)) & mask;

    /// <summary>How many times the hash has been built, to check when it is reused.</summary>
    internal int HashBuildCount { get; private set; }
}
