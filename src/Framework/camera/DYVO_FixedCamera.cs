using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// The roadside camera of the fixed view: it stands still, turns to follow the player's vehicle with a field of
/// view that narrows as the car gets away, and jumps to a new spot ahead of the car once it is too far.
/// The main camera's rig is parented under it while the view is on.
/// </summary>
public class DYVO_FixedCamera : DYVO_Singleton<DYVO_FixedCamera>
{
    [NotAuthored] public Vector3 targetPosition;
    /// <summary>Distance from the car at which the camera is placed anew, m (5-500).</summary>
    public float maxDistance = 50f;
    [NotAuthored] public float distance;
    /// <summary>Field of view with the car far away, degrees (5-120).</summary>
    public float minimumFOV = 20f;
    /// <summary>Field of view with the car near, degrees (5-120).</summary>
    public float maximumFOV = 60f;
    [NotAuthored] public bool canTrackNow;
    [NotAuthored] public RaycastHit[] raycastHitsBuffer = new RaycastHit[16];

    /// <summary>The random source of the new spot; the shared one unless a test hands its own.</summary>
    [NotAuthored] public RandomSource? random;

    private DYVO_CarController? Vehicle()
    {
        if (!canTrackNow) return null;
        var camera = DYVOSceneManager.activePlayerCamera;
        return EngineObject.IsAlive(camera) ? camera!.TargetVehicle : null;
    }

    protected override void OnLateFrame()
    {
        var vehicle = Vehicle();
        if (vehicle is null) return;
        var playerCamera = DYVOSceneManager.activePlayerCamera!;

        float v = vehicle.absoluteSpeed;
        Vector3 carPos = vehicle.Transform.Position;
        distance = Vector3.Distance(Transform.Position, carPos);

        playerCamera.targetFieldOfView = FieldOfViewAt(distance);

        targetPosition = carPos + Vector3.Transform(Vector3.UnitZ, vehicle.Transform.Rotation) * (v * 0.025f);
        // The step is read in the camera's own axes, as authored.
        Vector3 step = vehicle.Transform.Forward * (-v / 50f) * Time.DeltaTime;
        Transform.Position += Transform.TransformDirection(step);
        Transform.LookAt(targetPosition);

        if (distance > maxDistance) ChangePosition();
    }

    /// <summary>Wide while the car is near, narrowing toward <see cref="minimumFOV"/> as it gets away.</summary>
    public float FieldOfViewAt(float dist)
    {
        float baseFov = dist <= maxDistance / 10f ? 70f : maximumFOV;
        float k = maxDistance > 0f ? Mathx.Clamp01(1.5f * dist / maxDistance) : 1f;
        return baseFov + (minimumFOV - baseFov) * k;
    }

    /// <summary>Moves to a spot ahead of the car, within 15 degrees of its heading.</summary>
    public void ChangePosition()
    {
        var vehicle = Vehicle();
        if (vehicle is null) return;
        var rng = random ?? RandomSource.Shared;

        float angle = rng.Range(-15f, 15f);
        var car = vehicle.Transform;
        Vector3 d = Vector3.Transform(car.Forward, Rot.AngleAxis(angle, car.Up));

        // A relocation happens once per pass of the car, so the query's small allocation does not matter here.
        var hits = PhysicsWorld.RaycastAll(car.Position, d, maxDistance);
        int count = Math.Min(hits.Length, raycastHitsBuffer.Length);
        Array.Copy(hits, raycastHitsBuffer, count);
        for (int i = 0; i < count; i++)
        {
            var hit = raycastHitsBuffer[i];
            var collider = hit.collider;
            if (collider is null || collider.isTrigger || IsPartOf(collider.Transform, car)) continue;
            Transform.Position = hit.point;
            Transform.LookAt(car.Position);
            Transform.Position += Transform.Forward * 3f;
            return;
        }
        Transform.Position = car.Position + Vector3.UnitY * rng.Range(2.5f, 7.5f) + d * (0.9f * maxDistance);
    }

    private static bool IsPartOf(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
