/*
 * Appends the damage, repair and fuel controls to the feature list and carries out the operations
 * behind them. BuildDamage wires each entry to delegates that look up the car's parts at call
 * time, with predicates that keep an entry tied to the part it needs. SetMechanics and SetSolver
 * write a switch on the damage part and then enable, disable or create the matching component
 * through CreatePart. PartSwitchSnapshot records switch and component separately so a reset can
 * undo that. The panel tests run through InjectPanelTestImpact, which takes its hit point from
 * GetVehicleSurfacePoint and passes the blow directly to the solver.
 */
using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// Damage: the collision-damage switch and strength, repair, fuel, two help texts about the demo world, zone health
// with a front-zone test, mechanical damage and fire, and the soft-body solver with its stiffness, four panel
// test impacts and its state. Two switches make their part when the vehicle has none.
public static partial class DYVO_FeatureLabCatalog
{
    private const float FrontZoneTestLoss = 25f;   // zone health points (0-100) one press takes off
    private const float MaxZoneHealth = 100f;
    private const float PanelTestImpulse = 2f;     // the solver's impulse of a medium test impact
    private const string NoDamagePart = "Vehicle has no DYVO_Damage component (optional add-on).";
    private const string NoFuelTank = "Vehicle has no Fuel Tank add-on (DYVO_OtherAddons > DYVO_FuelTank).";
    private const string NeedsZoneHealth = "Needs DYVO_Damage with Track Zone Health.";
    private const string NeedsSoftBody = "Turn Soft-Body Deformation on first.";
    private const string NeedsSoftBodyAndMesh = "Needs Soft-Body Deformation on, and Mesh Deformation enabled on DYVO_Damage.";

    private static DYVO_Damage DamageOf(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Damage, "damage part");
    private static DYVO_FuelTank Tank(DYVO_FeatureLabContext ctx) => Need(Car(ctx).OtherAddonsManager?.FuelTank, "fuel tank");
    private static DYVO_DeformationSolver Solver(DYVO_FeatureLabContext ctx) => Need(Car(ctx).DeformationSolver, "deformation solver");
    /// <summary>
    /// The order of the tests matters: a reference can outlive its engine object, so null and
    /// destroyed parts are ruled out before IsActiveAndEnabled is read.
    /// </summary>
    private static bool Running(Component? part) => part is not null && EngineObject.IsAlive(part) && part.IsActiveAndEnabled;
    private static bool SolverRunning(DYVO_FeatureLabContext ctx) => Running(Car(ctx).DeformationSolver);

    /// <summary>A share 0..1 as a whole percentage, a half going to the even neighbour.</summary>
    private static string Percent(float share) => ((int)MathF.Round(share * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture);

    private static string Whole(int value) => value.ToString(CultureInfo.CurrentCulture);

    // The two creating switches read "on" only when the damage part's switch and a working part agree, so their
    // reset puts back the switch and the part's state separately, as the vehicle arrived with them.
    private static readonly DYVO_FeatureLabSnapshot MechanicsState = new PartSwitchSnapshot(false);
    /// <summary>
    /// The flag picks the pair to work on: true for softBodyDeformation with the solver, false for
    /// mechanicalDamage with the mechanics part. The object holds nothing but that flag, so one
    /// static instance serves whichever vehicle the context names.
    /// </summary>
    private static readonly DYVO_FeatureLabSnapshot SolverState = new PartSwitchSnapshot(true);

    /// <summary>
    /// Entries are appended in reading order. The predicates go from weak to strict: a damage part
    /// exists, it tracks zones, or a running solver meets mesh deformation.
    /// </summary>
    public static void BuildDamage(List<DYVO_FeatureLabEntry> entries)
    {
        Func<DYVO_FeatureLabContext, bool> damage = static ctx => Car(ctx).Damage is not null;
        Func<DYVO_FeatureLabContext, bool> tank = static ctx => Car(ctx).OtherAddonsManager?.FuelTank is not null;
        // The property pattern also fails on a null Damage, so a car without the part is covered
        // by the same test.
        Func<DYVO_FeatureLabContext, bool> zones = static ctx => Car(ctx).Damage is { trackZoneHealth: true };
        // The test impacts need both halves: a solver that is alive, active and enabled, and the
        // damage part's mesh deformation switched on.
        Func<DYVO_FeatureLabContext, bool> panelTest = static ctx => SolverRunning(ctx) && Car(ctx).Damage is { meshDeformation: true };

        // The predicate asks for the part and not for its enabled flag; otherwise the switch would
        // lock itself out once turned off.
        entries.Add(T("damage-enabled", Damage, "Collision Damage",
            "Master switch for crash damage. Off stops new dents, wheel and light damage; it does not smooth out dents you already have — use Repair Vehicle for that.",
            static ctx => DamageOf(ctx).enabled, static (ctx, v) => DamageOf(ctx).enabled = v, damage, NoDamagePart, ""));
        // The value is stored on the damage part and scales later impacts; dents already in the
        // mesh are not recomputed here.
        entries.Add(S("damage-deformation-multiplier", Damage, "Deformation Strength",
            "How strongly crashes dent the bodywork. 1 = subtle dents, 10 = full-strength deformation, 0 = no denting at all. Only affects new impacts.",
            static ctx => DamageOf(ctx).deformationMultiplier, static (ctx, v) => DamageOf(ctx).deformationMultiplier = v, "x", "F1", 0f, 10f,
            damage, NoDamagePart, ""));
        entries.Add(A("damage-repair", Damage, "Repair Vehicle",
            "Fixes everything in one click: body dents, broken lights, detached parts, and flat tires all return to factory condition.",
            "Repair Vehicle", static ctx => DYVO.Repair(Car(ctx)), static ctx => DamageOf(ctx).repaired ? "Intact" : "Damaged", damage,
            "Repair routes through DYVO_Damage; vehicle has no damage component.", ""));
        entries.Add(A("fuel-refill", Damage, "Refuel Tank",
            "Fills the fuel tank back to 100% instantly. The engine burns fuel while running and shuts off when the tank runs dry.",
            "Refuel Tank", static ctx => Tank(ctx).Refill(), null, tank, NoFuelTank, ""));
        entries.Add(R("fuel-level", Damage, "Fuel Level",
            "Fuel left in the tank, shown in liters and percent. It drains faster at high revs and full throttle.",
            static ctx => Tank(ctx).fuelTankCapacity.ToString("F1", CultureInfo.CurrentCulture) + " L (" + Percent(Tank(ctx).fuelTankFillAmount) + "%)",
            tank, NoFuelTank, ""));
        // Fixed help text that reads neither the context nor a car, which is why it takes null for
        // a predicate and an empty message.
        entries.Add(R("world-stations", Damage, "Demo World Stations",
            "Where to find the drive-in stations in the demo world and what each one does.",
            static _ => "Drive into the marked zones in the demo scene: GAS STATIONS refuel the tank over time, REPAIR STATIONS fix all damage instantly, and CUSTOMIZATION STATIONS open the mod shop.",
            null, "", ""));
        entries.Add(R("world-spike-strip", Damage, "Spike Strips & Flat Tires",
            "What spike strips do to your tires and how to recover from a flat.",
            static _ => "Spike strips puncture any tire that rolls over them — the wheel deflates and loses grip. Re-inflate with the Inflate Tires control in the Wheels category, or press Repair Vehicle (repair also re-inflates all tires).",
            null, "", ""));
        entries.Add(R("damage-zone-health", Damage, "Zone Health",
            "Structural health of the four damage zones. Crashing the front lowers Front; mechanical consequences (power loss, fire) need the Damage Mechanics component.",
            static ctx => ZoneText(DamageOf(ctx)), zones, NeedsZoneHealth, ""));
        // Reads on when three things hold: the damage part's switch is set, the mechanics part is
        // enabled, and that part is alive. With mechanicalDamage true but no part, it reads off,
        // and turning it on makes the missing part.
        entries.Add(With(MechanicsState, T("damage-mechanics-enabled", Damage, "Damage Mechanics",
            "Mechanical consequences of damage: engine power loss + overheating, steering pull from bent wheels, slow tire leaks, and fire. Off = purely cosmetic damage.",
            static ctx => Car(ctx).Damage is { mechanicalDamage: true } && Car(ctx).DamageMechanics is { enabled: true } m && EngineObject.IsAlive(m),
            static (ctx, v) => SetMechanics(Car(ctx), v), damage, "Vehicle has no DYVO_Damage component.", "")));
        // Needs the damage part alone, since FireText copes with a missing mechanics part and
        // answers with a hint to switch it on.
        entries.Add(R("damage-fire-status", Damage, "Fire Status",
            "Whether the vehicle is burning. A fire kills the engine after a countdown unless you repair in time.",
            static ctx => FireText(Car(ctx).DamageMechanics), damage, "Needs DYVO_Damage.", ""));
        // The status reads the zone back through GetZoneHealth, so successive presses from full
        // health show 75, 50, 25 and then 0.
        entries.Add(A("damage-front-zone-test", Damage, "Damage Front Zone (Test)",
            "Knocks 25 points off the front zone's health so you can watch power loss, smoke stages, and fire without crashing. Repair Vehicle restores it.",
            "Damage Front −25", static ctx => HitFrontZone(DamageOf(ctx)),
            static ctx => "Front " + Percent(DamageOf(ctx).GetZoneHealth((int)DYVO_DamageZone.Front)) + "/100", zones, NeedsZoneHealth, ""));
        // The state shown comes from the component itself: alive, active and enabled. The setter
        // writes both the softBodyDeformation flag and the component, so both are part of the
        // snapshot.
        entries.Add(With(SolverState, T("damage-deformation-solver", Damage, "Soft-Body Deformation",
            "Panels flex, wobble and settle into a permanent dent instead of being pushed straight in. Off falls back to the classic per-vertex denting, which is cheaper.",
            static ctx => SolverRunning(ctx), static (ctx, v) => SetSolver(Car(ctx), v), damage,
            "Needs DYVO_Damage — the solver takes its mesh list, deformation radius and repair requests from it.", "")));
        // The labels follow the numeric order of BodyStiffnessPreset because the index is cast
        // both ways. The index is clamped to 0..3 before the cast, so 5 becomes 3, "Custom". The
        // setter passes over a missing solver without an error.
        entries.Add(E("damage-deformation-stiffness", Damage, "Body Stiffness",
            "How rigid the bodywork feels. Soft dents deeply and wobbles, Stiff resists and springs back hard. Custom leaves hand-tuned values alone.",
            new[] { "Soft", "Standard", "Stiff", "Custom" },
            static ctx => (int)Solver(ctx).stiffnessPreset,
            static (ctx, v) => Car(ctx).DeformationSolver?.ApplyStiffnessPreset((DYVO_DeformationSolver.BodyStiffnessPreset)Math.Clamp(v, 0, 3)),
            static ctx => Car(ctx).DeformationSolver is not null, NeedsSoftBody, ""));
        // The vector names the side of the car that is hit, in the car's own axes, with +Z as the
        // front. The push itself goes the opposite way, into the body.
        entries.Add(A("damage-deformation-impact-front", Damage, "Dent Front Panel (Test)",
            "Fires a medium test impact straight into the front bodywork so you can watch the panel flex and keep the dent. Repair Vehicle pulls it back out.",
            "Dent Front Panel", static ctx => InjectPanelTestImpact(Car(ctx), Vector3.UnitZ), static ctx => PanelStatus(Solver(ctx)),
            panelTest, NeedsSoftBodyAndMesh, ""));
        entries.Add(A("damage-deformation-impact-rear", Damage, "Dent Rear Panel (Test)",
            "Fires a medium test impact into the rear bodywork — the rear-end equivalent of the front panel test. Repair Vehicle pulls it back out.",
            "Dent Rear Panel", static ctx => InjectPanelTestImpact(Car(ctx), -Vector3.UnitZ), static ctx => PanelStatus(Solver(ctx)),
            panelTest, NeedsSoftBodyAndMesh, ""));
        // Left is -X and right is +X in the car's own space; swapping the signs would dent the
        // other flank.
        entries.Add(A("damage-deformation-impact-left", Damage, "Dent Left Panel (Test)",
            "Fires a medium test impact into the left flank so you can watch a side panel flex and keep the dent. Repair Vehicle pulls it back out.",
            "Dent Left Panel", static ctx => InjectPanelTestImpact(Car(ctx), -Vector3.UnitX), static ctx => PanelStatus(Solver(ctx)),
            panelTest, NeedsSoftBodyAndMesh, ""));
        entries.Add(A("damage-deformation-impact-right", Damage, "Dent Right Panel (Test)",
            "Fires a medium test impact into the right flank so you can watch a side panel flex and keep the dent. Repair Vehicle pulls it back out.",
            "Dent Right Panel", static ctx => InjectPanelTestImpact(Car(ctx), Vector3.UnitX), static ctx => PanelStatus(Solver(ctx)),
            panelTest, NeedsSoftBodyAndMesh, ""));
        // Asks for a running solver, not merely an existing one, so a solver that was switched off
        // shows the message in place of old counts.
        entries.Add(R("damage-deformation-state", Damage, "Soft-Body State",
            "How many body panels are still moving, out of how many the solver built, and how many simulated points they carry. 0 moving = everything has settled and the solver costs nothing.",
            static ctx => SolverText(Solver(ctx)), static ctx => SolverRunning(ctx), NeedsSoftBody, ""));
    }

    // ---- support operations ----

    /// <summary>
    /// One soft-body test impact on the face of the vehicle's visual bounds that faces the local direction, pushing
    /// back into the body; the damage part is marked damaged. Nothing without a solver or a damage part.
    /// </summary>
    public static void InjectPanelTestImpact(DYVO_CarController vehicle, Vector3 localDirection)
    {
        // Both parts are fetched and checked before anything is changed, so a car that lacks
        // either is left exactly as it was.
        var solver = vehicle.DeformationSolver;
        var damage = vehicle.Damage;
        if (solver is null || damage is null) return;
        // Rotating by the quaternion alone leaves out position and scale, so a unit direction
        // stays a unit direction.
        var worldDirection = Vector3.Transform(localDirection, vehicle.Transform.Rotation);
        var point = GetVehicleSurfacePoint(vehicle, localDirection);
        // Point and direction are both in world space. On an unrotated car UnitZ hits the middle
        // of the front face and pushes along (0, 0, -1) with an impulse of 2.
        solver.InjectImpact(point, -worldDirection, PanelTestImpulse);
        // The impact went to the solver without passing through the damage part, which therefore
        // has to be told separately that the car has changed.
        damage.MarkDamaged();
    }

    /// <summary>
    /// The centre of the face of the vehicle's visual bounding box (in its own space) that faces the direction:
    /// z decides first, then x, then y; a zero direction gives the box centre, a vehicle with nothing drawn its position.
    /// </summary>
    public static Vector3 GetVehicleSurfacePoint(DYVO_CarController vehicle, Vector3 localDirection)
    {
        // The box is measured in the car's own axes, so it does not swell or shift as the car
        // turns in the world.
        var toLocal = vehicle.Transform.WorldToLocalMatrix;
        // Tells whether min and max hold a real corner yet. Starting from their zero defaults
        // without it would pull the car's origin into the box even where no mesh reaches it.
        bool any = false;
        Vector3 min = default, max = default;
        // Only mesh renderers draw the body; particles and trails render through their own components, so the
        // sparks and smoke of a car never stretch its box.
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            // Destroyed renderers and those without a mesh are passed over, because they would add
            // corners for something that is not drawn.
            if (!EngineObject.IsAlive(r) || r.DrawnMesh is null) continue;
            // Row-vector order: the renderer's local space goes to world first, then from world
            // into the car's space. Reversing the factors would give a wrong box for parts that
            // are moved or turned.
            var m = r.Transform.LocalToWorldMatrix * toLocal;
            var b = r.localBounds;
            // The three low bits choose the sign on X, Y and Z. Corner 5 is binary 101, giving +X,
            // -Y, +Z.
            for (int corner = 0; corner < 8; corner++)
            {
                var c = b.center + new Vector3((corner & 1) == 0 ? -b.extents.X : b.extents.X,
                    (corner & 2) == 0 ? -b.extents.Y : b.extents.Y, (corner & 4) == 0 ? -b.extents.Z : b.extents.Z);
                // The eight corners are transformed one by one because a part turned against the
                // car can have any of them as its extreme; moving just the two opposite ones could
                // miss it. The result encloses the parts' boxes and may be somewhat larger than
                // the meshes.
                var p = Vector3.Transform(c, m);
                // The first corner sets both limits, and later ones can only widen them.
                if (!any) { min = max = p; any = true; }
                else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            }
        }
        // Already a world position, so it returns without the final transform.
        if (!any) return vehicle.Transform.Position;
        // Starts at the box centre; one coordinate at most is then moved out to a face. For a box
        // from (-1, 0, -2) to (1, 1.5, 2.5) the centre is (0, 0.75, 0.25), UnitZ gives (0, 0.75,
        // 2.5) and -UnitX gives (-1, 0.75, 0.25).
        var point = (min + max) * 0.5f;
        // A chain of else-ifs, so a diagonal such as (1, 0, 1) ends on the front face and not on
        // an edge. The length of the direction plays no part, just its signs.
        if (localDirection.Z > 0f) point.Z = max.Z;
        else if (localDirection.Z < 0f) point.Z = min.Z;
        else if (localDirection.X > 0f) point.X = max.X;
        else if (localDirection.X < 0f) point.X = min.X;
        else if (localDirection.Y > 0f) point.Y = max.Y;
        else if (localDirection.Y < 0f) point.Y = min.Y;
        // The box was kept in car space, so the chosen point goes back to world space for the
        // caller.
        return Vector3.Transform(point, vehicle.Transform.LocalToWorldMatrix);
    }

    // ---- helpers ----

    private static string ZoneText(DYVO_Damage d) =>
        "F " + Percent(d.GetZoneHealth((int)DYVO_DamageZone.Front)) + "  R " + Percent(d.GetZoneHealth((int)DYVO_DamageZone.Rear)) +
        "  L " + Percent(d.GetZoneHealth((int)DYVO_DamageZone.Left)) + "  Rt " + Percent(d.GetZoneHealth((int)DYVO_DamageZone.Right));

    /// <summary>
    /// Takes the part as nullable and treats a destroyed one like a missing one, so the readout
    /// works before the mechanics were ever switched on.
    /// </summary>
    private static string FireText(DYVO_DamageMechanics? m)
    {
        if (m is null || !EngineObject.IsAlive(m)) return "— (turn Damage Mechanics on)";
        // Shows fire intensity while burning and engine heat otherwise; both are shares from 0 to
        // 1, so a heat of 0.4 reads "heat 40%".
        return m.IsOnFire ? "BURNING " + Percent(m.FireIntensity01) + "%" : "Not burning (heat " + Percent(m.EngineHeat01) + "%)";
    }

    private static void HitFrontZone(DYVO_Damage d)
    {
        // A null or empty health array ends the test here, before the car is marked damaged.
        if (d.zoneHealth is not { Length: > 0 } health) return;
        int front = (int)DYVO_DamageZone.Front;
        // The clamp stops the value at the ends of the 0..100 scale: from 10 points the loss would
        // give -15, and 0 is stored.
        health[front] = Math.Clamp(health[front] - FrontZoneTestLoss, 0f, MaxZoneHealth);
        // The array was edited directly, so the damage part has to be notified by hand.
        d.MarkDamaged();
    }

    private static string PanelStatus(DYVO_DeformationSolver s) => s.IslandsBuilt ? Whole(s.AwakeIslandCount) + " moving" : "building";

    /// <summary>
    /// Until the islands are built there is nothing to count, so the text says so and returns
    /// early. Afterwards it reads like "2/12 moving, 480 pts".
    /// </summary>
    private static string SolverText(DYVO_DeformationSolver s)
    {
        if (!s.IslandsBuilt) return "building...";
        // Points are summed over the sleeping islands too, so the total stays the same while
        // panels come to rest.
        int points = 0;
        for (int i = 0; i < s.IslandCount; i++) points += s.GetIslandStats(i).particles;
        return Whole(s.AwakeIslandCount) + "/" + Whole(s.IslandCount) + " moving, " + Whole(points) + " pts";
    }

    /// <summary>
    /// Sets the damage part's flag first and the component after it, so a newly made part is
    /// initialised with the flag already on. Switching off never creates anything.
    /// </summary>
    private static void SetMechanics(DYVO_CarController car, bool on)
    {
        var damage = car.Damage;
        if (damage is null) return;
        damage.mechanicalDamage = on;
        var part = car.DamageMechanics;
        // A destroyed part counts as missing and is replaced; an existing disabled one is reused.
        if (on && (part is null || !EngineObject.IsAlive(part))) part = CreatePart<DYVO_DamageMechanics>(car, damage, "DYVO_DamageMechanics");
        // Covers three cases in one: a found part, a part just made, and switching off with no
        // part, where there is nothing to do.
        if (part is not null && EngineObject.IsAlive(part)) part.enabled = on;
    }

    /// <summary>
    /// Follows the same steps as SetMechanics with the soft-body flag and the solver;
    /// PartSwitchSnapshot relies on both methods touching exactly one flag and one component.
    /// </summary>
    private static void SetSolver(DYVO_CarController car, bool on)
    {
        var damage = car.Damage;
        if (damage is null) return;
        damage.softBodyDeformation = on;
        var part = car.DeformationSolver;
        if (on && (part is null || !EngineObject.IsAlive(part))) part = CreatePart<DYVO_DeformationSolver>(car, damage, "DYVO_DeformationSolver");
        if (part is not null && EngineObject.IsAlive(part)) part.enabled = on;
    }

    /// <summary>
    /// The damage part's switch (mechanical damage or soft body) and whether its part existed and was enabled. A part
    /// the laboratory made since is switched off by the reset, never destroyed.
    /// </summary>
    private sealed class PartSwitchSnapshot : DYVO_FeatureLabSnapshot
    {
        /// <summary>
        /// The two values are kept apart because they can disagree on arrival, for instance a
        /// switch that is on with no part behind it.
        /// </summary>
        private sealed record Taken(bool Switch, bool PartEnabled);
        private readonly bool _solver;

        public PartSwitchSnapshot(bool solver) => _solver = solver;

        /// <summary>
        /// The mechanics part is filtered for being alive, while the solver is returned as found,
        /// so both callers repeat the IsAlive test.
        /// </summary>
        private DYVO_Component? Part(DYVO_CarController car) =>
            _solver ? car.DeformationSolver : car.DamageMechanics is { } m && EngineObject.IsAlive(m) ? m : null;

        public override object? Take(DYVO_FeatureLabContext ctx)
        {
            var car = Car(ctx);
            // Without a damage part there is no switch to record, and null is returned in place of
            // a snapshot.
            if (car.Damage is not { } damage) return null;
            var part = Part(car);
            // A missing part is stored as not enabled. A car that arrives with the switch on and
            // no part gives (true, false), so a part made later is turned off again by Restore
            // while the switch stays on.
            return new Taken(_solver ? damage.softBodyDeformation : damage.mechanicalDamage, part is not null && EngineObject.IsAlive(part) && part.enabled);
        }

        public override bool Restore(DYVO_FeatureLabContext ctx, object taken)
        {
            var car = Car(ctx);
            // Returns false with nothing written when the taken object is of another kind or the
            // damage part has gone.
            if (taken is not Taken t || car.Damage is not { } damage) return false;
            if (_solver) damage.softBodyDeformation = t.Switch;
            else damage.mechanicalDamage = t.Switch;
            // Writes to a part that is there and never makes one: if it has vanished since, the
            // switch alone is restored and the result is still true.
            if (Part(car) is { } part && EngineObject.IsAlive(part)) part.enabled = t.PartEnabled;
            return true;
        }
    }

    /// <summary>A part made at run time below the damage part, registered in the vehicle's hub; never destroyed here.</summary>
    private static TPart CreatePart<TPart>(DYVO_CarController car, DYVO_Damage damage, string name) where TPart : DYVO_Component, new()
    {
        // The holder is parented to the damage part, and the zero offset and identity rotation
        // place the new component exactly on it.
        var holder = new SceneObject(name, damage.Transform);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        var part = holder.AddComponent<TPart>();
        // The component learns its car here, right after being added; the callers set its enabled
        // flag once this method has returned.
        part.Initialize(car);
        return part;
    }
}
