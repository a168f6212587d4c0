/*
 * Checks the colliders whose shape comes from data or settings: terrain, triangle and convex
 * meshes, capsules and scaled spheres. Each test builds the shape, then probes it with a ray, its
 * bounds or a body dropped onto it, and compares the result with dimensions worked out by hand.
 * Broken meshes and mismatched terrain weights must be reported in the log as warnings.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class ShapeColliderTests : RuntimeTest
{
    /// <summary>A 20 m × 20 m terrain at (-10, 0, -10) whose height rises 2 m along +X.</summary>
    private static TerrainCollider RampTerrain()
    {
        var data = new TerrainData(33, new Vector3(20, 4, 20));
        var h = new float[33, 33];
        // Heights are stored as [z, x] fractions of the terrain's 4 m height. The last column
        // holds 0.5, which is 2 m, so in world space the surface is at (x + 10) / 10.
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) h[z, x] = 0.5f * x / 32f;
        data.SetHeights(0, 0, h);
        var go = new SceneObject("Terrain");
        go.Transform.Position = new Vector3(-10, 0, -10);
        var tc = go.AddComponent<TerrainCollider>();
        tc.terrainData = data;
        return tc;
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1.5f)]
    public void TerrainIsHitAtItsInterpolatedHeight(float x, float expected)
    {
        var tc = RampTerrain();
        // The shift of 0.01 keeps the ray off the very edge at x = -10. It raises the surface by
        // only 0.001 m, which the two-decimal comparison ignores.
        Assert.True(PhysicsWorld.Raycast(new Vector3(x + 0.01f, 10, 3), -Vector3.UnitY, out var hit));
        Assert.Same(tc, hit.collider);
        Assert.Equal(expected, hit.point.Y, 2);
        float normalised = (x + 0.01f + 10f) / 20f;
        Assert.Equal(expected, tc.terrainData!.GetInterpolatedHeight(normalised, 0.5f), 2);
        // A rise of 2 m over 20 m is a slope of 0.1, so the normal is about (-0.0995, 0.995, 0).
        Assert.True(hit.normal.Y > 0.99f && hit.normal.X < 0f, $"normal {hit.normal} leans away from the rise");
    }

    [Fact]
    public void TerrainWeightMapsReadBackBlocksAndClipAtTheEdge()
    {
        var data = new TerrainData(17, new Vector3(10, 1, 10));
        data.SetAlphamapSize(8, 4, 3);
        Assert.Equal((8, 4, 3), (data.alphamapWidth, data.alphamapHeight, data.alphamapLayers));
        var block = new float[2, 2, 3];
        // Blocks are indexed [row, column, layer]. Written at column 6, row 2, this entry lands at
        // row 3, column 6 of the map, which is the first cell of the block read back below.
        block[1, 0, 2] = 0.75f;
        data.SetAlphamaps(6, 2, block);
        var read = data.GetAlphamaps(6, 3, 5, 5);
        Assert.Equal(1, read.GetLength(0));   // rows 3..3 only: the map is 4 rows high
        // Columns 6 and 7 only: the map is 8 wide, so the requested 5 are clipped.
        Assert.Equal(2, read.GetLength(1));
        Assert.Equal(0.75f, read[0, 0, 2]);
        // A cell that was not written has full weight on layer 0.
        Assert.Equal(1f, data.GetAlphamaps(0, 0, 1, 1)[0, 0, 0]);
        // This block has two layers and the map has three, which must lead to a warning.
        data.SetAlphamaps(0, 0, new float[1, 1, 2]);
        Assert.True(Logs.Contains("layers", LogLevel.Warning));
    }

    [Fact]
    public void BodiesRestOnTriangleMeshesAndConvexMeshesRestOnTheGround()
    {
        // A static two-triangle floor 1 m up, and a convex tetrahedron body dropped onto flat ground.
        var floor = new SceneObject("Floor");
        // Both triangles are wound so that their right-hand normals point up, towards the crate.
        floor.AddComponent<MeshCollider>().sharedMesh = new CollisionMesh(
            new[] { new Vector3(-5, 1, -5), new Vector3(5, 1, -5), new Vector3(5, 1, 5), new Vector3(-5, 1, 5) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var crate = PhysicsScene.DynamicBox(new Vector3(0, 2, 0), Vector3.One, 4f);

        // The second setup stands 50 m away so that the two do not disturb each other.
        PhysicsScene.Ground(new Vector3(50, 0, 0));
        var rock = new SceneObject("Rock");
        rock.SetActive(false);
        rock.Transform.Position = new Vector3(50, 2, 0);
        var mc = rock.AddComponent<MeshCollider>();
        mc.convex = true;
        // The base of the tetrahedron is at local y = 0, so when it rests upright the bottom of
        // its bounds is at ground level.
        mc.sharedMesh = new CollisionMesh(
            new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0, 0, 0.5f), new Vector3(0, 1, 0) },
            new[] { 0, 1, 2, 0, 1, 3, 1, 2, 3, 2, 0, 3 });
        rock.AddComponent<RigidBody>();
        rock.SetActive(true);
        Runtime.Steps(2f);

        Assert.InRange(crate.position.Y, 1.45f, 1.55f);
        Assert.InRange(mc.bounds.min.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void BrokenMeshDataIsReportedAndCollidesWithNothing()
    {
        var go = new SceneObject("Bad");
        go.AddComponent<MeshCollider>().sharedMesh = new CollisionMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 7 });
        // Its indexes are valid, but three points lie in one plane and cannot enclose the volume a
        // convex body needs.
        var flat = new SceneObject("Flat");
        var mc = flat.AddComponent<MeshCollider>();
        mc.convex = true;
        flat.AddComponent<RigidBody>();
        mc.sharedMesh = new CollisionMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 2 });
        Runtime.StepPhysics(2);
        Assert.True(Logs.Contains("outside its 3 vertices", LogLevel.Warning));
        Assert.True(Logs.Contains("no volume", LogLevel.Warning));
        // The ray passes inside the triangle spanned by the vertices of both meshes, so it would
        // hit either one if a shape had been made.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out _, 10f));
    }

    [Theory]
    [InlineData(0, new[] { 3f, 1f, 1f })]
    [InlineData(1, new[] { 1f, 3f, 1f })]
    [InlineData(2, new[] { 1f, 1f, 3f })]
    public void CapsuleLiesAlongItsDirectionAndScaleGrowsShapes(int direction, float[] size)
    {
        var go = new SceneObject("Capsule");
        go.Transform.LocalScale = new Vector3(1, 1, 1);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 3f;
        cap.direction = direction;
        Runtime.StepPhysics(1);
        // The height of 3 includes the round caps, so the capsule measures 3 along its axis and 2
        // × 0.5 = 1 across.
        Assert.Equal(new Vector3(size[0], size[1], size[2]), cap.bounds.size, new ToleranceComparer(0.05f));

        var scaled = new SceneObject("Scaled");
        scaled.Transform.LocalScale = new Vector3(2, 2, 2);
        var sphere = scaled.AddComponent<SphereCollider>();
        Runtime.StepPhysics(1);
        // The sphere keeps its default radius, so 2 m at scale 2 implies a default diameter of 1
        // m.
        Assert.Equal(2f, sphere.bounds.size.X, 1);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code. With a tolerance no hash of the
        /// components can promise that, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
