/*
 * Appends the body-physics entries to the caller's list, reaching the aerodynamics part, the rigid
 * body, the wheels and the global handling presets through the context at call time. Many values
 * are plain fields, but centre of mass and inertia go through setters that end in
 * RecomputeInertia, and the sub-step choice must also be handed to a live physics wheel. Two
 * entries carry their own snapshot, because the single value they show is not enough to undo a
 * change. The handling preset works beyond the current car: it calls static DYVO methods, and its
 * last option, one past the presets, means Off.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// Body physics: downforce and drag, centre-of-mass height and rotation inertia, the body's damping, spin cap and
// mass, the height at which tyre forces act, the wheel sub-step quality and the global handling preset.
public static partial class DYVO_FeatureLabCatalog
{
    private const float DefaultForceAppPoint = 0.1f;   // m: what a wheel without its physics wheel reads
    private const string ConsumedOnlyWithOverride = "Consumed only while overrideInertiaTensor is on.";

    /// <summary>The id of the handling preset, whose restore re-applies presets to every vehicle.</summary>
    public const string BehaviorPresetId = "phys-behavior-preset";

    private static DYVO_AeroDynamics Aero(DYVO_FeatureLabContext ctx) => Need(Car(ctx).AeroDynamics, "aerodynamics part");
    private static RigidBody Body(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Rigid, "rigid body");
    /// <summary>
    /// Missing settings or a missing array count as 0, which disables the preset entry and makes
    /// SetPreset treat any index as Off.
    /// </summary>
    private static int PresetCount(DYVO_FeatureLabContext ctx) => ctx.S?.behaviorTypes?.Length ?? 0;

    /// <summary>
    /// Handles force height wheel by wheel. A missing wheel or physics wheel reads as 0.1 and is
    /// skipped on writing, so the indexes keep matching the wheel array.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<float> ForceAppPoints = new(
        static ctx => WheelCount(ctx),
        static (ctx, i) => WheelsOf(ctx)[i]?.PhysicsWheel?.forceAppPointDistance ?? DefaultForceAppPoint,
        static (ctx, i, v) => { if (WheelsOf(ctx)[i]?.PhysicsWheel is { } p) p.forceAppPointDistance = v; });

    /// <summary>
    /// One instance serves all vehicles because it holds no state; what it records travels in the
    /// object that Take returns.
    /// </summary>
    private static readonly DYVO_FeatureLabSnapshot SubstepChoice = new SubstepSnapshot();

    public static void BuildPhysicsAero(List<DYVO_FeatureLabEntry> entries)
    {
        Func<DYVO_FeatureLabContext, bool> aero = static ctx => Car(ctx).AeroDynamics is not null;
        // Stricter than the test above: the part must exist and its override must be on. A missing
        // part fails the pattern too.
        Func<DYVO_FeatureLabContext, bool> inertia = static ctx => Car(ctx).AeroDynamics is { overrideInertiaTensor: true };
        Func<DYVO_FeatureLabContext, bool> wheels = static ctx => HasWheels(ctx);

        entries.Add(S("phys-downforce", PhysicsAero, "Downforce",
            "Presses the car onto the road as speed builds. Higher = more grip in fast corners; the push grows with the square of your speed.",
            static ctx => Aero(ctx).downForce, static (ctx, v) => Aero(ctx).downForce = v, "", "0.##", 0f, 100f, aero,
            "DYVO_AeroDynamics is an optional child component; DYVO_MainComponent.AeroDynamics returns null when absent.",
            "Per-vehicle (active player vehicle)."));
        // The figure is computed by AppliedDownforce from speed and coefficient, not read back
        // from the physics engine.
        entries.Add(R("phys-downforce-applied", PhysicsAero, "Applied Downforce",
            "How much downward force the car is getting right now. Grows with the square of your speed and drops to zero while airborne.",
            static ctx => Plain(AppliedDownforce(Car(ctx), Aero(ctx))), aero,
            "Needs the aerodynamics component for the downForce coefficient.", ""));
        // The negated pattern is also true when the car has no aerodynamics part, so the slider
        // stays available there: nothing then overwrites the damping.
        entries.Add(S("phys-air-drag", PhysicsAero, "Air Drag (Body Damping)",
            "Overall movement damping on the car body. Higher = the car coasts to a stop sooner and tops out at a lower speed.",
            static ctx => Body(ctx).linearDamping, static (ctx, v) => Body(ctx).linearDamping = v, "", "0.##", 0f, 1f,
            static ctx => Car(ctx).AeroDynamics is not { ignoreRigidbodyDragOnAccelerate: true },
            "While Cut Drag On Throttle (ignoreRigidbodyDragOnAccelerate) is on, the aerodynamics part overwrites the body's linear damping every physics step with its default drag × (1 - throttle), so this slider would silently fight it and is disabled.", ""));
        entries.Add(T("phys-ignore-drag-on-accel", PhysicsAero, "Cut Drag On Throttle",
            "Fades body drag out while you hold the throttle, so acceleration feels punchier. Drag returns as you lift off the pedal.",
            static ctx => Aero(ctx).ignoreRigidbodyDragOnAccelerate, static (ctx, v) => Aero(ctx).ignoreRigidbodyDragOnAccelerate = v, aero,
            "Field lives on the optional DYVO_AeroDynamics component.", ""));
        entries.Add(S("phys-com-height", PhysicsAero, "Center of Mass Height",
            "Raises or lowers the car's balance point. Lower = flatter, more stable cornering; higher = more body roll and easier rollovers.",
            static ctx => Aero(ctx).COM.LocalPosition.Y, static (ctx, v) => SetComHeight(Aero(ctx), v), "", "0.##", -0.5f, 1.5f, aero,
            "COM handling lives on DYVO_AeroDynamics; the COM property auto-creates a 'COM' child if missing, but the component itself may be absent.", ""));
        entries.Add(T("phys-inertia-override", PhysicsAero, "Custom Rotation Inertia",
            "Takes manual control of how easily the car rotates. On = the Pitch, Yaw and Roll sliders below take effect; off = back to the physics engine's automatic value.",
            static ctx => Aero(ctx).overrideInertiaTensor, static (ctx, v) => SetInertiaOverride(Aero(ctx), v), aero,
            "Inertia tuning lives on the optional DYVO_AeroDynamics component.", ""));
        entries.Add(S("phys-inertia-pitch", PhysicsAero, "Pitch Inertia (X)",
            "Resistance to nose-diving and squatting. Lower = livelier pitch under braking and throttle; higher = a calmer, heavier feel.",
            static ctx => Aero(ctx).inertiaTensorScale.X, static (ctx, v) => SetInertiaAxis(Aero(ctx), 0, v), "x", "0.##", 0.25f, 3f, inertia,
            "inertiaTensorScale is consumed only while the override is active — slider is meaningless (inert) with the override off.", ""));
        entries.Add(S("phys-inertia-yaw", PhysicsAero, "Yaw Inertia (Y)",
            "Resistance to turning left/right. Lower = snappier direction changes and easier spins; higher = more stable and slower to rotate.",
            static ctx => Aero(ctx).inertiaTensorScale.Y, static (ctx, v) => SetInertiaAxis(Aero(ctx), 1, v), "x", "0.##", 0.25f, 3f, inertia,
            ConsumedOnlyWithOverride, ""));
        entries.Add(S("phys-inertia-roll", PhysicsAero, "Roll Inertia (Z)",
            "Resistance to leaning side to side in corners. Lower = quicker, livelier body lean; higher = slower, more damped roll.",
            static ctx => Aero(ctx).inertiaTensorScale.Z, static (ctx, v) => SetInertiaAxis(Aero(ctx), 2, v), "x", "0.##", 0.25f, 3f, inertia,
            ConsumedOnlyWithOverride, ""));

        // Shows the first wheel's value for the whole car but writes to every wheel that has a
        // physics wheel. Indexing [0] relies on the wheels condition having passed.
        var forceHeight = S("phys-force-app-point", PhysicsAero, "Tire Force Height",
            "Where tire forces push on the body. 0 = realistic body sway in corners; 0.25 = most stable with almost no lean.",
            static ctx => WheelsOf(ctx)[0]?.PhysicsWheel?.forceAppPointDistance ?? DefaultForceAppPoint,
            static (ctx, v) => { foreach (var w in WheelsOf(ctx)) if (w?.PhysicsWheel is { } p) p.forceAppPointDistance = v; },
            "m", "0.##", 0f, 0.25f, wheels, "Needs at least one DYVO_WheelCollider; the array getter re-scans children when empty.", "");
        // With wheels at 0.05 and 0.1 the slider shows only 0.05, and one move makes them equal;
        // this snapshot keeps each wheel's own value for the reset.
        forceHeight.snapshot = ForceAppPoints;
        entries.Add(forceHeight);

        entries.Add(S("phys-max-angular-velocity", PhysicsAero, "Max Spin Rate",
            "Caps how fast the car can rotate overall. Lower stops violent spins after big hits; higher allows wilder spin-outs.",
            static ctx => Body(ctx).maxAngularVelocity, static (ctx, v) => Body(ctx).maxAngularVelocity = v, "rad/s", "0.##", 0.5f, 20f, null, "", ""));

        // The option index is cast straight to and from DYVO_WheelSubstepProfile, so the labels
        // must stay in the order of the enum's numeric values: picking "OffRoad" passes 2.
        var substeps = E("phys-wheel-substeps", PhysicsAero, "Wheel Simulation Quality",
            "How finely the wheel physics is simulated. Realistic suits road cars, OffRoad helps on bumpy ground, HighSpeed for very fast racing.",
            new[] { "Realistic", "Arcade", "OffRoad", "HighSpeed" },
            static ctx => (int)Car(ctx).wheelSubstepProfile, static (ctx, v) => SetSubstepProfile(Car(ctx), (DYVO_WheelSubstepProfile)v), wheels,
            "The sub-step configuration is applied through a live physics wheel, and one wheel configures the whole vehicle; it needs at least one DYVO_WheelCollider.",
            "Per vehicle: the physics engine configures sub-steps per rigid body.");
        // A write also changes the override flag, which the option index does not show, so the
        // snapshot records both.
        substeps.snapshot = SubstepChoice;
        entries.Add(substeps);

        // The count is read at each call but the labels are made once, so index and label agree
        // only while the number of presets stays the same.
        var preset = E(BehaviorPresetId, PhysicsAero, "Handling Preset",
            "Applies a whole handling personality (grip, helpers, suspension feel) to every car in the scene. Off stops preset control but keeps current values.",
            PresetLabels(),
            static ctx => PresetIndex(ctx.S), static (ctx, v) => SetPreset(PresetCount(ctx), v), static ctx => PresetCount(ctx) > 0,
            "Needs the behaviorTypes preset array on the runtime settings clone.", "");
        preset.reappliesBehavior = true;
        entries.Add(preset);

        entries.Add(T("phys-lock-manual-tuning", PhysicsAero, "Lock Manual Tuning",
            "Protects this car's slider tweaks from being overwritten when a handling preset is applied. Turn on before hand-tuning.",
            static ctx => Car(ctx).ineffectiveBehavior, static (ctx, v) => Car(ctx).ineffectiveBehavior = v, null, "", ""));
        entries.Add(R("phys-mass", PhysicsAero, "Vehicle Mass",
            "The car's total weight in kilograms. Heavier cars accelerate and stop more slowly but carry more momentum through impacts.",
            static ctx => Plain(Body(ctx).mass), null, "", ""));
    }

    /// <summary>The force the aerodynamics part presses the car down with now, N; 0 off the ground.</summary>
    private static float AppliedDownforce(DYVO_CarController car, DYVO_AeroDynamics aero)
    {
        // Comes before the formula because speed alone would still give a force in mid-air.
        if (!car.IsGrounded) return 0f;
        // The force law works in m/s, so the conversion must precede the squaring. 72 km/h is 20
        // m/s, so v * v is 400; at 144 km/h it is 1600, four times the force for twice the speed.
        float v = DYVO_Units.MsFromKmh(MathF.Abs(car.speed));
        return aero.downForce * (v * v) * DYVO_AeroDynamics.DownforcePerUnit;
    }

    private static void SetComHeight(DYVO_AeroDynamics aero, float height)
    {
        // Starts from the current position so that X and Z survive and only the height changes.
        var offset = aero.COM.LocalPosition;
        offset.Y = height;
        aero.SetCOMOffset(offset);
        // Runs after the offset is set, since inertia depends on where the centre of mass lies.
        aero.RecomputeInertia();
    }

    private static void SetInertiaOverride(DYVO_AeroDynamics aero, bool on)
    {
        aero.overrideInertiaTensor = on;
        // Runs for on and off alike, so that switching off also takes effect at once instead of
        // leaving the custom tensor in place.
        aero.RecomputeInertia();
    }

    /// <summary>One axis of the scale (0 pitch, 1 yaw, 2 roll); the tensor is then taken as a multiplier.</summary>
    private static void SetInertiaAxis(DYVO_AeroDynamics aero, int axis, float scale)
    {
        // Changes one axis and keeps the other two: from (1, 1, 1), axis 1 with scale 2 gives (1,
        // 2, 1). Any axis other than 0 or 1 is taken as roll.
        var s = aero.inertiaTensorScale;
        if (axis == 0) s.X = scale;
        else if (axis == 1) s.Y = scale;
        else s.Z = scale;
        aero.inertiaTensorScale = s;
        aero.inertiaTensorMode = DYVO_AeroDynamics.InertiaTensorMode.Multiplier;
        // Must come last, once both the scale and the mode are stored, because it works from the
        // two together.
        aero.RecomputeInertia();
    }

    /// <summary>The vehicle's own choice from now on, given to the physics engine through the first live wheel.</summary>
    private static void SetSubstepProfile(DYVO_CarController car, DYVO_WheelSubstepProfile profile)
    {
        // Marks the profile as the car's own; SubstepSnapshot has to put this flag back on a
        // reset.
        car.overrideWheelSubstepProfile = true;
        car.wheelSubstepProfile = profile;
        ConfigureSubsteps(car, profile);
    }

    private static void ConfigureSubsteps(DYVO_CarController car, DYVO_WheelSubstepProfile profile)
    {
        // Turns the profile into a speed threshold and the step counts to use below and above it.
        var values = DYVO_WheelSubstepTable.Get(profile);
        foreach (var wheel in car.AllWheelColliders)
        {
            // Passes over destroyed wheels and wheels without a physics wheel. If none qualifies,
            // the loop ends with nothing configured, though the fields written by the caller stay
            // set.
            if (!EngineObject.IsAlive(wheel) || wheel.PhysicsWheel is not { } physics) continue;
            physics.ConfigureVehicleSubsteps(values.speedThreshold, values.stepsBelowThreshold, values.stepsAboveThreshold);
            // One wheel is enough, since the sub-step setting belongs to the whole vehicle.
            return;
        }
    }

    // The option labels are fixed here, at build time: one per preset of the settings copy, then "Off".
    private static string[] PresetLabels()
    {
        var presets = DYVO_RuntimeSettings.DYVOSettingsInstance?.behaviorTypes;
        if (presets is null || presets.Length == 0) return new[] { "Off" };
        var labels = new string[presets.Length + 1];
        // A missing preset or name still gets an empty label, as dropping it would shift later
        // labels away from their preset index. Three presets give four labels, with "Off" at index
        // 3.
        for (int i = 0; i < presets.Length; i++) labels[i] = presets[i]?.behaviorName ?? "";
        labels[^1] = "Off";
        return labels;
    }

    private static int PresetIndex(DYVO_Settings? s)
    {
        int count = s?.behaviorTypes?.Length ?? 0;
        // Off is reported as count, matching the last label. With three presets, an active
        // override with selection 1 gives 1; a selection of -1 or 5, or no override, gives 3.
        return s is { overrideBehavior: true } && s.behaviorSelectedIndex >= 0 && s.behaviorSelectedIndex < count ? s.behaviorSelectedIndex : count;
    }

    private static void SetPreset(int count, int index)
    {
        // The inverse of PresetIndex: with three presets, 0 to 2 select one, while 3 or anything
        // else out of range clears the preset.
        if (index < 0 || index >= count) DYVO.ClearBehavior();
        else DYVO.SetBehavior(index);
    }

    /// <summary>
    /// The sub-step choice as the vehicle arrived with it: whether it used its own profile or its preset's, and
    /// which. Writing a profile makes it the vehicle's own, so a reset puts that switch back as well and gives the
    /// physics engine the configuration in force again.
    /// </summary>
    private sealed class SubstepSnapshot : DYVO_FeatureLabSnapshot
    {
        /// <summary>
        /// Holds values, not the car, so later writes to the vehicle cannot alter what was
        /// recorded.
        /// </summary>
        private sealed record Taken(bool Override, DYVO_WheelSubstepProfile Profile);

        public override object? Take(DYVO_FeatureLabContext ctx) => new Taken(Car(ctx).overrideWheelSubstepProfile, Car(ctx).wheelSubstepProfile);

        public override bool Restore(DYVO_FeatureLabContext ctx, object taken)
        {
            // An object of another kind is refused before the car is touched, and false tells the
            // caller that nothing was restored.
            if (taken is not Taken t) return false;
            var car = Car(ctx);
            // Assigned directly, because SetSubstepProfile would force the override on. A car that
            // arrived with it off must get false back.
            car.overrideWheelSubstepProfile = t.Override;
            car.wheelSubstepProfile = t.Profile;
            // Follows both assignments, so that the car configures its wheels from the restored
            // flag and profile.
            car.ConfigureWheelSubsteps();
            return true;
        }
    }
}
