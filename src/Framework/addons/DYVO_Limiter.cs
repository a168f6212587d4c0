using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Caps the speed in each forward gear: above a gear's limit the engine's fuel is cut and, when asked, a steady
/// force pushes back against the direction of travel.
/// </summary>
[HookOrder(DYVO_HookOrder.Limiter)]
public class DYVO_Limiter : DYVO_Component
{
    /// <summary>Speed limit per forward gear, km/h; 0 or less is no limit.</summary>
    public float[] limitSpeedAtGear = Array.Empty<float>();
    /// <summary>Take the gearbox's own target speeds as the limits.</summary>
    public bool autoSet;
    [NotAuthored] public bool limitingNow;
    /// <summary>Push back while over the limit.</summary>
    public bool applyDownhillForce = true;
    /// <summary>Deceleration of the push-back, m/s² (0..).</summary>
    public float downhillForceStrength = 20f;

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Limiter = this;
    }

    public override void Reload() => limitingNow = false;

    /// <summary>Authoring defaults of a newly added limiter: one "no limit" per gear of the vehicle's gearbox.</summary>
    public void OnValidateAuthoring()
    {
        var gearbox = SceneObject.GetComponentInParent<DYVO_CarController>(true)?.GetComponentInChildren<DYVO_Gearbox>(true);
        if (gearbox is null)
        {
            Log.Error("No DYVO_Gearbox found on this vehicle. DYVO_Limiter requires a gearbox to limit speed by gear.", this);
            enabled = false;
            return;
        }
        limitSpeedAtGear = new float[gearbox.gearRatios?.Length ?? 0];
        Array.Fill(limitSpeedAtGear, -1f);
    }

    protected override void OnPhysicsStep()
    {
        var car = CarController;
        var gearbox = car?.Gearbox;
        if (car is null || gearbox is null) return;
        if (autoSet) limitSpeedAtGear = gearbox.TargetSpeeds;
        var limits = limitSpeedAtGear;
        if (limits is null || limits.Length == 0) return;

        var engine = car.Engine;
        int g = gearbox.currentGear;
        if (!gearbox.IsInReverseGear && g >= 0 && g < limits.Length && limits[g] > 0f && car.absoluteSpeed > limits[g])
        {
            limitingNow = true;
            if (engine is not null)
            {
                engine.cutFuel = true;
                engine.CutFuelThisStep();
            }
            if (applyDownhillForce) PushBack(car, limits[g]);
            return;
        }
        if (!gearbox.IsInReverseGear && g >= 0 && g < limits.Length && limits[g] <= 0f) return;
        limitingNow = false;
        if (engine is not null) engine.cutFuel = false;
    }

    private void PushBack(DYVO_CarController car, float limitKmh)
    {
        var body = car.Rigid;
        if (body is null) return;
        var velocity = body.velocity;
        float speed = velocity.Length();
        if (speed <= DYVO_Units.MsFromKmh(limitKmh)) return;
        body.AddForce(-velocity / speed * (downhillForceStrength * body.mass));
    }
}
