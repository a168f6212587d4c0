using System.Text.Json.Serialization;
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace HalvekGames.DYVO;

/// <summary>
/// The stored asset "DYVO_GroundMaterials": how grippy each ground is and what it throws up. An entry's
/// position in <see cref="frictions"/> is the ground-material index that wheels, skid marks and particles use;
/// entry 0 is the fallback ground.
/// </summary>
public partial class DYVO_GroundMaterials
{
    public const string AssetName = "DYVO_GroundMaterials";

    private static readonly DYVO_StoredAsset<DYVO_GroundMaterials> instance = new(AssetName, defaultsWhenMissing: true);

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
        public float forwardStiffness = 1f;
        public float sidewaysStiffness = 1f;
        public float slip = 0.25f;
        public float damp = 1f;
        public float volume = 1f;
        [JsonIgnore] public SceneObject? groundParticles;
        [JsonIgnore] public AudioClip? groundSound;
        [JsonIgnore] public DYVO_Skidmarks? skidmark;
    }

    /// <summary>The ground entries a terrain's texture layers stand for.</summary>
    public class TerrainFrictions
    {
        /// <summary>One per terrain texture layer, in layer order.</summary>
        public SplatmapIndexes[] splatmapIndexes = Array.Empty<SplatmapIndexes>();

        public class SplatmapIndexes
        {
            /// <summary>The ground-material index in <see cref="frictions"/> this layer stands for.</summary>
            public int index;
        }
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
            if (layer >= layers.Length || layers[layer] is null) return -1;
            int index = layers[layer].index;
            return frictions is not null && index >= 0 && index < frictions.Length ? index : -1;
        }
        return -1;
    }

    [ResetStaticState]
    private static void ResetInstance() => instance.Forget();
}
