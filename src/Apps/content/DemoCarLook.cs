using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The demo car's materials, one per sub-mesh of <see cref="DemoCarMeshes"/>: red paint first (what the body's
/// single material used to be, so anything reading the renderer's first material still finds the paint), dark
/// glass, black plastic trim, lights that glow without a lamp in the scene, and pale number plates.
/// </summary>
public static class DemoCarLook
{
    public static readonly Color PaintColor = new(0.75f, 0.12f, 0.1f);
    /// <summary>Factory paint finish: metallic amount (0..1), smoothness (0..1), clear-coat strength (0..1).</summary>
    public const float FactoryMetallic = 0.1f, FactorySmoothness = 0.7f, FactoryClearcoat = 0.6f;

    public static Material[] BodyMaterials()
    {
        var materials = new Material[DemoCarMeshes.BodyPartCount];
        // The paint is set as the base colour too, the property the customization's painters recolour.
        var paint = new Material { Name = "DemoCarPaint", color = PaintColor };
        paint.SetColor(Surface.BaseColorProperty, PaintColor);
        // The factory finish, which the tuner shop's finishes vary on the car's own paint instances.
        paint.SetFloat(DYVOT_CustomizerAdapter.MetallicProperty, FactoryMetallic);
        paint.SetFloat(DYVOT_CustomizerAdapter.SmoothnessProperty, FactorySmoothness);
        paint.SetFloat(DYVOT_CustomizerAdapter.ClearcoatProperty, FactoryClearcoat);
        materials[(int)DemoCarMeshes.BodyPart.Paint] = paint;
        materials[(int)DemoCarMeshes.BodyPart.Glass] = new Material { Name = "DemoCarGlass", color = new Color(0.06f, 0.08f, 0.11f) };
        materials[(int)DemoCarMeshes.BodyPart.Trim] = new Material { Name = "DemoCarTrim", color = new Color(0.16f, 0.16f, 0.17f) };
        materials[(int)DemoCarMeshes.BodyPart.HeadLight] = Glowing("DemoCarHeadLight", new Color(0.95f, 0.93f, 0.8f), new Color(0.75f, 0.72f, 0.55f));
        materials[(int)DemoCarMeshes.BodyPart.TailLight] = Glowing("DemoCarTailLight", new Color(0.7f, 0.04f, 0.03f), new Color(0.55f, 0.02f, 0.01f));
        materials[(int)DemoCarMeshes.BodyPart.Plate] = new Material { Name = "DemoCarPlate", color = new Color(0.85f, 0.85f, 0.8f) };
        return materials;
    }

    /// <summary>
    /// Gives one demo car body <paramref name="renderer"/> its own paint of <paramref name="colour"/>, as colour
    /// and as base colour (the one drawn); the other cars sharing its materials keep theirs.
    /// </summary>
    public static void Repaint(MeshRenderer renderer, Color colour)
    {
        if (renderer.sharedMaterials is not { Length: DemoCarMeshes.BodyPartCount } materials) return;
        var copy = (Material?[])materials.Clone();
        int paint = (int)DemoCarMeshes.BodyPart.Paint;
        var own = new Material(copy[paint]!) { color = colour };
        own.SetColor(Surface.BaseColorProperty, colour);
        copy[paint] = own;
        renderer.sharedMaterials = copy;
    }

    /// <summary>Opacity of the glass of a car with a furnished cabin (0-1).</summary>
    public const float SeeThroughGlassAlpha = 0.78f;

    /// <summary>
    /// Gives one demo car body <paramref name="renderer"/> its own tinted glass that lets the cabin show through:
    /// only for a car with something in its cabin, as an empty shell would show its wheels through the floor.
    /// </summary>
    public static void SeeThroughGlass(MeshRenderer renderer)
    {
        if (renderer.sharedMaterials is not { Length: DemoCarMeshes.BodyPartCount } materials) return;
        var copy = (Material?[])materials.Clone();
        int glass = (int)DemoCarMeshes.BodyPart.Glass;
        var tint = copy[glass]!.color;
        copy[glass] = new Material(Shader.Transparent) { Name = "DemoCarGlass (see-through)", color = tint with { a = SeeThroughGlassAlpha } };
        renderer.sharedMaterials = copy;
    }

    public static Material[] WheelMaterials()
    {
        var materials = new Material[DemoCarMeshes.WheelPartCount];
        materials[(int)DemoCarMeshes.WheelPart.Tyre] = new Material { Name = "DemoCarTyre", color = new Color(0.08f, 0.08f, 0.08f) };
        materials[(int)DemoCarMeshes.WheelPart.Rim] = new Material { Name = "DemoCarRim", color = new Color(0.72f, 0.73f, 0.76f) };
        return materials;
    }

    private static Material Glowing(string name, Color color, Color emission)
    {
        var m = new Material { Name = name, color = color };
        m.SetColor(Shader.EmissionColorProperty, emission);
        m.EnableKeyword(Shader.EmissionKeyword);
        return m;
    }
}
