using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The damage probe's mesh measurements: how far the stored damaged vertices lie from the undamaged ones, how
/// far the live meshes have moved, which triangles turned over and how differently coincident vertices of two
/// meshes (seams) were displaced. Plain reads of the vehicle's damage part, without waits or side effects.
/// </summary>
public partial class DYVO_DamageProbe
{
    /// <summary>One vertex of the seam measurement: its mesh, its undamaged position and its displacement, vehicle-local.</summary>
    public readonly record struct SeamSample(int mesh, Vector3 position, Vector3 disp);

    private const float SeamCellsPerMetre = 66.66667f;      // cells of about 15 mm
    private const float SeamPairDistanceSqr = 2.25e-4f;     // m²: (15 mm)²
    private const int SeamCellCapacity = 24;
    private const int KeyBits = 21;

    private DYVO_Damage? MeasuredDamage => EngineObject.IsAlive(car) ? car!.Damage : null;

    private static Vector3[]? Verts(DYVO_Damage.OriginalMeshVerts?[]? table, int i) =>
        table is not null && i >= 0 && i < table.Length ? table[i]?.meshVerts : null;

    /// <summary>The mean distance between stored damaged and undamaged vertices; 0 without any.</summary>
    public float DentMean()
    {
        var d = MeasuredDamage;
        if (d?.originalMeshData is not { } original || d.damagedMeshData is not { } damaged) return 0f;
        double sum = 0;
        long n = 0;
        for (int i = 0; i < Math.Min(original.Length, damaged.Length); i++)
        {
            if (Verts(original, i) is not { } a || Verts(damaged, i) is not { } b) continue;
            for (int j = 0; j < Math.Min(a.Length, b.Length); j++) { sum += Vector3.Distance(b[j], a[j]); n++; }
        }
        return n == 0 ? 0f : (float)(sum / n);
    }

    public float DentMax() => DeepestDent(out _);

    /// <summary>The mesh holding the largest dent (the first of equals); -1 when nothing moved.</summary>
    public int DeepestDentMeshIndex()
    {
        DeepestDent(out int index);
        return index;
    }

    private float DeepestDent(out int index)
    {
        index = -1;
        float best = 0f;
        var d = MeasuredDamage;
        if (d?.originalMeshData is not { } original || d.damagedMeshData is not { } damaged) return 0f;
        for (int i = 0; i < Math.Min(original.Length, damaged.Length); i++)
        {
            if (Verts(original, i) is not { } a || Verts(damaged, i) is not { } b) continue;
            for (int j = 0; j < Math.Min(a.Length, b.Length); j++)
            {
                float dent = Vector3.Distance(b[j], a[j]);
                if (dent > best) { best = dent; index = i; }
            }
        }
        return best;
    }

    private Mesh? LiveMesh(int index)
    {
        var holders = MeasuredDamage?.meshHolders;
        if (holders is null || index < 0 || index >= holders.Length || !EngineObject.IsAlive(holders[index])) return null;
        var mesh = holders[index]!.sharedMesh;
        return EngineObject.IsAlive(mesh) ? mesh : null;
    }

    /// <summary>The largest distance of the live mesh's vertices from their undamaged positions; 0 when it cannot be read.</summary>
    public float LiveMeshDelta(int index)
    {
        var mesh = LiveMesh(index);
        if (mesh is null || Verts(MeasuredDamage!.originalMeshData, index) is not { } original) return 0f;
        var live = mesh.VertexSpan;
        float max = 0f;
        for (int j = 0; j < Math.Min(live.Length, original.Length); j++) max = MathF.Max(max, Vector3.Distance(live[j], original[j]));
        return max;
    }

    public float LiveMeshDeltaMax() => ProfileMax(LiveMeshDeltaProfile());

    public float[] LiveMeshDeltaProfile()
    {
        var holders = MeasuredDamage?.meshHolders;
        if (holders is null) return Array.Empty<float>();
        var profile = new float[holders.Length];
        for (int i = 0; i < profile.Length; i++) profile[i] = LiveMeshDelta(i);
        return profile;
    }

    public static float ProfileMax(float[]? profile)
    {
        float max = 0f;
        if (profile is not null) foreach (float v in profile) max = MathF.Max(max, v);
        return max;
    }

    /// <summary>-1 when either is missing, the first is empty or the lengths differ; else the largest difference.</summary>
    public static float ProfileMaxDrift(float[]? a, float[]? b)
    {
        if (a is null || b is null || a.Length == 0 || a.Length != b.Length) return -1f;
        float max = 0f;
        for (int i = 0; i < a.Length; i++) max = MathF.Max(max, MathF.Abs(a[i] - b[i]));
        return max;
    }

    public static int ProfileDentedCount(float[]? profile, float threshold)
    {
        int n = 0;
        if (profile is not null) foreach (float v in profile) if (v > threshold) n++;
        return n;
    }

    /// <summary>The largest distance between matching vertices; float.MaxValue when either is missing or the lengths differ.</summary>
    public static float MaxVertexDrift(Vector3[]? a, Vector3[]? b)
    {
        if (a is null || b is null || a.Length != b.Length) return float.MaxValue;
        float max = 0f;
        for (int i = 0; i < a.Length; i++) max = MathF.Max(max, Vector3.Distance(a[i], b[i]));
        return max;
    }

    public bool IsHiddenMeshCandidate(int index)
    {
        var d = MeasuredDamage;
        var holders = d?.meshHolders;
        if (holders is null || d!.originalMeshData is not { } original || d.damagedMeshData is not { } damaged) return false;
        if (index < 0 || index >= holders.Length || index >= original.Length || index >= damaged.Length) return false;
        return EngineObject.IsAlive(holders[index]) && holders[index]!.SceneObject.ActiveInHierarchy
            && Verts(damaged, index) is { Length: > 0 } && Verts(original, index) is not null;
    }

    /// <summary>Triangles whose damaged normal points against their undamaged one, over every comparable mesh.</summary>
    public int CountFlippedTriangles(out int totalTriangles)
    {
        totalTriangles = 0;
        var d = MeasuredDamage;
        var holders = d?.meshHolders;
        if (holders is null || d!.originalMeshData is not { } original || d.damagedMeshData is not { } damaged) return 0;
        int flipped = 0;
        int meshes = Math.Min(holders.Length, Math.Min(original.Length, damaged.Length));
        for (int i = 0; i < meshes; i++)
        {
            var mesh = LiveMesh(i);
            if (mesh is null || Verts(original, i) is not { } a || Verts(damaged, i) is not { } b || a.Length != b.Length) continue;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.GetIndexSpan(s);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                    if (i0 >= a.Length || i1 >= a.Length || i2 >= a.Length) continue;
                    totalTriangles++;
                    var n0 = Vector3.Cross(a[i1] - a[i0], a[i2] - a[i0]);
                    var n1 = Vector3.Cross(b[i1] - b[i0], b[i2] - b[i0]);
                    if (Vector3.Dot(n0, n1) < 0f) flipped++;
                }
            }
        }
        return flipped;
    }

    /// <summary>
    /// The largest difference of displacement between coincident vertices (within 15 mm) of different meshes,
    /// in the vehicle's space; -1 when there is no such pair.
    /// </summary>
    public float MaxSeamDisplacementMismatch(out int pairCount)
    {
        pairCount = 0;
        var d = MeasuredDamage;
        var holders = d?.meshHolders;
        if (holders is null || d!.originalMeshData is not { } original || d.damagedMeshData is not { } damaged) return -1f;
        if (Math.Min(holders.Length, Math.Min(original.Length, damaged.Length)) == 0) return -1f;
        var cells = new Dictionary<long, List<SeamSample>>(4096);
        var toVehicle = car!.Transform.WorldToLocalMatrix;
        float worst = -1f;
        for (int i = 0; i < holders.Length; i++)
        {
            if (!EngineObject.IsAlive(holders[i]) || Verts(original, i) is not { } a || Verts(damaged, i) is not { } b || a.Length != b.Length) continue;
            var t = holders[i]!.Transform.LocalToWorldMatrix * toVehicle;
            for (int j = 0; j < a.Length; j++)
            {
                var p = Vector3.Transform(a[j], t);
                var disp = Vector3.TransformNormal(b[j] - a[j], t);
                long key = CellKey(p);
                if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new List<SeamSample>(2);
                foreach (var sample in cell)
                {
                    if (sample.mesh == i || Vector3.DistanceSquared(sample.position, p) > SeamPairDistanceSqr) continue;
                    pairCount++;
                    worst = MathF.Max(worst, Vector3.Distance(sample.disp, disp));
                }
                if (cell.Count < SeamCellCapacity) cell.Add(new SeamSample(i, p, disp));
            }
        }
        return pairCount < 1 ? -1f : worst;
    }

    private static long CellKey(Vector3 p)
    {
        const long mask = (1L << KeyBits) - 1;
        long kx = (int)MathF.Floor(p.X * SeamCellsPerMetre) & mask;
        long ky = (int)MathF.Floor(p.Y * SeamCellsPerMetre) & mask;
        long kz = (int)MathF.Floor(p.Z * SeamCellsPerMetre) & mask;
        return kx | (ky << KeyBits) | (kz << (2 * KeyBits));
    }
}
