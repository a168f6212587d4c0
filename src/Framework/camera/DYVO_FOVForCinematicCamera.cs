using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>Feeds an animated field of view into the cinematic camera above it.</summary>
public class DYVO_FOVForCinematicCamera : DYVO_GenericComponent
{
    [NotAuthored] public DYVO_CinematicCamera? cinematicCamera;
    /// <summary>Field of view the animation drives into the cinematic camera, degrees (5-120).</summary>
    public float FOV = 30f;

    protected override void OnCreate() => cinematicCamera = GetComponentInParent<DYVO_CinematicCamera>(true);

    protected override void OnFrame()
    {
        if (EngineObject.IsAlive(cinematicCamera)) cinematicCamera!.targetFOV = FOV;
    }
}
