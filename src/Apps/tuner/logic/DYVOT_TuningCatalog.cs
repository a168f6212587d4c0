using Dyvo.Platform;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The tuning panel's rows: which suspension values may be adjusted and over what range, and the colour swatches.</summary>
public sealed class DYVOT_TuningCatalog
{
    public sealed class SliderRow
    {
        public DYVOT_TuningFloatKind kind;
        public string displayName = "";
        public bool enabled = true;
        /// <summary>Lowest value offered, in the kind's unit (degrees, 0..1 of travel, metres, newtons, N s/m).</summary>
        public float min;
        /// <summary>Highest value offered, in the kind's unit.</summary>
        public float max = 1f;
    }

    public List<SliderRow?> sliders = new()
    {
        Row("Front Camber", DYVOT_TuningFloatKind.FrontCamber, -10f, 5f),
        Row("Rear Camber", DYVOT_TuningFloatKind.RearCamber, -10f, 5f),
        Row("Front Ride Height", DYVOT_TuningFloatKind.FrontSuspensionTarget, 0f, 1f),
        Row("Rear Ride Height", DYVOT_TuningFloatKind.RearSuspensionTarget, 0f, 1f),
        Row("Front Suspension Travel", DYVOT_TuningFloatKind.FrontSuspensionDistance, 0.05f, 0.5f),
        Row("Rear Suspension Travel", DYVOT_TuningFloatKind.RearSuspensionDistance, 0.05f, 0.5f),
        Row("Front Spring Force", DYVOT_TuningFloatKind.FrontSpringForce, 20000f, 100000f),
        Row("Rear Spring Force", DYVOT_TuningFloatKind.RearSpringForce, 20000f, 100000f),
        Row("Front Damper", DYVOT_TuningFloatKind.FrontSpringDamper, 1000f, 10000f),
        Row("Rear Damper", DYVOT_TuningFloatKind.RearSpringDamper, 1000f, 10000f),
    };

    /// <summary>The tyre-smoke colour row is offered.</summary>
    public bool exposeSmokeColor = true;
    /// <summary>The headlight colour row is offered.</summary>
    public bool exposeHeadlightColor = true;

    /// <summary>Swatches offered for both colour rows.</summary>
    public Color[]? colorPresets =
    {
        new(1f, 1f, 1f, 1f),
        new(1f, 0f, 0f, 1f),
        new(1f, 0.5f, 0f, 1f),
        new(1f, 235f / 255f, 4f / 255f, 1f),
        new(0f, 1f, 0f, 1f),
        new(0f, 1f, 1f, 1f),
        new(0.4f, 0.4f, 1f, 1f),
        new(1f, 0f, 1f, 1f),
    };

    private static SliderRow Row(string name, DYVOT_TuningFloatKind kind, float min, float max) =>
        new() { displayName = name, kind = kind, min = min, max = max };
}
