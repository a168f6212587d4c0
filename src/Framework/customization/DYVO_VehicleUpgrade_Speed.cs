namespace HalvekGames.DYVO;

/// <summary>Raises the engine's top speed in five levels (the gearing follows), up to <see cref="efficiency"/> times the factory speed.</summary>
public class DYVO_VehicleUpgrade_Speed : DYVO_VehicleUpgrade_Level
{
    private const string MissingMessage = "Engine couldn't found in the vehicle. DYVO_VehicleUpgrade_Speed needs it to upgrade the speed level";

    /// <summary>Factory top speed, km/h; -1 until taken (the engine seeds it when it recomputes its gearing).</summary>
    public float defMaxSpeed = -1f;
    /// <summary>Factor of the factory speed at level 5 (1-2).</summary>
    public float efficiency = 1.1f;

    public int SpeedLevel { get => level; set => SetLevel(value); }

    public override void UpdateStats()
    {
        if (CarController?.Engine is not { } engine) { Missing(MissingMessage); return; }
        if (!(defMaxSpeed > 0f)) defMaxSpeed = engine.maximumSpeed;
        engine.maximumSpeed = Scaled(defMaxSpeed, efficiency, level);
        engine.UpdateMaximumSpeed();
    }

    public override void Restore()
    {
        level = 0;
        if (CarController?.Engine is not { } engine) return;
        if (!(defMaxSpeed > 0f)) defMaxSpeed = engine.maximumSpeed;
        engine.maximumSpeed = defMaxSpeed;
        engine.UpdateMaximumSpeed();
    }
}
