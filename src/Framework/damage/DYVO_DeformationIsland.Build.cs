/*
 * Turns a mesh into a particle-and-constraint island, keeping two sets of vertex positions apart
 * throughout. The authored positions decide structure: which vertices share a particle, how
 * particles are clustered, and which pairs are too short to keep. The current positions supply
 * where the particles start and how long each constraint is at rest. Build chains the phases, and
 * bad input travels through them as a value, not an exception: Prefetch leaves the input not
 * valid, BuildBlueprint turns that into null, and FinalizeBuild passes the null on. Callers that
 * run the phases separately must keep that order.
 */
using System.Numerics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

// Building in three phases: Prefetch copies what is needed off the mesh (main thread), BuildBlueprint is pure
// computation on that copy (any thread; nothing shared), FinalizeBuild allocates the native buffers (main thread).
public sealed partial class DYVO_DeformationIsland
{
    /// <summary>All three phases on the calling thread; null when the input is invalid.</summary>
    public static DYVO_DeformationIsland? Build(MeshFilter? meshHolder, Vector3[]? authoredVertices, Vector3[]? currentVertices, BuildParams buildParams)
    {
        var input = Prefetch(meshHolder, authoredVertices, currentVertices, buildParams);
        var blueprint = BuildBlueprint(input);
        return FinalizeBuild(meshHolder, blueprint);
    }

    /// <summary>Copies the vertices and triangle lists the build needs; <c>valid</c> stays false on bad input.</summary>
    public static MeshBuildInput Prefetch(MeshFilter? meshHolder, Vector3[]? authoredVertices, Vector3[]? currentVertices, BuildParams buildParams)
    {
        // Both settings are raised to a usable minimum: at least one particle, and an epsilon
        // above zero because welding divides by it.
        var input = new MeshBuildInput
        {
            maxParticlesPerMesh = Math.Max(1, buildParams.maxParticlesPerMesh),
            weldEpsilon = Math.Max(buildParams.weldEpsilon, 1e-6f),
        };
        var mesh = meshHolder?.sharedMesh;
        if (mesh is null || mesh.IsDestroyed || authoredVertices is null || currentVertices is null) return input;
        int count = mesh.vertexCount;
        // Later steps index both arrays with the mesh's vertex numbers, so the lengths must match
        // exactly.
        if (count <= 0 || authoredVertices.Length != count || currentVertices.Length != count) return input;

        // Every sub-mesh of our meshes is a triangle list.
        var lists = new int[mesh.subMeshCount][];
        for (int s = 0; s < lists.Length; s++) lists[s] = mesh.GetIndexSpan(s).ToArray();
        input.submeshTriangles = lists;
        input.vertexCount = count;
        // Cloned so that later writes to the caller's arrays cannot reach a blueprint being
        // computed on another thread.
        input.authoredSnapshot = (Vector3[])authoredVertices.Clone();
        input.currentSnapshot = (Vector3[])currentVertices.Clone();
        input.valid = true;
        return input;
    }

    /// <summary>Weld, decimate, constraints, colouring and ordering; null for an invalid input. Thread-safe.</summary>
    public static IslandBlueprint? BuildBlueprint(MeshBuildInput? input)
    {
        if (input is null || !input.valid || input.vertexCount <= 0
            || input.authoredSnapshot.Length != input.vertexCount || input.currentSnapshot.Length != input.vertexCount) return null;
        int vertices = input.vertexCount;
        var authored = input.authoredSnapshot;
        var current = input.currentSnapshot;
        // Clamped again so the division in WeldVertices holds for an input whose epsilon was not
        // set by Prefetch.
        float epsilon = Math.Max(input.weldEpsilon, 1e-6f);

        // Welding on authored positions keeps vertices that started together on one particle, even
        // if their current positions have moved apart.
        int[] vertexToParticle = WeldVertices(authored, epsilon, out int particles);
        int cap = Math.Max(1, input.maxParticlesPerMesh);
        if (particles > cap)
        {
            var centroids = MeanPerParticle(authored, vertexToParticle, particles);
            // Overwrites the particle count with the cluster count, so everything below works in
            // cluster numbers.
            int[] cluster = BuildDecimationClusters(centroids, cap, out particles);
            // Chains the two maps: if vertex 7 was welded to particle 5 and particle 5 fell in
            // cluster 2, vertex 7 now maps to 2.
            for (int v = 0; v < vertices; v++) vertexToParticle[v] = cluster[vertexToParticle[v]];
        }
        var particlePositions = MeanPerParticle(current, vertexToParticle, particles);
        var particleAuthored = MeanPerParticle(authored, vertexToParticle, particles);

        BuildConstraints(input.submeshTriangles, vertexToParticle, vertices, out var candidates, out var bends);
        var pairs = new List<ConstraintPair>(candidates.Count);
        var isBend = new List<bool>(candidates.Count);
        var rest = new List<float>(candidates.Count);
        for (int i = 0; i < candidates.Count; i++)
        {
            var pair = candidates[i];
            // Tested on authored distance, so current damage does not change which pairs exist.
            // Skipping here keeps pairs, isBend and rest parallel, which the sort relies on.
            if (Norm(particleAuthored[pair.particleA] - particleAuthored[pair.particleB]) < MINIMUM_REST_LENGTH) continue;
            pairs.Add(pair);
            isBend.Add(bends[i]);
            // Measured on current positions, so the island starts with its constraints satisfied:
            // a pair authored 0.10 apart but now 0.08 apart gets rest length 0.08.
            rest.Add(Norm(particlePositions[pair.particleA] - particlePositions[pair.particleB]));
        }

        // Runs after the filter because colours are indexed by position in pairs; with no pairs
        // left it yields zero batches.
        int[] colours = ColorConstraints(pairs, particles, out int batches);
        var blueprint = new IslandBlueprint
        {
            vertexToParticle = vertexToParticle,
            particlePositions = particlePositions,
            particleAuthored = particleAuthored,
            vertexBuildPositions = (Vector3[])current.Clone(),
            particleCount = particles,
            constraintCount = pairs.Count,
            vertexCount = vertices,
            batchCount = batches,
        };
        SortConstraintsByColor(pairs, isBend, rest, colours, batches, blueprint);
        return blueprint;
    }

    /// <summary>Allocates an asleep island and fills it from the blueprint; null when either is missing.</summary>
    public static DYVO_DeformationIsland? FinalizeBuild(MeshFilter? meshHolder, IslandBlueprint? blueprint)
    {
        if (meshHolder is null || blueprint is null) return null;
        var island = new DYVO_DeformationIsland(meshHolder)
        {
            particleCount = blueprint.particleCount,
            constraintCount = blueprint.constraintCount,
            vertexCount = blueprint.vertexCount,
            batchCount = blueprint.batchCount,
        };
        // Must precede the copies below, which write into the buffers it creates.
        island.Allocate();
        island.particlePositions!.CopyFrom(blueprint.particlePositions);
        // Previous and current positions start equal, so no particle begins with a displacement
        // between them.
        island.particlePreviousPositions!.CopyFrom(blueprint.particlePositions);
        island.particleAnchors!.CopyFrom(blueprint.particlePositions);
        island.particleBuildPositions!.CopyFrom(blueprint.particlePositions);
        island.particleAuthored!.CopyFrom(blueprint.particleAuthored);
        island.vertexParticles!.CopyFrom(blueprint.vertexToParticle);
        island.vertexBuildPositions!.CopyFrom(blueprint.vertexBuildPositions);
        blueprint.sortedPairs.AsSpan().CopyTo(island.constraintPairs!.AsSpan());
        blueprint.sortedRestLengths.AsSpan().CopyTo(island.constraintRestLengths!.AsSpan());
        blueprint.batchStarts.AsSpan().CopyTo(island.batchStarts!.AsSpan());
        blueprint.batchCounts.AsSpan().CopyTo(island.batchCounts!.AsSpan());
        blueprint.batchStretchCounts.AsSpan().CopyTo(island.batchStretchCounts!.AsSpan());
        return island;
    }

    /// <summary>Per particle, the mean of its vertices' positions.</summary>
    private static Vector3[] MeanPerParticle(Vector3[] positions, int[] vertexToParticle, int particles)
    {
        var sums = new Vector3[particles];
        var counts = new int[particles];
        for (int v = 0; v < vertexToParticle.Length; v++)
        {
            int p = vertexToParticle[v];
            sums[p] += positions[v];
            counts[p]++;
        }
        // Lone vertices skip the division and keep their exact position; x values 1, 2 and 6 sum
        // to 9 and give 3.
        for (int p = 0; p < particles; p++)
            if (counts[p] > 1) sums[p] /= counts[p];
        return sums;
    }
}
