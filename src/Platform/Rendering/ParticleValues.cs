namespace Dyvo.Platform.Rendering;

public enum ParticleSystemCurveMode { Constant, TwoConstants }

public enum ParticleSystemGradientMode { Color, TwoColors }

/// <summary>A number that is either one constant or picked at random between two.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;

    public MinMaxCurve(float value) { mode = ParticleSystemCurveMode.Constant; constant = value; constantMin = value; constantMax = value; }

    public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constant = max; constantMin = min; constantMax = max; }

    public static implicit operator MinMaxCurve(float value) => new(value);

    /// <summary>The value for a random pick <paramref name="t"/> in 0..1.</summary>
    public readonly float Evaluate(float t) =>
        mode == ParticleSystemCurveMode.Constant ? constant : constantMin + (constantMax - constantMin) * t;

    /// <summary>The largest value it can give (for capacity and bounds estimates).</summary>
    public readonly float Max => mode == ParticleSystemCurveMode.Constant ? constant : MathF.Max(constantMin, constantMax);
}

/// <summary>A colour that is either one colour or picked at random between two.</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color color;
    public Color colorMin;
    public Color colorMax;

    public MinMaxGradient(Color value) { mode = ParticleSystemGradientMode.Color; color = value; colorMin = value; colorMax = value; }

    public MinMaxGradient(Color min, Color max) { mode = ParticleSystemGradientMode.TwoColors; color = max; colorMin = min; colorMax = max; }

    public static implicit operator MinMaxGradient(Color value) => new(value);

    public readonly Color Evaluate(float t) => mode == ParticleSystemGradientMode.Color ? color : Color.Lerp(colorMin, colorMax, t);
}

/// <summary>One live particle. Position and velocity are in world space or the system's local space.</summary>
public struct Particle
{
    public System.Numerics.Vector3 position;
    public System.Numerics.Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float startLifetime;
    public float remainingLifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Age01 => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}
