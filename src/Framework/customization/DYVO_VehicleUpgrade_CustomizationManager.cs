using System.Collections;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Tuning: suspension travel, springs, dampers, ride height and camber per axle end, headlight and tyre-smoke
/// colours. The current values live in the loadout's tuning block (the very object), the vehicle's factory
/// values in a second record taken once. Every setter applies, writes the block, refreshes the loadout and
/// saves when the customizer saves on its own. The block is applied one frame end after initialisation, when
/// every part has applied its own authored values.
/// </summary>
public class DYVO_VehicleUpgrade_CustomizationManager : DYVO_UpgradeComponent
{
    private const float SmokeAlpha = 0.35f; // tyre smoke is always drawn this transparent

    /// <summary>The current tuning; after initialisation the loadout's own block.</summary>
    [NotAuthored] public DYVO_CustomizationData customizationData = new();
    /// <summary>The vehicle's factory tuning, filled once.</summary>
    [NotAuthored] public DYVO_CustomizationData customizationDataDefault = new();

    public void Initialize() => StartRoutine(InitializeDelayed());

    public IEnumerator InitializeDelayed()
    {
        yield return WaitForEndOfFrame.Instance;
        customizationData ??= new DYVO_CustomizationData();
        customizationDataDefault ??= new DYVO_CustomizationData();
        if (!customizationDataDefault.initialized) Capture(customizationDataDefault);
        if (Loadout is not { } loadout) yield break;
        customizationData = loadout.customizationData ??= new DYVO_CustomizationData();
        if (!customizationData.initialized) Capture(customizationData);
        else DYVO_CustomizationLoadout.CheckTuning(customizationData, customizationDataDefault, CarController?.Customizer?.saveFileName ?? "");
        Apply(customizationData);
    }

    /// <summary>Back to the factory tuning, committed through the setters.</summary>
    public void Restore()
    {
        // The setters write into the current block, which must be the present loadout's: after the
        // customizer's Delete or Load the old block belongs to no loadout any more.
        Follow();
        Apply(customizationDataDefault);
        Follow();
        if (!customizationData.initialized) Capture(customizationData);
    }

    /// <summary>
    /// Points the manager at the present loadout's block. A loadout replaced by the customizer's Load would
    /// otherwise receive the next setter's commit of the old block and lose the loaded tuning. A block that was
    /// never filled (a loaded text without tuning) first takes what the vehicle shows, so that the first write
    /// leaves a whole, filled block: left unfilled, the next start would capture over the value just committed.
    /// </summary>
    private void Follow()
    {
        if (Loadout is not { } loadout) return;
        loadout.customizationData ??= customizationData ?? new DYVO_CustomizationData();
        customizationData = loadout.customizationData;
        if (!customizationData.initialized && customizationDataDefault is { initialized: true }) Capture(customizationData);
    }

    public void Repair()
    {
        if (CarController?.Damage is { } damage) damage.repairNow = true;
    }

    // ---- setters ----

    public void SetFrontCambers(float value) => SetCamber(CarController?.FrontAxle, value, d => d.cambersFront = value);
    public void SetRearCambers(float value) => SetCamber(CarController?.RearAxle, value, d => d.cambersRear = value);

    public void SetFrontSuspensionsTargetPos(float value) => SetTarget(CarController?.FrontAxle, value, (d, t) => d.suspensionTargetFront = t);
    public void SetRearSuspensionsTargetPos(float value) => SetTarget(CarController?.RearAxle, value, (d, t) => d.suspensionTargetRear = t);

    public void SetAllSuspensionsTargetPos(float value)
    {
        SetFrontSuspensionsTargetPos(value);
        SetRearSuspensionsTargetPos(value);
    }

    public void SetFrontSuspensionsDistances(float value) => SetDistance(CarController?.FrontAxle, value, d => d.suspensionDistanceFront = value);
    public void SetRearSuspensionsDistances(float value) => SetDistance(CarController?.RearAxle, value, d => d.suspensionDistanceRear = value);

    public void SetFrontSuspensionsSpringForce(float value) =>
        SetSpring(CarController?.FrontAxle, s => s.value.spring = value, d => d.suspensionSpringForceFront = value);
    public void SetRearSuspensionsSpringForce(float value) =>
        SetSpring(CarController?.RearAxle, s => s.value.spring = value, d => d.suspensionSpringForceRear = value);
    public void SetFrontSuspensionsSpringDamper(float value) =>
        SetSpring(CarController?.FrontAxle, s => s.value.damper = value, d => d.suspensionDamperFront = value);
    public void SetRearSuspensionsSpringDamper(float value) =>
        SetSpring(CarController?.RearAxle, s => s.value.damper = value, d => d.suspensionDamperRear = value);

    /// <summary>Colour of every low- and high-beam headlight; the other lamps keep theirs.</summary>
    public void SetHeadlightsColor(Color color)
    {
        var lights = CarController?.Lights;
        if (lights?.lights is null) return;
        foreach (var light in lights.Headlights) light?.SetLightColor(color);
        CommitInto(d => d.headlightColor = color);
    }

    /// <summary>Start colour of every wheel's tyre smoke, at the smoke's own alpha (0.35).</summary>
    public void SetSmokeColor(Color color)
    {
        var particles = CarController?.Particles;
        if (particles?.wheelParticles is not { } entries) return;
        var smoke = new Color(color.r, color.g, color.b, SmokeAlpha);
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            foreach (var slip in entry.allWheelParticles)
                if (slip?.wheelParticles is { } system) system.main.startColor = smoke;
        }
        var stored = entries.Length > 0 ? smoke : color;
        CommitInto(d => d.wheelSmokeColor = stored);
    }

    // ---- helpers ----

    private void SetCamber(DYVO_Axle? axle, float value, Action<DYVO_CustomizationData> write)
    {
        if (axle is null) return;
        if (axle.leftWheelCollider is { } l) l.camber = value;
        if (axle.rightWheelCollider is { } r) r.camber = value;
        CommitInto(write);
    }

    private void SetTarget(DYVO_Axle? axle, float value, Action<DYVO_CustomizationData, float> write)
    {
        if (axle is null) return;
        float t = Math.Clamp(value, 0f, 1f);
        foreach (var physics in Physics(axle))
        {
            var spring = physics.suspensionSpring;
            spring.targetPosition = 1f - t;
            physics.suspensionSpring = spring;
        }
        CommitInto(d => write(d, t));
    }

    private void SetDistance(DYVO_Axle? axle, float value, Action<DYVO_CustomizationData> write)
    {
        if (axle is null) return;
        foreach (var physics in Physics(axle)) physics.suspensionDistance = value;
        CommitInto(write);
    }

    private void SetSpring(DYVO_Axle? axle, Action<JointSpringBox> edit, Action<DYVO_CustomizationData> write)
    {
        if (axle?.leftWheelCollider?.PhysicsWheel is not { } left || axle.rightWheelCollider?.PhysicsWheel is not { } right) return;
        var box = new JointSpringBox { value = left.suspensionSpring };
        edit(box);
        left.suspensionSpring = box.value;
        right.suspensionSpring = box.value;
        CommitInto(write);
    }

    private static IEnumerable<PhysicsWheel> Physics(DYVO_Axle axle)
    {
        if (axle.leftWheelCollider?.PhysicsWheel is { } l) yield return l;
        if (axle.rightWheelCollider?.PhysicsWheel is { } r) yield return r;
    }

    private void CommitInto(Action<DYVO_CustomizationData> write)
    {
        Follow();
        customizationData ??= new DYVO_CustomizationData();
        write(customizationData);
        Commit();
    }

    /// <summary>Applies <paramref name="d"/> through the twelve setters, each committing.</summary>
    private void Apply(DYVO_CustomizationData d)
    {
        // Read every value first: when d is the current block, each setter writes into it.
        var v = (d.headlightColor, d.wheelSmokeColor, d.cambersFront, d.cambersRear, d.suspensionTargetFront, d.suspensionTargetRear,
            d.suspensionDistanceFront, d.suspensionDistanceRear, d.suspensionSpringForceFront, d.suspensionSpringForceRear,
            d.suspensionDamperFront, d.suspensionDamperRear);
        SetHeadlightsColor(v.headlightColor);
        SetSmokeColor(v.wheelSmokeColor);
        SetFrontCambers(v.cambersFront);
        SetRearCambers(v.cambersRear);
        SetFrontSuspensionsTargetPos(v.suspensionTargetFront);
        SetRearSuspensionsTargetPos(v.suspensionTargetRear);
        SetFrontSuspensionsDistances(v.suspensionDistanceFront);
        SetRearSuspensionsDistances(v.suspensionDistanceRear);
        SetFrontSuspensionsSpringForce(v.suspensionSpringForceFront);
        SetRearSuspensionsSpringForce(v.suspensionSpringForceRear);
        SetFrontSuspensionsSpringDamper(v.suspensionDamperFront);
        SetRearSuspensionsSpringDamper(v.suspensionDamperRear);
    }

    /// <summary>Takes the vehicle's values into <paramref name="d"/>; a missing axle keeps what the record held.</summary>
    private void Capture(DYVO_CustomizationData d)
    {
        var car = CarController;
        CaptureAxle(car?.FrontAxle, ref d.cambersFront, ref d.suspensionTargetFront, ref d.suspensionDistanceFront, ref d.suspensionSpringForceFront, ref d.suspensionDamperFront);
        CaptureAxle(car?.RearAxle, ref d.cambersRear, ref d.suspensionTargetRear, ref d.suspensionDistanceRear, ref d.suspensionSpringForceRear, ref d.suspensionDamperRear);
        if (car?.Lights is { } lights && lights.Headlights is { Length: > 0 } headlights && EngineObject.IsAlive(headlights[0]))
            d.headlightColor = headlights[0].GetLightColor();
        if (car?.Particles?.wheelParticles is { } entries)
            foreach (var entry in entries)
                if (entry?.allWheelParticles is { Count: > 0 } list && list[0]?.wheelParticles is { } system) d.wheelSmokeColor = system.main.startColor.color;
        d.initialized = true;
    }

    /// <summary>One axle end's values, read off its left wheel; without one the record keeps what it held.</summary>
    private static void CaptureAxle(DYVO_Axle? axle, ref float camber, ref float rideHeight, ref float distance, ref float spring, ref float damper)
    {
        if (axle?.leftWheelCollider is not { } left) return;
        camber = left.camber;
        if (left.PhysicsWheel is not { } p) return;
        rideHeight = 1f - p.suspensionSpring.targetPosition;
        distance = p.suspensionDistance;
        spring = p.suspensionSpring.spring;
        damper = p.suspensionSpring.damper;
    }

    private sealed class JointSpringBox { public JointSpring value; }
}
