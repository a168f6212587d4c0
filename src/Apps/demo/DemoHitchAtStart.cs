using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// Hitches a trailer placed at its truck's hitch as soon as the trailer's start-up lockout allows it, so the
/// scene opens with the pair coupled; then switches itself off.
/// </summary>
public sealed class DemoHitchAtStart : Component
{
    public DYVO_TrailerController? trailer;
    public DYVO_CarController? truck;

    protected override void OnFrame()
    {
        if (!IsAlive(trailer) || !IsAlive(truck)) { enabled = false; return; }
        trailer!.AttachTrailer(truck!);
        if (trailer.attached) enabled = false;
    }
}
