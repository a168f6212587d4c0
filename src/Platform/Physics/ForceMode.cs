namespace Dyvo.Platform.Physics;

/// <summary>How a force or torque argument is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the coming step (mass-dependent).</summary>
    Force,
    /// <summary>m/s² over the coming step (mass-independent).</summary>
    Acceleration,
    /// <summary>N·s at once (mass-dependent).</summary>
    Impulse,
    /// <summary>m/s at once (mass-independent).</summary>
    VelocityChange,
}

/// <summary>How the drawn pose follows the body between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="PhysicsWorld.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
