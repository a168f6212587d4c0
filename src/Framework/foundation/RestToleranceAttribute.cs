namespace HalvekGames.DYVO;

/// <summary>
/// How far a float field may stray, in its own unit, and still count as held when its part is tested for rest:
/// for a value that settles into a dither of a few last bits (an idle governor) instead of a fixed point. A part
/// rests only if such a field stays this close to where it was over the whole settling window.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RestToleranceAttribute : Attribute
{
    public RestToleranceAttribute(float tolerance) => Tolerance = tolerance;

    /// <summary>Largest difference still counted as the same value, in the field's unit (≥ 0).</summary>
    public float Tolerance { get; }
}
