using System.Text.Json.Serialization;

namespace HalvekGames.DYVO;

public partial class DYVO_Damage
{
    /// <summary>
    /// The damage snapshot as stored: dents, wheel poses, broken lights, zone health, part states and flat tyres.
    /// The key order of the stored JSON is the order below. The four mesh and wheel arrays are the damage
    /// component's own arrays at the time of saving.
    /// </summary>
    [Serializable]
    public sealed class DamageData
    {
        /// <summary>What one detachable part keeps across runs.</summary>
        [Serializable]
        public struct PartState
        {
            [JsonPropertyOrder(0)] public float strength;
            [JsonPropertyOrder(1)] public bool broken;
        }

        [JsonPropertyOrder(0)] public OriginalMeshVerts[]? originalMeshData;
        [JsonPropertyOrder(1)] public OriginalMeshVerts[]? damagedMeshData;
        [JsonPropertyOrder(2)] public OriginalWheelPos[]? originalWheelData;
        [JsonPropertyOrder(3)] public OriginalWheelPos[]? damagedWheelData;
        [JsonPropertyOrder(4)] public bool[]? lightData;
        [JsonPropertyOrder(5)] public int dataVersion;
        [JsonPropertyOrder(6)] public float[]? zoneHealth;
        [JsonPropertyOrder(7)] public PartState[]? partData;
        [JsonPropertyOrder(8)] public bool[]? wheelDeflated;

        /// <summary>Fills the record from a damage component.</summary>
        public void Initialize(DYVO_Damage damage)
        {
            originalMeshData = damage.originalMeshData;
            damagedMeshData = damage.damagedMeshData;
            originalWheelData = damage.originalWheelData;
            damagedWheelData = damage.damagedWheelData;

            var componentLights = damage.lights ?? Array.Empty<DYVO_Light?>();
            lightData = new bool[componentLights.Length];
            for (int i = 0; i < componentLights.Length; i++)
                lightData[i] = Dyvo.Platform.EngineObject.IsAlive(componentLights[i]) && componentLights[i]!.broken;

            dataVersion = 1;
            zoneHealth = damage.zoneHealth is null ? null : (float[])damage.zoneHealth.Clone();

            var componentParts = damage.parts ?? Array.Empty<DYVO_DetachablePart?>();
            partData = new PartState[componentParts.Length];
            for (int i = 0; i < componentParts.Length; i++)
            {
                var part = componentParts[i];
                if (Dyvo.Platform.EngineObject.IsAlive(part)) partData[i] = new PartState { strength = part!.strength, broken = part.broken };
            }

            var all = damage.CarController?.AllWheelColliders ?? Array.Empty<DYVO_WheelCollider>();
            wheelDeflated = new bool[all.Length];
            for (int i = 0; i < all.Length; i++) wheelDeflated[i] = Dyvo.Platform.EngineObject.IsAlive(all[i]) && all[i].deflated;
        }
    }
}
