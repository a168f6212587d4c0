/*
 * Normalizes the direction once, at construction, so GetPoint can treat its argument as a length.
 */
using System.Numerics;

namespace Dyvo.Platform;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A direction of (0, 0, 5) is stored as (0, 0, 1), so GetPoint(2) lands 2 units away.
        this.direction = Vec.Normalized(direction);
    }

    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}
