using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Paint finishes: metallic, smoothness and clear coat written on the vehicle's own instances of each
/// painter's body material, never on the shared material, which keeps the stock values to return to.
/// </summary>
public sealed partial class DYVOT_CustomizerAdapter
{
    public const string MetallicProperty = Surface.MetallicProperty;
    public const string SmoothnessProperty = Surface.SmoothnessProperty;
    /// <summary>Smoothness under its older name; written together with <see cref="SmoothnessProperty"/>.</summary>
    public const string GlossinessProperty = Surface.GlossinessProperty;
    public const string ClearcoatProperty = Surface.ClearcoatProperty;

    /// <summary>Stock metallic of a body material that does not say, 0..1.</summary>
    public const float DefaultStockMetallic = 0.22f;
    /// <summary>Stock smoothness of a body material that does not say, 0..1.</summary>
    public const float DefaultStockSmoothness = 0.95f;

    private const string InstanceSuffix = " (Instance)";

    private delegate void InstanceVisit(Material instance, Material shared);

    public bool SupportsPaintFinish
    {
        get
        {
            if (Customizer?.PaintManager?.paints is not { } painters) return false;
            foreach (var painter in painters)
                if (EngineObject.IsAlive(painter) && painter!.paintMaterial is { } m && HasFinishProperty(m)) return true;
            return false;
        }
    }

    public void PreviewPaintFinish(float metallic, float smoothness, float clearcoatScale) => ApplyFinish(metallic, smoothness, clearcoatScale, stock: false);

    public void PreviewStockPaintFinish() => ApplyFinish(0f, 0f, 1f, stock: true);

    /// <summary>The finish the body shows: metallic and smoothness of the first instances carrying them; false when none does.</summary>
    public bool TryGetAppliedFinish(out float metallic, out float smoothness)
    {
        float m = 0f, s = 0f;
        bool foundMetallic = false, foundSmoothness = false;
        VisitInstances((instance, _) =>
        {
            if (!foundMetallic && instance.HasProperty(MetallicProperty)) { m = instance.GetFloat(MetallicProperty); foundMetallic = true; }
            if (foundSmoothness) return;
            if (instance.HasProperty(SmoothnessProperty)) { s = instance.GetFloat(SmoothnessProperty); foundSmoothness = true; }
            else if (instance.HasProperty(GlossinessProperty)) { s = instance.GetFloat(GlossinessProperty); foundSmoothness = true; }
        });
        metallic = m;
        smoothness = s;
        return foundMetallic || foundSmoothness;
    }

    /// <summary>The stock finish of a shared body material: its own values, or the defaults where it has none.</summary>
    public static (float Metallic, float Smoothness) StockFinishOf(Material shared) =>
        (shared.HasProperty(MetallicProperty) ? shared.GetFloat(MetallicProperty) : DefaultStockMetallic,
         shared.HasProperty(SmoothnessProperty) ? shared.GetFloat(SmoothnessProperty)
             : shared.HasProperty(GlossinessProperty) ? shared.GetFloat(GlossinessProperty) : DefaultStockSmoothness);

    private void ApplyFinish(float metallic, float smoothness, float clearcoatScale, bool stock)
    {
        if (Customizer?.PaintManager?.paints is not { } painters) return;
        if (!stock) EnsureInstances(painters);
        VisitInstances((instance, shared) =>
        {
            var (m, s) = stock ? StockFinishOf(shared) : (metallic, smoothness);
            if (instance.HasProperty(MetallicProperty)) instance.SetFloat(MetallicProperty, m);
            if (instance.HasProperty(SmoothnessProperty)) instance.SetFloat(SmoothnessProperty, s);
            if (instance.HasProperty(GlossinessProperty)) instance.SetFloat(GlossinessProperty, s);
            if (instance.HasProperty(ClearcoatProperty) && shared.HasProperty(ClearcoatProperty))
                instance.SetFloat(ClearcoatProperty, shared.GetFloat(ClearcoatProperty) * (stock ? 1f : clearcoatScale));
        });
    }

    /// <summary>A painter whose colour was never applied has no instances yet: painting it its own colour makes them without a visible change.</summary>
    private void EnsureInstances(DYVO_VehicleUpgrade_Paint?[] painters)
    {
        var renderers = boundVehicle!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var painter in painters)
        {
            if (!EngineObject.IsAlive(painter) || painter!.paintMaterial is not { } shared) continue;
            if (HasInstance(renderers, shared)) continue;
            painter.UpdatePaint(shared.HasProperty(painter.id) ? shared.GetColor(painter.id) : new Color(1f, 1f, 1f, 1f));
        }
    }

    private void VisitInstances(InstanceVisit visit)
    {
        if (!EngineObject.IsAlive(boundVehicle) || Customizer?.PaintManager?.paints is not { } painters) return;
        var renderers = boundVehicle!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        foreach (var painter in painters)
        {
            if (!EngineObject.IsAlive(painter) || painter!.paintMaterial is not { } shared) continue;
            foreach (var renderer in renderers)
                foreach (var material in renderer.sharedMaterials)
                    if (IsInstanceOf(material, shared)) visit(material!, shared);
        }
    }

    private static bool HasInstance(MeshRenderer[] renderers, Material shared)
    {
        foreach (var renderer in renderers)
            foreach (var material in renderer.sharedMaterials)
                if (IsInstanceOf(material, shared)) return true;
        return false;
    }

    private static bool IsInstanceOf(Material? material, Material shared) =>
        material is not null && !ReferenceEquals(material, shared) && material.shader == shared.shader &&
        material.Name == shared.Name + InstanceSuffix;

    private static bool HasFinishProperty(Material m) =>
        m.HasProperty(MetallicProperty) || m.HasProperty(SmoothnessProperty) || m.HasProperty(GlossinessProperty);
}
