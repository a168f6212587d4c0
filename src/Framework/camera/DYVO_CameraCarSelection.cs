using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>The vehicle-selection scene's camera: a slow turn around the target at a fixed pitch, on game time.</summary>
public class DYVO_CameraCarSelection : DYVO_GenericComponent
{
    /// <summary>What the camera turns around.</summary>
    public Transform? target;
    /// <summary>Distance from the target, m (1-50).</summary>
    public float distance = 5f;
    /// <summary>Turning speed: the view turns half this many degrees per second (0-360).</summary>
    public float speed = 25f;
    /// <summary>Pitch of the view, degrees (-90-90).</summary>
    public float pitch = 10f;
    [NotAuthored] public float x;
    [NotAuthored] public float y;

    protected override void OnEnabled()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        Transform.Position = target.Position;
        Transform.Position += Transform.Forward * distance;
        Transform.Position += Transform.Right * (distance / 2f);
        Transform.LookAt(target.Position);
        var e = Rot.ToEuler(Transform.Rotation);
        x = e.Y;
        y = e.X;
    }

    protected override void OnLateFrame()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        x += speed * 0.5f * Time.DeltaTime;
        y = pitch;
        var rotation = Rot.Euler(y, x, 0f);
        Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position, rotation);
    }
}
