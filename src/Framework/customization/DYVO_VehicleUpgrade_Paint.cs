using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Recolours the body: every material slot of the vehicle's renderers that shares <see cref="paintMaterial"/>
/// gets its own instance, and the instances are painted. The shared material keeps its authored colour, so the
/// factory colour can be read from it at any time. The instances belong to their renderers and go with them.
/// </summary>
public class DYVO_VehicleUpgrade_Paint : DYVO_Component
{
    private const string RimColorId = "_RimColor";
    private const float RimLift = 0.35f; // added to each channel of the paint for the rim highlight

    /// <summary>The shared body material this painter recolours; never modified itself.</summary>
    public Material? paintMaterial;
    /// <summary>Name of the colour property to set.</summary>
    public string id = "_BaseColor";
    /// <summary>The vehicle's own instances of <see cref="paintMaterial"/> that this painter recolours.</summary>
    [NotAuthored] public List<Material> instanceMaterials = new();

    /// <summary>The factory colour, when the painter has a body material.</summary>
    public bool TryGetFactoryColor(out Color color)
    {
        color = default;
        if (paintMaterial is null) return false;
        color = paintMaterial.GetColor(id);
        return true;
    }

    public void UpdatePaint(Color color)
    {
        if (paintMaterial is null)
        {
            Log.Error("Body material is not selected for this painter, disabling this painter!", this);
            enabled = false;
            return;
        }
        CollectInstances();
        var rim = new Color(color.r + RimLift, color.g + RimLift, color.b + RimLift, color.a + RimLift);
        foreach (var instance in instanceMaterials)
        {
            if (!IsAlive(instance)) continue;
            if (instance.HasProperty(id)) instance.SetColor(id, color);
            if (instance.HasProperty(RimColorId)) instance.SetColor(RimColorId, rim);
        }
    }

    /// <summary>Gives every slot still sharing the body material its own instance; renderers added later are picked up too.</summary>
    private void CollectInstances()
    {
        instanceMaterials ??= new List<Material>();
        var root = CarController?.SceneObject;
        if (root is null) return;
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var shared = renderer.sharedMaterials;
            for (int i = 0; i < shared.Length; i++)
            {
                if (!ReferenceEquals(shared[i], paintMaterial)) continue;
                var own = renderer.materials[i];
                if (own is not null) instanceMaterials.Add(own);
            }
        }
    }

    protected override void OnDestroyed() => instanceMaterials.Clear();
}
