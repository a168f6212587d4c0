namespace HalvekGames.DYVO.Tuner;

/// <summary>What the paint category's strip offers: the catalog colours, the custom colour picker, or the finishes.</summary>
public enum DYVOT_PaintMode
{
    Colors = 0,
    Custom = 1,
    Finish = 2,
}
