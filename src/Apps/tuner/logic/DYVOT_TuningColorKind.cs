namespace HalvekGames.DYVO.Tuner;

/// <summary>The adjustable colours.</summary>
public enum DYVOT_TuningColorKind
{
    SmokeColor = 0,
    HeadlightColor = 1,
}
