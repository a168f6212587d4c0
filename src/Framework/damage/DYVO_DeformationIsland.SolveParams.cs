namespace HalvekGames.DYVO;

public sealed partial class DYVO_DeformationIsland
{
    /// <summary>
    /// Step length at which <see cref="SolveParams.velocityDamping"/> and <see cref="SolveParams.plasticRate"/> act
    /// exactly as given, s. Other sub-step lengths rescale both so that a dent does not depend on how the step is
    /// cut: a slowed physics step or more sub-steps give the same shape in the same time.
    /// </summary>
    public const float RATE_REFERENCE_STEP = 0.02f;

    /// <summary>The parameters of one step, filled by the solver.</summary>
    public struct SolveParams
    {
        /// <summary>Physics step length, s (above 0 to step).</summary>
        public float deltaTime;

        /// <summary>Sub-steps per step (taken as at least 1).</summary>
        public int substeps;

        /// <summary>Constraint iterations per sub-step (taken as at least 1).</summary>
        public int iterations;

        /// <summary>Fraction of velocity kept per 0.02 s of simulated time, factor (0-1); typically 0.94.</summary>
        public float velocityDamping;

        /// <summary>Compliance of the pull toward the anchors, m/N (at least 0).</summary>
        public float anchorCompliance;

        /// <summary>Multiplier on the anchor compliance (≤ 0 counts as 1 = none); 0.1 during repair.</summary>
        public float anchorComplianceScale;

        /// <summary>Compliance of stretch constraints, m/N (at least 0).</summary>
        public float stretchCompliance;

        /// <summary>Compliance of bend constraints, m/N (at least 0).</summary>
        public float bendCompliance;

        /// <summary>Deformation tolerated before plastic flow, m (at least 0).</summary>
        public float plasticYield;

        /// <summary>Fraction of the excess over the yield that becomes permanent per 0.02 s, factor (0-1).</summary>
        public float plasticRate;

        /// <summary>Largest distance of a particle or anchor from its authored place, m; ≤ 0 disables the clamp.</summary>
        public float maximumDamage;

        /// <summary>Peak speed below which the island counts as settling, m/s (0.001).</summary>
        public float sleepVelocity;

        /// <summary>Settling time after which the island sleeps, s (at least 0).</summary>
        public float settleTime;

        /// <summary>Awake time after which the island sleeps regardless, s (at least 0).</summary>
        public float maxAwakeTime;

        /// <summary>No plastic flow this step (set during repair).</summary>
        public bool suspendPlasticity;

        /// <summary><see cref="maxAwakeTime"/> does not apply (set during repair).</summary>
        public bool suspendAwakeTimeout;
    }
}
