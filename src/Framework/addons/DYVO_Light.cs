using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using PlatformLight = Dyvo.Platform.Rendering.Light;

namespace HalvekGames.DYVO;

/// <summary>
/// One lamp of a vehicle (a beam, brake, tail, reverse or indicator light). Every frame it reads its hub's
/// switches, fades its light source towards the target intensity, makes its lens materials glow with it and
/// sizes its flare to the main camera. Impacts wear its strength down until it breaks and stays dark; a repair
/// restores it. Without a car controller or hub it fades out and stays dark.
/// </summary>
public partial class DYVO_Light : DYVO_Component
{
    public enum LightType
    {
        Headlight_LowBeam = 0,
        Headlight_HighBeam = 1,
        Brakelight = 2,
        Taillight = 3,
        Reverselight = 4,
        IndicatorLeftLight = 5,
        IndicatorRightLight = 6,
    }

    /// <summary>A further lens material that glows with this light.</summary>
    public class DYVO_EmissiveRenderer
    {
        /// <summary>Renderer whose material glows.</summary>
        public MeshRenderer? emissiveRenderer;
        /// <summary>Material slot on that renderer, index (0 to its material count - 1).</summary>
        public int emissiveMaterialIndex;
        /// <summary>The renderer's own copy of the glowing material, made at start when empty.</summary>
        public Material? emissiveMaterial;
        /// <summary>Emission colour at intensity 1 (RGBA, 0 or more).</summary>
        public Color emissiveColor = Color.White;
        /// <summary>Shader keyword switched on; empty for none.</summary>
        public string shaderKeywordEmissionEnable = Shader.EmissionKeyword;
        /// <summary>Colour property written; empty for none.</summary>
        public string shaderKeywordEmissionColor = Shader.EmissionColorProperty;
    }

    /// <summary>The light being driven; found on the same object on first use.</summary>
    public PlatformLight? _lightSource;
    /// <summary>Role of the light, which hub switch it follows.</summary>
    public LightType lightType;
    /// <summary>Render mode written to the light source every frame.</summary>
    public LightRenderMode lightRendererMode;
    /// <summary>Keep the authored render mode instead of taking it from the settings at start.</summary>
    public bool overrideRenderMode;
    /// <summary>Intensity when lit, factor (0 or more).</summary>
    public float intensity = 1f;
    /// <summary>Fade speed factor: the fade moves by frame time x smoothness x 100 of the gap (0 or more).</summary>
    public float smoothness = 0.5f;
    /// <summary>Renderer whose material glows with the light.</summary>
    public MeshRenderer? emissiveRenderer;
    /// <summary>Material slot on that renderer, index (0 to its material count - 1).</summary>
    public int emissiveMaterialIndex;
    /// <summary>The renderer's own copy of the glowing material, made at start when empty.</summary>
    public Material? emissiveMaterial;
    /// <summary>Emission colour at intensity 1 (RGBA, 0 or more).</summary>
    public Color emissiveColor = Color.White;
    /// <summary>Shader keyword switched on; empty for none.</summary>
    public string shaderKeywordEmissionEnable = Shader.EmissionKeyword;
    /// <summary>Colour property written; empty for none.</summary>
    public string shaderKeywordEmissionColor = Shader.EmissionColorProperty;
    /// <summary>Further glowing materials, each scaled by this light's intensity.</summary>
    public DYVO_EmissiveRenderer[] additionalEmissiveRenderers = Array.Empty<DYVO_EmissiveRenderer>();
    /// <summary>Drive a lens flare on the same object.</summary>
    public bool useLensFlares = true;
    /// <summary>The flare driven: the light source's own flare, found at start.</summary>
    public PlatformLight? lensFlareComponent;
    /// <summary>Base flare brightness, factor (0 or more).</summary>
    public float flareBrightness = 1.5f;
    /// <summary>Impacts can break the light.</summary>
    public bool isBreakable = true;
    /// <summary>Remaining strength, points (0-100 typical).</summary>
    public float strength = 100f;
    /// <summary>Strength at or below which the light breaks, points (0-100).</summary>
    public int breakPoint = 35;
    public bool broken;

    // Flare and camera state.
    [NotAuthored] public float finalFlareBrightness;
    [NotAuthored] public float orgStrength = 100f;
    [NotAuthored] public Camera? mainCam;
    [NotAuthored] private float cameraLookupTimer;

    /// <summary>Each impulse unit takes this much strength: an impulse of 3.25 brings 100 down to 35.</summary>
    private const float StrengthPerImpulse = 20f;
    /// <summary>Seconds between main-camera lookups.</summary>
    private const float CameraLookupInterval = 1f;
    /// <summary>Glow a brake light keeps as a tail light on a car without tail lamps, factor.</summary>
    private const float BrakeAsTailIntensity = 0.3f;
    /// <summary>Indicator blink: lit for the first half of each timer second, seconds.</summary>
    private const float IndicatorOnSeconds = 0.5f;
    /// <summary>Exposure weight written to lens materials that offer it, factor (0-1).</summary>
    private const float LensExposureWeight = 0.5f;

    protected override bool NeedsCarController => false;

    protected override void RegisterWith(DYVO_CarController car) => car.Lights?.RegisterLight(this);

    /// <summary>Lights start dark and fade in.</summary>
    public override void Reload()
    {
        if (LightSource is { } l) l.intensity = 0f;
        finalFlareBrightness = 0f;
    }

    /// <summary>The light source on the same object, looked up on first use.</summary>
    public PlatformLight? LightSource
    {
        get
        {
            if (!IsAlive(_lightSource)) _lightSource = GetComponent<PlatformLight>();
            return _lightSource;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (useLensFlares) lensFlareComponent = GetComponent<PlatformLight>();
        orgStrength = strength;
        if (!overrideRenderMode && VertexFlag() is { } vertex)
            lightRendererMode = vertex ? LightRenderMode.ForceVertex : LightRenderMode.ForcePixel;
        mainCam = Camera.main;
        cameraLookupTimer = 0f;
        emissiveMaterial ??= OwnCopy(emissiveRenderer, emissiveMaterialIndex);
        foreach (var extra in additionalEmissiveRenderers)
            if (extra is not null) extra.emissiveMaterial ??= OwnCopy(extra.emissiveRenderer, extra.emissiveMaterialIndex);
    }

    // The settings flag for this light's group; a high beam keeps its authored mode.
    private bool? VertexFlag()
    {
        var s = DYVOSettings;
        return lightType switch
        {
            LightType.Headlight_LowBeam => s.useHeadLightsAsVertexLights,
            LightType.Brakelight or LightType.Taillight => s.useBrakeLightsAsVertexLights,
            LightType.Reverselight => s.useReverseLightsAsVertexLights,
            LightType.IndicatorLeftLight or LightType.IndicatorRightLight => s.useIndicatorLightsAsVertexLights,
            _ => null,
        };
    }

    // The renderer's own copy of one material, so colouring it never changes other vehicles. Only that slot is
    // copied: the body's paint slot, left shared, is still the material its painter looks for.
    private static Material? OwnCopy(MeshRenderer? renderer, int index) => renderer?.GetOwnMaterial(index);

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        cameraLookupTimer += dt;
        if (cameraLookupTimer >= CameraLookupInterval)
        {
            cameraLookupTimer = 0f;
            mainCam = Camera.main;
        }
        var source = LightSource;
        if (source is null) return;

        var hub = CarController?.Lights;
        float target = hub is null || broken ? 0f : TargetIntensity(hub);
        source.intensity += (target - source.intensity) * Mathx.Clamp01(dt * smoothness * 100f);

        Emit(emissiveMaterial, emissiveColor, shaderKeywordEmissionEnable, shaderKeywordEmissionColor, source.intensity);
        foreach (var extra in additionalEmissiveRenderers)
            if (extra is not null)
                Emit(extra.emissiveMaterial, extra.emissiveColor, extra.shaderKeywordEmissionEnable, extra.shaderKeywordEmissionColor, source.intensity);

        source.renderMode = lightRendererMode;
        UpdateFlare(source);
    }

    /// <summary>The intensity this light heads for from the hub's switches.</summary>
    public float TargetIntensity(DYVO_Lights hub)
    {
        float i = intensity;
        switch (lightType)
        {
            case LightType.Headlight_LowBeam:
            case LightType.Taillight:
                return hub.lowBeamHeadlights ? i : 0f;
            case LightType.Headlight_HighBeam:
                if (!hub.highBeamHeadlights) return 0f;
                return hub.highBeamWithLowBeamOnly && !hub.lowBeamHeadlights ? 0f : i;
            case LightType.Brakelight:
                float tail = hub.tailLightFound ? 0f : hub.lowBeamHeadlights ? BrakeAsTailIntensity : 0f;
                return hub.brakeLights ? Mathx.Clamp(tail + i, 0f, i) : tail;
            case LightType.Reverselight:
                return hub.reverseLights ? i : 0f;
            case LightType.IndicatorLeftLight:
                return (hub.indicatorsLeft || hub.indicatorsAll) && hub.indicatorTimer < IndicatorOnSeconds ? i : 0f;
            case LightType.IndicatorRightLight:
                return (hub.indicatorsRight || hub.indicatorsAll) && hub.indicatorTimer < IndicatorOnSeconds ? i : 0f;
            default:
                return 0f;
        }
    }

    private static void Emit(Material? material, Color color, string keyword, string colorProperty, float level)
    {
        if (material is null) return;
        if (!string.IsNullOrEmpty(keyword)) material.EnableKeyword(keyword);
        if (!string.IsNullOrEmpty(colorProperty))
            material.SetColor(colorProperty, new Color(color.r * level, color.g * level, color.b * level, color.a * level));
        if (material.HasProperty(Surface.EmissiveExposureWeightProperty))
            material.SetFloat(Surface.EmissiveExposureWeightProperty, LensExposureWeight);
    }

    private void UpdateFlare(PlatformLight source)
    {
        var flare = lensFlareComponent;
        if (!useLensFlares || !IsAlive(flare) || !IsAlive(mainCam)) return;
        var toCamera = mainCam!.Transform.Position - Transform.Position;
        var forward = Transform.Forward;
        float angle = toCamera.LengthSquared() < 1e-8f || forward.LengthSquared() < 1e-8f
            ? 0f
            : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(toCamera)), -1f, 1f)) * Mathx.Rad2Deg;
        float distance = toCamera.Length();
        float brightness = MathF.Abs(angle) < 1e-3f
            ? flareBrightness
            : (300f - 3f * angle) / 300f * (8f / MathF.Max(distance, 1e-3f) * flareBrightness) / 3f;
        finalFlareBrightness = MathF.Max(brightness, 0f);
        flare!.flareBrightness = finalFlareBrightness * source.intensity;
    }

    /// <summary>An impact of <paramref name="impulse"/> from the damage part: wears the light down and may break it.</summary>
    public void OnCollision(float impulse)
    {
        if (!IsActiveAndEnabled || !isBreakable || broken) return;
        strength = MathF.Max(strength - impulse * StrengthPerImpulse, 0f);
        if (strength > breakPoint) return;
        broken = true;
        if (CarController is { } car) DYVO_Events.Event_OnDYVOLightBroken(car, this);
    }

    /// <summary>Back to whole: called by the damage part when it repairs the vehicle.</summary>
    public void OnRepair()
    {
        if (!IsActiveAndEnabled) return;
        broken = false;
        strength = orgStrength;
    }

    /// <summary>The light source's colour (white without one).</summary>
    public Color GetLightColor() => LightSource?.color ?? Color.White;

    public void SetLightColor(Color color)
    {
        if (LightSource is { } l) l.color = color;
    }
}
