using Dyvo.Apps.Content;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Tier = HalvekGames.DYVO.DYVO_DeformationTier;

namespace Dyvo.Framework.Tests.Damage;

public class PileupBudgetTests : RuntimeTest
{
    private (DemoCar[] Cars, DYVO_DeformationSolver[] Solvers) BuiltPileup()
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
        return (cars, solvers);
    }

    [Fact]
    public void Ten_cars_crashing_head_on_keep_the_planned_solve_within_the_budget_by_demoting_all_but_the_player()
    {
        var (cars, solvers) = BuiltPileup();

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

    [Fact]
    public void When_the_players_car_alone_costs_more_than_the_budget_it_stays_full_and_every_other_car_stands_down()
    {
        var (cars, solvers) = BuiltPileup();
        // Less than the player's car alone is charged for an awake body.
        DYVO_DeformationBudget.SetBudgetOverride(0.5f);
        try
        {
            CrashPileup.Place(cars, 40f);
            int playerAwakeSteps = 0;
            for (int step = 0; step < 150; step++)
            {
                // The pass at the start of the step sees the body as it was when the step began.
                bool playerAwake = solvers[0].AwakeParticleCount > 0;
                Runtime.RunFrame(0.02f);
                Assert.Equal(Tier.Full, solvers[0].CurrentTier);
                if (DYVO_DeformationBudget.AwakeParticleCount == 0) continue;
                if (playerAwake) playerAwakeSteps++;
                Assert.Equal(playerAwake, DYVO_DeformationBudget.ExemptCostExceedsBudget);
                // Every other car that was awake at the pass is at Legacy now, so only the player's body is solved.
                Assert.All(solvers.Skip(1), s => Assert.True(s.AwakeParticleCount == 0 || s.CurrentTier >= Tier.Legacy));
            }
            Assert.True(playerAwakeSteps > 10, $"{playerAwakeSteps} steps with the player's body awake");
            Assert.True(cars.Skip(1).All(c => c.Damage!.GetOverallDamageRatio() > 0f), "the other cars were dented directly");
        }
        finally
        {
            DYVO_DeformationBudget.SetBudgetOverride(-1f);
        }
    }
}
