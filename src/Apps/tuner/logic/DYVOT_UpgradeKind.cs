namespace HalvekGames.DYVO.Tuner;

/// <summary>The four performance upgrades; the upgrade cart slots stand for these, in this order.</summary>
public enum DYVOT_UpgradeKind
{
    Engine = 0,
    Brake = 1,
    Handling = 2,
    Speed = 3,
}
