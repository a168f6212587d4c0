using System.Numerics;
using Dyvo.Platform.Jobs;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

// The particle soft body of one body mesh. Vertices are welded (and, above the particle cap, clustered) into
// particles joined by stretch and bend distance constraints; every per-step datum lives in native buffers sized
// once at build time, so stepping allocates nothing and the step and write-back jobs can run off the main thread.
// Building (three phases) is in the .Build files, the step and write-back in .Step/.WriteBack, impacts in
// .Impact, repair snapshots and rebinding in .Repair.
public sealed unsafe partial class DYVO_DeformationIsland : IDisposable
{
    /// <summary>Pairs shorter than this in the authored shape are dropped at build, m.</summary>
    public const float MINIMUM_REST_LENGTH = 1e-7f;

    /// <summary>Below this distance a constraint has no usable direction and is skipped, m.</summary>
    public const float MINIMUM_PROJECTION_LENGTH = 1e-9f;

    /// <summary>A particle farther than this (squared, m^2) from the mesh origin has blown up and is reset.</summary>
    public const float MAXIMUM_SANE_SQR_DISTANCE = 1e12f;

    public const int MINIMUM_HASH_BUCKETS = 16;
    public const int MAXIMUM_HASH_BUCKETS = 65536;

    /// <summary>Vertices per parallel write-back batch.</summary>
    public const int WRITE_BACK_INNER_BATCH = 256;

    private MeshFilter? meshHolder;
    private NativeBuffer<Vector3>? particlePositions;
    private NativeBuffer<Vector3>? particlePreviousPositions;
    private NativeBuffer<Vector3>? particleAnchors;
    private NativeBuffer<Vector3>? particleAuthored;
    private NativeBuffer<Vector3>? particleBuildPositions;
    private NativeBuffer<ConstraintPair>? constraintPairs;
    private NativeBuffer<float>? constraintRestLengths;
    private NativeBuffer<int>? batchStarts;
    private NativeBuffer<int>? batchCounts;
    private NativeBuffer<int>? batchStretchCounts;
    private NativeBuffer<float>? anchorLambdas;
    private NativeBuffer<float>? constraintLambdas;
    private NativeBuffer<int>? hashBucketStarts;
    private NativeBuffer<int>? hashBucketCursors;
    private NativeBuffer<int>? hashParticleIndices;
    private NativeBuffer<int>? hashVisitStamps;
    private NativeBuffer<int>? vertexParticles;
    private NativeBuffer<Vector3>? vertexBuildPositions;
    private NativeBuffer<Vector3>? vertexOutput;
    private NativeBuffer<float>? stepResults;
    private NativeBuffer<Vector3>? anchorSnapshot;
    private NativeBuffer<float>? restLengthSnapshot;
    private NativeBuffer<Vector3>? positionSnapshot;
    private int particleCount, constraintCount, vertexCount, batchCount;
    private bool awake;
    private float maxVelocity;
    private long estimatedBytes;
    private int meshDataIndex = -1;
    private float settleAccumulator, awakeAccumulator;
    private bool hasRepairSnapshot;
    private bool frozen;
    private int positionsVersion;
    private int hashBucketCount;
    private int hashVisitCounter;
    private float hashCellSize;
    private int hashPositionsVersion = -1;
    private bool hashBuilt;

    private DYVO_DeformationIsland(MeshFilter meshHolder) => this.meshHolder = meshHolder;

    public MeshFilter? BoundMeshHolder => meshHolder;
    public int ParticleCount => particleCount;
    public int ConstraintCount => constraintCount;
    public int VertexCount => vertexCount;
    public int BatchCount => batchCount;
    public bool IsCreated => particlePositions is not null;
    public bool IsDisposed => particlePositions is null;
    public bool IsAwake => awake;
    public bool IsFrozen => frozen;
    public bool HasRepairSnapshot => hasRepairSnapshot;

    /// <summary>Peak particle speed of the last step, m/s.</summary>
    public float MaxVelocity => maxVelocity;

    /// <summary>Bytes held by all buffers, as of the last allocation (0 once disposed).</summary>
    public long EstimatedBytes => estimatedBytes;

    /// <summary>Index of the mesh in the damage component's arrays; -1 until the solver records it.</summary>
    public int MeshDataIndex { get => meshDataIndex; set => meshDataIndex = value; }

    // Views of the buffers; empty once disposed. They stay valid only while the island is not disposed.
    public Span<Vector3> ParticlePositions => View(particlePositions);
    public Span<Vector3> ParticlePreviousPositions => View(particlePreviousPositions);
    public Span<Vector3> ParticleAnchors => View(particleAnchors);
    public Span<Vector3> ParticleAuthoredPositions => View(particleAuthored);
    public Span<Vector3> ParticleBuildPositions => View(particleBuildPositions);
    public Span<ConstraintPair> ConstraintPairs => View(constraintPairs);
    public Span<float> ConstraintRestLengths => View(constraintRestLengths);
    public Span<int> BatchStarts => View(batchStarts);
    public Span<int> BatchCounts => View(batchCounts);
    public Span<int> BatchStretchCounts => View(batchStretchCounts);
    public Span<int> VertexParticles => View(vertexParticles);
    public Span<Vector3> VertexBuildPositions => View(vertexBuildPositions);
    public Span<Vector3> AnchorSnapshot => View(anchorSnapshot);
    public Span<float> RestLengthSnapshot => View(restLengthSnapshot);
    public Span<Vector3> PositionSnapshot => View(positionSnapshot);

    private static Span<T> View<T>(NativeBuffer<T>? buffer) where T : unmanaged =>
        buffer is null ? Span<T>.Empty : buffer.AsSpan();

    /// <summary>Creates every buffer, zeroed, from the four counts and totals their bytes.</summary>
    public void Allocate()
    {
        Dispose();
        int p = particleCount, c = constraintCount, b = batchCount, v = vertexCount;
        int p1 = Math.Max(1, p), c1 = Math.Max(1, c), b1 = Math.Max(1, b);
        hashBucketCount = NextPowerOfTwo(Math.Max(MINIMUM_HASH_BUCKETS, Math.Min(p, MAXIMUM_HASH_BUCKETS)));
        particlePositions = new(p);
        particlePreviousPositions = new(p);
        particleAnchors = new(p);
        particleAuthored = new(p);
        particleBuildPositions = new(p);
        constraintPairs = new(c1);
        constraintRestLengths = new(c1);
        batchStarts = new(b1);
        batchCounts = new(b1);
        batchStretchCounts = new(b1);
        anchorLambdas = new(p1);
        constraintLambdas = new(c1);
        hashBucketStarts = new(hashBucketCount + 1);
        hashBucketCursors = new(hashBucketCount);
        hashParticleIndices = new(p1);
        hashVisitStamps = new(p1);
        vertexParticles = new(v);
        vertexBuildPositions = new(v);
        vertexOutput = new(v);
        stepResults = new(1);
        anchorSnapshot = new(p);
        restLengthSnapshot = new(c1);
        positionSnapshot = new(p);
        estimatedBytes = BytesOf(particlePositions) + BytesOf(particlePreviousPositions) + BytesOf(particleAnchors)
            + BytesOf(particleAuthored) + BytesOf(particleBuildPositions) + BytesOf(constraintPairs)
            + BytesOf(constraintRestLengths) + BytesOf(batchStarts) + BytesOf(batchCounts) + BytesOf(batchStretchCounts)
            + BytesOf(anchorLambdas) + BytesOf(constraintLambdas) + BytesOf(hashBucketStarts) + BytesOf(hashBucketCursors)
            + BytesOf(hashParticleIndices) + BytesOf(hashVisitStamps) + BytesOf(vertexParticles)
            + BytesOf(vertexBuildPositions) + BytesOf(vertexOutput) + BytesOf(stepResults) + BytesOf(anchorSnapshot)
            + BytesOf(restLengthSnapshot) + BytesOf(positionSnapshot);
    }

    /// <summary>Releases every buffer; the counts are kept. Safe to repeat.</summary>
    public void Dispose()
    {
        WaitForJobsInFlight();
        SafeDispose(ref particlePositions);
        SafeDispose(ref particlePreviousPositions);
        SafeDispose(ref particleAnchors);
        SafeDispose(ref particleAuthored);
        SafeDispose(ref particleBuildPositions);
        SafeDispose(ref constraintPairs);
        SafeDispose(ref constraintRestLengths);
        SafeDispose(ref batchStarts);
        SafeDispose(ref batchCounts);
        SafeDispose(ref batchStretchCounts);
        SafeDispose(ref anchorLambdas);
        SafeDispose(ref constraintLambdas);
        SafeDispose(ref hashBucketStarts);
        SafeDispose(ref hashBucketCursors);
        SafeDispose(ref hashParticleIndices);
        SafeDispose(ref hashVisitStamps);
        SafeDispose(ref vertexParticles);
        SafeDispose(ref vertexBuildPositions);
        SafeDispose(ref vertexOutput);
        SafeDispose(ref stepResults);
        SafeDispose(ref anchorSnapshot);
        SafeDispose(ref restLengthSnapshot);
        SafeDispose(ref positionSnapshot);
        awake = false;
        maxVelocity = 0f;
        estimatedBytes = 0;
        hashBuilt = false;
        hashBucketCount = 0;
        hasRepairSnapshot = false;
        hashCellSize = 0f;
        hashPositionsVersion = -1;
        settleAccumulator = 0f;
        awakeAccumulator = 0f;
    }

    // Lengths everywhere in the island (rest lengths at build, repair and rebind; the step's constraint errors)
    // come from this one formula, so a shape at its rest lengths has a constraint error of exactly zero and an
    // island at rest stays bit-still.
    private static float SquaredNorm(Vector3 d) => d.X * d.X + d.Y * d.Y + d.Z * d.Z;

    private static float Norm(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);

    /// <summary>Floor of value × inverse cell, the product clamped to ±1e9 so a wild coordinate stays an int.</summary>
    public static int FloorToCell(float value, float inverseCell) =>
        (int)MathF.Floor(Math.Clamp(value * inverseCell, -1e9f, 1e9f));

    /// <summary>The unordered pair (a, b) as one 64-bit key: smaller index high, larger low.</summary>
    public static ulong EdgeKey(int a, int b) =>
        ((ulong)(uint)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);

    /// <summary>The cell hash, non-negative.</summary>
    public static int HashCell(int x, int y, int z) => new CellKey(x, y, z).GetHashCode() & 0x7FFFFFFF;

    /// <summary>Smallest power of two at least min(n, 65,536); 1 for n ≤ 1.</summary>
    public static int NextPowerOfTwo(int n)
    {
        n = Math.Min(n, MAXIMUM_HASH_BUCKETS);
        if (n <= 1) return 1;
        return (int)BitOperations.RoundUpToPowerOf2((uint)n);
    }

    public static long BytesOf<T>(NativeBuffer<T>? buffer) where T : unmanaged =>
        buffer is null || buffer.IsDisposed ? 0 : (long)buffer.Length * sizeof(T);

    public static void SafeDispose<T>(ref NativeBuffer<T>? buffer) where T : unmanaged
    {
        buffer?.Dispose();
        buffer = null;
    }
}
