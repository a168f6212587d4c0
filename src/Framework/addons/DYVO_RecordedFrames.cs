using Dyvo.Platform;
using static HalvekGames.DYVO.DYVO_Recorder;

namespace HalvekGames.DYVO;

/// <summary>
/// Replay files are outside input: a frame is handed to the physics and the gearbox only when its numbers are
/// finite and its gear state is one the gearbox knows.
/// </summary>
internal static class DYVO_RecordedFrames
{
    public static bool IsValid(VehicleInput entry) =>
        float.IsFinite(entry.throttleInput) && float.IsFinite(entry.brakeInput) && float.IsFinite(entry.steerInput)
        && float.IsFinite(entry.handbrakeInput) && float.IsFinite(entry.clutchInput) && float.IsFinite(entry.nosInput)
        && float.IsFinite(entry.gearInput) && Enum.IsDefined(entry.gearState);

    public static bool IsFinite(VehicleTransform entry) =>
        Vec.IsFinite(entry.position) && Vec.IsFinite(entry.rotation);

    public static bool IsFinite(VehicleVelocity entry) => Vec.IsFinite(entry.velocity) && Vec.IsFinite(entry.angularVelocity);
}
