using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// Impact response (a spring that pushes and turns the pivot after a hit, a decaying rumble and field-of-view
// kick) and the low-pass muffle heard from inside the car.
public partial class DYVO_Camera
{
    /// <summary>How a mode scales the spring and its output.</summary>
    public readonly record struct CollisionResponse(float Damping, float Stiffness, float Rotation, float Position);

    public static CollisionResponse ResponseFor(CameraMode mode) => mode switch
    {
        CameraMode.FPS => new CollisionResponse(1.2f, 1.4f, 1.8f, 0.15f),
        CameraMode.WHEEL => new CollisionResponse(1.5f, 2.5f, 0.4f, 0.05f),
        CameraMode.FIXED or CameraMode.CINEMATIC or CameraMode.TOP => new CollisionResponse(1f, 1f, 0.2f, 0.1f),
        _ => new CollisionResponse(1f, 1f, 1f, 1f),
    };

    /// <summary>Cut-off of an open (unmuffled) low-pass filter, Hz: the top of hearing.</summary>
    public const float OpenCutoff = 22000f;

    /// <summary>Longest spring step; the frame time is cut into steps no longer than this.</summary>
    public const float MaxSpringStep = 1f / 120f;

    /// <summary>Longest stretch of frame time the spring integrates at once (a stall is not simulated in full).</summary>
    public const float MaxSpringFrameTime = 0.25f;

    private readonly Vector3 _shakeDirection = new(0f, 0.2f, -1f);

    /// <summary>The random source of the shake's yaw kick; the shared one unless a test hands its own.</summary>
    [NotAuthored] public RandomSource? random;

    private void OnCollision(DYVO_CarController vehicle, Contact collision)
    {
        var target = TargetVehicle;
        if (target is null || !ReferenceEquals(vehicle, target)) return;
        if (!enableCollisionEffects || cameraMode is CameraMode.FIXED or CameraMode.CINEMATIC) return;
        if (collisionCooldown > 0f) return;

        Vector3 impulse = collision.Impulse;
        float m = impulse.Length();
        if (!(m >= 500f) || !float.IsFinite(m)) return;

        float s = Mathx.Clamp01(m / 20000f);
        collisionCooldown = 0.4f;
        Vector3 d = Transform.InverseTransformDirection(impulse / m);
        collisionPosVelocity += d * (s * 20f * collisionTranslationMultiplier);
        collisionRotVelocity.X += d.Z * s * 200f * collisionRotationMultiplier;
        collisionRotVelocity.Y += d.X * s * 96f * collisionRotationMultiplier;
        collisionRotVelocity.Z += d.X * s * -240f * collisionRotationMultiplier;
        collisionRumbleDecay = Mathx.Clamp01(collisionRumbleDecay + 1.5f * s);
    }

    /// <summary>A short knock of the view, a little up and backward, scaled by <paramref name="intensity"/>.</summary>
    public void TriggerCollisionShake(float intensity)
    {
        if (pivot is null || pivot.IsDestroyed || !float.IsFinite(intensity)) return;
        var rng = random ?? RandomSource.Shared;
        Vector3 e = _shakeDirection;
        if (enableCollisionEffects)
        {
            collisionPosVelocity += e * (intensity * 1.5f);
            collisionRotVelocity.X += 15f * intensity;
            collisionRotVelocity.Y += rng.Range(-8f * intensity, 8f * intensity);
            collisionRumbleDecay = Mathx.Clamp01(collisionRumbleDecay + 0.2f * intensity);
            collisionFOVKickDecay = Mathx.Clamp01(collisionFOVKickDecay + 0.15f * intensity);
        }
        else
        {
            collisionPos = e * (intensity * 0.5f);
            collisionRot = Rot.Euler(5f * intensity, rng.Range(-2f * intensity, 2f * intensity), 0f);
        }
    }

    /// <summary>Places the pivot at its base plus the spring's offset; with effects off, eases a one-off pose back.</summary>
    public void ApplyCollisionOffset(float returnSpeed)
    {
        if (pivot is null || pivot.IsDestroyed) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        var p = pivot.Transform;

        if (!enableCollisionEffects)
        {
            collisionPos = Vector3.Lerp(collisionPos, Vector3.Zero, Mathx.Clamp01(dt * returnSpeed));
            collisionRot = Nlerp(collisionRot, Quaternion.Identity, Mathx.Clamp01(dt * returnSpeed));
            p.LocalPosition = Vector3.Lerp(p.LocalPosition, pivotBaseLocalPosition + collisionPos, Mathx.Clamp01(dt * 10f));
            p.LocalRotation = Nlerp(p.LocalRotation, collisionRot, Mathx.Clamp01(dt * 10f));
            return;
        }

        var response = ResponseFor(cameraMode);
        float k = collisionSpringStiffness * response.Stiffness;
        float c = collisionSpringDamping * response.Damping;
        float h = MathF.Min(dt, MaxSpringFrameTime);
        StepSpring(ref collisionPos, ref collisionPosVelocity, k, c, h);
        StepSpring(ref collisionRotEuler, ref collisionRotVelocity, k, c, h);

        collisionCooldown = MathF.Max(collisionCooldown - h, 0f);
        collisionRumbleDecay = MathF.Max(collisionRumbleDecay - 4f * h, 0f);
        collisionFOVKickDecay = MathF.Max(collisionFOVKickDecay - 3.5f * h, 0f);

        Vector3 outPos = collisionPos * (response.Position * collisionTranslationMultiplier);
        Vector3 outRot = collisionRotEuler * (response.Rotation * collisionRotationMultiplier);

        if (collisionRumbleDecay > 0f)
        {
            float T = Time.SinceStart, F = 35f * T, S = 15f * T;
            float a = response.Position * collisionRumbleDecay * collisionRumbleIntensity;
            float b = response.Rotation * collisionRumbleDecay * 1.5f * collisionRumbleIntensity;
            outPos.X += a * (0.015f * N(F, 0f) + 0.03f * N(S + 5f, 0f));
            outPos.Y += a * (0.015f * N(0f, F) + 0.03f * N(0f, S + 15f));
            outPos.Z += a * (0.015f * N(F, F) + 0.03f * N(S + 25f, S + 25f));
            outRot.X += b * N(F + 50f, 0f);
            outRot.Y += b * N(0f, F + 60f);
            outRot.Z += b * N(F + 70f, F + 80f);
        }

        p.LocalPosition = pivotBaseLocalPosition + outPos;
        p.LocalRotation = Rot.Euler(outRot);
    }

    /// <summary>
    /// Advances a damped spring toward rest over <paramref name="time"/> seconds in semi-implicit Euler steps
    /// short enough to stay stable: a single step of a slow frame would overshoot and grow with stiff modes.
    /// </summary>
    public static void StepSpring(ref Vector3 x, ref Vector3 v, float stiffness, float damping, float time)
    {
        if (!(time > 0f)) return;
        // Shorter steps for stiffer or more damped springs keep h*c and h*h*k well inside the stable region.
        float limit = MathF.Min(MaxSpringStep, 0.5f / (MathF.Sqrt(MathF.Max(stiffness, 0f)) + MathF.Max(damping, 0f) + 1e-6f));
        int steps = Math.Clamp((int)MathF.Ceiling(time / limit), 1, 256);
        float h = time / steps;
        for (int i = 0; i < steps; i++)
        {
            v += (-stiffness * x - damping * v) * h;
            x += v * h;
        }
    }

    private static float N(float a, float b) => 2f * Noise.Perlin(a, b) - 1f;

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = Quaternion.Lerp(a, b, Mathx.Clamp01(t));
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private void ResetCollisionSpring()
    {
        collisionPos = Vector3.Zero;
        collisionRot = Quaternion.Identity;
        collisionPosVelocity = Vector3.Zero;
        collisionRotEuler = Vector3.Zero;
        collisionRotVelocity = Vector3.Zero;
        collisionRumbleDecay = 0f;
        collisionFOVKickDecay = 0f;
        collisionCooldown = 0f;
    }

    /// <summary>Dulls what the listener hears while the view is inside the car (hood and wheel views).</summary>
    public void InteriorAudioMuffle()
    {
        if (!useInteriorAudioMuffle)
        {
            if (EngineObject.IsAlive(interiorLowPassFilter) && interiorLowPassFilter!.enabled)
            {
                interiorLowPassFilter.cutoffFrequency = OpenCutoff;
                interiorLowPassFilter.enabled = false;
            }
            return;
        }
        if (!EngineObject.IsAlive(actualCamera)) return;
        if (!EngineObject.IsAlive(interiorLowPassFilter))
        {
            interiorLowPassFilter = actualCamera!.GetComponent<AudioLowPassFilter>() ?? actualCamera.SceneObject.AddComponent<AudioLowPassFilter>();
            interiorLowPassFilter.cutoffFrequency = OpenCutoff;
        }

        bool inside = (cameraMode == CameraMode.FPS && muffleInFPSCamera) || (cameraMode == CameraMode.WHEEL && muffleInWheelCamera);
        float target = inside ? interiorLowPassCutoff : OpenCutoff;
        var filter = interiorLowPassFilter!;
        // Out of the signal path and nothing to close: leave it so. Switching it on only to switch it off again
        // would churn the mixer every frame of every outside view.
        if (target >= OpenCutoff && !filter.enabled)
        {
            filter.cutoffFrequency = OpenCutoff;
            return;
        }
        filter.enabled = true;
        filter.cutoffFrequency = Mathx.Lerp(filter.cutoffFrequency, target, Time.DeltaTime * muffleSmoothness);
        if (target >= OpenCutoff && filter.cutoffFrequency >= 21500f)
        {
            filter.cutoffFrequency = OpenCutoff;
            filter.enabled = false;
        }
    }
}
