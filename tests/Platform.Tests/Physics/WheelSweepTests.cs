using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

/// <summary>
/// The wheel's suspension cast takes closed-form paths for box faces and triangles; it must find what the
/// general sphere sweep finds (hit or miss, distance, normal, collider) wherever the sphere starts and goes,
/// edges, corners and starts touching the ground included.
/// </summary>
public class WheelSweepTests : RuntimeTest
{
    private const float Radius = 0.34f;

    public static TheoryData<string> Grounds => new() { "tilted box", "small box", "terrain" };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_wheel_cast_finds_what_the_general_sweep_finds(string ground)
    {
        Build(ground);
        var world = PhysicsWorld.Current;
        Runtime.StepPhysics(1);
        var random = new Random(7);
        int hits = 0, fast = 0, exact = 0;
        for (int i = 0; i < 3000; i++)
        {
            var start = new Vector3(Next(random, -4f, 4f), Next(random, -0.5f, 3f), Next(random, -4f, 4f));
            var down = Vector3.Normalize(new Vector3(Next(random, -0.4f, 0.4f), -1f, Next(random, -0.4f, 0.4f)));
            float distance = Next(random, 0.2f, 3f);

            bool expected = PhysicsWorld.SphereCast(start, Radius, down, out var hit, distance, Layers.AllLayers, QueryTriggerInteraction.Ignore);
            bool got = world.WheelCast(null!, Layers.Default, start, down, Radius, distance, out var point, out var normal, out float lambda, out var collider);
            Assert.True(expected == got, $"{ground}: start {start} down {down} distance {distance}: sweep {expected} at {hit.distance}, wheel cast {got} at {lambda}");
            if (!got) continue;
            hits++;
            if (hit.distance > 0f) fast++;
            Assert.Same(hit.collider, collider);
            Assert.True(MathF.Abs(hit.distance - lambda) < 2e-3f, $"{ground}: distance {lambda}, sweep {hit.distance} (start {start}, down {down})");
            // Off a face (an edge, a corner, a fold where two triangles meet) both take the general sweep's
            // normal, which is only so precise; on a face the closed form must give the face's own.
            float off = Vector3.Distance(hit.normal, normal);
            Assert.True(off < 0.02f, $"{ground}: normal {normal}, sweep {hit.normal} (start {start}, down {down})");
            if (off < 2e-3f) exact++;
        }
        Assert.True(hits > 300 && fast > 150, $"{ground}: only {hits} hits, {fast} clear of the ground at the start");
        Assert.True(exact > hits * 0.9f, $"{ground}: {exact} of {hits} normals agree closely");
    }

    private static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    private static void Build(string ground)
    {
        switch (ground)
        {
            case "tilted box":
                PhysicsScene.Ground(new Vector3(0f, 0.2f, 0f), Rot.Euler(12f, 30f, -8f), size: 40f);
                break;
            case "small box":
                // Small enough that the casts meet its edges and corners as often as its faces.
                var block = new SceneObject("Block");
                block.Transform.SetPositionAndRotation(new Vector3(0.5f, 0f, -0.3f), Rot.Euler(5f, 40f, 0f));
                block.AddComponent<BoxCollider>().size = new Vector3(3f, 1.2f, 2f);
                break;
            default:
                var data = new TerrainData(17, new Vector3(16f, 2f, 16f));
                var heights = new float[17, 17];
                for (int y = 0; y < 17; y++)
                    for (int x = 0; x < 17; x++)
                        heights[y, x] = 0.5f + 0.4f * MathF.Sin(x * 0.7f) * MathF.Cos(y * 0.5f);
                data.SetHeights(0, 0, heights);
                var terrain = new SceneObject("Terrain");
                terrain.Transform.Position = new Vector3(-8f, -1f, -8f);
                terrain.AddComponent<TerrainCollider>().terrainData = data;
                break;
        }
    }
}
