namespace HalvekGames.DYVO.Tuner;

/// <summary>Purchased upgrade levels of one vehicle.</summary>
public sealed class DYVOT_VehicleUpgradeRecord
{
    /// <summary>The vehicle's identity: 32 lower-case hexadecimal digits.</summary>
    public string vehicleId = "";
    /// <summary>Purchased engine level (0..5).</summary>
    public int engineLevel;
    /// <summary>Purchased brake level (0..5).</summary>
    public int brakeLevel;
    /// <summary>Purchased handling level (0..5).</summary>
    public int handlingLevel;
    /// <summary>Purchased speed level (0..5).</summary>
    public int speedLevel;
}
