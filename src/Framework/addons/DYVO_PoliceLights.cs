using Dyvo.Platform;
using PlatformLight = Dyvo.Platform.Rendering.Light;

namespace HalvekGames.DYVO;

/// <summary>
/// A siren's strobes: with the siren on, red and blue take turns each second, each lit on one twentieth of a
/// second out of three, fading quickly in and out; off, everything fades dark.
/// </summary>
public partial class DYVO_PoliceLights : DYVO_Component
{
    public enum SirenMode { Off = 0, On = 1 }

    public SirenMode sirenMode;
    public PlatformLight[] redLights = Array.Empty<PlatformLight>();
    public PlatformLight[] blueLights = Array.Empty<PlatformLight>();

    /// <summary>Strobe ticks a second.</summary>
    private const float TicksPerSecond = 20f;
    /// <summary>A light is lit on one tick out of this many.</summary>
    private const int TicksPerFlash = 3;
    /// <summary>Fade rate of a strobe, 1/s.</summary>
    private const float FadeRate = 50f;

    public void SetSiren(SirenMode mode) => sirenMode = mode;

    protected override void OnFrame()
    {
        float k = Mathx.Clamp01(Time.DeltaTime * FadeRate);
        if (sirenMode == SirenMode.Off)
        {
            Fade(redLights, 0f, k);
            Fade(blueLights, 0f, k);
            return;
        }
        if (sirenMode != SirenMode.On) return;

        float t = Time.SinceStart;
        bool tick = (int)(t * TicksPerSecond) % TicksPerFlash == 0;
        if ((int)t % 2 == 0)
        {
            if (tick) Fade(redLights, 1f, k);
            else { Fade(redLights, 0f, k); Fade(blueLights, 0f, k); }
        }
        else
        {
            Fade(redLights, 0f, k);
            Fade(blueLights, tick ? 1f : 0f, k);
        }
    }

    private static void Fade(PlatformLight[] lights, float target, float k)
    {
        foreach (var l in lights)
            if (IsAlive(l)) l.intensity += (target - l.intensity) * k;
    }
}
