using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>Suspension spring: rate (N/m), damper (N·s/m) and the rest point as a fraction of the travel (0 fully extended, 1 fully compressed).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre force per unit load against slip: from (0, 0) rising to (extremum slip, extremum value), then easing
/// to (asymptote slip, asymptote value) and flat beyond; the result is multiplied by <see cref="stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>
    /// Force per unit load at slip magnitude <paramref name="slip"/> (stiffness not included). The rise is a
    /// parabola that peaks at the extremum with a start slope of twice extremum value / extremum slip; the fall
    /// is a smooth step to the asymptote.
    /// </summary>
    public readonly float Evaluate(float slip) => Evaluate(slip, out _);

    /// <summary>
    /// <see cref="Evaluate"/> and <see cref="Slope"/> at once: the wheel's spin sub-steps need both at every slip
    /// they reach, and share the work.
    /// </summary>
    internal readonly float Evaluate(float slip, out float slope)
    {
        slip = MathF.Abs(slip);
        float ex = MathF.Max(extremumSlip, 1e-4f);
        if (slip <= ex)
        {
            float t = slip / ex;
            slope = extremumValue * 2f * (1f - t) / ex;
            return extremumValue * t * (2f - t);
        }
        float asSlip = MathF.Max(asymptoteSlip, ex + 1e-4f);
        if (slip >= asSlip)
        {
            slope = 0f;
            return asymptoteValue;
        }
        float u = (slip - ex) / (asSlip - ex);
        slope = (asymptoteValue - extremumValue) * 6f * u * (1f - u) / (asSlip - ex);
        return extremumValue + (asymptoteValue - extremumValue) * u * u * (3f - 2f * u);
    }

    /// <summary>Slope of <see cref="Evaluate"/> at a slip magnitude.</summary>
    public readonly float Slope(float slip)
    {
        Evaluate(slip, out float slope);
        return slope;
    }
}

/// <summary>What a grounded wheel touches.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>The tyre's rolling direction, in the ground plane.</summary>
    public Vector3 forwardDir;
    /// <summary>The tyre's right, in the ground plane.</summary>
    public Vector3 sidewaysDir;
    /// <summary>Suspension load in newtons.</summary>
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider? collider;
}
