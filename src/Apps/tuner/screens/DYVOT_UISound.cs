namespace HalvekGames.DYVO.Tuner;

/// <summary>The garage's interface sounds, one clip each.</summary>
public enum DYVOT_UISound
{
    Hover = 0,
    Click = 1,
    Back = 2,
    Tab = 3,
    Equip = 4,
    Purchase = 5,
    Denied = 6,
    Checkout = 7,
}
