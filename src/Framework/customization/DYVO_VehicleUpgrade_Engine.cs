namespace HalvekGames.DYVO;

/// <summary>Raises the engine's torque in five levels, up to <see cref="efficiency"/> times the factory torque.</summary>
public class DYVO_VehicleUpgrade_Engine : DYVO_VehicleUpgrade_Level
{
    private const string MissingMessage = "Engine couldn't found in the vehicle. DYVO_VehicleUpgrade_Engine needs it to upgrade the engine level";

    /// <summary>Factory torque, N m; -1 until taken from the engine.</summary>
    public float defEngine = -1f;
    /// <summary>Factor of the factory torque at level 5 (1-2).</summary>
    public float efficiency = 1.15f;

    public int EngineLevel { get => level; set => SetLevel(value); }

    public override void UpdateStats()
    {
        if (CarController?.Engine is not { } engine) { Missing(MissingMessage); return; }
        if (!(defEngine > 0f)) defEngine = engine.maximumTorqueAsNM;
        engine.maximumTorqueAsNM = Scaled(defEngine, efficiency, level);
    }

    public override void Restore()
    {
        level = 0;
        if (CarController?.Engine is not { } engine) return;
        if (!(defEngine > 0f)) defEngine = engine.maximumTorqueAsNM;
        engine.maximumTorqueAsNM = defEngine;
    }

    protected override void OnFrame()
    {
        if (CarController?.Engine is null) Missing(MissingMessage);
    }
}
