namespace HalvekGames.DYVO;

/// <summary>
/// Marks a field that records when something last ran (a frame number, a step count) rather than what the part
/// is in: a part whose other fields hold still is at rest whatever this one says.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FrameStampAttribute : Attribute
{
}
