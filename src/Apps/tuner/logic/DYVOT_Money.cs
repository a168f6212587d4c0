namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Arithmetic on 32-bit amounts of play currency that stops at the bounds instead of wrapping: a wrapped sum
/// turns a huge balance negative or a dear cart cheap.
/// </summary>
public static class DYVOT_Money
{
    public static int Add(int a, int b) => Saturate((long)a + b);

    public static int Saturate(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    /// <summary>A float amount as an integer, rounded half to even, held inside the 32-bit range; NaN is 0.</summary>
    public static int FromFloat(float value)
    {
        if (float.IsNaN(value)) return 0;
        float rounded = MathF.Round(value, MidpointRounding.ToEven);
        // 2^31 is the first float above int.MaxValue; a plain cast of it or more is undefined and wraps here.
        if (rounded >= 2147483648f) return int.MaxValue;
        if (rounded <= -2147483648f) return int.MinValue;
        return (int)rounded;
    }
}
