using System.Numerics;

namespace Dyvo.Platform;

/// <summary>
/// Seeded random numbers. Game code uses <see cref="Shared"/>; tests replace it (or hand a component its own
/// source) to make random behaviour repeatable.
/// </summary>
public class RandomSource
{
    private System.Random _random;

    public RandomSource() : this(Environment.TickCount) { }
    public RandomSource(int seed) => _random = new System.Random(seed);

    public static RandomSource Shared { get; set; } = new();

    public void Reseed(int seed) => _random = new System.Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public virtual float Value => (float)_random.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public virtual float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Integer in [min, max), or min when the range is empty.</summary>
    public virtual int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 v = InsideUnitSphere;
                float sq = v.LengthSquared();
                if (sq > 1e-4f) return v / MathF.Sqrt(sq);
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
