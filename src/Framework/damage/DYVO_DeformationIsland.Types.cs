using System.Numerics;

namespace HalvekGames.DYVO;

// The records an island is built from and made of.
public sealed partial class DYVO_DeformationIsland
{
    /// <summary>How an island is built from its mesh.</summary>
    /// <param name="weldEpsilon">Vertices closer than this weld into one particle, m (at least 1e-6).</param>
    /// <param name="maxParticlesPerMesh">Particle cap above which the mesh is decimated (at least 1).</param>
    public readonly record struct BuildParams(float weldEpsilon, int maxParticlesPerMesh)
    {
        public static BuildParams Default => new(0.0001f, 6000);
    }

    /// <summary>One distance constraint between two particles.</summary>
    public readonly record struct ConstraintPair(int particleA, int particleB);

    /// <summary>A cell of the sparse grids used while building and by the impact hash.</summary>
    public readonly record struct CellKey(int x, int y, int z)
    {
        public override int GetHashCode() => unchecked((x * 73856093) ^ (y * 19349663) ^ (z * 83492791));
    }

    /// <summary>Everything the blueprint build needs, copied off the mesh on the main thread.</summary>
    public sealed class MeshBuildInput
    {
        /// <summary>Authored (undamaged) vertex positions, mesh-local.</summary>
        public Vector3[] authoredSnapshot = Array.Empty<Vector3>();

        /// <summary>Current, possibly dented, vertex positions, mesh-local.</summary>
        public Vector3[] currentSnapshot = Array.Empty<Vector3>();

        /// <summary>Index list of every triangle sub-mesh, in sub-mesh order.</summary>
        public int[][] submeshTriangles = Array.Empty<int[]>();

        public int vertexCount;

        /// <summary>Weld distance, m (at least 1e-6).</summary>
        public float weldEpsilon;

        /// <summary>Particle cap (at least 1).</summary>
        public int maxParticlesPerMesh;

        public bool valid;
    }

    /// <summary>The result of the blueprint build: plain arrays the main thread turns into an island.</summary>
    public sealed class IslandBlueprint
    {
        public int[] vertexToParticle = Array.Empty<int>();

        /// <summary>Constraint pairs in batch order (per colour: stretch pairs, then bend pairs).</summary>
        public ConstraintPair[] sortedPairs = Array.Empty<ConstraintPair>();

        /// <summary>Rest length per pair, m.</summary>
        public float[] sortedRestLengths = Array.Empty<float>();

        public int[] batchStarts = Array.Empty<int>();
        public int[] batchCounts = Array.Empty<int>();
        public int[] batchStretchCounts = Array.Empty<int>();

        /// <summary>Per particle, current shape.</summary>
        public Vector3[] particlePositions = Array.Empty<Vector3>();

        /// <summary>Per particle, authored shape.</summary>
        public Vector3[] particleAuthored = Array.Empty<Vector3>();

        /// <summary>Per vertex, current shape.</summary>
        public Vector3[] vertexBuildPositions = Array.Empty<Vector3>();

        public int particleCount, constraintCount, vertexCount, batchCount;
    }
}
