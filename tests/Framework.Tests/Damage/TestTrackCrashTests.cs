using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class TestTrackCrashTests : RuntimeTest
{
    [Fact]
    public void Driven_into_the_plateau_wall_the_demo_car_dents_its_front_and_H_springs_it_back()
    {
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        var track = TestTrack.Build();
        var car = track.Car;
        var damage = car.Damage!;
        Runtime.RunFrames(2, 1f / 60f);
        var authored = car.BodyMesh.sharedMesh!.vertices;

        // Up the start straight, off the road to the left past the red barrier, across the infield into the
        // plateau's side at about 40 km/h.
        void Hold(Key key, bool down) { if (down) keys.Press(key); else keys.Release(key); }
        for (int frame = 0; frame < 16 * 60; frame++)
        {
            float t = frame / 60f;
            Hold(Key.W, t < 5f);
            Hold(Key.A, t >= 8.6f && t < 10.6f);
            // The soft body's background build is joined as it goes: on a desktop it is up within a second.
            if (car.Controller.DeformationSolver?.asyncBlueprintWork is { } work)
                foreach (var item in work) item.task?.Wait();
            Runtime.RunFrame(1f / 60f);
        }
        Assert.True(car.Controller.DeformationSolver!.OwnsMeshes);
        Assert.True(damage.zoneHealth![(int)DYVO_DamageZone.Front] < 98f, $"front health {damage.zoneHealth[0]}");
        Assert.Equal(100f, damage.zoneHealth[(int)DYVO_DamageZone.Rear]);
        var dented = car.BodyMesh.sharedMesh!.vertices;
        int moved = 0;
        for (int i = 0; i < dented.Length; i++)
            if (Vector3.Distance(dented[i], authored[i]) > damage.minimumVertDistanceForDamagedMesh)
            {
                moved++;
                Assert.True(authored[i].Z > 0f, $"only the front half is touched: {authored[i]}");
            }
        Assert.True(moved > 30, $"{moved} vertices dented");

        // The soft body springs back over the next seconds.
        keys.Press(Key.H);
        Runtime.RunFrame(1f / 60f);
        keys.Release(Key.H);
        for (int frame = 0; frame < 7 * 60 && (damage.RepairPending || frame == 0); frame++) Runtime.RunFrame(1f / 60f);
        Assert.Equal(DYVO_Damage.RepairRoute.SettledClean, damage.LastRepairRoute);
        var repaired = car.BodyMesh.sharedMesh!.vertices;
        for (int i = 0; i < repaired.Length; i++)
            Assert.True(Vector3.Distance(repaired[i], authored[i]) <= damage.minimumVertDistanceForDamagedMesh, $"vertex {i}");
        Assert.Equal(1f, damage.GetZoneHealth((int)DYVO_DamageZone.Front));
    }
}
