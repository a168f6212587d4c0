using System.Text.Json.Serialization;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>Default values for setting up new lights; held by the settings.</summary>
public class DYVO_LightSetupData
{
    /// <summary>Headlight intensity of a new light, factor (0-100).</summary>
    public float defaultIntensityForHeadlights = 2.5f;
    /// <summary>Brake light intensity of a new light, factor (0-100).</summary>
    public float defaultIntensityForBrakeLights = 1f;
    /// <summary>Reverse light intensity of a new light, factor (0-100).</summary>
    public float defaultIntensityForReverseLights = 1f;
    /// <summary>Indicator intensity of a new light, factor (0-100).</summary>
    public float defaultIntensityForIndicatorLights = 1f;
    /// <summary>Colour of a new headlight (RGBA, 0-1).</summary>
    public Color headlightColor = new(1f, 1f, 0.9f, 1f);
    /// <summary>Colour of a new brake light (RGBA, 0-1).</summary>
    public Color brakelightColor = new(1f, 0.1f, 0.05f, 1f);
    /// <summary>Colour of a new tail light (RGBA, 0-1).</summary>
    public Color taillightColor = new(1f, 0.05f, 0.05f, 1f);
    /// <summary>Colour of a new reverse light (RGBA, 0-1).</summary>
    public Color reverselightColor = new(0.9f, 1f, 1f, 1f);
    /// <summary>Colour of a new indicator (RGBA, 0-1).</summary>
    public Color indicatorColor = new(1f, 0.5f, 0f, 1f);
    /// <summary>New lights get lens flares.</summary>
    public bool useLensFlares = true;
    /// <summary>Look of a new light's own lens flare (the one its lamp drives); none for the plain glow.</summary>
    [JsonIgnore] public LensFlareData? lensFlareSRP;
    /// <summary>
    /// Look of a new light's flare in the older form. Our renderer draws one kind of flare, so this is the same
    /// kind of look as <see cref="lensFlareSRP"/>; none for the plain glow.
    /// </summary>
    [JsonIgnore] public LensFlareData? flare;
}
