using System.Numerics;

namespace HalvekGames.DYVO;

// The pure time allocation, the cost of a candidate and the on-line fit of the cost model.
public static partial class DYVO_DeformationBudget
{
    /// <summary>(awake particles × marginal + fixed) × the tier's factor, ms; 0 when settled or for a tier out of range.</summary>
    public static float CandidateCostMs(int awakeParticles, DYVO_DeformationTier tier, float fixedMs, float marginalMs)
    {
        if (awakeParticles <= 0 || (uint)tier >= (uint)TierCostMultiplier.Length) return 0f;
        return (awakeParticles * marginalMs + fixedMs) * TierCostMultiplier[(int)tier];
    }

    /// <summary>
    /// Assigns a tier to each candidate within <paramref name="budgetMs"/>: the player's vehicle first and never
    /// degraded, settled vehicles free, then the awake ones by score, each dropping at once to the best tier that
    /// still fits and climbing at most one rung a pass after a dwell, while the committed cost leaves headroom.
    /// </summary>
    public static void Allocate(DYVO_DeformationCandidate[]? candidates, int count, float budgetMs, float fixedMs, float marginalMs, DYVO_DeformationTier[]? results)
    {
        if (candidates is null || results is null || count <= 0) return;
        count = Math.Min(count, Math.Min(candidates.Length, results.Length));
        float remaining = budgetMs;
        for (int i = 0; i < count; i++) results[i] = DYVO_DeformationTier.Full;

        for (int i = 0; i < count; i++)
        {
            ref var c = ref candidates[i];
            if (!c.exempt) continue;
            // A released player's vehicle comes back through Legacy, never woken straight to Full.
            var tier = c.currentTier == DYVO_DeformationTier.Dormant ? DYVO_DeformationTier.Legacy : DYVO_DeformationTier.Full;
            results[i] = tier;
            remaining -= CandidateCostMs(c.awakeParticles, tier, fixedMs, marginalMs);
        }

        int awake = 0;
        var order = RankScratch(count);
        for (int i = 0; i < count; i++)
        {
            ref var c = ref candidates[i];
            if (c.exempt) continue;
            if (c.awakeParticles <= 0)
            {
                results[i] = c.currentTier <= DYVO_DeformationTier.Softened ? DYVO_DeformationTier.Full : c.currentTier;
                continue;
            }
            order[awake++] = i;
        }
        SortByScore(order, awake, candidates);

        for (int k = 0; k < awake; k++)
        {
            int i = order[k];
            ref var c = ref candidates[i];
            var greedy = DYVO_DeformationTier.Legacy;
            for (var t = DYVO_DeformationTier.Full; t < GreedyFloorTier; t++)
                if (CandidateCostMs(c.awakeParticles, t, fixedMs, marginalMs) <= remaining) { greedy = t; break; }
            var tier = c.currentTier;
            if (greedy > c.currentTier) tier = greedy;
            else if (greedy < c.currentTier)
            {
                var up = c.currentTier - 1;
                bool dwelt = c.secondsAtCurrentTier >= PromoteDwellSeconds;
                if (dwelt && (budgetMs - remaining) + CandidateCostMs(c.awakeParticles, up, fixedMs, marginalMs) <= PromoteFraction * budgetMs) tier = up;
            }
            results[i] = tier;
            remaining -= CandidateCostMs(c.awakeParticles, tier, fixedMs, marginalMs);
        }

        // The stand-down exit: one settled Legacy vehicle a pass is lifted to Softened while there is headroom.
        if (budgetMs - remaining > PromoteFraction * budgetMs) return;
        int best = -1;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref candidates[i];
            if (c.exempt || c.awakeParticles > 0 || c.currentTier != DYVO_DeformationTier.Legacy || c.secondsAtCurrentTier < PromoteDwellSeconds) continue;
            if (best < 0 || c.score > candidates[best].score) best = i;
        }
        if (best >= 0) results[best] = DYVO_DeformationTier.Softened;
    }

    // The rank scratch is the pass's own; a direct call with more candidates than it holds grows it.
    private static int[] RankScratch(int count)
    {
        if (rankScratch.Length < count) rankScratch = new int[(int)BitOperations.RoundUpToPowerOf2((uint)count)];
        return rankScratch;
    }

    // Insertion sort, highest score first; stable, so equal scores keep index order. A handful of vehicles.
    private static void SortByScore(int[] order, int n, DYVO_DeformationCandidate[] candidates)
    {
        for (int a = 1; a < n; a++)
        {
            int item = order[a];
            float score = candidates[item].score;
            int b = a - 1;
            while (b >= 0 && candidates[order[b]].score < score)
            {
                order[b + 1] = order[b];
                b--;
            }
            order[b + 1] = item;
        }
    }

    /// <summary>
    /// One measured solve. Every sample becomes the last measured time; a plausible Full-tier sample of a large
    /// enough population also feeds the decayed least-squares fit of fixed and per-particle cost.
    /// </summary>
    public static void SubmitSolveSample(float milliseconds, int awakeParticles, DYVO_DeformationTier tier)
    {
        lastMeasuredSolveMs = milliseconds;
        if (!(milliseconds > 0f) || awakeParticles < CalibrationParticleFloor || tier != DYVO_DeformationTier.Full
            || milliseconds > MaxMarginalCostPerParticleMs * awakeParticles + MaxFixedOverheadMs) return;
        float x = awakeParticles, y = milliseconds;
        sN = sN * CalibrationSmoothing + 1f;
        sX = sX * CalibrationSmoothing + x;
        sY = sY * CalibrationSmoothing + y;
        sXX = sXX * CalibrationSmoothing + x * x;
        sXY = sXY * CalibrationSmoothing + x * y;
        float d = sN * sXX - sX * sX;
        if (d <= MinRelativeXVariance * sX * sX || sN < CalibrationMinSamples) return;
        float slope = (sN * sXY - sX * sY) / d;
        marginalCostPerParticleMs = Math.Clamp(slope, MinMarginalCostPerParticleMs, MaxMarginalCostPerParticleMs);
        fixedOverheadMs = Math.Clamp((sY - sX * slope) / sN, MinFixedOverheadMs, MaxFixedOverheadMs);
    }
}
