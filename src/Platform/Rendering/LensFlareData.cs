namespace Dyvo.Platform.Rendering;

/// <summary>
/// The look of a light's lens flare, made once and shared by every light that points at it (the lamps of a
/// model of car): a tint over the light's colour and a size against the plain glow. Brightness is not part of
/// it; the light's <see cref="Light.flareBrightness"/> sets that every frame.
/// </summary>
public sealed class LensFlareData
{
    public string name = "";
    /// <summary>Tint over the light's colour, in place of the light's own <see cref="Light.flareColor"/> (RGBA, 0-1).</summary>
    public Color color = Color.White;
    /// <summary>Size of the glow against the plain one, factor (0-10).</summary>
    public float scale = 1f;
}
