namespace Dyvo.Platform.Physics;

/// <summary>What a configurable joint does on one axis.</summary>
public enum JointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>Whether a configurable joint puts its body back after the step when it has drifted.</summary>
public enum JointProjectionMode
{
    None,
    PositionOnly,
    PositionAndRotation,
}

/// <summary>A joint limit: metres for linear axes, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0f; contactDistance = 0f; }
}

/// <summary>Makes a limit soft: with a spring above zero the axis is pulled back past its limit by spring and damper instead of stopping hard.</summary>
public struct SoftJointLimitSpring
{
    public float spring;
    public float damper;

    public SoftJointLimitSpring(float spring, float damper) { this.spring = spring; this.damper = damper; }
}
