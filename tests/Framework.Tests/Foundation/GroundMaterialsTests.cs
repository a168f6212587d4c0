using Dyvo.Tests;
using HalvekGames.DYVO;
using static HalvekGames.DYVO.DYVO_GroundMaterials;

namespace Dyvo.Framework.Tests.Foundation;

public class GroundMaterialsTests : RuntimeTest
{
    [Fact]
    public void A_new_friction_entry_reads_its_defaults()
    {
        var e = new GroundMaterialFrictions();
        Assert.Equal((1f, 1f, 0.25f, 1f, 1f), (e.forwardStiffness, e.sidewaysStiffness, e.slip, e.damp, e.volume));
        Assert.Null(e.groundParticles);
        Assert.Null(e.skidmark);
    }

    [Fact]
    public void The_shipped_asset_loads_with_a_fallback_ground_first()
    {
        var g = DYVO_GroundMaterials.Instance;
        Assert.Same(g, DYVO_GroundMaterials.Instance);
        Assert.NotEmpty(g.frictions);
        Assert.Equal(1f, g.frictions[0].forwardStiffness);
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("DYVO_GroundMaterials", StringComparison.Ordinal));
    }

    // Layer weights at one terrain point; the layer table maps layer i to ground entry 10 + i unless noted.
    [Theory]
    [InlineData(new[] { 1f, 0f, 0f }, 0)]
    [InlineData(new[] { 0.2f, 0.8f, 0f }, 1)]
    [InlineData(new[] { 0.9f, 0f, 0.1f }, 2)]
    [InlineData(new[] { 0f, 0f, 0f }, -1)]
    [InlineData(new[] { float.NaN, 0f, 0f }, -1)]
    [InlineData(new[] { 0f, 0f, 0f, 0.5f }, -1)]
    public void A_terrain_point_takes_the_highest_layer_with_weight(float[] weights, int expectedLayer)
    {
        var g = new DYVO_GroundMaterials { frictions = Enumerable.Range(0, 13).Select(_ => new GroundMaterialFrictions()).ToArray() };
        var terrain = new TerrainFrictions
        {
            splatmapIndexes = Enumerable.Range(0, 3).Select(i => new TerrainFrictions.SplatmapIndexes { index = 10 + i }).ToArray(),
        };
        Assert.Equal(expectedLayer < 0 ? -1 : 10 + expectedLayer, g.GetTerrainGroundIndex(terrain, weights));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_layer_mapped_outside_the_friction_list_gives_no_index(int mapped)
    {
        var g = new DYVO_GroundMaterials { frictions = new[] { new GroundMaterialFrictions(), new GroundMaterialFrictions() } };
        var terrain = new TerrainFrictions { splatmapIndexes = new[] { new TerrainFrictions.SplatmapIndexes { index = mapped } } };
        Assert.Equal(-1, g.GetTerrainGroundIndex(terrain, new[] { 1f }));
    }
}
