using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Animation;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A driver figure that reacts to its vehicle: it follows the steering, looks back while reversing, flinches
/// at an impact and reaches for the gear lever while the gearbox shifts, through four animation parameters.
/// </summary>
public class DYVO_CharacterController : DYVO_GenericComponent
{
    /// <summary>Forward speed at or below which the figure starts reversing, m/s.</summary>
    public const float ReverseOnSpeed = -2f;
    /// <summary>Forward speed above which it stops reversing, m/s.</summary>
    public const float ReverseOffSpeed = -1f;
    /// <summary>Relative contact speed that startles the figure, m/s.</summary>
    public const float ImpactSpeed = 2.5f;

    public DYVO_CarController? carController;
    /// <summary>The figure's animation controller; the first one below the figure when not set.</summary>
    public Animator? animator;
    public string driverSteeringParameter = "Steering";
    public string driverShiftingGearParameter = "ShiftingGear";
    public string driverDangerParameter = "Danger";
    public string driverReversingParameter = "Reversing";
    [NotAuthored] public float steerInput;
    /// <summary>Forward speed of the vehicle in its own axes, m/s.</summary>
    [NotAuthored] public float directionInput;
    [NotAuthored] public bool reversing;
    [NotAuthored] public float impactInput;
    [NotAuthored] public float gearInput;

    protected override void OnStart()
    {
        animator ??= GetComponentInChildren<Animator>();
        carController = GetComponentInParent<DYVO_CarController>();
    }

    // A figure inside the body has no collider of its own, so it hears its vehicle's contacts too.
    protected override void OnEnabled() => DYVO_Events.OnDYVOCollision += VehicleContact;

    protected override void OnDisabled() => DYVO_Events.OnDYVOCollision -= VehicleContact;

    protected override void OnFrame()
    {
        if (!IsAlive(carController)) return;
        float dt = Time.DeltaTime;
        steerInput += (carController!.steerInput_V - steerInput) * Math.Clamp(dt * 5f, 0f, 1f);
        if (carController.Rigid is { } body)
            directionInput = Vector3.Dot(body.velocity, carController.Transform.Forward);
        impactInput = Math.Clamp(impactInput - 5f * dt, 0f, 1f);
        if (directionInput <= ReverseOnSpeed) reversing = true;
        else if (directionInput > ReverseOffSpeed) reversing = false;
        gearInput = carController.shiftingNow ? 1f : MathF.Max(0f, gearInput - 5f * dt);

        if (animator is null) return;
        animator.SetBool(driverReversingParameter, reversing);
        animator.SetBool(driverDangerParameter, impactInput > 0.5f);
        animator.SetBool(driverShiftingGearParameter, gearInput > 0.5f);
        animator.SetFloat(driverSteeringParameter, steerInput);
    }

    protected override void OnContactBegin(Contact contact) => Impact(contact.RelativeVelocity);

    private void VehicleContact(DYVO_CarController vehicle, Contact contact)
    {
        if (ReferenceEquals(vehicle, carController)) Impact(contact.RelativeVelocity);
    }

    private void Impact(Vector3 relativeVelocity)
    {
        if (relativeVelocity.Length() >= ImpactSpeed) impactInput = 1f;
    }
}
