using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>Where an obstacle ahead lies, which side to pass it on, and how hard to brake for it.</summary>
public partial class DYVO_AIDynamicObstacleAvoidance
{
    /// <summary>The analysis of one obstacle; an invalid one is all zero.</summary>
    public struct ObstacleAnalysis
    {
        public bool isValid;
        /// <summary>From the vehicle to the nearest point of the obstacle's box, m.</summary>
        public float distance;
        /// <summary>The vehicle's right or left axis: the side to pass on.</summary>
        public Vector3 avoidanceDirection;
        /// <summary>0-1.</summary>
        public float brakeIntensity;
    }

    // Least cosine between the nose and a direction for it to count as ahead.
    private const float AheadCosine = 0.1f;
    // Widest angle off the nose a sample may lie at, degrees.
    private const float SampleCone = 30f;
    // How far past a sample point its ray reaches, m.
    private const float SampleRayOvershoot = 0.5f;
    // Added to sample distances before weighting, m, so a sample at the origin cannot dominate.
    private const float SampleWeightOffset = 0.1f;

    /// <summary>
    /// The obstacle's nearest point within <paramref name="reach"/> of <paramref name="a"/> and ahead; the side
    /// away from the bulk of its visible surface (unless that side is much less free); a brake from nearness
    /// and how square ahead it lies.
    /// </summary>
    public ObstacleAnalysis AnalyseObstacle(Collider collider, Vector3 a, float reach)
    {
        var vehicle = VehicleTransform;
        var forward = vehicle.Forward;
        var bounds = collider.bounds;
        var c = bounds.ClosestPoint(a);
        float o = Vector3.Distance(c, a);
        var u = o > 0.00001f ? (c - a) / o : Vector3.Zero;
        if (Vector3.Dot(forward, u) <= AheadCosine || o > reach) return default;

        if (!WeightedSampleDirection(collider, bounds, a, reach, forward, out var w)) return default;

        var right = vehicle.Right;
        var side = Vector3.Dot(w, right) > 0f ? -right : right;
        if (Clearance(a, side, reach) < 0.5f * Clearance(a, -side, reach)) side = -side;

        float g = Mathx.Clamp01((reach - o) / reach);
        float k = Mathx.Clamp01(1f - Vec.Angle(forward, u) / 90f);
        float brake = o < emergencyBrakeDistance ? MathF.Max(g * k, 0.8f) : g * k;
        return new ObstacleAnalysis { isValid = true, distance = o, avoidanceDirection = side, brakeIntensity = brake };
    }

    /// <summary>
    /// Samples the obstacle's box on a grid of <see cref="sampleSpacing"/> and casts a ray to each point within
    /// reach inside the cone ahead; <paramref name="direction"/> is the mean direction to what the rays hit of
    /// it (or of anything nearer), weighted toward near hits. False when no ray found any.
    /// <para>
    /// Only the part of the grid within <paramref name="reach"/> of the vehicle on each axis is walked: the
    /// points outside it are rejected by the distance test anyway, and the whole grid of a large box (the
    /// ground, a long wall) would be millions of points.
    /// </para>
    /// </summary>
    /// <summary>Grid points the last analysis walked, which bounds its cost whatever the obstacle's size.</summary>
    internal long LastGridPointsWalked { get; private set; }

    private bool WeightedSampleDirection(Collider collider, Bounds bounds, Vector3 a, float reach, Vector3 forward, out Vector3 direction)
    {
        direction = Vector3.Zero;
        var min = bounds.min;
        var size = bounds.size;
        float spacing = MathF.Max(sampleSpacing, 1e-3f);
        int nx = Math.Max(1, Mathx.CeilToInt(2f * bounds.extents.X / spacing));
        int ny = Math.Max(1, Mathx.CeilToInt(2f * bounds.extents.Y / spacing));
        int nz = Math.Max(1, Mathx.CeilToInt(2f * bounds.extents.Z / spacing));
        GridRange(min.X, size.X, nx, a.X, reach, out int x0, out int x1);
        GridRange(min.Y, size.Y, ny, a.Y, reach, out int y0, out int y1);
        GridRange(min.Z, size.Z, nz, a.Z, reach, out int z0, out int z1);
        LastGridPointsWalked = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

        var sum = Vector3.Zero;
        float weights = 0f;
        int samples = 0;
        for (int i = x0; i <= x1; i++)
        for (int j = y0; j <= y1; j++)
        for (int k = z0; k <= z1; k++)
        {
            var q = min + size * new Vector3(i / (float)nx, j / (float)ny, k / (float)nz);
            var to = q - a;
            float d = to.Length();
            if (d > reach || d <= 0f) continue;
            var unit = to / d;
            float cos = Vector3.Dot(forward, unit);
            if (cos <= AheadCosine || Vec.Angle(forward, to) > SampleCone) continue;
            if (!PhysicsWorld.Raycast(a, unit, out var hit, d + SampleRayOvershoot, dynamicObstacleLayers, QueryTriggerInteraction.Ignore, rb)) continue;
            if (hit.collider != collider && hit.distance >= d) continue;
            var s = hit.point - a;
            float sd = s.Length();
            float weight = 1f / (sd + SampleWeightOffset);
            sum += Vec.Normalized(s) * weight;
            weights += weight;
            samples++;
        }
        if (samples == 0) return false;
        direction = sum / weights;
        return true;
    }

    /// <summary>The grid indexes 0..<paramref name="n"/> whose coordinate may lie within <paramref name="reach"/> of <paramref name="centre"/>.</summary>
    private static void GridRange(float min, float size, int n, float centre, float reach, out int first, out int last)
    {
        if (size <= 0f)
        {
            first = 0;
            last = n;
            return;
        }
        // One index of slack each way, so rounding never drops a point the distance test would keep.
        first = Math.Max(0, Mathx.FloorToInt((centre - reach - min) / size * n) - 1);
        last = Math.Min(n, Mathx.CeilToInt((centre + reach - min) / size * n) + 1);
    }
}
