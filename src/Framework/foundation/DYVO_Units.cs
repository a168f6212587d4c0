namespace HalvekGames.DYVO;

/// <summary>
/// The framework's unit conversions, one spelling each. Speeds the driver sees are km/h, the physics works in
/// m/s; shafts turn in rpm, bodies in rad/s. Angles stay with <c>Mathx.Deg2Rad</c> / <c>Mathx.Rad2Deg</c>.
/// Each helper keeps the exact arithmetic of the expression it replaced (multiply by 3.6, divide by 3.6, times 60
/// then over 1000), so moving a formula onto it does not change a single bit of the result; do not fold the
/// factors into one constant.
/// </summary>
public static class DYVO_Units
{
    /// <summary>km/h in one m/s.</summary>
    public const float KmhPerMs = 3.6f;

    /// <summary>Standard gravity, m/s^2, for aids that reason in g whatever the world's gravity is set to.</summary>
    public const float StandardGravity = 9.81f;

    /// <summary>Speed in km/h from m/s.</summary>
    public static float KmhFromMs(float metresPerSecond) => metresPerSecond * KmhPerMs;

    /// <summary>Speed in m/s from km/h.</summary>
    public static float MsFromKmh(float kmh) => kmh / KmhPerMs;

    /// <summary>Miles per hour in one kilometre per hour.</summary>
    public const float MphPerKmh = 0.621371f;

    /// <summary>A driver-facing speed in miles per hour from km/h.</summary>
    public static float MphFromKmh(float kmh) => kmh * MphPerKmh;

    /// <summary>Speed in km/h from metres per minute (a rim turning at rpm times its circumference in metres).</summary>
    public static float KmhFromMetresPerMinute(float metresPerMinute) => metresPerMinute * 60f / 1000f;

    /// <summary>Shaft speed in rpm from rad/s (the physics wheel's own spelling).</summary>
    public static float RpmFromRadPerSec(float radiansPerSecond) => radiansPerSecond * (60f / (2f * MathF.PI));

    /// <summary>Shaft speed in rad/s from rpm.</summary>
    public static float RadPerSecFromRpm(float rpm) => rpm * (2f * MathF.PI / 60f);

    /// <summary>An acceleration in m/s^2 expressed in g.</summary>
    public static float GFromAcceleration(float metresPerSecondSquared) => metresPerSecondSquared / StandardGravity;
}
