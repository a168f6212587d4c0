namespace HalvekGames.DYVO;

/// <summary>
/// The record one drivetrain stage hands to the next. Each sender owns one and sends the same object every
/// step, so receivers copy the value and keep no reference.
/// </summary>
public sealed class DYVO_Output
{
    /// <summary>Torque in newton-metres.</summary>
    public float NM;

    /// <summary>Carried along for tools; no stage writes or reads it.</summary>
    public float RPM;
}
