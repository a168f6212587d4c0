using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// Soft-bodied demo cars in facing pairs on open ground, launched head-on at each other: the load case of the
/// deformation budget (many islands awake at once, the player's car among them). Car 0 is the player's.
/// </summary>
public static class CrashPileup
{
    /// <summary>Gap between the two cars of a pair at launch, m; side spacing of the pairs, m.</summary>
    public const float PairGap = 16f, PairSpacing = 10f;

    public static DemoCar[] Build(int count)
    {
        var manager = DYVO_Singleton<DYVO_SceneManager>.Instance;
        manager.registerLastVehicleAsPlayer = false;
        TestTrack.Solid("Ground", new Vector3(400f, 1f, 400f), new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Color(0.45f, 0.5f, 0.42f));
        var cars = new DemoCar[count];
        for (int i = 0; i < count; i++)
            cars[i] = DemoCar.Build(new DemoCar.Options { name = "PileupCar" + i, softBody = true }, c => c.Controller.ineffectiveBehavior = true);
        manager.activePlayerVehicle = cars[0].Controller;
        Place(cars, 0f);
        return cars;
    }

    /// <summary>Puts every pair back at its start, facing each other, closing at <paramref name="speedKmh"/> each.</summary>
    public static void Place(DemoCar[] cars, float speedKmh)
    {
        float speed = DYVO_Units.MsFromKmh(speedKmh);
        for (int i = 0; i < cars.Length; i++)
        {
            bool north = i % 2 == 0;
            var position = new Vector3((i / 2) * PairSpacing, 0.4f, north ? -PairGap / 2f : PairGap / 2f);
            var rotation = north ? Quaternion.Identity : Rot.Euler(0f, 180f, 0f);
            var body = cars[i].Body;
            body.position = position;
            body.rotation = rotation;
            cars[i].Root.Transform.SetPositionAndRotation(position, rotation);
            body.angularVelocity = Vector3.Zero;
            body.velocity = Vector3.Transform(new Vector3(0f, 0f, speed), rotation);
        }
    }
}
