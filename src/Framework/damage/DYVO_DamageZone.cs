namespace HalvekGames.DYVO;

/// <summary>The four body zones whose health the damage component keeps; the value is the index into its health array.</summary>
public enum DYVO_DamageZone
{
    Front = 0,
    Rear = 1,
    Left = 2,
    Right = 3,
}
