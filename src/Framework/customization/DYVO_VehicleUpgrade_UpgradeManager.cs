/*
 * Applies upgrade levels to four parts: engine, handling, brake and speed. The properties get each
 * part through Part, which finds or creates it on first use. Initialize copies the stored levels
 * into the parts, the Upgrade methods raise a level by one and commit, and the WithoutSave methods
 * set a given level without committing. For an upgrade the level is set first, and UpdateStats
 * then applies it to the vehicle.
 */
using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>The performance levels of a vehicle: engine torque, handling, brakes and top speed, five steps each.</summary>
public class DYVO_VehicleUpgrade_UpgradeManager : DYVO_UpgradeComponent
{
    [NotAuthored] public DYVO_VehicleUpgrade_Engine? engine;
    [NotAuthored] public DYVO_VehicleUpgrade_Brake? brake;
    [NotAuthored] public DYVO_VehicleUpgrade_Handling? handling;
    [NotAuthored] public DYVO_VehicleUpgrade_Speed? speed;

    public DYVO_VehicleUpgrade_Engine Engine => Part(ref engine, "Engine");
    public DYVO_VehicleUpgrade_Handling Handling => Part(ref handling, "Handling");
    public DYVO_VehicleUpgrade_Brake Brake => Part(ref brake, "Brake");
    public DYVO_VehicleUpgrade_Speed Speed => Part(ref speed, "Speed");

    /// <summary>
    /// Reading a level goes through Part too, so it can add a child object when the vehicle has no
    /// such part yet.
    /// </summary>
    public int EngineLevel => Engine.EngineLevel;
    public int HandlingLevel => Handling.HandlingLevel;
    public int BrakeLevel => Brake.BrakeLevel;
    public int SpeedLevel => Speed.SpeedLevel;

    public void Initialize()
    {
        var loadout = Loadout;
        if (loadout is null) return;
        // The level goes in first, so the part already holds the stored level when it initializes.
        Engine.EngineLevel = loadout.engineLevel;
        Engine.Initialize();
        Brake.BrakeLevel = loadout.brakeLevel;
        Brake.Initialize();
        Handling.HandlingLevel = loadout.handlingLevel;
        Handling.Initialize();
        Speed.SpeedLevel = loadout.speedLevel;
        Speed.Initialize();
    }

    public void UpgradeEngine() => Up(Engine, EngineLevel, l => Engine.EngineLevel = l);
    public void UpgradeHandling() => Up(Handling, HandlingLevel, l => Handling.HandlingLevel = l);
    public void UpgradeBrake() => Up(Brake, BrakeLevel, l => Brake.BrakeLevel = l);
    public void UpgradeSpeed() => Up(Speed, SpeedLevel, l => Speed.SpeedLevel = l);

    public void UpgradeEngineWithoutSave(int level) => Preview(Engine, level, l => Engine.EngineLevel = l);
    public void UpgradeHandlingWithoutSave(int level) => Preview(Handling, level, l => Handling.HandlingLevel = l);
    public void UpgradeBrakeWithoutSave(int level) => Preview(Brake, level, l => Brake.BrakeLevel = l);
    public void UpgradeSpeedWithoutSave(int level) => Preview(Speed, level, l => Speed.SpeedLevel = l);

    public void Restore()
    {
        Engine.Restore();
        Brake.Restore();
        Handling.Restore();
        Speed.Restore();
    }

    /// <summary>
    /// Raises a part by one step: 4 becomes 5, and at MaxLevel it returns without a commit.
    /// </summary>
    private void Up(DYVO_VehicleUpgrade_Level part, int current, Action<int> set)
    {
        if (current >= DYVO_VehicleUpgrade_Level.MaxLevel) return;
        set(current + 1);
        part.UpdateStats();
        Commit();
    }

    /// <summary>
    /// Takes the wanted level itself, not a step; one above MaxLevel is ignored and the part keeps
    /// its level.
    /// </summary>
    private static void Preview(DYVO_VehicleUpgrade_Level part, int level, Action<int> set)
    {
        if (level > DYVO_VehicleUpgrade_Level.MaxLevel) return;
        set(level);
        part.UpdateStats();
    }

    private T Part<T>(ref T? cached, string name) where T : DYVO_VehicleUpgrade_Level, new()
    {
        // A part destroyed since the last call fails this test, so it is searched for again.
        if (IsAlive(cached)) return cached!;
        cached = GetComponentInChildren<T>(true);
        if (cached is not null) return cached;
        // Nothing was found below, so a child at the manager's own position is made to carry the
        // part, and callers need no null check.
        var child = new SceneObject(name, Transform);
        child.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        cached = child.AddComponent<T>();
        return cached;
    }
}
