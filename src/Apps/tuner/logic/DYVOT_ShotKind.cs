namespace HalvekGames.DYVO.Tuner;

/// <summary>What a garage camera shot looks at.</summary>
public enum DYVOT_ShotKind
{
    Overview = 0,
    Front = 1,
    Rear = 2,
    FrontWheel = 3,
    RearWheel = 4,
    Spoiler = 5,
    Underglow = 6,
    Top = 7,
    Side = 8,
    Hood = 9,
}
