using System.Numerics;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A press that moves up and down along its own vertical axis.</summary>
public class DYVO_CrashPress : DYVO_CrashMachine
{
    /// <summary>Amplitude of the push, m/s².</summary>
    public float length = 1f;
    /// <summary>Angular frequency of the push, rad/s.</summary>
    public float speed = 1f;

    protected override void Drive(RigidBody body, float t) =>
        body.AddRelativeForce(Vector3.UnitY * (length * MathF.Sin(t * speed)), ForceMode.Acceleration);
}
