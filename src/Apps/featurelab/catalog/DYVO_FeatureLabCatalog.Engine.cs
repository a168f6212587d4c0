/*
 * Appends the engine entries to the list the caller passes in, pairing a label, a help text and,
 * where the value is a number, a unit and range with functions that read or write the live engine
 * component. Those functions are static lambdas that receive the context on every call, so
 * building the list touches no vehicle. Reads and writes reach the engine through Eng, while
 * availability tests look at the property directly. Redline, idle and auto gearing are written
 * through small setters, because other engine calls must follow the field write.
 */
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabCategory;

namespace Dyvo.Apps.FeatureLab;

// The engine: torque, rev range, limiter, launch control, friction, inertia and the automatic gearing that
// matches the top speed, with two lamps.
public static partial class DYVO_FeatureLabCatalog
{
    private const string EngineMayBeMissing = "Engine sub-component may be missing (lazy null-returning property).";
    private const string AnyVehicle = "Any DYVO vehicle.";

    /// <summary>
    /// Goes through Need, which gets the label "engine" to name what was looked for. HasEngine
    /// below tests the same property without Need, so an absent engine simply gives false there.
    /// </summary>
    private static DYVO_Engine Eng(DYVO_FeatureLabContext ctx) => Need(Car(ctx).Engine, "engine");
    private static bool HasEngine(DYVO_FeatureLabContext ctx) => Car(ctx).Engine is not null;

    public static void BuildEngine(List<DYVO_FeatureLabEntry> entries)
    {
        // Shared by the entries that need nothing more than an engine; Max Speed further down has
        // a stricter test of its own.
        Func<DYVO_FeatureLabContext, bool> engine = static ctx => HasEngine(ctx);

        entries.Add(S("engine-max-torque", Engine, "Max Torque",
            "Peak pulling power of the engine in newton-meters. Higher = harder acceleration; lower makes the car feel tame.",
            static ctx => Eng(ctx).maximumTorqueAsNM, static (ctx, v) => Eng(ctx).maximumTorqueAsNM = v, "Nm", "0.##", 50f, 1000f, engine,
            "Engine is a lazy property on DYVO_MainComponent that returns null when the vehicle has no DYVO_Engine child.",
            "Any DYVO vehicle (all have an engine)."));
        entries.Add(S("engine-max-rpm", Engine, "Max Engine RPM",
            "The engine's redline. Higher lets each gear stretch further before the limiter kicks in and reshapes the power band toward the top end.",
            static ctx => Eng(ctx).maxEngineRPM, static (ctx, v) => SetMaxRpm(ctx, v), "RPM", "0.##", 5000f, 10000f, engine, EngineMayBeMissing, AnyVehicle));
        // The idle range ends at 1500 and the redline range starts at 5000, so no pair of slider
        // values within these limits can put idle above redline. Keep that gap when changing
        // either range.
        entries.Add(S("engine-min-rpm", Engine, "Min Engine RPM (Idle)",
            "Idle speed of the engine. Higher keeps the engine spinning faster at rest and fattens low-end response; lower gives a lazier idle.",
            static ctx => Eng(ctx).minEngineRPM, static (ctx, v) => SetMinRpm(ctx, v), "RPM", "0.##", 400f, 1500f, engine, EngineMayBeMissing, AnyVehicle));
        entries.Add(T("engine-rev-limiter", Engine, "Rev Limiter",
            "Cuts fuel just below the redline to protect the engine — the classic stutter at max revs. Off removes the stutter and lets revs pin at the ceiling.",
            static ctx => Eng(ctx).engineRevLimiter, static (ctx, v) => Eng(ctx).engineRevLimiter = v, engine, EngineMayBeMissing, AnyVehicle));
        entries.Add(T("engine-launch-control", Engine, "Launch Control",
            "Holds engine revs at a launch-friendly RPM while you stand on the throttle at a standstill, for consistent hard launches. Arms automatically.",
            static ctx => Eng(ctx).launchControlEnabled, static (ctx, v) => Eng(ctx).launchControlEnabled = v, engine, EngineMayBeMissing, ""));
        // Reads launchControlActive, not the launchControlEnabled switch of the entry above, so
        // the lamp can stay dark while the switch is on.
        entries.Add(R("engine-launch-armed-lamp", Engine, "Launch ARMED",
            "Lights while launch control is holding the revs for a launch. Stand still and hold the throttle to arm it — it engages on its own.",
            static ctx => Flag(Eng(ctx).launchControlActive), engine, EngineMayBeMissing, ""));
        entries.Add(S("engine-friction", Engine, "Engine Friction",
            "How much internal drag the engine has. Higher makes revs fall faster when you lift off the throttle; lower keeps the engine spinning freely.",
            static ctx => Eng(ctx).engineFriction, static (ctx, v) => Eng(ctx).engineFriction = v, "", "0.##", 0f, 1f, engine, EngineMayBeMissing, ""));
        entries.Add(S("engine-inertia", Engine, "Engine Inertia",
            "How heavy the engine's spinning parts feel. Lower = revs jump instantly with the pedal; higher = slow, truck-like rev buildup.",
            static ctx => Eng(ctx).engineInertia, static (ctx, v) => Eng(ctx).engineInertia = v, "", "0.##", 0.01f, 1f, engine, EngineMayBeMissing, ""));
        entries.Add(T("engine-auto-diff-ratio", Engine, "Auto Gearing (Top Speed Match)",
            "Automatically re-gears the car so its top speed matches the Max Speed slider. Off lets you hand-tune gearing; Max Speed then becomes a label.",
            static ctx => Eng(ctx).autoCalculateDifferentialRatio, static (ctx, v) => SetAutoGearing(ctx, v), engine, EngineMayBeMissing, AnyVehicle));
        // The property pattern is false both for a missing engine and for one with auto gearing
        // off, so a single test covers both cases. The write is a bare field assignment, relying
        // on the engine's own per-frame check to notice the new target.
        entries.Add(S("engine-max-speed", Engine, "Max Speed",
            "Target top speed in km/h. The car re-gears itself on the fly to top out at this value. Only active while Auto Gearing is on.",
            static ctx => Eng(ctx).maximumSpeed, static (ctx, v) => Eng(ctx).maximumSpeed = v, "km/h", "0.##", 80f, 400f,
            static ctx => Car(ctx).Engine is { autoCalculateDifferentialRatio: true },
            "With autoCalculateDifferentialRatio off the engine's per-frame change check skips maximumSpeed, so the field has no effect while driving; the slider is greyed out instead of showing a value that does nothing. The engine itself may also be missing.", ""));
        // One flag stands for every cause of a cut, so this lamp alone cannot tell the limiter
        // from launch control; compare it with the armed lamp for that.
        entries.Add(R("engine-rev-cut-lamp", Engine, "Rev Cut",
            "Lights whenever fuel is being cut — by the rev limiter at redline, by launch control holding revs, or by a speed limiter.",
            static ctx => Flag(Eng(ctx).cutFuel), engine, EngineMayBeMissing, ""));
    }

    private static void SetMaxRpm(DYVO_FeatureLabContext ctx, float rpm)
    {
        // Resolved once, so the write and the calls after it act on the same engine.
        var e = Eng(ctx);
        e.maxEngineRPM = rpm;
        // Must follow the assignment, so that the curve check sees the new redline and not the
        // previous one.
        e.CheckAndCreateNMCurve();
        // With auto gearing on, the gearing has to be matched again to the new redline: going from
        // 7000 to 8000 RPM would otherwise leave ratios worked out for 7000. With it off the
        // ratios are left alone, which keeps hand-tuned gearing intact.
        if (e.autoCalculateDifferentialRatio) e.UpdateMaximumSpeed();
    }

    private static void SetMinRpm(DYVO_FeatureLabContext ctx, float rpm)
    {
        var e = Eng(ctx);
        e.minEngineRPM = rpm;
        // The curve is checked after the new idle is stored, as for the redline, but no re-gearing
        // is requested from here.
        e.CheckAndCreateNMCurve();
    }

    /// <summary>Switching on re-gears at once; switching off leaves every ratio as it is.</summary>
    private static void SetAutoGearing(DYVO_FeatureLabContext ctx, bool on)
    {
        var e = Eng(ctx);
        // The flag is stored first, so UpdateMaximumSpeed already runs with auto gearing on.
        e.autoCalculateDifferentialRatio = on;
        if (on) e.UpdateMaximumSpeed();
    }
}
