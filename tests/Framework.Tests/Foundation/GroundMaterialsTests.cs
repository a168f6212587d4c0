/*
 * Checks the lookups in DYVO_GroundMaterials that lead from a contact to an entry of its friction
 * list. A surface material is matched directly, while a terrain point goes from its layer weights
 * through the terrain's layer table to an entry index. A lookup with no usable answer gives -1, or
 * null for a terrain entry, and does not throw. Most tests build their own small instance, so the
 * shipped asset is read in only one of them.
 */
using Dyvo.Platform;
using Dyvo.Platform.Physics;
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
        // Entry 0 serves as the fallback ground, so its forward stiffness has to be the neutral 1.
        Assert.Equal(1f, g.frictions[0].forwardStiffness);
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("DYVO_GroundMaterials", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_entry_with_the_contacts_surface_material_wins()
    {
        var asphalt = new SurfaceMaterial("Asphalt");
        var grass = new SurfaceMaterial("Grass");
        // Has the same name as asphalt but is another object; the -1 expected for it shows that
        // materials are matched by identity and not by name.
        var twin = new SurfaceMaterial("Asphalt");
        var g = new DYVO_GroundMaterials
        {
            frictions = new[]
            {
                new GroundMaterialFrictions(),
                new GroundMaterialFrictions { groundMaterial = grass },
                new GroundMaterialFrictions { groundMaterial = asphalt, forwardStiffness = 0.9f },
                new GroundMaterialFrictions { groundMaterial = grass, forwardStiffness = 0.1f },
            },
        };
        Assert.Equal(1, g.GetFrictionIndex(grass));
        Assert.Equal(2, g.GetFrictionIndex(asphalt));
        Assert.Equal(-1, g.GetFrictionIndex(twin));
        // Entry 0 is given no material, yet a null lookup must not match it and return 0.
        Assert.Equal(-1, g.GetFrictionIndex(null));
        // A missing list counts as an empty one.
        Assert.Equal(-1, new DYVO_GroundMaterials { frictions = null! }.GetFrictionIndex(grass));
    }

    [Fact]
    public void The_first_terrain_entry_with_the_terrains_surface_material_wins()
    {
        var soil = new SurfaceMaterial("Soil");
        var first = new TerrainFrictions { groundMaterial = soil };
        // The entry without a material stands first, so the null lookup below would find it if
        // null were compared like any other material.
        var g = new DYVO_GroundMaterials
        {
            terrainFrictions = new[] { new TerrainFrictions(), first, new TerrainFrictions { groundMaterial = soil } },
        };
        Assert.Same(first, g.GetTerrainFrictions(soil));
        Assert.Null(g.GetTerrainFrictions(new SurfaceMaterial("Rock")));
        Assert.Null(g.GetTerrainFrictions(null));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 0, -1)]
    [InlineData(0, 2, -1)]
    [InlineData(-1, 0, -1)]
    public void A_weight_map_sample_is_read_only_inside_the_map(int row, int column, int expected)
    {
        var g = new DYVO_GroundMaterials { frictions = new[] { new GroundMaterialFrictions(), new GroundMaterialFrictions() } };
        var terrain = new TerrainFrictions
        {
            splatmapIndexes = new[] { new TerrainFrictions.SplatmapIndexes { index = 0 }, new TerrainFrictions.SplatmapIndexes { index = 1 } },
        };
        // The indices are row, column and layer, on a map of two by two points. Point (0, 0) has
        // equal weights and expects layer 1, so the later layer wins a tie; (1, 1) has weight only
        // in layer 0. Row or column 2 or -1 lies off the map and must give -1 instead of an index
        // exception.
        var weights = new float[2, 2, 2];
        weights[0, 0, 0] = 0.5f;
        weights[0, 0, 1] = 0.5f;
        weights[1, 1, 0] = 1f;
        Assert.Equal(expected, g.GetTerrainGroundIndex(terrain, weights, row, column));
    }

    [Fact]
    public void Missing_slip_particle_components_are_added_once_and_entries_without_templates_skipped()
    {
        var dust = new SceneObject("Dust");
        dust.MakeTemplate();
        var mud = new SceneObject("Mud");
        mud.MakeTemplate();
        // Mud already carries the component, so the check must keep this instance and not add
        // another.
        var existing = mud.AddComponent<SlipParticles>();
        var g = new DYVO_GroundMaterials
        {
            frictions = new[] { new GroundMaterialFrictions(), null!, new GroundMaterialFrictions { groundParticles = dust }, new GroundMaterialFrictions { groundParticles = mud } },
        };
        g.CheckWheelPrefabsForMissingScript<SlipParticles>();
        // The second run shows that repeating the check adds nothing more.
        g.CheckWheelPrefabsForMissingScript<SlipParticles>();
        Assert.Single(dust.GetComponents<SlipParticles>());
        Assert.Same(existing, Assert.Single(mud.GetComponents<SlipParticles>()));
        new DYVO_GroundMaterials { frictions = null! }.CheckWheelPrefabsForMissingScript<SlipParticles>();
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the generic check a component type to look for
    /// and add.
    /// </summary>
    private sealed class SlipParticles : Component;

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
        // Thirteen entries make 10, 11 and 12 valid indices, so -1 can come only from the weights
        // or the layer table.
        var g = new DYVO_GroundMaterials { frictions = Enumerable.Range(0, 13).Select(_ => new GroundMaterialFrictions()).ToArray() };
        var terrain = new TerrainFrictions
        {
            splatmapIndexes = Enumerable.Range(0, 3).Select(i => new TerrainFrictions.SplatmapIndexes { index = 10 + i }).ToArray(),
        };
        // Position decides, not size: weights 0.9, 0, 0.1 give layer 2 and so entry 12. NaN does
        // not count as weight, and a fourth layer with weight 0.5 gives -1 because the table has
        // only three rows.
        Assert.Equal(expectedLayer < 0 ? -1 : 10 + expectedLayer, g.GetTerrainGroundIndex(terrain, weights));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_layer_mapped_outside_the_friction_list_gives_no_index(int mapped)
    {
        // Only 0 and 1 are valid here, so a layer that has full weight but maps to 5 or -1 must
        // still give -1, which keeps callers from indexing outside the list.
        var g = new DYVO_GroundMaterials { frictions = new[] { new GroundMaterialFrictions(), new GroundMaterialFrictions() } };
        var terrain = new TerrainFrictions { splatmapIndexes = new[] { new TerrainFrictions.SplatmapIndexes { index = mapped } } };
        Assert.Equal(-1, g.GetTerrainGroundIndex(terrain, new[] { 1f }));
    }
}
