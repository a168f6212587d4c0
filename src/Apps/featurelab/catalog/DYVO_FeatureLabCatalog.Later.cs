namespace Dyvo.Apps.FeatureLab;

// The camera, lights, audio and effects, damage and systems categories are not in the catalog yet: their
// builders append nothing, so the list holds the first five categories.
public static partial class DYVO_FeatureLabCatalog
{
    public static void BuildCamera(List<DYVO_FeatureLabEntry> entries) { }
    public static void BuildLights(List<DYVO_FeatureLabEntry> entries) { }
    public static void BuildAudioVfx(List<DYVO_FeatureLabEntry> entries) { }
    public static void BuildDamage(List<DYVO_FeatureLabEntry> entries) { }
    public static void BuildSystems(List<DYVO_FeatureLabEntry> entries) { }
}
