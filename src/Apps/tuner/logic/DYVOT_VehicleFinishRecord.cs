namespace HalvekGames.DYVO.Tuner;

/// <summary>The paint finish committed for one vehicle.</summary>
public sealed class DYVOT_VehicleFinishRecord
{
    /// <summary>The vehicle's identity.</summary>
    public string vehicleId = "";
    /// <summary>A bought finish is applied; false means the stock finish.</summary>
    public bool active;
    /// <summary>Metallic amount (0..1).</summary>
    public float metallic = 0.22f;
    /// <summary>Smoothness (0..1).</summary>
    public float smoothness = 0.95f;
    /// <summary>Clear-coat scale (0..2).</summary>
    public float clearcoat = 1f;
    /// <summary>Catalog id of the finish, "" when none.</summary>
    public string finishId = "";
}
