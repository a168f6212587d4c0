namespace HalvekGames.DYVO;

// The memory pass (release over the cap, re-admission when memory frees) and the per-step build slots.
public static partial class DYVO_DeformationBudget
{
    /// <summary>
    /// Island builds finished this step across all solvers: the whole request without settings or with no build
    /// budget, else what is left of this step's pool (refilled by the step's first pass, run here if needed).
    /// </summary>
    public static int TryClaimBuildSlots(int requested)
    {
        if (requested <= 0) return 0;
        var settings = Settings;
        if (settings is null || settings.deformationBuildBudget <= 0) return requested;
        TickIfNeeded();
        int granted = Math.Min(requested, buildSlotsRemaining);
        buildSlotsRemaining -= granted;
        return granted;
    }

    // Over the cap, idle off-screen vehicles give their islands back; when memory frees, the longest released
    // comes back through Legacy, one a second. A vehicle counts as idle either after 5 s at Legacy, or after 5 s
    // settled (no awake island, no repair): a parked car never reaches Legacy, since only time pressure demotes,
    // and without the second rule it would hold memory above the cap for good.
    private static void RunMemoryPass(float now, int count)
    {
        if (!IsEnabled) return;
        long total = 0;
        for (int i = 0; i < count; i++) total += registered[i].EstimatedIslandBytes;
        long cap = MemoryCapBytes;

        while (cap > 0 && total > cap)
        {
            int chosen = -1;
            bool chosenFrozen = false;
            float chosenIdle = 0f;
            for (int i = 0; i < count; i++)
            {
                var solver = registered[i];
                ref var c = ref candidateScratch[i];
                var state = tiers[solver];
                if (c.exempt || c.onScreen || !solver.IslandsBuilt || solver.EstimatedIslandBytes <= 0) continue;
                float idle = IdleSeconds(state, c, solver, now);
                if (idle < DormantDwellSeconds) continue;
                bool frozen = solver.FrozenIslandCount > 0;
                bool better = chosen < 0 || (chosenFrozen && !frozen) || (chosenFrozen == frozen && idle > chosenIdle);
                if (!better) continue;
                chosen = i;
                chosenFrozen = frozen;
                chosenIdle = idle;
            }
            if (chosen < 0) break;
            var released = registered[chosen];
            long bytes = released.EstimatedIslandBytes;
            released.ReleaseIslandsForMemoryBudget();
            var s = tiers[released];
            tierCounts[(int)s.tier]--;
            tierCounts[(int)DYVO_DeformationTier.Dormant]++;
            s.tier = DYVO_DeformationTier.Dormant;
            s.since = now;
            s.reason = TierReasonKind.MemoryCap;
            s.releasedBytes = bytes;
            tiers[released] = s;
            candidateScratch[chosen].currentTier = DYVO_DeformationTier.Dormant;
            total -= bytes - released.EstimatedIslandBytes;
        }

        if (now >= nextMemoryReleaseTime)
        {
            int chosen = -1;
            float longest = 0f;
            for (int i = 0; i < count; i++)
            {
                var solver = registered[i];
                var state = tiers[solver];
                if (state.tier != DYVO_DeformationTier.Dormant || now - state.since < DormantDwellSeconds) continue;
                if (cap > 0 && total + state.releasedBytes > (long)(MemoryReleaseFraction * cap)) continue;
                if (chosen < 0 || now - state.since > longest)
                {
                    chosen = i;
                    longest = now - state.since;
                }
            }
            if (chosen >= 0)
            {
                var solver = registered[chosen];
                var s = tiers[solver];
                tierCounts[(int)DYVO_DeformationTier.Dormant]--;
                tierCounts[(int)DYVO_DeformationTier.Legacy]++;
                s.tier = DYVO_DeformationTier.Legacy;
                s.since = now;
                s.reason = candidateScratch[chosen].onScreen ? TierReasonKind.RankedOnScreen : TierReasonKind.RankedOffScreen;
                s.releasedBytes = 0;
                tiers[solver] = s;
                nextMemoryReleaseTime = now + MemoryReleaseIntervalSeconds;
            }
        }
        totalIslandBytes = total;
    }

    // How long a vehicle has been idle enough to give its islands back, s: its time at Legacy, or its time
    // settled at Full or Softened; a vehicle that is awake or repairing is not idle.
    private static float IdleSeconds(in TierState state, in DYVO_DeformationCandidate c, DYVO_DeformationSolver solver, float now)
    {
        if (state.tier == DYVO_DeformationTier.Legacy) return now - state.since;
        if (state.tier == DYVO_DeformationTier.Dormant || c.awakeParticles > 0 || solver.IsRepairing) return -1f;
        return now - state.lastAwakeTime;
    }
}
