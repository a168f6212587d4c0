using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Raises the brakes in five levels. Each axle keeps its own factory torque and is scaled from it, so a car
/// with a weaker rear brake keeps its balance at every level; <see cref="defBrake"/> is the front axle's, for
/// the statistics line.
/// </summary>
public class DYVO_VehicleUpgrade_Brake : DYVO_VehicleUpgrade_Level
{
    private const string MissingMessage = "Axles couldn't found in your vehicle. DYVO_VehicleUpgrade_Brake needs it to upgrade the brake level.";

    /// <summary>Factory brake torque of the front axle, N m; -1 until taken.</summary>
    public float defBrake = -1f;
    /// <summary>Factor of each axle's factory torque at level 5 (1-2).</summary>
    public float efficiency = 1.2f;

    // Each axle's factory torque, taken the first time the axle is met.
    [NotAuthored] private readonly Dictionary<DYVO_Axle, float> _factory = new();

    public int BrakeLevel { get => level; set => SetLevel(value); }

    public override void UpdateStats()
    {
        if (!TryAxles(out var axles)) { Missing(MissingMessage); return; }
        TakeFactory(axles);
        foreach (var axle in axles)
            if (IsAlive(axle)) axle.maxBrakeTorque = Scaled(_factory[axle], efficiency, level);
    }

    public override void Restore()
    {
        level = 0;
        if (!TryAxles(out var axles)) return;
        TakeFactory(axles);
        foreach (var axle in axles)
            if (IsAlive(axle)) axle.maxBrakeTorque = _factory[axle];
    }

    /// <summary>The factory torque of <paramref name="axle"/>, when it has been taken.</summary>
    public bool TryGetFactoryTorque(DYVO_Axle axle, out float torque) => _factory.TryGetValue(axle, out torque);

    private void TakeFactory(List<DYVO_Axle> axles)
    {
        foreach (var axle in axles)
            if (IsAlive(axle) && !_factory.ContainsKey(axle)) _factory[axle] = axle.maxBrakeTorque;
        if (!(defBrake > 0f))
        {
            var front = CarController?.FrontAxle ?? axles[0];
            if (IsAlive(front)) defBrake = _factory.TryGetValue(front!, out float t) ? t : front!.maxBrakeTorque;
        }
    }

    private bool TryAxles(out List<DYVO_Axle> axles)
    {
        axles = CarController?.AxleManager?.Axles!;
        return axles is { Count: > 0 };
    }
}
