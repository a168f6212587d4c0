using Dyvo.Apps.Content;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Tier = HalvekGames.DYVO.DYVO_DeformationTier;

namespace Dyvo.Framework.Tests.Damage;

public class PileupBudgetTests : RuntimeTest
{
    [Fact]
    public void Ten_cars_crashing_head_on_keep_the_planned_solve_within_the_budget_by_demoting_all_but_the_player()
    {
        var cars = CrashPileup.Build(10);
        Runtime.RunFrames(2, 0.02f);
        var solvers = cars.Select(c => c.Controller.DeformationSolver!).ToArray();
        for (int i = 0; i < 20 && solvers.Any(s => !s.IslandsBuilt); i++)
        {
            foreach (var s in solvers)
                if (s.asyncBlueprintWork is { } work)
                    foreach (var item in work) item.task?.Wait();
            Runtime.RunFrame(0.02f);
        }
        Assert.All(solvers, s => Assert.True(s.IslandsBuilt));

        CrashPileup.Place(cars, 40f);
        float budget = DYVO_DeformationBudget.EffectiveBudgetMs;
        Assert.Equal(10f, budget);
        int demotedSteps = 0, awakeSteps = 0;
        var awakeAtStart = new int[solvers.Length];
        for (int step = 0; step < 150; step++)
        {
            // A contact at the end of a step wakes islands for the next one; the step's pass plans for the
            // particles awake when it begins.
            for (int i = 0; i < solvers.Length; i++) awakeAtStart[i] = solvers[i].AwakeParticleCount;
            Runtime.RunFrame(0.02f);
            // What the budget planned for this step, at the tiers it gave, with the costs it has fitted.
            float planned = 0f;
            for (int i = 0; i < solvers.Length; i++)
                planned += DYVO_DeformationBudget.CandidateCostMs(awakeAtStart[i], solvers[i].CurrentTier,
                    DYVO_DeformationBudget.FixedOverheadMs, DYVO_DeformationBudget.MarginalCostPerParticleMs);
            Assert.Equal(Tier.Full, solvers[0].CurrentTier);
            if (DYVO_DeformationBudget.AwakeParticleCount == 0) continue;
            awakeSteps++;
            if (solvers.Skip(1).Any(s => s.CurrentTier >= Tier.Softened)) demotedSteps++;
            if (!DYVO_DeformationBudget.OverBudgetWithNothingToDemote && !DYVO_DeformationBudget.ExemptCostExceedsBudget)
                Assert.True(planned <= budget, $"step {step}: {planned:0.00} ms planned");
            Assert.True(DYVO_DeformationBudget.TotalIslandBytes <= DYVO_DeformationBudget.MemoryCapBytes);
        }
        Assert.True(awakeSteps > 20, $"{awakeSteps} steps with awake islands: the cars did crash");
        Assert.True(demotedSteps > 0, "non-player cars were demoted while the pile-up was awake");
        Assert.True(cars.All(c => c.Damage!.GetOverallDamageRatio() > 0f), "every car was hit");
    }
}
