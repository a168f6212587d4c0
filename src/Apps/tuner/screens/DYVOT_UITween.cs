using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The screens' easing, on real frame time so the garage animates whatever the game's time scale.</summary>
public static class DYVOT_UITween
{
    /// <summary>Moves toward the target by 1 - e^(-speed x real frame time) of the way.</summary>
    public static float Smooth(float current, float target, float speed) => current + (target - current) * Fraction(speed);

    /// <summary>The same for every component of a colour.</summary>
    public static Color Smooth(Color current, Color target, float speed)
    {
        float k = Fraction(speed);
        return new Color(current.r + (target.r - current.r) * k, current.g + (target.g - current.g) * k,
            current.b + (target.b - current.b) * k, current.a + (target.a - current.a) * k);
    }

    /// <summary>1 - (1 - t)^3 of t clamped to 0..1: fast out of the start, gently into the end.</summary>
    public static float EaseOutCubic(float t)
    {
        float u = 1f - Mathx.Clamp01(t);
        return 1f - u * u * u;
    }

    private static float Fraction(float speed) => Mathx.Clamp01(1f - MathF.Exp(-speed * Time.UnscaledDeltaTime));
}
