namespace Dyvo.Apps.FeatureLab;

/// <summary>The ten groups of the laboratory's entries, in the order the catalog lists them.</summary>
public enum DYVO_FeatureLabCategory
{
    Assists = 0,
    Engine = 1,
    Drivetrain = 2,
    PhysicsAero = 3,
    Wheels = 4,
    Camera = 5,
    Lights = 6,
    AudioVfx = 7,
    Damage = 8,
    Systems = 9,
}
