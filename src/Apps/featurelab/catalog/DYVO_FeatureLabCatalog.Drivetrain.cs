/*
 * Appends the gearbox, clutch, differential and nitrous controls to the feature list, along with
 * the texts their readouts show. BuildDrivetrain wires entries to delegates that fetch the parts
 * from the car at call time. Controls for the differentials show the first one and write to the
 * whole array, so they carry snapshots that keep a value for each differential. A final drive
 * ratio also depends on the engine's automatic gearing, which SetFinalDrive and FinalDriveSnapshot
 * must switch off before they write ratios.
 */
using Dyvo.Platform;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// The drivetrain: transmission and shift points, clutch, differentials and final drive, three shift buttons and
// readouts of the layout, the gear and the nitrous left.
public static partial class DYVO_FeatureLabCatalog
{
    private const string NoGearbox = "Vehicle has no gearbox component.";
    private const string NoDifferential = "Vehicle has no differential component.";
    private const float NosDurationFloor = 0.01f;   // s: a nitrous charge of no length reads against this

    private static DYVO_Gearbox Box(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Gearbox, "gearbox");
    /// <summary>
    /// Returns the car's array as it is, with no check; indexing element 0 further down relies on
    /// HasDiffs having held first.
    /// </summary>
    private static DYVO_Differential[] Diffs(DYVO_FeatureLabContext ctx) => Car(ctx).Differentials;
    /// <summary>
    /// The length pattern rejects a null array and an empty one alike.
    /// </summary>
    private static bool HasDiffs(DYVO_FeatureLabContext ctx) => Car(ctx).Differentials is { Length: > 0 };
    /// <summary>
    /// A car without the array counts as having zero differentials, so an element-wise snapshot has
    /// nothing to visit.
    /// </summary>
    private static int DiffCount(DYVO_FeatureLabContext ctx) => Car(ctx).Differentials?.Length ?? 0;

    /// <summary>
    /// Count, read and write for a single differential by index. The type control sets one type
    /// everywhere, so its reset has to work per element to bring back a mixed setup.
    /// </summary>
    private static readonly DYVO_FeatureLabElements<int> DifferentialTypes = new(
        static ctx => DiffCount(ctx),
        static (ctx, i) => (int)Diffs(ctx)[i].differentialType,
        static (ctx, i, v) => Diffs(ctx)[i].differentialType = (DYVO_Differential.DifferentialType)v);

    /// <summary>
    /// Needs a class of its own because the ratios have to be put back together with an engine
    /// flag, which an index-by-index list cannot express.
    /// </summary>
    private static readonly DYVO_FeatureLabSnapshot FinalDrives = new FinalDriveSnapshot();

    /// <summary>
    /// The gearbox and differential predicates are shared by several entries; clutch, axle manager
    /// and nitrous are tested inside their own entries.
    /// </summary>
    public static void BuildDrivetrain(List<DYVO_FeatureLabEntry> entries)
    {
        Func<DYVO_FeatureLabContext, bool> gearbox = static ctx => Car(ctx).Gearbox is not null;
        Func<DYVO_FeatureLabContext, bool> diffs = static ctx => HasDiffs(ctx);

        // The choice index is cast to TransmissionType and back, so the labels must keep the
        // enum's numeric order.
        entries.Add(E("drivetrain-transmission-type", Drivetrain, "Transmission Type",
            "How gears change: Manual (you shift), Automatic (shifts itself), or Automatic with a D/N/R/P selector like a real automatic car.",
            new[] { "Manual", "Automatic", "Automatic (D/N/R/P)" },
            static ctx => (int)Box(ctx).transmissionType, static (ctx, v) => Box(ctx).transmissionType = (DYVO_Gearbox.TransmissionType)v,
            gearbox, NoGearbox, ""));
        entries.Add(S("drivetrain-shift-up-rpm", Drivetrain, "Shift-Up RPM",
            "Engine speed where the automatic gearbox shifts to the next gear. Higher = revvier, sportier shifts; lower = relaxed early shifts.",
            static ctx => Box(ctx).shiftUpRPM, static (ctx, v) => Box(ctx).shiftUpRPM = v, "RPM", "0.##", 3000f, 8000f, gearbox, NoGearbox, ""));
        entries.Add(S("drivetrain-shift-down-rpm", Drivetrain, "Shift-Down RPM",
            "Engine speed where the automatic gearbox drops a gear. Higher = eager downshifts when slowing; lower = holds the current gear longer.",
            static ctx => Box(ctx).shiftDownRPM, static (ctx, v) => Box(ctx).shiftDownRPM = v, "RPM", "0.##", 1000f, 5000f, gearbox, NoGearbox, ""));
        entries.Add(S("drivetrain-shift-threshold", Drivetrain, "Shift Threshold",
            "How much of each gear's speed range is used before shifting up. Higher = holds gears longer for a sportier feel; lower = short-shifts early.",
            static ctx => Box(ctx).shiftThreshold, static (ctx, v) => Box(ctx).shiftThreshold = v, "×", "0.##", 0.1f, 0.9f, gearbox, NoGearbox, ""));
        entries.Add(S("drivetrain-shift-time", Drivetrain, "Shift Time",
            "How long a gear change takes. Lower = instant race-style shifts; higher = slow, deliberate shifts with a torque gap.",
            static ctx => Box(ctx).shiftingTime, static (ctx, v) => Box(ctx).shiftingTime = v, "s", "0.##", 0f, 1.5f, gearbox, NoGearbox, ""));
        // Looks the clutch up anew in getter and setter and has its own predicate, so a car with a
        // gearbox but no clutch loses just this slider.
        entries.Add(S("drivetrain-clutch-inertia", Drivetrain, "Clutch Inertia",
            "How quickly the automatic clutch engages and releases. Lower = snappy, aggressive engagement; higher = smooth and gradual.",
            static ctx => Need(Car(ctx).Clutch, "clutch").clutchInertia, static (ctx, v) => Need(Car(ctx).Clutch, "clutch").clutchInertia = v,
            "×", "0.##", 0f, 0.9f, static ctx => Car(ctx).Clutch is not null, "Vehicle has no clutch component.", ""));

        // Shows the first differential's type but writes the choice to the whole set. With Open in
        // front and Fully Locked behind it reads "Open", and picking "Limited Slip" changes both.
        var differentialType = E("drivetrain-differential-type", Drivetrain, "Differential Type",
            "How engine power splits between left and right wheels. Open = easy cruising, Limited = balanced grip, Locked/Direct = both wheels spin together (drifty).",
            new[] { "Open", "Limited Slip", "Fully Locked", "Direct" },
            static ctx => (int)Diffs(ctx)[0].differentialType,
            static (ctx, v) => { foreach (var d in Diffs(ctx)) d.differentialType = (DYVO_Differential.DifferentialType)v; },
            diffs, NoDifferential, "");
        // Attached before the entry joins the list, so a reset gives every differential back its
        // own type and not the first one's.
        differentialType.snapshot = DifferentialTypes;
        entries.Add(differentialType);

        // Reads the first ratio and writes through SetFinalDrive, which must also deal with the
        // engine's automatic gearing; assigning the ratio alone would not last.
        var finalDrive = S("drivetrain-final-drive-ratio", Drivetrain, "Final Drive Ratio",
            "Overall gearing multiplier. Higher = quicker acceleration but lower top speed; lower = taller gearing for a higher top speed.",
            static ctx => Diffs(ctx)[0].finalDriveRatio, static (ctx, v) => SetFinalDrive(ctx, v), ":1", "0.##", 2f, 6f, diffs, NoDifferential, "");
        finalDrive.snapshot = FinalDrives;
        entries.Add(finalDrive);

        entries.Add(R("drivetrain-drive-type", Drivetrain, "Drive Type",
            "Which wheels are powered right now: front (FWD), rear (RWD), or all (AWD). Read live from the vehicle's drivetrain.",
            static ctx => DriveType(Car(ctx)), static ctx => Car(ctx).AxleManager is not null, "Vehicle has no axle manager.", ""));
        entries.Add(R("drivetrain-gear-readout", Drivetrain, "Current Gear",
            "The gear the vehicle is in right now: P, R, N, or the forward gear number. Shows '...' while a shift is in progress.",
            static ctx => GearText(Box(ctx)), gearbox, NoGearbox, ""));
        // The button calls ShiftUp without testing anything beyond the gearbox's presence; whether
        // the shift happens is the gearbox's decision, and the status shows one in progress.
        entries.Add(A("drivetrain-shift-up-action", Drivetrain, "Shift Up",
            "Shift to the next gear. Works in any transmission mode; from reverse it goes to 1st.",
            "Shift Up", static ctx => Box(ctx).ShiftUp(), static ctx => ShiftStatus(Box(ctx)), gearbox, NoGearbox, ""));
        entries.Add(A("drivetrain-shift-down-action", Drivetrain, "Shift Down",
            "Drop one gear. At 1st gear this tries reverse instead, which only works near standstill.",
            "Shift Down", static ctx => Box(ctx).ShiftDown(), static ctx => ShiftStatus(Box(ctx)), gearbox, NoGearbox, ""));
        // The status is worked out apart from the action: ReverseStatus compares speed with the
        // gearbox's limit, while ShiftReverse makes its own decision when pressed.
        entries.Add(A("drivetrain-shift-reverse-action", Drivetrain, "Shift to Reverse",
            "Put the gearbox in reverse. Quietly refused while still rolling forward faster than about 20 km/h — slow down first.",
            "Shift to Reverse", static ctx => Box(ctx).ShiftReverse(), static ctx => ReverseStatus(Car(ctx), Box(ctx)), gearbox, NoGearbox, ""));
        entries.Add(R("drivetrain-nos-amount", Drivetrain, "NOS Remaining",
            "How much nitrous boost is left, as a share of a full tank. Refills on its own after a short pause when boost is not being used.",
            static ctx => NosLeft(Need(Car(ctx).OtherAddonsManager?.Nos, "nitrous")),
            static ctx => Car(ctx).OtherAddonsManager?.Nos is not null, "Vehicle has no NOS addon.", ""));
    }

    /// <summary>A hand-set ratio: automatic gearing goes off first, so the engine does not re-gear over it.</summary>
    private static void SetFinalDrive(DYVO_FeatureLabContext ctx, float ratio)
    {
        // A car without an engine has no automatic gearing to stop, and its ratios are still
        // written.
        if (Car(ctx).Engine is { } engine) engine.autoCalculateDifferentialRatio = false;
        foreach (var d in Diffs(ctx)) d.finalDriveRatio = ratio;
    }

    /// <summary>
    /// Looks at the front and rear axles first and falls back to the list of powered axles for
    /// other layouts.
    /// </summary>
    private static string DriveType(DYVO_CarController car)
    {
        var front = car.FrontAxle;
        var rear = car.RearAxle;
        // A missing or destroyed rear axle counts as not driven, and isPower is read after that
        // test has passed.
        bool rearDriven = EngineObject.IsAlive(rear) && rear!.isPower;
        if (EngineObject.IsAlive(front) && front!.isPower) return rearDriven ? "AWD" : "FWD";
        if (rearDriven) return "RWD";
        // Reached when neither the front nor the rear axle is driven. Power on some other axle,
        // such as a middle one, reads "Custom"; an empty list reads "None".
        return car.PoweredAxles.Count > 0 ? "Custom" : "None";
    }

    /// <summary>
    /// Park, neutral and reverse are named even during a shift; the dots appear just for the
    /// remaining states. Gears are counted from 0, so currentGear 0 is shown as "1".
    /// </summary>
    private static string GearText(DYVO_Gearbox box) => box.currentGearState.gearState switch
    {
        DYVO_Gearbox.GearState.Park => "P",
        DYVO_Gearbox.GearState.Neutral => "N",
        DYVO_Gearbox.GearState.InReverseGear => "R",
        _ => box.shiftingNow ? "..." : (box.currentGear + 1).ToString(System.Globalization.CultureInfo.CurrentCulture),
    };

    private static string ShiftStatus(DYVO_Gearbox box) => box.shiftingNow ? "SHIFTING" : "READY";

    private static string ReverseStatus(DYVO_CarController car, DYVO_Gearbox box)
    {
        // Tested before the speed, so a car already in reverse reports that however fast it moves.
        if (box.currentGearState.gearState == DYVO_Gearbox.GearState.InReverseGear) return "IN REVERSE";
        // The comparison is strict: a speed exactly at the limit still reads "READY".
        return car.speed > box.maxSpeedToShiftReverse ? "TOO FAST" : "READY";
    }

    /// <summary>
    /// The share is the timer over the full duration: 1.5 s left of 3 s gives 0.5. With a duration
    /// and timer of 0 the floor makes it 0 / 0.01 = 0, where a plain division would give NaN.
    /// </summary>
    private static string NosLeft(DYVO_Nos nos) => Plain(nos.timer / MathF.Max(nos.durationTime, NosDurationFloor));

    /// <summary>
    /// Every differential's own ratio, and the engine's automatic gearing as it was at the same moment: putting a
    /// ratio back switches the gearing off (as a hand-set ratio must), so the reset then puts the gearing back too,
    /// without re-gearing over the restored ratios.
    /// </summary>
    private sealed class FinalDriveSnapshot : DYVO_FeatureLabSnapshot
    {
        /// <summary>
        /// AutoGearing is null when the car had no engine, which is different from an engine whose
        /// gearing was off.
        /// </summary>
        private sealed record Taken(float[] Ratios, bool? AutoGearing);

        public override object? Take(DYVO_FeatureLabContext ctx)
        {
            var diffs = Diffs(ctx);
            if (diffs.Length == 0) return null;
            // The ratios are copied into a new array because the differentials themselves are
            // changed in place later.
            var ratios = new float[diffs.Length];
            for (int i = 0; i < ratios.Length; i++) ratios[i] = diffs[i].finalDriveRatio;
            return new Taken(ratios, Car(ctx).Engine?.autoCalculateDifferentialRatio);
        }

        public override bool Restore(DYVO_FeatureLabContext ctx, object taken)
        {
            var diffs = Diffs(ctx);
            // The count is compared before any write, so a car whose differentials went from two
            // to three is refused whole and not restored in part.
            if (taken is not Taken t || diffs.Length != t.Ratios.Length) return false;
            var engine = Car(ctx).Engine;
            // Off before the loop, so the engine cannot recompute a ratio that has just been put
            // back.
            if (engine is not null) engine.autoCalculateDifferentialRatio = false;
            for (int i = 0; i < diffs.Length; i++) diffs[i].finalDriveRatio = t.Ratios[i];
            // Comes last, once the ratios are in place, and is skipped if there was no engine when
            // the snapshot was taken.
            if (engine is not null && t.AutoGearing is { } auto) engine.autoCalculateDifferentialRatio = auto;
            return true;
        }
    }
}
