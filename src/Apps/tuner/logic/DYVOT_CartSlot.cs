namespace HalvekGames.DYVO.Tuner;

/// <summary>The places a staged purchase can take in the cart; one entry per slot. Slots 9 to 12 are the upgrade slots.</summary>
public enum DYVOT_CartSlot
{
    Paint = 0,
    Wheels = 1,
    Spoiler = 2,
    Siren = 3,
    Neon = 4,
    DecalFront = 5,
    DecalBack = 6,
    DecalLeft = 7,
    DecalRight = 8,
    UpgradeEngine = 9,
    UpgradeBrake = 10,
    UpgradeHandling = 11,
    UpgradeSpeed = 12,
    TuningUnlock = 13,
    PaintFinish = 14,
}
