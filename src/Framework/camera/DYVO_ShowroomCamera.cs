using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The garage's orbit camera around a target, independent of the main camera. It turns on its own and by pointer
/// drags, on real time, since the garage may stop game time.
/// </summary>
public class DYVO_ShowroomCamera : DYVO_GenericComponent
{
    /// <summary>What the camera orbits.</summary>
    public Transform? target;
    /// <summary>Distance from the target, m (1-50).</summary>
    public float distance = 8f;
    /// <summary>The camera turns on its own.</summary>
    public bool orbitingNow = true;
    /// <summary>Turning speed on its own, degrees per second (0-90).</summary>
    public float orbitSpeed = 5f;
    /// <summary>The view eases toward the orbit instead of snapping.</summary>
    public bool smooth = true;
    /// <summary>Lowest orbit pitch, degrees (-90-90).</summary>
    public float minY = 5f;
    /// <summary>Highest orbit pitch, degrees (minY-90).</summary>
    public float maxY = 35f;
    [NotAuthored] public bool draggingNow;
    /// <summary>Orbit per unit of pointer drag, in fiftieths of a degree (0-100).</summary>
    public float dragSpeed = 10f;
    /// <summary>Orbit yaw, degrees.</summary>
    public float orbitX;
    /// <summary>Orbit pitch, degrees.</summary>
    public float orbitY;

    public void SetDrag(bool state) => draggingNow = state;

    public void ToggleAutoRotation(bool state) => orbitingNow = state;

    public void OnDrag(Vector2 delta)
    {
        orbitX += delta.X * dragSpeed * 0.02f;
        orbitY -= delta.Y * dragSpeed * 0.02f;
    }

    protected override void OnFrame() => _ = DYVO_Singleton<DYVO_InputManager>.Instance;

    protected override void OnLateFrame()
    {
        if (target is null || target.SceneObject.IsDestroyed)
        {
            Log.Warning("Camera target not found!", this);
            enabled = false;
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (orbitingNow) orbitX += orbitSpeed * dt;

        if (orbitY < -360f) orbitY += 360f;
        if (orbitY > 360f) orbitY -= 360f;
        orbitY = Mathx.Clamp(orbitY, minY, maxY);

        var rotation = Rot.Euler(orbitY, orbitX, 0f);
        var position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.Position;
        if (smooth)
        {
            Transform.Rotation = Rot.Slerp(Transform.Rotation, rotation, dt * 10f);
            Transform.Position = Vector3.Lerp(Transform.Position, position, Mathx.Clamp01(dt * 10f));
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
