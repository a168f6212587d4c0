using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The camera of the cinematic view: it keeps 10 m ahead of the player's vehicle, turning to look back at it.
/// The main camera's rig is parented under its pivot, and takes its field of view from <see cref="targetFOV"/>.
/// </summary>
public class DYVO_CinematicCamera : DYVO_Singleton<DYVO_CinematicCamera>
{
    /// <summary>The object the main camera's rig is parented under.</summary>
    public SceneObject? pivot;
    [NotAuthored] public Vector3 targetPosition;
    /// <summary>Field of view the main camera takes, degrees (5-120).</summary>
    public float targetFOV = 60f;

    protected override void OnCreate() => EnsurePivot();

    protected override void OnStart() => EnsurePivot();

    private void EnsurePivot()
    {
        if (pivot is not null && !pivot.IsDestroyed) return;
        pivot = new SceneObject("Pivot", Transform);
        pivot.Transform.LocalPosition = Vector3.Zero;
        pivot.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnFrame()
    {
        var camera = DYVOSceneManager.activePlayerCamera;
        var vehicle = EngineObject.IsAlive(camera) ? camera!.TargetVehicle : null;
        if (vehicle is null) return;

        var own = Rot.ToEuler(Transform.Rotation);
        var carYaw = Rot.ToEuler(vehicle.Transform.Rotation).Y;
        Transform.Rotation = Rot.Slerp(Transform.Rotation, Rot.Euler(own.X, carYaw + 180f, own.Z), Time.DeltaTime * 3f);
        targetPosition = vehicle.Transform.Position - Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * 10f;
        Transform.Position = targetPosition;
    }
}
