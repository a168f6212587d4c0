using System.Text.Json.Serialization;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// The stored asset "DYVO_GroundMaterials": how grippy each ground is and what it throws up. An entry's
/// position in <see cref="frictions"/> is the ground-material index that wheels, skid marks and particles use;
/// entry 0 is the fallback ground. Surface materials, templates and sounds are shared objects that the
/// content code assigns; the JSON carries the values and a label per entry.
/// </summary>
public partial class DYVO_GroundMaterials
{
    public const string AssetName = "DYVO_GroundMaterials";

    private static readonly DYVO_StoredAsset<DYVO_GroundMaterials> instance = new(AssetName, defaultsWhenMissing: true)
    {
        Shipped = DYVO_ShippedAssets.GroundMaterials, Check = (loaded, shipped) => DYVO_SettingsValidation.Check(loaded, shipped),
    };

    /// <summary>The stored ground materials, loaded by name on first use and kept.</summary>
    public static DYVO_GroundMaterials Instance => instance.Get()!;

    /// <summary>One entry per physics surface material; a new asset has one default entry so index 0 exists.</summary>
    public GroundMaterialFrictions[] frictions = { new() };

    /// <summary>One entry per terrain surface material.</summary>
    public TerrainFrictions[] terrainFrictions = Array.Empty<TerrainFrictions>();

    /// <summary>The grip and effects of one ground.</summary>
    public class GroundMaterialFrictions
    {
        /// <summary>A label for the entry in authored data; no run-time effect.</summary>
        public string name = "";
        /// <summary>The collider surface material that selects this entry.</summary>
        [JsonIgnore] public SurfaceMaterial? groundMaterial;
        /// <summary>Forward grip of the ground, factor on the tyre's (0-10; 1 = asphalt).</summary>
        public float forwardStiffness = 1f;
        /// <summary>Sideways grip of the ground, factor on the tyre's (0-10).</summary>
        public float sidewaysStiffness = 1f;
        /// <summary>Total slip from which a wheel skids here: skid marks, particles and sound (0-10).</summary>
        public float slip = 0.25f;
        /// <summary>Rolling damping of a wheel on this ground: the physics wheel's damping rate (0-100; less under motor torque).</summary>
        public float damp = 1f;
        /// <summary>Volume of the ground sound, factor (0-10).</summary>
        public float volume = 1f;
        /// <summary>Template of the particles a skidding wheel throws up.</summary>
        [JsonIgnore] public SceneObject? groundParticles;
        /// <summary>Sound of a wheel skidding on this ground.</summary>
        [JsonIgnore] public AudioClip? groundSound;
        [JsonIgnore] public DYVO_Skidmarks? skidmark;
    }

    /// <summary>The ground entries a terrain's texture layers stand for.</summary>
    public class TerrainFrictions
    {
        /// <summary>The surface material of the terrain's collider.</summary>
        [JsonIgnore] public SurfaceMaterial? groundMaterial;

        /// <summary>One per terrain texture layer, in layer order.</summary>
        public SplatmapIndexes[] splatmapIndexes = Array.Empty<SplatmapIndexes>();

        public class SplatmapIndexes
        {
            /// <summary>The ground-material index in <see cref="frictions"/> this layer stands for.</summary>
            public int index;
        }
    }

    /// <summary>
    /// The position of the first entry of <see cref="frictions"/> whose surface material is
    /// <paramref name="surface"/>; -1 when none is, or when there is no surface material to compare.
    /// </summary>
    public int GetFrictionIndex(SurfaceMaterial? surface)
    {
        var entries = frictions;
        if (surface is null || entries is null) return -1;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] is { } e && ReferenceEquals(e.groundMaterial, surface)) return i;
        return -1;
    }

    /// <summary>The first terrain entry whose surface material is <paramref name="surface"/>, or nothing.</summary>
    public TerrainFrictions? GetTerrainFrictions(SurfaceMaterial? surface)
    {
        var entries = terrainFrictions;
        if (surface is null || entries is null) return null;
        for (int i = 0; i < entries.Length; i++)
            if (entries[i] is { } e && ReferenceEquals(e.groundMaterial, surface)) return e;
        return null;
    }

    /// <summary>
    /// <see cref="GetTerrainGroundIndex(TerrainFrictions, ReadOnlySpan{float})"/> at one sample of a terrain's
    /// layer-weight map indexed (row, column, layer); -1 outside the map.
    /// </summary>
    public int GetTerrainGroundIndex(TerrainFrictions terrain, float[,,] weights, int row, int column)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(weights);
        if ((uint)row >= (uint)weights.GetLength(0) || (uint)column >= (uint)weights.GetLength(1)) return -1;
        var layers = terrain.splatmapIndexes;
        if (layers is null) return -1;
        for (int layer = weights.GetLength(2) - 1; layer >= 0; layer--)
        {
            if (!(weights[row, column, layer] > 0f)) continue;
            return MappedIndex(layers, layer);
        }
        return -1;
    }

    /// <summary>
    /// The ground-material index for a terrain point: among the layer weights sampled there, the last layer
    /// (highest number) with a weight above zero, mapped through <paramref name="terrain"/>'s layer table.
    /// -1 when no layer has weight or the layer has no entry, and also when the mapped index does not name an
    /// entry of <see cref="frictions"/>, so that callers fall back instead of reading past the list.
    /// </summary>
    public int GetTerrainGroundIndex(TerrainFrictions terrain, ReadOnlySpan<float> layerWeights)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var layers = terrain.splatmapIndexes;
        if (layers is null) return -1;
        for (int layer = layerWeights.Length - 1; layer >= 0; layer--)
        {
            if (!(layerWeights[layer] > 0f)) continue;
            return MappedIndex(layers, layer);
        }
        return -1;
    }

    private int MappedIndex(TerrainFrictions.SplatmapIndexes[] layers, int layer)
    {
        if (layer >= layers.Length || layers[layer] is null) return -1;
        int index = layers[layer].index;
        return frictions is not null && index >= 0 && index < frictions.Length ? index : -1;
    }

    /// <summary>
    /// Authoring maintenance: gives every entry's ground-particle template a slip-particle component of type
    /// <typeparamref name="TSlipParticles"/> when it has none. Entries without a template are skipped. The
    /// particle subsystem offers the parameterless form with its slip-particle type.
    /// </summary>
    public void CheckWheelPrefabsForMissingScript<TSlipParticles>() where TSlipParticles : Component, new()
    {
        if (frictions is null) return;
        foreach (var entry in frictions)
        {
            var template = entry?.groundParticles;
            if (template is null || template.IsDestroyed) continue;
            if (template.GetComponent<TSlipParticles>() is null) template.AddComponent<TSlipParticles>();
        }
    }

    [ResetStaticState]
    private static void ResetInstance() => instance.Forget();
}
