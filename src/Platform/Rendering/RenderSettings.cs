namespace Dyvo.Platform.Rendering;

/// <summary>Scene-wide lighting and fog, read by the render backend every frame.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = DefaultAmbient;
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = DefaultFog;
    /// <summary>Exponential-squared fog density per metre.</summary>
    public static float fogDensity { get; set; } = 0.01f;
    /// <summary>Brightness multiplier of lit surfaces, 1 = none (0.01 to 100); emission follows it by its exposure weight.</summary>
    public static float exposure
    {
        get => _exposure;
        set => _exposure = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 100f) : 1f;
    }

    private static float _exposure = 1f;

    private static Color DefaultAmbient => new(0.25f, 0.27f, 0.32f);
    private static Color DefaultFog => new(0.6f, 0.65f, 0.72f);

    [ResetStaticState]
    private static void Reset()
    {
        ambientLight = DefaultAmbient;
        fog = false;
        fogColor = DefaultFog;
        fogDensity = 0.01f;
        _exposure = 1f;
    }
}
