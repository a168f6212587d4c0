using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>Default values for setting up new lights; held by the settings.</summary>
public class DYVO_LightSetupData
{
    public float defaultIntensityForHeadlights = 2.5f;
    public float defaultIntensityForBrakeLights = 1f;
    public float defaultIntensityForReverseLights = 1f;
    public float defaultIntensityForIndicatorLights = 1f;
    public Color headlightColor = new(1f, 1f, 0.9f, 1f);
    public Color brakelightColor = new(1f, 0.1f, 0.05f, 1f);
    public Color taillightColor = new(1f, 0.05f, 0.05f, 1f);
    public Color reverselightColor = new(0.9f, 1f, 1f, 1f);
    public Color indicatorColor = new(1f, 0.5f, 0f, 1f);
    public bool useLensFlares = true;
}
