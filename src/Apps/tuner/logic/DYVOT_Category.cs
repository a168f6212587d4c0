namespace HalvekGames.DYVO.Tuner;

/// <summary>The shop's categories, in the order the rail shows them by default.</summary>
public enum DYVOT_Category
{
    Paint = 0,
    Wheels = 1,
    Engine = 2,
    Brake = 3,
    Handling = 4,
    Speed = 5,
    Spoiler = 6,
    Siren = 7,
    Decal = 8,
    Neon = 9,
    Tuning = 10,
}
