using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

/// <summary>Meshes, inputs and step parameters the island tests share.</summary>
internal static class IslandRig
{
    /// <summary>The solver's defaults: 6 iterations, 1 sub-step, damping 0.94, settle 0.5 s, wake limit 3 s.</summary>
    public static DYVO_DeformationIsland.SolveParams Defaults(float deltaTime = 0.02f) => new()
    {
        deltaTime = deltaTime,
        substeps = 1,
        iterations = 6,
        velocityDamping = 0.94f,
        anchorCompliance = 0.002f,
        anchorComplianceScale = 1f,
        stretchCompliance = 1e-6f,
        bendCompliance = 1e-4f,
        plasticYield = 0.002f,
        plasticRate = 0.9f,
        maximumDamage = 0.5f,
        sleepVelocity = 0.001f,
        settleTime = 0.5f,
        maxAwakeTime = 3f,
    };

    /// <summary>A build input straight from arrays (the blueprint phase needs no mesh).</summary>
    public static DYVO_DeformationIsland.MeshBuildInput Input(Vector3[] vertices, int[][] triangles,
        float epsilon = 0.0001f, int cap = 6000, Vector3[]? current = null) => new()
    {
        authoredSnapshot = vertices,
        currentSnapshot = current ?? vertices,
        submeshTriangles = triangles,
        vertexCount = vertices.Length,
        weldEpsilon = epsilon,
        maxParticlesPerMesh = cap,
        valid = true,
    };

    /// <summary>A unit square in the XY plane as two triangles sharing the diagonal 0-2.</summary>
    public static readonly Vector3[] QuadVertices = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };
    public static readonly int[] QuadTriangles = { 0, 1, 2, 0, 2, 3 };

    /// <summary>A mesh holder on its own object, holding <paramref name="mesh"/>.</summary>
    public static MeshFilter Holder(Mesh mesh, Vector3 position = default)
    {
        var go = new SceneObject(mesh.Name);
        go.Transform.Position = position;
        var holder = go.AddComponent<MeshFilter>();
        holder.sharedMesh = mesh;
        return holder;
    }

    public static DYVO_DeformationIsland Island(Mesh mesh, Vector3 position = default, Vector3[]? current = null)
    {
        var holder = Holder(mesh, position);
        var island = DYVO_DeformationIsland.Build(holder, mesh.vertices, current ?? mesh.vertices, DYVO_DeformationIsland.BuildParams.Default);
        Assert.NotNull(island);
        return island!;
    }

    /// <summary>A flat plate in the XZ plane, facing +Y, of (segments + 1)² vertices.</summary>
    public static Mesh Plate(float size = 1f, int segments = 10) => MeshBuilder.Plane(size, size, segments, segments, "Plate");

    public static int StepsUntilAsleep(DYVO_DeformationIsland island, DYVO_DeformationIsland.SolveParams p, int limit)
    {
        for (int i = 1; i <= limit; i++)
        {
            Assert.True(island.Step(p));
            if (!island.IsAwake) return i;
        }
        return -1;
    }
}
