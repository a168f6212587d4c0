namespace HalvekGames.DYVO;

/// <summary>One registered solver as the budget's time allocation sees it in one pass.</summary>
public struct DYVO_DeformationCandidate
{
    /// <summary>Priority: on screen, near the camera and freshly hit score higher.</summary>
    public float score;
    /// <summary>Particles of the solver's awake, unfrozen islands; 0 means settled (costs nothing).</summary>
    public int awakeParticles;
    public DYVO_DeformationTier currentTier;
    /// <summary>The player's vehicle: never degraded.</summary>
    public bool exempt;
    public bool onScreen;
    /// <summary>Physics-clock seconds since the solver entered its current tier, s.</summary>
    public float secondsAtCurrentTier;
}
