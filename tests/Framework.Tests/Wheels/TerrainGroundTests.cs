using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

public class TerrainGroundTests : PlayerCarTest
{
    /// <summary>A flat 100 m terrain centred on the origin whose layer weights are those given for every cell.</summary>
    private static SurfaceMaterial Terrain(params float[] layerWeights)
    {
        var surface = new SurfaceMaterial("Terrain");
        var data = new TerrainData(33, new Vector3(100f, 10f, 100f));
        data.SetAlphamapSize(16, 16, layerWeights.Length);
        var map = new float[16, 16, layerWeights.Length];
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
                for (int l = 0; l < layerWeights.Length; l++) map[z, x, l] = layerWeights[l];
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
        var surface = Terrain(0f, 0f);
        _ = DYVO_SceneManager.Instance;
        var car = Car(c => c.Controller.ineffectiveBehavior = true, new Vector3(0f, 0.3f, 0f));
        var materials = Materials(surface, 1, 2);
        foreach (var w in car.Wheels) w.cachedGroundMaterials = materials;
        Seconds(0.5f);
        Assert.True(DYVO_SceneManager.Instance.terrainsInitialized);
        foreach (var w in car.Wheels) w.groundIndex = 2;
        Frames(5);
        Assert.All(car.Wheels, w => Assert.Equal(2, w.groundIndex));
    }
}
