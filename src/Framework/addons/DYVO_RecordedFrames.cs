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

    /// <summary>
    /// Where a clip holds a frame that is not there ("transforms[3]"), or nothing when every frame is: a clip
    /// with a hole cannot be played through, so it is refused whole.
    /// </summary>
    public static string? MissingFrame(RecordedClip clip) =>
        FirstNull(clip.inputs, nameof(clip.inputs)) ?? FirstNull(clip.transforms, nameof(clip.transforms)) ?? FirstNull(clip.rigids, nameof(clip.rigids));

    private static string? FirstNull<T>(T[]? frames, string name) where T : class
    {
        if (frames is null) return null;
        for (int i = 0; i < frames.Length; i++)
            if (frames[i] is null) return $"{name}[{i}]";
        return null;
    }
}
