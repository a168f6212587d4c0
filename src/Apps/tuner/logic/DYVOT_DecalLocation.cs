namespace HalvekGames.DYVO.Tuner;

/// <summary>Where a decal sits; the decal cart slots stand for these, in this order.</summary>
public enum DYVOT_DecalLocation
{
    Front = 0,
    Back = 1,
    Left = 2,
    Right = 3,
}
