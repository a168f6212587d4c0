using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

public class TerrainGroundTests : PlayerCarTest
{
    /// <summary>A flat 100 m terrain centred on the origin whose layer weights are those given for every cell.</summary>
    private static SurfaceMaterial Terrain(params float[] layerWeights) => Terrain(layerWeights.Length, (_, _) => layerWeights);

    /// <summary>
    /// A flat 100 m terrain centred on the origin, 16 by 16 weight cells of 6.25 m; <paramref name="weightsAt"/>
    /// gives each cell's layer weights from its column and row (column 0 at x = -50 m).
    /// </summary>
    private static SurfaceMaterial Terrain(int layers, Func<int, int, float[]> weightsAt)
    {
        var surface = new SurfaceMaterial("Terrain");
        var data = new TerrainData(33, new Vector3(100f, 10f, 100f));
        data.SetAlphamapSize(16, 16, layers);
        var map = new float[16, 16, layers];
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                var weights = weightsAt(x, z);
                for (int l = 0; l < layers; l++) map[z, x, l] = weights[l];
            }
        data.SetAlphamaps(0, 0, map);
        var terrain = new SceneObject("Terrain");
        terrain.Transform.Position = new Vector3(-50f, 0f, -50f);
        var collider = terrain.AddComponent<TerrainCollider>();
        collider.terrainData = data;
        collider.sharedMaterial = surface;
        return surface;
    }

    private static DYVO_GroundMaterials Materials(SurfaceMaterial terrain, params int[] layerToEntry) => new()
    {
        frictions = new[]
        {
            new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Asphalt" },
            new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Grass", forwardStiffness = 0.7f },
            new DYVO_GroundMaterials.GroundMaterialFrictions { name = "Sand", forwardStiffness = 0.5f },
        },
        terrainFrictions = new[]
        {
            new DYVO_GroundMaterials.TerrainFrictions
            {
                groundMaterial = terrain,
                splatmapIndexes = Array.ConvertAll(layerToEntry, i => new DYVO_GroundMaterials.TerrainFrictions.SplatmapIndexes { index = i }),
            },
        },
    };

    [Theory]
    [InlineData(new[] { 0f, 1f, 0f, 1f }, 2)]   // layers 1 and 3 both weigh in: the higher layer's mapping wins
    [InlineData(new[] { 1f, 0f, 0f, 0f }, 0)]
    [InlineData(new[] { 0f, 1f, 0f, 0f }, 1)]
    public void A_wheel_on_a_terrain_takes_the_ground_of_the_highest_weighted_layer(float[] weights, int expected)
    {
        var surface = Terrain(weights);
        _ = DYVO_SceneManager.Instance;
        var materials = Materials(surface, 0, 1, 1, 2);
        var car = Car(c => c.Controller.ineffectiveBehavior = true, new Vector3(0f, 0.3f, 0f));
        foreach (var w in car.Wheels) w.cachedGroundMaterials = materials;
        Seconds(1f);
        Assert.True(DYVO_SceneManager.Instance.terrainsInitialized);
        Assert.All(car.Wheels, w => Assert.Equal(expected, w.groundIndex));
        Assert.Equal(materials.frictions[expected].forwardStiffness, car.PhysicsWheels[0].forwardFriction.stiffness, 3);
    }

    [Fact]
    public void A_terrain_point_without_any_layer_weight_keeps_the_previous_ground()
    {
        // West half: only layer 1 weighs in (ground entry 2). East half: no layer has any weight.
        var surface = Terrain(2, (column, _) => column < 8 ? new[] { 0f, 1f } : new[] { 0f, 0f });
        _ = DYVO_SceneManager.Instance;
        var car = Car(c => c.Controller.ineffectiveBehavior = true, new Vector3(-20f, 0.3f, 0f));
        var materials = Materials(surface, 1, 2);
        foreach (var w in car.Wheels) w.cachedGroundMaterials = materials;
        Seconds(0.5f);
        Assert.True(DYVO_SceneManager.Instance.terrainsInitialized);
        Assert.All(car.Wheels, w => Assert.Equal(2, w.groundIndex));

        // Carried onto the east half, the wheels find no layer there and keep the ground they had; taking
        // layer 0 (entry 1) or falling back to entry 0 would both show here.
        car.Body.position += new Vector3(40f, 0f, 0f);
        Frames(5);
        Assert.All(car.Wheels, w => Assert.True(w.Transform.Position.X > 8f));
        Assert.All(car.Wheels, w => Assert.Equal(2, w.groundIndex));
    }
}
