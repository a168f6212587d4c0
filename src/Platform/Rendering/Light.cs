namespace Dyvo.Platform.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>How a light is evaluated; backends may treat vertex lights as cheaper, lower-quality lights.</summary>
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light source. Directional lights shine along the object's forward; point lights fade to nothing at
/// <see cref="range"/>; spot lights also narrow to a cone of <see cref="spotAngle"/> degrees (full angle)
/// around forward. <see cref="flareBrightness"/> above 0 draws a lens flare at the light.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public LightRenderMode renderMode = LightRenderMode.Auto;
    public LightShadows shadows = LightShadows.None;
    /// <summary>Lens-flare strength; 0 draws none.</summary>
    public float flareBrightness;
    public Color flareColor = Color.White;
    /// <summary>The flare's shared look; none draws the plain glow in <see cref="flareColor"/>.</summary>
    public LensFlareData? flareData;

    /// <summary>Colour the flare is drawn in: the look's tint (else <see cref="flareColor"/>) over the light's colour.</summary>
    public Color FlareTint => (flareData?.color ?? flareColor) * color;

    /// <summary>Size of the flare against the plain glow, factor.</summary>
    public float FlareScale => flareData is { } look ? MathF.Max(look.scale, 0f) : 1f;

    /// <summary>Colour times intensity: what the shader adds per unit of lighting.</summary>
    public Color EffectiveColor => new(color.r * intensity, color.g * intensity, color.b * intensity, 1f);

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime.Require()).Add(this);
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<RenderWorld>()?.Remove(this);
}
