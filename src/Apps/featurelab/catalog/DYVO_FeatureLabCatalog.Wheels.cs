/*
 * Appends the wheel entries and holds the per-wheel snapshots that go with them. Each snapshot is
 * built from a count, a read by index and a write by index, and With ties it to its entry, so
 * wheels that differed front to rear differ again after a reset, although the control shows one
 * number. Suspension values live on the physics wheel, reached through Physics, while grip,
 * camber, skid marks and deflation belong to the wheel collider, so the two groups have separate
 * availability rules. Deflating and inflating carry no snapshot, as each button undoes the other.
 */
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// The wheels: suspension spring, damper, travel and rest position, grip, visual camber, deflation and skid marks.
// Wheel 0 is read and every wheel written; each wheel's own value is kept for a reset.
public static partial class DYVO_FeatureLabCatalog
{
    private const string NeedsPhysicsWheel =
        "Needs at least one DYVO_WheelCollider with its physics wheel present; both are found lazily, and the wheel array can be empty on a malformed vehicle.";
    private const string NeedsWheel = "Needs at least one DYVO_WheelCollider.";

    /// <summary>
    /// Asks the collider at each use instead of keeping the result, and throws when the physics
    /// wheel is missing. The suspension rule looks for it on wheel 0 beforehand.
    /// </summary>
    private static PhysicsWheel Physics(DYVO_WheelCollider wheel) => Need(wheel.PhysicsWheel, "physics wheel");
    private static PhysicsWheel Physics(DYVO_FeatureLabContext ctx, int i) => Physics(WheelsOf(ctx)[i]);

    // A spring or damper reset puts back both the physics value and the base a preset scales from.
    private static readonly DYVO_FeatureLabElements<(float value, float baseValue)> Springs = new(
        static ctx => WheelCount(ctx),
        static (ctx, i) => (Physics(ctx, i).suspensionSpring.spring, WheelsOf(ctx)[i].BaseSuspensionSpring),
        static (ctx, i, v) =>
        {
            var w = WheelsOf(ctx)[i];
            w.BaseSuspensionSpring = v.baseValue;
            // SetSuspensionForces takes spring and damper together, so the damper is read from the
            // physics wheel and passed back as it stands. Restoring a spring of 40000 beside a
            // damper of 3000 sends (40000, 3000).
            w.SetSuspensionForces(v.value, Physics(w).suspensionSpring.damper);
        });

    /// <summary>
    /// Mirror of Springs: here the current spring is passed along. Since each restore carries over
    /// the other's live value, the two can be reset in either order, or one without the other.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<(float value, float baseValue)> Dampers = new(
        static ctx => WheelCount(ctx),
        static (ctx, i) => (Physics(ctx, i).suspensionSpring.damper, WheelsOf(ctx)[i].BaseSuspensionDamper),
        static (ctx, i, v) =>
        {
            var w = WheelsOf(ctx)[i];
            w.BaseSuspensionDamper = v.baseValue;
            w.SetSuspensionForces(Physics(w).suspensionSpring.spring, v.value);
        });

    /// <summary>
    /// Travel has no separate base value in these entries, so a single number per wheel is enough.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<float> Travels = new(
        static ctx => WheelCount(ctx),
        static (ctx, i) => Physics(ctx, i).suspensionDistance,
        static (ctx, i, v) => Physics(ctx, i).suspensionDistance = v);

    /// <summary>
    /// Restores through the same helper as the slider, because the rest position is one member of
    /// the suspension spring and the spring and damper beside it must be kept.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<float> RestPositions = new(
        static ctx => WheelCount(ctx),
        static (ctx, i) => Physics(ctx, i).suspensionSpring.targetPosition,
        static (ctx, i, v) => SetRestPosition(Physics(ctx, i), v));

    /// <summary>
    /// Read and written on the collider itself, so it works without a physics wheel. A null wheel
    /// array counts as 0 wheels, which leaves nothing to capture.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<float> Grips = new(
        static ctx => WheelCount(ctx), static (ctx, i) => WheelsOf(ctx)[i].grip, static (ctx, i, v) => WheelsOf(ctx)[i].grip = v);

    private static readonly DYVO_FeatureLabElements<float> Cambers = new(
        static ctx => WheelCount(ctx), static (ctx, i) => WheelsOf(ctx)[i].camber, static (ctx, i, v) => WheelsOf(ctx)[i].camber = v);

    /// <summary>
    /// If wheel 0 draws marks and wheel 2 does not, the toggle shows on; using it makes all wheels
    /// equal, and a reset gives wheel 2 its own value back.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<bool> SkidSwitches = new(
        static ctx => WheelCount(ctx), static (ctx, i) => WheelsOf(ctx)[i].drawSkid, static (ctx, i, v) => WheelsOf(ctx)[i].drawSkid = v);

    public static void BuildWheels(List<DYVO_FeatureLabEntry> entries)
    {
        // HasWheels must come first, since index 0 would fail on a null or empty array. Wheel 0 is
        // the one tested because the suspension getters read it.
        Func<DYVO_FeatureLabContext, bool> suspension = static ctx => HasWheels(ctx) && WheelsOf(ctx)[0]?.PhysicsWheel is not null;
        Func<DYVO_FeatureLabContext, bool> wheels = static ctx => HasWheels(ctx);

        entries.Add(With(Springs, S("wheels-suspension-spring", Wheels, "Suspension Spring",
            "Stiffness of the suspension springs on all wheels. Higher = firmer, sportier ride that resists body roll; lower = softer with more body movement.",
            static ctx => Physics(ctx, 0).suspensionSpring.spring,
            static (ctx, v) =>
            {
                foreach (var w in WheelsOf(ctx))
                {
                    // The base is changed along with the live value, so that a preset applied
                    // later scales from the slider's value and not from the earlier one.
                    w.BaseSuspensionSpring = v;
                    w.SetSuspensionForces(v, Physics(w).suspensionSpring.damper);
                }
            },
            "N/m", "0", 10000f, 150000f, suspension, NeedsPhysicsWheel, "")));
        entries.Add(With(Dampers, S("wheels-suspension-damper", Wheels, "Suspension Damper",
            "How quickly suspension bounce settles. Higher = tight, controlled rebound after bumps; lower = floaty, boat-like body motion.",
            static ctx => Physics(ctx, 0).suspensionSpring.damper,
            static (ctx, v) =>
            {
                foreach (var w in WheelsOf(ctx))
                {
                    w.BaseSuspensionDamper = v;
                    // The spring is read per wheel, so setting one damper for the whole car keeps
                    // differing front and rear springs.
                    w.SetSuspensionForces(Physics(w).suspensionSpring.spring, v);
                }
            },
            "N·s/m", "0", 500f, 10000f, suspension, "Needs at least one DYVO_WheelCollider with its physics wheel present.", "")));
        entries.Add(With(Travels, S("wheels-suspension-distance", Wheels, "Suspension Travel",
            "How far each wheel's suspension can travel, in meters. Longer soaks up big bumps like an off-roader; shorter feels low and stiff like a race car.",
            static ctx => Physics(ctx, 0).suspensionDistance,
            static (ctx, v) => { foreach (var w in WheelsOf(ctx)) Physics(w).suspensionDistance = v; },
            "m", "0.00", 0.05f, 0.5f, suspension, "Needs at least one DYVO_WheelCollider with its physics wheel present.", "")));
        // A fraction of the travel, not a length, hence the empty unit and the range of 0 to 1.
        entries.Add(With(RestPositions, S("wheels-suspension-target-pos", Wheels, "Ride Height (Rest Position)",
            "Where the suspension rests within its travel. Higher raises the car up on its springs; lower lets it sit slammed and compressed.",
            static ctx => Physics(ctx, 0).suspensionSpring.targetPosition,
            static (ctx, v) => { foreach (var w in WheelsOf(ctx)) SetRestPosition(Physics(w), v); },
            "", "0.00", 0f, 1f, suspension, "Needs at least one DYVO_WheelCollider with its physics wheel present.", "")));
        entries.Add(With(Grips, S("wheels-grip", Wheels, "Tire Grip",
            "Tire grip multiplier for all wheels. 1 = normal, below 1 slides like ice, up to 2 = glued to the road.",
            static ctx => WheelsOf(ctx)[0].grip, static (ctx, v) => { foreach (var w in WheelsOf(ctx)) w.grip = v; },
            "x", "0.00", 0f, 2f, wheels,
            "Needs at least one DYVO_WheelCollider; grip is a field of the framework's wheel, so no physics-wheel access is needed.", "")));
        entries.Add(With(Cambers, S("wheels-camber", Wheels, "Camber (Visual)",
            "Tilts the wheel models inward or outward, in degrees, for stance/styling. Purely visual — it does not change grip or handling in this controller.",
            static ctx => WheelsOf(ctx)[0].camber, static (ctx, v) => { foreach (var w in WheelsOf(ctx)) w.camber = v; },
            "°", "0.0", -10f, 10f, wheels, NeedsWheel, "")));
        // The status is recounted at each call, so it also shows tires that went flat by other
        // means than this button.
        entries.Add(A("wheels-deflate", Wheels, "Deflate Tires",
            "Pops all tires: wheels shrink and lose grip, making the car wobble and slide. Use Inflate Tires to undo.",
            "Deflate Tires", static ctx => { foreach (var w in WheelsOf(ctx)) w.Deflate(); }, static ctx => FlatCount(WheelsOf(ctx)), wheels,
            "Needs at least one DYVO_WheelCollider. Deflate() no-ops on detached (disabled) wheels and on wheels already deflated, so the loop needs no further guard.", ""));
        entries.Add(A("wheels-inflate", Wheels, "Inflate Tires",
            "Re-inflates any flat tires, restoring normal wheel size and grip.",
            "Inflate Tires", static ctx => { foreach (var w in WheelsOf(ctx)) w.Inflate(); }, static ctx => FlatCount(WheelsOf(ctx)), wheels,
            "Needs at least one DYVO_WheelCollider. Inflate() no-ops on detached (disabled) wheels and on wheels that are not deflated.", ""));
        entries.Add(With(SkidSwitches, T("wheels-draw-skid", Wheels, "Skidmarks",
            "Leave black rubber skidmarks on the road when tires slip. Turn off for a clean track.",
            static ctx => WheelsOf(ctx)[0].drawSkid, static (ctx, v) => { foreach (var w in WheelsOf(ctx)) w.drawSkid = v; }, wheels,
            "Needs at least one DYVO_WheelCollider. This is the ONLY skidmark switch — DYVO_SkidmarksManager has no global on/off API (only CleanSkidmarks()).", "")));
    }

    /// <summary>The entry, keeping each element's own state for its reset.</summary>
    private static TEntry With<TEntry>(DYVO_FeatureLabSnapshot snapshot, TEntry entry) where TEntry : DYVO_FeatureLabEntry
    {
        // Changes the given entry and returns the same object in its own type, so the call can
        // wrap a factory inside Add. A second call on one entry would replace its snapshot.
        entry.snapshot = snapshot;
        return entry;
    }

    private static void SetRestPosition(PhysicsWheel physics, float position)
    {
        // The spring is taken whole, changed in one member and assigned back, so its stiffness and
        // damping go through untouched and the physics wheel receives the new position.
        var spring = physics.suspensionSpring;
        // Holds the position to the fraction's range for callers other than the slider too: 1.3
        // becomes 1 and -0.2 becomes 0.
        spring.targetPosition = Math.Clamp(position, 0f, 1f);
        physics.suspensionSpring = spring;
    }

    /// <summary>
    /// Needs a non-null array, which the entries' rule ensures. Two flat tires out of four give
    /// "2/4 flat", and an empty array gives "0/0 flat".
    /// </summary>
    private static string FlatCount(DYVO_WheelCollider[] wheels)
    {
        int flat = 0;
        foreach (var w in wheels) if (w.deflated) flat++;
        var c = System.Globalization.CultureInfo.CurrentCulture;
        return flat.ToString(c) + "/" + wheels.Length.ToString(c) + " flat";
    }
}
