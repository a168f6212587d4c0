namespace Dyvo.Platform.Rendering;

/// <summary>
/// What one draw call shades with: the material's values with the renderer's property block laid over them.
/// Both backends resolve draws through here, so the null backend records exactly what a window would draw.
/// </summary>
public readonly record struct Surface(
    Color BaseColor,
    Texture? MainTexture,
    Color Emission,
    Color RimColor,
    float BlurIntensity,
    float EmissiveExposureWeight,
    bool Unlit,
    BlendKind Blend,
    float Metallic = 0f,
    float Smoothness = Surface.DefaultSmoothness,
    float Clearcoat = 0f)
{
    /// <summary>Paint colour; wins over <see cref="Shader.ColorProperty"/> where both are set.</summary>
    public const string BaseColorProperty = "_BaseColor";
    /// <summary>Colour added where the surface turns away from the viewer (rim light); alpha scales it.</summary>
    public const string RimColorProperty = "_RimColor";
    /// <summary>Motion blur of a spinning wheel, 0 (sharp) to 1 (fully smeared).</summary>
    public const string BlurIntensityProperty = "_BlurIntensity";
    /// <summary>How far emission follows the scene exposure: 0 keeps its own brightness, 1 follows fully.</summary>
    public const string EmissiveExposureWeightProperty = "_EmissiveExposureWeight";
    /// <summary>How metallic the surface is, 0 (plastic: white highlights) to 1 (metal: highlights tinted by the colour, darker diffuse).</summary>
    public const string MetallicProperty = "_Metallic";
    /// <summary>Smoothness, 0 (broad, dull highlights) to 1 (small, bright ones).</summary>
    public const string SmoothnessProperty = "_Smoothness";
    /// <summary>Smoothness under its older name; read when <see cref="SmoothnessProperty"/> is absent.</summary>
    public const string GlossinessProperty = "_Glossiness";
    /// <summary>Strength of a clear lacquer over the surface, 0 (none) to 2: a second, very sharp white highlight.</summary>
    public const string ClearcoatProperty = "_ClearcoatStrength";
    /// <summary>Smoothness of a surface that does not say: the renderer's plain highlight.</summary>
    public const float DefaultSmoothness = 0.5f;
    /// <summary>Highest clear-coat strength drawn.</summary>
    public const float MaxClearcoat = 2f;

    private static readonly int ColorId = Shader.PropertyToID(Shader.ColorProperty);
    private static readonly int BaseColorId = Shader.PropertyToID(BaseColorProperty);
    private static readonly int MainTexId = Shader.PropertyToID(Shader.MainTextureProperty);
    private static readonly int EmissionId = Shader.PropertyToID(Shader.EmissionColorProperty);
    private static readonly int RimId = Shader.PropertyToID(RimColorProperty);
    private static readonly int BlurId = Shader.PropertyToID(BlurIntensityProperty);
    private static readonly int ExposureWeightId = Shader.PropertyToID(EmissiveExposureWeightProperty);
    private static readonly int MetallicId = Shader.PropertyToID(MetallicProperty);
    private static readonly int SmoothnessId = Shader.PropertyToID(SmoothnessProperty);
    private static readonly int GlossinessId = Shader.PropertyToID(GlossinessProperty);
    private static readonly int ClearcoatId = Shader.PropertyToID(ClearcoatProperty);

    /// <summary>
    /// The block's values first, then the material's; for the colour, a base colour anywhere beats a plain
    /// colour at the same level. Emission needs the material's emission keyword, as in the material alone.
    /// </summary>
    public static Surface Resolve(Material? material, MaterialPropertyBlock? block)
    {
        var m = material?.Properties;
        var b = block?.Values;
        Color color = Color.White;
        if (b is not null && b.TryGetColor(BaseColorId, out var c)) color = c;
        else if (b is not null && b.TryGetColor(ColorId, out c)) color = c;
        else if (m is not null && m.TryGetColor(BaseColorId, out c)) color = c;
        else if (m is not null && m.TryGetColor(ColorId, out c)) color = c;

        Texture? texture = material?.mainTexture;
        if (b is not null && b.TryGetTexture(MainTexId, out var t)) texture = t;

        Color emission = Color.Black;
        if (material is not null && material.IsKeywordEnabled(Shader.EmissionKeyword)) emission = material.GetColor(EmissionId);
        if (b is not null && b.TryGetColor(EmissionId, out var e)) emission = e;

        return new Surface(color, texture, emission,
            Pick(b, m, RimId, Color.Clear),
            Mathx.Clamp01(Pick(b, m, BlurId, 0f)),
            Mathx.Clamp01(Pick(b, m, ExposureWeightId, 1f)),
            Shader.IsUnlit(material?.shader),
            Shader.BlendOf(material?.shader),
            Mathx.Clamp01(Pick(b, m, MetallicId, 0f)),
            Mathx.Clamp01(Pick(b, m, SmoothnessId, Pick(b, m, GlossinessId, DefaultSmoothness))),
            Math.Clamp(Pick(b, m, ClearcoatId, 0f), 0f, MaxClearcoat));
    }

    private static Color Pick(MaterialProperties? block, MaterialProperties? material, int id, Color fallback)
    {
        if (block is not null && block.TryGetColor(id, out var v)) return v;
        if (material is not null && material.TryGetColor(id, out v)) return v;
        return fallback;
    }

    private static float Pick(MaterialProperties? block, MaterialProperties? material, int id, float fallback)
    {
        if (block is not null && block.TryGetFloat(id, out var v)) return v;
        if (material is not null && material.TryGetFloat(id, out v)) return v;
        return fallback;
    }
}
