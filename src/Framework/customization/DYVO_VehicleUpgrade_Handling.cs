namespace HalvekGames.DYVO;

/// <summary>Raises the stability part's traction helper in five levels, up to <see cref="efficiency"/> times the factory strength.</summary>
public class DYVO_VehicleUpgrade_Handling : DYVO_VehicleUpgrade_Level
{
    private const string MissingMessage = "Stability component couldn't found in the vehicle. DYVO_VehicleUpgrade_Handling needs it to upgrade handling.";

    /// <summary>Factory traction-helper strength, factor (0-1); -1 until taken.</summary>
    public float defHandling = -1f;
    /// <summary>Factor of the factory strength at level 5 (1-2).</summary>
    public float efficiency = 1.2f;

    public int HandlingLevel { get => level; set => SetLevel(value); }

    public override void UpdateStats()
    {
        if (CarController?.Stability is not { } stability) { Missing(MissingMessage); return; }
        if (!(defHandling > 0f)) defHandling = stability.tractionHelperStrength;
        stability.tractionHelperStrength = Scaled(defHandling, efficiency, level);
    }

    public override void Restore()
    {
        level = 0;
        if (CarController?.Stability is not { } stability) return;
        if (!(defHandling > 0f)) defHandling = stability.tractionHelperStrength;
        stability.tractionHelperStrength = defHandling;
    }

    protected override void OnFrame()
    {
        if (CarController?.Stability is null) Missing(MissingMessage);
    }
}
