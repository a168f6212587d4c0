using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Level of detail of one vehicle: with its distance to the main camera it switches whole groups of parts off
/// (wheel placement and skid marks, lights, effects and driving aids first, the sound further out).
/// </summary>
[HookOrder(DYVO_HookOrder.Lod)]
public class DYVO_Lod : DYVO_Component
{
    /// <summary>Distances at which levels 1, 2 and 3 begin at a factor of 1, metres.</summary>
    private const float Level1Distance = 50f, Level2Distance = 60f, Level3Distance = 75f;

    [NotAuthored] public DYVO_WheelCollider[] wheelColliders = Array.Empty<DYVO_WheelCollider>();
    [NotAuthored] public DYVO_Lights? lights;
    [NotAuthored] public DYVO_Audio? audios;
    [NotAuthored] public DYVO_AeroDynamics? aeroDynamics;
    [NotAuthored] public DYVO_Stability? stability;
    [NotAuthored] public DYVO_Damage? damage;
    [NotAuthored] public DYVO_Particles? particles;
    [NotAuthored] public DYVO_WheelBlur? wheelBlur;
    /// <summary>Hold the full detail whatever the distance.</summary>
    public bool forceToFirstLevel;
    /// <summary>Hold the lowest detail whatever the distance.</summary>
    public bool forceToLatestLevel;
    [NotAuthored] public int currentLODLevel;
    [NotAuthored] public int currentLODLevel_Old;
    /// <summary>Reach of the detail levels (0.1..1): the distances scale by 0.5 at 0.1 up to 1.5 at 1.</summary>
    public float lodFactor = 0.8f;

    /// <summary>The distance scale of the levels, 0.5..1.5.</summary>
    public float LODFactor => Mathx.Clamp01((lodFactor - 0.1f) / 0.9f) + 0.5f;

    protected override void RegisterWith(DYVO_CarController car) => car.LOD = this;

    public override void Reload()
    {
        currentLODLevel = 0;
        currentLODLevel_Old = 0;
        ApplyLevel(0);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var car = CarController;
        if (car is not null)
        {
            wheelColliders = car.AllWheelColliders;
            lights = car.Lights;
            audios = car.Audio;
            aeroDynamics = car.AeroDynamics;
            stability = car.Stability;
            damage = car.Damage;
            particles = car.Particles;
            wheelBlur = car.OtherAddonsManager?.WheelBlur;
        }
        currentLODLevel = 0;
        currentLODLevel_Old = 0;
    }

    protected override void OnFrame()
    {
        currentLODLevel = forceToFirstLevel ? 0 : forceToLatestLevel ? 3 : LevelByDistance();
        if (currentLODLevel == currentLODLevel_Old) return;
        currentLODLevel_Old = currentLODLevel;
        ApplyLevel(currentLODLevel);
    }

    private int LevelByDistance()
    {
        var camera = DYVOSceneManager.activeMainCamera;
        if (!EngineObject.IsAlive(camera)) return 0;
        return LevelAt(Vector3.Distance(Transform.Position, camera!.Transform.Position), lodFactor);
    }

    /// <summary>The level at distance <paramref name="distance"/> (metres) for a factor.</summary>
    public static int LevelAt(float distance, float lodFactor)
    {
        float a = (lodFactor - 0.1f) / 0.9f;
        float f = a < 0f ? 0.5f : a > 1f ? 1.5f : a + 0.5f;
        if (distance < Level1Distance * f) return 0;
        if (distance < Level2Distance * f) return 1;
        if (distance < Level3Distance * f) return 2;
        return 3;
    }

    private void ApplyLevel(int level)
    {
        bool full = level == 0;
        foreach (var wheel in wheelColliders)
        {
            if (!EngineObject.IsAlive(wheel)) continue;
            wheel.alignWheels = full;
            wheel.drawSkid = full;
        }
        Switch(lights, full);
        Switch(audios, level <= 1);
        Switch(aeroDynamics, full);
        Switch(stability, full);
        Switch(damage, full);
        Switch(particles, full);
        Switch(wheelBlur, full);
    }

    private static void Switch(Component? part, bool on)
    {
        if (EngineObject.IsAlive(part) && part!.enabled != on) part.enabled = on;
    }
}
