using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A shredder drum that spins about its own axis, never faster than 5 rad/s.</summary>
public class DYVO_CrashShredder : DYVO_CrashMachine
{
    /// <summary>Highest spin of the drum, rad/s.</summary>
    public const float MaxSpin = 5f;

    /// <summary>Spin axis in the drum's own axes.</summary>
    public Vector3 direction = Vector3.Zero;
    /// <summary>Angular acceleration along the axis, rad/s².</summary>
    public float force = 1f;

    protected override void Drive(RigidBody body, float t)
    {
        // The step's spin-up goes straight into the velocity, so the cap holds after the step too (a torque
        // added first would let the drum end every step above the cap).
        var spin = body.angularVelocity + body.Transform.TransformDirection(direction * force) * Time.FixedDeltaTime;
        float rate = spin.Length();
        body.angularVelocity = rate > MaxSpin ? spin * (MaxSpin / rate) : spin;
    }
}
