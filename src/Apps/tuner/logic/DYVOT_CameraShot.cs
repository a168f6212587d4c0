using System.Numerics;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// One authored framing of the vehicle: where the garage camera stands relative to the shot's focus point, in
/// multiples of the vehicle's size, and how far the user may orbit and zoom away from it.
/// </summary>
public sealed class DYVOT_CameraShot
{
    /// <summary>What the shot looks at.</summary>
    public DYVOT_ShotKind kind = DYVOT_ShotKind.Overview;
    /// <summary>Camera distance as a multiple of the vehicle's largest bounds size (0.1-20).</summary>
    public float distanceMul = 2.75f;
    /// <summary>Camera lift as a multiple of 0.35 x the largest bounds size (-5-5).</summary>
    public float heightMul = 0.65f;
    /// <summary>Horizontal angle around the vehicle, degrees, 0 = straight in front (-180-180).</summary>
    public float yawDeg = -35f;
    /// <summary>Vertical angle, degrees, positive raises the camera (-89-89).</summary>
    public float pitchDeg = 12f;
    /// <summary>Vertical field of view, degrees (1-179).</summary>
    public float fov = 55f;
    /// <summary>Limits of the user's yaw offset, degrees (x lowest, y highest).</summary>
    public Vector2 orbitYawRange = new(-180f, 180f);
    /// <summary>Limits of the resulting pitch (shot pitch plus user offset), degrees (x lowest, y highest).</summary>
    public Vector2 orbitPitchRange = new(-5f, 45f);
    /// <summary>Limits of the zoom factor (x lowest, y highest; above 0).</summary>
    public Vector2 zoomRange = new(0.6f, 1.6f);
    /// <summary>Time to blend into this shot, seconds of real time (0-10).</summary>
    public float blendDuration = 0.8f;
    /// <summary>Circle the vehicle while the user leaves the view alone.</summary>
    public bool idleAutoOrbit;
    /// <summary>Speed of the idle circling, degrees per second (-90-90).</summary>
    public float autoOrbitSpeed = 4f;
}
