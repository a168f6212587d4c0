using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Nitrous: while the button is held with the throttle open and the engine running, the engine's torque is
/// multiplied for as long as the bottle lasts; after release, the bottle refills once a pause has passed.
/// </summary>
public class DYVO_Nos : DYVO_Component
{
    /// <summary>Nitrous button and throttle at or above this count as pressed (0..1).</summary>
    private const float PressedInput = 0.5f;
    /// <summary>The empty event is re-armed once the bottle holds more than this share (0..1).</summary>
    private const float RearmAmount = 0.05f;

    [NotAuthored] public bool nosInUse;
    /// <summary>Engine torque factor while boosting (1..).</summary>
    public float torqueMultiplier = 2.5f;
    /// <summary>Remaining share of the bottle (0..1).</summary>
    [NotAuthored] public float amount = 1f;
    /// <summary>Boost time of a full bottle, s (0..).</summary>
    public float durationTime = 3f;
    /// <summary>Remaining boost time, s (0..durationTime).</summary>
    [NotAuthored] public float timer = 3f;
    /// <summary>Pause after use before refilling starts, s (0..).</summary>
    public float regenerateTime = 2f;
    /// <summary>Time since the bottle was last used, s.</summary>
    [NotAuthored] public float regenerateTimer = 1f;
    /// <summary>Boost seconds refilled per second (0..).</summary>
    public float regenerateRate = 1f;
    [NotAuthored] public bool _nosEmptyFired;

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Nos = this;
    }

    public override void Reload()
    {
        nosInUse = false;
        regenerateTimer = 0f;
        timer = durationTime;
        amount = 1f;
    }

    protected override void OnFrame()
    {
        var car = CarController;
        var engine = car?.Engine;
        if (car is null || engine is null) return;
        float dt = Time.DeltaTime;

        nosInUse = car.nosInput_P >= PressedInput && engine.engineRunning && car.throttleInput_V >= PressedInput;
        if (timer <= 0f) nosInUse = false;
        if (timer > 0f && nosInUse)
        {
            regenerateTimer = 0f;
            timer = MathF.Max(timer - dt, 0f);
            if (timer <= 0f && !_nosEmptyFired)
            {
                _nosEmptyFired = true;
                DYVO_Events.Event_OnDYVONosEmpty(car);
            }
        }

        if (regenerateTimer < regenerateTime) regenerateTimer += dt;
        else timer += dt * regenerateRate;

        timer = Mathx.Clamp(timer, 0f, durationTime);
        amount = durationTime > 0f ? timer / durationTime : 0f;
        if (_nosEmptyFired && amount > RearmAmount) _nosEmptyFired = false;
    }

    /// <summary>
    /// The boost goes to the engine once per physics step: the engine consumes its multiplier in every step,
    /// so handing it over per frame would compound when several frames fall between two steps and would be
    /// missing from steps that have no frame of their own.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (!nosInUse) return;
        CarController?.Engine?.Multiply(torqueMultiplier);
    }
}
