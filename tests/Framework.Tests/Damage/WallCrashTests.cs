using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class WallCrashTests : RuntimeTest
{
    [Fact]
    public void At_60_kmh_into_the_wall_the_front_dents_softly_and_a_repair_springs_it_back()
    {
        var car = WallCrash.Build();
        var damage = car.Damage!;
        var authored = car.BodyMesh.sharedMesh!.vertices;
        // The background build is joined as it goes, so the islands are up long before the car reaches the wall
        // (as on a desktop, where they take a fraction of the second the run-up lasts).
        for (int frame = 0; frame < 90; frame++)
        {
            if (car.Controller.DeformationSolver?.asyncBlueprintWork is { } work)
                foreach (var item in work) item.task?.Wait();
            Runtime.RunFrame(1f / 60f);
            if (frame == 20) Assert.True(car.Controller.DeformationSolver!.IslandsBuilt);
        }
        Assert.True(car.Controller.DeformationSolver!.OwnsMeshes);   // made by the damage part at start
        var dented = car.BodyMesh.sharedMesh!.vertices;
        var offset = new Vector3[authored.Length];
        float deepest = 0f;
        var moved = new List<int>();
        for (int i = 0; i < authored.Length; i++)
        {
            offset[i] = dented[i] - authored[i];
            deepest = MathF.Max(deepest, offset[i].Length());
            if (offset[i].Length() > 0.002f) moved.Add(i);
        }
        Assert.InRange(deepest, 0.05f, damage.maximumDamage);
        Assert.True(moved.Count > 200, $"{moved.Count} vertices moved");
        Assert.All(moved, i => Assert.True(authored[i].Z > 0f, "only the front half is touched"));
        // A soft dent is a smooth field, not a spike field: each moved vertex's offset is close to the mean offset
        // of the vertices within 6 cm of it (a spike stands out of its neighbourhood by about its own depth).
        int spikes = 0;
        float worst = 0f;
        foreach (int i in moved)
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int j = 0; j < authored.Length; j++)
            {
                if (j == i || Vector3.DistanceSquared(authored[i], authored[j]) > 0.06f * 0.06f) continue;
                sum += offset[j];
                n++;
            }
            if (n == 0) continue;
            float standsOut = Vector3.Distance(offset[i], sum / n);
            worst = MathF.Max(worst, standsOut);
            if (standsOut > 0.5f * offset[i].Length() && standsOut > 0.01f) spikes++;
        }
        Assert.True(worst < 0.5f * deepest, $"a vertex stands {worst:0.000} m out of its neighbourhood, {deepest:0.000} m deepest");
        // A few stand out along the creases of the fold; a spike field would be most of them.
        Assert.True(spikes <= moved.Count / 20, $"{spikes} spikes of {moved.Count}, worst {worst}, deepest {deepest}");
        damage.repairNow = true;
        float seconds = 0f;
        while (damage.RepairPending || seconds == 0f)
        {
            Runtime.RunFrame(1f / 60f);
            seconds += 1f / 60f;
            Assert.True(seconds < 7f, "the repair never ended");
        }
        Assert.Equal(DYVO_Damage.RepairRoute.SettledClean, damage.LastRepairRoute);
        Assert.True(damage.LastRepairSeconds > 0.1f, "it springs back over time, not at once");
        float left = 0f;
        var repaired = car.BodyMesh.sharedMesh!.vertices;
        for (int i = 0; i < authored.Length; i++) left = MathF.Max(left, Vector3.Distance(authored[i], repaired[i]));
        Assert.True(left <= damage.minimumVertDistanceForDamagedMesh, $"{left} m left");
    }
}
