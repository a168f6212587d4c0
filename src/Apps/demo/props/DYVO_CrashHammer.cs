using System.Numerics;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A hammer that swings to and fro about its hinge.</summary>
public class DYVO_CrashHammer : DYVO_CrashMachine
{
    /// <summary>Direction and strength of the swing in the hammer's own axes, m/s² per unit of length.</summary>
    public Vector3 torque = Vector3.Zero;
    /// <summary>Amplitude factor of the swing (any).</summary>
    public float length = 1f;
    /// <summary>Angular frequency of the swing, rad/s.</summary>
    public float speed = 1f;

    protected override void Drive(RigidBody body, float t) =>
        body.AddRelativeForce(torque * (length * MathF.Sin(t * speed)), ForceMode.Acceleration);
}
