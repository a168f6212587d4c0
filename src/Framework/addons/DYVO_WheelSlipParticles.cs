using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Sits on one ground-particle emitter of a wheel and turns slip into emission rate and tyre temperature into
/// smoke opacity: cold tyres throw sparse, faint smoke, hot ones dense smoke. An optional second system at the
/// contact patch follows the same switch with its own rates.
/// </summary>
public partial class DYVO_WheelSlipParticles : DYVO_Component
{
    /// <summary>Rate at volume 0, particles per second (0 or more).</summary>
    public float minEmissionRate = 2.5f;
    /// <summary>Rate at volume 1, particles per second (0 or more).</summary>
    public float maxEmissionRate = 25f;
    /// <summary>Optional second system at the contact patch.</summary>
    public ParticleSystem? contactPatchParticles;
    /// <summary>Contact-patch rate at volume 0, particles per second (0 or more).</summary>
    public float minContactEmissionRate = 5f;
    /// <summary>Contact-patch rate at volume 1, particles per second (0 or more).</summary>
    public float maxContactEmissionRate = 80f;
    /// <summary>Opacity of smoke from a cold tyre, factor on the authored alpha (0-1).</summary>
    public float coldSmokeAlphaMultiplier = 0.55f;

    // The authored look, remembered on first use so that opacity scales it rather than compounding.
    [NotAuthored] public ParticleSystem? wheelParticles;
    [NotAuthored] public bool loggedMissingParticles;
    [NotAuthored] public bool baseColorsCached;
    [NotAuthored] public MinMaxGradient baseStartColor;
    [NotAuthored] public MinMaxGradient baseContactStartColor;

    /// <summary>Volume when none is given, factor (0-1).</summary>
    private const float DefaultVolume = 0.5f;

    protected override bool NeedsCarController => false;

    /// <summary>The particle system on the same object; an error once when there is none.</summary>
    public ParticleSystem? WheelParticles
    {
        get
        {
            if (IsAlive(wheelParticles)) return wheelParticles;
            wheelParticles = GetComponent<ParticleSystem>();
            if (wheelParticles is null && !loggedMissingParticles)
            {
                loggedMissingParticles = true;
                Log.Error($"DYVO_WheelSlipParticles on '{SceneObject.Name}': no particle system found on it; its template needs one for wheel-slip effects.", this);
            }
            return wheelParticles;
        }
    }

    public void Emit(bool state) => Emit(state, DefaultVolume);

    /// <summary>Switches emission on or off with rates from <paramref name="volume"/> (0-1).</summary>
    public void Emit(bool state, float volume)
    {
        var main = WheelParticles;
        if (main is null) return;
        SetSwitch(main, state);
        if (IsAlive(contactPatchParticles)) SetSwitch(contactPatchParticles!, state);
        SetEmissionRate(volume);
    }

    public void Emit(bool state, float volume, float temperatureNormalized)
    {
        Emit(state, volume);
        if (WheelParticles is not null) SetSmokeDensity(temperatureNormalized);
    }

    // The switch is written only when it changes; a system switched on plays.
    private static void SetSwitch(ParticleSystem ps, bool state)
    {
        if (ps.emission.enabled != state) ps.emission.enabled = state;
        if (state && !ps.isEmitting) ps.Play(false);
    }

    public void SetEmissionRate(float volume)
    {
        float v = Mathx.Clamp01(volume);
        if (WheelParticles is { } main) main.emission.rateOverTimeMultiplier = minEmissionRate + (maxEmissionRate - minEmissionRate) * v;
        if (IsAlive(contactPatchParticles))
            contactPatchParticles!.emission.rateOverTimeMultiplier = minContactEmissionRate + (maxContactEmissionRate - minContactEmissionRate) * v;
    }

    /// <summary>Smoke opacity from tyre temperature <paramref name="t"/> (0 cold - 1 hot).</summary>
    public void SetSmokeDensity(float t)
    {
        var main = WheelParticles;
        if (main is null) return;
        bool patch = IsAlive(contactPatchParticles);
        if (!baseColorsCached)
        {
            baseColorsCached = true;
            baseStartColor = main.main.startColor;
            if (patch) baseContactStartColor = contactPatchParticles!.main.startColor;
        }
        float m = coldSmokeAlphaMultiplier + (1f - coldSmokeAlphaMultiplier) * Mathx.Clamp01(t);
        main.main.startColor = Scaled(baseStartColor, m);
        if (patch) contactPatchParticles!.main.startColor = Scaled(baseContactStartColor, m);
    }

    private static MinMaxGradient Scaled(MinMaxGradient g, float m) => g.mode switch
    {
        ParticleSystemGradientMode.Color => new MinMaxGradient(g.color with { a = g.color.a * m }),
        ParticleSystemGradientMode.TwoColors => new MinMaxGradient(g.colorMin with { a = g.colorMin.a * m }, g.colorMax with { a = g.colorMax.a * m }),
        _ => g,
    };
}
